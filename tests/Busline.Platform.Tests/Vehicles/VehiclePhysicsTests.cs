/*
 * Drives the bus by setting Throttle, Brake, Handbrake and Steer directly on the vehicle, without
 * BusInput, and checks the motion that results. Each test builds a fresh BusFixture and first runs
 * for one second so the suspension settles before anything is measured. It then brings the bus to
 * the state it needs and compares speed, distance, heading or tilt with a tolerance band, since
 * the values come out of a stepped simulation. The bus starts facing +Z, and a positive yaw is a
 * turn to the right.
 */
using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Vehicles;

namespace Busline.Platform.Tests.Vehicles;

public class VehiclePhysicsTests
{
    [Fact]
    public void The_bus_reaches_its_top_speed_and_full_brakes_stop_it_within_35_metres()
    {
        var f = new BusFixture();
        f.Run(1f);
        f.Vehicle.Throttle = 1f;
        float t = f.RunUntil(() => f.Vehicle.SpeedKmh > 50f, 20f);
        Assert.True(t < 14f, $"0-50 km/h took {t} s");
        // Passing 50 km/h is not yet top speed; the extra time lets the speed level off before it
        // is compared with the limit.
        f.Run(15f);
        Assert.InRange(f.Vehicle.SpeedKmh, f.Vehicle.TopSpeedKmh - 3f, f.Vehicle.TopSpeedKmh + 1f);
        Assert.True(f.Bus.Transform.Up.Y > 0.99f);

        f.Vehicle.Throttle = 0f;
        f.Vehicle.Brake = 1f;
        var from = f.Bus.Transform.Position;
        float stopTime = f.RunUntil(() => f.Vehicle.Speed < 0.3f, 10f);
        float distance = Vector3.Distance(from, f.Bus.Transform.Position);
        Assert.True(stopTime < 5f, $"stopping took {stopTime} s");
        // The lower bound matters too: a stop in under 15 m would mean the bus halts
        // unrealistically abruptly.
        Assert.InRange(distance, 15f, 35f);
    }

    [Fact]
    public void A_stopped_bus_reads_below_half_a_metre_per_second_within_a_second_and_does_not_creep()
    {
        var f = new BusFixture();
        f.Run(1f);
        f.Vehicle.Throttle = 1f;
        f.Run(6f);
        f.Vehicle.Throttle = 0f;
        f.Vehicle.Brake = 1f;
        f.RunUntil(() => f.Vehicle.Speed < 1f, 10f);
        f.Vehicle.Brake = 0f; // the driver lets go of the pedal as it comes to rest
        f.Run(1f);
        Assert.True(f.Body.Velocity.Length() < 0.5f, $"{f.Body.Velocity.Length()} m/s a second after stopping");
        var at = f.Bus.Transform.Position;
        // Speed is sampled every half second for 5 s, and total drift is checked afterwards. A
        // steady creep of 0.1 m/s would pass each speed check but cover 0.5 m and fail the 0.3 m
        // limit.
        for (int i = 0; i < 10; i++)
        {
            f.Run(0.5f);
            Assert.True(f.Body.Velocity.Length() < 0.5f);
        }
        Assert.True(Vector3.Distance(at, f.Bus.Transform.Position) < 0.3f, "it crept");
    }

    [Fact]
    public void Holding_reverse_from_standstill_reverses_up_to_the_reverse_top_speed()
    {
        var f = new BusFixture();
        f.Run(1f);
        f.Vehicle.Throttle = -1f;
        f.Run(12f);
        Assert.True(f.Vehicle.ForwardSpeed < -2f, $"forward speed {f.Vehicle.ForwardSpeed}");
        Assert.True(f.Vehicle.SpeedKmh <= f.Vehicle.ReverseTopSpeedKmh + 1f);
        Assert.True(f.Bus.Transform.Position.Z < -10f);
    }

    [Fact]
    public void The_handbrake_stops_the_bus_and_holds_it_against_the_throttle()
    {
        var f = new BusFixture();
        f.Run(1f);
        f.Vehicle.Throttle = 1f;
        f.Run(5f);
        f.Vehicle.Throttle = 0f;
        f.Vehicle.Handbrake = 1f;
        // RunUntil returns at least 8 when time runs out, so a smaller value proves the bus really
        // stopped.
        Assert.True(f.RunUntil(() => f.Vehicle.Speed < 0.3f, 8f) < 8f);
        // The rear wheels are both driven and handbraked, so half throttle works directly against
        // the brake that has to hold.
        f.Vehicle.Throttle = 0.5f;
        var at = f.Bus.Transform.Position;
        f.Run(3f);
        Assert.True(Vector3.Distance(at, f.Bus.Transform.Position) < 0.3f);
    }

    [Fact]
    public void Full_lock_at_top_speed_turns_the_bus_without_tipping_it()
    {
        var f = new BusFixture();
        f.Run(1f);
        f.Vehicle.Throttle = 1f;
        f.Run(25f);
        float yaw0 = f.Yaw;
        f.Vehicle.Steer = 1f;
        float minUp = 1f;
        // 150 frames of 0.02 s make 3 s. The smallest up.y is kept from every frame, so a brief
        // lean that recovers is still caught; 0.95 corresponds to a tilt of about 18 degrees.
        for (int i = 0; i < 150; i++)
        {
            f.Engine.Frame(0.02f);
            minUp = MathF.Min(minUp, f.Bus.Transform.Up.Y);
        }
        Assert.True(minUp > 0.95f, $"rolled to up.y = {minUp}");
        // The difference of two wrapped angles needs wrapping again: from 170 to -170 is -340,
        // which becomes a turn of 20. The 150 limit also stays clear of the sign change at 180.
        float turned = MathUtil.Wrap180(f.Yaw - yaw0);
        Assert.True(turned is > 30f and < 150f, $"turned {turned}° (positive is to the right)");
    }

