using System.Numerics;
using Busline.Platform.Audio;
using Busline.Platform.Core;
using Busline.Platform.Physics;
using Busline.Platform.Scheduling;

namespace Busline.Game.Traffic;

/// <summary>
/// The traffic driver of a car on four ray-cast wheels. Does its work in <see cref="OnUpdate"/>, called by the
/// <see cref="GameLogic"/> registry once per physics step before the physics world steps (it registers from its enable
/// call while <see cref="isAI"/> is set; the world manager sets <see cref="gl"/> before it activates the car). Each
/// step it moves on to the next lane node once it has reached its waypoint (within <see cref="ArriveDistance"/>, or
/// once the waypoint is behind it), steers the front wheels at the waypoint, drives them up to the speed it may have
/// (lower ahead of a corner), and brakes the rear wheels while its detection volume (<see cref="AICarTrigger"/>, read
/// from the last step's trigger messages) holds the player, a car ahead or a walker on the road. Out of view it
/// switches itself off after <see cref="disableTimer"/> seconds of steps; stuck or on its roof it is taken away unseen.
/// </summary>
public sealed class CarScript : Component, IUpdateable, ITriggerHandler, ICollisionHandler
{
    public const float SwitchOffSeconds = 5f;
    public const float BrakingDrag = 5f;
    public const float ReleasedDrag = 0.05f;
    public const string PlayerTag = "Player";
    /// <summary>Below this (km/h) with nothing in front, for <see cref="StuckSeconds"/>, a car counts as stuck.</summary>
    public const float StuckKmh = 1f;
    public const float StuckSeconds = 20f;
    public const float FlippedSeconds = 3f;

    public ITrafficGame? gameManager;
    public GameLogic? gl;
    public CarScript? cs;
    public Rigidbody? rg;
    public Transform? _cacheTransform;
    public AICarTrigger? detectionRange_AI;
    public GameObject? CarBodyMesh, parkedAt;
    /// <summary>The parent of the four wheel colliders; on only while the car drives.</summary>
    public GameObject? ParentWheelColliders;
    public WheelCollider? wheelFL, wheelFR, wheelRL, wheelRR;
    public CarWheel[] CarWheels = Array.Empty<CarWheel>();
    /// <summary>Head and tail lamps, lit at dusk and at night.</summary>
    public GameObject? AllLights;
    public GameObject?[] HeadLights = new GameObject?[2];
    public AudioClip[] getHitAudio = Array.Empty<AudioClip>();
    public AudioSource? carAlarm;
    public AudioSource? Horn;
    public bool isHornPlay;
    public bool isDead;
    public bool isEngineOn = true;
    public bool allowDamage = true;
    public object[] s = Array.Empty<object>();
    public SceneEvent AfterDestroyed { get; } = new();
    public bool isAI;
    /// <summary>The node the car is heading for.</summary>
    public GameObject? waypoint;
    public float maxSteerAngle = 45f;
    public float maxMotorTorque = 80f;
    public float maxBrakeTorque = 150f;
    /// <summary>Rim speed of the front-left wheel, km/h; recomputed every step.</summary>
    public float currentSpeed;
    public float maxSpeed = 100f;
    public Vector3 centerOfMass;
    /// <summary>Braking for the player's vehicle in the detection volume.</summary>
    public bool isBraking;
    public float disableTimer = SwitchOffSeconds;
    public bool activateTimer;

    /// <summary>The brake lamps: lit while the car brakes.</summary>
    public GameObject? BrakeLights;
    public WorldManager? wm;
    public AICullOptimized? Cull;
    /// <summary>Half the car's size (for the overlap check).</summary>
    public Vector3 HalfExtents = new(0.9f, 0.75f, 2.2f);
    /// <summary>Within this of its waypoint (metres, on the ground) the car takes the next one.</summary>
    public float ArriveDistance = 2.5f;
    /// <summary>How hard it slows for a corner ahead, m/s².</summary>
    public float CornerDeceleration = 2.2f;

    private Nodes? _target;
    private Nodes? _held;          // the spawn node, held until the car has driven off it
    private Nodes? _parkedOn;
    private float _stuckTime, _flipTime, _hornHeld;
    private bool _stuckCounted;
    private bool _lampsOn, _brakeLampOn, _recoverWhenUnseen;

    internal bool Counted { get; set; }

    /// <summary>Standing in a bay as a parked car (wheels off, kinematic).</summary>
    public bool IsParked { get; private set; }

