using System.Numerics;
using Busline.Platform.Rendering;

namespace Busline.Game.Content.Meshes;

/// <summary>
/// Writes triangles with world-sized texture coordinates and vertex colours into one mesh; the content builders use it
/// for shapes the primitives do not cover (rounded kerbs, facades tiled by the metre, tapered bodies).
/// Every face is given its outward normal and wound to face that way.
/// </summary>
public sealed class GeometryWriter
{
    private readonly List<Vector3> _p = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _t = new();

    public int VertexCount => _p.Count;
    public bool IsEmpty => _t.Count == 0;

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv, Color c)
    {
        _p.Add(p); _n.Add(n); _uv.Add(uv); _c.Add(c);
        return _p.Count - 1;
    }

    /// <summary>Adds a triangle wound so that it faces <paramref name="outward"/> (front faces clockwise seen from outside).</summary>
    public void Triangle(int a, int b, int c, Vector3 outward)
    {
        var cross = Vector3.Cross(_p[b] - _p[a], _p[c] - _p[a]);
        if (Vector3.Dot(cross, outward) > 0) (b, c) = (c, b);
        _t.Add(a); _t.Add(b); _t.Add(c);
    }

    /// <summary>A four-cornered face a-b-c-d (in order round its edge).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Color col)
    {
        int i0 = Vertex(a, normal, ua, col), i1 = Vertex(b, normal, ub, col), i2 = Vertex(c, normal, uc, col), i3 = Vertex(d, normal, ud, col);
        Triangle(i0, i1, i2, normal);
        Triangle(i0, i2, i3, normal);
    }

    /// <summary>A flat rectangle at height <paramref name="y"/> facing up, uv from world X and Z divided by <paramref name="tile"/>.</summary>
    public void FloorRect(float minX, float minZ, float maxX, float maxZ, float y, Color col, float tile = 4f)
    {
        Vector2 U(float x, float z) => new(x / tile, z / tile);
        Quad(new(minX, y, minZ), new(maxX, y, minZ), new(maxX, y, maxZ), new(minX, y, maxZ), Vector3.UnitY,
            U(minX, minZ), U(maxX, minZ), U(maxX, maxZ), U(minX, maxZ), col);
    }

    /// <summary>An upright wall from <paramref name="a"/> to <paramref name="b"/> (ground points) facing <paramref name="normal"/>.</summary>
    public void Wall(Vector3 a, Vector3 b, float y0, float y1, Vector3 normal, Color col, float tileU = 4f, float tileV = 4f, float u0 = 0f)
    {
        float len = Vector3.Distance(new(a.X, 0, a.Z), new(b.X, 0, b.Z));
        Quad(new(a.X, y0, a.Z), new(b.X, y0, b.Z), new(b.X, y1, b.Z), new(a.X, y1, a.Z), normal,
            new(u0, y0 / tileV), new(u0 + len / tileU, y0 / tileV), new(u0 + len / tileU, y1 / tileV), new(u0, y1 / tileV), col);
    }

    /// <summary>An axis-aligned box; <paramref name="bottom"/> false leaves out the face nobody sees.</summary>
    public void Box(Vector3 min, Vector3 max, Color col, float tile = 1f, bool bottom = false)
    {
        var (x0, y0, z0, x1, y1, z1) = (min.X, min.Y, min.Z, max.X, max.Y, max.Z);
        FloorRect(x0, z0, x1, z1, y1, col, tile);
        if (bottom) Quad(new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), new(x0, y0, z1), -Vector3.UnitY, default, new(1, 0), new(1, 1), new(0, 1), col);
        Wall(new(x0, 0, z0), new(x1, 0, z0), y0, y1, -Vector3.UnitZ, col, tile, tile);
        Wall(new(x1, 0, z0), new(x1, 0, z1), y0, y1, Vector3.UnitX, col, tile, tile);
        Wall(new(x1, 0, z1), new(x0, 0, z1), y0, y1, Vector3.UnitZ, col, tile, tile);
        Wall(new(x0, 0, z1), new(x0, 0, z0), y0, y1, -Vector3.UnitX, col, tile, tile);
    }

    /// <summary>A box of <paramref name="size"/> centred on <paramref name="centre"/>, turned by <paramref name="yaw"/> degrees about Y.</summary>
    public void OrientedBox(Vector3 centre, Vector3 size, float yaw, Color col, bool bottom = false)
    {
        var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(centre);
        Append(PrimitiveMeshes.Cube, m, col, bottom ? null : -Vector3.UnitY);
    }

    /// <summary>An upright cylinder standing on <paramref name="baseCentre"/>.</summary>
    public void Cylinder(Vector3 baseCentre, float radius, float height, int segments, Color col, bool top = true)
    {
        for (int s = 0; s < segments; s++)
        {
            float a0 = 2 * MathF.PI * s / segments, a1 = 2 * MathF.PI * (s + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)); var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var p0 = baseCentre + d0 * radius; var p1 = baseCentre + d1 * radius;
            int i0 = Vertex(p0, d0, new(s / (float)segments, 0), col), i1 = Vertex(p1, d1, new((s + 1f) / segments, 0), col);
            int i2 = Vertex(p1 + Vector3.UnitY * height, d1, new((s + 1f) / segments, 1), col), i3 = Vertex(p0 + Vector3.UnitY * height, d0, new(s / (float)segments, 1), col);
            var mid = Vector3.Normalize(d0 + d1);
            Triangle(i0, i1, i2, mid); Triangle(i0, i2, i3, mid);
        }
        if (top) Disc(baseCentre + Vector3.UnitY * height, radius, segments, col);
    }

    /// <summary>A flat disc facing up (a fan from its centre).</summary>
    public void Disc(Vector3 centre, float radius, int segments, Color col, Color? rim = null, float tile = 4f)
    {
        int c = Vertex(centre, Vector3.UnitY, new(centre.X / tile, centre.Z / tile), col);
        int first = -1, prev = -1;
        for (int s = 0; s <= segments; s++)
        {
            float a = 2 * MathF.PI * s / segments;
            var p = centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius;
            int i = s == segments ? first : Vertex(p, Vector3.UnitY, new(p.X / tile, p.Z / tile), rim ?? col);
            if (s == 0) first = i;
            if (prev >= 0) Triangle(c, prev, i, Vector3.UnitY);
            prev = i;
        }
    }

    /// <summary>
    /// Appends a mesh moved by <paramref name="m"/> (row vectors), tinted by <paramref name="col"/>. Faces whose normal
    /// points along <paramref name="skipNormal"/> are left out (the undersides of things standing on the ground).
    /// </summary>
    public void Append(Mesh mesh, in Matrix4x4 m, Color col, Vector3? skipNormal = null)
    {
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        var v = mesh.Vertices; var n = mesh.Normals; var uv = mesh.Uv; var t = mesh.Triangles;
        int baseIndex = _p.Count;
        for (int i = 0; i < v.Length; i++)
        {
            var nn = Vector3.TransformNormal(n[i], nm);
            nn = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY;
            Vertex(Vector3.Transform(v[i], m), nn, uv[i], col);
        }
        bool mirrored = m.GetDeterminant() < 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            int a = baseIndex + t[i], b = baseIndex + t[i + 1], c = baseIndex + t[i + 2];
            if (skipNormal is { } sk && Vector3.Dot(_n[a] + _n[b] + _n[c], sk) > 2.9f) continue;
            if (mirrored) (b, c) = (c, b);
            _t.Add(a); _t.Add(b); _t.Add(c);
        }
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetData(_p.ToArray(), _t.ToArray(), _n.ToArray(), _uv.ToArray(), _c.ToArray());
        return mesh;
    }

    public void Clear() { _p.Clear(); _n.Clear(); _uv.Clear(); _c.Clear(); _t.Clear(); }
}

