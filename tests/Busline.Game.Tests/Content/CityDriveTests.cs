using System.Numerics;
using Busline.Game.Content.City;
using Busline.Game.Content.Lighting;
using Busline.Game.Content.Scenes;
using Busline.Game.Content.Vehicles;
using Busline.Platform.Core;
using Busline.Platform.Input;
using Xunit.Abstractions;

namespace Busline.Game.Tests.Content;

/// <summary>
/// The whole-city promise: each bus, driven through the player's input axes by a simple autopilot, gets round the
/// outer ring and the longest multi-block loop without leaving the road, tipping, going into a building or stalling.
/// </summary>
public class CityDriveTests : IClassFixture<CityFixture>
{
    private readonly CityData _city;
    private readonly ITestOutputHelper _out;

    public CityDriveTests(CityFixture f, ITestOutputHelper output)
    {
        _city = f.City;
        _out = output;
    }

    /// <summary>The real city and bus <paramref name="number"/> at <paramref name="pose"/>, settled on its wheels.</summary>
    internal static (Engine engine, BusRig rig) Scene(CityData city, int number, Pose2 pose, TimeOfDay time = TimeOfDay.Day)
    {
        var engine = new Engine { RethrowExceptions = true };
        engine.Instantiate(e => CityBuilder.Build(e, city, time));
        var bus = engine.Instantiate(e => GameplaySceneBuilder.BuildBus(e, number, pose));
        engine.RunFor(1f, 1 / 30f);
        return (engine, bus.GetComponent<BusRig>()!);
    }

    /// <summary>The bus's collider outline on the ground: centre, forward and right unit vectors, half length and half width.</summary>
    internal static (Vector2 c, Vector2 f, Vector2 r, float hl, float hw) Outline(BusRig rig)
    {
        var t = rig.Transform;
        var f = Vector2.Normalize(Geometry.XZ(t.Forward));
        return (Geometry.XZ(t.Position), f, new Vector2(f.Y, -f.X), rig.Design.Length * 0.5f, rig.Design.HalfWidth);
    }

    /// <summary>How deep the bus's outline reaches into <paramref name="box"/> (0 when apart), by separating axes.</summary>
    internal static float Penetration(BusRig rig, Rect2 box)
    {
        var (c, f, r, hl, hw) = Outline(rig);
        var bc = box.Center;
        var bh = new Vector2(box.Width * 0.5f, box.Depth * 0.5f);
        var d = bc - c;
        float depth = float.MaxValue;
        void Axis(Vector2 a)
        {
            float busR = hl * MathF.Abs(Vector2.Dot(f, a)) + hw * MathF.Abs(Vector2.Dot(r, a));
            float boxR = bh.X * MathF.Abs(a.X) + bh.Y * MathF.Abs(a.Y);
            depth = MathF.Min(depth, busR + boxR - MathF.Abs(Vector2.Dot(d, a)));
        }
        Axis(Vector2.UnitX); Axis(Vector2.UnitY); Axis(f); Axis(r);
        return MathF.Max(0f, depth);
    }

    /// <summary>The deepest the bus reaches into any building (edge band included) or edge wall.</summary>
    internal static float WorstPenetration(CityData city, BusRig rig)
    {
        var p = Geometry.XZ(rig.Transform.Position);
        float worst = 0f;
        float reach = rig.Design.Length;
        foreach (var b in city.Buildings)
        {
            var fp = b.Footprint;
            if (p.X < fp.MinX - reach || p.X > fp.MaxX + reach || p.Y < fp.MinZ - reach || p.Y > fp.MaxZ + reach) continue;
            worst = MathF.Max(worst, Penetration(rig, fp));
        }
        foreach (var w in city.EdgeWalls) worst = MathF.Max(worst, Penetration(rig, w.Area));
        return worst;
    }