    /// <summary>Seconds a parked car has been out of view (the world manager's sweep counts them).</summary>
    internal float ParkedUnseen { get; set; }

    /// <summary>Braking for a car or a walker in the way (this step's reading of the detection volume).</summary>
    public bool ObstacleAhead { get; private set; }

    public bool IsSeen => Cull != null && Cull.IsSeen;

    public Vector3 Velocity => rg != null && rg.IsActiveAndEnabled ? rg.Velocity : Vector3.Zero;

    public Nodes? TargetNode => _target;

    public bool LampsLit => _lampsOn;

    protected override void Awake()
    {
        _cacheTransform ??= Transform;
        rg ??= GetComponent<Rigidbody>();
    }

    protected override void Start()
    {
        if (rg != null) rg.CenterOfMass = centerOfMass;
    }

    protected override void OnEnable()
    {
        if (!isAI) return;
        gl ??= GameLogic.Ensure(Engine);
        gl.RegisterUpdateObject(this);
    }

    protected override void OnDisable()
    {
        if (!isAI) return;
        if (Counted)
        {
            Counted = false;
            var w = wm ?? gameManager?.wm;
            if (w != null && w.currentTrafficCars > 0) w.currentTrafficCars--;
        }
        gl?.DeRegisterUpdateObject(this);
    }

    public void OnUpdate(float dt)
    {
        if (!isAI) return;
        if (isEngineOn)
        {
            FollowLane();
            Steer();
            Drive(dt);
            Watch(dt);
            if (!activateTimer || !GameObject.ActiveSelf) return; // no countdown, or switched off this step
        }
        else if (!activateTimer) return;
        disableTimer -= dt;
        if (disableTimer < 0f)
        {
            activateTimer = false;
            disableTimer = SwitchOffSeconds;
            SwitchOff();
        }
    }

    /// <summary>
    /// Turns the drawn wheels to the wheel colliders' steer and spin, where a camera can see the car. Only the drawing
    /// looks at them, so the registry calls this once a frame after the steps (<see cref="GameLogic"/>'s late update)
    /// rather than in every step.
    /// </summary>
    internal void TurnDrawnWheels()
    {
        if (!isAI || !isEngineOn || (Cull != null && !Cull.IsSeen)) return;
        for (int i = 0; i < CarWheels.Length; i++) CarWheels[i].UpdateWheelMesh();
    }

    // ------------------------------------------------------------------ driving

    /// <summary>On to the next node once the waypoint is reached, or passed by (a car that missed its volume).</summary>
    private void FollowLane()
    {
        if (_held != null && Vector3.DistanceSquared(_held.Transform.Position, Transform.Position) > 64f)
        {
            _held.RemoveOccupant();
            _held = null;
        }
        if (waypoint == null) return;
        var r = ToOwnSpace(WaypointPosition());
        float ground2 = r.X * r.X + r.Z * r.Z;
        if (ground2 < ArriveDistance * ArriveDistance || (r.Z < 0f && ground2 < 400f))
        {
            Reached();
            if (waypoint == null) return;
            r = ToOwnSpace(WaypointPosition());
        }
        _toWaypoint = r;
    }

    // Where the waypoint stands. Lane nodes stand still, so a lane node's place is read once; anything else is read
    // every step.
    private GameObject? _waypointFor;
    private Vector3 _waypointAt;

    private Vector3 WaypointPosition()
    {
        var w = waypoint!;
        if (_waypointFor == w) return _waypointAt;
        var at = w.Transform.Position;
        if (_target != null && _target.nodeType == NodeType.Traffic && _target.GameObject == w)
        {
            _waypointFor = w;
            _waypointAt = at;
        }
        return at;
    }

    /// <summary>A world point in the car's own space: turned back by its rotation (a car is never scaled).</summary>
    private Vector3 ToOwnSpace(Vector3 world)
    {
        var t = Transform;
        if (t.LocalScale != Vector3.One || (t.Parent != null && !t.Parent.IsWorldIdentity)) return t.InverseTransformPoint(world);
        return Vector3.Transform(world - t.Position, Quaternion.Conjugate(t.Rotation));
    }

    private Vector3 _toWaypoint;   // the waypoint in the car's own space, this step
    private float _toWaypointLength;   // its length (the steering works it out; the speed limit reads it)

    private void Reached()
    {
        var node = _target;
        if (node == null || node.nodeType != NodeType.Traffic) return;
        if (node.LinkCount == 0)
        {
            // The end of a lane: the car stops dead where it is.
            if (rg != null) rg.IsKinematic = true;
            waypoint = null;
            _target = null;
            return;
        }
        waypoint = node.connect_Nodes[0];
        _target = node.Link(0);
    }

