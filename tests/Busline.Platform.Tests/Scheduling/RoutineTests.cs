/*
 * Checks named routines and delayed calls by driving an engine through simulated time and
 * comparing what was logged with the expected entries. Tests usually take an engine and a bare
 * component from Build, start an iterator that logs around its waits, advance time with RunFor or
 * Frame, then compare the list. StartRoutine runs the first step before it returns, so entries
 * appear before any time has passed. Two components cover the harder cases, where a routine stops
 * or restarts itself from inside its own step.
 */
using Busline.Platform.Core;
using Busline.Platform.Scheduling;

namespace Busline.Platform.Tests.Scheduling;

public class RoutineTests
{
    private sealed class Host : Component { }

    private static (Engine, Host) Build()
    {
        var e = TestEngine.Create();
        var h = e.CreateObject("host").AddComponent<Host>();
        // The frame has zero length, so the new component goes through a frame while waits started
        // afterwards still count from time zero.
        e.Frame(0f);
        return (e, h);
    }

    /// <summary>
    /// An iterator body runs only as it is advanced, so ":1" proves the first step ran and a
    /// missing ":2" proves the wait never let the routine go on.
    /// </summary>
    private static IEnumerator<Wait> Steps(List<string> log, Wait wait, string tag)
    {
        log.Add(tag + ":1");
        yield return wait;
        log.Add(tag + ":2");
    }

    [Fact]
    public void A_routine_stopped_by_name_during_its_wait_never_resumes()
    {
        var (e, h) = Build();
        var log = new List<string>();
        h.StartRoutine("WaitProcess", Steps(log, Wait.Seconds(1), "a"));
        h.StartRoutine("WaitProcess", Steps(log, Wait.Seconds(1), "b"));
        h.StartRoutine("Other", Steps(log, Wait.Seconds(1), "c"));
        Assert.Equal(new[] { "a:1", "b:1", "c:1" }, log);   // the first step runs at once
        e.RunFor(0.5f);
        h.StopRoutine("WaitProcess");                        // stops every routine of that name
        Assert.False(h.IsRoutineRunning("WaitProcess"));
        // This passes the one-second mark at which "a" and "b" were due. Only "c" logs its second
        // entry, so the stop left the other name alone.
        e.RunFor(2f);
        Assert.Equal(new[] { "a:1", "b:1", "c:1", "c:2" }, log);
    }

    [Fact]
    public void At_time_scale_zero_a_scaled_wait_stands_still_while_a_real_time_wait_completes()
    {
        var (e, h) = Build();
        var log = new List<string>();
        h.StartRoutine("scaled", Steps(log, Wait.Seconds(1), "scaled"));
        h.StartRoutine("real", Steps(log, Wait.RealSeconds(1), "real"));
        h.Invoke("call", 1f, () => log.Add("invoke"));
        // The scale drops after all three have started, so waits already under way must freeze,
        // not only new ones.
        e.Time.TimeScale = 0f;
        e.RunFor(3f);
        Assert.Equal(new[] { "scaled:1", "real:1", "real:2" }, log);
        e.Time.TimeScale = 1f;
        // Three seconds at scale zero added no game time, so both scaled delays still need their
        // full second here. The expected order also has the routine resume before the delayed
        // call.
        e.RunFor(1.02f);
        Assert.Equal(new[] { "scaled:1", "real:1", "real:2", "scaled:2", "invoke" }, log);
    }

    private sealed class SelfStopper : Component
    {
        public readonly List<string> Log = new();
        protected internal override void Start() => StartRoutine("PasengerTimeCo", Run());
        private IEnumerator<Wait> Run()
        {
            Log.Add("step1");
            yield return Wait.Seconds(0.5f);
            // Stopping cannot cut short the step that is executing: the iterator keeps control
            // until its next yield, so the following lines still run although the name already
            // counts as stopped.
            StopRoutine("PasengerTimeCo");
            Log.Add("after stop, same step");
            Assert.False(IsRoutineRunning("PasengerTimeCo"));
            yield return Wait.NextFrame;
            Log.Add("never");
        }
    }

