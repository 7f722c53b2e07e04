/*
 * Tests the way-finding display (route, map line, pin, arrow panel and beacon) without a level
 * around it. Build makes the engine, bus, eye, map and guidance; Follow then puts the bus on a
 * pose and runs one frame, after which a test reads what the guide, line, pin and panel show.
 * ShowStop comes before any reading of the route, because it sets the target. The city comes from
 * PlannerFixture, generated once for the class, while each engine belongs to a single test.
 */
using System.Numerics;
using Busline.Game.Content.City;
using Busline.Game.Content.Scenes;
using Busline.Game.Level.Guidance;
using Busline.Platform.Core;
using Busline.Platform.Rendering;
using Busline.Platform.UI;

namespace Busline.Game.Tests.Level;

/// <summary>The way-finding on a bare scene: a box for a bus, moved by the test along the lanes.</summary>
public class GuidanceDisplayTests : IClassFixture<PlannerFixture>
{
    private readonly CityData _city;

    public GuidanceDisplayTests(PlannerFixture f) => _city = f.City;

    private sealed record Rig(Engine Engine, GameObject Bus, GameObject Eye, StopGuidance Guidance, Camera Map);

    /// <summary>
    /// Order matters here: OverheadMap.Build makes the minimap camera that the lookup after it
    /// finds, and StopGuidance.Build takes that camera. The closing frame gives the new components
    /// one update before a test acts on them.
    /// </summary>
    private Rig Build(Pose2 start)
    {
        var engine = new Engine { RethrowExceptions = true };
        engine.Register(_city);
        var bus = engine.CreateObject("Bus");
        Place(bus, start);
        var eye = engine.CreateObject("Eye");
        eye.AddComponent<Camera>();
        var canvas = UIFactory.CreateCanvas(engine, "Hud");
        OverheadMap.Build(engine, bus, canvas, new Vector2(-24, 124));
        var map = engine.Find("MinimapCamera")!.GetComponent<Camera>()!;
        var g = StopGuidance.Build(engine, _city, bus.Transform, eye.Transform, map, canvas);
        engine.Frame(1 / 60f);
        return new Rig(engine, bus, eye, g, map);
    }

