/*
 * Turns a CityLayout into a filled CityData in a single pass. Generate checks the grid, creates a
 * Gen, calls Run and hands out its Result. Gen's steps append to shared lists and read what
 * earlier steps left there, so their order matters. They also draw from one random generator, so
 * an added, removed or moved draw changes the values that later draws receive. Most geometry
 * beside a block uses side coordinates: t metres along the side from its start junction and o
 * metres in from the road centreline, which SidePoint turns into ground positions.
 */
using System.Numerics;

namespace Busline.Game.Content.City;

/// <summary>
/// Lays out the city from a <see cref="CityLayout"/>: a grid of blocks between two-way roads, buildings,
/// parks, lamps, parking bays, bus stops, the traffic circuits and the sidewalk paths. The same layout
/// always gives the same city.
/// </summary>
/// <remarks>
/// Traffic keeps right, so a car that keeps a block on its right drives clockwise around it in the lane next
/// to that block's kerb and only ever turns right. Every traffic circuit is such a loop around a rectangle of
/// blocks, plus one anticlockwise loop on the outer lane of the ring road; no two of them share or cross a lane.
/// </remarks>
public static class CityGenerator
{
    /// <summary>
    /// The numeric values index Outward, Drive and DriveYaw, and loops cast 0 to 3 straight to
    /// Side, so the order must match those arrays. It is also the clockwise driving order, which
    /// makes the end of one side the start of the next.
    /// </summary>
    private enum Side { West = 0, North = 1, East = 2, South = 3 }

    /// <summary>
    /// Unit vectors from the block towards the road on each side. As with the other ground-plane
    /// vectors here, the Y component holds world Z.
    /// </summary>
    private static readonly Vector2[] Outward = { new(-1, 0), new(0, 1), new(1, 0), new(0, -1) };
    /// <summary>
    /// Travel direction of the kerb lane on each side. On the west side a car heads +Z, whose right
    /// is +X, so the block lies on its right.
    /// </summary>
    private static readonly Vector2[] Drive = { new(0, 1), new(1, 0), new(0, -1), new(-1, 0) };
    /// <summary>
    /// The Drive directions as Pose2 yaws, where 0 is +Z and 90 is +X. Subtracting 90 from an entry
    /// gives the yaw that looks out over the road: west gives -90, which is -X.
    /// </summary>
    private static readonly float[] DriveYaw = { 0, 90, 180, -90 };

    /// <summary>
    /// A null layout means a default CityLayout. Each call builds its own Gen, so no lists or
    /// random state carry over between calls.
    /// </summary>
    public static CityData Generate(CityLayout? layout = null)
    {
        var L = layout ?? new CityLayout();
        // ChooseStart takes its block from row BlocksZ / 2 - 1, which would be -1 for a grid one
        // block deep.
        if (L.BlocksX < 2 || L.BlocksZ < 2) throw new ArgumentException("The city needs at least 2 × 2 blocks.", nameof(layout));
        if (L.BlockPitch < 80) throw new ArgumentException("Blocks must be at least 80 m apart.", nameof(layout));
        // Run has to come before Result: the lists are passed on by reference, but the start pose
        // is a struct copied when Result is called.
        var g = new Gen(L);
        g.Run();
        return g.Result();
    }

    /// <summary>
    /// Working state for one city. Run only appends to the lists and never clears them, so an
    /// instance is good for a single run.
    /// </summary>
    private sealed class Gen
    {
        private readonly CityLayout L;
        private readonly SeededRandom _rng;
        private readonly List<Block> _blocks = new();
        private readonly List<Junction> _junctions = new();
        private readonly List<RoadSegment> _roads = new();
        private readonly List<Crosswalk> _crosswalks = new();
        private readonly List<Building> _buildings = new();
        private readonly List<Tree> _trees = new();
        private readonly List<Lamp> _lamps = new();
        private readonly List<ParkingBay> _bays = new();
        private readonly List<Pose2> _spots = new();
        private readonly List<StopSite> _stops = new();
        private readonly List<TrafficCircuit> _circuits = new();
        private readonly PathGraph _paths = new();
        private readonly List<EdgeWall> _walls = new();
        /// <summary>
        /// Maps a ground position in tenths of a metre to its path point id, so points computed by
        /// different routes meet in one id. Waiting points of bus stops are not entered here.
        /// </summary>
        private readonly Dictionary<(int, int), int> _pointAt = new();
        /// <summary>
        /// For each block [i, j], the index of its rectangle in _rects, which is also the Id of its
        /// traffic circuit; -1 while the block is unassigned.
        /// </summary>
        private int[,] _circuitOf = new int[0, 0];
        /// <summary>
        /// First and last block of each rectangle, both inclusive, so a single block has i0 == i1
        /// and j0 == j1.
        /// </summary>
        private (int i0, int j0, int i1, int j1)[] _rects = Array.Empty<(int, int, int, int)>();
        private Pose2 _start;

