using System.Numerics;
using Raylib_cs;
using PMesh = Busline.Platform.Rendering.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Busline.Desktop.Rendering;

/// <summary>
/// Moving objects that share a material but not a mesh (a car's body, a passer-by's limbs), copied into world space
/// on the CPU and drawn as one mesh. Transforming a few thousand vertices costs far less than the driver's work for
/// each separate draw on a software GL. The copy goes into managed buffers (so the planning runs without a GL, in the
/// frame benchmark); <see cref="End"/> uploads them into dynamic GPU buffers made on first use. Nothing is allocated
/// per frame once the buffers have grown to the scene's size.
/// </summary>
internal sealed unsafe class DynamicMerger : IDisposable
{
    /// <summary>Meshes bigger than this draw on their own: copying them would cost more than the call saves.</summary>
    public const int MaxMeshVertices = 2048;

    private Vector3[] _p = new Vector3[1024], _n = new Vector3[1024];
    private Vector2[] _uv = new Vector2[1024];
    private uint[] _c = new uint[1024];
    private ushort[] _i = new ushort[2048];
    private RMesh _mesh;
    private int _gpuVertices, _gpuIndices;
    private int _vertices, _indices;

    public int LastUsedFrame;
    public int VertexCount => _vertices;
    public int TriangleCount => _indices / 3;
    /// <summary>Bytes <see cref="End"/> uploads for what is appended now (36 a vertex, 2 an index).</summary>
    public int UploadBytes => _vertices * 36 + _indices * 2;

    /// <summary>What was appended so far: world-space positions, normals and the offset indices.</summary>
    internal (ReadOnlyMemory<Vector3> Positions, ReadOnlyMemory<Vector3> Normals, ReadOnlyMemory<ushort> Indices) Contents =>
        (_p.AsMemory(0, _vertices), _n.AsMemory(0, _vertices), _i.AsMemory(0, _indices));

    public void Begin()
    {
        _vertices = 0;
        _indices = 0;
    }

    /// <summary>True when <paramref name="mesh"/> fits; false leaves the merge unchanged (the caller draws it alone).</summary>
    public bool TryAppend(PMesh mesh, in Matrix4x4 world)
    {
        int n = mesh.VertexCount, m = mesh.IndexCount;
        if (n > MaxMeshVertices || _vertices + n > PMesh.MaxVertices) return false;
        Reserve(_vertices + n, _indices + m);
        // Normals go through the inverse transpose, so stretched parts stay lit right; the shader normalises.
        Matrix4x4.Invert(world, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var pos = mesh.Vertices;
        var nor = mesh.Normals;
        var uv = mesh.Uv;
        var p = _p.AsSpan(_vertices, n);
        var q = _n.AsSpan(_vertices, n);
        for (int i = 0; i < n; i++)
        {
            p[i] = Vector3.Transform(pos[i], world);
            q[i] = Vector3.TransformNormal(nor[i], normalMatrix);
        }
        uv.CopyTo(_uv.AsSpan(_vertices, n));
        var c = _c.AsSpan(_vertices, n);
        if (mesh.HasColors)
        {
            var cols = mesh.Colors;
            for (int i = 0; i < n; i++)
            {
                var col = cols[i];
                c[i] = col.R8 | (uint)col.G8 << 8 | (uint)col.B8 << 16 | (uint)col.A8 << 24;
            }
        }
        else c.Fill(uint.MaxValue);
        var tris = mesh.Triangles;
        var idx = _i.AsSpan(_indices, m);
        int b = _vertices;
        for (int i = 0; i < m; i++) idx[i] = (ushort)(b + tris[i]);
        _vertices += n;
        _indices += m;
        return true;
    }

    /// <summary>Uploads what was appended and returns the mesh to draw with an identity transform.</summary>
    public RMesh End()
    {
        int n = _vertices;
        EnsureGpu();
        fixed (Vector3* p = _p) Raylib.UpdateMeshBuffer(_mesh, 0, p, n * 12, 0);
        fixed (Vector2* t = _uv) Raylib.UpdateMeshBuffer(_mesh, 1, t, n * 8, 0);
        fixed (Vector3* q = _n) Raylib.UpdateMeshBuffer(_mesh, 2, q, n * 12, 0);
        fixed (uint* c = _c) Raylib.UpdateMeshBuffer(_mesh, 3, c, n * 4, 0);
        fixed (ushort* i = _i) Raylib.UpdateMeshBuffer(_mesh, 6, i, _indices * 2, 0);
        var draw = _mesh;
        draw.VertexCount = n;
        draw.TriangleCount = _indices / 3;
        return draw;
    }

    private void Reserve(int vertices, int indices)
    {
        if (vertices > _p.Length)
        {
            // Room for a whole street of cars and people at once, and for a busier one seen later, so a merge that
            // outgrows its first small buffers grows once (a second growth, from 8192, came minutes into a level).
            int vc = Math.Max(_p.Length * 2, 16384);
            while (vc < vertices) vc *= 2;
            vc = Math.Min(Math.Max(vc, vertices), PMesh.MaxVertices);
            Array.Resize(ref _p, vc);
            Array.Resize(ref _n, vc);
            Array.Resize(ref _uv, vc);
            Array.Resize(ref _c, vc);
        }
        if (indices > _i.Length)
        {
            int ic = Math.Max(_i.Length * 2, 32768);
            while (ic < indices) ic *= 2;
            Array.Resize(ref _i, ic);
        }
    }

    /// <summary>GPU buffers as large as the CPU ones (made again when those grew).</summary>
    private void EnsureGpu()
    {
        if (_gpuVertices == _p.Length && _gpuIndices == _i.Length) return;
        if (_gpuVertices > 0) Raylib.UnloadMesh(_mesh);
        var mesh = new RMesh { VertexCount = _p.Length, TriangleCount = _i.Length / 3 };
        fixed (Vector3* p = _p)
        fixed (Vector3* q = _n)
        fixed (Vector2* t = _uv)
        fixed (uint* c = _c)
        fixed (ushort* i = _i)
        {
            mesh.Vertices = (float*)p;
            mesh.Normals = (float*)q;
            mesh.TexCoords = (float*)t;
            mesh.Colors = (byte*)c;
            mesh.Indices = i;
            Raylib.UploadMesh(ref mesh, true);
        }
        // The data lives in the managed buffers: raylib must never free (or read) these pointers. Raylib draws indexed
        // only when the index pointer is set, so that one points at a little block of its own (freed with the mesh).
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.TexCoords = null;
        mesh.Colors = null;
        mesh.Indices = (ushort*)Raylib.MemAlloc(sizeof(ushort));
        _mesh = mesh;
        _gpuVertices = _p.Length;
        _gpuIndices = _i.Length;
    }

    public void Dispose()
    {
        if (_gpuVertices > 0) Raylib.UnloadMesh(_mesh);
        _gpuVertices = _gpuIndices = 0;
    }
}
