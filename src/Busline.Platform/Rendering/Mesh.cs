using System.Numerics;

namespace Busline.Platform.Rendering;

/// <summary>
/// Triangles with positions, normals, texture coordinates and optional vertex colours, in the object's local space.
/// Front faces wind clockwise seen from outside (Vector3.Cross(b - a, c - a) points into the mesh), as in common
/// left-handed engines; the host relies on it for back-face culling.
/// The host uploads a mesh once and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    /// <summary>The GPU path uses 16-bit indices, so one mesh holds at most this many vertices.</summary>
    public const int MaxVertices = 65535;

    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[]? _colors;
    private int[] _triangles = [];

    public Mesh(string name = "mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Shared meshes (the cached primitives) refuse changes, so one renderer cannot reshape everyone's cube.</summary>
    public bool IsReadOnly { get; private set; }

    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public ReadOnlySpan<Vector3> Normals => _normals;
    public ReadOnlySpan<Vector2> Uv => _uv;
    public ReadOnlySpan<Color> Colors => _colors;
    public bool HasColors => _colors != null;
    public ReadOnlySpan<int> Triangles => _triangles;

    public int VertexCount => _vertices.Length;
    public int IndexCount => _triangles.Length;

    /// <summary>The box around every vertex, in local space.</summary>
    public Bounds LocalBounds { get; private set; }

    /// <summary>Changes with every edit; the host re-uploads when it differs from the copy it drew last.</summary>
    public int Version { get; private set; }

    /// <summary>Replaces the whole mesh. Arrays are taken as they are (not copied); normals and uv may be null (then derived or zero).</summary>
    public void SetData(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null, Color[]? colors = null)
    {
        if (IsReadOnly) throw new InvalidOperationException($"Mesh '{Name}' is shared and read-only; build your own to change it.");
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (vertices.Length > MaxVertices) throw new ArgumentException($"A mesh holds at most {MaxVertices} vertices; '{Name}' has {vertices.Length}.", nameof(vertices));
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(triangles));
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices.", nameof(triangles));
        if (normals != null && normals.Length != vertices.Length) throw new ArgumentException("One normal per vertex.", nameof(normals));
        if (uv != null && uv.Length != vertices.Length) throw new ArgumentException("One uv per vertex.", nameof(uv));
        if (colors != null && colors.Length != vertices.Length) throw new ArgumentException("One colour per vertex.", nameof(colors));

        _vertices = vertices;
        _triangles = triangles;
        _normals = normals ?? ComputeNormals(vertices, triangles);
        _uv = uv ?? new Vector2[vertices.Length];
        _colors = colors;
        RecalculateBounds();
        Version++;
    }

    /// <summary>Call after changing the arrays in place (through the arrays given to <see cref="SetData"/>).</summary>
    public void MarkChanged()
    {
        if (IsReadOnly) throw new InvalidOperationException($"Mesh '{Name}' is shared and read-only.");
        RecalculateBounds();
        Version++;
    }

    internal Mesh Freeze()
    {
        IsReadOnly = true;
        return this;
    }

    private void RecalculateBounds()
    {
        if (_vertices.Length == 0) { LocalBounds = default; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        LocalBounds = Bounds.FromMinMax(min, max);
    }

    private static Vector3[] ComputeNormals(Vector3[] v, int[] t)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i < t.Length; i += 3)
        {
            // Clockwise front faces: the outward normal is the negated cross product.
            var f = -Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            n[t[i]] += f; n[t[i + 1]] += f; n[t[i + 2]] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {IndexCount / 3} triangles)";

    // ---- primitives ----

    /// <summary>A box centred on the origin; each face's uv runs 0..1.</summary>
    public static Mesh Box(Vector3 size, string name = "box") => Box(size, Vector2.Zero, name);

    /// <summary>
    /// A box whose uv counts in tiles of <paramref name="tileSize"/> metres (u across, v up), so boxes of any size
    /// share one material with the same texel size: a facade texture's windows stay one storey high.
    /// A zero tile size gives 0..1 per face.
    /// </summary>
    public static Mesh Box(Vector3 size, Vector2 tileSize, string name = "box")
    {
        var b = new PrimitiveWriter(24, 36);
        var h = size * 0.5f;
        float Tu(float metres) => tileSize.X > 0 ? metres / tileSize.X : 1f;
        float Tv(float metres) => tileSize.Y > 0 ? metres / tileSize.Y : 1f;
        b.Face(new Vector3(0, 0, h.Z), new Vector3(-h.X, 0, 0), new Vector3(0, h.Y, 0), Vector3.UnitZ, Tu(size.X), Tv(size.Y));
        b.Face(new Vector3(0, 0, -h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), -Vector3.UnitZ, Tu(size.X), Tv(size.Y));
        b.Face(new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0), Vector3.UnitX, Tu(size.Z), Tv(size.Y));
        b.Face(new Vector3(-h.X, 0, 0), new Vector3(0, 0, -h.Z), new Vector3(0, h.Y, 0), -Vector3.UnitX, Tu(size.Z), Tv(size.Y));
        b.Face(new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), Vector3.UnitY, Tu(size.X), Tu(size.Z));
        b.Face(new Vector3(0, -h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z), -Vector3.UnitY, Tu(size.X), Tu(size.Z));
        return b.ToMesh(name);
    }

    /// <summary>A flat rectangle on the XZ plane facing up, with uv repeating <paramref name="tilesU"/> × <paramref name="tilesV"/> times.</summary>
    public static Mesh Plane(float width, float depth, float tilesU = 1f, float tilesV = 1f, string name = "plane")
    {
        var b = new PrimitiveWriter(4, 6);
        b.Face(Vector3.Zero, new Vector3(width * 0.5f, 0, 0), new Vector3(0, 0, depth * 0.5f), Vector3.UnitY, tilesU, tilesV);
        return b.ToMesh(name);
    }

    /// <summary>An upright rectangle on the XY plane facing −Z, so a camera looking along +Z sees it.</summary>
    public static Mesh Quad(float width, float height, string name = "quad")
    {
        var b = new PrimitiveWriter(4, 6);
        b.Face(Vector3.Zero, new Vector3(width * 0.5f, 0, 0), new Vector3(0, height * 0.5f, 0), -Vector3.UnitZ);
        return b.ToMesh(name);
    }

    /// <summary>An upright cylinder (along Y) centred on the origin, with caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16, string name = "cylinder")
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments));
        var b = new PrimitiveWriter((segments + 1) * 2 + (segments + 1) * 2, segments * 12);
        float hy = height * 0.5f;
        // Side
        int side = b.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.Vertex(n * radius + new Vector3(0, -hy, 0), n, new Vector2((float)i / segments, 0));
            b.Vertex(n * radius + new Vector3(0, hy, 0), n, new Vector2((float)i / segments, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int a0 = side + i * 2, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
            var outward = b.Normal(a0) + b.Normal(b0);
            b.Triangle(a0, a1, b0, outward);
            b.Triangle(b0, a1, b1, outward);
        }
        // Caps
        for (int cap = 0; cap < 2; cap++)
        {
            float y = cap == 0 ? hy : -hy;
            var n = cap == 0 ? Vector3.UnitY : -Vector3.UnitY;
            int centre = b.Count;
            b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            for (int i = 0; i <= segments; i++)
            {
                float a = i * MathF.Tau / segments;
                b.Vertex(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius), n, new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
            }
            for (int i = 0; i < segments; i++) b.Triangle(centre, centre + 1 + i, centre + 2 + i, n);
        }
        return b.ToMesh(name);
    }

    /// <summary>A UV sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius, int segments = 16, int rings = 12, string name = "sphere")
    {
        if (segments < 3 || rings < 2) throw new ArgumentOutOfRangeException(nameof(segments));
        var b = new PrimitiveWriter((segments + 1) * (rings + 1), segments * rings * 6);
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Vertex(n * radius, n, new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, c = a + segments + 1;
                var n = b.Normal(a) + b.Normal(c + 1);
                if (n.LengthSquared() < 1e-8f) n = b.Normal(a);
                if (r != 0) b.Triangle(a, c, a + 1, n);
                if (r != rings - 1) b.Triangle(a + 1, c, c + 1, n);
            }
        return b.ToMesh(name);
    }
}

