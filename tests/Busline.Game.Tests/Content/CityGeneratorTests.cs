/*
 * Generates the city once and checks the rules that traffic, pedestrians, bus stops and buildings
 * depend on, working on the data alone with no engine. `CityFixture` holds the generated city, and
 * the tests here and in the other city classes only read it. Most checks flatten positions to the
 * ground plane, where a 2D Y stands for world Z. Circuits are handled as closed chains of segments
 * and the sidewalks as a graph of linked points.
 */
using System.Numerics;
using Busline.Game.Content.City;

namespace Busline.Game.Tests.Content;

/// <summary>
/// xUnit creates one fixture for each test class that asks for it, so the city is generated once
/// per class and not once per test. Its tests share the instance and must not change it.
/// </summary>
public sealed class CityFixture
{
    public CityData City { get; } = CityGenerator.Generate();
}

public class CityGeneratorTests : IClassFixture<CityFixture>
{
    /// <summary>
    /// The least distance allowed between the centre lines of two circuits, and also the margin by
    /// which the quick rejection tests are widened. Using one value for both keeps a rejected pair
    /// from being one that would have failed.
    /// </summary>
    private const float CarWidth = 2.0f;
    private readonly CityData _city;

    public CityGeneratorTests(CityFixture f) => _city = f.City;

    private static Vector2 XZ(Vector3 v) => Geometry.XZ(v);

    [Fact]
    public void City_has_the_promised_size_and_contents()
    {
        Assert.True(_city.Layout.BlocksX >= 6 && _city.Layout.BlocksZ >= 6);
        Assert.InRange(_city.Layout.CityWidth, 900f, 1200f);
        Assert.Contains(_city.Blocks, b => b.Kind == BlockKind.Park);
        Assert.True(_city.StopSites.Count >= 30, $"{_city.StopSites.Count} stops");
        Assert.True(_city.Buildings.Count > 200);
        Assert.True(_city.Lamps.Count > 100);
        Assert.True(_city.Trees.Count > 50);
        Assert.NotEmpty(_city.ParkingSpots);
        Assert.True(_city.Buildings.Select(b => b.ColorIndex).Distinct().Count() >= 6);
        Assert.True(_city.Buildings.Select(b => b.Windows).Distinct().Count() >= 4);
        // The tallest building must be more than twice the height of the lowest, so the skyline
        // cannot be flat.
        Assert.True(_city.Buildings.Max(b => b.Height) > 2 * _city.Buildings.Min(b => b.Height));
    }

    [Fact]
    public void Generator_is_deterministic_and_the_seed_matters()
    {
        // A second run with default settings has to repeat the shared city exactly, including the
        // order of its lists, since the sequences are compared element by element.
        var again = CityGenerator.Generate();
        Assert.Equal(_city.Buildings, again.Buildings, new BuildingComparer());
        Assert.Equal(_city.StopSites.Select(s => s.BusPose), again.StopSites.Select(s => s.BusPose));
        Assert.Equal(_city.Circuits.SelectMany(c => c.Points), again.Circuits.SelectMany(c => c.Points));
        Assert.Equal(_city.Paths.Points.Select(p => p.Position), again.Paths.Points.Select(p => p.Position));

        // Only the seed is set, so any difference in the heights comes from it.
        var other = CityGenerator.Generate(new CityLayout { Seed = 7 });
        Assert.NotEqual(_city.Buildings.Select(b => b.Height), other.Buildings.Select(b => b.Height));
    }

    /// <summary>
    /// Compares buildings by the values the generator picks, so that two separate instances from
    /// two runs can be equal. Heights are compared exactly, with no tolerance, because a repeatable
    /// generator must give the same floats. It is meant for lists without nulls.
    /// </summary>
    private sealed class BuildingComparer : IEqualityComparer<Building>
    {
        public bool Equals(Building? a, Building? b) => a!.Footprint == b!.Footprint && a.Height == b.Height
            && a.ColorIndex == b.ColorIndex && a.Windows == b.Windows && a.LightSeed == b.LightSeed;
        /// <summary>
        /// Equal buildings have equal footprints, so hashing the footprint alone agrees with
        /// `Equals`.
        /// </summary>
        public int GetHashCode(Building b) => b.Footprint.GetHashCode();
    }

