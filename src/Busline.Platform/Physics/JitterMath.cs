using System.Numerics;
using Jitter2.LinearMath;

namespace Busline.Platform.Physics;

/// <summary>Conversions between the engine's System.Numerics types and Jitter2's own (same layout, same conventions).</summary>
internal static class JitterMath
{
    public static JVector ToJ(in Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToN(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(in Quaternion q) => new() { X = q.X, Y = q.Y, Z = q.Z, W = q.W };
    public static Quaternion ToN(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
