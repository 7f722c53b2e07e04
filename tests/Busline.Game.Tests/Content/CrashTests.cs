using System.Numerics;
using Busline.Game.Content.City;
using Busline.Game.Content.Vehicles;
using Busline.Platform.Core;
using Busline.Platform.Input;

namespace Busline.Game.Tests.Content;

/// <summary>
/// "Passing through anything": full throttle into a facade and into the city's edge, and off the kerb and back.
/// The bus stops at the surface, stays inside the world and on its wheels.
/// </summary>
public class CrashTests : IClassFixture<CityFixture>
{
    private readonly CityData _city;
    public CrashTests(CityFixture f) => _city = f.City;

    private const float Dt = 1 / 30f;

    /// <summary>Where a run starts: lane pose heading <paramref name="yaw"/> on road centreline x or z.</summary>
    private Pose2 SouthboundOn(int road, int fromJunction) =>
        new(new Vector3(_city.Layout.RoadX(road) - _city.Layout.LaneOffset, 0, _city.Layout.RoadZ(fromJunction) - 20f), 180f);

    private Pose2 WestboundOn(int road, int fromJunction) =>
        new(new Vector3(_city.Layout.RoadX(fromJunction) - 20f, 0, _city.Layout.RoadZ(road) + _city.Layout.LaneOffset), -90f);

    private sealed record Run(float FinalPenetration, float FinalGap, float WorstPenetration, float MinUp, float FinalSpeed, bool LeftWorld, float MinY, float MaxY, float ImpactKmh);

    /// <summary>Full throttle (and optionally a steer from <paramref name="steerAfter"/> seconds on) for <paramref name="seconds"/>.</summary>
    private Run Ram(int number, Pose2 pose, float seconds, float steer = 0f, Func<Vector3, bool>? steerWhen = null)
    {
        var (engine, rig) = CityDriveTests.Scene(_city, number, pose);
        var b = _city.Bounds;
        var world = new Rect2(b.MinX - _city.Layout.OuterBandDepth, b.MinZ - _city.Layout.OuterBandDepth,
            b.MaxX + _city.Layout.OuterBandDepth, b.MaxZ + _city.Layout.OuterBandDepth);
        float worst = 0, minUp = 1, minY = 9, maxY = -9, impact = 0;
        bool left = false;
        engine.Input.SetDeviceAxis(InputState.Vertical, 1f);
        bool steering = false;
        for (float t = 0; t < seconds; t += Dt)
        {
            steering |= steerWhen?.Invoke(rig.Transform.Position) ?? false;
            engine.Input.SetDeviceAxis(InputState.Horizontal, steering ? steer : 0f);
            engine.Frame(Dt);
            var p = rig.Transform.Position;
            worst = MathF.Max(worst, CityDriveTests.WorstPenetration(_city, rig));
            minUp = MathF.Min(minUp, rig.Transform.Up.Y);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
            impact = MathF.Max(impact, rig.Vehicle!.SpeedKmh);
            if (!world.Contains(Geometry.XZ(p)) || !b.Contains(Geometry.XZ(p))) left = true;
        }
        float gap = _city.Buildings.Min(bd => Gap(rig, bd.Footprint));
        return new Run(CityDriveTests.WorstPenetration(_city, rig), gap, worst, minUp, rig.Vehicle!.Speed, left, minY, maxY, impact);
    }

    /// <summary>Distance from the bus's outline corners to a footprint (0 when touching or inside).</summary>
    private static float Gap(BusRig rig, Rect2 box)
    {
        var (c, f, r, hl, hw) = CityDriveTests.Outline(rig);
        float best = float.MaxValue;
        foreach (var (a, b) in new[] { (1f, 1f), (1f, -1f), (-1f, 1f), (-1f, -1f), (1f, 0f), (0f, 1f), (0f, -1f) })
        {
            var p = c + f * (hl * a) + r * (hw * b);
            float dx = MathF.Max(0, MathF.Max(box.MinX - p.X, p.X - box.MaxX)), dz = MathF.Max(0, MathF.Max(box.MinZ - p.Y, p.Y - box.MaxZ));
            best = MathF.Min(best, MathF.Sqrt(dx * dx + dz * dz));
        }
        return best;
    }