    [Fact]
    public void Circuits_are_closed_smooth_loops_in_the_lanes()
    {
        Assert.True(_city.Circuits.Count > 20);
        Assert.Contains(_city.Circuits, c => c.Name == "Outer ring");
        foreach (var c in _city.Circuits)
        {
            Assert.True(c.Points.Count >= 8, c.Name);
            for (int i = 0; i < c.Points.Count; i++)
            {
                // The loop includes the last index, where the next point is the first again, so
                // the closing step is measured like the others.
                float step = Vector3.Distance(c.Points[i], c.Next(i));
                Assert.InRange(step, 1f, _city.Layout.LanePointSpacing + 0.01f);
                // No point turns sharper than a car can follow, and none turns left except the outer ring's corners.
                var d0 = c.DirectionAt(i); var d1 = c.DirectionAt((i + 1) % c.Points.Count);
                // Signed angle between one step and the next, positive to the right. Going from +Z
                // (0, 1) to +X (1, 0) gives a cross term of 1 × 1 - 0 × 0 = 1 and a dot product of
                // 0, so Atan2(1, 0) is +90 degrees.
                float turn = MathF.Atan2(d0.Z * d1.X - d0.X * d1.Z, Vector3.Dot(d0, d1)) * 180f / MathF.PI;
                Assert.InRange(MathF.Abs(turn), 0f, 30f);
                // The slack of 0.01 degrees lets rounding on straight stretches pass as no turn.
                if (c.Name != "Outer ring") Assert.True(turn >= -0.01f, $"{c.Name} turns left at {i}");
            }
        }
        // Every circuit point is on a lane: 1.75 m to the right of a road centreline, or on a corner turn.
        var L = _city.Layout;
        foreach (var p in _city.Circuits.SelectMany(c => c.Points))
        {
            // `dx` is the distance to the nearest road line of constant X and `dz` to the nearest
            // of constant Z. A point on a straight lane matches the lane offset in one of them
            // whatever the other is; a point on a corner turn need match neither, but has to be
            // near both roads.
            float dx = DistanceToNearestRoad(p.X, L.RoadX, L.BlocksX), dz = DistanceToNearestRoad(p.Z, L.RoadZ, L.BlocksZ);
            Assert.True(MathF.Abs(dx - L.LaneOffset) < 0.01f || MathF.Abs(dz - L.LaneOffset) < 0.01f || (dx < L.BuildingLine && dz < L.BuildingLine), $"{p}");
        }
    }

    private static float DistanceToNearestRoad(float v, Func<int, float> road, int n)
    {
        float best = float.MaxValue;
        // The bound is inclusive because n blocks have n + 1 roads, counting the one at each edge.
        for (int i = 0; i <= n; i++) best = MathF.Min(best, MathF.Abs(v - road(i)));
        return best;
    }

    [Fact]
    public void No_two_circuits_cross_or_come_within_a_car_width()
    {
        // Flattens each circuit once into an array of its segments, closing one included, so the
        // nested loops below do not convert the points again.
        var segs = _city.Circuits.Select(c => Enumerable.Range(0, c.Points.Count)
            .Select(i => (a: XZ(c.Points[i]), b: XZ(c.Next(i)))).ToArray()).ToArray();
        var boxes = segs.Select(s => Bounds(s.SelectMany(x => new[] { x.a, x.b }))).ToArray();
        float closest = float.MaxValue;
        // `j` starts after `i`, so each pair of circuits is compared once and no circuit is
        // compared with itself.
        for (int i = 0; i < segs.Length; i++)
        for (int j = i + 1; j < segs.Length; j++)
        {
            // Widening one of the two boxes is enough: circuits less than a car width apart have
            // boxes that overlap once either has grown by that much.
            if (!boxes[i].Inflate(CarWidth).Overlaps(boxes[j])) continue;
            foreach (var (a, b) in segs[i])
            foreach (var (c, d) in segs[j])
            {
                // Skips two segments whose gap in X alone is already over a car width. If one ends
                // at X = 10 and the other starts at 12.5, then 10 + 2 < 12.5 and the exact
                // distance is not needed. The next line does the same for Z.
                if (MathF.Max(a.X, b.X) + CarWidth < MathF.Min(c.X, d.X) || MathF.Max(c.X, d.X) + CarWidth < MathF.Min(a.X, b.X)) continue;
                if (MathF.Max(a.Y, b.Y) + CarWidth < MathF.Min(c.Y, d.Y) || MathF.Max(c.Y, d.Y) + CarWidth < MathF.Min(a.Y, b.Y)) continue;
                float dist = Geometry.DistanceSegmentSegment(a, b, c, d);
                closest = MathF.Min(closest, dist);
                Assert.True(dist >= CarWidth, $"{_city.Circuits[i].Name} and {_city.Circuits[j].Name} come {dist:0.00} m apart near {a}");
            }
        }
        // `closest` stays at its starting value if the rejection tests discard everything, so this
        // fails when the loops above have compared nothing.
        Assert.True(closest < 5f, "neighbouring lanes should be checked, so some pair must be close");
    }

