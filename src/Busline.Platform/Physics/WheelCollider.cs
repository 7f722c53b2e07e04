using System.Numerics;
using System.Runtime.Intrinsics;
using Busline.Platform.Core;
using Jitter2.LinearMath;

namespace Busline.Platform.Physics;

/// <summary>
/// A ray-cast wheel on the body above it. The object's position is the top of the suspension; the wheel hangs below
/// it along the object's down axis by up to <see cref="SuspensionDistance"/>. Each physics step it pushes the body up
/// with a spring and damper and grips the ground along and across the wheel, limited by friction times the load.
/// The wheel rolls without slip while on the ground, so its rim speed is its ground speed.
/// </summary>
public sealed class WheelCollider : Component
{
    private float _radius = 0.5f;
    private float _angle;          // spin, radians
    private float _omega;          // spin rate, radians per second
    private float _hitDistance;

    internal Rigidbody? Body;

    /// <summary>Wheel radius in metres.</summary>
    public float Radius { get => _radius; set { _radius = MathF.Max(0.01f, value); KeepQuotients(); } }

    /// <summary>Longest travel of the suspension, metres.</summary>
    public float SuspensionDistance { get; set; } = 0.3f;

    /// <summary>Spring stiffness, newtons per metre of compression.</summary>
    public float Spring { get; set; } = 35000f;

    /// <summary>Damper, newtons per metre per second of compression speed.</summary>
    public float Damper { get; set; } = 4500f;

    /// <summary>Scales the friction available along the wheel (drive and braking).</summary>
    public float ForwardGrip { get; set; } = 1f;

    /// <summary>Scales the friction available across the wheel (cornering).</summary>
    public float SidewaysGrip { get; set; } = 1f;

    /// <summary>Friction coefficient of the tyre on the ground.</summary>
    public float Friction { get; set; } = 1f;

    /// <summary>Share of the sideways slip taken out per step (0..1); lower is softer.</summary>
    public float SidewaysStiffness { get; set; } = 0.5f;

    /// <summary>Rolling resistance as a fraction of the load.</summary>
    public float RollingResistance { get; set; } = 0.01f;

    /// <summary>Height above the contact point at which the tyre forces act; raising it reduces body roll.</summary>
    public float ForceAppPointDistance { get; set; }

    /// <summary>Mass of the wheel, for its spin while in the air.</summary>
    public float WheelMass { get; set; } = 20f;

    /// <summary>Layers the wheel stands on.</summary>
    public int LayerMask { get; set; } = ~(1 << PhysicsLayers.Detectors);

    /// <summary>Drive torque, newton-metres; negative drives backwards.</summary>
    public float MotorTorque { get; set; }

    /// <summary>Brake torque, newton-metres (at least 0).</summary>
    public float BrakeTorque { get; set; }

    /// <summary>Steer angle in degrees about the object's up axis; positive steers right.</summary>
    public float SteerAngle { get; set; }

    /// <summary>Spin in revolutions per minute; positive rolls forward.</summary>
    public float Rpm => _omega * 60f / (2f * MathF.PI);

    public bool IsGrounded { get; private set; }
    public Vector3 ContactPoint { get; private set; }
    public Vector3 ContactNormal { get; private set; }
    public Collider? GroundCollider => _ground;
    private Collider? _ground;

    /// <summary>Suspension compression, 0 (fully extended) to 1 (fully compressed).</summary>
    public float Compression { get; private set; }

    /// <summary>Load on the wheel this step, newtons.</summary>
    public float SuspensionForce { get; private set; }

    /// <summary>Ground speed of the contact along and across the wheel, metres per second.</summary>
    public float ForwardSpeed { get; private set; }
    public float SidewaysSpeed { get; private set; }

    public Rigidbody? AttachedRigidbody => Body ?? FindBody();

