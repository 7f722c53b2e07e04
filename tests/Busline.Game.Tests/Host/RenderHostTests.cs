/*
 * Checks the parts of rendering that run on the CPU: generated textures, camera matrices, the
 * merging of static meshes, and the size of the 3D view. Texture tests generate an image by name
 * and inspect its pixels, and the matrix tests project known points to screen coordinates. The
 * batcher tests build a row of cubes with City, call StaticBatcher.Update after each change, and
 * look at the batches it keeps. Update compares with what it saw before, so the order of changes
 * and updates within a test matters.
 */
using System.Numerics;
using Busline.Desktop.Rendering;
using Busline.Platform.Core;
using Busline.Platform.Rendering;

namespace Busline.Game.Tests.Host;

public sealed class ProceduralTextureTests
{
    public static TheoryData<string> Names => new()
    {
        TextureNames.White, TextureNames.Asphalt, TextureNames.RoadLanes, TextureNames.Facade, TextureNames.FacadeBrick,
        TextureNames.FacadeGlass, TextureNames.Grass, TextureNames.Kerb, TextureNames.Sidewalk,
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_named_texture_is_made_the_same_way_each_time(string name)
    {
        Assert.True(ProceduralTextures.IsKnown(name));
        var a = ProceduralTextures.Generate(name);
        var b = ProceduralTextures.Generate(name);
        Assert.Equal(a.Width * a.Height * 4, a.Rgba.Length);
        // Equal bytes from two calls show that generation depends on the name alone, with no
        // changing random seed.
        Assert.Equal(a.Rgba, b.Rgba);
        bool facade = name.StartsWith("facade", StringComparison.Ordinal);
        // Alpha is the fourth byte of each pixel. In facade textures it marks glow: 0 for walls,
        // more for windows. Other textures must be fully opaque.
        var alphas = Enumerable.Range(0, a.Width * a.Height).Select(i => a.Rgba[i * 4 + 3]).Distinct().ToArray();
        if (facade)
        {
            // Windows glow (some more than others), walls never do.
            Assert.Contains((byte)0, alphas);
            // Values from 229 up are folded into 255, so the check asks only for at least one
            // brightly glowing pixel, not for an exact 255.
            Assert.Contains((byte)255, alphas.Select(x => x >= 229 ? (byte)255 : x));
        }
        else Assert.Equal(new byte[] { 255 }, alphas);
    }

    [Fact]
    public void Unknown_names_are_plain_white()
    {
        Assert.False(ProceduralTextures.IsKnown("no such"));
        var t = ProceduralTextures.Generate("no such");
        Assert.All(t.Rgba, b => Assert.Equal(255, b));
    }

    [Fact]
    public void Road_has_white_edge_lines_and_a_dashed_yellow_centre()
    {
        var t = ProceduralTextures.Generate(TextureNames.RoadLanes);
        // The edge line is sampled at 5% of the width and the centre line at half, so the test
        // doesn't depend on the texture's resolution.
        int edgeX = (int)(0.05f * t.Width), centreX = t.Width / 2;
        var edge = t.Get(edgeX, 10);
        // White is bright with red and blue nearly equal; the yellow dash below is bright in red
        // but low in blue.
        Assert.True(edge.R > 150 && Math.Abs(edge.R - edge.B) < 10, $"edge {edge}");
        var dash = t.Get(centreX, (int)(0.1f * t.Height));
        Assert.True(dash.R > 150 && dash.B < 80, $"dash {dash}");
        // Along the centre line, 10% of the height falls on a dash and 40% on the gap, where dark
        // asphalt must show.
        var gap = t.Get(centreX, (int)(0.4f * t.Height));
        Assert.True(gap.R < 100, $"gap {gap}");
        var lane = t.Get(t.Width / 4, 10);
        Assert.True(lane.R < 100, $"asphalt {lane}");
    }
}

public sealed class RenderMathTests
{
    [Fact]
    public void Plus_x_is_on_the_right_when_looking_along_plus_z()
    {
        var view = RenderMath.View(Vector3.Zero, Quaternion.Identity);
        var proj = RenderMath.Perspective(60, 16f / 9f, 0.3f, 1000);
        var right = RenderMath.ToNdc(new Vector3(2, 1, 10), view, proj);
        Assert.True(right.X > 0 && right.Y > 0);
        Assert.InRange(right.Z, -1f, 1f);
        var far = RenderMath.ToNdc(new Vector3(0, 0, 999), view, proj);
        // The two points lie just inside the near plane at 0.3 and the far plane at 1000, so they
        // cover almost the whole depth range.
        var near = RenderMath.ToNdc(new Vector3(0, 0, 0.31f), view, proj);
        Assert.True(near.Z < far.Z);
    }