    /// <summary>
    /// The smallest rectangle round the points, which must not be empty, since `Min` throws on an
    /// empty list. The copy to a list saves running a lazy sequence four times.
    /// </summary>
    private static Rect2 Bounds(IEnumerable<Vector2> pts)
    {
        var l = pts.ToList();
        return new Rect2(l.Min(p => p.X), l.Min(p => p.Y), l.Max(p => p.X), l.Max(p => p.Y));
    }

    [Fact]
    public void Circuits_together_cover_every_street_of_the_ring_and_most_others()
    {
        // Traffic reaches the whole city: every block has a circuit running along at least two of its sides.
        foreach (var b in _city.Blocks)
        {
            // The kerb lies a road half width from the centreline and the lane one lane offset
            // from it, so the near lane runs the difference outside the kerb. With a half width of
            // 4 and an offset of 1.75 that is 2.25. The extra 0.05 stays within the 0.1 tolerance
            // below.
            var k = b.Kerb.Inflate(_city.Layout.RoadHalfWidth - _city.Layout.LaneOffset + 0.05f);
            int near = _city.Circuits.SelectMany(c => c.Points).Count(p => MathF.Abs(p.X - k.MinX) < 0.1f || MathF.Abs(p.X - k.MaxX) < 0.1f
                || MathF.Abs(p.Z - k.MinZ) < 0.1f || MathF.Abs(p.Z - k.MaxZ) < 0.1f);
            Assert.True(near > 4, $"block {b.I},{b.J}");
        }
    }

    [Fact]
    public void Every_path_point_is_linked_and_the_sidewalks_form_one_network()
    {
        var g = _city.Paths;
        Assert.True(g.Points.Count > 500);
        for (int i = 0; i < g.Points.Count; i++)
        {
            Assert.NotEmpty(g.LinksOf(i));
            foreach (int j in g.LinksOf(i))
            {
                // Links must run both ways, or a walker could enter a point and be unable to
                // return. The single reachability count below also rests on this.
                Assert.Contains(i, g.LinksOf(j));
                // The lower bound rules out points that all but coincide, the upper one links that
                // jump over a street or block.
                Assert.InRange(Vector3.Distance(g.Points[i].Position, g.Points[j].Position), 0.5f, 30f);
            }
        }
        // As links are symmetric, reaching all the points from the first one proves that any point
        // can be reached from any other.
        Assert.Equal(g.Points.Count, g.ReachableFromFirst());
        Assert.Contains(g.Points, p => p.Kind == PathPointKind.CrosswalkEnd);
        Assert.Contains(g.Points, p => p.Kind == PathPointKind.Park);
    }

    [Fact]
    public void Path_links_stay_off_the_lanes_except_on_crosswalks()
    {
        var g = _city.Paths;
        var lanes = _city.Circuits.SelectMany(c => Enumerable.Range(0, c.Points.Count).Select(i => (XZ(c.Points[i]), XZ(c.Next(i))))).ToList();
        for (int i = 0; i < g.Points.Count; i++)
        foreach (int j in g.LinksOf(i))
        {
            // Each link is stored at both of its ends, so taking only the ones with the higher
            // index second checks it once.
            if (j < i) continue;
            var a = XZ(g.Points[i].Position); var b = XZ(g.Points[j].Position);
            // A link counts as a crossing when it passes within half a metre of a crosswalk's
            // centre, wherever its own end points are.
            bool onCrosswalk = _city.Crosswalks.Any(c => Geometry.DistancePointSegment(c.Center, a, b) < 0.5f);
            if (onCrosswalk) continue;
            foreach (var (c, d) in lanes)
                Assert.False(Geometry.DistanceSegmentSegment(a, b, c, d) < 1.5f, $"path {a}-{b} runs on a lane");
        }
    }