        public Gen(CityLayout layout)
        {
            L = layout;
            _rng = new SeededRandom(layout.Seed);
        }

        public CityData Result() => new()
        {
            Layout = L, Blocks = _blocks, Junctions = _junctions, Roads = _roads, Crosswalks = _crosswalks,
            Buildings = _buildings, Trees = _trees, Lamps = _lamps, ParkingBays = _bays, ParkingSpots = _spots,
            StopSites = _stops, Circuits = _circuits, Paths = _paths, EdgeWalls = _walls, StartPose = _start,
        };

        private float X(int i) => L.RoadX(i);
        private float Z(int j) => L.RoadZ(j);

        /// <summary>
        /// PartitionCircuits must precede LayTraffic and ChooseStops, which read its rectangles.
        /// ChooseStops only decides positions; its result goes to the paths, the bays and the start
        /// pose so that all of them agree on where the stops are.
        /// </summary>
        public void Run()
        {
            LayJunctionsAndRoads();
            LayBlocks();
            PartitionCircuits();
            LayTraffic();
            var stopT = ChooseStops();
            LayPathsAndStops(stopT);
            LayBaysAndLamps(stopT);
            LayBuildingsAndParks();
            LayOuterEdge();
            ChooseStart(stopT);
        }

        // ---- roads ----

        private void LayJunctionsAndRoads()
        {
            // A row of nx blocks has nx + 1 roads around and between them, hence the inclusive
            // loops: 2 × 2 blocks give 9 junctions.
            int nx = L.BlocksX, nz = L.BlocksZ;
            float d = L.BuildingLine;
            for (int j = 0; j <= nz; j++)
            for (int i = 0; i <= nx; i++)
            {
                var c = new Vector2(X(i), Z(j));
                var jn = new Junction(c, North: j < nz, East: i < nx, South: j > 0, West: i > 0);
                _junctions.Add(jn);
                // Each junction adds only its east and north roads, so a road between two
                // junctions is stored once. Both ends are pulled back by BuildingLine to leave the
                // junction area out.
                if (jn.East) _roads.Add(new RoadSegment(c + new Vector2(d, 0), new Vector2(X(i + 1) - d, c.Y)));
                if (jn.North) _roads.Add(new RoadSegment(c + new Vector2(0, d), new Vector2(c.X, Z(j + 1) - d)));
                void Cross(bool has, Vector2 arm)
                {
                    if (!has) return;
                    // Across is the arm turned a quarter turn, so it runs from kerb to kerb: the
                    // north arm (0, 1) gives (1, 0). Each road gets two crosswalks, one from the
                    // junction at either end.
                    _crosswalks.Add(new Crosswalk(c + arm * L.CrosswalkDistance, new Vector2(arm.Y, -arm.X),
                        L.RoadHalfWidth * 2f, L.CrosswalkWidth));
                }
                Cross(jn.North, new(0, 1)); Cross(jn.East, new(1, 0)); Cross(jn.South, new(0, -1)); Cross(jn.West, new(-1, 0));
            }
        }

        private void LayBlocks()
        {
            var parks = new HashSet<(int, int)>();
            // One block in nine becomes a park, with a minimum of two: 36 blocks ask for 4, while
            // 9 blocks ask for 2. The attempt limit below lets a grid without room for that many
            // end up with fewer instead of looping forever.
            int wanted = Math.Max(2, L.BlocksX * L.BlocksZ / 9);
            // Parks stay off the outer ring so the city's edge reads as a built-up street.
            for (int guard = 0; parks.Count < wanted && guard < 500; guard++)
            {
                int i = _rng.Range(1, L.BlocksX - 1), j = _rng.Range(1, L.BlocksZ - 1);
                // Grid distance below 2 rejects the same block and those sharing a side; parks
                // that touch only diagonally, at distance 2, are allowed.
                bool nearOther = parks.Any(p => Math.Abs(p.Item1 - i) + Math.Abs(p.Item2 - j) < 2);
                if (!nearOther) parks.Add((i, j));
            }
            for (int j = 0; j < L.BlocksZ; j++)
            for (int i = 0; i < L.BlocksX; i++)
            {
                float h = L.RoadHalfWidth, b = L.BuildingLine;
                // Kerb and Lots are the same block inset by different amounts from the road
                // centrelines; the strip between them holds the sidewalk and the parking bays.
                var kerb = new Rect2(X(i) + h, Z(j) + h, X(i + 1) - h, Z(j + 1) - h);
                var lots = new Rect2(X(i) + b, Z(j) + b, X(i + 1) - b, Z(j + 1) - b);
                _blocks.Add(new Block(i, j, kerb, parks.Contains((i, j)) ? BlockKind.Park : BlockKind.Buildings) { Lots = lots });
            }
        }

        /// <summary>
        /// Relies on LayBlocks adding blocks row by row, with i running fastest.
        /// </summary>
        private Block BlockAt(int i, int j) => _blocks[j * L.BlocksX + i];

