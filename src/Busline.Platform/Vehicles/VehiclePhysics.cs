using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Physics;

namespace Busline.Platform.Vehicles;

/// <summary>One wheel of a vehicle and what it does.</summary>
public sealed class VehicleWheel
{
    internal VehicleWheel(WheelCollider collider, bool steers, bool driven, bool handbrake)
    {
        Collider = collider;
        Steers = steers;
        Driven = driven;
        Handbrake = handbrake;
    }

    public WheelCollider Collider { get; }
    public bool Steers { get; }
    public bool Driven { get; }
    public bool Handbrake { get; }

    /// <summary>
    /// For a wheel that does not steer with the front: its angle as a share of the front's, negative to turn the other
    /// way (a long bus's rear axle counter-steers so its tail follows the middle axle instead of sliding).
    /// </summary>
    public float CounterSteer { get; set; }

    internal VehicleWheel? Partner;   // the other wheel of the same axle, for the anti-roll bar
    internal bool IsLeft;
}

/// <summary>
/// Drives a vehicle's wheel colliders from four inputs: <see cref="Steer"/> (−1 left .. 1 right), <see cref="Throttle"/>
/// (−1 full reverse .. 1 full forward), <see cref="Brake"/> and <see cref="Handbrake"/> (0..1). It needs a
/// <see cref="Rigidbody"/> on its object (added if missing) and wheels registered with <see cref="AddWheel"/>.
/// Tuned by default for a 12-tonne city bus: brisk to 70 km/h, firm brakes, low centre of mass, an anti-roll bar and
/// steering that narrows with speed, and a hold that keeps it from creeping once it has stopped.
/// </summary>
public sealed class VehiclePhysics : Component
{
    private readonly List<VehicleWheel> _wheels = new(6);
    private float _steer, _throttle, _brake, _handbrake;
    private float _steerAngle;
    private bool _configured;
    private float _wheelbase;

    // ---- inputs

    public float Steer { get => _steer; set => _steer = Math.Clamp(value, -1f, 1f); }
    public float Throttle { get => _throttle; set => _throttle = Math.Clamp(value, -1f, 1f); }
    public float Brake { get => _brake; set => _brake = Math.Clamp(value, 0f, 1f); }
    public float Handbrake { get => _handbrake; set => _handbrake = Math.Clamp(value, 0f, 1f); }

    // ---- tuning

    /// <summary>Mass of the vehicle in kilograms (applied to the body).</summary>
    public float Mass { get; set; } = 12000f;

    /// <summary>Centre of mass in the vehicle's local space; keep it low.</summary>
    public Vector3 CenterOfMass { get; set; } = new(0f, -0.5f, 0f);

    /// <summary>Drive torque of each driven wheel at full throttle, newton-metres.</summary>
    public float MaxMotorTorque { get; set; } = 4500f;

    /// <summary>
    /// Share of <see cref="MaxMotorTorque"/> available at a speed given as a fraction of the top speed (0..1).
    /// Null gives full torque to 80 % of top speed, fading to none at top speed.
    /// </summary>
    public Func<float, float>? TorqueCurve { get; set; }

    /// <summary>Top speed forward, in km/h.</summary>
    public float TopSpeedKmh { get; set; } = 70f;

    /// <summary>Top speed in reverse, in km/h.</summary>
    public float ReverseTopSpeedKmh { get; set; } = 15f;

    /// <summary>Share of the drive torque available in reverse.</summary>
    public float ReverseTorqueFactor { get; set; } = 0.6f;

    /// <summary>Brake torque on every wheel at full brake, newton-metres.</summary>
    public float BrakeTorque { get; set; } = 12000f;

    /// <summary>Brake torque on the handbrake wheels at full handbrake, newton-metres.</summary>
    public float HandbrakeTorque { get; set; } = 30000f;

    /// <summary>Steer angle of the steering wheels at full lock, degrees.</summary>
    public float SteeringLock { get; set; } = 35f;

    /// <summary>Share of the steering lock left at top speed (steering narrows with speed so the bus does not tip).</summary>
    public float HighSpeedSteerFactor { get; set; } = 0.3f;