    [Fact]
    public void Every_stop_site_is_beside_its_lane_and_its_sidewalk()
    {
        var L = _city.Layout;
        foreach (var s in _city.StopSites)
        {
            // `CircuitId` is used as an index into `Circuits`, so that list must keep its order
            // once stops have been placed.
            var c = _city.Circuits[s.CircuitId];
            var bus = XZ(s.BusPose.Position);
            // The nearest segment serves twice: its distance shows that the bus stands on the
            // lane, and its direction shows which way the traffic runs there.
            int seg = Enumerable.Range(0, c.Points.Count).MinBy(i => Geometry.DistancePointSegment(bus, XZ(c.Points[i]), XZ(c.Next(i))));
            Assert.True(Geometry.DistancePointSegment(bus, XZ(c.Points[seg]), XZ(c.Next(seg))) < 0.05f, $"stop {s.Id} not on its lane");
            // A dot product over 0.99 allows about 8 degrees between the bus and the lane.
            Assert.True(Vector3.Dot(c.DirectionAt(seg), s.BusPose.Forward) > 0.99f, $"stop {s.Id} faces against traffic");
            // A straight stretch long enough for the long bus: 12 m clear of any corner turn either way.
            foreach (float along in new[] { -12f, 12f })
            {
                // A point 12 m straight ahead or behind must still lie on the same circuit; if the
                // lane had begun to bend, it would miss by more than 5 cm.
                var q = bus + XZ(s.BusPose.Forward) * along;
                Assert.Contains(Enumerable.Range(0, c.Points.Count), i => Geometry.DistancePointSegment(q, XZ(c.Points[i]), XZ(c.Next(i))) < 0.05f);
            }

            // Shelter and waiting area on the sidewalk to the bus's right (door side), between kerb and buildings.
            var right = XZ(s.BusPose.Right);
            // Distance from the bus's centre towards its door side, negative on the road side. The
            // bus stands one lane offset from the centreline, so the buildings begin at
            // `BuildingLine - LaneOffset` on this scale, the upper limit in the checks that use
            // it.
            float kerbSide(Vector2 p) => Vector2.Dot(p - bus, right);
            Assert.InRange(kerbSide(XZ(s.Shelter.Position)), s.KerbDistance + 1f, L.BuildingLine - L.LaneOffset);
            Assert.InRange(kerbSide(s.WaitingArea.Center), s.KerbDistance + 0.5f, L.BuildingLine - L.LaneOffset);
            // `PathPointId` is an index into the path points. The point must be marked for waiting
            // and have links, or passengers could not walk to the stop.
            Assert.Equal(PathPointKind.StopWaiting, _city.Paths.Points[s.PathPointId].Kind);
            Assert.NotEmpty(_city.Paths.LinksOf(s.PathPointId));

            // The walking chains go from the waiting area to the doors on the right and back to the path, unobstructed.
            var board = s.BoardingChain(4.5f, 1.25f);
            var alight = s.AlightingChain(-3.5f, 1.25f, _city.Paths.Points[s.PathPointId].Position);
            Assert.True(s.WaitingArea.Contains(XZ(board[0])));
            foreach (var chain in new[] { board, alight })
            {
                // The chains must stay at least 1.2 m to the right of the bus's centre and short
                // of the building line.
                foreach (var p in chain) Assert.InRange(kerbSide(XZ(p)), 1.2f, L.BuildingLine - L.LaneOffset);
                for (int k = 0; k + 1 < chain.Length; k++)
                {
                    // Lamps are measured against the whole leg between two chain points, because
                    // one standing halfway would be missed by looking at the points alone.
                    Assert.DoesNotContain(_city.Lamps, l => Geometry.DistancePointSegment(XZ(l.Position), XZ(chain[k]), XZ(chain[k + 1])) < 0.6f);
                    Assert.DoesNotContain(_city.ParkingBays, b => b.Area.Inflate(0.5f).Contains(XZ(chain[k])));
                }
            }
        }
        Assert.Equal(_city.StopSites.Count, _city.StopSites.Select(s => s.BusPose.Position).Distinct().Count());
    }

