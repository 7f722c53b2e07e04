/*
 * Checks how BusInput turns axis values into throttle, brake, steering and handbrake on the
 * vehicle. Each test gets its own engine and bus from Make, sets device axes (keys) or virtual
 * axes (on-screen controls), runs at least one frame so the input is applied, and then reads the
 * vehicle. The isSteer flag, held per engine, selects between on-screen wheel and button steering.
 * Several tests depend on the bus's motion as well, because the same pedal axis brakes or drives
 * according to which way the bus is rolling.
 */
using System.Numerics;
using Busline.Platform.Input;
using Busline.Platform.Vehicles;

namespace Busline.Platform.Tests.Vehicles;

public class BusInputTests
{
    private static (BusFixture f, BusInput input) Make(bool steer)
    {
        var f = new BusFixture(withInput: true);
        // The flag is set after the fixture is built but before any frame runs, so the first input
        // update already sees the chosen mode.
        BusInput.Shared(f.Engine).isSteer = steer;
        return (f, f.Bus.GetComponent<BusInput>()!);
    }

    [Fact]
    public void Forward_accelerates_back_brakes_fully_while_rolling_then_reverses_at_full_throttle()
    {
        var (f, _) = Make(false);
        var input = f.Engine.Input;
        f.Run(0.5f);
        input.SetDeviceAxis(InputState.Vertical, 1f);
        // Four seconds brings the bus well above walking pace, so the backward input that follows
        // has to be read as a brake and not as reverse.
        f.Run(4f);
        Assert.Equal(1f, f.Vehicle.Throttle);
        Assert.True(f.Vehicle.ForwardSpeed > 3f);

        input.SetDeviceAxis(InputState.Vertical, -1f);
        f.Engine.Frame(0.02f);
        Assert.Equal(1f, f.Vehicle.Brake);      // exactly 1: the brake lights show
        Assert.Equal(0f, f.Vehicle.Throttle);
        // The time returned is ignored: if reverse never engages within 10 s, the throttle is
        // still not -1 and the next assertion fails.
        f.RunUntil(() => f.Vehicle.Throttle < 0f, 10f);
        Assert.Equal(-1f, f.Vehicle.Throttle);  // exactly -1: the reverse alarm sounds
        Assert.Equal(0f, f.Vehicle.Brake);
        // Builds up real backward speed, which the forward-brakes-first check below needs.
        f.Run(3f);
        Assert.True(f.Vehicle.ForwardSpeed < -1f);

        // Forward while rolling backwards brakes first.
        input.SetDeviceAxis(InputState.Vertical, 1f);
        f.Engine.Frame(0.02f);
        Assert.Equal(1f, f.Vehicle.Brake);
        Assert.Equal(0f, f.Vehicle.Throttle);
    }

    /// <summary>
    /// The flag wins over a zero axis in both steering modes (rows 1 and 4). With the flag off the
    /// axis passes through unchanged, so 0.4 gives 0.4 and is not rounded to on or off.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0f, 1f)]
    [InlineData(false, false, 0f, 0f)]
    [InlineData(false, false, 0.4f, 0.4f)]
    [InlineData(true, true, 0f, 1f)]
    public void HandBrakeVal_forces_the_handbrake_on_whatever_the_axis_says(bool handBrakeVal, bool steer, float axis, float expected)
    {
        var (f, bus) = Make(steer);
        bus.HandBrakeVal = handBrakeVal;
        f.Engine.Input.SetDeviceAxis(InputState.Handbrake, axis);
        f.Engine.Frame(0.02f);
        Assert.Equal(expected, f.Vehicle.Handbrake);
    }

    [Fact]
    public void In_wheel_mode_the_on_screen_wheel_steers_and_the_keys_steer_while_it_is_not_turned()
    {
        var (f, bus) = Make(true);
        var input = f.Engine.Input;
        input.SetVirtualAxis(BusInput.SteerWheelAxis, -0.6f);
        // The key pulls the opposite way at full strength, so a result of exactly -0.6 shows the
        // wheel replaces the key value and is not added to it.
        input.SetDeviceAxis(InputState.Horizontal, 1f);
        f.Engine.Frame(0.02f);
        Assert.Equal(-0.6f, f.Vehicle.Steer);

        input.ReleaseVirtualAxis(BusInput.SteerWheelAxis);
        f.Engine.Frame(0.02f);
        Assert.Equal(1f, f.Vehicle.Steer);
        Assert.Equal(1f, bus.SteerValue); // the on-screen wheel follows the keys
    }

