using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Busline.Platform.Physics;

/// <summary>
/// A box or a sphere where it stands in the world, for the exact tests that need no general convex solver: overlaps of
/// boxes and spheres (the trigger pass) and rays against them (the wheels). Other shapes are left to Jitter.
/// </summary>
internal struct ShapePose
{
    public enum ShapeKind : byte { Other, Box, Sphere }

    public ShapeKind Kind;
    /// <summary>Half the box's size, or the sphere's radius in X.</summary>
    public Vector3 Half;
    public Vector3 Center;
    public Quaternion Rotation;

    public static ShapeKind KindOf(RigidBodyShape shape, out Vector3 half)
    {
        var inner = shape is TransformedShape ts ? ts.OriginalShape : shape;
        switch (inner)
        {
            case BoxShape box: half = JitterMath.ToN(box.Size) * 0.5f; return ShapeKind.Box;
            case SphereShape sphere: half = new Vector3(sphere.Radius); return ShapeKind.Sphere;
            default: half = default; return ShapeKind.Other;
        }
    }

    /// <summary>The world box around it.</summary>
    public readonly JBoundingBox Bounds()
    {
        Vector3 e;
        if (Kind == ShapeKind.Box)
        {
            var m = Matrix4x4.CreateFromQuaternion(Rotation);
            e = new Vector3(
                MathF.Abs(m.M11) * Half.X + MathF.Abs(m.M21) * Half.Y + MathF.Abs(m.M31) * Half.Z,
                MathF.Abs(m.M12) * Half.X + MathF.Abs(m.M22) * Half.Y + MathF.Abs(m.M32) * Half.Z,
                MathF.Abs(m.M13) * Half.X + MathF.Abs(m.M23) * Half.Y + MathF.Abs(m.M33) * Half.Z);
        }
        else e = new Vector3(Half.X);
        return new JBoundingBox(JitterMath.ToJ(Center - e), JitterMath.ToJ(Center + e));
    }

    /// <summary>Whether both are boxes or spheres, so <see cref="Overlap"/> can answer.</summary>
    public static bool Exact(in ShapePose a, in ShapePose b) => a.Kind != ShapeKind.Other && b.Kind != ShapeKind.Other;

    /// <summary>Whether two boxes or spheres overlap (touching counts).</summary>
    public static bool Overlap(in ShapePose a, in ShapePose b)
    {
        if (a.Kind == ShapeKind.Sphere)
        {
            if (b.Kind == ShapeKind.Sphere)
            {
                float r = a.Half.X + b.Half.X;
                return Vector3.DistanceSquared(a.Center, b.Center) <= r * r;
            }
            return SphereBox(a.Center, a.Half.X, b);
        }
        if (b.Kind == ShapeKind.Sphere) return SphereBox(b.Center, b.Half.X, a);
        return BoxBox(a, b);
    }

    private static bool SphereBox(Vector3 c, float r, in ShapePose box)
    {
        var p = Vector3.Transform(c - box.Center, Quaternion.Conjugate(box.Rotation));
        var q = Vector3.Clamp(p, -box.Half, box.Half);
        return Vector3.DistanceSquared(p, q) <= r * r;
    }

    /// <summary>Separating-axis test of two oriented boxes (the three axes of each and their nine cross products).</summary>
    private static bool BoxBox(in ShapePose a, in ShapePose b)
    {
        const float eps = 1e-5f;
        // B's axes in A's frame, and the offset between the centres in A's frame.
        var rel = Quaternion.Conjugate(a.Rotation) * b.Rotation;
        var m = Matrix4x4.CreateFromQuaternion(rel); // rows are B's axes in A's frame
        var t = Vector3.Transform(b.Center - a.Center, Quaternion.Conjugate(a.Rotation));
        float r00 = m.M11, r01 = m.M21, r02 = m.M31;
        float r10 = m.M12, r11 = m.M22, r12 = m.M32;
        float r20 = m.M13, r21 = m.M23, r22 = m.M33;
        // R[i][j] = A's axis i · B's axis j.
        float a00 = MathF.Abs(r00) + eps, a01 = MathF.Abs(r01) + eps, a02 = MathF.Abs(r02) + eps;
        float a10 = MathF.Abs(r10) + eps, a11 = MathF.Abs(r11) + eps, a12 = MathF.Abs(r12) + eps;
        float a20 = MathF.Abs(r20) + eps, a21 = MathF.Abs(r21) + eps, a22 = MathF.Abs(r22) + eps;
        var ea = a.Half;
        var eb = b.Half;

        // A's axes.
        if (MathF.Abs(t.X) > ea.X + eb.X * a00 + eb.Y * a01 + eb.Z * a02) return false;
        if (MathF.Abs(t.Y) > ea.Y + eb.X * a10 + eb.Y * a11 + eb.Z * a12) return false;
        if (MathF.Abs(t.Z) > ea.Z + eb.X * a20 + eb.Y * a21 + eb.Z * a22) return false;
        // B's axes.
        if (MathF.Abs(t.X * r00 + t.Y * r10 + t.Z * r20) > eb.X + ea.X * a00 + ea.Y * a10 + ea.Z * a20) return false;
        if (MathF.Abs(t.X * r01 + t.Y * r11 + t.Z * r21) > eb.Y + ea.X * a01 + ea.Y * a11 + ea.Z * a21) return false;
        if (MathF.Abs(t.X * r02 + t.Y * r12 + t.Z * r22) > eb.Z + ea.X * a02 + ea.Y * a12 + ea.Z * a22) return false;
        // Cross products A_i × B_j.
        if (MathF.Abs(t.Z * r10 - t.Y * r20) > ea.Y * a20 + ea.Z * a10 + eb.Y * a02 + eb.Z * a01) return false;
        if (MathF.Abs(t.Z * r11 - t.Y * r21) > ea.Y * a21 + ea.Z * a11 + eb.X * a02 + eb.Z * a00) return false;
        if (MathF.Abs(t.Z * r12 - t.Y * r22) > ea.Y * a22 + ea.Z * a12 + eb.X * a01 + eb.Y * a00) return false;
        if (MathF.Abs(t.X * r20 - t.Z * r00) > ea.X * a20 + ea.Z * a00 + eb.Y * a12 + eb.Z * a11) return false;
        if (MathF.Abs(t.X * r21 - t.Z * r01) > ea.X * a21 + ea.Z * a01 + eb.X * a12 + eb.Z * a10) return false;
        if (MathF.Abs(t.X * r22 - t.Z * r02) > ea.X * a22 + ea.Z * a02 + eb.X * a11 + eb.Y * a10) return false;
        if (MathF.Abs(t.Y * r00 - t.X * r10) > ea.X * a10 + ea.Y * a00 + eb.Y * a22 + eb.Z * a21) return false;
        if (MathF.Abs(t.Y * r01 - t.X * r11) > ea.X * a11 + ea.Y * a01 + eb.X * a22 + eb.Z * a20) return false;
        if (MathF.Abs(t.Y * r02 - t.X * r12) > ea.X * a12 + ea.Y * a02 + eb.X * a21 + eb.Y * a20) return false;
        return true;
    }
}
