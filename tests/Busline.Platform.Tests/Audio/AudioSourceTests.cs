/*
 * Checks when an AudioSource counts as playing and what it passes on to the audio backend. Setup
 * puts one source in an engine and swaps in a silent backend whose call counters show what would
 * have reached a device. Tests then start, pause or deactivate the source and step the engine,
 * since a sound reaches its end through elapsed frame time. Volume and pan are read directly from
 * AudioSystem.Mix.
 */
using System.Numerics;
using Busline.Platform.Audio;
using Busline.Platform.Core;

namespace Busline.Platform.Tests.Audio;

public sealed class AudioSourceTests
{
    /// <summary>
    /// At 1000 samples a second, 1000 * seconds samples make a clip of just that length; the
    /// content is silence.
    /// </summary>
    private static AudioClip Clip(float seconds) => new("c", new float[(int)(1000 * seconds)], sampleRate: 1000);

    private static (Engine, AudioSource, SilentAudioBackend) Setup(float clipSeconds, bool loop = false)
    {
        var e = new Engine { RethrowExceptions = true };
        var s = e.CreateObject("speaker").AddComponent<AudioSource>();
        s.Clip = Clip(clipSeconds);
        s.Loop = loop;
        var backend = new SilentAudioBackend();
        e.Get<AudioSystem>().Backend = backend;
        return (e, s, backend);
    }

    /// <summary>
    /// Length over pitch is 1 s for the first row and 0.5 s for the second; the two times lie 0.1 s
    /// to either side, leaving room for the frame step.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.9f, 1.1f)]
    [InlineData(2f, 0.4f, 0.6f)] // twice as fast: half the time
    public void A_clip_played_once_stops_after_its_length_over_the_pitch(float pitch, float stillPlayingAt, float stoppedAt)
    {
        var (e, s, backend) = Setup(1f);
        s.Pitch = pitch;
        s.Play();
        Assert.True(s.IsPlaying);
        e.RunFor(stillPlayingAt);
        Assert.True(s.IsPlaying);
        // Only the remainder is run, so the total since Play is stoppedAt.
        e.RunFor(stoppedAt - stillPlayingAt);
        Assert.False(s.IsPlaying);
        Assert.Equal(1, backend.StopCalls);
        s.Play(); // a finished sound can be started again
        Assert.True(s.IsPlaying);
        Assert.Equal(2, backend.PlayCalls);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_in_real_time_even_when_the_game_is_paused()
    {
        var (e, s, _) = Setup(0.5f, loop: true);
        s.Play();
        e.Time.TimeScale = 0f;
        e.RunFor(3f);
        Assert.True(s.IsPlaying);
        // Three seconds are six rounds of the 0.5 s clip, so the position must have wrapped to
        // stay within its length.
        Assert.InRange(s.PlaybackTime, 0f, 0.5f);
        s.Stop();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Sources_under_inactive_objects_are_silent_and_stop()
    {
        var (e, s, backend) = Setup(2f, loop: true);
        var parent = e.CreateObject("bus");
        s.Transform.SetParent(parent.Transform);
        s.Play();
        parent.SetActive(false);
        // No frame has run since SetActive, so the stop happens during deactivation itself.
        Assert.False(s.IsPlaying);
        Assert.Equal(1, backend.StopCalls);
        s.Play();
        s.PlayOneShot(Clip(1f));
        Assert.False(s.IsPlaying);
        // The count is still that of the first Play: neither call made under the inactive parent
        // started anything.
        Assert.Equal(1, backend.PlayCalls);

        s.PlayOnAwake = true;
        parent.SetActive(true); // a play-on-awake source starts when its object is switched on
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void One_shots_sound_over_the_clip_and_count_as_playing_until_they_end()
    {
        var (e, s, backend) = Setup(1f);
        s.PlayOneShot(Clip(0.5f), 0.5f);
        Assert.True(s.IsPlaying);
        // IsPlaying includes one-shots, while IsClipPlaying covers just the source's own clip,
        // which was not started.
        Assert.False(s.IsClipPlaying);
        e.RunFor(0.4f);
        Assert.Equal(1, s.OneShotCount);
        e.RunFor(0.2f);
        Assert.False(s.IsPlaying);
        Assert.Equal(1, backend.OneShotCalls);
    }

    [Fact]
    public void Paused_clip_keeps_its_place()
    {
        var (e, s, _) = Setup(1f);
        s.Play();
        e.RunFor(0.3f);
        s.Pause();
        Assert.False(s.IsPlaying);
        e.RunFor(2f);
        s.UnPause();
        // 0.3 s before the pause and 0.5 s after make 0.8 s of a 1 s clip. The 2 s spent paused do
        // not count, and the next 0.3 s pass the end.
        e.RunFor(0.5f);
        Assert.True(s.IsPlaying);
        e.RunFor(0.3f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Spatial_sources_fade_with_distance_and_pan_to_their_side()
    {
        var (e, s, _) = Setup(1f, loop: true);
        e.CreateObject("ears").AddComponent<AudioListener>();
        s.SpatialBlend = 1f;
        s.MinDistance = 2f;
        s.Transform.Position = new Vector3(1, 0, 0);
        var (near, _) = e.Get<AudioSystem>().Mix(s);
        s.Transform.Position = new Vector3(20, 0, 0);
        var (far, pan) = e.Get<AudioSystem>().Mix(s);
        Assert.Equal(1f, near, 3);
        // Inside MinDistance (1 of 2) the volume is full; beyond it the volume is MinDistance over
        // distance, 2 / 20 = 0.1.
        Assert.Equal(0.1f, far, 3);
        // The source is on the +X side of the listener, which is a positive pan.
        Assert.True(pan > 0.5f);
        s.Mute = true;
        Assert.Equal(0f, e.Get<AudioSystem>().Mix(s).Volume);
    }

    [Fact]
    public void Volume_and_pitch_changes_reach_the_backend_once_per_change()
    {
        var (e, s, backend) = Setup(1f, loop: true);
        s.Play();
        e.RunFor(0.5f);
        int sent = backend.ParameterUpdates;
        // Half a second of unchanged values sent one update, not one per frame.
        Assert.Equal(1, sent);
        s.Pitch = 1.3f;
        e.RunFor(0.5f);
        Assert.Equal(2, backend.ParameterUpdates);
    }
}
