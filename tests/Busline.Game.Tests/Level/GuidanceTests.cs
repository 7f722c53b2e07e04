/*
 * Tests the route planner on the generated city: that stops can be reached, that routes keep to
 * lanes running their way, and that lengths and distances along a route agree. A test takes an
 * empty route from NewRoute, and Plan fills it from a pose, or a position and heading, to a stop.
 * The test then reads its points, length and end. The helpers OnLaneRunning and InJunction judge a
 * point against the lane graph and the city layout, separately from the route. City and planner
 * are made once by PlannerFixture and shared by the tests of the class.
 */
using System.Numerics;
using Busline.Game.Content.City;
using Busline.Game.Level.Guidance;
using Busline.Game.Tests.Content;

namespace Busline.Game.Tests.Level;

/// <summary>
/// Makes the city and its planner once for each test class that uses it. The City initialiser runs
/// before the constructor body, so the planner always gets a finished city.
/// </summary>
public sealed class PlannerFixture
{
    public CityData City { get; } = CityGenerator.Generate();
    public RoutePlanner Planner { get; }
    public PlannerFixture() => Planner = RoutePlanner.For(City);
}

public class GuidanceTests : IClassFixture<PlannerFixture>
{
    private readonly CityData _city;
    private readonly RoutePlanner _planner;

    public GuidanceTests(PlannerFixture f)
    {
        _city = f.City;
        _planner = f.Planner;
    }

    /// <summary>
    /// Drops the height: the Y of the result holds the world's Z. Junction centres use the same
    /// layout, which is why InJunction compares p.Z with Center.Y.
    /// </summary>
    private static Vector2 XZ(Vector3 v) => new(v.X, v.Z);

    /// <summary>True when the point lies on the centre of a lane running along <paramref name="dir"/>.</summary>
    private bool OnLaneRunning(Vector3 p, Vector2 dir, float tolerance)
    {
        var g = _planner.Graph;
        for (int i = 0; i < g.LaneCount; i++)
        {
            var d = XZ(g.LaneDirection(i));
            // Lanes more than about 8 degrees off are skipped. The oncoming lane gives -1 and a
            // crossing one 0, so a route on the wrong side of the road finds no match.
            if (Vector2.Dot(d, dir) < 0.99f) continue;
            if (Geometry.DistancePointSegment(XZ(p), XZ(g.LaneStart(i)), XZ(g.LaneEnd(i))) < tolerance) return true;
        }
        return false;
    }

    private bool InJunction(Vector3 p)
    {
        // A junction is a square reaching BuildingLine to each side of its centre; the extra
        // centimetre counts points on its edge as inside.
        float box = _city.Layout.BuildingLine + 0.01f;
        foreach (var j in _city.Junctions)
            if (MathF.Abs(p.X - j.Center.X) <= box && MathF.Abs(p.Z - j.Center.Y) <= box) return true;
        return false;
    }

    [Fact]
    public void Every_stop_reaches_every_other_stop_keeping_right()
    {
        var route = _planner.NewRoute();
        var stops = _city.StopSites;
        // Every third stop serves as a start and is paired with every other stop as a goal, which
        // keeps the number of plans down while still reaching each stop.
        for (int a = 0; a < stops.Count; a += 3)
        for (int b = 0; b < stops.Count; b++)
        {
            if (a == b) continue;
            Assert.True(_planner.Plan(stops[a].BusPose, stops[b], route), $"no route {a} -> {b}");
            float straight = Vector2.Distance(XZ(stops[a].BusPose.Position), XZ(stops[b].BusPose.Position));
            // No route can be shorter than the straight line; the 0.1 m only absorbs rounding.
            Assert.True(route.Length >= straight - 0.1f, $"{a} -> {b}: {route.Length} < {straight}");
            Assert.Equal(stops[b].BusPose.Position, route.End);
            // Every straight stretch outside a junction runs along a lane in its own driving direction.
            for (int k = 0; k + 1 < route.Count; k++)
            {
                var p = route[k]; var q = route[k + 1];
                // Pieces under a metre are passed over, as their direction says little. Longer
                // ones are judged at their middle, unless that lies in a junction, where a turn
                // need not follow a lane.
                if (Vector3.Distance(p, q) < 1f) continue;
                var mid = (p + q) * 0.5f;
                if (InJunction(mid)) continue;
                Assert.True(OnLaneRunning(mid, Vector2.Normalize(XZ(q - p)), 0.05f), $"{a} -> {b}: segment {k} at {mid} is not in a lane running its way");
            }
        }
    }

