/*
 * Builds the city scene in one pass from layout data: visible geometry, physics boxes and
 * lighting. Build creates the root object, then runs the Lay methods, which share one
 * CityMaterials and write into two MeshBuckets, coarse cells for ground and buildings, finer ones
 * for lamps, trees and stops. All but the road step also get a callback that creates box
 * colliders. The buckets become meshes and renderers only after the last Lay call, so new geometry
 * must be added before that point. Layout points are Vector2 values whose Y is world Z, and yaw is
 * in degrees.
 */
using System.Numerics;
using Busline.Game.Content.Lighting;
using Busline.Game.Content.Meshes;
using Busline.Platform.Core;
using Busline.Platform.Physics;
using Busline.Platform.Rendering;

namespace Busline.Game.Content.City;

/// <summary>
/// Turns <see cref="CityData"/> into objects: the static geometry merged per material and area (a few hundred
/// renderers for the whole city), static colliders for the ground, sidewalks and kerbs, buildings, lamps, trees,
/// shelters and the edge walls, and a <see cref="CityLights"/> that switches the time of day.
/// </summary>
public static class CityBuilder
{
    /// <summary>
    /// Cells along each side of the coarse grid. More cells mean smaller merged meshes but more
    /// renderers.
    /// </summary>
    private const int Cells = 5;
    /// <summary>Small things (lamps, trees, shelters) sit in a finer grid so whole far cells of them can be switched off.</summary>
    private const int DetailCells = 8;
    /// <summary>
    /// One shared sphere that LayTrees appends for every tree. Its radius of 0.5 is why a scale of
    /// twice the crown radius gives the right size, so changing it here would resize all crowns.
    /// </summary>
    private static readonly Mesh Crown = Mesh.Sphere(0.5f, 6, 3, "TreeCrown");

    /// <summary>
    /// Returns the root that holds the colliders, meshes and detail cells as children and carries
    /// the DetailCuller and CityLights components. The lamps' ground light is the exception: it is
    /// set on the engine's RenderSettings, not on the root.
    /// </summary>
    public static GameObject Build(Engine engine, CityData city, TimeOfDay time = TimeOfDay.Day)
    {
        var root = engine.CreateObject("City");
        var mats = new CityMaterials();
        var L = city.Layout;
        var b = city.Bounds;
        float band = L.OuterBandDepth;
        var origin = new Vector2(b.MinX - band, b.MinZ - band);
        // Cells are square and sized by the longer side. The extra 0.01 makes the grid slightly
        // larger than the area, so a point on the far edge still falls in the last cell: a span of
        // 440 gives 88.01, and five of those reach 440.05.
        float cell = (MathF.Max(b.Width, b.Depth) + 2 * band) / Cells + 0.01f;
        var geo = new MeshBuckets(origin, cell, Cells);
        float detailCell = (MathF.Max(b.Width, b.Depth) + 2 * band) / DetailCells + 0.01f;
        var details = new MeshBuckets(origin, detailCell, DetailCells);
        var colliders = engine.CreateObject("CityColliders", root);

        // The position is the centre of the box and the size its full extent, so a box standing on
        // the ground is centred at half its height. Yaw turns it about the vertical axis.
        void Box(string name, Vector3 centre, Vector3 size, float yaw = 0f)
        {
            var go = engine.CreateObject(name, colliders);
            go.Transform.Position = centre;
            if (yaw != 0) go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            go.AddComponent<BoxCollider>().Size = size;
        }

        LayGround(city, geo, mats, Box);
        LayRoads(city, geo, mats);
        LaySidewalks(city, geo, mats, Box);
        LayBuildings(city, geo, mats, Box);
        // From here on the finer buckets are filled, so that these small objects end up under the
        // cells the culler switches. The returned lights are kept until the render settings are
        // filled in below.
        var lampLight = LayLamps(city, details, mats, Box);
        LayTrees(city, details, mats, Box);
        LayStops(city, details, mats, Box);
        // The edge walls are colliders only: nothing is added to the buckets, so they stop
        // movement without being drawn. Each stands on height 0.
        foreach (var w in city.EdgeWalls)
            Box("EdgeWall", new Vector3(w.Area.Center.X, w.Height * 0.5f, w.Area.Center.Y), new Vector3(w.Area.Width, w.Height, w.Area.Depth));

        var meshes = engine.CreateObject("CityMeshes", root);
        // The cell index c goes unused here because all of these renderers share one parent; the
        // detail loop below needs it to find the right cell object.
        foreach (var (mat, c, mesh) in geo.Build("City"))
            AddRenderer(engine, meshes, mesh, mat);
        // Details: one object per cell, which the culler switches by distance from the camera.
        var detailRoot = engine.CreateObject("CityDetails", root);
        var culler = root.AddComponent<DetailCuller>();
        // Cells are added in index order, empty ones included, because AddCell takes no index
        // while CellObject(c) below looks them up by the index that details.Build reports.
        // Skipping a cell would shift the ones after it.
        for (int c = 0; c < details.CellCount; c++)
        {
            var (min, max) = details.CellArea(c);
            culler.AddCell(engine.CreateObject($"Details {c}", detailRoot), min, max);
        }
        foreach (var (mat, c, mesh) in details.Build("Detail"))
            AddRenderer(engine, culler.CellObject(c), mesh, mat, isStatic: false);

        // The lamps' pools of light are drawn by the lit shader from one light map over the whole city.
        var extent = new Vector2(b.MaxX + band, b.MaxZ + band);
        // The light map must span the same rectangle as the city plus its outer band, so the near
        // corner is the grid origin and the far corner is worked out the same way from the maximum
        // bounds.
        engine.GetOrCreate(RenderSettings.Create).Lights.SetGroundLights(lampLight, origin, extent);

        var lights = root.AddComponent<CityLights>();
        // CityLights gets the very CityMaterials instance the renderers above were built with; a
        // fresh one would have no link to the materials on screen.
        lights.Materials = mats;
        lights.StartTime = time;
        return root;
    }