/// <summary>Shared, read-only primitives of unit size; renderers that share one mesh can be drawn instanced.</summary>
public static class PrimitiveMeshes
{
    /// <summary>1 × 1 × 1 box.</summary>
    public static readonly Mesh Cube = Mesh.Box(Vector3.One, "Cube").Freeze();
    /// <summary>Radius 0.5, height 1 (scale it to size).</summary>
    public static readonly Mesh Cylinder = Mesh.Cylinder(0.5f, 1f, 16, "Cylinder").Freeze();
    /// <summary>Radius 0.5.</summary>
    public static readonly Mesh Sphere = Mesh.Sphere(0.5f, 16, 12, "Sphere").Freeze();
    /// <summary>10 × 10 on XZ, facing up, like common engines' plane.</summary>
    public static readonly Mesh Plane = Mesh.Plane(10, 10, 1, 1, "Plane").Freeze();
    /// <summary>1 × 1 on XY, facing −Z.</summary>
    public static readonly Mesh Quad = Mesh.Quad(1, 1, "Quad").Freeze();
}

/// <summary>Vertex writer for the primitive factories: fixes each triangle's winding from the wanted outward normal.</summary>
internal sealed class PrimitiveWriter(int vertices, int indices)
{
    private readonly List<Vector3> _p = new(vertices);
    private readonly List<Vector3> _n = new(vertices);
    private readonly List<Vector2> _uv = new(vertices);
    private readonly List<int> _t = new(indices);

    public int Count => _p.Count;
    public Vector3 Position(int i) => _p[i];
    public Vector3 Normal(int i) => _n[i];

    public void Vertex(Vector3 p, Vector3 n, Vector2 uv) { _p.Add(p); _n.Add(n); _uv.Add(uv); }

    /// <summary>Adds triangle a, b, c, swapping b and c when needed so it winds clockwise seen from <paramref name="outward"/>.</summary>
    public void Triangle(int a, int b, int c, Vector3 outward)
    {
        var cross = Vector3.Cross(_p[b] - _p[a], _p[c] - _p[a]);
        if (Vector3.Dot(cross, outward) > 0) (b, c) = (c, b);
        _t.Add(a); _t.Add(b); _t.Add(c);
    }

    /// <summary>A rectangle centred at <paramref name="centre"/> spanning ±u and ±v, uv running along u and v.</summary>
    public void Face(Vector3 centre, Vector3 u, Vector3 v, Vector3 normal, float tilesU = 1f, float tilesV = 1f)
    {
        int i = Count;
        Vertex(centre - u - v, normal, new Vector2(0, 0));
        Vertex(centre + u - v, normal, new Vector2(tilesU, 0));
        Vertex(centre + u + v, normal, new Vector2(tilesU, tilesV));
        Vertex(centre - u + v, normal, new Vector2(0, tilesV));
        Triangle(i, i + 1, i + 2, normal);
        Triangle(i, i + 2, i + 3, normal);
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh(name);
        m.SetData(_p.ToArray(), _t.ToArray(), _n.ToArray(), _uv.ToArray());
        return m;
    }
}
