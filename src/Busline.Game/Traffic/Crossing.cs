using System.Numerics;

namespace Busline.Game.Traffic;

/// <summary>
/// A crosswalk over a road, shared by the footpath nodes at its two ends. A walker about to step onto it waits while a
/// car is close to it (see <see cref="WorldManager.IsCrossingClear"/>).
/// </summary>
public sealed class Crossing
{
    public Crossing(Vector3 center, Vector3 across, float length, float roadY = 0f, float kerbY = 0.15f)
    {
        Center = center;
        Across = across.LengthSquared() > 0 ? Vector3.Normalize(across) : Vector3.UnitX;
        Length = length;
        RoadY = roadY;
        KerbY = kerbY;
    }

    public float RoadY { get; }
    public float KerbY { get; }

    /// <summary>The walking surface under <paramref name="p"/> on the way across: the road between the kerbs, the kerb beyond.</summary>
    public float GroundHeightAt(Vector3 p) =>
        MathF.Abs(Vector3.Dot(p - Center, Across)) < Length * 0.5f ? RoadY : KerbY;

    public Vector3 Center { get; }
    /// <summary>Unit direction from one end to the other.</summary>
    public Vector3 Across { get; }
    /// <summary>Kerb to kerb, metres.</summary>
    public float Length { get; }
}
