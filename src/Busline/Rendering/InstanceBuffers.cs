using System.Numerics;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Busline.Desktop.Rendering;

/// <summary>
/// The per-instance transforms of instanced draws: every instanced bucket of a camera in one upload into a buffer of
/// that camera's own (one per camera of the frame, kept from frame to frame), each draw reading its stretch of it.
/// Raylib's own instanced draw makes, fills and deletes a buffer per call; and a buffer written twice in one frame
/// would make a software GL wait for the draws already queued from it.
/// </summary>
internal sealed unsafe class InstanceBuffers : IDisposable
{
    private const int FloatType = 0x1406;   // GL_FLOAT
    private const int MatrixBytes = 64;

    private readonly List<(uint Id, int Capacity)> _buffers = new();
    private Matrix4x4[] _scratch = new Matrix4x4[256];
    private int _pass;

    public void BeginFrame() => _pass = 0;

    /// <summary>Uploads the buckets' transforms, in order, into this camera's buffer; returns the buffer.</summary>
    public uint Upload(IReadOnlyList<DrawPlanner.Bucket> buckets)
    {
        int total = 0;
        for (int b = 0; b < buckets.Count; b++) total += buckets[b].Count;
        if (_scratch.Length < total) _scratch = new Matrix4x4[Math.Max(total, _scratch.Length * 2)];
        int at = 0;
        for (int b = 0; b < buckets.Count; b++)
        {
            var bucket = buckets[b];
            Array.Copy(bucket.Transforms, 0, _scratch, at, bucket.Count);
            at += bucket.Count;
        }
        if (_pass == _buffers.Count) _buffers.Add((0, 0));
        var (id, capacity) = _buffers[_pass];
        if (capacity < total)
        {
            if (id != 0) Rlgl.UnloadVertexBuffer(id);
            capacity = Math.Max(total * 2, 256);
            id = Rlgl.LoadVertexBuffer(null, capacity * MatrixBytes, true);
            _buffers[_pass] = (id, capacity);
        }
        fixed (Matrix4x4* p = _scratch) Rlgl.UpdateVertexBuffer(id, p, total * MatrixBytes, 0);
        _pass++;
        return id;
    }

    /// <summary>
    /// Draws <paramref name="count"/> instances of <paramref name="mesh"/> whose transforms start at instance
    /// <paramref name="first"/> of <paramref name="buffer"/>, as raylib's instanced draw does (the material's colour,
    /// its textures, the current view and projection), with the material's shader reading the transform from its
    /// model-matrix attribute.
    /// </summary>
    public static void Draw(RMesh mesh, RMaterial material, uint buffer, int first, int count)
    {
        var shader = material.Shader;
        Rlgl.EnableShader(shader.Id);
        var colour = material.Maps[(int)MaterialMapIndex.Albedo].Color;
        int colourLoc = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (colourLoc != -1)
        {
            var c = new Vector4(colour.R / 255f, colour.G / 255f, colour.B / 255f, colour.A / 255f);
            Rlgl.SetUniform(colourLoc, &c, (int)ShaderUniformDataType.Vec4, 1);
        }

        uint loc = (uint)shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(buffer);
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.EnableVertexAttribute(loc + i);
            Rlgl.SetVertexAttribute(loc + i, 4, FloatType, false, MatrixBytes, first * MatrixBytes + (int)i * 16);
            Rlgl.SetVertexAttributeDivisor(loc + i, 1);
        }
        Rlgl.DisableVertexBuffer();

        const int MaxMaps = 12;
        for (int i = 0; i < MaxMaps; i++)
        {
            uint id = material.Maps[i].Texture.Id;
            if (id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            if (IsCubemap(i)) Rlgl.EnableTextureCubemap(id);
            else Rlgl.EnableTexture(id);
            int slot = i;
            Rlgl.SetUniform(shader.Locs[(int)ShaderLocationIndex.MapAlbedo + i], &slot, (int)ShaderUniformDataType.Int, 1);
        }

        var modelView = Raymath.MatrixMultiply(Rlgl.GetMatrixTransform(), Rlgl.GetMatrixModelview());
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(modelView, Rlgl.GetMatrixProjection()));
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);

        for (int i = 0; i < MaxMaps; i++)
        {
            if (material.Maps[i].Texture.Id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            if (IsCubemap(i)) Rlgl.DisableTextureCubemap();
            else Rlgl.DisableTexture();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
    }

    private static bool IsCubemap(int map) =>
        map is (int)MaterialMapIndex.Cubemap or (int)MaterialMapIndex.Irradiance or (int)MaterialMapIndex.Prefilter;

    public void Dispose()
    {
        foreach (var (id, _) in _buffers)
            if (id != 0) Rlgl.UnloadVertexBuffer(id);
        _buffers.Clear();
    }
}