    [Fact]
    public void In_button_mode_the_steer_axis_is_used_and_the_wheel_is_ignored()
    {
        var (f, _) = Make(false);
        var input = f.Engine.Input;
        // The wheel is left turned for the whole test; any leak from it would show up as -0.6 or
        // as a blend instead of exactly 1 and -1.
        input.SetVirtualAxis(BusInput.SteerWheelAxis, -0.6f);
        input.SetVirtualAxis(InputState.Horizontal, 1f); // the on-screen right button
        f.Engine.Frame(0.02f);
        Assert.Equal(1f, f.Vehicle.Steer);

        // The on-screen button is released first so that the key alone decides the axis.
        input.ReleaseVirtualAxis(InputState.Horizontal);
        input.SetDeviceAxis(InputState.Horizontal, -1f); // the left key
        f.Engine.Frame(0.02f);
        Assert.Equal(-1f, f.Vehicle.Steer);
    }

    [Fact]
    public void isSteer_belongs_to_one_engine_so_two_games_steer_each_their_own_way()
    {
        var (wheel, _) = Make(true);
        var (buttons, _) = Make(false);
        // Both engines receive identical input, so a difference in steering can come only from
        // isSteer. Make(false) ran last: a flag shared by the whole process would now be false for
        // both, and the first bus would steer 1 instead of -0.6.
        foreach (var f in new[] { wheel, buttons })
        {
            f.Engine.Input.SetVirtualAxis(BusInput.SteerWheelAxis, -0.6f);
            f.Engine.Input.SetVirtualAxis(InputState.Horizontal, 1f);
            f.Engine.Frame(0.02f);
        }
        Assert.Equal(-0.6f, wheel.Vehicle.Steer);
        Assert.Equal(1f, buttons.Vehicle.Steer);
        Assert.True(BusInput.Shared(wheel.Engine).isSteer);
    }

    [Fact]
    public void A_locked_throttle_ignores_the_pedals_but_still_steers_and_holds_the_handbrake()
    {
        var (f, bus) = Make(false);
        var input = f.Engine.Input;
        bus.ThrottleLocked = true;
        // The bus is standing still, so without the lock this would engage reverse. The tuple
        // below expects both throttle and brake to stay 0 while steering and handbrake reach 1.
        input.SetDeviceAxis(InputState.Vertical, -1f);
        input.SetDeviceAxis(InputState.Horizontal, 1f);
        input.SetDeviceAxis(InputState.Handbrake, 1f);
        f.Run(1f);
        Assert.Equal((0f, 0f, 1f, 1f), (f.Vehicle.Throttle, f.Vehicle.Brake, f.Vehicle.Steer, f.Vehicle.Handbrake));

        bus.ThrottleLocked = false;
        // The key is still held, so one frame after unlocking is enough for reverse to come
        // through.
        f.Engine.Frame(0.02f);
        Assert.Equal(-1f, f.Vehicle.Throttle);

        // A kinematic body suppresses the throttle as the lock does, and clearing it restores the
        // held input on the next frame without a new key press.
        f.Body.IsKinematic = true;   // held in place at a stop
        f.Engine.Frame(0.02f);
        Assert.Equal(0f, f.Vehicle.Throttle);
        f.Body.IsKinematic = false;
        f.Engine.Frame(0.02f);
        Assert.Equal(-1f, f.Vehicle.Throttle);
    }

    [Fact]
    public void Steering_right_with_the_keys_turns_the_bus_to_the_right()
    {
        var (f, _) = Make(false);
        var input = f.Engine.Input;
        f.Run(0.5f);
        input.SetDeviceAxis(InputState.Vertical, 1f);
        input.SetDeviceAxis(InputState.Horizontal, 1f);
        f.Run(5f);
        // The bus starts at x = 0 facing +Z, so its right is +X and a right turn gives positive
        // yaw. Yaw wraps at 180, so a much longer run could turn the bus far enough to read
        // negative.
        Assert.True(f.Bus.Transform.Position.X > 2f, $"x = {f.Bus.Transform.Position.X}");
        Assert.True(f.Yaw > 10f);
    }
}