        /// <summary>Groups blocks into rectangles; each rectangle gets one clockwise traffic loop.</summary>
        private void PartitionCircuits()
        {
            int nx = L.BlocksX, nz = L.BlocksZ;
            _circuitOf = new int[nx, nz];
            for (int i = 0; i < nx; i++) for (int j = 0; j < nz; j++) _circuitOf[i, j] = -1;
            var rects = new List<(int, int, int, int)>();
            // Only upper bounds are tested because the scan asks about the current block and its
            // neighbours at +1.
            bool Free(int i, int j) => i < nx && j < nz && _circuitOf[i, j] < 0;
            void Take(int i0, int j0, int i1, int j1)
            {
                // The index is taken before the rectangle is added, so the number written into
                // _circuitOf is the position the rectangle then gets.
                for (int i = i0; i <= i1; i++) for (int j = j0; j <= j1; j++) _circuitOf[i, j] = rects.Count;
                rects.Add((i0, j0, i1, j1));
            }
            for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                if (!Free(i, j)) continue;
                float r = _rng.NextFloat();
                // The thresholds are tried in turn: up to 10% for 2 × 2, the next 20% for a pair
                // along X, the next 12% for a pair along Z, otherwise a single block. A shape that
                // does not fit falls through to the next, so r = 0.05 beside a taken block can
                // still become a pair or a single.
                if (r < 0.10f && Free(i + 1, j) && Free(i, j + 1) && Free(i + 1, j + 1)) Take(i, j, i + 1, j + 1);
                else if (r < 0.30f && Free(i + 1, j)) Take(i, j, i + 1, j);
                else if (r < 0.42f && Free(i, j + 1)) Take(i, j, i, j + 1);
                else Take(i, j, i, j);
            }
            _rects = rects.ToArray();
        }

        private void LayTraffic()
        {
            float lo = L.LaneOffset;
            for (int k = 0; k < _rects.Length; k++)
            {
                var (i0, j0, i1, j1) = _rects[k];
                // The loop lies one lane offset inside the centrelines of the roads around the
                // rectangle, so the far edge uses road i1 + 1. A road running between two blocks
                // of the same rectangle gets no traffic from this loop.
                var pts = RoundedLoop(X(i0) + lo, Z(j0) + lo, X(i1 + 1) - lo, Z(j1 + 1) - lo, L.TurnRadius, L.LanePointSpacing);
                string name = i0 == i1 && j0 == j1 ? $"Block {i0},{j0}" : $"Blocks {i0},{j0}-{i1},{j1}";
                _circuits.Add(new TrafficCircuit(k, name, pts));
            }
            // The ring road's outer lane runs anticlockwise around the whole city, concentric with the corner turns.
            var ring = RoundedLoop(X(0) - lo, Z(0) - lo, X(L.BlocksX) + lo, Z(L.BlocksZ) + lo, L.TurnRadius + L.LaneWidth, L.LanePointSpacing);
            // RoundedLoop yields clockwise points; reversing them puts the city on the driver's
            // left, which is right-hand traffic on the outer lane. The Id follows the last
            // rectangle, so no entry of _circuitOf refers to this circuit.
            ring.Reverse();
            _circuits.Add(new TrafficCircuit(_circuits.Count, "Outer ring", ring));
        }

        /// <summary>Clockwise (seen from above) rounded rectangle, starting at the south end of the west side.</summary>
        private static List<Vector3> RoundedLoop(float minX, float minZ, float maxX, float maxZ, float r, float spacing)
        {
            var pts = new List<Vector3>();
            // Each row is one straight side and the turn after it: start, end, arc centre and the
            // angle at which the arc begins. The arcs sweep 90 degrees downwards, which is
            // clockwise from above.
            var corners = new[]
            {
                (new Vector2(minX, minZ + r), new Vector2(minX, maxZ - r), new Vector2(minX + r, maxZ - r), 180f),
                (new Vector2(minX + r, maxZ), new Vector2(maxX - r, maxZ), new Vector2(maxX - r, maxZ - r), 90f),
                (new Vector2(maxX, maxZ - r), new Vector2(maxX, minZ + r), new Vector2(maxX - r, minZ + r), 0f),
                (new Vector2(maxX - r, minZ), new Vector2(minX + r, minZ), new Vector2(minX + r, minZ + r), -90f),
            };
            foreach (var (a, b, centre, startAngle) in corners)
            {
                float len = Vector2.Distance(a, b);
                // Rounding up keeps the steps no longer than the spacing: 50 m at a spacing of 8
                // gives 7 steps of about 7.1 m. At least one step is kept, so every side emits its
                // start point.
                int n = Math.Max(1, (int)MathF.Ceiling(len / spacing));
                // The end of the side is left out because the arc's first point is that same
                // position.
                for (int s = 0; s < n; s++)
                {
                    var p = Vector2.Lerp(a, b, s / (float)n);
                    pts.Add(new Vector3(p.X, 0, p.Y));
                }
                const int arcSteps = 4;
                // The arc also stops one step short: from 180 it emits 180, 157.5, 135 and 112.5
                // degrees, and the point at 90 is the start of the next side.
                for (int s = 0; s < arcSteps; s++)
                {
                    float ang = (startAngle - 90f * s / arcSteps) * MathF.PI / 180f;
                    pts.Add(new Vector3(centre.X + r * MathF.Cos(ang), 0, centre.Y + r * MathF.Sin(ang)));
                }
            }
            return pts;
        }

