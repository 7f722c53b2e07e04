using System.Runtime.Intrinsics;
using System.Numerics;
using Jitter2.LinearMath;

namespace Busline.Platform.Physics;

/// <summary>
/// The static colliders around rays that are cast every step from nearly the same places (a body's wheels): gathered
/// once for a box a little larger than where they reach, and used again while each ray stays inside that box and no
/// static collider was added, moved or removed.
/// </summary>
internal sealed class RayCache
{
    private const int Capacity = 32;
    private const float Margin = 4f;

    public readonly SolidProxy[] Items = new SolidProxy[Capacity];
    /// <summary>
    /// The items' boxes side by side, so a ray passes over the ones it misses without visiting them; read by the wheels'
    /// rays as six floats a box (lower corner, then upper).
    /// </summary>
    public readonly JBoundingBox[] Boxes = new JBoundingBox[Capacity];

    static RayCache()
    {
        if (System.Runtime.CompilerServices.Unsafe.SizeOf<JBoundingBox>() != 6 * sizeof(float))
            throw new InvalidOperationException("A box is expected as six floats.");
    }

    /// <summary>The items' poses and layer bits, so a ray is tested without visiting the colliders (a static's pose and layer change only with the world's static version).</summary>
    public readonly ShapePose[] Poses = new ShapePose[Capacity];
    public readonly int[] LayerBits = new int[Capacity];
    public int Count;
    public int Version = -1;
    private JBoundingBox _box;

    public static JBoundingBox Fatten(in JBoundingBox box) =>
        new(box.Min - new JVector(Margin, Margin, Margin), box.Max + new JVector(Margin, Margin, Margin));

    /// <summary>Whether the box from <paramref name="lower"/> to <paramref name="upper"/> lies inside the box the items were gathered for (one branch for the answer).</summary>
    public bool Holds(Vector3 lower, Vector3 upper)
    {
        ref float mine = ref System.Runtime.CompilerServices.Unsafe.As<JBoundingBox, float>(ref _box);
        // Lanes 0-2: the lower corner at or above the kept one's; lanes 1-3 of the second: the upper corner at or below
        // (the kept box is six floats, lower corner then upper).
        uint low = Vector128.GreaterThanOrEqual(lower.AsVector128Unsafe(), Vector128.LoadUnsafe(ref mine)).ExtractMostSignificantBits() & 0b0111;
        uint high = Vector128.LessThanOrEqual(Vector128.Create(0f, upper.X, upper.Y, upper.Z), Vector128.LoadUnsafe(ref mine, 2)).ExtractMostSignificantBits() & 0b1110;
        return (low | high << 3) == (0b0111 | 0b1110 << 3);
    }

    /// <summary>Whether <paramref name="box"/> lies inside the box the items were gathered for.</summary>
    public bool Holds(in JBoundingBox box) => Holds(JitterMath.ToN(box.Min), JitterMath.ToN(box.Max));

    /// <summary>Keeps <paramref name="found"/> for <paramref name="box"/>; more than fit and nothing is kept.</summary>
    public void Store(List<SolidProxy> found, in JBoundingBox box, int version)
    {
        if (found.Count > Capacity) { Version = -1; Count = 0; return; }
        for (int i = 0; i < found.Count; i++)
        {
            var f = found[i];
            Items[i] = f;
            Boxes[i] = f.Box;
            Poses[i] = f.Pose;
            LayerBits[i] = 1 << f.Collider.GameObject.Layer;
        }
        for (int i = found.Count; i < Count; i++) Items[i] = null!;
        Count = found.Count;
        _box = box;
        Version = version;
    }
}
