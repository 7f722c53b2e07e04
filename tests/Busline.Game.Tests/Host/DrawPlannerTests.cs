/*
 * Checks how a camera's view becomes draw lists, without a graphics device. Scene builds an engine
 * with a camera and test objects, and Plan refreshes the static batcher and then asks the planner
 * what to draw. The planner sorts what it finds into instanced buckets, merged meshes, ordered
 * see-through draws and static chunks, which the tests read back from its properties. The last
 * test uses DynamicMerger directly to check the vertex and index data that merging writes.
 */
using System.Numerics;
using Busline.Desktop.Rendering;
using Busline.Platform.Core;
using Busline.Platform.Rendering;
using PMesh = Busline.Platform.Rendering.Mesh;

namespace Busline.Game.Tests.Host;

/// <summary>The CPU half of drawing a camera: what is drawn, how it is grouped, and in which order.</summary>
public sealed class DrawPlannerTests
{
    /// <summary>
    /// Materials are shared by reference across the tests, since grouping is checked with
    /// Assert.Same on the instance.
    /// </summary>
    private static readonly Material Paint = new("paint");
    private static readonly Material Glass = new("glass") { Transparent = true };
    private static readonly Material Beam = new("beam") { Transparent = true };

    private static MeshRenderer Put(Engine e, string name, PMesh mesh, Material mat, Vector3 at, bool isStatic = false)
    {
        var go = e.CreateObject(name);
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = mat;
        r.IsStatic = isStatic;
        return r;
    }

    /// <summary>A camera at the origin looking along +Z, and its planner after one plan.</summary>
    private static (Engine, DrawPlanner, Camera) Scene(Action<Engine> build)
    {
        var e = new Engine { RethrowExceptions = true };
        var cam = e.CreateObject("cam").AddComponent<Camera>();
        // The farthest test object stands at z = 300, so the far plane at 500 keeps it in view.
        cam.Far = 500f;
        build(e);
        e.Frame(0.01f);
        // Nothing is planned yet here: each test calls Plan itself, as often as it needs. The
        // batcher's callback does nothing because no mesh is uploaded.
        var planner = new DrawPlanner(new StaticBatcher(_ => { }));
        return (e, planner, cam);
    }

    private static void Plan(Engine e, DrawPlanner planner, Camera cam)
    {
        var vis = e.Get<VisibilitySystem>();
        // The batcher has to be current before planning, because the planner leaves out renderers
        // that are already in a static batch.
        planner.Batcher.Update(vis.Renderers);
        planner.BeginFrame();
        planner.Plan(vis, cam.CalculateFrustum(16f / 9f), cam.Transform.Position, cam.CullingMask, float.MaxValue,
            RenderMath.View(cam.Transform.Position, cam.Transform.Rotation), RenderMath.Projection(cam, 16f / 9f));
    }

    [Fact]
    public void Three_copies_instance_fewer_are_merged_in_world_space_and_what_is_behind_is_left_out()
    {
        var small = PMesh.Box(new Vector3(1, 1, 1));
        var (e, planner, cam) = Scene(e =>
        {
            // Four cubes at x = -4, -1, 2 and 5 share mesh and material, which is enough copies
            // for instancing. The two small boxes below are too few, so their vertices are merged
            // instead.
            for (int i = 0; i < 4; i++) Put(e, "car" + i, PrimitiveMeshes.Cube, Paint, new Vector3(i * 3 - 4, 0, 20));
            Put(e, "a", small, Paint, new Vector3(0, 0, 30));
            Put(e, "b", small, Paint, new Vector3(2, 0, 30));
            Put(e, "behind", small, Paint, new Vector3(0, 0, -30));
        });
        Plan(e, planner, cam);

        var bucket = Assert.Single(planner.Instanced);
        Assert.Same(PrimitiveMeshes.Cube, bucket.Mesh);
        Assert.Equal(4, bucket.Count);
        var (material, merger) = Assert.Single(planner.Merged);
        Assert.Same(Paint, material);
        Assert.Equal(2 * small.VertexCount, merger.VertexCount);
        // Four cubes and two small boxes make six; instanced and merged objects both count.
        Assert.Equal(6, planner.ObjectsInView);   // the one behind the camera is not planned

        // Planned again: the same result, with nothing left over from the last plan.
        Plan(e, planner, cam);
        // The same planner is used twice, so a bucket or merger that BeginFrame failed to empty
        // would show up here as 8 cubes or four boxes' vertices.
        Assert.Equal(4, Assert.Single(planner.Instanced).Count);
        Assert.Equal(2 * small.VertexCount, Assert.Single(planner.Merged).Merger.VertexCount);
    }

