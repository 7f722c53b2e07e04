using System.Numerics;
using Busline.Game.Content.City;
using Busline.Game.Content.Scenes;
using Busline.Game.Content.Vehicles;
using Busline.Game.Level.Guidance;
using Busline.Game.Traffic;
using Busline.Platform.Core;
using Busline.Platform.Vehicles;

namespace Busline.Game.Level.Autopilot;

/// <summary>What the computer driver is doing.</summary>
public enum AutopilotState
{
    /// <summary>No target: brakes held.</summary>
    Idle,
    /// <summary>Following the route to the target.</summary>
    Driving,
    /// <summary>At rest at the target, brakes held, waiting for the next target.</summary>
    Arrived,
    /// <summary>Stuck against something: backing off before planning again.</summary>
    Recovering,
    /// <summary>
    /// A car that is waiting for the bus stands in the bus's way (each holds the other up): backing off a few metres
    /// so the car's eyes let it go.
    /// </summary>
    Yielding,
    /// <summary>No way along the lanes to the target from here; brakes held, planning again now and then.</summary>
    NoRoute,
}

/// <summary>What holds the computer driver's speed down this step.</summary>
public enum AutopilotLimit
{
    /// <summary>Nothing: the cruising speed.</summary>
    Cruise,
    /// <summary>A corner on the line ahead.</summary>
    Corner,
    /// <summary>Braking to rest on the target.</summary>
    Approach,
    /// <summary>A car or a person in the way.</summary>
    Obstacle,
    /// <summary>Off its line or at an angle to it: slowly back onto it.</summary>
    OffLine,
}

/// <summary>
/// A computer driver for the player's bus. Give it a target (a stop's bus pose) with <see cref="DriveTo(StopSite)"/>:
/// it plans a route along the lanes, follows it (pure pursuit from the bus's rear pivot, looking further ahead the
/// faster it goes), slows in time for every corner (the speed the lane's curvature allows at a comfortable sideways
/// pull), brakes to rest with its origin on the target and holds there in <see cref="AutopilotState.Arrived"/> until it
/// gets the next target. Off the route (pushed, or after a stop placed it) it plans again from where it is; stuck
/// against something, it backs off and plans again.
/// </summary>
/// <remarks>
/// Work happens in <see cref="FixedUpdate"/>, once per physics step: it reads the bus's pose and speed and writes
/// steer, throttle, brake and handbrake into the bus's <see cref="VehiclePhysics"/>, the same four inputs the player's
/// <see cref="BusInput"/> writes; it never moves the body. It needs the bus built (<see cref="Bus"/>, a
/// <see cref="BusRig"/> with its vehicle) before it starts; the planner is made from the scene's city data when not
/// given. While it is enabled the bus's <see cref="BusInput"/> is switched off, so keys and driver do not fight, and
/// the input's <see cref="BusInput.HandBrakeVal"/> is still obeyed (the level holds the handbrake until Start and
/// after the end); it is switched back on when the driver is disabled. A kinematic body (a stop holding the bus)
/// is left alone. Nothing here allocates per step: the route's buffers are made once.
/// </remarks>
public sealed class BusAutopilot : Component
{
    /// <summary>The bus driven.</summary>
    public BusRig? Bus { get; set; }

    /// <summary>The route planner; made from the scene's city when not set before the driver starts.</summary>
    public RoutePlanner? Planner { get; set; }

    /// <summary>Speed on straight lanes, km/h.</summary>
    public float CruiseKmh { get; set; } = 55f;

    /// <summary>
    /// Sideways pull allowed in corners, m/s²: sets each corner's speed from its curvature, the speed a corner of that
    /// radius allows this bus. Not set (0, the default): <see cref="CornerShare"/> of what the bus itself holds in a corner
    /// (<see cref="VehiclePhysics.MaxCorneringAccel"/>, 4.5 m/s² for each of the three).
    /// </summary>
    public float CornerAccel { get; set; }

    /// <summary>Share of the bus's own cornering limit the driver uses when <see cref="CornerAccel"/> is not set.</summary>
    public float CornerShare { get; set; } = 14f / 15f;

    /// <summary>The sideways pull corners are taken at, m/s².</summary>
    public float CornerAccelNow => CornerAccel > 0f ? CornerAccel : (_counterSteers ? CounterSteerCornerShare : CornerShare) * (_vehicle?.MaxCorneringAccel ?? 4.5f);

    /// <summary>
    /// The share for a bus whose rear axle steers against the front (the articulated bus): its tail swings wider the
    /// faster it turns, so it takes corners gentler (3.5 m/s²).
    /// </summary>
    public float CounterSteerCornerShare { get; set; } = 7f / 9f;

    /// <summary>Planned braking for corners and for the target, m/s².</summary>
    public float PlannedDeceleration { get; set; } = 2.5f;

    /// <summary>Braking planned for the last stretch to the target, m/s² (gentler, so it stops on the mark).</summary>
    public float StopDeceleration { get; set; } = 1.5f;

    /// <summary>How close (metres along the lane, bus origin to target) counts as arrived.</summary>
    public float ArriveTolerance { get; set; } = 1.5f;

    /// <summary>Steering look-ahead: this many metres at a standstill, plus <see cref="LookAheadGain"/> seconds of travel.</summary>
    public float LookAheadBase { get; set; } = 4.5f;
    public float LookAheadGain { get; set; } = 0.55f;

    /// <summary>Further off the route than this (metres) and the driver plans again.</summary>
    public float ReplanDistance { get; set; } = 4f;

    /// <summary>The scene's traffic, whose live cars and walkers the driver brakes for (found in the scene when not set).</summary>
    public WorldManager? World { get; set; }

    /// <summary>Gap left to a car ahead when stopped behind it, metres (bumper to bumper).</summary>
    public float CarGap { get; set; } = 4f;

    /// <summary>How far ahead of its bonnet a traffic car looks for the player (its detection volume), metres.</summary>
    public float EyesAhead { get; set; } = 8f;

    /// <summary>Time gap kept behind a car on the move, seconds of its speed, on top of <see cref="CarGap"/>.</summary>
    public float FollowSeconds { get; set; } = 1.3f;

    /// <summary>Gap left to a person ahead on the road, metres.</summary>
    public float WalkerGap { get; set; } = 5f;