    /// <summary>
    /// Sideways acceleration full lock may ask for at speed, m/s² (0: no limit). The lock is held to what gives this
    /// on the vehicle's wheelbase, so the wheel stays lively when slow and turns calmly, without tipping, when fast.
    /// </summary>
    public float MaxCorneringAccel { get; set; } = 4.5f;

    /// <summary>How fast the wheels turn towards the requested angle, degrees per second.</summary>
    public float SteerRate { get; set; } = 90f;

    /// <summary>Anti-roll bar stiffness per axle, newtons per unit of compression difference.</summary>
    public float AntiRoll { get; set; } = 80000f;

    /// <summary>Share of the brake torque the engine drags with when no pedal is pressed.</summary>
    public float EngineBraking { get; set; } = 0.04f;

    /// <summary>Below this ground speed with no pedal pressed the brakes hold the vehicle still, metres per second.</summary>
    public float HoldSpeed { get; set; } = 0.6f;

    /// <summary>When set, each wheel's spring and damper are chosen for the vehicle's mass when it starts.</summary>
    public bool AutoSuspension { get; set; } = true;

    // ---- readings

    public Rigidbody? Body { get; private set; }
    public IReadOnlyList<VehicleWheel> Wheels => _wheels;

    /// <summary>Ground speed in metres per second (never negative).</summary>
    public float Speed
    {
        get
        {
            if (Body == null) return 0f;
            var v = Body.Velocity;
            var up = Transform.Up;
            return (v - up * Vector3.Dot(v, up)).Length();
        }
    }

    /// <summary>Ground speed in km/h.</summary>
    public float SpeedKmh => Speed * 3.6f;

    /// <summary>Speed along the vehicle's forward axis, metres per second; negative when reversing.</summary>
    public float ForwardSpeed => Body == null ? 0f : Vector3.Dot(Body.Velocity, Transform.Forward);

    /// <summary>The steer angle the steering wheels have now, degrees.</summary>
    public float SteerAngle => _steerAngle;

    public float TopSpeed => TopSpeedKmh / 3.6f;

    /// <summary>Adds a wheel: whether it steers, is driven and takes the handbrake.</summary>
    public VehicleWheel AddWheel(WheelCollider wheel, bool steers, bool driven, bool handbrake)
    {
        var w = new VehicleWheel(wheel, steers, driven, handbrake);
        _wheels.Add(w);
        _configured = false;
        return w;
    }

    protected internal override void Awake()
    {
        Body = GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
    }

    protected internal override void Start() => Configure();

    /// <summary>Applies the tuning to the body and the wheels (done when the vehicle starts; call again after changing it).</summary>
    public void Configure()
    {
        Body ??= GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
        Body.Mass = Mass;
        Body.CenterOfMass = CenterOfMass;
        Body.AngularDrag = MathF.Max(Body.AngularDrag, 0.5f);

        int n = Math.Max(1, _wheels.Count);
        float share = Mass / n;
        foreach (var w in _wheels)
        {
            var c = w.Collider;
            if (AutoSuspension)
            {
                // Rest at about 40 % compression, damped to a little under critical.
                c.Spring = share * 9.81f / (0.4f * MathF.Max(0.05f, c.SuspensionDistance));
                c.Damper = 2f * 0.7f * MathF.Sqrt(c.Spring * share);
            }
            w.Partner = null;
        }
        // Wheelbase: from the steering axle to the middle of the others.
        float steerZ = 0f, restZ = 0f; int steerN = 0, restN = 0;
        foreach (var w in _wheels)
        {
            float z = Transform.InverseTransformPoint(w.Collider.Transform.Position).Z;
            // A counter-steering axle moves the pivot to the fixed axles, so it leaves the wheelbase out.
            if (w.Steers) { steerZ += z; steerN++; } else if (w.CounterSteer == 0f) { restZ += z; restN++; }
        }
        _wheelbase = steerN > 0 && restN > 0 ? MathF.Abs(steerZ / steerN - restZ / restN) : 0f;
        // Pair the wheels of each axle for the anti-roll bar.
        for (int i = 0; i < _wheels.Count; i++)
        {
            var a = _wheels[i];
            if (a.Partner != null) continue;
            var pa = Transform.InverseTransformPoint(a.Collider.Transform.Position);
            for (int j = i + 1; j < _wheels.Count; j++)
            {
                var b = _wheels[j];
                if (b.Partner != null) continue;
                var pb = Transform.InverseTransformPoint(b.Collider.Transform.Position);
                if (MathF.Abs(pa.Z - pb.Z) > 0.3f || MathF.Sign(pa.X) == MathF.Sign(pb.X)) continue;
                a.Partner = b;
                b.Partner = a;
                a.IsLeft = pa.X < pb.X;
                b.IsLeft = !a.IsLeft;
                break;
            }
        }
        _configured = true;
    }

