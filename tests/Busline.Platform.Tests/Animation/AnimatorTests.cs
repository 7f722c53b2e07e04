/*
 * Checks how an Animator changes state through bool parameters, triggers and direct Play calls,
 * and how its clock advances. Parameter changes take effect inside the setter, so tests read the
 * new state without running a frame. Time moves only when the engine is stepped, which is why
 * RunFor comes before the StateTime and NormalizedTime checks.
 */
using Busline.Platform.Animation;
using Busline.Platform.Core;

namespace Busline.Platform.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// A null source lets a transition fire from whatever state is current. Closed is declared
    /// first, and it is the state the door is in after its first frame.
    /// </summary>
    private static (Engine, Animator) Door()
    {
        var e = new Engine { RethrowExceptions = true };
        var a = e.CreateObject("door").AddComponent<Animator>();
        a.AddState("Closed", 1f, loop: false);
        a.AddState("Open", 0.8f, loop: false);
        a.AddTransition(null, "Open", "DoorOpen", true);
        a.AddTransition(null, "Closed", "DoorOpen", false);
        return (e, a);
    }

    [Fact]
    public void Bool_parameter_moves_the_door_between_states()
    {
        var (e, a) = Door();
        e.Frame(1 / 60f);
        Assert.Equal("Closed", a.CurrentStateName);
        a.SetBool("DoorOpen", true);
        Assert.True(a.GetBool("DoorOpen"));
        Assert.Equal("Open", a.CurrentStateName);
        e.RunFor(0.4f);
        // 0.4 s into a 0.8 s state is half way.
        Assert.Equal(0.5f, a.NormalizedTime, 1);
        e.RunFor(1f);
        Assert.Equal(1f, a.NormalizedTime); // a one-shot state holds its last pose
        a.SetBool("DoorOpen", false);
        Assert.Equal("Closed", a.CurrentStateName);
        Assert.Equal(0f, a.StateTime);
    }

    [Fact]
    public void Play_starts_any_named_state_and_time_follows_game_time_only_while_enabled()
    {
        var e = new Engine { RethrowExceptions = true };
        var a = e.CreateObject("walker").AddComponent<Animator>();
        a.Play("Walk"); // never declared: a looping one-second state
        e.RunFor(2.5f);
        Assert.True(a.IsInState("Walk"));
        Assert.Equal(2.5f, a.StateTime, 1);
        // For a looping state normalized time keeps counting past 1: 2.5 loops read as 2.5, not
        // 0.5.
        Assert.Equal(2.5f, a.NormalizedTime, 1);

        e.Time.TimeScale = 0f;
        e.RunFor(1f);
        Assert.Equal(2.5f, a.StateTime, 1);
        e.Time.TimeScale = 1f;
        a.Enabled = false;
        e.RunFor(1f);
        Assert.Equal(2.5f, a.StateTime, 1);
        int changes = a.StateChanges;
        a.Play("Idle");
        // Disabling stops the clock but not Play, which still counts as one state change.
        Assert.Equal(changes + 1, a.StateChanges);
    }

    [Fact]
    public void Trigger_fires_its_transition_once_and_floats_are_kept()
    {
        var e = new Engine { RethrowExceptions = true };
        var a = e.CreateObject("p").AddComponent<Animator>();
        a.AddState("Walk");
        a.AddState("Dead", 2f, loop: false);
        a.AddTriggerTransition("Walk", "Dead", "Hit");
        e.Frame(1 / 60f);
        a.SetTrigger("Hit");
        Assert.Equal("Dead", a.CurrentStateName);
        // Firing the transition uses the trigger up, so it cannot fire a second one later.
        Assert.False(a.IsTriggerSet("Hit"));
        a.SetFloat("Speed", 1.5f);
        Assert.Equal(1.5f, a.GetFloat("Speed"));
        // Names that were never set read as 0 or false instead of throwing.
        Assert.Equal(0f, a.GetFloat("missing"));
        Assert.False(a.GetBool("missing"));
    }
}