    /// <summary>Room an obstacle must leave beside the bus's line not to count as in the way, metres.</summary>
    public float SideMargin { get; set; } = 0.3f;

    /// <summary>The margin, metres, within which something counts as really touching the bus (a hand's width).</summary>
    private const float TouchMargin = 0.05f;

    /// <summary>
    /// Seconds stopped for a car that is standing still, with no way to back off for it (something behind the bus),
    /// before the driver squeezes past: it creeps on with only a hand's width beside it and a metre ahead, until it is
    /// going again.
    /// </summary>
    public float SqueezeAfter { get; set; } = 10f;

    /// <summary>Seconds still held up after starting to squeeze past before going another way round.</summary>
    public float DetourAfter { get; set; } = 20f;

    /// <summary>Times the driver squeezed past a car that stood in its way.</summary>
    public int Squeezes { get; private set; }

    /// <summary>Braking planned for something ahead, m/s² (firmer than for corners).</summary>
    public float ObstacleDeceleration { get; set; } = 2.5f;

    // ---- readings

    public AutopilotState State { get; private set; } = AutopilotState.Idle;
    /// <summary>The route being followed (valid while <see cref="HasRoute"/>).</summary>
    public Route? Route => _route;
    /// <summary>
    /// The line actually driven: the route with its turns shaped for a long vehicle steered from its rear axle
    /// (left turns taken tighter, so the swinging nose stays off the far kerb; right turns a little wider, so the
    /// inner rear wheel stays off the corner).
    /// </summary>
    public Route? Path => _path;
    public bool HasRoute => _route != null && _route.Found && _route.Count > 1;
    public Pose2 Target { get; private set; }
    /// <summary>Metres along the route from the bus's origin to the target (negative past it).</summary>
    public float DistanceLeft { get; private set; }
    /// <summary>Distance of the rear pivot from the route, metres.</summary>
    public float OffRoute { get; private set; }
    /// <summary>The speed aimed for this step, m/s.</summary>
    public float WantedSpeed { get; private set; }
    /// <summary>What set <see cref="WantedSpeed"/> this step.</summary>
    public AutopilotLimit Limit { get; private set; }
    /// <summary>Times the driver planned again after the first plan of a target.</summary>
    public int Replans { get; private set; }
    /// <summary>Times the driver was stuck and backed off.</summary>
    public int Recoveries { get; private set; }
    /// <summary>Times the driver backed off to let a car that was waiting for it go first.</summary>
    public int Yields { get; private set; }
    /// <summary>Times the driver gave up on a blocked turn and went another way round.</summary>
    public int Detours { get; private set; }

    /// <summary>Seconds stopped behind a car that is itself waiting for the bus before backing off for it.</summary>
    public float YieldAfter { get; set; } = 2.5f;
    /// <summary>Game time when the current target was set.</summary>
    public float TargetSetAt { get; private set; }
    /// <summary>Game time of arrival at the current target (NaN before).</summary>
    public float ArrivedAt { get; private set; } = float.NaN;

    /// <summary>Something (a car or a person) is in the bus's way within its look-ahead.</summary>
    public bool ObstacleAhead { get; private set; }
    /// <summary>Bumper to obstacle along the line, metres (when <see cref="ObstacleAhead"/>).</summary>
    public float ObstacleGap { get; private set; }
    /// <summary>What is in the way, for the log and tests: a car or a walker, or null.</summary>
    public Component? Obstacle { get; private set; }
    /// <summary>Seconds spent stopped for something in the way, this time.</summary>
    public float BlockedFor { get; private set; }

    public float SteerCommand { get; private set; }
    public float ThrottleCommand { get; private set; }
    public float BrakeCommand { get; private set; }

    // ---- state

    private VehiclePhysics? _vehicle;
    private BusInput? _input;
    private Route? _route;
    private Route? _path;
    private float[] _limit = Array.Empty<float>();   // speed limit at each route point, m/s
    private int _hint;
    private bool _hasTarget;
    private int _targetStop = -1;
    private float _pivotZ, _frontZ, _wheelbase, _noseZ, _halfWidth;
    private bool _counterSteers;
    private float _lookForWorld = -10f;
    private float _accelMax = 2f, _brakeMax = 5f;
    private float _lastReplan = -10f;
    private float _stuckFor, _recoverFor, _yieldFor;
    private Vector3 _yieldFrom, _yieldCarFrom;
    private bool _yieldHolding;
    private float _releasedAt, _holdFor;
    private CarScript? _yieldCar, _lastYieldCar;
    private int _yieldsToSameCar;
    private bool _detouring;
    private LanePlace _detourGoal;
    private float _recoverSteer;
    private bool _squeeze;

    /// <summary>Drives to stop site <paramref name="stop"/>'s bus pose. False when no route exists from here.</summary>
    public bool DriveTo(StopSite stop)
    {
        _targetStop = stop.Id;
        return SetTarget(stop.BusPose);
    }

    /// <summary>Drives to a pose on a lane, facing the lane's way. False when no route exists from here.</summary>
    public bool DriveTo(Pose2 target)
    {
        _targetStop = -1;
        return SetTarget(target);
    }

    /// <summary>Forgets the target and holds the brakes.</summary>
    public void Hold()
    {
        _hasTarget = false;
        State = AutopilotState.Idle;
    }

    private bool SetTarget(Pose2 target)
    {
        EnsureReady();
        Target = target;
        _hasTarget = true;
        TargetSetAt = Time.ElapsedTime;
        ArrivedAt = float.NaN;
        Replans = 0;
        _stuckFor = _recoverFor = 0f;
        _squeeze = false;
        _detouring = false;
        _lastYieldCar = null;
        _yieldsToSameCar = 0;
        bool ok = Plan();
        Replans = 0;
        return ok;
    }

    protected override void Awake() => EnsureReady();

    protected override void OnEnable()
    {
        EnsureReady();
        if (_input != null) _input.Enabled = false;
    }

    protected override void OnDisable()
    {
        if (_input != null) _input.Enabled = true;
        if (_vehicle != null)
        {
            _vehicle.Throttle = 0f;
            _vehicle.Brake = 0f;
            _vehicle.Steer = 0f;
        }
    }