    private static void Place(GameObject go, Pose2 p)
    {
        go.Transform.Position = p.Position;
        // Yaw is in degrees and is turned into radians here. Yaw 0 faces +Z and 90 faces +X, which
        // matches the Atan2(d.X, d.Z) used by the tests: a direction of (1, 0, 0) gives 90.
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, p.Yaw * MathF.PI / 180f);
    }

    private static void Follow(Rig r, Pose2 p)
    {
        Place(r.Bus, p);
        // The eye rides 12 m behind the bus and 5 m above it, looking the same way. The frame runs
        // last, so the guidance has seen the new pose by the time this returns.
        r.Eye.Transform.Position = p.Position - p.Forward * 12f + Vector3.UnitY * 5f;
        r.Eye.Transform.Rotation = r.Bus.Transform.Rotation;
        r.Engine.Frame(1 / 60f);
    }

    [Fact]
    public void Driving_along_the_route_counts_the_distance_down_without_replanning()
    {
        var stop = _city.StopSites[12];
        var r = Build(_city.StartPose);
        r.Guidance.ShowStop(stop);
        var guide = r.Guidance.Guide!;
        var route = guide.Route!;
        Assert.True(route.Found);
        float total = route.Length;
        int plans = guide.Replans;
        int drawn0 = -1;
        // Stopping 5 m short keeps the look-ahead point at s + 1 on the route. With steps of 4 m,
        // the last pose is more than 5 m and at most 9 m from the stop, which is near enough for
        // the panel to show its arrival text.
        for (float s = 0; s < total - 5f; s += 4f)
        {
            var p = route.PointAt(s);
            var d = route.PointAt(s + 1f) - p;
            Follow(r, new Pose2(p, MathF.Atan2(d.X, d.Z) * 180f / MathF.PI));
            Assert.Equal(total - s, guide.Remaining, 1f);
            // Taken on the first step only, while nearly the whole route is still ahead, as the
            // figure the shortened line is compared with.
            if (drawn0 < 0) drawn0 = r.Guidance.Line!.DrawnPoints;
        }
        Assert.Equal(plans, guide.Replans);
        // The line on the map keeps only what is still ahead.
        Assert.True(r.Guidance.Line!.DrawnPoints < drawn0, $"{drawn0} -> {r.Guidance.Line.DrawnPoints}, segment {guide.Segment} of {route.Count}");
        Assert.Equal("0 m", GuidanceHud.FormatDistance(0));
        // At the stop the panel says so, and the arrow gives way to the stop's gauge.
        Assert.Equal(GuidanceHud.HereText, r.Guidance.Hud!.DistanceText!.Value);
        Assert.False(r.Guidance.Hud.Arrow!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Leaving_the_route_or_turning_round_plans_a_new_one()
    {
        var stop = _city.StopSites[12];
        var r = Build(_city.StartPose);
        r.Guidance.ShowStop(stop);
        var guide = r.Guidance.Guide!;
        int plans = guide.Replans;

        // Turned round where it stands: a moment later the route goes the other way.
        var back = _city.StartPose with { Yaw = _city.StartPose.Yaw + 180f };
        // Thirty frames at 1/60 s are half a second, too short for a new plan; the next ninety
        // bring it to two seconds, within which exactly one plan must follow. A brief wrong
        // heading therefore does not throw the route away.
        for (int i = 0; i < 30; i++) Follow(r, back);
        Assert.Equal(plans, guide.Replans);
        for (int i = 0; i < 90; i++) Follow(r, back);
        Assert.Equal(plans + 1, guide.Replans);
        var dir = guide.Route!.PointAt(10f) - guide.Route.PointAt(0f);
        // A dot product above 0.9 puts the first ten metres within about 26 degrees of the new
        // heading.
        Assert.True(Vector3.Dot(Vector3.Normalize(dir), back.Forward) > 0.9f);

        // Driven off somewhere else entirely.
        var far = _city.StopSites[30].BusPose;
        for (int i = 0; i < 40; i++) Follow(r, far);
        // The counter runs on from the turn-round, so two means that this jump caused exactly one
        // more plan.
        Assert.Equal(plans + 2, guide.Replans);
        Assert.True(Vector3.Distance(guide.Route!.PointAt(0), far.Position) < 1f);
    }

    /// <summary>
    /// Rounding comes before the choice of unit: 994 rounds to 990 and stays in metres, while 996
    /// rounds to 1000 and reads as 1.0 km. Long distances stop at 9.9 km, and NaN reads as zero.
    /// </summary>
    [Theory]
    // metres, shown
    [InlineData(0f, "0 m")]
    [InlineData(4f, "0 m")]
    [InlineData(346f, "350 m")]
    [InlineData(994f, "990 m")]
    [InlineData(996f, "1.0 km")]
    [InlineData(1260f, "1.3 km")]
    [InlineData(25000f, "9.9 km")]
    [InlineData(float.NaN, "0 m")]
    public void Distances_read_in_tens_of_metres_then_tenths_of_a_kilometre(float metres, string shown) =>
        Assert.Equal(shown, GuidanceHud.FormatDistance(metres));

    [Fact]
    public void The_arrow_points_where_the_route_turns_and_the_pin_waits_on_the_map_edge()
    {
        var r = Build(_city.StartPose);
        var hud = r.Guidance.Hud!;
        var pin = r.Guidance.Pin!;
        // A stop far off: the pin is on the edge of the map, in the stop's direction.
        var far = _city.StopSites.MaxBy(s => Vector3.Distance(s.BusPose.Position, _city.StartPose.Position))!;
        r.Guidance.ShowStop(far);
        Follow(r, _city.StartPose);
        Assert.True(pin.OnEdge);
        var off = pin.Transform.Position - _city.StartPose.Position;
        float half = r.Map.OrthographicSize;
        // The offset is measured along the right and forward of the bus, so the square it must
        // stay in turns with the bus. The orthographic size is half the height of the view, hence
        // the limit on either side of the centre.
        Assert.True(MathF.Abs(Vector3.Dot(off, _city.StartPose.Right)) <= half && MathF.Abs(Vector3.Dot(off, _city.StartPose.Forward)) <= half);
        // Height is left out, and 0.99 allows about 8 degrees between the pin's direction and the
        // stop's.
        Assert.True(Vector2.Dot(Vector2.Normalize(new Vector2(off.X, off.Z)),
            Vector2.Normalize(new Vector2(far.BusPose.Position.X - _city.StartPose.Position.X, far.BusPose.Position.Z - _city.StartPose.Position.Z))) > 0.99f);

        // A stop just ahead in the same lane: straight on, and the pin sits on it.
        var guide = r.Guidance.Guide!;
        var stop = _city.StopSites[5];
        var before = new Pose2(stop.BusPose.Position - stop.BusPose.Forward * 40f, stop.BusPose.Yaw);
        // The bus is moved before ShowStop so that the route is planned from the new place; the
        // second Follow lets the arrow and pin take up the new stop.
        Follow(r, before);
        r.Guidance.ShowStop(stop);
        Follow(r, before);
        Assert.InRange(hud.ArrowAngle, -3f, 3f);
        Assert.False(pin.OnEdge);
        Assert.True(Vector2.Distance(new Vector2(pin.Transform.Position.X, pin.Transform.Position.Z), new Vector2(stop.BusPose.Position.X, stop.BusPose.Position.Z)) < 0.1f);

        // The route through a right turn: with the bus near the junction the arrow leans right.
        var route = guide.Route!;
        // The modulo keeps the index inside the list for stops near its end. The route is read
        // again afterwards because the target has changed.
        guide.SetTarget(_city.StopSites[(stop.Id + 9) % _city.StopSites.Count]);
        route = guide.Route!;
        bool sawRight = false, sawLeft = false;
        for (float s = 0; s < route.Length - 30f; s += 3f)
        {
            var p = route.PointAt(s);
            var d = route.PointAt(s + 1f) - p;
            Follow(r, new Pose2(p, MathF.Atan2(d.X, d.Z) * 180f / MathF.PI));
            if (hud.ArrowAngle > 20f) sawRight = true;
            if (hud.ArrowAngle < -20f) sawLeft = true;
        }
        // A lean of more than 20 degrees to either side is enough, since the way the route bends
        // depends on the generated city.
        Assert.True(sawRight || sawLeft, "the arrow never leaned into a turn");
    }

    [Fact]
    public void Hiding_the_stop_hides_the_line_pin_and_panel()
    {
        var r = Build(_city.StartPose);
        r.Guidance.ShowStop(_city.StopSites[3]);
        Follow(r, _city.StartPose);
        Assert.True(r.Guidance.Pin!.Icon!.ActiveSelf);
        // A null stop switches the guidance off. The frame after it lets the pin, line and arrow
        // react before they are read.
        r.Guidance.ShowStop(null);
        Follow(r, _city.StartPose);
        Assert.False(r.Guidance.Pin.Icon.ActiveSelf);
        Assert.False(r.Guidance.Line!.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(r.Guidance.Hud!.Arrow!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_far_beacon_is_drawn_nearer_at_the_same_apparent_size()
    {
        var engine = new Engine { RethrowExceptions = true };
        var stop = _city.StopSites[0];
        var beacon = StopBeacon.Build(engine, stop.BusPose, 12f, StopGuidance.StopColor);
        var eye = engine.CreateObject("Eye");
        beacon.Viewer = eye.Transform;
        eye.Transform.Position = stop.BusPose.Position + new Vector3(0, 5, 100);
        engine.Frame(1 / 60f);
        Assert.Equal(stop.BusPose.Position, beacon.Column!.Transform.Position);
        Assert.Equal(1f, beacon.Opacity);
        eye.Transform.Position = stop.BusPose.Position + new Vector3(0, 0, 720);
        engine.Frame(1 / 60f);
        // Seen from 720 m, the column is drawn 360 m away at half scale. 360 / 720 = 0.5, so it
        // fills the same angle as a full-size column at the stop.
        Assert.Equal(0.5f, beacon.Column.Transform.LocalScale.X, 3);
        Assert.Equal(360f, Vector3.Distance(beacon.Column.Transform.Position, eye.Transform.Position), 1f);

        // Driving into the stop: the column fades and goes, the frame on the road stays.
        eye.Transform.Position = stop.BusPose.Position + new Vector3(0, 5, 30);
        engine.Frame(1 / 60f);
        Assert.InRange(beacon.Opacity, 0.2f, 0.5f);
        eye.Transform.Position = stop.BusPose.Position + new Vector3(0, 5, 10);
        engine.Frame(1 / 60f);
        Assert.False(beacon.Column.ActiveSelf);
        Assert.True(beacon.Frame!.ActiveSelf);
        // Driving away again must undo the fade: the column was only made inactive, and it has to
        // come back at full opacity.
        eye.Transform.Position = stop.BusPose.Position + new Vector3(0, 5, 100);
        engine.Frame(1 / 60f);
        Assert.True(beacon.Column.ActiveSelf);
        Assert.Equal(1f, beacon.Opacity);
    }

    [Fact]
    public void Following_the_route_allocates_nothing_per_frame()
    {
        var stop = _city.StopSites[12];
        var r = Build(_city.StartPose);
        r.Guidance.ShowStop(stop);
        var route = r.Guidance.Guide!.Route!;
        var poses = new Pose2[60];
        // The poses are worked out before counting starts, so that only the frames are measured.
        // They are 3 m apart, which needs a route of at least 178 m for the last look-ahead point.
        for (int i = 0; i < poses.Length; i++)
        {
            var p = route.PointAt(i * 3f);
            var d = route.PointAt(i * 3f + 1f) - p;
            poses[i] = new Pose2(p, MathF.Atan2(d.X, d.Z) * 180f / MathF.PI);
        }
        // One uncounted frame on the route takes any first-use allocations out of the measurement.
        Follow(r, poses[0]);
        // This counter covers the current thread only, so tests running on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var p in poses) Follow(r, p);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