        // ---- block sides ----

        /// <summary>Start corner of a side: the junction where a car driving clockwise round the block enters it.</summary>
        private Vector2 SideStart(Block b, Side s) => s switch
        {
            Side.West => new(X(b.I), Z(b.J)),
            Side.North => new(X(b.I), Z(b.J + 1)),
            Side.East => new(X(b.I + 1), Z(b.J + 1)),
            _ => new(X(b.I + 1), Z(b.J)),
        };

        /// <summary>A point <paramref name="t"/> along a block side from its start junction, <paramref name="o"/> in from the road centreline.</summary>
        private Vector2 SidePoint(Block b, Side s, float t, float o) => SideStart(b, s) + Drive[(int)s] * t - Outward[(int)s] * o;

        /// <summary>
        /// Lifts a ground-plane point into the world: plane Y becomes Z, and y is the height.
        /// </summary>
        private static Vector3 To3(Vector2 p, float y = 0) => new(p.X, y, p.Y);

        private Rect2 SideRect(Block b, Side s, float t0, float t1, float o0, float o1)
        {
            // The two points are opposite corners in side coordinates. On the east and south sides
            // t runs towards smaller world coordinates, so min and max are needed to get a valid
            // Rect2. With t = 30 and o = 5, west gives (X(i) + 5, Z(j) + 30) and east gives (X(i +
            // 1) - 5, Z(j + 1) - 30).
            var p = SidePoint(b, s, t0, o0); var q = SidePoint(b, s, t1, o1);
            return new Rect2(MathF.Min(p.X, q.X), MathF.Min(p.Y, q.Y), MathF.Max(p.X, q.X), MathF.Max(p.Y, q.Y));
        }

        /// <summary>
        /// A loop follows only the outline of its rectangle, so a side carries its traffic when the
        /// block sits on that edge. In a pair along X, the left block's east side and the right
        /// block's west side return false. Needs PartitionCircuits to have run.
        /// </summary>
        private bool SideOnCircuit(Block b, Side s)
        {
            var (i0, j0, i1, j1) = _rects[_circuitOf[b.I, b.J]];
            return s switch { Side.West => b.I == i0, Side.North => b.J == j1, Side.East => b.I == i1, _ => b.J == j0 };
        }

        /// <summary>One stop per block, on a side whose kerb lane carries traffic; value: (side, distance along it).</summary>
        private Dictionary<int, (Side side, float t)> ChooseStops()
        {
            var result = new Dictionary<int, (Side, float)>();
            float p = L.BlockPitch;
            foreach (var b in _blocks)
            {
                var sides = Enum.GetValues<Side>().Where(s => SideOnCircuit(b, s)).ToList();
                // Rectangles are at most two blocks wide and deep, so each block keeps at least
                // two sides on its circuit. Only a block enclosed by its rectangle, as in the
                // middle of 3 × 3, would be skipped.
                if (sides.Count == 0) continue;
                var side = _rng.Pick(sides);
                // Within 8 m of the middle of the side, measured from junction to junction: a
                // pitch of 100 gives a distance between 42 and 58.
                float t = p * 0.5f + _rng.Range(-8f, 8f);
                result[_blocks.IndexOf(b)] = (side, t);
            }
            return result;
        }

        // ---- sidewalk paths and stops ----

        private int PathPoint(Vector2 p, PathPointKind kind)
        {
            // Rounding absorbs float differences between two computations of the same spot: 12.34
            // becomes 123. A later request for the same cell returns the existing id, and the
            // point keeps the position and kind it was first given.
            var key = ((int)MathF.Round(p.X * 10), (int)MathF.Round(p.Y * 10));
            if (_pointAt.TryGetValue(key, out int id)) return id;
            id = _paths.Add(To3(p, L.KerbHeight), kind);
            _pointAt[key] = id;
            return id;
        }

