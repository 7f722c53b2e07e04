/*
 * Measures how each bus accelerates, brakes and turns on a flat pad, then compares the figures
 * with tuned ranges. Measure runs the manoeuvres one after another on a single Pad, so each starts
 * from the speed and place the last one left. Pedal sets the input axes and RunUntil steps the
 * engine while they hold. The figures come back in a Feel, which the test prints before asserting
 * on it.
 */
using System.Numerics;
using Busline.Game.Content.Vehicles;
using Busline.Platform.Core;
using Busline.Platform.Input;
using Busline.Platform.Physics;
using Xunit.Abstractions;

namespace Busline.Game.Tests.Content;

/// <summary>
/// How each bus feels on a flat test pad, driven through the player's input axes: pull-away, top speed, braking,
/// and how sharply it turns slow and fast.
/// </summary>
public class DrivingFeelTests
{
    private readonly ITestOutputHelper _out;
    public DrivingFeelTests(ITestOutputHelper output) => _out = output;

    internal sealed class Pad
    {
        public readonly Engine Engine = new() { RethrowExceptions = true };
        public readonly BusRig Rig;
        public Pad(int number)
        {
            var ground = Engine.CreateObject("Ground");
            // The box is 2 m thick, so a centre at -1 puts its top at y = 0.
            ground.Transform.Position = new Vector3(0, -1, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(4000, 2, 4000);
            var bus = Engine.Instantiate(e => BusBuilder.Build(e, BusCatalog.ByNumber(number)));
            // Starts slightly above the ground and near one end, leaving about 3500 m ahead; the
            // second of running below lets it settle before any pedal is used.
            bus.Transform.Position = new Vector3(0, 0.15f, -1500);
            Rig = bus.GetComponent<BusRig>()!;
            Engine.RunFor(1f);
        }

        public float Kmh => Rig.Vehicle!.SpeedKmh;

        /// <summary>
        /// Leaving out the second argument also centres the steering.
        /// </summary>
        public void Pedal(float vertical, float horizontal = 0f)
        {
            Engine.Input.SetDeviceAxis(InputState.Vertical, vertical);
            Engine.Input.SetDeviceAxis(InputState.Horizontal, horizontal);
        }

        /// <summary>Runs until <paramref name="done"/> or <paramref name="limit"/> seconds; returns the time taken.</summary>
        public float RunUntil(Func<bool> done, float limit)
        {
            // The condition is tested before each frame, so one already met returns 0, and a
            // condition that stays false makes a plain wait. Reaching the limit raises no error: a
            // bus that never got to 50 km/h would report about 30 s and fail the range check
            // later.
            const float dt = 1 / 50f;
            float t = 0;
            while (t < limit && !done()) { Engine.Frame(dt); t += dt; }
            return t;
        }
    }

    /// <summary>
    /// Times are in seconds, Top in km/h, distances and radii in metres. MinUp is the lowest Y of
    /// the bus's up vector, 1 when level, sampled only while circling.
    /// </summary>
    internal readonly record struct Feel(float ZeroTo50, float Top, float BrakeTime, float BrakeDistance, float SlowRadius, float FastRadius, float MinUp);