    private void Steer()
    {
        if (waypoint == null) return;
        var r = _toWaypoint;
        float len = r.Length();
        _toWaypointLength = len;
        float angle = len > 1e-4f ? r.X / len * maxSteerAngle : 0f;
        if (wheelFL != null) wheelFL.SteerAngle = angle;
        if (wheelFR != null) wheelFR.SteerAngle = angle;
        AimEyes(r);
    }

    private float _eyesYaw;

    /// <summary>
    /// Turns the eyes (the detection volume ahead of the bonnet) towards the waypoint, about the middle of the bonnet:
    /// a car turning at a junction watches the lane it turns into, not the road across it, where it would stop for a
    /// bus crossing the junction clear of its way.
    /// </summary>
    private void AimEyes(Vector3 toWaypoint)
    {
        var eyes = detectionRange_AI?.Transform;
        if (eyes == null || toWaypoint.Z <= 0.1f) return;
        // Looking straight ahead and the waypoint well within a degree of it (tan 0.997°): nothing to turn.
        if (_eyesYaw == 0f && MathF.Abs(toWaypoint.X) < 0.0174f * toWaypoint.Z) return;
        float yaw = Math.Clamp(MathF.Atan2(toWaypoint.X, toWaypoint.Z) * MathUtil.Rad2Deg, -45f, 45f);
        if (MathF.Abs(yaw - _eyesYaw) < 1f && (yaw != 0f || _eyesYaw == 0f)) return;
        if (MathF.Abs(yaw) < 1f) yaw = 0f;
        _eyesYaw = yaw;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        var bonnet = new Vector3(0f, 0f, HalfExtents.Z);
        eyes.LocalRotation = turn;
        eyes.LocalPosition = bonnet - Vector3.Transform(bonnet, turn);
    }

    private void Drive(float dt)
    {
        if (wheelFL == null) return;
        currentSpeed = wheelFL.Radius * 6.2831855f * wheelFL.Rpm * 60f / 1000f;
        var eyes = detectionRange_AI;
        ObstacleAhead = eyes != null && eyes.HoldsCarsOrWalkers && eyes.GameObject.ActiveInHierarchy && eyes.ObstacleAhead();
        bool stop = isBraking || ObstacleAhead;
        if (rg != null && !isBraking) rg.Drag = ObstacleAhead ? BrakingDrag : ReleasedDrag;
        float allowed = AllowedSpeed();
        bool push = currentSpeed < allowed && !stop;
        float motor = push ? maxMotorTorque : 0f;
        wheelFL.MotorTorque = motor;
        if (wheelFR != null) wheelFR.MotorTorque = motor;

        float brake = 0f;
        if (stop) brake = maxBrakeTorque;
        else if (currentSpeed > allowed + 3f) brake = maxBrakeTorque * Math.Clamp((currentSpeed - allowed) / 12f, 0.25f, 1f);
        if (wheelRL != null) wheelRL.BrakeTorque = brake;
        if (wheelRR != null) wheelRR.BrakeTorque = brake;
        bool lit = brake > 0f || (stop && currentSpeed < 2f);
        if (lit != _brakeLampOn)
        {
            _brakeLampOn = lit;
            BrakeLights?.SetActive(lit);
        }

        // Held up by the player: a horn blast every two seconds after the first two.
        if (isBraking) _hornHeld += dt;
        else _hornHeld = 0f;
        if (_hornHeld >= AICarTrigger.HornEvery && detectionRange_AI != null) detectionRange_AI.StartKeepHorn();
    }

    /// <summary>The speed limit, lowered so the car can slow to the limits of the next three nodes by the time it reaches them.</summary>
    private float AllowedSpeed()
    {
        float allowed = maxSpeed;
        var node = _target;
        if (node == null || waypoint == null) return allowed;
        if (_aheadFrom != node) LookAhead(node);
        float d = _toWaypointLength;
        for (int k = 0; k < _aheadCount; k++)
        {
            float limit = _aheadLimit[k];
            if (limit >= allowed) continue;
            float v = limit / 3.6f;
            float reach = MathF.Sqrt(v * v + 2f * CornerDeceleration * MathF.Max(0f, d + _aheadAlong[k] - 1f)) * 3.6f;
            if (reach < allowed) allowed = reach;
        }
        return allowed;
    }