    [Fact]
    public void A_camera_turned_right_sees_plus_z_on_its_left()
    {
        var rot = MathUtil.FromEuler(0, 90, 0); // looks along +X
        var view = RenderMath.View(Vector3.Zero, rot);
        var proj = RenderMath.Perspective(60, 1, 0.3f, 1000);
        // Looking along +X, the camera's right is -Z, so a point with positive z must land left of
        // centre.
        var p = RenderMath.ToNdc(new Vector3(10, 0, 2), view, proj);
        Assert.True(p.X < 0);
        var ahead = RenderMath.ToNdc(new Vector3(10, 0, 0), view, proj);
        Assert.Equal(0f, ahead.X, 4);
    }

    [Fact]
    public void Front_faces_come_out_counter_clockwise_on_screen_for_default_culling()
    {
        // From z = -5 looking along +Z, the camera faces the cube's -Z side, so only those
        // triangles are tested.
        var view = RenderMath.View(new Vector3(0, 0, -5), Quaternion.Identity);
        var proj = RenderMath.Perspective(60, 1, 0.3f, 100);
        var cube = PrimitiveMeshes.Cube;
        var v = cube.Vertices;
        var t = cube.Triangles;
        int front = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            if (cube.Normals[t[i]].Z > -0.5f) continue; // the −Z face looks at the camera
            var a = RenderMath.ToNdc(v[t[i]], view, proj);
            var b = RenderMath.ToNdc(v[t[i + 1]], view, proj);
            var c = RenderMath.ToNdc(v[t[i + 2]], view, proj);
            // This cross product is twice the signed area of the triangle on screen; with Y
            // pointing up, a positive value means counter-clockwise.
            float area = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
            Assert.True(area > 0, "front face is clockwise on screen");
            front++;
        }
        // A cube side has two triangles. The count also keeps the test from passing when the loop
        // skips everything.
        Assert.Equal(2, front);
    }

    [Fact]
    public void Orthographic_maps_its_half_height_to_the_edge()
    {
        // The camera is 50 up and pitched straight down, so world +Z points up on screen. With a
        // half height of 10 and aspect 1, the point (10, 0, 10) lands exactly in the top right
        // corner.
        var view = RenderMath.View(new Vector3(0, 50, 0), MathUtil.FromEuler(90, 0, 0));
        var proj = RenderMath.Orthographic(10, 1, 0.3f, 200);
        var p = RenderMath.ToNdc(new Vector3(10, 0, 10), view, proj);
        Assert.Equal(1f, p.X, 3);
        Assert.Equal(1f, p.Y, 3);
    }
}

public sealed class StaticBatcherTests
{
    /// <summary>
    /// Builds cubes 3 units apart that share one mesh and one material, all static, so they form a
    /// single batch until a test changes one of them.
    /// </summary>
    private static (Engine, List<MeshRenderer>, Material) City(int count)
    {
        var e = new Engine { RethrowExceptions = true };
        var mat = new Material("facade");
        var list = new List<MeshRenderer>();
        for (int i = 0; i < count; i++)
        {
            var go = e.CreateObject("b" + i);
            go.Transform.Position = new Vector3(10 + i * 3, 0, 10); // well inside one cell and one chunk
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = PrimitiveMeshes.Cube;
            r.SharedMaterial = mat;
            r.IsStatic = true;
            list.Add(r);
        }
        return (e, list, mat);
    }

    [Fact]
    public void Static_renderers_with_one_material_in_one_cell_merge_into_one_mesh()
    {
        var (e, rs, _) = City(10);
        // Collects the meshes that the batcher hands back through its callback, so the test can
        // see that an unchanged update gives none up.
        var released = new List<Busline.Platform.Rendering.Mesh>();
        var batcher = new StaticBatcher(released.Add);
        batcher.Update(e.Get<VisibilitySystem>().Renderers);
        var batch = Assert.Single(batcher.Batches);
        var chunk = Assert.Single(batch.Chunks);
        // A cube has 24 vertices, four for each side, because the sides don't share normals.
        Assert.Equal(10 * 24, chunk.Mesh.VertexCount);
        Assert.True(rs.All(batcher.IsBatched));
        // The centres run from x = 10 to 37, so half the span is 13.5 and a sphere of radius 13 or
        // less could not hold them all.
        Assert.True(batch.Bounds.Radius > 13);

        batcher.Update(e.Get<VisibilitySystem>().Renderers);
        Assert.Equal(1, batcher.Rebuilds); // nothing changed: no rebuild
        Assert.Empty(released);
    }

