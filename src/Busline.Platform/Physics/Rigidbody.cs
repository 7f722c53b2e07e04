using System.Numerics;
using Busline.Platform.Core;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Busline.Platform.Physics;

/// <summary>Axes a body may not move or turn along (world axes). Combine with |.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> interprets its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the next step (mass matters).</summary>
    Force,
    /// <summary>Metres per second squared, applied over the next step (mass ignored).</summary>
    Acceleration,
    /// <summary>Newton-seconds, applied at once.</summary>
    Impulse,
    /// <summary>Metres per second, applied at once (mass ignored).</summary>
    VelocityChange,
}

/// <summary>
/// A rigid body on this object. Dynamic bodies move their transform; kinematic ones follow it (transform writes teleport,
/// <see cref="MovePosition"/> sweeps). Colliders on this object and below it form its shape.
/// </summary>
public sealed class Rigidbody : Component
{
    private bool _isKinematic;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private RigidbodyConstraints _constraints;
    private Vector3 _centerOfMass;
    private Vector3 _velocity;          // used while the body is not in a world
    private Vector3 _angularVelocity;

    internal PhysicsWorld? World;
    internal JBody? Body;
    internal bool ShapesDirty;
    internal int SyncedVersion = -1;    // transform version after our last write or read
    internal float DampingDt = -1f;
    internal int WheelCount;
    internal bool HasMoveTarget;
    internal Vector3 MoveTargetPosition;
    internal Quaternion MoveTargetRotation;
    internal readonly List<Collider> Colliders = new(4);
    internal readonly List<SolidProxy> WheelNeighbours = new(4); // other bodies' colliders near this one's wheels, this step
    internal int WheelPass = -1;
    // This body's colliders' solids in the body grid, in the order of its colliders, as listed for the world's count of
    // collider and body changes WheelOwnSolidsFor (see PhysicsWorld.GatherNeighbours).
    internal SolidProxy[] WheelOwnSolids = System.Array.Empty<SolidProxy>();
    internal int WheelOwnSolidCount, WheelOwnSolidsFor = -1;
    internal readonly RayCache WheelStatics = new();   // static colliders around this body's wheels (see PhysicsWorld.CastWheel)
    internal Jitter2.LinearMath.JBoundingBox WheelArea;  // where its wheels may reach this step
    internal WheelFrames WheelFrames;   // what this body's wheels work out alike (see WheelCollider)
    // The wheels' pushes of this step's wheel pass, summed, and listed after its first wheel (see PhysicsWorld.ListWheelPushed).
    internal Vector3 WheelLinear, WheelAngular;
    internal bool WheelWake, WheelPushed;