        private void LayPathsAndStops(Dictionary<int, (Side side, float t)> stopT)
        {
            float po = L.PathOffset, p = L.BlockPitch, cw = L.CrosswalkDistance;
            for (int bi = 0; bi < _blocks.Count; bi++)
            {
                var b = _blocks[bi];
                var ring = new List<int>();
                // The halfway point of each side's path, from which a park's inner paths start.
                var mids = new int[4];
                for (int si = 0; si < 4; si++)
                {
                    var s = (Side)si;
                    // Positions in ts are measured from the path's own corner, which lies po in
                    // from both roads; adding po below turns them back into distances from the
                    // junction.
                    float len = p - 2 * po;
                    // Path along the side: corner, crosswalk end, evenly spaced points, crosswalk end.
                    var ts = new List<float> { 0, cw - po };
                    // Where the crosswalks near the two ends of the side meet this path. These
                    // spots must match the ends computed from _crosswalks further down, or the
                    // lookup there fails.
                    float a = cw - po, e = len - (cw - po);
                    int n = Math.Max(2, (int)MathF.Ceiling((e - a) / L.PathPointSpacing));
                    // An even count puts a point exactly halfway. With n = 6 the list has 8
                    // entries, and index 4 is step 3 of 6, the one recorded in mids.
                    if (n % 2 == 1) n++;
                    for (int k = 1; k < n; k++) ts.Add(a + (e - a) * k / n);
                    // The far corner is not added, since it is the first point of the next side.
                    ts.Add(e);
                    for (int k = 0; k < ts.Count; k++)
                    {
                        var kind = k == 0 ? PathPointKind.Corner : (k == 1 || k == ts.Count - 1) ? PathPointKind.CrosswalkEnd : PathPointKind.Sidewalk;
                        int id = PathPoint(SidePoint(b, s, po + ts[k], po), kind);
                        ring.Add(id);
                        if (k == ts.Count / 2) mids[si] = id;
                    }
                }
                // The modulo links the last point to the first and closes the ring around the
                // block.
                for (int k = 0; k < ring.Count; k++) _paths.Link(ring[k], ring[(k + 1) % ring.Count]);

                if (b.Kind == BlockKind.Park)
                {
                    var centre = PathPoint(b.Lots.Center, PathPointKind.Park);
                    foreach (int m in mids)
                    {
                        var from = new Vector2(_paths.Points[m].Position.X, _paths.Points[m].Position.Z);
                        int prev = m;
                        // Three steps make two intermediate points, at one third and two thirds of
                        // the way; the last step is the link to the shared centre point.
                        const int steps = 3;
                        for (int k = 1; k < steps; k++)
                        {
                            int q = PathPoint(Vector2.Lerp(from, b.Lots.Center, k / (float)steps), PathPointKind.Park);
                            _paths.Link(prev, q);
                            prev = q;
                        }
                        _paths.Link(prev, centre);
                    }
                }

                // The stop is added once the ring is complete, because its waiting point is linked
                // to the nearest ring point.
                if (stopT.TryGetValue(bi, out var st)) AddStop(b, st.side, st.t, ring);
            }

            // The outer sidewalk, outside the ring road, rounded at the city's corners.
            float outer = po;
            // With this radius the corner arcs are centred BuildingLine in from the city's corner
            // junctions on both axes.
            var ringOuter = RoundedLoop(X(0) - outer, Z(0) - outer, X(L.BlocksX) + outer, Z(L.BlocksZ) + outer,
                L.BuildingLine + outer, L.PathPointSpacing);
            var outerIds = new List<int>();
            // Insert crosswalk ends so the crosswalks across the ring road land on points of this path.
            var cwEnds = new List<Vector2>();
            foreach (var c in _crosswalks)
            {
                // The two ends of a crosswalk lie po to either side of the road centre. Ends
                // beside a block are already on that block's ring, so only those outside all
                // blocks belong to the outer path.
                foreach (var end in new[] { c.Center + c.Across * po, c.Center - c.Across * po })
                    if (!_blocks.Any(b => b.Kerb.Inflate(L.BuildingLine - L.RoadHalfWidth).Contains(end))) cwEnds.Add(end);
            }
            var merged = MergeOnLoop(ringOuter.Select(v => new Vector2(v.X, v.Z)).ToList(), cwEnds);
            // All points of the outer path get the Sidewalk kind, including the crosswalk ends
            // merged into it.
            foreach (var v in merged) outerIds.Add(PathPoint(v, PathPointKind.Sidewalk));
            for (int k = 0; k < outerIds.Count; k++) _paths.Link(outerIds[k], outerIds[(k + 1) % outerIds.Count]);

            foreach (var c in _crosswalks)
            {
                var a = c.Center + c.Across * po; var bb = c.Center - c.Across * po;
                int ia = FindPoint(a), ib = FindPoint(bb);
                // The ends are looked up and not created: a new point here would have no link to
                // any sidewalk, and pedestrians could not get past the crossing.
                if (ia < 0 || ib < 0) throw new InvalidOperationException($"Crosswalk at {c.Center} has no sidewalk end.");
                _paths.Link(ia, ib);
            }
        }

        /// <summary>
        /// Uses the same rounding as the key in PathPoint; the two must change together. Returns -1
        /// when no point was registered there.
        /// </summary>
        private int FindPoint(Vector2 p) =>
            _pointAt.TryGetValue(((int)MathF.Round(p.X * 10), (int)MathF.Round(p.Y * 10)), out int id) ? id : -1;