    /// <summary>
    /// Blending needs far-to-near order, so a draw may join an earlier one of its material only if
    /// it jumps over nothing that it overlaps on screen.
    /// </summary>
    [Fact]
    public void See_through_draws_go_far_to_near_and_merge_by_material_only_where_no_other_lies_between_on_screen()
    {
        var quad = PMesh.Quad(1f, 1f);
        var (e, planner, cam) = Scene(e =>
        {
            Put(e, "beam far", quad, Beam, new Vector3(0, 0, 90));
            Put(e, "beam mid", quad, Beam, new Vector3(0, 0, 70));
            Put(e, "glass", quad, Glass, new Vector3(0, 0, 50));
            // Its distance is about 44.7, nearer than the glass at 50, so strict sorting would
            // draw it after the glass. At x/z = 0.5 it is far to the side of the glass, whose
            // half-width is only 0.01 in the same measure, so moving it forward changes no pixel.
            Put(e, "beam aside", quad, Beam, new Vector3(20, 0, 40));   // nowhere near the glass on screen
            Put(e, "beam near", quad, Beam, new Vector3(0, 0, 30));     // in front of the glass
            Put(e, "glass nearest", quad, Glass, new Vector3(0, 0, 10));
        });
        Plan(e, planner, cam);

        var draws = planner.SeeThroughDraws.ToArray();
        // Six quads become four draws: three beams merged, then glass, beam near and glass nearest
        // on their own.
        Assert.Equal(4, draws.Length);
        // The two far beams and the one beside the glass in one mesh, drawn first.
        Assert.Same(Beam, draws[0].Material);
        // A draw holds either a merged mesh or a single renderer, hence the null-forgiving reads
        // of Merged here and Renderer below.
        Assert.Equal(3 * quad.VertexCount, draws[0].Merged!.VertexCount);
        Assert.Equal("glass", draws[1].Renderer!.Name);
        // The beam in front of the glass stays after it, and the glass nearest after that.
        Assert.Equal("beam near", draws[2].Renderer!.Name);
        Assert.Equal("glass nearest", draws[3].Renderer!.Name);
    }

    [Fact]
    public void Static_chunks_in_view_come_nearest_first_and_batched_renderers_are_not_drawn_again()
    {
        var (e, planner, cam) = Scene(e =>
        {
            // Three cells along the view, built far to near.
            Put(e, "far", PrimitiveMeshes.Cube, Paint, new Vector3(10, 0, 300), isStatic: true);
            Put(e, "mid", PrimitiveMeshes.Cube, Paint, new Vector3(10, 0, 200), isStatic: true);
            Put(e, "near", PrimitiveMeshes.Cube, Paint, new Vector3(10, 0, 100), isStatic: true);
        });
        Plan(e, planner, cam);

        Assert.Equal(3, planner.ChunkCount);
        // ChunkIndex holds positions in ChunkBoxes, in drawing order. With the camera at the
        // origin looking along +Z, nearest first means rising Z: 100, 200, 300.
        var order = planner.ChunkIndex.ToArray().Select(i => planner.ChunkBoxes[i].Center.Z).ToArray();
        Assert.Equal(order.OrderBy(z => z), order);
        Assert.Empty(planner.Instanced);
        Assert.Empty(planner.Merged);
        // Batched renderers are drawn through their chunks, so they must not be counted or grouped
        // a second time.
        Assert.Equal(0, planner.ObjectsInView);
    }

    [Fact]
    public void Merging_copies_vertices_into_world_space_with_normals_turned_and_indices_offset()
    {
        var merger = new DynamicMerger();
        merger.Begin();
        var cube = PrimitiveMeshes.Cube;
        // System.Numerics multiplies row vectors, so the left matrix acts first: the cube turns
        // about its own centre and then moves 10 along X.
        var turn = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);
        Assert.True(merger.TryAppend(cube, Matrix4x4.Identity));
        Assert.True(merger.TryAppend(cube, turn));
        Assert.Equal(2 * cube.VertexCount, merger.VertexCount);
        Assert.Equal(2 * cube.IndexCount / 3, merger.TriangleCount);
        var (p, n, i) = merger.Contents;
        // The first copy fills vertices 0 to k - 1, so the second starts at k, and its indices
        // must be raised by k to point at its own vertices.
        int k = cube.VertexCount;
        Assert.Equal(Vector3.Transform(cube.Vertices[0], turn), p.Span[k]);
        // Normals take the rotation but not the translation; both sides are normalized so that
        // only direction is compared.
        Assert.True(Vector3.Distance(Vector3.Normalize(Vector3.TransformNormal(cube.Normals[0], turn)), Vector3.Normalize(n.Span[k])) < 1e-5f);
        Assert.Equal((ushort)(cube.Triangles[0] + k), i.Span[cube.IndexCount]);

        // Begin empties the merger, so one instance can serve many merges.
        merger.Begin();
        Assert.Equal(0, merger.VertexCount);
    }
}
