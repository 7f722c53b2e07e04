using System.Numerics;

namespace Busline.Game.Level.Guidance;

/// <summary>
/// A planned way along the lanes: a polyline on the ground from where the bus was to the stop, with the distance
/// along it at every point. Its buffers are allocated once (sized by the planner for the longest possible route) and
/// refilled by each plan, so replanning and following allocate nothing.
/// </summary>
public sealed class Route
{
    private readonly Vector3[] _points;
    private readonly float[] _along;

    public Route(int capacity)
    {
        _points = new Vector3[capacity];
        _along = new float[capacity];
    }

    /// <summary>Whether the last plan reached its goal.</summary>
    public bool Found { get; private set; }
    public int Count { get; private set; }
    /// <summary>Length along the lanes, in metres.</summary>
    public float Length => Count == 0 ? 0 : _along[Count - 1];
    public int Capacity => _points.Length;
    public ReadOnlySpan<Vector3> Points => new(_points, 0, Count);
    public Vector3 this[int i] => _points[i];
    /// <summary>Distance along the route at point <paramref name="i"/>.</summary>
    public float AlongAt(int i) => _along[i];
    public Vector3 End => Count == 0 ? Vector3.Zero : _points[Count - 1];

    internal void Clear()
    {
        Count = 0;
        Found = false;
    }

    internal void Finish(bool found) => Found = found;

    internal void Add(Vector3 p)
    {
        if (Count > 0)
        {
            float d = Vector3.Distance(_points[Count - 1], p);
            if (d < 0.01f) return;
            if (Count == _points.Length) return; // cannot happen with the planner's capacity; keep the route whole so far
            _points[Count] = p;
            _along[Count] = _along[Count - 1] + d;
        }
        else
        {
            _points[0] = p;
            _along[0] = 0;
        }
        Count++;
    }

    /// <summary>The point <paramref name="distance"/> metres along the route (clamped to its ends).</summary>
    public Vector3 PointAt(float distance)
    {
        if (Count == 0) return Vector3.Zero;
        if (distance <= 0) return _points[0];
        if (distance >= Length) return _points[Count - 1];
        int lo = 0, hi = Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_along[mid] <= distance) lo = mid; else hi = mid;
        }
        float seg = _along[hi] - _along[lo];
        float t = seg <= 0 ? 0 : (distance - _along[lo]) / seg;
        return Vector3.Lerp(_points[lo], _points[hi], t);
    }

    /// <summary>
    /// Where <paramref name="position"/> is along the route: the distance along it of the nearest point, and how far
    /// off the route it is (ground plane). <paramref name="hint"/> is the segment found last time: the search looks a
    /// little behind it and on ahead first, so a route that passes close to itself (round a block) is followed in order;
    /// it falls back to the whole route when nothing near is found.
    /// </summary>
    public float Locate(Vector3 position, ref int hint, out float offRoute)
    {
        offRoute = float.MaxValue;
        if (Count == 0) return 0;
        if (Count == 1)
        {
            offRoute = Flat(position - _points[0]).Length();
            hint = 0;
            return 0;
        }
        int from = Math.Clamp(hint - 2, 0, Count - 2);
        int to = Math.Min(Count - 2, from + 48);
        float along = Search(position, from, to, out int near, out offRoute);
        if (offRoute > 6f)
        {
            float all = Search(position, 0, Count - 2, out int anywhere, out float off2);
            if (off2 < offRoute) { along = all; offRoute = off2; near = anywhere; }
        }
        hint = near;
        return along;
    }

    private float Search(Vector3 p, int from, int to, out int found, out float best)
    {
        best = float.MaxValue;
        float along = 0;
        found = from;
        var q = Flat(p);
        for (int i = from; i <= to; i++)
        {
            var a = Flat(_points[i]); var b = Flat(_points[i + 1]);
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0f, 1f);
            float d = Vector2.Distance(q, a + ab * t);
            if (d < best - 1e-4f)
            {
                best = d;
                along = _along[i] + (_along[i + 1] - _along[i]) * t;
                found = i;
            }
        }
        return along;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
