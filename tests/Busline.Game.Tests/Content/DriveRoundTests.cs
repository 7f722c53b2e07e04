/*
 * Drives a bus round a closed lane circuit with a small autopilot and checks that it gets all the
 * way round, stays near the lane and ends upright. Each case builds its own engine, city and bus
 * from the shared city data. Every frame first updates the current segment, then picks a target
 * point ahead, and from the angle to it sets steering, throttle and brake before the engine steps.
 */
using System.Numerics;
using Busline.Game.Content.City;
using Busline.Game.Content.Scenes;
using Busline.Game.Content.Vehicles;
using Busline.Platform.Core;

namespace Busline.Game.Tests.Content;

/// <summary>A simple autopilot drives each bus once round the traffic circuit it starts on: corners, kerbs and all.</summary>
public class DriveRoundTests : IClassFixture<CityFixture>
{
    private readonly CityData _city;
    public DriveRoundTests(CityFixture f) => _city = f.City;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_bus_can_drive_round_its_block_in_lane_without_getting_stuck(int number)
    {
        var engine = new Engine { RethrowExceptions = true };
        engine.Instantiate(e => CityBuilder.Build(e, _city));
        var bus = engine.Instantiate(e => GameplaySceneBuilder.BuildBus(e, number, _city.StartPose));
        var rig = bus.GetComponent<BusRig>()!;
        rig.Input!.Enabled = false;   // the autopilot drives the vehicle physics directly
        var vp = rig.Vehicle!;
        var start = Geometry.XZ(_city.StartPose.Position);
        var circuit = _city.Circuits.First(c => Enumerable.Range(0, c.Points.Count)
            .Any(i => Geometry.DistancePointSegment(start, Geometry.XZ(c.Points[i]), Geometry.XZ(c.Next(i))) < 0.1f));
        var pts = circuit.Points.Select(Geometry.XZ).ToArray();
        int n = pts.Length;
        // Index of the segment the bus starts on; the modulo joins the last point back to the
        // first.
        int seg = Enumerable.Range(0, n).MinBy(i => Geometry.DistancePointSegment(start, pts[i], pts[(i + 1) % n]));
        int passed = 0;
        float worst = 0;
        engine.RunFor(1f);
        // At 30 frames a second this allows 150 simulated seconds.
        for (int frame = 0; frame < 30 * 150 && passed < n + 1; frame++)
        {
            // A point is behind once the vector to it opposes the segment: on (0,0) to (0,10), a
            // bus at (1,11) gives a dot of -10.
            var p = Geometry.XZ(bus.Transform.Position);
            // Move on along the circuit once the next point is behind us.
            while (Vector2.Dot(pts[(seg + 1) % n] - p, pts[(seg + 1) % n] - pts[seg]) < 0) { seg = (seg + 1) % n; passed++; }
            worst = MathF.Max(worst, Geometry.DistancePointSegment(p, pts[seg], pts[(seg + 1) % n]));
            // Aim at a point a little way ahead on the lane.
            var target = pts[(seg + 1) % n];
            // A 10 m bus looks 7 m ahead; nearer points are skipped.
            float ahead = rig.Design.Length * 0.3f + 4f;
            for (int k = 1; k < n && Vector2.Distance(p, target) < ahead; k++) target = pts[(seg + 1 + k) % n];
            var fwd = Geometry.XZ(bus.Transform.Forward);
            var to = Vector2.Normalize(target - p);
            // Positive means the target lies to the right: facing +Z with the target towards +X
            // gives +90.
            float angle = MathF.Atan2(fwd.X * to.Y - fwd.Y * to.X, Vector2.Dot(fwd, to)) * -180f / MathF.PI;
            vp.Steer = Math.Clamp(angle / 25f, -1f, 1f);
            float want = MathF.Abs(angle) > 10f ? 3.5f : 8f;
            vp.Throttle = vp.Speed < want ? 0.7f : 0f;
            // Between want and want + 1.5 m/s the bus coasts, so throttle and brake never act
            // together.
            vp.Brake = vp.Speed > want + 1.5f ? 0.6f : 0f;
            engine.Frame(1 / 30f);
        }
        Assert.True(passed >= n, $"bus {number} got {passed} of {n} points round {circuit.Name}");
        Assert.True(worst < 3.5f, $"bus {number} strayed {worst:0.0} m from its lane");
        Assert.True(bus.Transform.Up.Y > 0.95f);
    }
}
