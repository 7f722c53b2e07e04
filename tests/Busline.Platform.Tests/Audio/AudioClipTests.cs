/*
 * Checks that a clip built from a render callback reports its length from its constructor
 * arguments alone, runs the callback when the samples are first read, and keeps the result only if
 * it has the promised size.
 */
using Busline.Platform.Audio;

namespace Busline.Platform.Tests.Audio;

public sealed class AudioClipTests
{
    [Fact]
    public void A_deferred_clip_knows_its_length_before_it_renders_and_renders_once_for_every_thread()
    {
        int renders = 0;
        var clip = new AudioClip("later", 500, () =>
        {
            Interlocked.Increment(ref renders);
            // Holds the first render open so that the other parallel readers can arrive while it
            // is still running.
            Thread.Sleep(20);
            // 500 frames of 2 channels need 1000 floats; 500 frames at 1000 per second last 0.5 s.
            return new float[1000];
        }, sampleRate: 1000, channels: 2);
        Assert.Equal((500, 0.5f, false), (clip.FrameCount, clip.Length, clip.IsRendered));
        Assert.Equal(0, renders);
        var seen = new float[8][];
        Parallel.For(0, seen.Length, i => seen[i] = clip.Samples);
        Assert.Equal(1, renders);
        Assert.True(clip.IsRendered);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Fact]
    public void A_render_of_the_wrong_length_is_an_error_and_a_failed_render_is_tried_again()
    {
        Assert.Throws<InvalidOperationException>(() => new AudioClip("short", 10, () => new float[9], 1000).Samples);
        int calls = 0;
        var flaky = new AudioClip("flaky", 4, () => ++calls == 1 ? throw new IOException("first") : new float[4], 1000);
        Assert.Throws<IOException>(() => flaky.Samples);
        Assert.Equal(4, flaky.Samples.Length);
        Assert.Equal(2, calls);
    }
}