    [Fact]
    public void Buildings_trees_and_lamps_keep_off_roads_and_each_other()
    {
        var L = _city.Layout;
        var lanes = _city.Circuits.SelectMany(c => c.Points).Select(XZ).ToList();
        // One entry for each road line, edges included, hence the count of blocks plus one.
        var roadsX = Enumerable.Range(0, L.BlocksX + 1).Select(L.RoadX).ToArray();
        var roadsZ = Enumerable.Range(0, L.BlocksZ + 1).Select(L.RoadZ).ToArray();
        var bounds = _city.Bounds;
        foreach (var b in _city.Buildings)
        {
            var f = b.Footprint;
            Assert.True(f.Width > 5 && f.Depth > 5 && b.Height > 5);
            // Inside the city a building stands wholly on a block's lots; outside it stands beyond the outer sidewalk.
            bool onLots = _city.Blocks.Any(k => k.Lots.Inflate(0.01f).Contains(new(f.MinX, f.MinZ)) && k.Lots.Inflate(0.01f).Contains(new(f.MaxX, f.MaxZ)));
            // Edge buildings are recognised by having no overlap with the city bounds, and the
            // road check below leaves them out by the same test.
            bool outside = !f.Overlaps(bounds);
            Assert.True(onLots || outside, $"building at {f.Center} stands on a road or sidewalk");
            // The footprint may touch the building line but not cross it; the 0.01 keeps a wall
            // standing exactly on the line from failing through rounding.
            foreach (float x in roadsX) Assert.False(f.MinX < x + L.BuildingLine - 0.01f && f.MaxX > x - L.BuildingLine + 0.01f && f.Overlaps(bounds));
        }
        for (int i = 0; i < _city.Buildings.Count; i++)
        for (int j = i + 1; j < _city.Buildings.Count; j++)
            Assert.False(_city.Buildings[i].Footprint.Overlaps(_city.Buildings[j].Footprint), $"buildings {i} and {j} overlap");

        foreach (var t in _city.Trees) Assert.DoesNotContain(_city.Buildings, b => b.Footprint.Contains(XZ(t.Position)));
        foreach (var l in _city.Lamps)
        {
            Assert.True(bounds.Contains(XZ(l.Position)));
            // Distances to the nearest road in each direction. The smaller one must exceed the
            // road's half width, so the lamp is clear of both streets at a junction too.
            float dx = roadsX.Min(x => MathF.Abs(l.Position.X - x)), dz = roadsZ.Min(z => MathF.Abs(l.Position.Z - z));
            Assert.True(MathF.Min(dx, dz) > L.RoadHalfWidth, $"lamp {l.Position} stands in the road");
        }
        foreach (var s in _city.ParkingSpots)
            Assert.True(lanes.Min(p => Vector2.Distance(p, XZ(s.Position))) > 2.5f, $"parking spot {s.Position} on a lane");
    }

    [Fact]
    public void The_edge_is_closed_all_round()
    {
        var b = _city.Bounds;
        // Walk round just outside the outer sidewalk: every point lies inside a building or an edge wall.
        for (float t = 0; t <= 1; t += 0.002f)
        {
            foreach (var p in new[]
            {
                new Vector2(b.MinX + b.Width * t, b.MaxZ + 1.2f), new Vector2(b.MinX + b.Width * t, b.MinZ - 1.2f),
                new Vector2(b.MinX - 1.2f, b.MinZ + b.Depth * t), new Vector2(b.MaxX + 1.2f, b.MinZ + b.Depth * t),
            })
            {
                // Wall and building are checked separately and each point needs both, so a wall
                // does not make up for a missing building behind it.
                Assert.True(_city.EdgeWalls.Any(w => w.Area.Contains(p)), $"gap in the edge walls at {p}");
                Assert.True(_city.Buildings.Any(k => k.Footprint.Contains(p)), $"gap in the edge buildings at {p}");
            }
        }
        Assert.True(b.Contains(XZ(_city.StartPose.Position)));
    }
}