        /// <summary>Puts each extra point into the closed polyline between the two vertices of the segment it lies on.</summary>
        private static List<Vector2> MergeOnLoop(List<Vector2> loop, List<Vector2> extra)
        {
            var result = new List<Vector2>();
            for (int k = 0; k < loop.Count; k++)
            {
                var a = loop[k]; var b = loop[(k + 1) % loop.Count];
                result.Add(a);
                // Sorting by distance from a keeps the path running forwards when several points
                // fall on one segment. ToList fixes the matches before the loop below removes
                // items from extra.
                var onSeg = extra.Where(e => Geometry.DistancePointSegment(e, a, b) < 0.05f)
                    .OrderBy(e => Vector2.DistanceSquared(a, e)).ToList();
                foreach (var e in onSeg)
                {
                    // A point that coincides with a vertex is already represented by it; inserting
                    // it would create a segment of almost no length.
                    if (Vector2.Distance(e, a) < 0.05f || Vector2.Distance(e, b) < 0.05f) continue;
                    result.Add(e);
                    // Removal from the caller's list keeps a point from being inserted again on a
                    // later segment.
                    extra.Remove(e);
                }
            }
            return result;
        }

        private void AddStop(Block b, Side s, float t, List<int> ring)
        {
            var bus = new Pose2(To3(SidePoint(b, s, t, L.LaneOffset)), DriveYaw[(int)s]);
            var shelterPos = To3(SidePoint(b, s, t - 1f, 9.0f), L.KerbHeight);
            var shelter = new Pose2(shelterPos, DriveYaw[(int)s] - 90f); // faces the road
            // A strip 9 m long and 1.4 m deep. Its centre is 1 m ahead of the bus position and 5.7
            // m in from the road centreline.
            var wait = SideRect(b, s, t - 3.5f, t + 5.5f, 5.0f, 6.4f);
            var sign = To3(SidePoint(b, s, t + 9.5f, L.RoadHalfWidth + 0.5f), L.KerbHeight);
            // The waiting area joins the sidewalk path at the ring point nearest to it.
            var waitC = To3(wait.Center, L.KerbHeight);
            int nearest = ring.OrderBy(id => Vector3.DistanceSquared(_paths.Points[id].Position, waitC)).First();
            // Added directly to the graph, bypassing _pointAt, so the waiting point is never
            // merged with a sidewalk point close by.
            int waitId = _paths.Add(waitC, PathPointKind.StopWaiting);
            _paths.Link(waitId, nearest);
            // The circuit is the block's own, which is valid because ChooseStops picks only sides
            // that lie on it.
            _stops.Add(new StopSite(_stops.Count, bus, shelter, wait, _circuitOf[b.I, b.J], waitId)
            {
                KerbDistance = L.RoadHalfWidth - L.LaneOffset,
                SignPosition = sign,
            });
        }

        // ---- parking and lamps ----

        private void LayBaysAndLamps(Dictionary<int, (Side side, float t)> stopT)
        {
            float p = L.BlockPitch;
            for (int bi = 0; bi < _blocks.Count; bi++)
            {
                var b = _blocks[bi];
                stopT.TryGetValue(bi, out var st);
                // Without a stop, st is left at its default, which reads as the west side at 0;
                // this flag keeps that from being taken for a real stop.
                bool hasStop = stopT.ContainsKey(bi);
                for (int si = 0; si < 4; si++)
                {
                    var s = (Side)si;
                    bool stopHere = hasStop && st.side == s;
                    (float a, float e)? bay = null;
                    // A side with a stop gets no bay and, through the short circuit, makes no
                    // draw. Elsewhere the chance is 55% beside a park and 30% beside buildings.
                    if (!stopHere && _rng.Chance(b.Kind == BlockKind.Park ? 0.55f : 0.3f))
                    {
                        int spots = _rng.Range(4, 8);
                        float len = spots * L.ParkingSpotLength;
                        // Centres the bay on the side, then shifts it by up to 15 m: five spots of
                        // 6 m on a 100 m pitch start at 35, give or take 15.
                        float a = p * 0.5f - len * 0.5f + _rng.Range(-15f, 15f);
                        bay = (a, a + len);
                        var area = SideRect(b, s, a, a + len, L.RoadHalfWidth, L.RoadHalfWidth + L.ParkingBayDepth);
                        _bays.Add(new ParkingBay(area, DriveYaw[si]));
                        // The half step places each pose in the middle of its spot, facing the way
                        // the adjacent lane drives.
                        for (int k = 0; k < spots; k++)
                        {
                            var c = SidePoint(b, s, a + (k + 0.5f) * L.ParkingSpotLength, L.RoadHalfWidth + L.ParkingBayDepth * 0.5f);
                            _spots.Add(new Pose2(To3(c), DriveYaw[si]));
                        }
                    }
                    // Lamps stand on one side of each street (the west and north sides of the blocks); the
                    // outer sidewalk lights the ring road's other side.
                    if (s is Side.East or Side.South) continue;
                    // Distances run from one junction to the next and stop 15 m short of the
                    // second: a pitch of 100 gives lamps at 25 and 57.
                    for (float t = 25; t < p - 15; t += 32)
                    {
                        // Keeps lamps clear of the shelter, waiting area and sign, which lie
                        // between 3.5 m behind and 9.5 m ahead of the stop position.
                        if (stopHere && MathF.Abs(t - st.t) < 14) continue;
                        // Skips lamps that would stand in the parking bay or within 2 m of its
                        // ends.
                        if (bay is { } bb && t > bb.a - 2 && t < bb.e + 2) continue;
                        _lamps.Add(new Lamp(To3(SidePoint(b, s, t, L.RoadHalfWidth + 0.5f), L.KerbHeight), DriveYaw[si] - 90f));
                    }
                }
            }
            // Lamps on the outer sidewalk face inwards over the ring road.
            float o = L.RoadHalfWidth + 0.5f;
            // Each pass places a pair on opposite edges of the city, with yaw 180 looking south
            // from the north edge and 0 looking north from the south edge.
            for (int i = 0; i < L.BlocksX; i++)
                for (float t = 25; t < p - 15; t += 30)
                {
                    _lamps.Add(new Lamp(new Vector3(X(i) + t, L.KerbHeight, Z(L.BlocksZ) + o), 180f));
                    _lamps.Add(new Lamp(new Vector3(X(i) + t, L.KerbHeight, Z(0) - o), 0f));
                }
            for (int j = 0; j < L.BlocksZ; j++)
                for (float t = 25; t < p - 15; t += 30)
                {
                    _lamps.Add(new Lamp(new Vector3(X(0) - o, L.KerbHeight, Z(j) + t), 90f));
                    _lamps.Add(new Lamp(new Vector3(X(L.BlocksX) + o, L.KerbHeight, Z(j) + t), -90f));
                }
        }

