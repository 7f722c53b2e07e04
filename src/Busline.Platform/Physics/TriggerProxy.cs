using System.Numerics;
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
    /// <summary>The collider's centre in its object's space (kept here so placing the volume needs no visit of the collider).</summary>
    public Vector3 Center;

    /// <summary>World position of the volume's centre and its world rotation (as <see cref="Physics.Collider.GetWorldPose"/>).</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        position = Center == Vector3.Zero ? t.Position : t.TransformPoint(Center);
        rotation = t.Rotation;
    }
    /// <summary>On a body: its pose is taken every step. Otherwise only when its transform changed.</summary>
    public bool Riding;
    /// <summary>The body it rides on (its collider's owner while it is filed), or null for a static trigger.</summary>
    public Rigidbody? Owner;

    /// <summary>
    /// For a volume riding on a body whose object hangs straight below the body's (a car's eyes): the body's transform.
    /// The volume is then placed from that transform's pose and the object's local matrix, kept while the object's
    /// local values stay as they are, so the object's own transform is never worked out in the step (nothing else
    /// reads it there) and the body's transform is not made to visit its children when it moves.
    /// </summary>
    public Core.Transform? Frame;
    private int _frameChanges = -1;   // the object's count of local writes the kept matrix was built at
    private int _frameVersion;        // the body transform's version the volume was last placed at
    private bool _framePlaced;
    private Matrix4x4 _frameLocal;
    private Quaternion _frameLocalRotation;

    /// <summary>
    /// Places a volume riding on <see cref="Frame"/>: the same numbers its object's transform would work out (the local
    /// matrix the transform builds, times the body's matrix; the rotation the normalised product), so
    /// <see cref="GetWorldPose"/> would give them back bit for bit. False when the object no longer hangs below the
    /// body's transform (then it is placed from its own); <paramref name="moved"/> tells whether the pose was set.
    /// </summary>
    public bool FollowFrame(out bool moved)
    {
        moved = false;
        var frame = Frame;
        var t = Transform;
        if (frame == null || t.Parent != frame) return false;
        int changes = t.LocalChanges;
        if (changes != _frameChanges)
        {
            _frameChanges = changes;
            _framePlaced = false;
            _frameLocal = t.LocalMatrix();
            _frameLocalRotation = t.LocalRotation;
        }
        int v = frame.Version;
        if (_framePlaced && v == _frameVersion) return true;
        _frameVersion = v;
        _framePlaced = true;
        Matrix4x4 m;
        Quaternion rotation;
        if (frame.IsWorldIdentity)
        {
            m = _frameLocal;
            rotation = _frameLocalRotation;
        }
        else
        {
            m = _frameLocal * frame.LocalToWorld;
            rotation = Quaternion.Normalize(frame.Rotation * _frameLocalRotation);
        }
        var position = Center == Vector3.Zero ? m.Translation : Vector3.Transform(Center, m);
        SetPose(JitterMath.ToJ(position), JitterMath.ToJ(rotation));
        moved = true;
        return true;
    }

    public void SetShape(RigidBodyShape shape)
    {
        Shape = shape;
        _framePlaced = false;
        _reach = -1f;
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
        if (Pose.Kind == ShapePose.ShapeKind.Other) Shape.CalculateBoundingBox(Orientation, Position, out Bounds);
        else Bounds = Pose.Bounds();
        Stale = false;
        if (!Loose) { Box = Bounds; return; }
        // Filed by a box that holds the volume however it turns while its centre stays within Slack of here.
        FiledCenter = Pose.Center;
        if (_reach < 0f)
        {
            Shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var own);
            _reach = MathF.Max(own.Max.Length(), own.Min.Length());
        }
        float reach = _reach + Slack;
        var r = new JVector(reach, reach, reach);
        Box = new JBoundingBox(position - r, position + r);
    }

    /// <summary>The volume's own world box where it stands (<see cref="GridItem.Box"/> is the box it is filed by).</summary>
    public JBoundingBox Bounds;

    /// <summary>
    /// A static trigger that moves often (a walker): filed by a larger box, and while it moves within <see cref="Slack"/>
    /// of where it was filed only its new pose is noted (<see cref="Stale"/>), and worked out when something looks at it.
    /// </summary>
    public bool Loose;
    private float _reach = -1f;   // the farthest the shape reaches from its centre, however it is turned
    /// <summary>The step of its last move (two moves in a row make it loose).</summary>
    public long MovedInStep = -10;
    public const float Slack = 0.75f;
    public Vector3 FiledCenter;
    public bool Stale;
    private Vector3 _pendingPosition;
    private Quaternion _pendingRotation;

    /// <summary>Notes a move within the slack: the pose is worked out when a query reaches this volume.</summary>
    public bool TryDefer(Vector3 position, Quaternion rotation)
    {
        var d = position - FiledCenter;
        if (!Loose || MathF.Abs(d.X) > Slack || MathF.Abs(d.Y) > Slack || MathF.Abs(d.Z) > Slack) return false;
        _pendingPosition = position;
        _pendingRotation = rotation;
        Stale = true;
        return true;
    }

    /// <summary>Brings a deferred pose up to date (the filing box already holds it).</summary>
    public void Settle()
    {
        if (!Stale) return;
        var keep = Box;
        var center = FiledCenter;
        SetPose(JitterMath.ToJ(_pendingPosition), JitterMath.ToJ(_pendingRotation));
        Box = keep;
        FiledCenter = center;
    }
}