    internal bool InWorld => Body != null;

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body != null) World!.ApplyMotionType(this);
        }
    }

    /// <summary>Mass in kilograms.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive.");
            _mass = value;
            if (Body != null) World!.ApplyMass(this);
        }
    }

    /// <summary>Linear drag: each step velocity is multiplied by 1 / (1 + drag × dt). 0 means none.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            float v = MathF.Max(0f, value);
            if (v == _drag) return;   // a driver setting the same drag every step costs no new damping
            _drag = v;
            DampingDt = -1f;
        }
    }

    /// <summary>Angular drag, with the same meaning as <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, value); DampingDt = -1f; }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body != null) Body.AffectedByGravity = value; }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; if (Body != null) World!.ApplyConstraints(this); }
    }

    /// <summary>Centre of mass in the object's local space (unscaled). The body's colliders are placed around it.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (_centerOfMass == value) return;
            var pos = Transform.Position;
            _centerOfMass = value;
            if (Body != null)
            {
                Body.Position = JitterMath.ToJ(pos + Vector3.Transform(value, Transform.Rotation));
                ShapesDirty = true;
                World!.MarkBodyDirty(this);
            }
        }
    }

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Body != null ? JitterMath.ToN(Body.Position) : Transform.TransformPoint(_centerOfMass);

    public Vector3 Velocity
    {
        get => Body != null ? JitterMath.ToN(Body.Velocity) : _velocity;
        set
        {
            _velocity = value;
            if (Body != null && !_isKinematic) { Body.Velocity = JitterMath.ToJ(value); Body.SetActivationState(true); }
        }
    }

    /// <summary>Angular velocity in radians per second, world space.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? JitterMath.ToN(Body.AngularVelocity) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body != null && !_isKinematic) { Body.AngularVelocity = JitterMath.ToJ(value); Body.SetActivationState(true); }
        }
    }

    /// <summary>The object's world position; writing it teleports the body.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set { Transform.Position = value; HasMoveTarget = false; World?.TeleportFromTransform(this); }
    }

    /// <summary>The object's world rotation; writing it teleports the body.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set { Transform.Rotation = value; HasMoveTarget = false; World?.TeleportFromTransform(this); }
    }

    /// <summary>Moves a kinematic body to a position over the next step, pushing what it meets; teleports a dynamic one.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!_isKinematic || Body == null) { Position = position; return; }
        if (!HasMoveTarget) MoveTargetRotation = Transform.Rotation;
        MoveTargetPosition = position;
        HasMoveTarget = true;
    }

    /// <summary>Turns a kinematic body to a rotation over the next step; teleports a dynamic one.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!_isKinematic || Body == null) { Rotation = rotation; return; }
        if (!HasMoveTarget) MoveTargetPosition = Transform.Position;
        MoveTargetRotation = Quaternion.Normalize(rotation);
        HasMoveTarget = true;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || _isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: Body.AddForce(JitterMath.ToJ(force)); break;
            case ForceMode.Acceleration: Body.AddForce(JitterMath.ToJ(force * _mass)); break;
            case ForceMode.Impulse: Body.ApplyImpulse(JitterMath.ToJ(force)); break;
            case ForceMode.VelocityChange: Body.ApplyImpulse(JitterMath.ToJ(force * _mass)); break;
        }
        Body.SetActivationState(true);
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPosition, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || _isKinematic) return;
        var p = JitterMath.ToJ(worldPosition);
        if (mode == ForceMode.Acceleration || mode == ForceMode.VelocityChange) force *= _mass;
        var f = JitterMath.ToJ(force);
        if (mode == ForceMode.Force || mode == ForceMode.Acceleration) Body.AddForce(f, p);
        else Body.ApplyImpulse(f, p);
        Body.SetActivationState(true);
    }

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(localForce, Transform.Rotation), mode);

    /// <summary>Adds a torque (N·m, or an angular impulse for the impulse modes) in world space.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || _isKinematic) return;
        if (mode == ForceMode.Force || mode == ForceMode.Acceleration)
        {
            Body.Torque += JitterMath.ToJ(torque);
        }
        else
        {
            // Angular impulse: Δω = I⁻¹ · L, with the world-space inverse inertia.
            var invI = Body.Data.InverseInertiaWorld;
            var dw = Jitter2.LinearMath.JVector.Transform(JitterMath.ToJ(torque), invI);
            Body.AngularVelocity += dw;
        }
        Body.SetActivationState(true);
    }

    // The body's motion as the wheels found it at the start of a physics step's wheel pass. Every wheel works out its
    // grip from this one state, so the order in which the wheels push does not matter: read live, each wheel would see
    // its earlier neighbours' pushes and a bus would pull towards the side whose wheels come first.
    // Taken by PhysicsWorld.TakeWheelState before the body's wheels in step WheelStateStep.
    internal long WheelStateStep = -1;
    internal Vector3 WheelStateVelocity, WheelStateAngular, WheelStateCenter;
    /// <summary>The body's mass over its wheels, as each wheel takes it.</summary>
    internal float WheelShare;

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body == null) return _velocity;
        var r = worldPoint - JitterMath.ToN(Body.Position);
        return JitterMath.ToN(Body.Velocity) + Vector3.Cross(JitterMath.ToN(Body.AngularVelocity), r);
    }

    public bool IsSleeping => Body != null && !Body.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    public void Sleep()
    {
        if (Body == null || _isKinematic) return;
        Body.Velocity = default;
        Body.AngularVelocity = default;
        Body.SetActivationState(false);
    }

    protected internal override void OnEnable()
    {
        Engine.GetOrCreate(static e => new PhysicsWorld(e)).AddBody(this);
    }

    protected internal override void OnDisable()
    {
        if (Body != null)
        {
            _velocity = JitterMath.ToN(Body.Velocity);
            _angularVelocity = JitterMath.ToN(Body.AngularVelocity);
            World!.RemoveBody(this);
        }
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;
}
