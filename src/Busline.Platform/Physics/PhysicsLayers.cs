namespace Busline.Platform.Physics;

/// <summary>
/// Which physics layers' solid colliders touch each other. Triggers ignore the matrix: a trigger reports every
/// collider that overlaps it, so the traffic detectors on <see cref="Detectors"/> (which touch nothing solid) still see the player.
/// </summary>
public sealed class PhysicsLayers
{
    /// <summary>The layer of the traffic detectors; solid contacts with it are off by default.</summary>
    public const int Detectors = 29;

    /// <summary>A mask of every layer.</summary>
    public const int AllLayers = ~0;

    private readonly uint[] _masks = new uint[32];

    public PhysicsLayers()
    {
        for (int i = 0; i < 32; i++) _masks[i] = uint.MaxValue;
        for (int i = 0; i < 32; i++) SetCollision(Detectors, i, false);
    }

    public static int MaskOf(int layer) => 1 << layer;

    public void SetCollision(int a, int b, bool collide)
    {
        Check(a); Check(b);
        if (collide)
        {
            _masks[a] |= 1u << b;
            _masks[b] |= 1u << a;
        }
        else
        {
            _masks[a] &= ~(1u << b);
            _masks[b] &= ~(1u << a);
        }
    }

    public bool Collides(int a, int b) => (_masks[a] & (1u << b)) != 0;

    /// <summary>Mask of the layers that <paramref name="layer"/> touches.</summary>
    public int CollisionMask(int layer) => (int)_masks[layer];

    private static void Check(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
    }
}
