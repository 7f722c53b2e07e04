using System.Numerics;

namespace Busline.Platform.Rendering;

/// <summary>
/// Appends meshes, each under its own transform, into one mesh: the way static city geometry becomes a few large
/// meshes that draw in one call each. Reusable: <see cref="Clear"/> keeps the buffers.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _p = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _t = new();
    private bool _anyColor;

    public int VertexCount => _p.Count;
    public int IndexCount => _t.Count;

    /// <summary>Whether <paramref name="mesh"/> still fits under <see cref="Mesh.MaxVertices"/>.</summary>
    public bool CanAppend(Mesh mesh) => _p.Count + mesh.VertexCount <= Mesh.MaxVertices;

    /// <summary>
    /// Adds <paramref name="mesh"/> moved by <paramref name="transform"/> (row-vector convention, as Transform.LocalToWorld).
    /// Vertex colours are the mesh's own, times <paramref name="tint"/>. A mirroring transform keeps faces facing out.
    /// </summary>
    public MeshBuilder Append(Mesh mesh, in Matrix4x4 transform, Color? tint = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!CanAppend(mesh)) throw new InvalidOperationException($"Appending '{mesh.Name}' would pass {Mesh.MaxVertices} vertices; start another mesh.");
        int baseIndex = _p.Count;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var verts = mesh.Vertices;
        var norms = mesh.Normals;
        var uvs = mesh.Uv;
        var cols = mesh.Colors;
        var t = tint ?? Color.White;
        if (tint.HasValue || mesh.HasColors) EnsureColors();
        for (int i = 0; i < verts.Length; i++)
        {
            _p.Add(Vector3.Transform(verts[i], transform));
            var n = Vector3.TransformNormal(norms[i], normalMatrix);
            _n.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            _uv.Add(uvs[i]);
            if (_anyColor) _c.Add(mesh.HasColors ? cols[i] * t : t);
        }
        bool mirrored = transform.GetDeterminant() < 0;
        var tris = mesh.Triangles;
        for (int i = 0; i < tris.Length; i += 3)
        {
            _t.Add(baseIndex + tris[i]);
            if (mirrored) { _t.Add(baseIndex + tris[i + 2]); _t.Add(baseIndex + tris[i + 1]); }
            else { _t.Add(baseIndex + tris[i + 1]); _t.Add(baseIndex + tris[i + 2]); }
        }
        return this;
    }

    public MeshBuilder Append(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color? tint = null) =>
        Append(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), tint);

    private void EnsureColors()
    {
        if (_anyColor) return;
        _anyColor = true;
        // Vertices appended before the first coloured mesh are plain white.
        for (int i = _c.Count; i < _p.Count; i++) _c.Add(Color.White);
    }

    /// <summary>The merged mesh so far (a new mesh with copies of the buffers).</summary>
    public Mesh Build(string name = "merged")
    {
        var m = new Mesh(name);
        m.SetData(_p.ToArray(), _t.ToArray(), _n.ToArray(), _uv.ToArray(), _anyColor ? _c.ToArray() : null);
        return m;
    }

    /// <summary>Writes the merged data into an existing mesh (the host rebuilds its batches in place).</summary>
    public void BuildInto(Mesh target)
    {
        target.SetData(_p.ToArray(), _t.ToArray(), _n.ToArray(), _uv.ToArray(), _anyColor ? _c.ToArray() : null);
    }

    public void Clear()
    {
        _p.Clear(); _n.Clear(); _uv.Clear(); _c.Clear(); _t.Clear();
        _anyColor = false;
    }
}