    /// <summary>What a drive saw.</summary>
    internal sealed record DriveLog(bool Completed, float LapTime, float WorstLaneError, float MinUp, float WorstPenetration,
        float LongestStall, bool LeftCity, bool OnLots, float MaxKmh, string WorstAt = "");

    /// <summary>
    /// Drives once round <paramref name="circuit"/> from point <paramref name="startIndex"/>, steering at a point ahead on
    /// the lane, holding <paramref name="cruiseKmh"/> on straights and braking in time for each corner, all through
    /// the "Vertical" and "Horizontal" axes.
    /// </summary>
    internal static DriveLog Drive(CityData city, Engine engine, BusRig rig, TrafficCircuit circuit, int startIndex,
        float cruiseKmh, float timeLimit)
    {
        var pts = circuit.Points.Select(Geometry.XZ).ToArray();
        int n = pts.Length;
        // Corner speed at each point from how sharply the lane turns there.
        var limit = new float[n];
        float cruise = cruiseKmh / 3.6f;
        for (int i = 0; i < n; i++)
        {
            var a = Vector2.Normalize(pts[i] - pts[(i - 1 + n) % n]);
            var b = Vector2.Normalize(pts[(i + 1) % n] - pts[i]);
            float turn = MathF.Acos(Math.Clamp(Vector2.Dot(a, b), -1f, 1f));
            limit[i] = turn > 0.05f ? 4.2f : cruise;
        }
        const float dt = 1 / 30f, decel = 2.0f;
        var input = engine.Input;
        var vp = rig.Vehicle!;
        var bounds = city.Bounds;
        int seg = startIndex, passed = 0;
        float t = 0, worstLane = 0, minUp = 1, worstPen = 0, stall = 0, longestStall = 0, maxKmh = 0;
        bool left = false, onLots = false;
        string worstAt = "";
        while (passed < n && t < timeLimit)
        {
            var p = Geometry.XZ(rig.Transform.Position);
            while (Vector2.Dot(pts[(seg + 1) % n] - p, pts[(seg + 1) % n] - pts[seg]) < 0) { seg = (seg + 1) % n; passed++; }
            float err = Geometry.DistancePointSegment(p, pts[seg], pts[(seg + 1) % n]);
            float speed = vp.Speed;
            if (err > worstLane) { worstLane = err; worstAt = $"seg {seg} at {p} {speed:0.0} m/s limit {limit[seg]:0.0} {limit[(seg + 1) % n]:0.0}"; }

            // Steer at a point a little ahead, further at speed.
            float ahead = rig.Design.Length * 0.25f + 3.5f + MathF.Max(0f, speed - 5f) * 0.6f;
            var target = pts[(seg + 1) % n];
            for (int k = 1; k < n && Vector2.Distance(p, target) < ahead; k++) target = pts[(seg + 1 + k) % n];
            var fwd = Geometry.XZ(rig.Transform.Forward);
            var to = Vector2.Normalize(target - p);
            float angle = MathF.Atan2(fwd.X * to.Y - fwd.Y * to.X, Vector2.Dot(fwd, to)) * -180f / MathF.PI;
            float steer = Math.Clamp(angle / 20f, -1f, 1f);

            // The speed wanted: the cruise, or less where a corner comes within braking distance.
            float want = cruise;
            float dist = Vector2.Distance(p, pts[(seg + 1) % n]);
            for (int k = 1; k <= n && dist < 90f; k++)
            {
                int i = (seg + k) % n;
                want = MathF.Min(want, MathF.Sqrt(limit[i] * limit[i] + 2f * decel * MathF.Max(0f, dist - 6f)));
                dist += Vector2.Distance(pts[i], pts[(i + 1) % n]);
            }
            if (MathF.Abs(angle) > 12f) want = MathF.Min(want, 4.2f);
            float vertical = speed < want ? Math.Clamp((want - speed) * 0.6f + 0.3f, 0f, 1f)
                : speed > want + 0.7f ? -Math.Clamp((speed - want) * 0.4f, 0.15f, 1f) : 0f;
            input.SetDeviceAxis(InputState.Vertical, vertical);
            input.SetDeviceAxis(InputState.Horizontal, steer);
            engine.Frame(dt);
            t += dt;

            // Getting stuck: crawling while the autopilot wants to go.
            bool braking = vertical < 0f;
            if (speed < 2f && !braking && t > 6f) stall += dt; else stall = 0f;
            longestStall = MathF.Max(longestStall, stall);
            minUp = MathF.Min(minUp, rig.Transform.Up.Y);
            maxKmh = MathF.Max(maxKmh, vp.SpeedKmh);
            var pos = rig.Transform.Position;
            if (!bounds.Contains(Geometry.XZ(pos)) || pos.Y < -0.5f || pos.Y > 2f) left = true;
            var c = Geometry.XZ(pos);
            foreach (var blk in city.Blocks) if (blk.Lots.Contains(c)) onLots = true;
            worstPen = MathF.Max(worstPen, WorstPenetration(city, rig));
        }
        input.SetDeviceAxis(InputState.Vertical, 0f);
        input.SetDeviceAxis(InputState.Horizontal, 0f);
        return new DriveLog(passed >= n, t, worstLane, minUp, worstPen, longestStall, left, onLots, maxKmh, worstAt);
    }

