using Busline.Platform.Core;
using Busline.Platform.Scheduling;

namespace Busline.Platform.Tests.Scheduling;

/// <summary>
/// A wait of d seconds ends on the first frame at which the time that has passed reaches d, at common frame rates
/// and over thousands of frames (frame times are floats, so their sums never land exactly on d).
/// </summary>
public class FrameExactWaitTests
{
    public static readonly TheoryData<int> Rates = new() { 100, 60, 50, 30, 144 };

    private sealed class Probe : Component
    {
        public readonly List<int> Frames = new();
        public void Note() => Frames.Add(Time.FrameCount);
    }

    private static (Engine, Probe) Build()
    {
        var e = TestEngine.Create();
        var p = e.CreateObject("probe").AddComponent<Probe>();
        return (e, p);
    }

    private static void RunFrames(Engine e, int fps, int frames)
    {
        float dt = 1f / fps;
        for (int i = 0; i < frames; i++) e.Frame(dt);
    }

    /// <summary>Frames a wait of <paramref name="seconds"/> takes: the first whole frame count whose time reaches it.</summary>
    private static int FramesFor(double seconds, int fps) => (int)Math.Ceiling(seconds * fps - 1e-9);

    [Theory]
    [MemberData(nameof(Rates))]
    public void A_delayed_call_runs_on_the_frame_its_delay_is_reached(int fps)
    {
        var (e, p) = Build();
        p.Invoke("first", 1f, p.Note);             // wired before the first frame, at time 0
        RunFrames(e, fps, 3 * fps);
        p.Invoke("second", 2.5f, p.Note);          // and mid-run
        int mark = e.Time.FrameCount;
        RunFrames(e, fps, 3 * fps);
        Assert.Equal(new[] { fps, mark + FramesFor(2.5, fps) }, p.Frames);
    }

    [Theory]
    [MemberData(nameof(Rates))]
    public void A_routine_waiting_a_twentieth_of_a_second_a_pass_takes_the_same_frames_every_pass(int fps)
    {
        var (e, p) = Build();
        int perPass = FramesFor(0.05, fps);        // 5 at 100 fps, 3 at 60 and at 50 (2.5 frames round up)
        p.StartRoutine("gauge", Passes(p, 200, 0.05f));
        RunFrames(e, fps, 200 * perPass + 10);
        Assert.Equal(201, p.Frames.Count);
        for (int i = 1; i < p.Frames.Count; i++) Assert.Equal(perPass, p.Frames[i] - p.Frames[i - 1]);
    }

    [Theory]
    [MemberData(nameof(Rates))]
    public void A_one_second_tick_arrives_on_whole_seconds_for_ten_minutes(int fps)
    {
        var (e, p) = Build();
        p.StartRoutine("countdown", Passes(p, 600, 1f));
        RunFrames(e, fps, 601 * fps);
        Assert.Equal(601, p.Frames.Count);
        for (int n = 0; n <= 600; n++) Assert.Equal(n * fps, p.Frames[n]);   // tick n at n seconds exactly
    }

    [Theory]
    [MemberData(nameof(Rates))]
    public void Real_time_waits_and_slow_motion_waits_are_frame_exact_too(int fps)
    {
        var (e, p) = Build();
        e.Time.TimeScale = 0.25f;
        var real = e.CreateObject("real").AddComponent<Probe>();
        p.StartRoutine("slow", Passes(p, 20, 0.25f));          // a quarter second of game time = one real second
        real.StartRoutine("real", Passes(real, 20, 1f, realTime: true));
        RunFrames(e, fps, 21 * fps);
        for (int n = 0; n <= 20; n++)
        {
            Assert.Equal(n * fps, p.Frames[n]);
            Assert.Equal(n * fps, real.Frames[n]);
        }
    }

    [Fact]
    public void A_routine_resumes_at_most_once_a_frame_however_long_the_frame()
    {
        var (e, p) = Build();
        p.StartRoutine("fast", Passes(p, 10, 0.01f));
        e.Frame(0.2f);                                          // one long frame covers twenty of its waits
        e.Frame(0.2f);
        Assert.Equal(new[] { 0, 1, 2 }, p.Frames);
    }

    private static IEnumerator<Wait> Passes(Probe p, int passes, float seconds, bool realTime = false)
    {
        p.Note();
        for (int i = 0; i < passes; i++)
        {
            yield return realTime ? Wait.RealSeconds(seconds) : Wait.Seconds(seconds);
            p.Note();
        }
    }
}
