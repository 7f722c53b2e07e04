/*
 * Measures distances between points and segments on a plane, building segment distance from the
 * crossing test plus endpoint distances.
 */
using System.Numerics;

namespace Busline.Game.Content.City;

/// <summary>Plane geometry the generator and its checks share.</summary>
public static class Geometry
{
    public static float DistancePointSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Clamping measures to the nearer end when p projects outside the segment; a near-zero
        // length uses a, avoiding division by zero.
        float t = len2 < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static bool SegmentsIntersect(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float d1 = Cross(d - c, a - c), d2 = Cross(d - c, b - c), d3 = Cross(b - a, c - a), d4 = Cross(b - a, d - a);
        // Strict signs mean segments that only touch, or overlap along one line, return false.
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    /// <summary>Shortest distance between two segments (0 when they cross).</summary>
    public static float DistanceSegmentSegment(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        if (SegmentsIntersect(a, b, c, d)) return 0;
        // Without a crossing, the closest pair includes an endpoint, so four checks suffice;
        // touching segments get their zero here.
        return MathF.Min(MathF.Min(DistancePointSegment(a, c, d), DistancePointSegment(b, c, d)),
            MathF.Min(DistancePointSegment(c, a, b), DistancePointSegment(d, a, b)));
    }

    public static Vector2 XZ(Vector3 v) => new(v.X, v.Z);
}