    [Fact]
    public void A_bus_parked_kinematic_and_placed_resumes_cleanly_when_made_dynamic()
    {
        var f = new BusFixture();
        f.Run(1f);
        f.Vehicle.Throttle = 1f;
        f.Run(5f);
        f.Vehicle.Throttle = 0f;
        // A stop takes over: the bus is turned, placed and frozen.
        f.Bus.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        // The current height is kept so the wheels stay at their settled ride height and the bus
        // neither drops nor springs up when released.
        f.Bus.Transform.Position = new Vector3(50, f.Bus.Transform.Position.Y, 80);
        f.Body.IsKinematic = true;
        f.Run(3f);
        Assert.Equal(0f, f.Body.Velocity.Length(), 3);
        Assert.InRange(f.Bus.Transform.Position.X, 49.99f, 50.01f);

        f.Body.IsKinematic = false;
        // The bus was moving along +Z when frozen. If that speed came back on release, it would
        // break both the speed and the 0.3 m drift limits below.
        f.Run(1f);
        Assert.True(f.Body.Velocity.Length() < 0.5f);
        // The reference point borrows the bus's own y, so only horizontal drift counts and
        // suspension movement is ignored.
        Assert.InRange(Vector3.Distance(f.Bus.Transform.Position, new Vector3(50, f.Bus.Transform.Position.Y, 80)), 0f, 0.3f);
        Assert.True(f.Bus.Transform.Up.Y > 0.99f);

        f.Vehicle.Throttle = 1f;
        f.Run(4f);
        Assert.True(f.Bus.Transform.Position.X > 55f, "drives off along its new heading (+X)");
    }

    [Fact]
    public void Slow_motion_with_a_quarter_step_keeps_the_bus_driving_the_same_in_game_time()
    {
        var f = new BusFixture();
        f.Run(1f);
        f.Vehicle.Throttle = 0.5f;
        f.RunUntil(() => f.Vehicle.SpeedKmh > 40f, 20f);
        f.Vehicle.Throttle = 0f;
        f.Vehicle.Steer = 0.3f;
        f.Run(0.2f);
        float before = f.Vehicle.SpeedKmh;
        // Time scale and fixed step are both divided by four, so there are still 50 physics steps
        // per real second (0.25 / 0.005, as 1 / 0.02).
        f.Engine.Time.TimeScale = 0.25f;
        f.Engine.Time.FixedDeltaTime = 0.005f;
        f.Run(4f); // one second of game time, 200 small steps
        // One game second of coasting in a gentle turn may cost a little speed but must not add
        // any beyond the 1 km/h tolerance.
        Assert.InRange(f.Vehicle.SpeedKmh, before - 8f, before + 1f);
        Assert.True(f.Bus.Transform.Up.Y > 0.98f);
        // Normal time is restored before braking, so the 6 s limit again means 6 s of game time.
        f.Engine.Time.TimeScale = 1f;
        f.Engine.Time.FixedDeltaTime = 0.02f;
        f.Vehicle.Steer = 0f;
        f.Vehicle.Brake = 1f;
        Assert.True(f.RunUntil(() => f.Vehicle.Speed < 0.3f, 6f) < 6f);
    }
    [Fact]
    public void A_counter_steering_rear_axle_turns_the_other_way_and_tightens_the_turn()
    {
        // Runs the same slow full-lock turn on a new bus and returns its radius in metres. Only
        // the rear wheels' CounterSteer differs between calls, so the two results can be compared
        // directly.
        float TurnRadius(float counterSteer)
        {
            var f = new BusFixture();
            foreach (var w in f.Vehicle.Wheels)
                if (!w.Steers) w.CounterSteer = counterSteer;
            f.Run(1f);
            f.Vehicle.Throttle = 0.4f;
            f.RunUntil(() => f.Vehicle.SpeedKmh > 12f, 10f);
            // A light throttle keeps the bus rolling through the turn, since the radius cannot be
            // worked out from a bus that has stopped.
            f.Vehicle.Throttle = 0.15f;
            f.Vehicle.Steer = 1f;
            f.Run(2f);
            var rear = f.Vehicle.Wheels.First(w => !w.Steers).Collider;
            var front = f.Vehicle.Wheels.First(w => w.Steers).Collider;
            if (counterSteer != 0f) Assert.True(rear.SteerAngle < 0f && front.SteerAngle > 0f, $"rear {rear.SteerAngle}, front {front.SteerAngle}");
            else Assert.Equal(0f, rear.SteerAngle);
            // Radius is speed divided by yaw rate: 3 m/s at 0.3 rad/s gives 10 m. The floor of
            // 0.001 avoids dividing by zero, so a bus that goes straight reports a huge radius
            // instead.
            float yawRate = MathF.Abs(f.Body.AngularVelocity.Y);
            return f.Vehicle.Speed / MathF.Max(yawRate, 1e-3f);
        }
        float plain = TurnRadius(0f), counter = TurnRadius(-1f);
        // Counter-steer must cut the radius by more than a fifth, for example from 10 m to under 8
        // m.
        Assert.True(counter < plain * 0.8f, $"radius {counter:0.0} m with counter-steer against {plain:0.0} m without");
    }
}