    [Fact]
    public void A_stop_ahead_in_the_same_lane_is_straight_on_and_one_just_passed_means_going_round()
    {
        var route = _planner.NewRoute();
        var stop = _city.StopSites[5];
        var f = stop.BusPose.Forward;
        var before = new Pose2(stop.BusPose.Position - f * 40f, stop.BusPose.Yaw);
        Assert.True(_planner.Plan(before, stop, route));
        Assert.Equal(40f, route.Length, 0.05f);
        // Two points, the start and the stop, show that the route is one straight piece with no
        // detour.
        Assert.Equal(2, route.Count);

        // Five metres past the stop with the same heading: the route may not reverse, so it has to
        // come round again.
        var after = new Pose2(stop.BusPose.Position + f * 5f, stop.BusPose.Yaw);
        Assert.True(_planner.Plan(after, stop, route));
        // Round the block at least: four sides less the five metres already past.
        Assert.True(route.Length > 3 * (_city.Layout.BlockPitch - 2 * _city.Layout.BuildingLine), $"{route.Length}");
    }

    [Fact]
    public void A_bus_on_the_wrong_side_is_routed_from_the_lane_it_should_be_in()
    {
        var route = _planner.NewRoute();
        var stop = _city.StopSites[7];
        var f = stop.BusPose.Forward; var r = stop.BusPose.Right;
        // 30 m before the stop, in the opposite lane but heading the stop's way.
        var wrongSide = new Pose2(stop.BusPose.Position - f * 30f - r * _city.Layout.LaneWidth, stop.BusPose.Yaw);
        Assert.True(_planner.Plan(wrongSide, stop, route));
        // The heading chooses the lane, not the side of the road the bus is on. The route starts
        // at the matching spot in the stop's lane, so its length is 30 m and leaves out the step
        // across.
        Assert.Equal(30f, route.Length, 0.05f);
        Assert.True(Vector3.Distance(route[0], stop.BusPose.Position - f * 30f) < 0.05f);

        // The same spot facing the other way drives on in that direction and comes back round.
        var turnedRound = new Pose2(wrongSide.Position, stop.BusPose.Yaw + 180f);
        Assert.True(_planner.Plan(turnedRound, stop, route));
        // Only the heading has changed, yet the length goes from 30 m to over 200 m, because the
        // lane now runs away from the stop.
        Assert.True(route.Length > 200f, $"{route.Length}");
        Assert.True(OnLaneRunning(route.PointAt(2f), XZ(-f), 0.05f));
    }

    [Fact]
    public void A_bus_inside_a_junction_finishes_its_turn()
    {
        var route = _planner.NewRoute();
        var g = _planner.Graph;
        // The middle of some right turn, heading along it.
        int turn = -1;
        for (int t = 0; t < g.TurnCount && turn < 0; t++)
        {
            var d0 = g.LaneDirection(g.TurnFrom(t)); var d1 = g.LaneDirection(g.TurnTo(t));
            // Turning from +Z to +X gives 0 * 0 - 1 * 1 = -1 and passes; from +Z to -X gives +1,
            // and straight on gives 0.
            if (d0.X * d1.Z - d0.Z * d1.X < -0.9f) turn = t; // clockwise seen from above: a right turn
        }
        Assert.True(turn >= 0);
        var mid = g.TurnPoint(turn, LaneGraph.TurnPoints / 2);
        // The heading runs from the middle point of the curve to the next one, so it follows the
        // turn and not either of its lanes.
        var heading = g.TurnPoint(turn, LaneGraph.TurnPoints / 2 + 1) - mid;
        var place = _planner.Locate(mid, heading);
        Assert.True(place.OnTurn);
        Assert.Equal(turn, place.Index);
        var stop = _city.StopSites[0];
        Assert.True(_planner.Plan(mid, heading, stop.Id, route));
        // The route goes on into the turn's lane.
        int next = g.TurnTo(turn);
        // The straight distance to the lane's start plus 3 m aims beyond the end of the curve. A
        // point that still falls inside the junction box is accepted as well.
        var lanePoint = route.PointAt(Vector3.Distance(mid, g.LaneStart(next)) + 3f);
        Assert.True(Geometry.DistancePointSegment(XZ(lanePoint), XZ(g.LaneStart(next)), XZ(g.LaneEnd(next))) < 0.5f
            || InJunction(lanePoint));
    }