    // The next three lane nodes from the one the car heads for: their limits and how far each lies beyond it along the
    // lane. Lane nodes stand still, so this is worked out once per node reached rather than every step.
    private Nodes? _aheadFrom;
    private int _aheadCount;
    private Three _aheadLimit;
    private Three _aheadAlong;

    [System.Runtime.CompilerServices.InlineArray(3)]
    private struct Three { private float _first; }

    private void LookAhead(Nodes from)
    {
        _aheadFrom = from;
        _aheadCount = 0;
        var node = from;
        var at = from.Transform.Position;
        float along = 0f;
        for (int k = 0; k < 3 && node != null; k++)
        {
            _aheadLimit[k] = node.speedLimitKmh;
            _aheadAlong[k] = along;
            _aheadCount++;
            if (node.LinkCount == 0) break;
            var next = node.Link(0);
            if (next == null) break;
            var nextAt = next.Transform.Position;
            along += Vector3.Distance(at, nextAt);
            at = nextAt;
            node = next;
        }
    }

    /// <summary>Stuck (standing with nothing in front) or on its roof: taken away where nobody sees it.</summary>
    private void Watch(float dt)
    {
        bool standing = MathF.Abs(currentSpeed) < StuckKmh && !isBraking && !ObstacleAhead && rg != null && !rg.IsKinematic;
        _stuckTime = standing ? _stuckTime + dt : 0f;
        _flipTime = Transform.Up.Y < 0.3f ? _flipTime + dt : 0f;
        if (_stuckTime >= StuckSeconds && !_stuckCounted)
        {
            _stuckCounted = true;
            if (wm != null) wm.Stats.stuckCars++;
            Engine.Log.Warn($"Traffic: {GameObject.Name} stuck at {Transform.Position} heading for {waypoint?.Name}");
        }
        if (_stuckTime >= StuckSeconds || _flipTime >= FlippedSeconds || _recoverWhenUnseen)
        {
            if (!IsSeen) { SwitchOff(); return; }
            if (!_recoverWhenUnseen && PutBackOutOfView()) return;
            _recoverWhenUnseen = true;
        }
    }

    /// <summary>Puts the car back on its lane a little way ahead, at a node no camera sees and no car stands on.</summary>
    private bool PutBackOutOfView()
    {
        var cam = wm?.ViewCamera;
        if (cam == null || _target == null) return false;
        var frustum = cam.CalculateFrustum();
        var node = _target;
        for (int k = 0; k < 40 && node != null; k++)
        {
            var p = node.Transform.Position;
            if (!frustum.Intersects(new Platform.Rendering.BoundingSphere(p, 4f)) && !node.isOccupied && wm!.IsClear(p, 8f) && node.LinkCount > 0)
            {
                PlaceAt(p, node.Transform.Rotation);
                if (rg != null) { rg.Velocity = Vector3.Zero; rg.AngularVelocity = Vector3.Zero; }
                waypoint = node.connect_Nodes[0];
                _target = node.Link(0);
                _stuckTime = _flipTime = 0f;
                _stuckCounted = false;
                wm.Stats.carsRecovered++;
                return true;
            }
            node = node.LinkCount > 0 ? node.Link(0) : null;
        }
        return false;
    }

    // ------------------------------------------------------------------ spawning and switching off

    internal void PlaceAt(Vector3 position, Quaternion rotation)
    {
        Transform.Position = position + new Vector3(0, 0.05f, 0);
        Transform.Rotation = rotation;
    }

    /// <summary>Made a driving car on <paramref name="node"/>, heading for <paramref name="first"/> (the world manager's spawn).</summary>
    internal void BeginDriving(Nodes node, GameObject? first, bool lampsOn)
    {
        IsParked = false;
        if (rg != null)
        {
            rg.Constraints = RigidbodyConstraints.None;
            rg.IsKinematic = false;
            rg.Drag = 0f;
            rg.Velocity = Vector3.Zero;
            rg.AngularVelocity = Vector3.Zero;
        }
        isAI = true;
        waypoint = first;
        _target = first?.GetComponent<Nodes>();
        isBraking = false;
        ObstacleAhead = false;
        detectionRange_AI?.GameObject.SetActive(true);
        SetLamps(lampsOn);
        SetBrakeLamp(false);
        ParentWheelColliders?.SetActive(true);
        ResetTimers();
        // Until a camera says it sees the new car, it is on its way out again.
        activateTimer = true;
        _held = node;
        node.AddOccupant();
    }