        // ---- buildings and parks ----

        private float HeightAt(Vector2 c)
        {
            // Taller towers towards the middle of town, low-rise at the edge.
            float r = c.Length() / (0.5f * MathF.Max(L.CityWidth, L.CityDepth));
            // The distance r is measured from the world origin, which is thus treated as the
            // middle of town. City corners can exceed r = 1, and the clamp gives them no extra
            // height.
            float centre = Math.Clamp(1f - r, 0f, 1f);
            // Squaring makes the height fall off quickly: the bonus reaches up to 48 m at the
            // centre but only 12 m halfway out.
            return _rng.Range(9f, 18f) + centre * centre * _rng.Range(0f, 48f);
        }

        /// <summary>
        /// A given height replaces HeightAt and skips its draws; null means the height depends on
        /// the distance from the middle of town.
        /// </summary>
        private void AddBuilding(Rect2 r, IReadOnlyList<Vector2> streetSides, float? height = null)
        {
            var style = (WindowStyle)_rng.Range(0, 4);
            float h = height ?? HeightAt(r.Center);
            if (style == WindowStyle.Shopfront) h = MathF.Min(h, 16f);
            float floor = style == WindowStyle.Tall ? 4.2f : 3.4f;
            var roof = (RoofStyle)_rng.Range(0, 3);
            // The height is rounded to whole floors plus 0.6 m: 20 m with 3.4 m floors becomes 6
            // floors, or 21 m. Rounding comes after the shopfront cap, so a capped 16 m becomes 5
            // floors and 17.6 m.
            _buildings.Add(new Building(r, MathF.Round(h / floor) * floor + 0.6f, _rng.Range(0, 8), style, roof, floor)
            {
                StreetSides = streetSides,
                LightSeed = _rng.Range(0, int.MaxValue),
            });
        }

        private void LayBuildingsAndParks()
        {
            foreach (var b in _blocks)
            {
                if (b.Kind == BlockKind.Park) { LayPark(b); continue; }
                var lots = b.Lots;
                float c = _rng.Range(18f, 26f);
                float bl = L.BuildingLine;
                // Corner buildings, then the sides between them filled with lots of varied frontage.
                AddBuilding(new Rect2(lots.MinX, lots.MinZ, lots.MinX + c, lots.MinZ + c), new[] { Outward[0], Outward[3] });
                // Corner buildings list two street sides, so that they get windows towards both
                // roads.
                AddBuilding(new Rect2(lots.MinX, lots.MaxZ - c, lots.MinX + c, lots.MaxZ), new[] { Outward[0], Outward[1] });
                AddBuilding(new Rect2(lots.MaxX - c, lots.MaxZ - c, lots.MaxX, lots.MaxZ), new[] { Outward[1], Outward[2] });
                AddBuilding(new Rect2(lots.MaxX - c, lots.MinZ, lots.MaxX, lots.MinZ + c), new[] { Outward[2], Outward[3] });
                for (int si = 0; si < 4; si++)
                {
                    var s = (Side)si;
                    // The free frontage starts behind one corner building and ends before the
                    // next, measured from junction to junction like every t.
                    float t = bl + c, end = L.BlockPitch - bl - c;
                    while (end - t > 1f)
                    {
                        float w = _rng.Range(12f, 28f);
                        // A remainder too narrow for a lot of its own is added to this one: with
                        // 35 m left and w = 25, the last 10 m are absorbed and the lot becomes 35
                        // m wide. This also trims a lot that would overshoot the end.
                        if (end - t - w < 12f) w = end - t;
                        float depth = _rng.Range(14f, c); // deeper would run into the next side's lots
                        AddBuilding(SideRect(b, s, t, t + w, bl, bl + depth), new[] { Outward[si] });
                        t += w;
                    }
                }
            }
        }