    /// <summary>The wheel's steer and spin as a turn within its own object's frame (what a drawn wheel copies).</summary>
    public Quaternion LocalTurn =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * MathUtil.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _angle);

    /// <summary>Position and rotation of the visual wheel: hanging on its suspension, steered and spinning.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        float drop = IsGrounded ? MathF.Max(0f, _hitDistance - _radius) : SuspensionDistance;
        position = t.Position - t.Up * MathF.Min(drop, SuspensionDistance);
        rotation = Quaternion.Normalize(t.Rotation
            * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * MathUtil.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _angle));
    }

    protected internal override void OnEnable() => Engine.GetOrCreate(static e => new PhysicsWorld(e)).AddWheel(this);

    protected internal override void OnDisable()
    {
        Engine.TryGet<PhysicsWorld>()?.RemoveWheel(this);
        IsGrounded = false;
        _ground = null;
        SuspensionForce = 0f;
    }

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

    internal void Simulate(PhysicsWorld world, float dt)
    {
        var rb = Body;
        if (rb == null || rb.IsKinematic || rb.Body == null)
        {
            // A parked (kinematic) or bodiless wheel does not turn.
            IsGrounded = false;
            SuspensionForce = 0f;
            ForwardSpeed = SidewaysSpeed = 0f;
            _omega = 0f;
            return;
        }
        // The pass has taken the body's motion, its mass share and its neighbours for this step (PhysicsWorld.SimulateWheels).
        int contact = Contact(world, rb);
        if (contact == NeedsGeneralRay) contact = ContactGeneral(world, rb);
        if (contact == InTheAirNow)
        {
            InTheAir(SuspensionDistance + _radius, dt);
            return;
        }
        // Along and across the wheel on the ground: the same for the wheels of an axle, so worked out once for both.
        float steer = SteerAngle;
        ref var frames = ref rb.WheelFrames;
        ref var frame = ref steer == 0f ? ref frames.Straight : ref frames.Steered;
        if (frame.Holds(_rotation, ContactNormal, steer))
        {
            _forward = frame.Forward;
            _side = frame.Side;
        }
        else WorkFrame(ref frame, steer);
        Grip(world, rb, dt);
    }

    private const int OnTheGround = 0, InTheAirNow = 1, NeedsGeneralRay = 2;

    // Where the wheel stands this step, from Contact for the frame and for Grip: the suspension's top, the wheel's
    // rotation and the body's up axis, and the wheel's directions along and across on the ground. Kept in fields, so
    // nothing of it lives in registers across the calls between.
    private Vector3 _top, _up, _forward, _side;
    private Quaternion _rotation;

    /// <summary>
    /// The wheel's ray to the ground, in the common case: the ray against the statics kept for its body and the box
    /// colliders of other bodies near. <see cref="NeedsGeneralRay"/> when the ray needs more (<see cref="ContactGeneral"/>,
    /// the same answer by the general route). Free of calls, so its values stay in registers.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private int Contact(PhysicsWorld world, Rigidbody rb)
    {
        PoseOnBody(rb, out var top, out var rotation);
        _top = top;
        _rotation = rotation;
        ref var frames = ref rb.WheelFrames;
        if (!WheelFrames.Same(frames.UpRotation, rotation))
        {
            frames.UpRotation = rotation;
            frames.Up = Vector3.Transform(Vector3.UnitY, rotation);
            frames.InverseDown = Vector3.One / -frames.Up;
        }
        var up = frames.Up;
        var down = -up;
        float reach = SuspensionDistance + _radius;
        int cast = world.CastWheelKept(rb, top, down, frames.InverseDown, reach, LayerMask, out int index, out var neighbour, out float distance, out int axis, out float side);
        if (cast != OnTheGround) return cast;
        if (neighbour != null)
        {
            Grounded(neighbour.Collider, distance, axis >= 0 ? SolidProxy.FaceNormal(neighbour.Pose, axis, side) : default, top, up);
            return OnTheGround;
        }
        var kept = rb.WheelStatics;
        var hitNormal = axis >= 0 ? SolidProxy.FaceNormal(kept.Poses[index], axis, side) : default;
        Grounded(kept.Items[index].Collider, distance, hitNormal, top, up);
        return OnTheGround;
    }

    /// <summary>As <see cref="Contact"/>, by the general ray: statics to gather again, shapes other than boxes, a long ray.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private int ContactGeneral(PhysicsWorld world, Rigidbody rb)
    {
        var top = _top;
        var up = rb.WheelFrames.Up;
        var down = -up;
        float reach = SuspensionDistance + _radius;
        if (!world.CastWheel(rb, top, down, rb.WheelFrames.InverseDown, reach, LayerMask, out var ground, out float distance, out var hitNormal)) return InTheAirNow;
        Grounded(ground!, distance, hitNormal, top, up);
        return OnTheGround;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Grounded(Collider ground, float distance, Vector3 hitNormal, Vector3 top, Vector3 up)
    {
        IsGrounded = true;
        if (!ReferenceEquals(_ground, ground)) _ground = ground;
        ContactPoint = top + -up * distance;
        ContactNormal = hitNormal.LengthSquared() > 0.5f ? hitNormal : up;
        _hitDistance = distance;
        _up = up;
    }

    /// <summary>
    /// The wheel's directions along and across on the ground, worked out afresh (for the first wheel of an axle each
    /// step) and kept in <paramref name="frame"/> for the other.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void WorkFrame(ref WheelFrames.GroundFrame frame, float steer)
    {
        var rotation = _rotation;
        var n = ContactNormal;
        // Forward along the steered wheel: the object's forward turned by the steer angle about its up axis.
        var fwd = steer == 0f
            ? Vector3.Transform(Vector3.UnitZ, rotation)
            : Steered(steer, rotation);
        fwd -= n * Vector3.Dot(fwd, n);
        if (fwd.LengthSquared() < 1e-8f) fwd = Vector3.Transform(Vector3.UnitZ, rotation);
        fwd = Vector3.Normalize(fwd);
        var side = Vector3.Cross(n, fwd);
        frame.Keep(rotation, n, steer, fwd, side);
        _forward = fwd;
        _side = side;
    }

    /// <summary>
    /// The wheel on the ground: its load, its grip along and across, and its pushes on the body. Kept apart from
    /// <see cref="Contact"/> and free of calls until its end, so its arithmetic stays in registers.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void Grip(PhysicsWorld world, Rigidbody rb, float dt)
    {
        var point = ContactPoint;
        var up = _up;
        var fwd = _forward;
        var side = _side;
        var center = rb.WheelStateCenter;
        var vPoint = rb.WheelStateVelocity + Vector3.Cross(rb.WheelStateAngular, point - center);
        float compressionSpeed = -Vector3.Dot(vPoint, up);
        float vLong = Vector3.Dot(vPoint, fwd);
        float vLat = Vector3.Dot(vPoint, side);
        ForwardSpeed = vLong;
        SidewaysSpeed = vLat;

        float travel = SuspensionDistance;
        float compression = travel + _radius - _hitDistance;
        Compression = travel > 0f ? Math.Clamp(compression / travel, 0f, 1f) : 1f;
        float springRate = Spring;
        float spring = springRate * compression + Damper * compressionSpeed;
        if (compression > travel) spring += springRate * 10f * (compression - travel); // bump stop
        float load = MathF.Max(0f, spring);
        SuspensionForce = load;
        float share = rb.WheelShare;

        // Along the wheel: drive, then brake and rolling resistance, which can at most bring the contact to rest.
        // The torques' quotients by the radius are kept while the torques stay the same to the bit.
        float motor = MotorTorque, brakeTorque = BrakeTorque;
        if (BitConverter.SingleToInt32Bits(motor) != BitConverter.SingleToInt32Bits(_keptMotor)) { _keptMotor = motor; _keptDrive = motor / _radius; }
        if (BitConverter.SingleToInt32Bits(brakeTorque) != BitConverter.SingleToInt32Bits(_keptBrake)) { _keptBrake = brakeTorque; _keptHold = MathF.Max(0f, brakeTorque) / _radius; }
        float drive = _keptDrive;
        float hold = _keptHold + RollingResistance * load;
        float toStop = -(vLong * share / dt) - drive;
        float brake = ClampSelect(toStop, -hold, hold);
        float fLong = drive + brake;
        // Across the wheel: take out part of the sideways slip.
        float fLat = -vLat * share / dt * SidewaysStiffness;

        float friction = Friction;
        float maxLong = friction * ForwardGrip * load;
        float maxLat = friction * SidewaysGrip * load;
        if (maxLong <= 1e-3f || maxLat <= 1e-3f) { fLong = 0f; fLat = 0f; }
        else
        {
            float k = fLong * fLong / (maxLong * maxLong) + fLat * fLat / (maxLat * maxLat);
            if (k > 1f) { float s = 1f / MathF.Sqrt(k); fLong *= s; fLat *= s; }
        }

        // Impulses act on this step's velocities; forces would only arrive a step late, which makes springs ring.
        bool wake = (motor != 0f) | (!rb.Body!.IsActive & MathF.Abs(vLong) > 0.05f);
        // The body's wheels' pushes are summed and applied together once they all have worked theirs out (the same
        // motion as pushing wheel by wheel: the wheels read the body's motion as the pass began).
        var suspension = up * (load * dt);
        var tyre = (fwd * fLong + side * fLat) * dt;
        var at = point + up * ForceAppPointDistance;
        rb.WheelLinear += suspension + tyre;
        rb.WheelAngular += Vector3.Cross(_top - center, suspension) + Vector3.Cross(at - center, tyre);
        rb.WheelWake |= wake;

        _omega = vLong / _radius;
        float angle = _angle + _omega * dt;
        if (!rb.WheelPushed) world.ListWheelPushed(rb);
        _angle = WrapAngle(angle);
    }

    /// <summary>
    /// <see cref="Math.Clamp(float, float, float)"/> for <paramref name="low"/> at most <paramref name="high"/>, the
    /// same value, chosen without a branch: whether a wheel brakes or rolls differs from wheel to wheel, and a
    /// branch on it is mispredicted as often as not.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static float ClampSelect(float value, float low, float high)
    {
        var v = Vector128.CreateScalarUnsafe(value);
        var lo = Vector128.CreateScalarUnsafe(low);
        var hi = Vector128.CreateScalarUnsafe(high);
        var r = Vector128.ConditionalSelect(Vector128.LessThan(v, lo), lo, v);
        r = Vector128.ConditionalSelect(Vector128.GreaterThan(v, hi), hi, r);
        return r.ToScalar();
    }

    // The drive and brake torques the quotients below were last worked out from (see Grip), and those quotients.
    private float _keptMotor, _keptDrive, _keptBrake, _keptHold;

    private void KeepQuotients()
    {
        _keptDrive = _keptMotor / _radius;
        _keptHold = MathF.Max(0f, _keptBrake) / _radius;
    }

    private static Vector3 Steered(float steerAngle, Quaternion rotation)
    {
        var (sin, cos) = MathF.SinCos(steerAngle * MathUtil.Deg2Rad);
        return Vector3.Transform(new Vector3(sin, 0f, cos), rotation);
    }

    /// <summary>No ground under the wheel: no load, and it spins freely (the motor drives it, brake and bearing slow it).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void InTheAir(float reach, float dt)
    {
        IsGrounded = false;
        _ground = null;
        SuspensionForce = 0f;
        Compression = 0f;
        _hitDistance = reach;
        ForwardSpeed = SidewaysSpeed = 0f;
        float inertia = 0.5f * WheelMass * _radius * _radius;
        _omega += MotorTorque / inertia * dt;
        float slow = (BrakeTorque + 0.5f) / inertia * dt;
        _omega = MathF.Abs(_omega) <= slow ? 0f : _omega - MathF.Sign(_omega) * slow;
        _angle = WrapAngle(_angle + _omega * dt);
    }

    // The wheel's place in its body's frame, kept while the one or two transforms between them keep their local values,
    // so a step places the wheel from the body's pose without working out the transforms in between.
    // The body and its transform are kept with it, and the wheel's own transform (an object's transform is its own for
    // good), so a step reaches them without going through the objects.
    private Transform? _relBody, _relParent, _ownTransform;
    private Rigidbody? _relRigidbody;
    private Vector3 _relPos;
    private Quaternion _relRot;
    private int _ownChanges, _parentChanges;

    private void PoseOnBody(Rigidbody rb, out Vector3 top, out Quaternion rotation)
    {
        var t = _ownTransform ??= Transform;
        var parent = t.Parent;
        if (ReferenceEquals(_relRigidbody, rb) && parent == _relParent && t.LocalChanges == _ownChanges
            && (parent == _relBody || (parent != null && parent.Parent == _relBody && parent.LocalChanges == _parentChanges)))
        {
            var kept = _relBody!;
            top = Vector3.Transform(_relPos, kept.LocalToWorld);
            rotation = kept.Rotation * _relRot;
            return;
        }
        var bodyT = rb.Transform;
        top = t.Position;
        rotation = t.Rotation;
        _relBody = null;
        _relRigidbody = null;
        if (parent == null || (parent != bodyT && parent.Parent != bodyT)) return;
        _relBody = bodyT;
        _relRigidbody = rb;
        _relParent = parent;
        _relPos = bodyT.InverseTransformPoint(top);
        _relRot = Quaternion.Normalize(Quaternion.Inverse(bodyT.Rotation) * rotation);
        _ownChanges = t.LocalChanges;
        _parentChanges = parent.LocalChanges;
    }

    private static float WrapAngle(float a)
    {
        const float twoPi = 2f * MathF.PI;
        // A step turns a wheel far less than a turn, so the angle is over by less than one: then the remainder is the
        // difference, which is exact there (within a factor of two of the turn), the same value as the remainder's.
        if (a > twoPi)
        {
            if (a < 2f * twoPi) return a - twoPi;
            return a % twoPi;
        }
        if (a < -twoPi)
        {
            if (a > -2f * twoPi) return a + twoPi;
            return a % twoPi;
        }
        return a;
    }

}