    private static void AssertStoppedAtTheSurface(Run r, string what, bool headOn = true)
    {
        Assert.True(r.ImpactKmh > 35f, $"{what}: only reached {r.ImpactKmh:0} km/h");
        // The solver lets a hard hit sink in for a step or two (under a step's travel) and then pushes the bus back out.
        Assert.True(r.WorstPenetration < 0.45f, $"{what}: went {r.WorstPenetration:0.00} m into it at {r.ImpactKmh:0} km/h");
        Assert.True(r.FinalPenetration < 0.05f, $"{what}: rests {r.FinalPenetration:0.00} m inside it");
        Assert.False(r.LeftWorld, $"{what}: left the city");
        Assert.True(r.MinUp > 0.8f, $"{what}: tipped to up.y {r.MinUp:0.00}");
        // Head on it stops; at an angle it may scrape along the facade, but only along it.
        if (headOn) Assert.True(r.FinalSpeed < 1.5f, $"{what}: still moving at {r.FinalSpeed:0.0} m/s against it");
        Assert.True(r.FinalGap < 0.4f, $"{what}: came to rest {r.FinalGap:0.0} m short of any building");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Full_throttle_into_the_city_edge_stops_at_the_buildings_and_the_wall(int number)
    {
        // Down a north-south road, across the ring road and into the buildings that close the south edge.
        AssertStoppedAtTheSurface(Ram(number, SouthboundOn(3, 1), 14f), "south edge");
        // Along an east-west road into the west edge.
        AssertStoppedAtTheSurface(Ram(number, WestboundOn(4, 1), 14f), "west edge");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Swerving_at_full_throttle_into_a_facade_stops_at_it(int number)
    {
        // A long street-side building on the west of a north-south road; come down the road at full throttle and turn
        // hard right into its facade.
        var L = _city.Layout;
        var building = _city.Buildings.Where(b => b.StreetSides.Contains(new Vector2(1, 0)) && b.Footprint.Depth >= 18f
                && _city.Blocks.Any(k => k.Kind == BlockKind.Buildings && MathF.Abs(k.Lots.MaxX - b.Footprint.MaxX) < 0.5f && k.Lots.MaxZ > b.Footprint.MaxZ)
                && b.Footprint.MaxZ < L.RoadZ(L.BlocksZ) - 40f && b.Footprint.MinX > L.RoadX(0))
            .MinBy(b => Vector2.Distance(b.Footprint.Center, Vector2.Zero))!;
        float roadX = building.Footprint.MaxX + L.BuildingLine;
        var pose = new Pose2(new Vector3(roadX - L.LaneOffset, 0, building.Footprint.MaxZ + 45f), 180f);
        float steerAt = building.Footprint.Center.Y + 22f + BusCatalog.ByNumber(number).Length * 0.5f;
        var r = Ram(number, pose, 12f, steer: 1f, steerWhen: p => p.Z < steerAt);
        AssertStoppedAtTheSurface(r, "facade", headOn: false);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Driving_up_the_kerb_onto_the_sidewalk_and_back_keeps_the_bus_on_the_ground(int number)
    {
        var L = _city.Layout;
        var pose = SouthboundOn(3, 5);
        var (engine, rig) = CityDriveTests.Scene(_city, number, pose);
        // Lamps stand along the kerb; take them out so the run is about the kerb and the slabs alone.
        foreach (var lamp in engine.Find("CityColliders")!.Transform.Children.Where(c => c.GameObject.Name is "Lamp" or "Shelter" or "StopSign").ToList())
            engine.Destroy(lamp.GameObject);
        var input = engine.Input;
        float minUp = 1, minY = 9, maxY = -9, maxRise = 0;
        bool wentUp = false;
        // Lane, then all four wheels up on the sidewalk (kerb 4 m from the centreline; the sidewalk runs to 10 m),
        // then back down into the lane.
        float lane = pose.Position.X, sidewalk = L.RoadX(3) - 7f;
        (float until, float x)[] plan = { (3f, lane), (9f, sidewalk), (15f, lane) };
        float t = 0;
        foreach (var (until, x) in plan)
            for (; t < until; t += Dt)
            {
                var p = rig.Transform.Position;
                float heading = MathF.Atan2(rig.Transform.Forward.X, -rig.Transform.Forward.Z);   // 0 = south, + = towards +X
                float wantHeading = Math.Clamp((x - p.X) * 0.08f, -0.35f, 0.35f);
                input.SetDeviceAxis(InputState.Vertical, rig.Vehicle!.SpeedKmh > 25f ? 0f : 0.6f);
                input.SetDeviceAxis(InputState.Horizontal, Math.Clamp((heading - wantHeading) * 4f, -1f, 1f));
                engine.Frame(Dt);
                p = rig.Transform.Position;
                minUp = MathF.Min(minUp, rig.Transform.Up.Y);
                minY = MathF.Min(minY, p.Y);
                maxY = MathF.Max(maxY, p.Y);
                maxRise = MathF.Max(maxRise, rig.Body!.Velocity.Y);
                if (rig.Wheels.All(w => w.IsGrounded && w.GroundCollider?.GameObject.Name == "Sidewalk")) wentUp = true;
            }
        Assert.True(wentUp, "the bus never got all its wheels onto the sidewalk");
        Assert.True(minUp > 0.9f, $"tipped to up.y {minUp:0.00}");
        Assert.True(minY > -0.15f, $"sank to {minY:0.00} m");
        Assert.True(maxY < 0.5f && maxRise < 1.5f, $"launched: height {maxY:0.00} m, rising at {maxRise:0.0} m/s");
        Assert.All(rig.Wheels, w => Assert.True(w.IsGrounded, $"{w.GameObject.Name} is off the ground"));
        Assert.True(MathF.Abs(rig.Transform.Position.X - pose.Position.X) < 3f, $"did not come back to the road: x {rig.Transform.Position.X:0.0}");
    }
}
