/*
 * Checks the geometry of passengers walking between the pavement and the bus, for each of the
 * three buses. The boarding and alighting chains are points in the bus's own space, with +X
 * towards the kerb and +Z forward; the tests check them against the body and its doors, then place
 * them at every stop site of the city. The last test does the same for the spots where passengers
 * wait. The city comes from a class fixture, so the tests share one.
 */
using System.Numerics;
using Busline.Game.Content.City;
using Busline.Game.Content.Vehicles;
using Busline.Game.Level;
using Busline.Platform.Core;

namespace Busline.Game.Tests.Level;

public class StopsChainTests : IClassFixture<PlannerFixture>
{
    private readonly CityData _city;

    public StopsChainTests(PlannerFixture f) => _city = f.City;

    public static TheoryData<int> Buses => new() { 1, 2, 3 };

    [Theory]
    [MemberData(nameof(Buses))]
    public void The_chains_go_through_the_doors_and_start_and_end_on_the_pavement(int number)
    {
        var d = BusCatalog.ByNumber(number);
        var board = BusBuilder.BoardingPoints(d);
        var alight = BusBuilder.AlightingPoints(d);
        // Each chain is paired with the middle of the door it has to use, as boarding and
        // alighting have separate door positions.
        foreach (var (chain, door) in new[] { (board, d.FrontDoorZ), (alight, BusBuilder.AlightingDoorZ(d)) })
        {
            for (int k = 0; k + 1 < chain.Length; k++)
            {
                Assert.True(Vector3.Distance(chain[k], chain[k + 1]) >= 0.9f, $"bus {number}: points {k} and {k + 1} too close");
                // Crossing the body's side only through the door opening.
                var a = chain[k]; var b = chain[k + 1];
                // The product is negative only when the two points lie on opposite sides of the
                // body's kerb-side wall.
                if ((a.X - d.HalfWidth) * (b.X - d.HalfWidth) < 0)
                {
                    // Finds where the step meets the wall. With a half width of 1.25, a step from
                    // X 2.25 to 0.25 gives t = 0.5, so z is halfway between the two points.
                    float t = (d.HalfWidth - a.X) / (b.X - a.X);
                    float z = a.Z + (b.Z - a.Z) * t;
                    // The crossing must keep 0.25 m away from either edge of the door opening.
                    Assert.InRange(z, door - d.DoorWidth / 2 + 0.25f, door + d.DoorWidth / 2 - 0.25f);
                }
            }
            // Never through the other side of the bus.
            Assert.All(chain, p => Assert.True(p.X > -d.HalfWidth + 0.4f));
        }
        // Boarding ends inside, on the floor; alighting starts there.
        Assert.True(board[^1].X < d.HalfWidth - 0.5f && MathF.Abs(board[^1].Y - d.FloorHeight) < 1e-3f);
        Assert.True(alight[0].X < d.HalfWidth - 0.5f && MathF.Abs(alight[0].Y - d.FloorHeight) < 1e-3f);

        // With the bus standing at a stop, the outer ends are on the pavement between the kerb and the buildings.
        var L = _city.Layout;
        foreach (var s in _city.StopSites)
        {
            // Boarding begins outside and alighting finishes there, so the outer ends are the
            // first point of one chain and the last of the other.
            foreach (var p in new[] { board[0], alight[^1] })
            {
                // p.X counts from the middle of the bus, which stands LaneOffset away from the
                // centreline.
                float across = p.X + L.LaneOffset; // from the road's centreline
                Assert.InRange(across, L.RoadHalfWidth + 0.2f, L.BuildingLine - 0.5f);
                var world = s.BusPose.Position + s.BusPose.Right * p.X + s.BusPose.Forward * p.Z;
                Assert.DoesNotContain(_city.Lamps, l => Vector2.Distance(new(l.Position.X, l.Position.Z), new(world.X, world.Z)) < 0.6f);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void A_built_bus_carries_its_chains_switched_off(int number)
    {
        var engine = new Engine { RethrowExceptions = true };
        var bus = BusBuilder.Build(engine, BusCatalog.ByNumber(number));
        var rig = bus.GetComponent<BusRig>()!;
        // Compares order as well as position, since passengers depend on the waypoints matching
        // the computed chain point by point.
        Assert.Equal(BusBuilder.BoardingPoints(rig.Design), rig.PassengerWaypointsIn.Select(t => t.LocalPosition));
        Assert.Equal(BusBuilder.AlightingPoints(rig.Design), rig.PassengerWaypointsOut.Select(t => t.LocalPosition));
        Assert.False(rig.PassengerInParent!.ActiveSelf);
        Assert.False(rig.PassengerOutParent!.ActiveSelf);
        Assert.All(rig.PassengerWaypointsIn, t => Assert.Same(rig.PassengerInParent.Transform, t.Parent));
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void Waiting_spots_are_near_the_door_with_a_clear_walk_to_it_and_clear_of_the_bus(int number)
    {
        var d = BusCatalog.ByNumber(number);
        var first = BusBuilder.BoardingPoints(d)[0];
        static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
        foreach (var s in _city.StopSites)
        {
            // Turns a point in the bus's space into a world position, with the bus's pose at the
            // stop as the origin.
            Vector3 World(Vector3 local) => s.BusPose.Position + s.BusPose.Right * local.X + s.BusPose.Forward * local.Z + Vector3.UnitY * local.Y;
            var door = World(first);
            // The shelter, in the stop's own space (bus forward +Z, kerb side +X), a little wider than its walls.
            var sh = s.Shelter.Position - s.BusPose.Position;
            // The offset is projected on the bus's right and forward axes, so the rectangle can be
            // compared with spots in bus space.
            var shelter = Rect2.FromCenter(new(Vector3.Dot(sh, s.BusPose.Right), Vector3.Dot(sh, s.BusPose.Forward)), 1.7f + 0.6f, 5.2f + 0.6f);
            for (int i = 0; i < 4; i++)
            {
                // WaitingSpot takes the door point as Z, X, Y, not in the usual order.
                var spot = BusStop.WaitingSpot(i, first.Z, first.X, first.Y);
                Assert.InRange(Vector2.Distance(new(spot.X, spot.Z), new(first.X, first.Z)), 0.8f, 4f);
                Assert.True(spot.X > d.HalfWidth + 1f, $"bus {number}, stop {s.Id}: spot {i} is by the bus");
                var a = Flat(World(spot)); var b = Flat(door);
                // The sign and the lamps are in world space, so the walk is measured there as a
                // flat line from the spot to the first boarding point.
                Assert.True(Geometry.DistancePointSegment(Flat(s.SignPosition), a, b) > 0.5f, $"stop {s.Id}: the sign is in the way of spot {i}");
                Assert.DoesNotContain(_city.Lamps, l => Geometry.DistancePointSegment(Flat(l.Position), a, b) < 0.6f);
                // The shelter is a rectangle in bus space, so the walk is sampled there, at points
                // a tenth of its length apart.
                for (float t = 0; t <= 1f; t += 0.1f)
                {
                    var q = Vector3.Lerp(spot, first, t);
                    Assert.False(shelter.Contains(new Vector2(q.X, q.Z)), $"stop {s.Id}: the shelter is in the way of spot {i}");
                }
            }
        }
    }
}
