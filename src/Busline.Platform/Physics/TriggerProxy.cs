using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Busline.Platform.Physics;

/// <summary>A trigger volume in the world's own trigger grid (triggers are never Jitter bodies' shapes, so they touch nothing).</summary>
internal sealed class TriggerProxy : GridItem
{
    public TriggerProxy(Collider collider, RigidBodyShape shape)
    {
        Collider = collider;
        Transform = collider.Transform;
        Shape = shape;
        Pose.Kind = ShapePose.KindOf(shape, out Pose.Half);
    }

    public readonly Collider Collider;
    public readonly Core.Transform Transform;
    /// <summary>On a body: its pose is taken every step. Otherwise only when its transform changed.</summary>
    public bool Riding;

    public void SetShape(RigidBodyShape shape)
    {
        Shape = shape;
        Pose.Kind = ShapePose.KindOf(shape, out Pose.Half);
    }

    public RigidBodyShape Shape { get; private set; }
    /// <summary>The volume where it stands, for the exact box and sphere tests.</summary>
    public ShapePose Pose;
    public JVector Position;
    public JQuaternion Orientation = JQuaternion.Identity;
    public int Version = -1;

    public void SetPose(in JVector position, in JQuaternion orientation)
    {
        Position = position;
        Orientation = orientation;
        Pose.Center = JitterMath.ToN(position);
        Pose.Rotation = JitterMath.ToN(orientation);
        if (Pose.Kind == ShapePose.ShapeKind.Other) Shape.CalculateBoundingBox(Orientation, Position, out Box);
        else Box = Pose.Bounds();
    }
}