    [Fact]
    public void Route_lengths_add_up_and_a_stop_to_itself_is_zero()
    {
        var route = _planner.NewRoute();
        var a = _city.StopSites[3]; var b = _city.StopSites[20];
        float len = _planner.RouteLength(a, b, route);
        Assert.True(float.IsFinite(len) && len > 0);
        float sum = 0;
        for (int k = 1; k < route.Count; k++) sum += Vector3.Distance(route[k - 1], route[k]);
        // RouteLength also fills the route it is given, so the sum of its pieces can be checked
        // against the returned length.
        Assert.Equal(sum, len, 0.01f);
        // The same stop at both ends gives zero, not a trip round the block.
        Assert.Equal(0f, _planner.RouteLength(a, a, route));
    }

    [Fact]
    public void Stops_lie_on_their_lanes_in_their_direction()
    {
        foreach (var s in _city.StopSites)
        {
            var place = _planner.StopPlace(s.Id);
            // Index numbers a turn when OnTurn is true and a lane otherwise, so this must hold
            // before the index is used to look up a lane.
            Assert.False(place.OnTurn);
            Assert.True(Vector3.Distance(place.Point, s.BusPose.Position) < 0.05f, $"stop {s.Id}");
            Assert.True(Vector3.Dot(_planner.Graph.LaneDirection(place.Index), s.BusPose.Forward) > 0.99f);
        }
    }

    [Fact]
    public void Following_a_route_reads_distance_along_it_and_how_far_off_it_the_bus_is()
    {
        var route = _planner.NewRoute();
        var a = _city.StopSites[2]; var b = _city.StopSites[30];
        Assert.True(_planner.Plan(a.BusPose, b, route));
        // The hint is passed by reference and kept between calls, so one variable belongs to one
        // route being followed.
        int hint = 0;
        float along = route.Length * 0.4f;
        var p = route.PointAt(along);
        Assert.Equal(along, route.Locate(p, ref hint, out float off), 0.05f);
        Assert.True(off < 0.05f);
        // The cross product of up and the unit direction is a level unit vector at right angles to
        // the route, so the point lies 9 m to its side.
        var sideways = p + new Vector3(0, 0, 0) + Vector3.Cross(Vector3.UnitY, Vector3.Normalize(route.PointAt(along + 1) - p)) * 9f;
        route.Locate(sideways, ref hint, out off);
        Assert.InRange(off, 8.5f, 9.5f);
    }

    [Fact]
    public void Replanning_allocates_nothing()
    {
        var route = _planner.NewRoute();
        var stops = _city.StopSites;
        // Planned once before counting, so that first-use allocations are left out.
        _planner.Plan(stops[0].BusPose, stops[1], route);
        int hint = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 50; k++)
        {
            var from = stops[k % stops.Count].BusPose;
            // Starts 3 m past a stop and spreads the goals over the city: k = 0 goes from stop 0
            // to 3, and k = 1 from 1 to 10. The modulo keeps both indices in range.
            _planner.Plan(from.Position + from.Forward * 3f, from.Forward, stops[(k * 7 + 3) % stops.Count].Id, route);
            route.Locate(route.PointAt(route.Length * 0.5f), ref hint, out _);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
