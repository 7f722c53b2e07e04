using System.Numerics;
using Busline.Game.Content.Scenes;
using Busline.Platform.Core;
using Busline.Platform.Rendering;

namespace Busline.Game.Level.Guidance;

/// <summary>
/// The route drawn on the map: a ribbon from the bus to the stop, on the map's own layer high over the roofs. Rebuilt
/// in <c>LateUpdate</c> (after <see cref="RouteGuide"/> has followed the bus in <c>Update</c>) when the route is
/// planned anew or the bus has passed a point of it, so the stretch already driven disappears. The vertex arrays are
/// made once, big enough for any route, and rewritten in place: unused vertices collapse onto the last point.
/// </summary>
public sealed class RouteMapLine : Component
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Mesh? _mesh;
    private MeshRenderer? _renderer;
    private int _revision = -1;
    private int _segment = -1;

    public RouteGuide? Guide { get; set; }
    /// <summary>Ribbon width in metres (the map shows about 140 m across).</summary>
    public float Width { get; set; } = 7f;
    /// <summary>Points drawn in the last rebuild (for tests).</summary>
    public int DrawnPoints { get; private set; }

    /// <summary>The line's object on the map layer with its renderer and material.</summary>
    public static RouteMapLine Build(Engine engine, RouteGuide guide, Color color)
    {
        var go = engine.CreateObject("RouteMapLine");
        go.Layer = OverheadMap.MapLayer;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material("RouteLine", color) { Emission = color * 0.35f, Fogged = false };
        var line = go.AddComponent<RouteMapLine>();
        line.Guide = guide;
        line._renderer = r;
        return line;
    }

    protected override void Awake() => _renderer ??= GetComponent<MeshRenderer>();

    /// <summary>Makes the arrays once the route's size is known (the first time there is a route to draw).</summary>
    private void Allocate(int capacity)
    {
        _vertices = new Vector3[capacity * 2];
        _normals = new Vector3[capacity * 2];
        _triangles = new int[(capacity - 1) * 6];
        Array.Fill(_normals, Vector3.UnitY);
        for (int i = 0; i + 1 < capacity; i++)
        {
            int v = i * 2, t = i * 6;
            // Clockwise seen from above: left, right, next left; right, next right, next left.
            _triangles[t] = v; _triangles[t + 1] = v + 1; _triangles[t + 2] = v + 2;
            _triangles[t + 3] = v + 1; _triangles[t + 4] = v + 3; _triangles[t + 5] = v + 2;
        }
        _mesh = new Mesh("RouteMapLine");
        _mesh.SetData(_vertices, _triangles, _normals);
        if (_renderer != null) _renderer.Mesh = _mesh;
    }

    protected override void LateUpdate()
    {
        var guide = Guide;
        if (guide == null) return;
        var route = guide.Route;
        bool show = guide.HasTarget && route is { Found: true, Count: > 1 };
        if (_renderer != null && _renderer.Enabled != show) _renderer.Enabled = show;
        if (!show) return;
        if (_mesh == null || _vertices.Length < route!.Capacity * 2) Allocate(route!.Capacity);
        if (guide.Revision == _revision && guide.Segment == _segment) return;
        _revision = guide.Revision;
        _segment = guide.Segment;
        Rebuild(route!, guide.Along, guide.Segment);
    }

    private void Rebuild(Route route, float along, int segment)
    {
        float y = OverheadMap.OverlayHeight;
        float hw = Width * 0.5f;
        int n = 0;
        // From where the bus is to the end, with a mitred joint at each point.
        int first = Math.Clamp(segment + 1, 1, route.Count - 1);
        Vector3 prev = route.PointAt(along);
        Put(ref n, prev, route[first] - prev, route[first] - prev, y, hw);
        for (int i = first; i < route.Count; i++)
        {
            var p = route[i];
            var din = p - prev;
            var dout = i + 1 < route.Count ? route[i + 1] - p : din;
            Put(ref n, p, din, dout, y, hw);
            prev = p;
        }
        DrawnPoints = n;
        // The rest collapses onto the last point: zero-area triangles draw nothing.
        var a = _vertices[n * 2 - 2]; var b = _vertices[n * 2 - 1];
        for (int k = n; k * 2 + 1 < _vertices.Length; k++)
        {
            _vertices[k * 2] = a;
            _vertices[k * 2 + 1] = b;
        }
        _mesh!.MarkChanged();
    }

    private void Put(ref int n, Vector3 p, Vector3 din, Vector3 dout, float y, float hw)
    {
        if (n * 2 + 1 >= _vertices.Length) return;
        var a = Flat(din); var b = Flat(dout);
        var d = a + b;
        if (d.LengthSquared() < 1e-6f) d = b.LengthSquared() > 0 ? b : Vector2.UnitY;
        d = Vector2.Normalize(d);
        var side = new Vector2(d.Y, -d.X);
        // Mitre: wider at a bend so the ribbon keeps its width, capped at a right angle's.
        float cos = a.LengthSquared() > 0 && b.LengthSquared() > 0 ? MathF.Max(0.7f, Vector2.Dot(Vector2.Normalize(a), d)) : 1f;
        side *= hw / cos;
        _vertices[n * 2] = new Vector3(p.X - side.X, y, p.Z - side.Y);
        _vertices[n * 2 + 1] = new Vector3(p.X + side.X, y, p.Z + side.Y);
        n++;
    }

    private static Vector2 Flat(Vector3 v)
    {
        var f = new Vector2(v.X, v.Z);
        float l = f.Length();
        return l > 1e-5f ? f / l : Vector2.Zero;
    }
}