    /// <summary>Made a parked car in the bay of <paramref name="node"/>: kinematic, wheels off, no lamps.</summary>
    internal void BeginParked(Nodes node)
    {
        isAI = false;
        IsParked = true;
        _parkedOn = node;
        ParkedUnseen = 0f;
        if (rg != null) rg.IsKinematic = true;
        ParentWheelColliders?.SetActive(false);
        detectionRange_AI?.GameObject.SetActive(false);
        SetLamps(false);
        SetBrakeLamp(false);
        ResetTimers();
    }

    private void ResetTimers()
    {
        activateTimer = false;
        disableTimer = SwitchOffSeconds;
        _stuckTime = _flipTime = _hornHeld = 0f;
        _stuckCounted = false;
        _recoverWhenUnseen = false;
    }

    /// <summary>Out of the world: out of the registry (the count drops if a spawn raised it), kinematic, inactive, and every node it held let go.</summary>
    public void SwitchOff()
    {
        activateTimer = false;
        disableTimer = SwitchOffSeconds;
        Enabled = false;
        if (rg != null) rg.IsKinematic = true;
        if (_held != null) { _held.RemoveOccupant(); _held = null; }
        if (_parkedOn != null)
        {
            if (_parkedOn.OccupiedBy == GameObject) _parkedOn.OccupiedBy = null;
            _parkedOn.RemoveOccupant();
            _parkedOn = null;
        }
        IsParked = false;
        GameObject.SetActive(false);
        wm?.CarSwitchedOff(this);
        // Back on for its next spawn; it registers only then, once the object is active again.
        Enabled = true;
    }

    public void SetLamps(bool on)
    {
        _lampsOn = on;
        if (AllLights != null && AllLights.ActiveSelf != on) AllLights.SetActive(on);
        for (int i = 0; i < HeadLights.Length && i < 2; i++)
            if (HeadLights[i] is { } h && h.ActiveSelf != on) h.SetActive(on);
    }

    private void SetBrakeLamp(bool on)
    {
        _brakeLampOn = on;
        if (BrakeLights != null && BrakeLights.ActiveSelf != on) BrakeLights.SetActive(on);
    }

    /// <summary>Two cars (or a car and a parked one) whose bodies are found inside each other.</summary>
    public static bool Overlap(CarScript a, CarScript b)
    {
        var local = a.Transform.InverseTransformPoint(b.Transform.Position);
        return MathF.Abs(local.X) < a.HalfExtents.X * 0.9f && MathF.Abs(local.Z) < a.HalfExtents.Z * 0.9f && MathF.Abs(local.Y) < 1.5f;
    }

    // ------------------------------------------------------------------ messages

    public void OnTriggerEnter(Collider other) { }

    public void OnTriggerExit(Collider other)
    {
        var node = other.GameObject.GetComponent<Nodes>();
        if (node == null || node.nodeType != NodeType.ParkedVehicle) return;
        if (node.isOccupied && node.OccupiedBy == GameObject && _parkedOn == node)
        {
            node.OccupiedBy = null;
            node.RemoveOccupant();
            _parkedOn = null;
        }
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (isAI && rg != null && collision.GameObject.CompareTag(PlayerTag)) rg.IsKinematic = true;
    }

    public void OnCollisionExit(Collision collision)
    {
        if (isAI && isEngineOn && rg != null && collision.GameObject.CompareTag(PlayerTag)) rg.IsKinematic = false;
    }

    // ------------------------------------------------------------------ scene-wired operations

    public void DisableCar()
    {
        if (isDead) return;
        Enabled = false;
        if (rg != null) rg.IsKinematic = true;
        GameObject.SetActive(false);
    }

    public void DisableCar2(float delay) => StartRoutine("DisableCar2", DisableLater(delay));

    private IEnumerator<Wait> DisableLater(float delay)
    {
        if (isDead) yield break;
        yield return Wait.Seconds(delay);
        Enabled = false;
        if (rg != null) rg.IsKinematic = true;
        GameObject.SetActive(false);
    }

    /// <summary>A half-second blast of the horn.</summary>
    public void PlayHorn() => StartRoutine("HornStart", HornStart());

    private IEnumerator<Wait> HornStart()
    {
        isHornPlay = true;
        Horn?.Play();
        yield return Wait.Seconds(0.5f);
        isHornPlay = false;
    }

    public void AfterDeathActions() => AfterDestroyed.Invoke();

    public void DamageAllow() => allowDamage = true;
}