    private void EnsureReady()
    {
        Bus ??= GetComponent<BusRig>();
        if (Bus == null) return;
        if (_vehicle == null)
        {
            _vehicle = Bus.Vehicle ?? Bus.GetComponent<VehiclePhysics>();
            _input = Bus.Input ?? Bus.GetComponent<BusInput>();
            if (IsActiveAndEnabled && _input != null) _input.Enabled = false;
            MeasureBus();
        }
        Planner ??= ForScene(Engine);
        if (_route == null)
        {
            _route = Planner.NewRoute();
            _path = new Route(Planner.RouteCapacity * 2);
            _limit = new float[_path.Capacity];
        }
    }

    /// <summary>A planner over the scene's city lanes (the lane graph is shared by every user in the engine).</summary>
    public static RoutePlanner ForScene(Engine engine)
    {
        var graph = engine.TryGet<RoutePlanner>()?.Graph ?? engine.GetOrCreate(e => new LaneGraph(GameplaySceneBuilder.CityData(e)));
        return new RoutePlanner(graph);
    }

    /// <summary>Pivot and wheelbase from the wheels, as the vehicle steers: the front axle about the fixed axles.</summary>
    private void MeasureBus()
    {
        var d = Bus!.Design;
        float steerZ = d.Axles[0], restZ = 0f;
        float restN = 0f;
        var vp = _vehicle;
        if (vp != null && vp.Wheels.Count > 0)
        {
            float sz = 0; int sn = 0;
            foreach (var w in vp.Wheels)
            {
                float z = Transform.InverseTransformPoint(w.Collider.Transform.Position).Z;
                if (w.CounterSteer != 0f) _counterSteers = true;
                if (w.Steers) { sz += z; sn++; }
                // The body turns about the fixed axles, each as much as it grips sideways (a light trailing axle less).
                else if (w.CounterSteer == 0f) { float g = w.Collider.SidewaysGrip; restZ += z * g; restN += g; }
            }
            if (sn > 0) steerZ = sz / sn;
        }
        if (restN <= 0f)
        {
            restZ = 0f;
            for (int a = 1; a < d.Axles.Length; a++) restZ += d.Axles[a];
            restN = Math.Max(1, d.Axles.Length - 1);
        }
        _pivotZ = restZ / restN;
        _frontZ = steerZ;
        _wheelbase = MathF.Max(1f, _frontZ - _pivotZ);
        _noseZ = d.Length * 0.5f;
        _halfWidth = d.HalfWidth;

        // What the pedals can do, roughly: for turning an acceleration into a pedal share.
        if (vp != null && vp.Wheels.Count > 0)
        {
            float drive = 0f, brake = 0f;
            foreach (var w in vp.Wheels)
            {
                float r = MathF.Max(0.1f, w.Collider.Radius);
                if (w.Driven) drive += vp.MaxMotorTorque / r;
                brake += vp.BrakeTorque / r;
            }
            _accelMax = MathF.Max(0.3f, drive / vp.Mass);
            _brakeMax = MathF.Max(0.5f, MathF.Min(brake / vp.Mass, 0.7f * 9.81f));
        }
    }

    private Vector3 PivotPosition => Transform.TransformPoint(new Vector3(0, 0, _pivotZ));

    private bool Plan()
    {
        var planner = Planner!;
        var route = _route!;
        var heading = Transform.Forward;
        var start = planner.Locate(PivotPosition, heading);
        LanePlace goal;
        if (_detouring) goal = _detourGoal;
        else if (_targetStop >= 0) goal = planner.StopPlace(_targetStop);
        else
        {
            goal = planner.Locate(Target.Position, Target.Forward) with { Point = Target.Position };
            if (goal.OnTurn) { route.Finish(false); State = AutopilotState.NoRoute; return false; }
        }
        bool ok = planner.Plan(start, goal, route);
        _hint = 0;
        _lastReplan = Time.ElapsedTime;
        Replans++;
        if (!ok)
        {
            State = AutopilotState.NoRoute;
            return false;
        }
        ShapePath();
        ComputeLimits();
        State = AutopilotState.Driving;
        return true;
    }

    /// <summary>
    /// How far towards the middle of the road the driven line moves through a left turn, metres. A long bus steered
    /// from its rear axle swings its nose (and its tail) outwards, and in a left turn outwards is the far kerb. Negative
    /// (the default) picks it from the bus's wheelbase: 0.6 m for the city buses, 1.2 m for the coach.
    /// </summary>
    public float LeftTurnOffset { get; set; } = -1f;

    private float LeftOffsetNow => LeftTurnOffset >= 0f ? LeftTurnOffset : Math.Clamp(0.5f * (_wheelbase - 5.6f) + 0.6f, 0.6f, 1.4f);

    /// <summary>Length of the lane over which the line moves over before a left turn and back after it, metres.</summary>
    public float OffsetRamp { get; set; } = 12f;

    /// <summary>
    /// Copies the route into the driven line. Each left turn (a run of short segments all turning left between two
    /// lanes) is moved <see cref="LeftTurnOffset"/> to the left, with a ramp on the lanes either side.
    /// </summary>
    private void ShapePath()
    {
        var r = _route!;
        var p = _path!;
        int n = r.Count;
        const float shortSeg = 4f, minTurn = 0.05f;
        p.Clear();
        if (n > 0) p.Add(r[0]);
        int k = 1;
        while (k < n)
        {
            float side = k < n - 1 ? TurnSide(r, k, shortSeg, minTurn) : 0f;
            if (side >= 0f || LeftOffsetNow <= 0f) { p.Add(r[k]); k++; continue; }
            int start = k;
            // A turn is one run of short segments: two turns either side of a lane are two runs.
            while (k + 1 < n - 1 && Flat(r[k + 1] - r[k]).Length() <= shortSeg && TurnSide(r, k + 1, shortSeg, minTurn) == side) k++;
            int end = k;
            k++;
            if (end - start < 2) { for (int i = start; i <= end; i++) p.Add(r[i]); continue; }
            // Ramp in: a point on the lane before the turn where the move starts (unless that lane is too short).
            var inDir = Flat(r[start] - r[start - 1]);
            float inLen = inDir.Length();
            if (inLen > OffsetRamp + 1f && p.Count > 0)
            {
                var q = r[start] - new Vector3(inDir.X, 0, inDir.Y) / inLen * OffsetRamp;
                p.Add(q);
            }
            for (int i = start; i <= end; i++)
            {
                var d = Flat(r[Math.Min(n - 1, i + 1)] - r[Math.Max(0, i - 1)]);
                float l = d.Length();
                if (l < 1e-4f) { p.Add(r[i]); continue; }
                d /= l;
                p.Add(r[i] + new Vector3(-d.Y, 0f, d.X) * LeftOffsetNow);
            }
            // Ramp out, on the lane after the turn.
            if (end + 1 < n)
            {
                var outDir = Flat(r[end + 1] - r[end]);
                float outLen = outDir.Length();
                if (outLen > OffsetRamp + 1f) p.Add(r[end] + new Vector3(outDir.X, 0, outDir.Y) / outLen * OffsetRamp);
            }
        }
        p.Finish(r.Found);
    }

