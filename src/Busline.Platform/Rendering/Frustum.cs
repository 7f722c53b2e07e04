using System.Numerics;

namespace Busline.Platform.Rendering;

/// <summary>
/// Six inward-facing planes (normal · p + d ≥ 0 inside) in world space: left, right, bottom, top, near, far.
/// </summary>
public struct Frustum
{
    public Plane Left, Right, Bottom, Top, Near, Far;

    /// <summary>True when the sphere is at least partly inside (conservative at the corners, as usual).</summary>
    public readonly bool Intersects(in BoundingSphere s)
    {
        float r = -s.Radius;
        return Dist(Left, s.Center) >= r && Dist(Right, s.Center) >= r &&
               Dist(Bottom, s.Center) >= r && Dist(Top, s.Center) >= r &&
               Dist(Near, s.Center) >= r && Dist(Far, s.Center) >= r;
    }

    public readonly bool Contains(Vector3 p) => Intersects(new BoundingSphere(p, 0f));

    private static float Dist(in Plane p, Vector3 c) => p.Normal.X * c.X + p.Normal.Y * c.Y + p.Normal.Z * c.Z + p.D;

    /// <summary>A plane through <paramref name="point"/> facing <paramref name="inwardNormal"/>.</summary>
    internal static Plane MakePlane(Vector3 inwardNormal, Vector3 point)
    {
        var n = Vector3.Normalize(inwardNormal);
        return new Plane(n, -Vector3.Dot(n, point));
    }
}
