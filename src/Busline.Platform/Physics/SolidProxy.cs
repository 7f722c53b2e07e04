using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Busline.Platform.Physics;

/// <summary>
/// A solid collider as the world's own queries see it (short rays such as the wheels', and riding triggers looking for
/// solids): its box in the solid grid and, for boxes and spheres, its exact world pose, so a ray is tested in a few
/// multiplications instead of Jitter's general convex cast. Other shapes fall back to Jitter's cast.
/// </summary>
internal sealed class SolidProxy : GridItem
{
    public SolidProxy(Collider collider) => Collider = collider;

    public readonly Collider Collider;
    /// <summary>The shape in Jitter's world (on the collider's static body or on its owner's body).</summary>
    public RigidBodyShape Shape = null!;
    /// <summary>In the world's list of colliders on bodies, whose boxes follow their bodies.</summary>
    internal bool OnBody;
    /// <summary>Where the box or sphere stands now (set by <see cref="FollowBody"/>).</summary>
    public ShapePose Pose;
    /// <summary>Pose relative to the body's centre of mass, for a collider on a body.</summary>
    private Vector3 _localCenter;
    private Quaternion _localRotation = Quaternion.Identity;

    /// <summary>Takes <paramref name="shape"/> (a plain shape, or one placed on a body by a <see cref="TransformedShape"/>).</summary>
    public void SetShape(RigidBodyShape shape, Vector3 localCenter, Quaternion localRotation)
    {
        Shape = shape;
        _localCenter = localCenter;
        _localRotation = localRotation;
        Pose.Kind = ShapePose.KindOf(shape, out Pose.Half);
        _followed = false;
    }

    // The body pose the collider's pose and box were last worked out from.
    private JVector _bodyPosition;
    private JQuaternion _bodyOrientation;
    private bool _followed;

    /// <summary>As <see cref="FollowBody"/>, only when the body has moved since; tells whether it had.</summary>
    public bool FollowMovedBody(in JVector bodyPosition, in JQuaternion bodyOrientation)
    {
        if (_followed && bodyPosition.X == _bodyPosition.X && bodyPosition.Y == _bodyPosition.Y && bodyPosition.Z == _bodyPosition.Z
            && bodyOrientation.X == _bodyOrientation.X && bodyOrientation.Y == _bodyOrientation.Y
            && bodyOrientation.Z == _bodyOrientation.Z && bodyOrientation.W == _bodyOrientation.W)
            return false;
        FollowBody(bodyPosition, bodyOrientation);
        return true;
    }

    /// <summary>The collider's world pose from its body's (a static collider's body pose is its own).</summary>
    public void FollowBody(in JVector bodyPosition, in JQuaternion bodyOrientation)
    {
        _bodyPosition = bodyPosition;
        _bodyOrientation = bodyOrientation;
        _followed = true;
        var p = JitterMath.ToN(bodyPosition);
        var q = JitterMath.ToN(bodyOrientation);
        Pose.Center = p + Vector3.Transform(_localCenter, q);
        Pose.Rotation = q * _localRotation;
        if (Pose.Kind == ShapePose.ShapeKind.Other) Shape.CalculateBoundingBox(bodyOrientation, bodyPosition, out Box);
        else Box = Pose.Bounds();
    }

    /// <summary>
    /// The ray from <paramref name="origin"/> along the unit <paramref name="dir"/> against the collider, up to
    /// <paramref name="maxDistance"/>. From inside, the hit is at distance 0 with no normal, as with Jitter's casts.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        switch (Pose.Kind)
        {
            case ShapePose.ShapeKind.Box: return RayBox(origin, dir, maxDistance, ref distance, ref normal);
            case ShapePose.ShapeKind.Sphere: return RaySphere(origin, dir, maxDistance, ref distance, ref normal);
            default:
            {
                var o = JitterMath.ToJ(origin);
                var d = JitterMath.ToJ(dir);
                if (!Shape.RayCast(o, d, out var n, out float lambda) || lambda > maxDistance) return false;
                distance = lambda;
                normal = JitterMath.ToN(n);
                return true;
            }
        }
    }

    private bool RayBox(Vector3 origin, Vector3 dir, float maxDistance, ref float distance, ref Vector3 normal)
    {
        // Most of the city stands square to the axes (the ground, kerbs, sidewalks): no turning in and out then.
        bool square = Pose.Rotation.IsIdentity;
        var o = origin - Pose.Center;
        var d = dir;
        if (!square)
        {
            var inv = Quaternion.Conjugate(Pose.Rotation);
            o = Vector3.Transform(o, inv);
            d = Vector3.Transform(dir, inv);
        }
        float tMin = 0f, tMax = maxDistance;
        int axis = -1;
        float side = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? Pose.Half.X : i == 1 ? Pose.Half.Y : Pose.Half.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float r = 1f / di;
            float t1 = (-hi - oi) * r, t2 = (hi - oi) * r, s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tMin) { tMin = t1; axis = i; side = s; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        distance = tMin;
        if (axis >= 0)
        {
            var local = axis == 0 ? new Vector3(side, 0, 0) : axis == 1 ? new Vector3(0, side, 0) : new Vector3(0, 0, side);
            normal = square ? local : Vector3.Transform(local, Pose.Rotation);
        }
        return true;
    }

    private bool RaySphere(Vector3 origin, Vector3 dir, float maxDistance, ref float distance, ref Vector3 normal)
    {
        float radius = Pose.Half.X;
        var m = origin - Pose.Center;
        float c = Vector3.Dot(m, m) - radius * radius;
        if (c <= 0f) return true; // inside
        float b = Vector3.Dot(m, dir);
        if (b > 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t > maxDistance) return false;
        distance = MathF.Max(0f, t);
        normal = Vector3.Normalize(origin + dir * distance - Pose.Center);
        return true;
    }
}