    /// <summary>+1 where the route turns right at point <paramref name="i"/> on a short segment, −1 left, 0 neither.</summary>
    private static float TurnSide(Route r, int i, float shortSeg, float minTurn)
    {
        var a = Flat(r[i] - r[i - 1]);
        var b = Flat(r[i + 1] - r[i]);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-4f || lb < 1e-4f || MathF.Min(la, lb) > shortSeg) return 0f;
        float cross = b.X * a.Y - b.Y * a.X;   // > 0: b is to the right of a
        float sin = cross / (la * lb);
        if (MathF.Abs(sin) < minTurn) return 0f;
        return MathF.Sign(sin);
    }

    /// <summary>The speed each route point allows: from the turn at the point over the length around it.</summary>
    private void ComputeLimits()
    {
        var r = _path!;
        float cruise = CruiseKmh / 3.6f;
        float cornerAccel = CornerAccelNow;
        int n = r.Count;
        for (int i = 0; i < n; i++) _limit[i] = cruise;
        for (int i = 1; i < n - 1; i++)
        {
            var a = Flat(r[i] - r[i - 1]);
            var b = Flat(r[i + 1] - r[i]);
            float la = a.Length(), lb = b.Length();
            if (la < 1e-4f || lb < 1e-4f) continue;
            float cos = Math.Clamp(Vector2.Dot(a, b) / (la * lb), -1f, 1f);
            float turn = MathF.Acos(cos);
            if (turn < 0.01f) continue;
            // Arc length the turn is spread over: a short chord of a turn polyline is the arc itself, a long lane
            // leading into a turn is not.
            float ds = MathF.Max(1f, MathF.Min(la, lb));
            float curvature = turn / ds;
            _limit[i] = MathF.Min(cruise, MathF.Sqrt(cornerAccel / curvature));
        }
    }

    protected override void FixedUpdate()
    {
        var vp = _vehicle;
        if (vp == null || Bus == null) return;
        var body = vp.Body;
        if (body == null || body.IsKinematic) { _stuckFor = 0f; return; }
        float dt = Time.DeltaTime;
        float now = Time.ElapsedTime;
        float speed = vp.ForwardSpeed;

        if (_input != null && (_input.HandBrakeVal || _input.ThrottleLocked))
        {
            Apply(vp, 0f, 0f, 1f, _input.HandBrakeVal ? 1f : 0f);
            _stuckFor = 0f;
            return;
        }
        if (!_hasTarget || State == AutopilotState.Idle)
        {
            Apply(vp, 0f, 0f, 1f, 0f);
            return;
        }
        if (State == AutopilotState.NoRoute)
        {
            Apply(vp, 0f, 0f, 1f, 0f);
            if (now - _lastReplan > 1f) Plan();
            return;
        }
        if (State == AutopilotState.Yielding)
        {
            Yield(vp, dt, speed);
            return;
        }
        if (State == AutopilotState.Recovering)
        {
            Recover(vp, dt, speed);
            return;
        }

        var route = _path!;
        var pivot = PivotPosition;
        float along = Along(route, pivot, out float off);
        OffRoute = off;
        // The bus origin lies -_pivotZ ahead of the pivot along the lane.
        float left = route.Length - along + _pivotZ;
        DistanceLeft = left;
        var fwd = Flat(Transform.Forward);
        float fl = fwd.Length();
        fwd = fl < 1e-4f ? Vector2.UnitY : fwd / fl;

        if (State == AutopilotState.Arrived)
        {
            Apply(vp, 0f, 0f, 1f, 0f);
            return;
        }

        // Plan again when off the route or facing away from it (a stop may have set the bus down elsewhere).
        var tangent = Flat(route.PointAt(along + 1f) - route.PointAt(along - 1f));
        float tl = tangent.Length();
        float headingCos = tl < 1e-4f ? 1f : Vector2.Dot(fwd, tangent / tl);
        if ((off > ReplanDistance || headingCos < 0.25f) && now - _lastReplan > 0.5f && left > ArriveTolerance)
        {
            if (!Plan()) { Apply(vp, 0f, 0f, 1f, 0f); return; }
            along = Along(route, pivot, out off);
            left = route.Length - along + _pivotZ;
        }

        // ---- steering: pure pursuit from the pivot.
        float v = MathF.Abs(speed);
        float look = LookAheadBase + LookAheadGain * v;
        var target = PointAhead(route, along + look);
        var to = Flat(target - pivot);
        float dist = MathF.Max(0.5f, to.Length());
        var right = new Vector2(fwd.Y, -fwd.X);
        float sinAlpha = Vector2.Dot(to, right) / dist;
        float curvature = 2f * sinAlpha / dist;
        float angle = MathF.Atan(curvature * _wheelbase) * MathUtil.Rad2Deg;
        float steer = Math.Clamp(angle / LockAt(vp, speed), -1f, 1f);

        // ---- speed: cruise, corners ahead within braking distance, the target.
        float cruise = CruiseKmh / 3.6f;
        float want = cruise;
        var limit = AutopilotLimit.Cruise;
        float front = along + (_frontZ - _pivotZ);
        float horizon = cruise * cruise / (2f * PlannedDeceleration) + 15f;
        // A corner the whole bus has left behind no longer holds it (the segment it is on may be a long straight after
        // the corner's last point).
        float tail = front - 2f * _noseZ;
        for (int i = Math.Max(1, _hint); i < route.Count - 1; i++)
        {
            if (route.AlongAt(i) < tail) continue;
            float d = route.AlongAt(i) - front;
            if (d > horizon) break;
            float lim = _limit[i];
            if (lim >= cruise) continue;
            float corner = MathF.Sqrt(lim * lim + 2f * PlannedDeceleration * MathF.Max(0f, d - 1f));
            if (corner < want) { want = corner; limit = AutopilotLimit.Corner; }
        }
        // A bus well off its line or at an angle to it goes slowly until it is back on it.
        if ((off > 1.5f || MathF.Abs(sinAlpha) > 0.5f) && want > 3f) { want = 3f; limit = AutopilotLimit.OffLine; }
        if (_detouring && left < 15f)
        {
            // Round the blocked turn: on to the real target from here.
            _detouring = false;
            if (!Plan()) { Apply(vp, 0f, 0f, 1f, 0f); return; }
            Apply(vp, steer, ThrottleCommand, 0f, 0f);
            return;
        }
        bool stopping = false;
        if (left <= 0.25f) { want = 0f; stopping = true; limit = AutopilotLimit.Approach; }
        else
        {
            float approach = MathF.Sqrt(2f * StopDeceleration * MathF.Max(0f, left - 0.25f));
            approach = MathF.Max(approach, MathF.Min(1.0f, approach + 0.6f));
            if (approach < want) { want = approach; limit = AutopilotLimit.Approach; }
        }
        // ---- traffic and people in the way.
        bool hardStop = false;
        float obstacleWant = LimitForObstacles(route, along, speed, now, out hardStop);
        if (obstacleWant < want) { want = obstacleWant; limit = AutopilotLimit.Obstacle; }
        if (ObstacleAhead && v < 0.3f) BlockedFor += dt; else BlockedFor = 0f;
        // Held up by a car that waits for us: it will not move while we stand in its eyes, so we back off.
        // (A car the bus touches is also held: traffic stands still, kinematic, while the player's vehicle touches it.)
        if (!_squeeze && BlockedFor > YieldAfter && Obstacle is CarScript waiting
            && ((waiting.isBraking && waiting.detectionRange_AI is { PlayerColliders: > 0 }) || waiting.rg is { IsKinematic: true })
            && ClearBehind(3f))
        {
            _yieldsToSameCar = waiting == _lastYieldCar ? _yieldsToSameCar + 1 : 0;
            _lastYieldCar = waiting;
            // The same car in the way time after time (stuck where the bus must turn): go another way round.
            if (_yieldsToSameCar >= 2 && StartDetour(route, along))
            {
                _yieldsToSameCar = 0;
                BlockedFor = 0f;
                Apply(vp, 0f, 0f, 1f, 0f);
                return;
            }
            // No other way out of here, and backing off has not let it go: squeeze past it instead.
            if (_yieldsToSameCar >= 2 && waiting.Velocity.LengthSquared() < 0.25f)
            {
                _squeeze = true;
                Squeezes++;
                BlockedFor = 0f;
                Apply(vp, 0f, 0f, 1f, 0f);
                return;
            }
            State = AutopilotState.Yielding;
            _yieldFor = 0f;
            _yieldFrom = Transform.Position;
            _yieldCar = waiting;
            _yieldHolding = false;
            _releasedAt = 0f;
            BlockedFor = 0f;
            Yields++;
            Apply(vp, 0f, 0f, 1f, 0f);
            return;
        }
        // Held up for long by a car standing still that the bus cannot back off for: squeeze past it.
        if (!_squeeze && BlockedFor > SqueezeAfter && Obstacle is CarScript still && still.Velocity.LengthSquared() < 0.25f)
        {
            _squeeze = true;
            Squeezes++;
            BlockedFor = 0f;
        }
        else if (_squeeze && v > 3f) _squeeze = false;
        // Still held up a good while after that (a queue that does not move): go another way round.
        else if (_squeeze && BlockedFor > DetourAfter)
        {
            // With no way round either, squeezing is given up: back off for it once more (the car it waited for may
            // have gone, and this one may be waiting for the bus), so the bus never stands for good.
            _squeeze = false;
            BlockedFor = 0f;
            _yieldsToSameCar = 0;
            _lastYieldCar = null;
            if (StartDetour(route, along))
            {
                Apply(vp, 0f, 0f, 1f, 0f);
                return;
            }
        }
        WantedSpeed = want;
        Limit = limit;

        float throttle = 0f, brake = 0f;
        if (stopping)
        {
            brake = 1f;
            if (v < 0.2f)
            {
                State = AutopilotState.Arrived;
                ArrivedAt = now;
            }
        }
        else
        {
            float err = want - speed;
            float accel = Math.Clamp(1.2f * err, -_brakeMax, _accelMax);
            if (speed < -0.3f) { brake = 1f; }          // rolling back: stop first
            else if (accel > 0f) throttle = Math.Clamp(accel / _accelMax + 0.08f, 0f, 1f);
            else if (accel < -0.25f) brake = Math.Clamp(-accel / _brakeMax, 0f, 1f);
            else throttle = err > 0f ? 0.05f : 0f;
            if (hardStop) { throttle = 0f; brake = 1f; }
            // Nearly there and nearly stopped, but short of tolerance? Creep on. Within it and slow: done.
            if (left < ArriveTolerance && v < 0.3f && err <= 0.8f)
            {
                brake = 1f; throttle = 0f;
                State = AutopilotState.Arrived;
                ArrivedAt = now;
            }
        }

        // ---- stuck: pushing and going nowhere.
        if (throttle > 0.4f && v < 0.25f) _stuckFor += dt; else _stuckFor = 0f;
        if (_stuckFor > 3f)
        {
            _stuckFor = 0f;
            State = AutopilotState.Recovering;
            _recoverFor = 0f;
            _recoverSteer = -steer;
            Recoveries++;
        }
        Apply(vp, steer, throttle, brake, 0f);
    }

    /// <summary>Steps of the look-ahead: where the bus's body will be every <see cref="SweepStep"/> metres along its line.</summary>
    private const int SweepPoses = 40;
    private const float SweepStep = 1.5f;
    private readonly Vector2[] _sweepCentre = new Vector2[SweepPoses];
    private readonly Vector2[] _sweepForward = new Vector2[SweepPoses];
    private readonly float[] _sweepTime = new float[SweepPoses];

    /// <summary>
    /// The speed that keeps the bus clear of what is ahead of it, as the traffic's own detectors look ahead of a car:
    /// the body's footprint is laid along the driven line every <see cref="SweepStep"/> metres, as far as the bus needs
    /// to stop plus a margin (so the nose and the tail swinging through a turn are covered too), and checked against
    /// the live traffic cars and walkers. Allows closing to <see cref="CarGap"/> (or <see cref="WalkerGap"/>) at the
    /// obstacle's own speed along the line; inside half that gap <paramref name="hardStop"/> asks for full brakes.
    /// </summary>
    private float LimitForObstacles(Route path, float along, float speed, float now, out bool hardStop)
    {
        hardStop = false;
        ObstacleAhead = false;
        Obstacle = null;
        if (World == null && now - _lookForWorld > 2f)
        {
            _lookForWorld = now;
            World = Engine.FindComponent<WorldManager>();
        }
        var world = World;
        if (world == null) return float.MaxValue;
        float v = MathF.Max(0f, speed);
        float look = v * v / (2f * 2f) + 15f;
        int poses = Math.Clamp((int)MathF.Ceiling(look / SweepStep) + 1, 2, SweepPoses);
        // Pose k: the pivot k steps on along the line, the body turning from its heading now to the line's direction
        // there over about a look-ahead of travel (the bus lags its line a little through a turn), reached at time
        // _sweepTime[k] at the speed it goes (at least a walking pace).
        var heading = Flat(Transform.Forward);
        float hl = heading.Length();
        heading = hl < 1e-4f ? Vector2.UnitY : heading / hl;
        // Squeezing past at a crawl with the wheel turned, the bus swings onto its line within a couple of metres.
        float relax = _squeeze ? 1.5f : LookAheadBase + LookAheadGain * v;
        float pace = MathF.Max(v, 3f);
        for (int k = 0; k < poses; k++)
        {
            float s = along + k * SweepStep;
            var p = k == 0 ? Flat(PivotPosition) : Flat(PointAhead(path, s));
            var dir = Flat(PointAhead(path, s + 1f) - PointAhead(path, s - 1f));
            float l = dir.Length();
            dir = l < 1e-4f ? heading : dir / l;
            float w = MathF.Exp(-k * SweepStep / relax);
            dir = heading * w + dir * (1f - w);
            l = dir.Length();
            dir = l < 1e-4f ? heading : dir / l;
            _sweepForward[k] = dir;
            _sweepCentre[k] = p - dir * _pivotZ;   // the body's centre (the bus origin) lies -pivotZ from the pivot
            _sweepTime[k] = MathF.Min(3f, k * SweepStep / pace);
        }
        var origin = Flat(Transform.Position);
        float reach = look + 2f * _noseZ + 4f;
        float best = float.MaxValue, bestWant = float.MaxValue;

        var cars = world.LiveCars;
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            if (c == null || !c.GameObject.ActiveInHierarchy || c.IsParked) continue;
            var q = Flat(c.Transform.Position);
            if (Vector2.DistanceSquared(q, origin) > reach * reach) continue;
            var cf = Flat(c.Transform.Forward);
            float cfl = cf.Length();
            cf = cfl < 1e-4f ? Vector2.UnitY : cf / cfl;
            var he = c.HalfExtents;
            var cv = c.Velocity;
            var cv2 = new Vector2(cv.X, cv.Z);
            float halfLength = he.Z, halfWidth = he.X;
            // A car on the move across or towards the bus's line counts with the eyes ahead of its bonnet: were the bus to
            // stand in them the car would stop where it is, in the bus's way, and both would wait for the other.
            if (cv2.LengthSquared() > 1f && Vector2.Dot(cf, heading) < 0.7f)
            {
                q += cf * (EyesAhead * 0.5f);
                halfLength += EyesAhead * 0.5f;
                halfWidth += 0.2f;
            }
            int k = FirstContact(poses, q, cv2, cf, halfWidth, halfLength, _squeeze ? TouchMargin : SideMargin, out var dirThere);
            if (k < 0) continue;
            // A car coming the other way in its own lane passes close beside a bus swinging wide: only a real overlap counts.
            if (Vector2.Dot(cf, dirThere) < -0.8f && (k = FirstContact(poses, q, cv2, cf, halfWidth, halfLength, TouchMargin, out dirThere)) < 0) continue;
            float gap = (k - 1) * SweepStep;
            float closing = MathF.Max(0f, Vector2.Dot(new Vector2(cv.X, cv.Z), dirThere));
            // Crossing traffic on the move gets twice the room: its eyes sweep as it turns, and it closes in as the bus does.
            Consider(c, gap, closing, _squeeze ? 1f : halfLength > he.Z ? 2f * CarGap : CarGap, ref best, ref bestWant, ref hardStop);
        }

        var walkers = world.LiveWalkers;
        for (int i = 0; i < walkers.Count; i++)
        {
            var w = walkers[i];
            if (w == null || w.isDead || !w.GameObject.ActiveInHierarchy || w.OnBusChain) continue;
            var q = Flat(w.Transform.Position);
            if (Vector2.DistanceSquared(q, origin) > reach * reach) continue;
            int k = FirstContact(poses, q, Vector2.Zero, Vector2.UnitY, 0.35f, 0.35f, SideMargin, out _);
            if (k < 0) continue;
            Consider(w, (k - 1) * SweepStep, 0f, WalkerGap, ref best, ref bestWant, ref hardStop);
        }

        ObstacleAhead = Obstacle != null;
        ObstacleGap = ObstacleAhead ? best : 0f;
        return bestWant;
    }

    private void Consider(Component what, float gap, float closing, float keep, ref float best, ref float bestWant, ref bool hardStop)
    {
        // Behind something on the move the gap grows with its speed (a time gap), so the bus can stop should it stop
        // short; closer than that the bus drops back, and at the standing gap it waits.
        float follow = keep + FollowSeconds * closing;
        float w = gap >= follow
            // As fast as still lets the bus stop short of the following gap should it stop as hard as the bus plans to.
            ? MathF.Sqrt(closing * closing + 2f * ObstacleDeceleration * (gap - follow))
            : closing * MathF.Max(0f, gap - keep) / MathF.Max(0.1f, follow - keep);
        if (gap < MathF.Min(keep * 0.5f, 2.5f)) hardStop = true;
        if (gap < best) { best = gap; Obstacle = what; }
        bestWant = MathF.Min(bestWant, w);
    }

    /// <summary>
    /// The first look-ahead pose (from 1: the bus as it stands is left out, so what already touches its side does not
    /// hold it for ever) whose footprint, widened by <paramref name="margin"/>, overlaps a box centred at
    /// <paramref name="q"/> facing <paramref name="f"/> and moving at <paramref name="velocity"/> (where it will be when
    /// the bus gets there); −1 for none. Separating axes on the ground plane.
    /// </summary>
    private int FirstContact(int poses, Vector2 q0, Vector2 velocity, Vector2 f, float halfWidth, float halfLength, float margin, out Vector2 dirThere)
    {
        var fr = new Vector2(f.Y, -f.X);
        float bl = _noseZ, bw = _halfWidth + margin;
        // Something already against the bus's rear half (a car it brushed in a turn, held still while touched) is left
        // behind by driving on: only what touches the front half stands in the way. Touching means touching: a car a
        // few hand's widths off the tail is still in the way of the tail's swing.
        {
            var bf = _sweepForward[0];
            var d = q0 - _sweepCentre[0];
            if (Vector2.Dot(d, bf) < 0f && !Separated(d, bf, bl, _halfWidth + TouchMargin, new Vector2(bf.Y, -bf.X), f, halfLength, fr, halfWidth))
            {
                dirThere = Vector2.UnitY;
                return -1;
            }
        }
        for (int k = 1; k < poses; k++)
        {
            var bf = _sweepForward[k];
            var br = new Vector2(bf.Y, -bf.X);
            var q = q0 + velocity * _sweepTime[k];
            var d = q - _sweepCentre[k];
            if (d.LengthSquared() > (bl + halfLength + bw + halfWidth) * (bl + halfLength + bw + halfWidth)) continue;
            if (Separated(d, bf, bl, bw, br, f, halfLength, fr, halfWidth)) continue;
            dirThere = bf;
            return k;
        }
        dirThere = Vector2.UnitY;
        return -1;
    }

    private static bool Separated(Vector2 d, Vector2 af, float al, float aw, Vector2 ar, Vector2 bf, float bl, Vector2 br, float bw)
    {
        return Apart(d, af, af, al, ar, aw, bf, bl, br, bw) || Apart(d, ar, af, al, ar, aw, bf, bl, br, bw)
            || Apart(d, bf, af, al, ar, aw, bf, bl, br, bw) || Apart(d, br, af, al, ar, aw, bf, bl, br, bw);
    }

    private static bool Apart(Vector2 d, Vector2 axis, Vector2 af, float al, Vector2 ar, float aw, Vector2 bf, float bl, Vector2 br, float bw)
    {
        float ra = al * MathF.Abs(Vector2.Dot(af, axis)) + aw * MathF.Abs(Vector2.Dot(ar, axis));
        float rb = bl * MathF.Abs(Vector2.Dot(bf, axis)) + bw * MathF.Abs(Vector2.Dot(br, axis));
        return MathF.Abs(Vector2.Dot(d, axis)) > ra + rb;
    }

    /// <summary>
    /// Backs straight off, slowly, until the car it waits for no longer sees the bus (and 2 m more), or 30 m, or
    /// something behind; then stands until the car has driven off (or 12 s), backing again while it sees the bus, and
    /// drives on.
    /// </summary>
    private void Yield(VehiclePhysics vp, float dt, float speed)
    {
        _yieldFor += dt;
        var car = _yieldCar;
        bool gone = car == null || !car.GameObject.ActiveInHierarchy;
        bool sees = !gone && (car!.detectionRange_AI is { PlayerColliders: > 0 } || car.rg is { IsKinematic: true, IsActiveAndEnabled: true } && !car.IsParked);
        float moved = Vector3.Distance(Transform.Position, _yieldFrom);
        // Back off while the car sees the bus (a long bus may stand in its eyes along much of its length; a turning car's
        // eyes sweep the lane beside it), and two metres more once it does not, as far as 30 m and while nothing is behind.
        if (sees) _releasedAt = moved;
        bool back = !gone && (sees || moved < _releasedAt + 2f) && moved < 30f && _yieldFor < 30f && ClearBehind(2f);
        if (back)
        {
            _yieldHolding = false;
            Apply(vp, ReverseSteer(vp, speed), speed > -2f ? -0.6f : 0f, 0f, 0f);
            return;
        }
        if (!_yieldHolding)
        {
            _yieldHolding = true;
            _holdFor = 0f;
            _yieldCarFrom = gone ? Vector3.Zero : car!.Transform.Position;
        }
        // Then stand and let it go first: until it has driven off a few metres and out of reach of the bus (or is
        // gone), or a good while has passed. A car passing the bus's length, as one leaving the junction does in the
        // lane beside it, stops again for the tail if the bus sets off as soon as the car has moved.
        _holdFor += dt;
        Apply(vp, 0f, 0f, 1f, 0f);
        bool away = gone || (Vector3.Distance(car!.Transform.Position, _yieldCarFrom) > 4f
            && Vector3.Distance(car.Transform.Position, Transform.Position) > _noseZ + EyesAhead);
        if ((away || _holdFor > 12f) && speed > -0.2f)
        {
            _yieldCar = null;
            _yieldHolding = false;
            State = AutopilotState.Driving;
        }
    }

    /// <summary>
    /// Plans a way round a turn the bus cannot take: from the lane it is on, into another lane leaving the junction ahead
    /// than the one the route takes (straight on if it can), some way along it; from there it plans to the target again.
    /// </summary>
    private bool StartDetour(Route route, float along)
    {
        var planner = Planner!;
        var g = planner.Graph;
        var here = planner.Locate(PivotPosition, Transform.Forward);
        if (here.OnTurn) return false;
        int lane = here.Index;
        // Where the route leaves the junction ahead: a little past the end of this lane.
        float toEnd = g.LaneLength(lane) - here.Along;
        var exit = Flat(route.PointAt(along + toEnd + 25f));
        var dir = Flat(g.LaneDirection(lane));
        int best = -1;
        float bestScore = float.MinValue;
        for (int t = g.FirstTurn(lane); t < g.TurnEnd(lane); t++)
        {
            int next = g.TurnTo(t);
            if (Geometry.DistancePointSegment(exit, Flat(g.LaneStart(next)), Flat(g.LaneEnd(next))) < 2f) continue;
            if (g.LaneLength(next) < 30f) continue;
            float score = Vector2.Dot(Flat(g.LaneDirection(next)), dir);
            if (score > bestScore) { bestScore = score; best = next; }
        }
        if (best < 0) return false;
        float at = MathF.Min(40f, g.LaneLength(best) * 0.5f);
        _detourGoal = new LanePlace(false, best, at, g.LaneStart(best) + g.LaneDirection(best) * at);
        _detouring = true;
        Detours++;
        if (Plan()) return true;
        // No way there: back to the plan to the target.
        _detouring = false;
        Detours--;
        Plan();
        return false;
    }

    /// <summary>
    /// Steering for backing along the driven line: pure pursuit of a point behind the pivot on the line (continued
    /// straight back before its start), with the wheel turned the other way, as when reversing.
    /// </summary>
    private float ReverseSteer(VehiclePhysics vp, float speed)
    {
        var path = _path;
        if (path == null || path.Count < 2) return 0f;
        var pivot = PivotPosition;
        float along = path.Locate(pivot, ref _hint, out _);
        float s = along - 6f;
        Vector3 target;
        if (s >= 0f) target = path.PointAt(s);
        else
        {
            var d = path[1] - path[0];
            float l = d.Length();
            target = l < 1e-4f ? path[0] : path[0] + d / l * s;
        }
        var back = -Flat(Transform.Forward);
        float bl = back.Length();
        if (bl < 1e-4f) return 0f;
        back /= bl;
        var to = Flat(target - pivot);
        float dist = MathF.Max(0.5f, to.Length());
        // Seen going backwards, right is the bus's left.
        var rightGoingBack = new Vector2(back.Y, -back.X);
        float sinAlpha = Vector2.Dot(to, rightGoingBack) / dist;
        float angle = MathF.Atan(2f * sinAlpha / dist * _wheelbase) * MathUtil.Rad2Deg;
        return Math.Clamp(-angle / LockAt(vp, speed), -1f, 1f);
    }

    /// <summary>Whether nothing (a car or a walker) stands within <paramref name="room"/> metres behind the bus's tail.</summary>
    private bool ClearBehind(float room)
    {
        var world = World;
        if (world == null) return true;
        var back = -Flat(Transform.Forward);
        float bl = back.Length();
        if (bl < 1e-4f) return true;
        back /= bl;
        var side = new Vector2(back.Y, -back.X);
        var tail = Flat(Transform.Position) + back * _noseZ;
        var cars = world.LiveCars;
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            if (c == null || !c.GameObject.ActiveInHierarchy) continue;
            var d = Flat(c.Transform.Position) - tail;
            float along = Vector2.Dot(d, back), across = MathF.Abs(Vector2.Dot(d, side));
            if (along > -2f && along < room + c.HalfExtents.Z && across < _halfWidth + c.HalfExtents.Z) return false;
        }
        var walkers = world.LiveWalkers;
        for (int i = 0; i < walkers.Count; i++)
        {
            var w = walkers[i];
            if (w == null || w.isDead || !w.GameObject.ActiveInHierarchy) continue;
            var d = Flat(w.Transform.Position) - tail;
            float along = Vector2.Dot(d, back), across = MathF.Abs(Vector2.Dot(d, side));
            if (along > -1f && along < room + 1f && across < _halfWidth + 0.6f) return false;
        }
        return true;
    }

    /// <summary>Backs straight-ish away for a couple of seconds (or 5 m), then plans again.</summary>
    private void Recover(VehiclePhysics vp, float dt, float speed)
    {
        _recoverFor += dt;
        if (_recoverFor < 2.5f && !ClearBehind(2f)) _recoverFor = 2.5f;
        if (_recoverFor < 2.5f && speed > -2f) Apply(vp, _recoverSteer, -0.6f, 0f, 0f);
        else if (_recoverFor < 2.5f) Apply(vp, _recoverSteer, 0f, 0f, 0f);
        else if (speed < -0.3f) Apply(vp, 0f, 0f, 1f, 0f);
        else
        {
            Apply(vp, 0f, 0f, 1f, 0f);
            Plan();
        }
    }

    private void Apply(VehiclePhysics vp, float steer, float throttle, float brake, float handbrake)
    {
        SteerCommand = steer;
        ThrottleCommand = throttle;
        BrakeCommand = brake;
        vp.Steer = steer;
        vp.Throttle = throttle;
        vp.Brake = brake;
        vp.Handbrake = handbrake;
    }

    /// <summary>The steering angle full lock gives at this speed, degrees (as the vehicle narrows it).</summary>
    private float LockAt(VehiclePhysics vp, float fwd)
    {
        float top = MathF.Max(0.1f, vp.TopSpeed);
        float lockNow = vp.SteeringLock * MathUtil.Lerp(1f, vp.HighSpeedSteerFactor, MathF.Abs(fwd) / top);
        float v2 = fwd * fwd;
        if (vp.MaxCorneringAccel > 0f && v2 > 1f)
            lockNow = MathF.Min(lockNow, MathF.Atan(vp.MaxCorneringAccel * _wheelbase / v2) * MathUtil.Rad2Deg);
        return MathF.Max(1f, lockNow);
    }

    /// <summary>Where a point is along the route; past the end the last segment is continued straight on.</summary>
    private float Along(Route route, Vector3 p, out float off)
    {
        float along = route.Locate(p, ref _hint, out off);
        if (route.Count >= 2 && along >= route.Length - 1e-3f)
        {
            var end = route.End;
            var dir = Flat(end - route[route.Count - 2]);
            float l = dir.Length();
            if (l > 1e-4f)
            {
                dir /= l;
                var d = Flat(p - end);
                float past = Vector2.Dot(d, dir);
                if (past > 0f)
                {
                    along = route.Length + past;
                    off = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
                }
            }
        }
        return along;
    }

    /// <summary>The route point at <paramref name="distance"/>, continued straight on past the route's end.</summary>
    private static Vector3 PointAhead(Route route, float distance)
    {
        float len = route.Length;
        if (distance <= len || route.Count < 2) return route.PointAt(distance);
        var end = route.End;
        var dir = end - route[route.Count - 2];
        float l = dir.Length();
        return l < 1e-4f ? end : end + dir / l * (distance - len);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
