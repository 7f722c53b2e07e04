/*
 * Checks how SceneEvent delivers a call when some of its listeners throw. Build wires one event,
 * raised from a routine, to a good listener, a throwing one and a lambda; the tests then run the
 * engine and read back what was heard, which routine steps ran and what was logged. The rethrow
 * flag picks the outcome: the fault goes to the engine's log, or it surfaces as a
 * ComponentException after the remaining listeners have run.
 */
using Busline.Platform.Core;
using Busline.Platform.Scheduling;

namespace Busline.Platform.Tests.Core;

public class SceneEventTests
{
    /// <summary>A game event type of its own, as the game's trigger events are.</summary>
    private sealed class CountedEvent : SceneEvent<int>
    {
        public int Raised;
        /// <summary>
        /// Counts before it invokes, so Raised goes up even when a listener's fault is rethrown out
        /// of Invoke.
        /// </summary>
        public void Raise(int value) { Raised++; Invoke(value); }
    }

    private sealed class Listener : Component
    {
        public readonly List<string> Heard = new();
        public void Hear() => Heard.Add("heard");
        public void Fail() => throw new InvalidOperationException("listener broke");
    }

    /// <summary>Raises the event from a routine and notes each step, so the test sees whether the routine went on.</summary>
    private sealed class Raiser : Component
    {
        public readonly SceneEvent Event = new();
        public readonly List<string> Steps = new();
        /// <summary>
        /// The event is raised only once the engine runs frames, which leaves the tests time to add
        /// listeners after AddComponent.
        /// </summary>
        protected internal override void Start() => StartRoutine("Raise", Run());
        private IEnumerator<Wait> Run()
        {
            Steps.Add("before");
            Event.Invoke();
            // Reached only if Invoke returned normally; an exception escaping into the routine
            // would leave "before" as the sole step.
            Steps.Add("after, same step");
            yield return Wait.NextFrame;
            Steps.Add("next step");
        }
    }

    private static (Engine, Raiser, Listener, Listener) Build(bool rethrow)
    {
        var e = new Engine { RethrowExceptions = rethrow };
        var raiser = e.CreateObject("raiser").AddComponent<Raiser>();
        var faulty = e.CreateObject("BrokenSign").AddComponent<Listener>();
        var good = e.CreateObject("Good").AddComponent<Listener>();
        raiser.Event.AddListener(good.Hear);
        // The faulty listener sits between two good ones, so "lambda" in Heard proves that
        // delivery went on past the fault.
        raiser.Event.AddListener(faulty.Fail);
        raiser.Event.AddListener(() => good.Heard.Add("lambda"));
        return (e, raiser, faulty, good);
    }

    [Fact]
    public void A_throwing_listener_is_logged_by_its_object_and_the_other_listeners_and_the_raising_routine_go_on()
    {
        var (e, raiser, _, good) = Build(rethrow: false);
        e.RunFor(0.1f);
        Assert.Equal(new[] { "heard", "lambda" }, good.Heard);
        Assert.Equal(new[] { "before", "after, same step", "next step" }, raiser.Steps);
        // The log must name the object of the listener that threw, not that of the raiser.
        Assert.True(e.Log.Contains("'BrokenSign' (Listener.Fail)"));
        Assert.True(e.Log.Contains("listener broke"));
    }

    [Fact]
    public void A_throwing_lambda_on_an_event_without_owner_is_logged_by_the_engine_running_the_frame()
    {
        var e = new Engine();
        var raiser = e.CreateObject("raiser").AddComponent<Raiser>();
        var heard = 0;
        raiser.Event.AddListener(static () => throw new InvalidOperationException("lambda broke"));
        raiser.Event.AddListener(() => heard++);
        e.RunFor(0.1f);
        Assert.Equal(1, heard);
        Assert.Contains("next step", raiser.Steps);
        Assert.True(e.Log.Contains("lambda broke"));
        // Named by the method that wrote it when no component is its target.
        Assert.True(e.Log.Contains($"listener {nameof(SceneEventTests)}.{nameof(A_throwing_lambda_on_an_event_without_owner_is_logged_by_the_engine_running_the_frame)} (lambda)"));
    }

    [Fact]
    public void With_rethrow_on_every_listener_still_runs_and_then_the_first_fault_is_rethrown()
    {
        var ev = new SceneEvent();
        var seen = new List<int>();
        ev.AddListener(() => seen.Add(1));
        ev.AddListener(() => throw new InvalidOperationException("first"));
        ev.AddListener(() => seen.Add(3));
        ev.AddListener(() => throw new InvalidOperationException("second"));
        // Assert.Throws wants exactly this type, so the listener's InvalidOperationException must
        // arrive wrapped, with the original as InnerException.
        var ex = Assert.Throws<ComponentException>(ev.Invoke);   // no engine at all: rethrown the same way
        Assert.Equal("first", ex.InnerException!.Message);
        Assert.Equal(new[] { 1, 3 }, seen);

        var (e, _, _, good) = Build(rethrow: true);
        var thrown = Assert.Throws<ComponentException>(() => e.RunFor(0.1f));
        Assert.Contains("listener broke", thrown.ToString());
        Assert.Equal(new[] { "heard", "lambda" }, good.Heard);
    }

    [Fact]
    public void A_game_event_can_derive_from_the_scene_event()
    {
        var ev = new CountedEvent();
        int sum = 0;
        ev.AddListener(v => sum += v);
        ev.AddListener(v => sum += v * 10);
        ev.Raise(2);
        // One raise of 2 reaches both listeners: 2 + 2 × 10 = 22.
        Assert.Equal((1, 22), (ev.Raised, sum));
    }
}