    internal static Feel Measure(int number)
    {
        var pad = new Pad(number);
        var design = pad.Rig.Design;
        float minUp = 1f;
        pad.Pedal(1f);
        float t50 = pad.RunUntil(() => pad.Kmh >= 50f, 30f);
        pad.RunUntil(() => false, 40f);
        float top = pad.Kmh;
        // Down to 60, then stand on the brake.
        pad.Pedal(0f);
        // The bus coasts down, so the braking run begins at 60 km/h or just under.
        pad.RunUntil(() => pad.Kmh <= 60f, 60f);
        var from = pad.Rig.Transform.Position;
        pad.Pedal(-1f);
        // Ends just short of standstill, because holding the axis at -1 on a stopped bus would
        // reverse it.
        float brake = pad.RunUntil(() => pad.Rig.Vehicle!.Speed < 0.5f, 20f);
        float dist = Vector3.Distance(from, pad.Rig.Transform.Position);
        // Full lock at walking pace and at 50 km/h: the radius of the circle driven.
        float Radius(float kmh)
        {
            pad.Pedal(1f);
            pad.RunUntil(() => pad.Kmh >= kmh, 30f);
            // Two seconds at full lock let the turn build up before the heading is first read.
            pad.Pedal(pad.Kmh > kmh ? 0f : 0.5f, 1f);
            pad.RunUntil(() => false, 2f);
            float yaw0 = MathUtil.ToEuler(pad.Rig.Transform.Rotation).Y;
            float speed = 0; int n = 0;
            float span = 1.5f;
            for (float t = 0; t < span; t += 1 / 50f)
            {
                pad.Pedal(pad.Kmh > kmh ? 0f : 0.6f, 1f);
                pad.Engine.Frame(1 / 50f);
                speed += pad.Rig.Vehicle!.Speed; n++;
                minUp = MathF.Min(minUp, pad.Rig.Transform.Up.Y);
            }
            // Wrapping keeps a turn across the ±180 seam small: 170 to -170 is -340, which becomes
            // 20 degrees. This holds only while the bus turns less than half a circle in the
            // window.
            float yaw = MathUtil.Wrap180(MathUtil.ToEuler(pad.Rig.Transform.Rotation).Y - yaw0) * MathF.PI / 180f;
            // Brings the bus back to rest with the wheel centred, so the next call starts afresh.
            pad.Pedal(-1f);
            pad.RunUntil(() => pad.Rig.Vehicle!.Speed < 0.3f, 20f);
            pad.Pedal(0f);
            pad.RunUntil(() => false, 1f);
            // Radius is arc length over angle: a mean of 14 m/s for 1.5 s is 21 m, and over 0.5
            // rad that gives 42 m.
            return speed / n * span / MathF.Abs(yaw);
        }
        float slow = Radius(10f);
        float fast = Radius(50f);
        return new Feel(t50, top, brake, dist, slow, fast, minUp);
    }

    [Theory]
    [InlineData(1, 7.0f, 8.2f)]
    [InlineData(2, 5.0f, 7.0f)]
    [InlineData(3, 5.0f, 7.0f)]
    public void Each_bus_pulls_away_brakes_and_steers_as_tuned(int number, float fastest50, float slowest50)
    {
        var f = Measure(number);
        var design = BusCatalog.ByNumber(number);
        _out.WriteLine($"bus {number}: 0-50 {f.ZeroTo50:0.0} s, top {f.Top:0} km/h, 60-0 {f.BrakeTime:0.0} s {f.BrakeDistance:0.0} m, radius slow {f.SlowRadius:0.0} m fast {f.FastRadius:0.0} m, min up {f.MinUp:0.00}");
        Assert.InRange(f.ZeroTo50, fastest50, slowest50);
        // Bus 1 is measured again on a fresh pad here, so the comparison doesn't depend on which
        // cases have run.
        if (number > 1) Assert.True(f.ZeroTo50 < Measure(1).ZeroTo50, "the bought buses pull away quicker");
        Assert.InRange(f.Top, design.TopSpeedKmh - 3f, design.TopSpeedKmh + 1f);
        // Firm but not a wall: about half a g from 60 km/h.
        Assert.InRange(f.BrakeTime, 2.8f, 3.6f);
        // Time and distance agree for even braking: 16.7 m/s lost over 3.2 s covers about 27 m.
        Assert.InRange(f.BrakeDistance, 22f, 32f);
        // Lively when slow (a street corner at full lock), calm at 50 km/h (under half a g), never tipping.
        Assert.True(f.SlowRadius < 14f, $"full lock at 10 km/h turns on {f.SlowRadius:0.0} m");
        Assert.True(f.FastRadius > 35f, $"full lock at 50 km/h turns on {f.FastRadius:0.0} m");
        // An up.y of 0.95 is a lean of about 18 degrees.
        Assert.True(f.MinUp > 0.95f, $"rolled to up.y {f.MinUp:0.00}");
    }
}