    [Fact]
    public void Switching_off_moving_or_re_materialling_a_member_rebuilds_its_batch()
    {
        var (e, rs, _) = City(4);
        var batcher = new StaticBatcher(_ => { });
        var renderers = e.Get<VisibilitySystem>();
        batcher.Update(renderers.Renderers);

        // Three of the four cubes are left, so the rebuilt mesh has 72 vertices.
        rs[0].GameObject.SetActive(false);
        batcher.Update(renderers.Renderers);
        Assert.Equal(3 * 24, batcher.Batches[0].Chunks[0].Mesh.VertexCount);
        Assert.False(batcher.IsBatched(rs[0]));

        // A small move stays within the cell: the cube is still batched and the vertex count is
        // the same.
        rs[1].Transform.Position += new Vector3(0, 1, 0);
        batcher.Update(renderers.Renderers);
        Assert.Equal(3 * 24, batcher.Batches[0].Chunks[0].Mesh.VertexCount);
        Assert.True(batcher.IsBatched(rs[1]));

        rs[2].Material.Color = Color.Red; // its own instance, but only the colour differs: baked, same batch
        batcher.Update(renderers.Renderers);
        var single = Assert.Single(batcher.Batches);
        // The colour is written into the vertices, which is how members with different colours can
        // share one draw.
        Assert.Contains(Color.Red, single.Chunks[0].Mesh.Colors.ToArray());

        rs[2].Material.TextureName = TextureNames.FacadeBrick; // another texture: a batch of its own
        batcher.Update(renderers.Renderers);
        // One batch holds the cubes still on the shared facade texture, the other the brick one
        // alone.
        Assert.Equal(2, batcher.Batches.Count);

        rs[3].IsStatic = false;
        batcher.Update(renderers.Renderers);
        Assert.False(batcher.IsBatched(rs[3]));
    }

    [Fact]
    public void A_renderer_whose_material_keeps_changing_is_drawn_on_its_own_and_see_through_ones_never_batch()
    {
        var (e, rs, _) = City(3);
        var batcher = new StaticBatcher(_ => { });
        var renderers = e.Get<VisibilitySystem>();
        // This cube is see-through from before the first update, so it must never enter a batch.
        rs[2].Material = new Material("glass") { Transparent = true };
        for (int frame = 0; frame < 5; frame++)
        {
            // Each pass sets a new offset, 0 to 0.4, so a batch holding this cube would have to be
            // rebuilt again and again. The batcher must notice this and leave the cube out, while
            // its steady neighbour stays batched.
            rs[0].Material.TextureOffset = new Vector2(frame * 0.1f, 0); // a scrolling road
            batcher.Update(renderers.Renderers);
        }
        int rebuilds = batcher.Rebuilds;
        batcher.Update(renderers.Renderers);
        // With the restless cube left out, an update without changes costs no rebuild.
        Assert.Equal(rebuilds, batcher.Rebuilds);
        Assert.False(batcher.IsBatched(rs[0]));
        Assert.True(batcher.IsBatched(rs[1]));
        Assert.False(batcher.IsBatched(rs[2]));
    }

    [Fact]
    public void Far_apart_renderers_go_to_separate_cells_so_each_can_be_culled()
    {
        var (e, rs, _) = City(2);
        // The second cube moves hundreds of units away on both axes, so the same material no
        // longer means the same batch.
        rs[1].Transform.Position = new Vector3(500, 0, 500);
        var batcher = new StaticBatcher(_ => { });
        batcher.Update(e.Get<VisibilitySystem>().Renderers);
        Assert.Equal(2, batcher.Batches.Count);
    }

