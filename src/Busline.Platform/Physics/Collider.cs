using System.Numerics;
using Busline.Platform.Core;
using Jitter2.Collision.Shapes;

namespace Busline.Platform.Physics;

/// <summary>
/// A collision volume. It belongs to the nearest enabled <see cref="Rigidbody"/> on its object or above it (all the
/// colliders of one body make one compound body), or, without one, it is static. A trigger reports overlaps instead of
/// touching anything.
/// </summary>
public abstract class Collider : Component, ITransformWatcher
{
    private Vector3 _center;
    private bool _isTrigger;

    // World bookkeeping, owned by PhysicsWorld.
    internal PhysicsWorld? World;
    internal int Id;
    internal Rigidbody? Owner;
    internal RigidBodyShape? SolidShape;          // the shape in Jitter's world (on the owner's body or on StaticBody)
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal TriggerProxy? Proxy;
    internal SolidProxy? Solid;                   // the solid's entry in the world's grid
    internal int StaticVersion = -1;
    internal bool Registered;
    // Static colliders and triggers hear their transform move; two on one object are chained.
    internal bool Watching;
    internal Collider? NextWatching;

    void ITransformWatcher.TransformMoved(Transform transform)
    {
        if (Registered) World!.StaticMoved(this);
        if (NextWatching is ITransformWatcher next) next.TransformMoved(transform);
    }

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>A trigger touches nothing; it reports colliders entering and leaving it.</summary>
    /// <summary>
    /// For a trigger riding on a body: whether it also reports static colliders (the ground, walls). Colliders on
    /// bodies find it either way, since every collider on a body looks for the triggers it touches; switching this off
    /// spares a walker's or a detector's trigger the search of the static world every step.
    /// </summary>
    public bool SeesStaticColliders
    {
        get => _seesStaticColliders;
        set
        {
            if (_seesStaticColliders == value) return;
            _seesStaticColliders = value;
            if (Registered) World!.ProbersChanged();
        }
    }
    private bool _seesStaticColliders = true;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (Registered) { World!.RemoveCollider(this); World.AddCollider(this); }
        }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Registered ? Owner : FindBody();

    internal Rigidbody? FindBody()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.InWorld) return rb;
        }
        return null;
    }

    /// <summary>The volume's shape centred on its own origin, sized by the object's world scale.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>World position of the volume's centre and its world rotation.</summary>
    internal void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        position = _center == Vector3.Zero ? t.Position : t.TransformPoint(_center);
        rotation = t.Rotation;
    }

    protected void ShapeChanged()
    {
        if (Registered) World!.OnColliderShapeChanged(this);
    }

    protected internal override void OnEnable()
    {
        Engine.GetOrCreate(static e => new PhysicsWorld(e)).AddCollider(this);
    }

    protected internal override void OnDisable()
    {
        if (Registered) World!.RemoveCollider(this);
    }

    internal static float MaxAbs(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
}

/// <summary>A box of <see cref="Size"/> (full extents) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(_size * scale);
        return new BoxShape(MathF.Max(s.X, 1e-3f), MathF.Max(s.Y, 1e-3f), MathF.Max(s.Z, 1e-3f));
    }
}

/// <summary>A sphere; its radius may change at any time.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) => new SphereShape(MathF.Max(_radius * MaxAbs(scale), 1e-3f));
}

/// <summary>A capsule standing along the object's Y axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        float r = MathF.Max(_radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)), 1e-3f);
        float h = _height * MathF.Abs(scale.Y);
        return new CapsuleShape(r, MathF.Max(h - 2f * r, 1e-3f));
    }
}