/// <summary>
/// What the wheels of one body work out alike, kept from the last wheel that needed it: the up axis of a rotation,
/// and the wheel's directions on the ground for the straight and for the steered wheels. Each is a plain function of
/// its inputs, taken again only when they are the same to the bit, so a wheel's results do not depend on whether it
/// worked them out itself.
/// </summary>
internal struct WheelFrames
{
    public Quaternion UpRotation;
    public Vector3 Up;
    /// <summary>1 / each component of -<see cref="Up"/>: what the wheels' rays down divide by.</summary>
    public Vector3 InverseDown;
    public GroundFrame Straight, Steered;

    /// <summary>The same to the bit (all four components compared at once, one branch for the answer).</summary>
    public static bool Same(in Quaternion a, in Quaternion b) =>
        Vector128.EqualsAll(a.AsVector128().AsInt32(), b.AsVector128().AsInt32());

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    internal struct GroundFrame
    {
        private Quaternion _rotation;
        private Vector3 _normal;
        private float _steer;      // right after the normal: the two are compared as one four-lane value
        private bool _set;
        public Vector3 Forward, Side;

        /// <summary>Whether the directions were worked out from these inputs, to the bit (compared four lanes at a time, one branch for the answer).</summary>
        public readonly bool Holds(in Quaternion rotation, in Vector3 normal, float steer)
        {
            var kept = System.Runtime.CompilerServices.Unsafe.As<Vector3, Vector128<int>>(ref System.Runtime.CompilerServices.Unsafe.AsRef(in _normal));
            var asked = normal.AsVector128Unsafe().WithElement(3, steer).AsInt32();
            var same = Vector128.Equals(kept, asked) & Vector128.Equals(_rotation.AsVector128().AsInt32(), rotation.AsVector128().AsInt32());
            return _set & same == Vector128<int>.AllBitsSet;
        }

        public void Keep(in Quaternion rotation, in Vector3 normal, float steer, in Vector3 forward, in Vector3 side)
        {
            _rotation = rotation;
            _normal = normal;
            _steer = steer;
            _set = true;
            Forward = forward;
            Side = side;
        }
    }
}