    [Fact]
    public void A_street_long_member_is_split_by_cell_and_leaves_every_cell_when_switched_off()
    {
        var (e, rs, _) = City(2);
        // A kerb 400 m long: its triangles land in five cells, each drawn (and culled) by its own batch.
        rs[0].Transform.LocalScale = new Vector3(400, 1, 1);
        // Centred at x = 200 and 400 long, the kerb runs from x = 0 to 400, and the other cube
        // shares its first part.
        rs[0].Transform.Position = new Vector3(200, 0, 10);
        var batcher = new StaticBatcher(_ => { });
        var renderers = e.Get<VisibilitySystem>().Renderers;
        batcher.Update(renderers);
        Assert.True(batcher.Batches.Count >= 4);
        Assert.All(batcher.Batches, b => Assert.Single(b.Chunks));
        // The total is still 12 triangles for each cube, so splitting puts every triangle in one
        // cell, without cutting or doubling any.
        Assert.Equal(12 + 12, batcher.Batches.Sum(b => b.Chunks[0].Mesh.IndexCount / 3));

        rs[0].GameObject.SetActive(false);
        batcher.Update(renderers);
        // Only the short cube's 12 triangles remain, so the kerb was removed from all the cells it
        // had been spread over.
        var left = Assert.Single(batcher.Batches);
        Assert.Equal(12, left.Chunks[0].Mesh.IndexCount / 3);
    }

    [Fact]
    public void With_a_texture_array_one_cell_is_one_batch_whatever_its_textures_and_each_vertex_carries_its_layer()
    {
        var (e, rs, _) = City(3);
        rs[0].Material.TextureName = TextureNames.Facade;
        rs[1].Material.TextureName = TextureNames.FacadeBrick;
        rs[2].Material.TextureName = "no such texture";
        // Given a function from texture name to array layer, the batcher no longer splits by
        // texture. It stores the layer in the alpha of each vertex colour instead.
        var batcher = new StaticBatcher(_ => { }, TextureArray.LayerOf);
        batcher.Update(e.Get<VisibilitySystem>().Renderers);
        var batch = Assert.Single(batcher.Batches);
        var layers = batch.Chunks[0].Mesh.Colors.ToArray().Select(c => c.A8).Distinct().Order().ToArray();
        // facade, brick, and the unknown name on the first layer (white), as the single textures draw it
        Assert.Equal(new[] { (byte)0, (byte)TextureArray.LayerOf(TextureNames.Facade), (byte)TextureArray.LayerOf(TextureNames.FacadeBrick) }.Order(), layers);
        Assert.Equal(0, TextureArray.LayerOf(TextureNames.White));

        // Emission still splits (the windows glow only at night), so two looks in one cell are two batches.
        rs[0].Material.Emission = new Color(1, 0.8f, 0.5f);
        // The glowing cube leaves for a batch of its own, and the other two stay together.
        batcher.Update(e.Get<VisibilitySystem>().Renderers);
        Assert.Equal(2, batcher.Batches.Count);
    }
}

public sealed class RenderScaleTests
{
    /// <summary>
    /// Fractions are dropped, so 1281 by 721 at half scale gives 640 by 360. The last row would
    /// come to 0.75 by 0.25 and is raised to 1 by 1, since a render target can't have a side of
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1280, 720)]
    [InlineData(1280, 720, 0.75f, 960, 540)]
    [InlineData(1281, 721, 0.5f, 640, 360)]
    [InlineData(3, 1, 0.25f, 1, 1)]
    public void The_3d_view_size_follows_the_scale_and_never_reaches_zero(int w, int h, float scale, int sw, int sh) =>
        Assert.Equal((sw, sh), SceneRenderer.ScaledSize(w, h, scale));

    [Fact]
    public void Every_texture_fills_its_array_layer_by_repeating_its_pixels()
    {
        var small = new TextureImage(128, 128);
        // One red pixel at the end of the first row is the only mark, so its place in the enlarged
        // layer can be followed.
        small.Set(127, 0, 1, 0, 0);
        var layer = new byte[TextureArray.Size * TextureArray.Size * 4];
        TextureArray.Resample(small, layer);
        int at(int x, int y) => (y * TextureArray.Size + x) * 4;
        // Each source pixel fills a 2 by 2 block: columns 254 and 255 in rows 0 and 1 come from
        // source pixel (127, 0), while column 253 comes from its dark neighbour 126.
        Assert.Equal(255, layer[at(254, 0)]);
        Assert.Equal(255, layer[at(255, 1)]);
        Assert.Equal(0, layer[at(253, 0)]);
        // A layer name that the generator doesn't know would silently come out plain white, so
        // each one is checked.
        foreach (var name in TextureArray.Layers) Assert.True(ProceduralTextures.IsKnown(name), name);
    }
}