        private void LayPark(Block b)
        {
            var lots = b.Lots;
            var centre = lots.Center;
            int tries = 0;
            // The limit counts attempts, not trees, so the number of trees depends on how many
            // random spots pass the tests below.
            while (tries++ < 400)
            {
                var p = new Vector2(_rng.Range(lots.MinX + 2.5f, lots.MaxX - 2.5f), _rng.Range(lots.MinZ + 2.5f, lots.MaxZ - 2.5f));
                // Keep the cross paths and the round plaza in the middle clear.
                if (MathF.Abs(p.X - centre.X) < 3.5f || MathF.Abs(p.Y - centre.Y) < 3.5f) continue;
                if (Vector2.Distance(p, centre) < 14f) continue;
                // Trees stand at least 9 m apart; comparing squared distances avoids a square root
                // for each tree.
                if (_trees.Any(t => Vector2.DistanceSquared(new Vector2(t.Position.X, t.Position.Z), p) < 9f * 9f)) continue;
                _trees.Add(new Tree(To3(p, L.KerbHeight), _rng.Range(5f, 10f), _rng.Range(2f, 3.6f), _rng.Range(0, 3)));
            }
        }

        // ---- the edge of the world ----

        private void LayOuterEdge()
        {
            float bl = L.BuildingLine, depth = L.OuterBandDepth;
            float x0 = X(0) - bl, x1 = X(L.BlocksX) + bl, z0 = Z(0) - bl, z1 = Z(L.BlocksZ) + bl;
            // Fills a stretch with adjoining buildings, absorbing a short remainder as the block
            // sides do. The rect callback maps a stretch to a rectangle for one edge, and inward
            // is the only side that faces a street.
            void Band(float a, float e, Func<float, float, Rect2> rect, Vector2 inward)
            {
                float t = a;
                while (e - t > 1f)
                {
                    float w = _rng.Range(16f, 36f);
                    if (e - t - w < 16f) w = e - t;
                    AddBuilding(rect(t, t + w), new[] { inward }, _rng.Range(10f, 26f));
                    t += w;
                }
            }
            // North and south bands run the full width including the corners; west and east fill between them.
            Band(x0 - depth, x1 + depth, (a, e) => new Rect2(a, z1, e, z1 + depth), new(0, -1));
            Band(x0 - depth, x1 + depth, (a, e) => new Rect2(a, z0 - depth, e, z0), new(0, 1));
            Band(z0, z1, (a, e) => new Rect2(x0 - depth, a, x0, e), new(1, 0));
            Band(z0, z1, (a, e) => new Rect2(x1, a, x1 + depth, e), new(-1, 0));
            // Solid walls just behind the building fronts, so nothing can slip between two buildings.
            const float h = 8f, th = 1f;
            // The walls reach 1 m past the city bounds at each end, so neighbouring walls overlap
            // at the corners and leave no gap.
            _walls.Add(new EdgeWall(new Rect2(x0 - th, z1 + 0.5f, x1 + th, z1 + 0.5f + th), h));
            _walls.Add(new EdgeWall(new Rect2(x0 - th, z0 - 0.5f - th, x1 + th, z0 - 0.5f), h));
            _walls.Add(new EdgeWall(new Rect2(x0 - 0.5f - th, z0 - th, x0 - 0.5f, z1 + th), h));
            _walls.Add(new EdgeWall(new Rect2(x1 + 0.5f, z0 - th, x1 + 0.5f + th, z1 + th), h));
        }

        private void ChooseStart(Dictionary<int, (Side side, float t)> stopT)
        {
            // The west side of a block near the middle: a long straight ahead and the first stop close by.
            var b = BlockAt(L.BlocksX / 2, L.BlocksZ / 2 - 1);
            var s = Side.West;
            // First always finds a side here, since each block has at least two on its circuit.
            if (!SideOnCircuit(b, s)) s = Enum.GetValues<Side>().First(x => SideOnCircuit(b, x));
            float t = 22f;
            // Starts further back when the block's stop is on the same side. With the minimum
            // pitch of 80 a stop lies at 32 or beyond, which leaves at least 14 m between the two
            // positions.
            if (stopT.TryGetValue(_blocks.IndexOf(b), out var st) && st.side == s) t = 18f;
            _start = new Pose2(To3(SidePoint(b, s, t, L.LaneOffset), 0f), DriveYaw[(int)s]);
        }
    }
}
