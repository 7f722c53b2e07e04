using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Busline.Platform.Physics;

/// <summary>A trigger volume in the world's own trigger tree (triggers are never Jitter bodies' shapes, so they touch nothing).</summary>
internal sealed class TriggerProxy : IDynamicTreeProxy
{
    public TriggerProxy(Collider collider, RigidBodyShape shape)
    {
        Collider = collider;
        Shape = shape;
    }

    public readonly Collider Collider;
    public RigidBodyShape Shape;
    public JVector Position;
    public JQuaternion Orientation = JQuaternion.Identity;
    public JBoundingBox Box;
    public int Version = -1;

    public int NodePtr { get; set; }
    public int SetIndex { get; set; } = -1;
    /// <summary>How fast a riding or moved trigger went last step: the tree fattens its box by it, so a walking trigger is
    /// not re-inserted every step.</summary>
    public JVector Velocity { get; set; }
    public JBoundingBox WorldBoundingBox => Box;

    public void SetPose(in JVector position, in JQuaternion orientation)
    {
        Position = position;
        Orientation = orientation;
        Shape.CalculateBoundingBox(Orientation, Position, out Box);
    }
}

/// <summary>Collects tree query results into a reused list without allocating.</summary>
internal struct ProxySink : ISink<IDynamicTreeProxy>
{
    public List<IDynamicTreeProxy> Items;
    public void Add(in IDynamicTreeProxy item) => Items.Add(item);
}
