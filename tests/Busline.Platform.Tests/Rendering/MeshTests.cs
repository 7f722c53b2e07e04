/*
 * Checks generated meshes, the mesh builder and the bounds a renderer derives from its mesh.
 * AssertFacesOutward is the shared winding check, used on the plain primitives and again on a
 * merged mesh, where transforms could have flipped the triangles. The remaining tests cover
 * texture tiling, the vertex limit, the protection of shared primitives and version changes.
 */
using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Rendering;

namespace Busline.Platform.Tests.Rendering;

public sealed class MeshTests
{
    public static TheoryData<string> Primitives => new() { "box", "cylinder", "sphere", "plane", "quad" };

    /// <summary>
    /// Any name without its own arm falls through to the quad, so a name added to Primitives needs
    /// an arm here or the quad is tested twice.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "box" => Mesh.Box(new Vector3(2, 3, 4)),
        "cylinder" => Mesh.Cylinder(0.5f, 2f),
        "sphere" => Mesh.Sphere(1f),
        "plane" => Mesh.Plane(4, 4),
        _ => Mesh.Quad(1, 1),
    };

    /// <summary>Every triangle winds clockwise seen from outside: the cross product points against the normals.</summary>
    private static void AssertFacesOutward(Mesh m)
    {
        var v = m.Vertices;
        var n = m.Normals;
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // For corners (0,0,0), (0,1,0), (1,0,0) the cross product is (0,0,-1), so a normal of
            // +Z gives -1 and passes.
            var cross = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (cross.LengthSquared() < 1e-12f) continue; // degenerate sliver at a sphere's pole
            // The sum is not divided by three because only the sign of the dot product matters.
            var avg = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(cross, avg) < 0, $"{m.Name}: triangle {i / 3} faces inward");
        }
    }

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitives_face_outward_and_have_bounds(string name)
    {
        var m = Make(name);
        Assert.True(m.VertexCount > 0 && m.IndexCount % 3 == 0);
        AssertFacesOutward(m);
        foreach (var p in m.Vertices) Assert.True(m.LocalBounds.Contains(p));
    }

    [Fact]
    public void Box_uv_in_tiles_counts_metres()
    {
        // The second argument is the size of one texture tile: 16 / 8 = 2 and 12.8 / 6.4 = 2
        // repeats on the largest face.
        var m = Mesh.Box(new Vector3(16, 12.8f, 4), new Vector2(8, 6.4f));
        var maxU = m.Uv.ToArray().Max(u => u.X);
        var maxV = m.Uv.ToArray().Max(u => u.Y);
        Assert.Equal(2f, maxU, 4);
        Assert.Equal(2f, maxV, 4);
    }

    [Fact]
    public void Builder_merges_moved_copies_and_keeps_faces_outward_under_a_mirror()
    {
        var b = new MeshBuilder();
        b.Append(PrimitiveMeshes.Cube, Matrix4x4.CreateTranslation(10, 0, 0));
        b.Append(PrimitiveMeshes.Cube, Matrix4x4.CreateScale(2) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0, 0) * Matrix4x4.CreateTranslation(-10, 0, 0));
        // Scaling one axis by -1 reverses the winding, so the builder has to swap it back for
        // AssertFacesOutward to pass.
        b.Append(PrimitiveMeshes.Cube, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(0, 5, 0), Color.Red);
        var m = b.Build();
        // A cube has 4 vertices on each of its 6 faces, so that every face has its own normals,
        // and 2 triangles per face: 24 vertices and 36 indices.
        Assert.Equal(3 * 24, m.VertexCount);
        Assert.Equal(3 * 36, m.IndexCount);
        Assert.True(m.LocalBounds.Contains(new Vector3(10.5f, 0.5f, 0.5f)));
        Assert.True(m.LocalBounds.Contains(new Vector3(0, 5.5f, 0)));
        Assert.True(m.HasColors);
        Assert.Equal(Color.White, m.Colors[0]); // appended before the first tinted one
        Assert.Equal(Color.Red, m.Colors[m.VertexCount - 1]);
        AssertFacesOutward(m);
        // The second copy was scaled by 2, so its normals must be renormalised after the
        // transform.
        foreach (var n in m.Normals) Assert.Equal(1f, n.Length(), 3);
    }

    [Fact]
    public void Builder_refuses_to_pass_the_index_limit_and_shared_primitives_are_read_only()
    {
        var big = Mesh.Sphere(1, 255, 200); // ~51k vertices
        var b = new MeshBuilder().Append(big, Matrix4x4.Identity);
        // CanAppend answers without throwing, while Append throws in the same situation. One copy
        // fits and a second would bring about 103k vertices.
        Assert.False(b.CanAppend(big));
        Assert.Throws<InvalidOperationException>(() => b.Append(big, Matrix4x4.Identity));
        Assert.Throws<InvalidOperationException>(() => PrimitiveMeshes.Cube.MarkChanged());
    }

    [Fact]
    public void Editing_a_mesh_bumps_its_version_and_moves_the_renderer_bounds()
    {
        var e = new Engine { RethrowExceptions = true };
        var go = e.CreateObject("r");
        go.Transform.Position = new Vector3(0, 0, 100);
        var r = go.AddComponent<MeshRenderer>();
        var mesh = Mesh.Box(Vector3.One);
        r.Mesh = mesh;
        Assert.Equal(100f, r.WorldBoundingSphere.Center.Z, 4);
        int v = mesh.Version;
        mesh.SetData([new(0, 0, 0), new(0, 10, 0), new(10, 0, 0)], [0, 1, 2]);
        Assert.NotEqual(v, mesh.Version);
        // The new corners span x from 0 to 10, so the centre is 5, and the scale of 2 below moves
        // it to 10. No frame runs in between, so the bounds must follow mesh and transform when
        // read.
        Assert.Equal(5f, r.WorldBounds.Center.X, 4);
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(10f, r.WorldBounds.Center.X, 4);
        // Index 1 points past the single vertex.
        Assert.Throws<ArgumentException>(() => mesh.SetData([Vector3.Zero], [0, 0, 1]));
    }
}