    private static float DefaultCurve(float x) => x < 0.8f ? 1f : Math.Clamp((1f - x) / 0.2f, 0f, 1f);
    private static readonly Func<float, float> DefaultCurveFunc = DefaultCurve;

    protected internal override void FixedUpdate()
    {
        if (!_configured) Configure();
        var body = Body;
        if (body == null || body.IsKinematic) return;
        float dt = Time.DeltaTime;

        float fwd = ForwardSpeed;
        float ground = Speed;
        float top = MathF.Max(0.1f, TopSpeed);

        // Steering narrows with speed and turns at a finite rate.
        float lockNow = SteeringLock * MathUtil.Lerp(1f, HighSpeedSteerFactor, MathF.Abs(fwd) / top);
        float v2 = fwd * fwd;
        if (MaxCorneringAccel > 0f && _wheelbase > 0f && v2 > 1f)
            lockNow = MathF.Min(lockNow, MathF.Atan(MaxCorneringAccel * _wheelbase / v2) * MathUtil.Rad2Deg);
        _steerAngle = MathUtil.MoveTowards(_steerAngle, _steer * lockNow, SteerRate * dt);

        // Drive.
        float torque = 0f;
        if (_throttle > 0f)
        {
            float x = Math.Clamp(fwd / top, 0f, 1f);
            torque = MaxMotorTorque * _throttle * (TorqueCurve ?? DefaultCurveFunc)(x);
        }
        else if (_throttle < 0f)
        {
            float reverseTop = MathF.Max(0.1f, ReverseTopSpeedKmh / 3.6f);
            float x = Math.Clamp(-fwd / reverseTop, 0f, 1f);
            torque = MaxMotorTorque * ReverseTorqueFactor * _throttle * DefaultCurve(x);
        }

        // Brakes: the pedal, engine drag when coasting, and a hold once stopped so the vehicle does not creep.
        float brake = _brake * BrakeTorque;
        bool noPedal = MathF.Abs(_throttle) < 0.01f && _brake < 0.01f;
        if (noPedal) brake = ground < HoldSpeed ? BrakeTorque : EngineBraking * BrakeTorque;
        float handbrake = _handbrake * HandbrakeTorque;

        for (int i = 0; i < _wheels.Count; i++)
        {
            var w = _wheels[i];
            var c = w.Collider;
            c.SteerAngle = w.Steers ? _steerAngle : _steerAngle * w.CounterSteer;
            c.MotorTorque = w.Driven ? torque : 0f;
            c.BrakeTorque = brake + (w.Handbrake ? handbrake : 0f);
        }

        // Anti-roll bars: push the more compressed side of each axle up and the other down.
        var up = Transform.Up;
        for (int i = 0; i < _wheels.Count; i++)
        {
            var w = _wheels[i];
            if (!w.IsLeft || w.Partner == null) continue;
            var l = w.Collider;
            var r = w.Partner.Collider;
            float f = (l.Compression - r.Compression) * AntiRoll * dt;
            if (l.IsGrounded) body.AddForceAtPosition(up * f, l.Transform.Position, ForceMode.Impulse);
            if (r.IsGrounded) body.AddForceAtPosition(-up * f, r.Transform.Position, ForceMode.Impulse);
        }
    }
}