    [Fact]
    public void A_routine_that_stops_itself_finishes_its_step_and_ends_at_the_next_wait()
    {
        var e = TestEngine.Create();
        var s = e.CreateObject("s").AddComponent<SelfStopper>();
        e.RunFor(2f);
        Assert.Equal(new[] { "step1", "after stop, same step" }, s.Log);
        Assert.Equal(0, e.Scheduler.RunningCount);
    }

    private sealed class Restarter : Component
    {
        public int Runs;
        public void Restart()
        {
            // Starting under a name in use adds a second routine beside the first, so the old one
            // has to be stopped here to keep a single gauge.
            StopRoutine("gauge");
            StartRoutine("gauge", Gauge());
        }
        private IEnumerator<Wait> Gauge()
        {
            Runs++;
            yield return Wait.Seconds(1);
            Restart();   // a routine that restarts itself under its own name
        }
    }

    [Fact]
    public void A_routine_can_restart_itself_under_its_own_name()
    {
        var e = TestEngine.Create();
        var r = e.CreateObject("r").AddComponent<Restarter>();
        r.Restart();
        e.RunFor(3.01f);
        // Passes begin at 0, 1, 2 and 3 seconds, which makes four; the last is still waiting, so
        // exactly one routine remains.
        Assert.Equal(4, r.Runs);
        Assert.True(r.IsRoutineRunning("gauge"));
        Assert.Equal(1, e.Scheduler.RunningCount);
    }

    [Fact]
    public void Routines_keep_running_while_their_component_is_disabled()
    {
        var (e, h) = Build();
        var log = new List<string>();
        h.StartRoutine("r", Steps(log, Wait.Seconds(0.5f), "r"));
        h.Enabled = false;
        e.RunFor(1f);
        Assert.Equal(new[] { "r:1", "r:2" }, log);
    }

    [Fact]
    public void Waits_for_the_next_frame_a_fixed_step_and_a_condition()
    {
        var (e, h) = Build();
        int frames = 0;
        bool flag = false;
        var seen = new List<string>();
        IEnumerator<Wait> Run()
        {
            yield return Wait.NextFrame;
            seen.Add($"next frame at {frames}");
            yield return Wait.Until(() => flag);
            seen.Add($"until at {frames}");
            yield return Wait.FixedStep;
            seen.Add("fixed");
        }
        h.StartRoutine("r", Run());
        // The counter rises after Frame returns, so a step resumed inside the first frame reads 0
        // and one resumed inside the third reads 2.
        e.Frame(0.001f); frames++;
        e.Frame(0.001f); frames++;
        flag = true;
        e.Frame(0.001f); frames++;
        e.Time.TimeScale = 0;
        e.RunFor(0.5f);
        Assert.Equal(new[] { "next frame at 0", "until at 2" }, seen);   // no step while paused
        e.Time.TimeScale = 1;
        e.RunFor(0.1f);
        Assert.Equal("fixed", seen[^1]);
    }

    [Fact]
    public void Delayed_calls_run_once_after_scaled_time_and_can_be_cancelled_by_name()
    {
        var (e, h) = Build();
        int a = 0, b = 0;
        h.Invoke("EnableAudio", 1f, () => a++);
        h.Invoke("thankyouSomuch", 1f, () => b++);
        Assert.True(h.IsInvoking("EnableAudio"));
        e.RunFor(0.5f);
        h.CancelInvoke("thankyouSomuch");
        Assert.False(h.IsInvoking("thankyouSomuch"));
        // Time is now 0.95 s, just short of the delay; the next 0.1 s carries it past 1 s.
        e.RunFor(0.45f);
        Assert.Equal(0, a);
        e.RunFor(0.1f);
        Assert.Equal(1, a);
        e.RunFor(2f);
        Assert.Equal(1, a);
        Assert.Equal(0, b);
        Assert.False(h.IsInvoking("EnableAudio"));
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        var (e, h) = Build();
        h.GameObject.SetActive(false);
        var log = new List<string>();
        // A refused start still returns a handle, but the iterator is not advanced, so even its
        // first entry is missing.
        var r = h.StartRoutine("r", Steps(log, Wait.NextFrame, "r"));
        Assert.False(r.IsRunning);
        Assert.Empty(log);
        Assert.True(e.Log.Contains("not started"));
    }
}