/// <summary>
/// Static geometry sorted into buckets by area and material, so the whole city becomes a few hundred large meshes:
/// few draw calls, and whole areas behind the camera are culled at once.
/// </summary>
public sealed class MeshBuckets
{
    private const int Budget = Mesh.MaxVertices - 2048;
    private readonly Dictionary<(int cell, Material mat), List<GeometryWriter>> _buckets = new();
    private readonly Vector2 _origin;
    private readonly float _cellSize;
    private readonly int _cells;

    public MeshBuckets(Vector2 origin, float cellSize, int cells)
    {
        _origin = origin; _cellSize = cellSize; _cells = cells;
    }

    public int CellCount => _cells * _cells;

    /// <summary>The ground area of cell <paramref name="cell"/>.</summary>
    public (Vector2 min, Vector2 max) CellArea(int cell)
    {
        var min = _origin + new Vector2(cell % _cells, cell / _cells) * _cellSize;
        return (min, min + new Vector2(_cellSize, _cellSize));
    }

    public int CellOf(Vector3 p)
    {
        int cx = Math.Clamp((int)((p.X - _origin.X) / _cellSize), 0, _cells - 1);
        int cz = Math.Clamp((int)((p.Z - _origin.Y) / _cellSize), 0, _cells - 1);
        return cz * _cells + cx;
    }

    /// <summary>A writer for geometry near <paramref name="at"/> in <paramref name="mat"/>, with room for a shape of about <paramref name="room"/> vertices.</summary>
    public GeometryWriter For(Vector3 at, Material mat, int room = 512)
    {
        var key = (CellOf(at), mat);
        if (!_buckets.TryGetValue(key, out var list)) _buckets[key] = list = new List<GeometryWriter> { new() };
        var w = list[^1];
        if (w.VertexCount + room > Budget) list.Add(w = new GeometryWriter());
        return w;
    }

    public IEnumerable<(Material mat, int cell, Mesh mesh)> Build(string prefix)
    {
        foreach (var ((cell, mat), list) in _buckets)
            for (int i = 0; i < list.Count; i++)
                if (!list[i].IsEmpty)
                    yield return (mat, cell, list[i].ToMesh($"{prefix} {mat.Name} {cell}.{i}"));
    }
}
