/*
 * Checks the clips a SoundBank hands out by reading their samples, without playing them: one test
 * walks the whole list, the other compares clips inside the announcement and song groups. Both
 * read one static bank, since xUnit makes a new class instance for each test.
 */
using Busline.Game.Content.Sounds;

namespace Busline.Game.Tests.Content;

public class SoundTests
{
    private static readonly SoundBank Bank = new();

    [Fact]
    public void Every_sound_is_audible_sane_and_within_range()
    {
        var all = Bank.All().ToList();
        Assert.Equal(17, all.Count);
        Assert.Equal(all.Count, all.Select(a => a.clip.Name).Distinct().Count());
        foreach (var (clip, loops) in all)
        {
            Assert.InRange(clip.Length, 0.04f, 40f);
            double sum = 0;
            foreach (float v in clip.Samples)
            {
                Assert.False(float.IsNaN(v), clip.Name);
                Assert.InRange(v, -1f, 1f);
                sum += v * v;
            }
            // Root mean square measures average loudness, so a clip with one loud sample in near
            // silence still fails.
            double rms = Math.Sqrt(sum / clip.Samples.Length);
            Assert.True(rms > 0.02, $"{clip.Name} is nearly silent (rms {rms:0.000})");
            var s = clip.Samples;
            // In a loop the first sample follows the last, so only the step between them counts:
            // 0.4 to 0.5 passes. A one-shot must begin and end at silence.
            if (loops)
                Assert.True(MathF.Abs(s[^1] - s[0]) < 0.15f, $"{clip.Name} jumps at the loop point");
            else
                Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, $"{clip.Name} starts or ends with a click");
        }
    }

    [Fact]
    public void Announcements_and_radio_songs_differ_and_the_music_is_a_few_bars()
    {
        Assert.Equal(3, Bank.Announcements.Count);
        Assert.Equal(3, Bank.RadioSongs.Count);
        // Three clips give the pairs 0-1, 0-2 and 1-2; samples are compared only when the lengths
        // match.
        foreach (var group in new[] { Bank.Announcements, Bank.RadioSongs })
            for (int i = 0; i < group.Count; i++)
                for (int j = i + 1; j < group.Count; j++)
                    Assert.False(group[i].Samples.Length == group[j].Samples.Length && group[i].Samples.AsSpan().SequenceEqual(group[j].Samples));
        Assert.InRange(Bank.BackgroundMusic.Length, 8f, 30f);
        Assert.All(Bank.RadioSongs, r => Assert.InRange(r.Length, 10f, 40f));
        Assert.Same(Bank.Horn, Bank.Horn);
    }
}
