using System.Numerics;
using System.Runtime.Intrinsics;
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
    public bool RayCast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal) =>
        RayCast(Pose, origin, dir, maxDistance, out distance, out normal);

    /// <summary>As <see cref="RayCast(Vector3, Vector3, float, out float, out Vector3)"/> with the collider standing at <paramref name="pose"/> (a copy kept by a cache).</summary>
    public bool RayCast(in ShapePose pose, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        if (pose.Kind != ShapePose.ShapeKind.Box) return RayCast(pose, origin, dir, default, maxDistance, out distance, out normal);
        distance = 0f;
        normal = default;
        return RayBox(pose, origin, dir, Vector3.One / dir, maxDistance, ref distance, ref normal);
    }

    /// <summary>
    /// As <see cref="RayCast(in ShapePose, Vector3, Vector3, float, out float, out Vector3)"/> with the reciprocals of
    /// <paramref name="dir"/>'s components given (<c>Vector3.One / dir</c>, kept by a caller casting many rays along
    /// one direction): a box square to the axes is then crossed with no division.
    /// </summary>
    public bool RayCast(in ShapePose pose, Vector3 origin, Vector3 dir, Vector3 inverseDir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        switch (pose.Kind)
        {
            case ShapePose.ShapeKind.Box: return RayBox(pose, origin, dir, inverseDir, maxDistance, ref distance, ref normal);
            case ShapePose.ShapeKind.Sphere: return RaySphere(pose, origin, dir, maxDistance, ref distance, ref normal);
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

    private static bool RayBox(in ShapePose pose, Vector3 origin, Vector3 dir, Vector3 inverseDir, float maxDistance, ref float distance, ref Vector3 normal)
    {
        if (!RayBoxFace(pose, origin, dir, inverseDir, maxDistance, out distance, out int axis, out float side)) return false;
        if (axis >= 0) normal = FaceNormal(pose, axis, side);
        return true;
    }

    /// <summary>
    /// The ray against a box (<paramref name="pose"/> of kind box): the distance, and the face it enters by as an axis
    /// and a side (axis -1 from inside). <paramref name="inverseDir"/> is <c>Vector3.One / dir</c>.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static bool RayBoxFace(in ShapePose pose, Vector3 origin, Vector3 dir, Vector3 inverseDir, float maxDistance,
        out float distance, out int axis, out float side)
    {
        // Most of the city stands square to the axes (the ground, kerbs, sidewalks): no turning in and out then.
        bool square = pose.Rotation.IsIdentity;
        var o = origin - pose.Center;
        var d = dir;
        var r = inverseDir;
        if (!square)
        {
            var inv = Quaternion.Conjugate(pose.Rotation);
            o = Vector3.Transform(o, inv);
            d = Vector3.Transform(dir, inv);
            r = Vector3.One / d;
        }
        float tMin = 0f, tMax = maxDistance;
        axis = -1;
        side = 0f;
        distance = 0f;
        // The three slabs one after another, written out so each reads its own components.
        if (!Slab(o.X, d.X, r.X, pose.Half.X, 0, ref tMin, ref tMax, ref axis, ref side)
            || !Slab(o.Y, d.Y, r.Y, pose.Half.Y, 1, ref tMin, ref tMax, ref axis, ref side)
            || !Slab(o.Z, d.Z, r.Z, pose.Half.Z, 2, ref tMin, ref tMax, ref axis, ref side))
            return false;
        distance = tMin;
        return true;
    }

    /// <summary>The outward normal of the face a ray entered a box by (see <see cref="RayBoxFace"/>; <paramref name="axis"/> at least 0).</summary>
    internal static Vector3 FaceNormal(in ShapePose pose, int axis, float side)
    {
        var local = axis == 0 ? new Vector3(side, 0, 0) : axis == 1 ? new Vector3(0, side, 0) : new Vector3(0, 0, side);
        return pose.Rotation.IsIdentity ? local : Vector3.Transform(local, pose.Rotation);
    }

    /// <summary>The ray through the box's slab on one axis (<paramref name="r"/> is 1 / <paramref name="di"/>): narrows [tMin, tMax]; false once the ray misses.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool Slab(float oi, float di, float r, float hi, int i, ref float tMin, ref float tMax, ref int axis, ref float side)
    {
        if (MathF.Abs(di) < 1e-12f) return !(oi < -hi || oi > hi);
        float t1 = (-hi - oi) * r, t2 = (hi - oi) * r;
        // Which side is entered depends on the sign of the direction, which differs from ray to ray: chosen without
        // branches (each choice the same as "if (t1 > t2) swap them" and "if (t1 > tMin) take it").
        var a = Vector128.CreateScalarUnsafe(t1);
        var b = Vector128.CreateScalarUnsafe(t2);
        var swap = Vector128.GreaterThan(a, b);
        var near = Vector128.ConditionalSelect(swap, b, a);
        var far = Vector128.ConditionalSelect(swap, a, b);
        var s = Vector128.ConditionalSelect(swap, Vector128.CreateScalarUnsafe(1f), Vector128.CreateScalarUnsafe(-1f));
        var lo = Vector128.CreateScalarUnsafe(tMin);
        var enter = Vector128.GreaterThan(near, lo);
        tMin = Vector128.ConditionalSelect(enter, near, lo).ToScalar();
        side = Vector128.ConditionalSelect(enter, s, Vector128.CreateScalarUnsafe(side)).ToScalar();
        axis = Vector128.ConditionalSelect(enter.AsInt32(), Vector128.CreateScalarUnsafe(i), Vector128.CreateScalarUnsafe(axis)).ToScalar();
        var hiT = Vector128.CreateScalarUnsafe(tMax);
        tMax = Vector128.ConditionalSelect(Vector128.LessThan(far, hiT), far, hiT).ToScalar();
        return !(tMin > tMax);
    }

    private static bool RaySphere(in ShapePose pose, Vector3 origin, Vector3 dir, float maxDistance, ref float distance, ref Vector3 normal)
    {
        float radius = pose.Half.X;
        var m = origin - pose.Center;
        float c = Vector3.Dot(m, m) - radius * radius;
        if (c <= 0f) return true; // inside
        float b = Vector3.Dot(m, dir);
        if (b > 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t > maxDistance) return false;
        distance = MathF.Max(0f, t);
        normal = Vector3.Normalize(origin + dir * distance - pose.Center);
        return true;
    }
}