    /// <summary>
    /// Creates one object per merged mesh. The material is assigned as SharedMaterial, so renderers
    /// with the same material refer to one instance instead of each having its own.
    /// </summary>
    private static void AddRenderer(Engine engine, GameObject parent, Mesh mesh, Material mat, bool isStatic = true)
    {
        var go = engine.CreateObject(mesh.Name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = mat;
        // Details are switched on and off as the camera moves; left out of the static batches so that costs no rebuild.
        r.IsStatic = isStatic;
    }

    /// <summary>
    /// Lifts a layout point into the world: (3, 7) at height 0.15 becomes (3, 0.15, 7). With the
    /// default height of 0 it also converts directions, such as kerb normals, and the points that
    /// choose a bucket.
    /// </summary>
    private static Vector3 V(Vector2 p, float y = 0) => new(p.X, y, p.Y);

    // ---- ground and roads ----

    private static void LayGround(CityData city, MeshBuckets geo, CityMaterials m, Action<string, Vector3, Vector3, float> box)
    {
        // The flat layers are kept apart by small height steps: grass at -0.02, asphalt at 0.005,
        // roads at 0.012 and markings at 0.02. Surfaces at equal height would flicker where they
        // overlap, so a new layer needs a height of its own.
        var b = city.Bounds;
        float band = city.Layout.OuterBandDepth;
        // Asphalt where no lane-marked road or sidewalk covers the ground: the junctions, the parking bays and the
        // ring road's rounded corners. Nothing is drawn twice, which keeps software rendering quick.
        var L = city.Layout;
        // Each junction square reaches out to the building line on all sides, further than the
        // road's half width, so that asphalt also shows in the gaps left outside the rounded block
        // corners.
        float j = L.BuildingLine;
        foreach (var jn in city.Junctions)
        {
            var c = jn.Center;
            geo.For(V(c), m.Asphalt).FloorRect(c.X - j, c.Y - j, c.X + j, c.Y + j, 0.005f, Color.White, 8f);
        }
        foreach (var bay in city.ParkingBays)
            geo.For(V(bay.Area.Center), m.Asphalt).FloorRect(bay.Area.MinX, bay.Area.MinZ, bay.Area.MaxX, bay.Area.MaxZ, 0.005f, Color.White, 8f);
        // Under the lots and sidewalks (hidden) there is nothing; beyond the edge, grass.
        float far = 1500f;
        // Four rectangles frame the city: two run the full width and include the corners, the
        // other two are only as long as the city, so none overlap. They reach far outside the
        // grid, so all use the bucket at the city's centre.
        var g = geo.For(new(b.Center.X, 0, b.Center.Y), m.Grass);
        g.FloorRect(b.MinX - far, b.MinZ - far, b.MaxX + far, b.MinZ, -0.02f, Color.White, 6f);
        g.FloorRect(b.MinX - far, b.MaxZ, b.MaxX + far, b.MaxZ + far, -0.02f, Color.White, 6f);
        g.FloorRect(b.MinX - far, b.MinZ, b.MinX, b.MaxZ, -0.02f, Color.White, 6f);
        g.FloorRect(b.MaxX, b.MinZ, b.MaxX + far, b.MaxZ, -0.02f, Color.White, 6f);
        // The box is 2 thick and centred at -1, which puts its top at exactly 0. It extends the
        // band depth plus 40 beyond the bounds on each side, much less than the drawn grass.
        var size = new Vector3(b.Width + 2 * band + 80, 2f, b.Depth + 2 * band + 80);
        box("Ground", new(b.Center.X, -1f, b.Center.Y), size, 0f);
    }

    private static void LayRoads(CityData city, MeshBuckets geo, CityMaterials m)
    {
        var L = city.Layout;
        float hw = L.RoadHalfWidth;
        const float y = 0.012f, tile = 12f;
        foreach (var r in city.Roads)
        {
            // A quarter turn of the direction gives the right-hand side: heading towards +Z, (0,
            // 1), has +X, (1, 0), on its right.
            var dir = r.Direction; var right = new Vector2(dir.Y, -dir.X);
            float len = r.Length;
            var a = r.From - right * hw; var bq = r.From + right * hw; var c = r.To + right * hw; var d = r.To - right * hw;
            // The texture spans the road's width once and repeats every 12 units along it. The
            // count is not rounded, so a road of 30 gets 2.5 repeats and the lane marks keep their
            // length on every road.
            geo.For(V((r.From + r.To) * 0.5f), m.Road).Quad(V(a, y), V(bq, y), V(c, y), V(d, y), Vector3.UnitY,
                new(0, 0), new(1, 0), new(1, len / tile), new(0, len / tile), Color.White);
        }
        const float my = 0.02f;
        foreach (var cw in city.Crosswalks)
        {
            var across = cw.Across; var along = new Vector2(-across.Y, across.X);
            var w = geo.For(V(cw.Center), m.Marking);
            const float stripe = 0.6f;
            // Stripes and gaps are both 0.6 wide, and a stripe is laid only if it fits whole. With
            // a half width of 4 they start at -3.55 and step by 1.2 up to 2.45, which makes six; a
            // seventh would pass the limit of 3.6.
            for (float s = -hw + 0.45f; s + stripe <= hw - 0.4f; s += stripe * 2)
            {
                var p0 = cw.Center + across * s - along * (cw.Width * 0.5f);
                var p1 = cw.Center + across * (s + stripe) - along * (cw.Width * 0.5f);
                var p2 = p1 + along * cw.Width; var p3 = p0 + along * cw.Width;
                w.Quad(V(p0, my), V(p1, my), V(p2, my), V(p3, my), Vector3.UnitY, default, default, default, default, CityMaterials.MarkingWhite);
            }
            // Stop line for the lane arriving at the junction: traffic keeps right, so the arriving lane is on the
            // right of the direction pointing back into the junction.
            var toJunction = -along * MathF.Sign(Vector2.Dot(along, cw.Center - NearestJunction(city, cw.Center))) ;
            // toJunction points at the nearest junction whichever way along happens to face. This
            // needs the crosswalk's centre to lie away from the junction's centre along the road:
            // at a dot product of zero the sign is zero and the stop line shrinks to nothing.
            var rightOfArrival = new Vector2(toJunction.Y, -toJunction.X);
            // The line is centred 0.9 before the crosswalk's edge and is 0.4 deep, which leaves
            // 0.7 clear. It runs from 0.1 right of the road's middle to 0.3 short of its edge, so
            // it covers the arriving side only.
            var sc = cw.Center - toJunction * (cw.Width * 0.5f + 0.9f);
            var q0 = sc + rightOfArrival * 0.1f - toJunction * 0.2f; var q1 = sc + rightOfArrival * (hw - 0.3f) - toJunction * 0.2f;
            var q2 = q1 + toJunction * 0.4f; var q3 = q0 + toJunction * 0.4f;
            w.Quad(V(q0, my), V(q1, my), V(q2, my), V(q3, my), Vector3.UnitY, default, default, default, default, CityMaterials.MarkingWhite);
        }
        foreach (var bay in city.ParkingBays)
        {
            var a = bay.Area;
            bool alongZ = a.Depth > a.Width;
            float len = alongZ ? a.Depth : a.Width;
            // Rounding absorbs float error: a length of 17.999 with spots of 6 still gives 3,
            // where a plain cast would give 2. Three spots need four lines, hence the loop that
            // includes the last index.
            int spots = (int)MathF.Round(len / L.ParkingSpotLength);
            var w = geo.For(V(a.Center), m.Marking);
            for (int k = 0; k <= spots; k++)
            {
                float t = k * L.ParkingSpotLength;
                if (alongZ) w.FloorRect(a.MinX + 0.15f, a.MinZ + t - 0.06f, a.MaxX - 0.05f, a.MinZ + t + 0.06f, my, CityMaterials.MarkingWhite);
                else w.FloorRect(a.MinX + t - 0.06f, a.MinZ + 0.05f, a.MinX + t + 0.06f, a.MaxZ - 0.15f, my, CityMaterials.MarkingWhite);
            }
        }
    }

    /// <summary>
    /// Linear scan by squared distance, which orders the same as distance without the square root.
    /// It needs at least one junction, as it starts from index 0; on a tie the earlier one is kept.
    /// </summary>
    private static Vector2 NearestJunction(CityData city, Vector2 p)
    {
        var best = city.Junctions[0].Center;
        foreach (var j in city.Junctions) if (Vector2.DistanceSquared(j.Center, p) < Vector2.DistanceSquared(best, p)) best = j.Center;
        return best;
    }

    // ---- sidewalks ----

    private static void LaySidewalks(CityData city, MeshBuckets geo, CityMaterials m, Action<string, Vector3, Vector3, float> box)
    {
        var L = city.Layout;
        float kh = L.KerbHeight, r = L.KerbCornerRadius;
        const float colDepth = 0.6f;
        // The collider's top is level with the drawn surface at kerb height and the rest reaches
        // down: with a kerb of 0.15 it spans -0.45 to 0.15. The thickness sinks it into the ground
        // box, so there is no gap beneath.
        void Slab(Rect2 a, string name)
        {
            box(name, new(a.Center.X, kh - colDepth * 0.5f, a.Center.Y), new(a.Width, colDepth, a.Depth), 0f);
        }
        // Draws a vertical face from the ground to kerb height. The outward vector is the side it
        // is seen from, so callers must point it at the road or into the bay.
        void Kerb(Vector2 a, Vector2 bq, Vector2 outward)
        {
            geo.For(V((a + bq) * 0.5f), m.Kerb).Wall(V(a), V(bq), 0, kh, V(outward), Color.White, 1f, kh);
        }

        foreach (var blk in city.Blocks)
        {
            var k = blk.Kerb; var lots = blk.Lots;
            var top = blk.Kind == BlockKind.Park ? m.Grass : m.Sidewalk;
            geo.For(V(lots.Center), top).FloorRect(lots.MinX, lots.MinZ, lots.MaxX, lots.MaxZ, kh, Color.White, blk.Kind == BlockKind.Park ? 6f : 2f);
            Slab(lots, "Lots");
            // The four strips between kerb and building line, cut back where a parking bay is let into them.
            var strips = new (Rect2 strip, Vector2 outward, bool alongZ)[]
            {
                (new Rect2(k.MinX, lots.MinZ, lots.MinX, lots.MaxZ), new(-1, 0), true),
                (new Rect2(lots.MaxX, lots.MinZ, k.MaxX, lots.MaxZ), new(1, 0), true),
                (new Rect2(lots.MinX, k.MinZ, lots.MaxX, lots.MinZ), new(0, -1), false),
                (new Rect2(lots.MinX, lots.MaxZ, lots.MaxX, k.MaxZ), new(0, 1), false),
            };
            // The strips end at the corners of the lots; the corner squares they leave open are
            // filled by the quarter discs further down.
            foreach (var (strip, outward, alongZ) in strips)
            {
                // Sorting along the strip is required, because the walk below only moves forward
                // and fills the gap before each bay.
                var bays = city.ParkingBays.Where(p => p.Area.Overlaps(strip)).OrderBy(p => alongZ ? p.Area.MinZ : p.Area.MinX).ToList();
                float s0 = alongZ ? strip.MinZ : strip.MinX, s1 = alongZ ? strip.MaxZ : strip.MaxX;
                var pieces = new List<(float a, float e, Rect2? bay)>();
                float cur = s0;
                // A strip from 0 to 40 with a bay from 10 to 22 gives the pieces 0 to 10, 10 to 22
                // with the bay, and 22 to 40. Bay ends are not clamped, so bays must lie within
                // the strip's length and not overlap each other.
                foreach (var bay in bays)
                {
                    float ba = alongZ ? bay.Area.MinZ : bay.Area.MinX, be = alongZ ? bay.Area.MaxZ : bay.Area.MaxX;
                    if (ba > cur) pieces.Add((cur, ba, null));
                    pieces.Add((ba, be, bay.Area));
                    cur = be;
                }
                if (cur < s1) pieces.Add((cur, s1, null));
                foreach (var (pa, pe, bay) in pieces)
                {
                    Rect2 piece = strip;
                    if (bay is { } ba)
                    {
                        // Pull the kerb edge back to the inner side of the bay.
                        piece = outward.X < 0 ? strip with { MinX = ba.MaxX } : outward.X > 0 ? strip with { MaxX = ba.MinX }
                            : outward.Y < 0 ? strip with { MinZ = ba.MaxZ } : strip with { MaxZ = ba.MinZ };
                    }
                    // The bay step moved only the road-side edge; this cuts the piece to its span
                    // along the road. For a bay, what remains is the walkway behind it.
                    piece = alongZ ? piece with { MinZ = pa, MaxZ = pe } : piece with { MinX = pa, MaxX = pe };
                    geo.For(V(piece.Center), m.Sidewalk).FloorRect(piece.MinX, piece.MinZ, piece.MaxX, piece.MaxZ, kh, Color.White, 2f);
                    Slab(piece, "Sidewalk");
                    // Kerb face on the road side of the piece.
                    Vector2 ka, kb;
                    // The kerb follows the edge of the piece, not of the strip, so beside a bay it
                    // runs along the bay's inner side.
                    if (outward.X < 0) { ka = new(piece.MinX, piece.MinZ); kb = new(piece.MinX, piece.MaxZ); }
                    else if (outward.X > 0) { ka = new(piece.MaxX, piece.MinZ); kb = new(piece.MaxX, piece.MaxZ); }
                    else if (outward.Y < 0) { ka = new(piece.MinX, piece.MinZ); kb = new(piece.MaxX, piece.MinZ); }
                    else { ka = new(piece.MinX, piece.MaxZ); kb = new(piece.MaxX, piece.MaxZ); }
                    Kerb(ka, kb, outward);
                    if (bay is { } bb)
                    {
                        // The two short kerbs at the ends of the bay.
                        var along = alongZ ? new Vector2(0, 1) : new Vector2(1, 0);
                        // Both helpers take a position along the road: outer gives the point on
                        // the strip's road edge, inner the point at the back of the bay. A kerb
                        // between them closes the step at each end.
                        Vector2 outer(float s) => alongZ ? new Vector2(outward.X < 0 ? strip.MinX : strip.MaxX, s) : new Vector2(s, outward.Y < 0 ? strip.MinZ : strip.MaxZ);
                        Vector2 inner(float s) => alongZ ? new Vector2(outward.X < 0 ? bb.MaxX : bb.MinX, s) : new Vector2(s, outward.Y < 0 ? bb.MaxZ : bb.MinZ);
                        // The two end kerbs face each other across the bay, hence the opposite
                        // signs of along.
                        Kerb(outer(pa), inner(pa), along);
                        Kerb(outer(pe), inner(pe), -along);
                    }
                }
            }
            // Rounded corners: quarter discs centred on the lots' corners.
            foreach (var (cx, cz, start) in new[] { (lots.MinX, lots.MinZ, 180f), (lots.MinX, lots.MaxZ, 90f), (lots.MaxX, lots.MaxZ, 0f), (lots.MaxX, lots.MinZ, 270f) })
                Corner(geo, m, new Vector2(cx, cz), r, start, kh, convex: true);
            // Box colliders can't follow the curve, so each corner gets the largest square that
            // fits in its quarter disc with one corner on the lots' corner.
            foreach (var (cx, cz) in new[] { (lots.MinX, lots.MinZ), (lots.MinX, lots.MaxZ), (lots.MaxX, lots.MaxZ), (lots.MaxX, lots.MinZ) })
            {
                // 0.7071 is 1/√2: with a radius of 3 the side is 2.12, and the square's far corner
                // lies 3 from the lots' corner, just on the arc. The centre is moved out by half a
                // side, away from the lots.
                float s = r * 0.7071f;
                var c = new Vector2(cx + (cx == lots.MinX ? -s * 0.5f : s * 0.5f), cz + (cz == lots.MinZ ? -s * 0.5f : s * 0.5f));
                Slab(Rect2.FromCenter(c, s, s), "Corner");
            }
            if (blk.Kind == BlockKind.Park) LayParkFeatures(blk, geo, m, box, kh);
        }
        LayOuterSidewalk(city, geo, m, Slab, Kerb);
    }

    /// <summary>A quarter disc of sidewalk (convex block corner) with its curved kerb.</summary>
    private static void Corner(MeshBuckets geo, CityMaterials m, Vector2 centre, float r, float startDeg, float kh, bool convex)
    {
        // Six steps of 15 degrees make up the quarter turn. The disc is a fan of triangles round
        // one vertex at the centre, with a flat kerb face under each outer edge.
        const int steps = 6;
        var top = geo.For(V(centre), m.Sidewalk);
        int c = top.Vertex(V(centre, kh), Vector3.UnitY, centre / 2f, Color.White);
        int prev = -1;
        var kerb = geo.For(V(centre), m.Kerb);
        Vector2 prevP = default;
        for (int s = 0; s <= steps; s++)
        {
            // Angles run from +X towards +Z, so a start of 180 sweeps to 270 and fills the corner
            // towards -X and -Z.
            float a = (startDeg + 90f * s / steps) * MathF.PI / 180f;
            var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            int i = top.Vertex(V(p, kh), Vector3.UnitY, p / 2f, Color.White);
            if (prev >= 0)
            {
                top.Triangle(c, prev, i, Vector3.UnitY);
                // The direction from the centre to the middle of the edge is the face's normal.
                // For a convex corner it points away from the centre, towards the road; otherwise
                // it is reversed.
                var mid = Vector2.Normalize((prevP + p) * 0.5f - centre);
                kerb.Wall(V(prevP), V(p), 0, kh, V(convex ? mid : -mid), Color.White, 1f, kh);
            }
            prev = i; prevP = p;
        }
    }

    /// <summary>
    /// Lays the sidewalk on the far side of the ring road. Straight strips run between the corner
    /// arcs, and each corner is a fan whose inner edge is concave. The slab and kerb callbacks
    /// belong to LaySidewalks, so heights and collider depth match the blocks.
    /// </summary>
    private static void LayOuterSidewalk(CityData city, MeshBuckets geo, CityMaterials m, Action<Rect2, string> slab, Action<Vector2, Vector2, Vector2> kerb)
    {
        var L = city.Layout;
        float kh = L.KerbHeight, hw = L.RoadHalfWidth, bl = L.BuildingLine;
        float x0 = L.RoadX(0), x1 = L.RoadX(L.BlocksX), z0 = L.RoadZ(0), z1 = L.RoadZ(L.BlocksZ);
        float cr = L.BuildingLine; // the corner arc starts where the corner block's building line is
        var strips = new (Rect2 r, Vector2 a, Vector2 b, Vector2 n)[]
        {
            (new Rect2(x0 + cr, z1 + hw, x1 - cr, z1 + bl), new(x0 + cr, z1 + hw), new(x1 - cr, z1 + hw), new(0, -1)),
            (new Rect2(x0 + cr, z0 - bl, x1 - cr, z0 - hw), new(x0 + cr, z0 - hw), new(x1 - cr, z0 - hw), new(0, 1)),
            (new Rect2(x0 - bl, z0 + cr, x0 - hw, z1 - cr), new(x0 - hw, z0 + cr), new(x0 - hw, z1 - cr), new(1, 0)),
            (new Rect2(x1 + hw, z0 + cr, x1 + bl, z1 - cr), new(x1 + hw, z0 + cr), new(x1 + hw, z1 - cr), new(-1, 0)),
        };
        // Here the kerb normals point back towards the city, since the road lies on the inner side
        // of these strips.
        foreach (var (r, a, b, n) in strips)
        {
            geo.For(V(r.Center), m.Sidewalk).FloorRect(r.MinX, r.MinZ, r.MaxX, r.MaxZ, kh, Color.White, 2f);
            kerb(a, b, n);
        }
        // Colliders: the full-length strips also cover the outer part of each corner.
        slab(new Rect2(x0 - bl, z1 + hw, x1 + bl, z1 + bl), "OuterSidewalk");
        slab(new Rect2(x0 - bl, z0 - bl, x1 + bl, z0 - hw), "OuterSidewalk");
        slab(new Rect2(x0 - bl, z0 - bl, x0 - hw, z1 + bl), "OuterSidewalk");
        slab(new Rect2(x1 + hw, z0 - bl, x1 + bl, z1 + bl), "OuterSidewalk");

        // Corners: the square out to the building line, less the round sweep of the ring road.
        float rr = L.TurnRadius + L.LaneWidth + (hw - L.LaneOffset);
        // Each entry is an arc's centre with the signs that point from it to the outer corner. The
        // arc meets the straight kerbs only if rr equals BuildingLine plus RoadHalfWidth, so a
        // change to turn radius or lane sizes must keep that sum.
        foreach (var (cx, cz, sx, sz) in new[] { (x0 + cr, z1 - cr, -1f, 1f), (x1 - cr, z1 - cr, 1f, 1f), (x1 - cr, z0 + cr, 1f, -1f), (x0 + cr, z0 + cr, -1f, -1f) })
        {
            var centre = new Vector2(cx, cz);
            var outerCorner = new Vector2(cx + sx * (cr + bl), cz + sz * (cr + bl));
            var top = geo.For(V(centre), m.Sidewalk);
            var kerbW = geo.For(V(centre), m.Kerb);
            int o = top.Vertex(V(outerCorner, kh), Vector3.UnitY, outerCorner / 2f, Color.White);
            const int steps = 8;
            // The side direction is 0 or 180 degrees and the vertical one 90 or -90. For signs
            // (-1, -1) the difference is -90 - 180 = -270, which the loops below turn into +90, so
            // the arc never goes the long way round.
            float a0 = MathF.Atan2(0, sx), a1 = MathF.Atan2(sz, 0);
            // Sweep from the side direction to the vertical one the short way round.
            float da = a1 - a0;
            while (da > MathF.PI) da -= 2 * MathF.PI;
            while (da < -MathF.PI) da += 2 * MathF.PI;
            int prev = -1; Vector2 prevP = default;
            var pts = new List<int>();
            for (int s = 0; s <= steps; s++)
            {
                float a = a0 + da * s / steps;
                var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
                int i = top.Vertex(V(p, kh), Vector3.UnitY, p / 2f, Color.White);
                pts.Add(i);
                if (prev >= 0)
                {
                    // The fan's hub is the outer corner, not the arc's centre, so the triangles
                    // fill the area outside the curve and leave the road free.
                    top.Triangle(o, prev, i, Vector3.UnitY);
                    var mid = Vector2.Normalize((prevP + p) * 0.5f - centre);
                    // The normal is negated because this kerb is seen from the arc's centre, where
                    // the road is.
                    kerbW.Wall(V(prevP), V(p), 0, kh, V(-mid), Color.White, 1f, kh);
                }
                prev = i; prevP = p;
            }
            // Close the fan to the two straight building lines.
            var e0 = new Vector2(cx + sx * (cr + bl), cz); var e1 = new Vector2(cx, cz + sz * (cr + bl));
            int i0 = top.Vertex(V(e0, kh), Vector3.UnitY, e0 / 2f, Color.White);
            int i1 = top.Vertex(V(e1, kh), Vector3.UnitY, e1 / 2f, Color.White);
            // The fan alone stops at the two ends of the arc. These triangles fill what is left
            // between those ends and the ends of the building lines, where the straight strips
            // begin.
            top.Triangle(o, i0, pts[0], Vector3.UnitY);
            top.Triangle(o, pts[^1], i1, Vector3.UnitY);
        }
    }

    private static void LayParkFeatures(Block blk, MeshBuckets geo, CityMaterials m, Action<string, Vector3, Vector3, float> box, float kh)
    {
        var lots = blk.Lots; var c = lots.Center;
        var w = geo.For(V(c), m.Sidewalk);
        // The path height is absolute, not added to kh, so the paths cover the grass only while
        // the kerb height stays below 0.17. The plaza lies 0.005 higher because it overlaps both
        // paths.
        const float pw = 1.6f, y = 0.17f;
        // Cross paths from the middle of each side to a round plaza with a fountain.
        w.FloorRect(c.X - pw, lots.MinZ, c.X + pw, lots.MaxZ, y, Color.White, 2f);
        w.FloorRect(lots.MinX, c.Y - pw, lots.MaxX, c.Y + pw, y, Color.White, 2f);
        w.Disc(V(c, y + 0.005f), 12f, 24, Color.White, tile: 2f);
        var stone = new Color(0.75f, 0.73f, 0.70f);
        geo.For(V(c), m.Painted).Cylinder(V(c, kh), 4.2f, 0.55f, 20, stone);
        geo.For(V(c), m.Water).Disc(V(c, kh + 0.5f), 3.9f, 20, CityMaterials.WaterBlue);
        geo.For(V(c), m.Painted).Cylinder(V(c, kh + 0.5f), 0.4f, 1.6f, 8, stone);
        // One square box stands in for the round basin, from the lawn's height to 0.6 above it.
        box("Fountain", V(c, kh + 0.3f), new(8f, 0.6f, 8f), 0f);
        // Benches round the plaza.
        for (int k = 0; k < 8; k++)
        {
            // The half step puts the benches at 22.5, 67.5 degrees and so on, which keeps them off
            // the paths at 0, 90, 180 and 270. They are drawn only and have no colliders.
            float a = (k + 0.5f) * MathF.PI / 4f;
            var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 10.5f;
            // Turns an angle measured from +X into a yaw measured from +Z, so each bench lies
            // square to the line from the plaza's centre: 22.5 degrees becomes a yaw of 67.5.
            float yaw = 90f - a * 180f / MathF.PI;
            geo.For(V(p), m.Painted).OrientedBox(V(p, kh + 0.45f), new(1.8f, 0.08f, 0.5f), yaw, new(0.55f, 0.36f, 0.2f));
            geo.For(V(p), m.Painted).OrientedBox(V(p, kh + 0.22f), new(1.6f, 0.44f, 0.1f), yaw, new(0.2f, 0.2f, 0.2f));
        }
    }

    // ---- buildings ----

    private static void LayBuildings(CityData city, MeshBuckets geo, CityMaterials m, Action<string, Vector3, Vector3, float> box)
    {
        foreach (var bd in city.Buildings)
        {
            var f = bd.Footprint;
            // The remainder wraps large colour indices round the palette; the index must not be
            // negative, as the remainder would then be negative too.
            var tint = CityMaterials.BuildingTints[bd.ColorIndex % CityMaterials.BuildingTints.Length];
            var fw = geo.For(V(f.Center), m.FacadeFor(bd.Windows), 32);
            // One facade repeat is 12 wide and four floors high, so the window rows follow each
            // building's own floor height.
            float tileU = 12f, tileV = bd.FloorHeight * 4f, h = bd.Height;
            // Start the window grid a little above the pavement so ground floors are not cut through.
            float u = (f.MinX + f.MinZ) / tileU;
            // u shifts the pattern sideways by the footprint's position, so neighbours of the same
            // style don't start at the same window: MinX 6 and MinZ 12 give 1.5 repeats. The four
            // walls go round the footprint, each starting where the last one ended.
            fw.Wall(new(f.MinX, 0, f.MinZ), new(f.MaxX, 0, f.MinZ), 0, h, -Vector3.UnitZ, tint, tileU, tileV, u);
            fw.Wall(new(f.MaxX, 0, f.MinZ), new(f.MaxX, 0, f.MaxZ), 0, h, Vector3.UnitX, tint, tileU, tileV, u);
            fw.Wall(new(f.MaxX, 0, f.MaxZ), new(f.MinX, 0, f.MaxZ), 0, h, Vector3.UnitZ, tint, tileU, tileV, u);
            fw.Wall(new(f.MinX, 0, f.MaxZ), new(f.MinX, 0, f.MinZ), 0, h, -Vector3.UnitX, tint, tileU, tileV, u);
            var roof = geo.For(V(f.Center), m.Roof, 128);
            roof.FloorRect(f.MinX, f.MinZ, f.MaxX, f.MaxZ, h, CityMaterials.RoofGrey);
            var trim = new Color(tint.R * 0.8f, tint.G * 0.8f, tint.B * 0.8f);
            // A style without a case here keeps the plain flat roof drawn above.
            switch (bd.Roof)
            {
                case RoofStyle.Parapet:
                    // A low rim round the roof: its outer faces and top (the inside is never seen from the street).
                    const float t = 0.35f, ph = 0.9f;
                    roof.Wall(new(f.MinX, 0, f.MinZ), new(f.MaxX, 0, f.MinZ), h, h + ph, -Vector3.UnitZ, trim);
                    roof.Wall(new(f.MaxX, 0, f.MinZ), new(f.MaxX, 0, f.MaxZ), h, h + ph, Vector3.UnitX, trim);
                    roof.Wall(new(f.MaxX, 0, f.MaxZ), new(f.MinX, 0, f.MaxZ), h, h + ph, Vector3.UnitZ, trim);
                    roof.Wall(new(f.MinX, 0, f.MaxZ), new(f.MinX, 0, f.MinZ), h, h + ph, -Vector3.UnitX, trim);
                    roof.FloorRect(f.MinX, f.MinZ, f.MaxX, f.MinZ + t, h + ph, trim);
                    roof.FloorRect(f.MinX, f.MaxZ - t, f.MaxX, f.MaxZ, h + ph, trim);
                    // The two side rims are shortened by t at both ends, because the first two
                    // already cover the corners; drawing them twice at one height would flicker.
                    roof.FloorRect(f.MinX, f.MinZ + t, f.MinX + t, f.MaxZ - t, h + ph, trim);
                    roof.FloorRect(f.MaxX - t, f.MinZ + t, f.MaxX, f.MaxZ - t, h + ph, trim);
                    break;
                case RoofStyle.Plant:
                    var c = f.Center;
                    // Sizing by the shorter side keeps the box inside any footprint: on a roof of
                    // 20 by 30, pw is 7 and the box is 14 by 9.8.
                    float pw = MathF.Min(f.Width, f.Depth) * 0.35f;
                    roof.Box(new(c.X - pw, h, c.Y - pw * 0.7f), new(c.X + pw, h + 2.4f, c.Y + pw * 0.7f), new(0.7f, 0.7f, 0.68f));
                    break;
            }
            // The collider ends at the roof's height, so rims and roof boxes are only visual.
            box("Building", new(f.Center.X, h * 0.5f, f.Center.Y), new(f.Width, h, f.Depth), 0f);
        }
    }

    // ---- lamps, trees, stops ----

    /// <summary>Lamp posts, their glowing heads and colliders; returns the light each throws on the street.</summary>
    private static List<GroundLight> LayLamps(CityData city, MeshBuckets geo, CityMaterials m, Action<string, Vector3, Vector3, float> box)
    {
        // Holds one entry per lamp, in the order of city.Lamps.
        var light = new List<GroundLight>(city.Lamps.Count);
        const float h = 7.2f;
        var pole = new Color(0.32f, 0.34f, 0.36f);
        foreach (var l in city.Lamps)
        {
            var pose = new Pose2(l.Position, l.Yaw);
            var f = pose.Forward; var p = l.Position;
            var w = geo.For(p, m.Metal, 128);
            w.Cylinder(p, 0.12f, h, 4, pole, top: false);
            // The arm: its top and two sides only, as seen from the street.
            var r = pose.Right; var top = p + Vector3.UnitY * h; var tip = top + f * 1.7f;
            w.Quad(top - r * 0.05f, top + r * 0.05f, tip + r * 0.05f, tip - r * 0.05f, Vector3.UnitY, default, default, default, default, pole);
            foreach (float side in new[] { -1f, 1f })
            {
                var o = r * (0.05f * side);
                w.Quad(top + o, tip + o, tip + o - Vector3.UnitY * 0.1f, top + o - Vector3.UnitY * 0.1f, r * side, default, default, default, default, pole);
            }
            // The head hangs just below the arm's end and gets a bottom face, because it is seen
            // from the street below.
            geo.For(p, m.LampGlow, 32).OrientedBox(p + f * 1.55f + Vector3.UnitY * (h - 0.25f), new(0.38f, 0.16f, 0.75f), l.Yaw, Color.White, bottom: true);
            // The pool of light is centred 1.9 in front of the post, near the outer end of the
            // head, not at the foot of the pole.
            light.Add(new GroundLight(p + f * 1.9f, LampPoolRadius, LampPoolColor));
            box("Lamp", p + Vector3.UnitY * (h * 0.5f), new(0.3f, h, 0.3f), l.Yaw);
        }
        return light;
    }

    /// <summary>How far a street lamp's light reaches on the ground, and its colour at the foot.</summary>
    public const float LampPoolRadius = 10f;
    public static readonly Color LampPoolColor = new(1f, 0.78f, 0.46f);

    private static void LayTrees(CityData city, MeshBuckets geo, CityMaterials m, Action<string, Vector3, Vector3, float> box)
    {
        var greens = new[] { new Color(0.30f, 0.55f, 0.22f), new Color(0.22f, 0.46f, 0.20f), new Color(0.42f, 0.60f, 0.25f) };
        var bark = new Color(0.38f, 0.27f, 0.18f);
        foreach (var t in city.Trees)
        {
            var p = t.Position;
            geo.For(p, m.Painted, 64).Cylinder(p, 0.22f, t.Height * 0.55f, 3, bark, top: false);
            var s = new Vector3(t.CrownRadius * 2f, t.CrownRadius * 2.3f, t.CrownRadius * 2f);
            // The scale must come first, or it would stretch the translation as well. For a height
            // of 6 and a crown radius of 1.5 the trunk ends at 3.3 and the crown spans about 2.6
            // to 6.1, so the trunk's open top is hidden inside it.
            var mtx = Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(p + Vector3.UnitY * (t.Height * 0.55f + t.CrownRadius * 0.7f));
            geo.For(p, m.Foliage, 128).Append(Crown, mtx, greens[t.Variant % greens.Length]);
            // Only the lowest 3 units round the trunk are solid, whatever the tree's height; the
            // crown has no collider.
            box("Tree", p + Vector3.UnitY * 1.5f, new(0.5f, 3f, 0.5f), 0f);
        }
    }

    private static void LayStops(CityData city, MeshBuckets geo, CityMaterials m, Action<string, Vector3, Vector3, float> box)
    {
        var frame = new Color(0.20f, 0.32f, 0.50f);
        foreach (var s in city.StopSites)
        {
            // All shelter parts are placed from this pose: r runs along the shelter, f points out
            // of its open front, so negative f offsets lie towards the back glass.
            var p = s.Shelter.Position; var f = s.Shelter.Forward; var r = s.Shelter.Right; float yaw = s.Shelter.Yaw;
            var w = geo.For(p, m.Painted, 512);
            // Roof, posts, bench, and a lit advert panel at the end.
            w.OrientedBox(p + Vector3.UnitY * 2.55f, new(5.2f, 0.14f, 2.0f), yaw, frame, bottom: true);
            // Four posts stand at the corners. Each is 2.5 high and centred at 1.25, so it starts
            // on height 0 and ends just inside the roof slab.
            foreach (float x in new[] { -2.4f, 2.4f })
                foreach (float z in new[] { -0.75f, 0.7f })
                    w.OrientedBox(p + r * x + f * z + Vector3.UnitY * 1.25f, new(0.1f, 2.5f, 0.1f), yaw, frame);
            w.OrientedBox(p - f * 0.45f + Vector3.UnitY * 0.46f, new(3.2f, 0.08f, 0.45f), yaw, new(0.55f, 0.56f, 0.58f));
            w.OrientedBox(p - f * 0.45f + Vector3.UnitY * 0.22f, new(3.0f, 0.44f, 0.08f), yaw, new(0.3f, 0.3f, 0.32f));
            var g = geo.For(p, m.Glass, 128);
            g.OrientedBox(p - f * 0.78f + Vector3.UnitY * 1.3f, new(4.7f, 2.1f, 0.05f), yaw, Color.White, bottom: true);
            g.OrientedBox(p + r * -2.4f + f * -0.05f + Vector3.UnitY * 1.3f, new(0.05f, 2.1f, 1.3f), yaw, Color.White, bottom: true);
            geo.For(p, m.LampGlow, 64).OrientedBox(p + r * 2.4f + f * -0.05f + Vector3.UnitY * 1.25f, new(0.14f, 1.8f, 1.2f), yaw, new(0.75f, 0.9f, 1f), bottom: true);
            // A single box fills the whole shelter, including the space under the roof. It is
            // moved back by 0.1 because the glass stands 0.78 behind the middle and the front
            // posts only 0.7 before it.
            box("Shelter", p + Vector3.UnitY * 1.3f - f * 0.1f, new(5.2f, 2.6f, 1.7f), yaw);

            // Stop sign: a pole with a blue plate facing the arriving bus.
            var sp = s.SignPosition; float syaw = s.BusPose.Yaw;
            var sw = geo.For(sp, m.Painted, 128);
            sw.Cylinder(sp, 0.05f, 2.9f, 6, new(0.6f, 0.6f, 0.62f));
            sw.OrientedBox(sp + Vector3.UnitY * 2.55f, new(0.62f, 0.62f, 0.05f), syaw, new(0.1f, 0.35f, 0.78f), bottom: true);
            // The small plate is set 0.03 back along the bus's heading, towards an arriving bus.
            // The blue plate's face is at 0.025 and this one's at 0.04, so it stands out instead
            // of flickering.
            sw.OrientedBox(sp + Vector3.UnitY * 2.55f - s.BusPose.Forward * 0.03f, new(0.34f, 0.34f, 0.02f), syaw, new(0.98f, 0.82f, 0.15f), bottom: true);
            box("StopSign", sp + Vector3.UnitY * 1.4f, new(0.15f, 2.8f, 0.15f), syaw);
        }
    }
}
