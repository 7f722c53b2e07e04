using System.Numerics;
using Raylib_cs;
using PMesh = Busline.Platform.Rendering.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Busline.Desktop.Rendering;

/// <summary>
/// Moving objects that share a material but not a mesh (a car's body, a passer-by's limbs), copied into world space
/// on the CPU and drawn as one mesh. Transforming a few thousand vertices costs far less than the driver's work for
/// each separate draw on a software GL. The GPU buffers are dynamic and grow as needed; nothing is allocated per frame.
/// </summary>
internal sealed unsafe class DynamicMerger : IDisposable
{
    /// <summary>Meshes bigger than this draw on their own: copying them would cost more than the call saves.</summary>
    public const int MaxMeshVertices = 2048;

    private RMesh _mesh;
    private int _vertexCapacity, _indexCapacity;
    private int _vertices, _indices;

    public int LastUsedFrame;
    public int VertexCount => _vertices;
    public int TriangleCount => _indices / 3;
    /// <summary>Bytes <see cref="End"/> uploads for what is appended now (36 a vertex, 2 an index).</summary>
    public int UploadBytes => _vertices * 36 + _indices * 2;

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
        var p = (Vector3*)_mesh.Vertices + _vertices;
        var q = (Vector3*)_mesh.Normals + _vertices;
        var t = (Vector2*)_mesh.TexCoords + _vertices;
        var c = _mesh.Colors + _vertices * 4;
        for (int i = 0; i < n; i++)
        {
            p[i] = Vector3.Transform(pos[i], world);
            q[i] = Vector3.TransformNormal(nor[i], normalMatrix);
            t[i] = uv[i];
        }
        if (mesh.HasColors)
        {
            var cols = mesh.Colors;
            for (int i = 0; i < n; i++)
            {
                var col = cols[i];
                c[i * 4] = col.R8; c[i * 4 + 1] = col.G8; c[i * 4 + 2] = col.B8; c[i * 4 + 3] = col.A8;
            }
        }
        else new Span<byte>(c, n * 4).Fill(255);
        var tris = mesh.Triangles;
        var idx = _mesh.Indices + _indices;
        ushort b = (ushort)_vertices;
        for (int i = 0; i < m; i++) idx[i] = (ushort)(b + tris[i]);
        _vertices += n;
        _indices += m;
        return true;
    }

    /// <summary>Uploads what was appended and returns the mesh to draw with an identity transform.</summary>
    public RMesh End()
    {
        int n = _vertices;
        Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, n * 12, 0);
        Raylib.UpdateMeshBuffer(_mesh, 1, _mesh.TexCoords, n * 8, 0);
        Raylib.UpdateMeshBuffer(_mesh, 2, _mesh.Normals, n * 12, 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, n * 4, 0);
        Raylib.UpdateMeshBuffer(_mesh, 6, _mesh.Indices, _indices * 2, 0);
        var draw = _mesh;
        draw.VertexCount = n;
        draw.TriangleCount = _indices / 3;
        return draw;
    }

    private void Reserve(int vertices, int indices)
    {
        if (vertices <= _vertexCapacity && indices <= _indexCapacity) return;
        // Room for a whole street of cars and people at once, so growing (and its copy) stays rare.
        int vc = Math.Max(_vertexCapacity, 8192), ic = Math.Max(_indexCapacity, 16384);
        while (vc < vertices) vc *= 2;
        while (ic < indices) ic *= 2;
        vc = Math.Min(vc, PMesh.MaxVertices);
        var grown = new RMesh { VertexCount = vc, TriangleCount = ic / 3 };
        grown.Vertices = (float*)Raylib.MemAlloc((uint)(vc * 12));
        grown.Normals = (float*)Raylib.MemAlloc((uint)(vc * 12));
        grown.TexCoords = (float*)Raylib.MemAlloc((uint)(vc * 8));
        grown.Colors = (byte*)Raylib.MemAlloc((uint)(vc * 4));
        grown.Indices = (ushort*)Raylib.MemAlloc((uint)(ic * 2));
        if (_vertexCapacity > 0)
        {
            Buffer.MemoryCopy(_mesh.Vertices, grown.Vertices, vc * 12, _vertices * 12);
            Buffer.MemoryCopy(_mesh.Normals, grown.Normals, vc * 12, _vertices * 12);
            Buffer.MemoryCopy(_mesh.TexCoords, grown.TexCoords, vc * 8, _vertices * 8);
            Buffer.MemoryCopy(_mesh.Colors, grown.Colors, vc * 4, _vertices * 4);
            Buffer.MemoryCopy(_mesh.Indices, grown.Indices, ic * 2, _indices * 2);
            Raylib.UnloadMesh(_mesh);
        }
        Raylib.UploadMesh(ref grown, true);
        _mesh = grown;
        _vertexCapacity = vc;
        _indexCapacity = ic;
    }

    public void Dispose()
    {
        if (_vertexCapacity > 0) Raylib.UnloadMesh(_mesh);
        _vertexCapacity = _indexCapacity = 0;
    }
}