    /// <summary>A point on a straight stretch of the circuit, away from corners, to start from.</summary>
    internal static int StraightStart(TrafficCircuit c)
    {
        int n = c.Points.Count;
        for (int i = 0; i < n; i++)
        {
            var a = Vector3.Normalize(c.Points[i] - c.Points[(i - 1 + n) % n]);
            var b = c.DirectionAt(i);
            var d = c.DirectionAt((i + 1) % n);
            if (Vector3.Dot(a, b) > 0.999f && Vector3.Dot(b, d) > 0.999f) return i;
        }
        return 0;
    }

    private TrafficCircuit Route(string route) => route == "ring"
        ? _city.Circuits.Single(c => c.Name == "Outer ring")
        : _city.Circuits.Where(c => c.Name != "Outer ring").MaxBy(c => c.Length)!;

    [Theory]
    [InlineData(1, "ring", TimeOfDay.Day)]
    [InlineData(2, "ring", TimeOfDay.Dusk)]
    [InlineData(3, "ring", TimeOfDay.Night)]
    [InlineData(1, "blocks", TimeOfDay.Night)]
    [InlineData(2, "blocks", TimeOfDay.Day)]
    [InlineData(3, "blocks", TimeOfDay.Dusk)]
    public void Each_bus_drives_round_the_city_without_leaving_the_road_tipping_hitting_or_stalling(int number, string route, TimeOfDay time)
    {
        var circuit = Route(route);
        int start = StraightStart(circuit);
        var pose = new Pose2(circuit.Points[start], circuit.YawAt(start));
        var (engine, rig) = Scene(_city, number, pose, time);
        // Cruise at 50 km/h; the lap has to average better than 25 km/h, corners and all.
        float allowed = circuit.Length / (25f / 3.6f);
        var log = Drive(_city, engine, rig, circuit, start, 50f, allowed);
        _out.WriteLine($"bus {number} {circuit.Name} {circuit.Length:0} m: {log}");
        Assert.True(log.Completed, $"bus {number} did not finish {circuit.Name} ({circuit.Length:0} m) in {allowed:0} s");
        Assert.True(log.WorstLaneError < 2.5f, $"strayed {log.WorstLaneError:0.0} m from the lane");
        Assert.True(log.MinUp > 0.8f, $"tipped to up.y {log.MinUp:0.00}");
        Assert.True(log.WorstPenetration < 0.05f, $"reached {log.WorstPenetration:0.00} m into a building");
        Assert.True(log.LongestStall < 3f, $"crawled for {log.LongestStall:0.0} s");
        Assert.False(log.LeftCity, "left the city or the ground");
        Assert.False(log.OnLots, "drove onto a block's lots");
    }
}
