using System.Numerics;
using Busline.Game.Content.City;
using Busline.Game.Content.Scenes;
using Busline.Game.Content.Vehicles;
using Busline.Game.Level.Guidance;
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
    /// <summary>No way along the lanes to the target from here; brakes held, planning again now and then.</summary>
    NoRoute,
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
    public float CruiseKmh { get; set; } = 45f;

    /// <summary>Sideways pull allowed in corners, m/s²: sets each corner's speed from its curvature.</summary>
    public float CornerAccel { get; set; } = 1.7f;

    /// <summary>Planned braking for corners and for the target, m/s².</summary>
    public float PlannedDeceleration { get; set; } = 1.5f;

    /// <summary>How close (metres along the lane, bus origin to target) counts as arrived.</summary>
    public float ArriveTolerance { get; set; } = 1.5f;

    /// <summary>Steering look-ahead: this many metres at a standstill, plus <see cref="LookAheadGain"/> seconds of travel.</summary>
    public float LookAheadBase { get; set; } = 4.5f;
    public float LookAheadGain { get; set; } = 0.55f;

    /// <summary>Further off the route than this (metres) and the driver plans again.</summary>
    public float ReplanDistance { get; set; } = 4f;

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
    /// <summary>Times the driver planned again after the first plan of a target.</summary>
    public int Replans { get; private set; }
    /// <summary>Times the driver was stuck and backed off.</summary>
    public int Recoveries { get; private set; }
    /// <summary>Game time when the current target was set.</summary>
    public float TargetSetAt { get; private set; }
    /// <summary>Game time of arrival at the current target (NaN before).</summary>
    public float ArrivedAt { get; private set; } = float.NaN;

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
    private float _pivotZ, _frontZ, _wheelbase;
    private float _accelMax = 2f, _brakeMax = 5f;
    private float _lastReplan = -10f;
    private float _stuckFor, _recoverFor;
    private float _recoverSteer;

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
        var graph = engine.GetOrCreate(e => new LaneGraph(GameplaySceneBuilder.CityData(e)));
        return new RoutePlanner(graph);
    }

    /// <summary>Pivot and wheelbase from the wheels, as the vehicle steers: the front axle about the fixed axles.</summary>
    private void MeasureBus()
    {
        var d = Bus!.Design;
        float steerZ = d.Axles[0], restZ = 0f;
        int restN = 0;
        var vp = _vehicle;
        if (vp != null && vp.Wheels.Count > 0)
        {
            float sz = 0; int sn = 0;
            foreach (var w in vp.Wheels)
            {
                float z = Transform.InverseTransformPoint(w.Collider.Transform.Position).Z;
                if (w.Steers) { sz += z; sn++; }
                else if (w.CounterSteer == 0f) { restZ += z; restN++; }
            }
            if (sn > 0) steerZ = sz / sn;
        }
        if (restN == 0)
        {
            for (int a = 1; a < d.Axles.Length; a++) restZ += d.Axles[a];
            restN = Math.Max(1, d.Axles.Length - 1);
        }
        _pivotZ = restZ / restN;
        _frontZ = steerZ;
        _wheelbase = MathF.Max(1f, _frontZ - _pivotZ);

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
        if (_targetStop >= 0) goal = planner.StopPlace(_targetStop);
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
    /// from its rear axle swings its nose (and its tail) outwards, and in a left turn outwards is the far kerb.
    /// </summary>
    public float LeftTurnOffset { get; set; } = 1.6f;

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
            if (side >= 0f || LeftTurnOffset <= 0f) { p.Add(r[k]); k++; continue; }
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
                p.Add(r[i] + new Vector3(-d.Y, 0f, d.X) * LeftTurnOffset);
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
            _limit[i] = MathF.Min(cruise, MathF.Sqrt(CornerAccel / curvature));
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

        if (_input != null && _input.HandBrakeVal)
        {
            Apply(vp, 0f, 0f, 1f, 1f);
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
        float front = along + (_frontZ - _pivotZ);
        float horizon = cruise * cruise / (2f * PlannedDeceleration) + 15f;
        for (int i = Math.Max(1, _hint); i < route.Count - 1; i++)
        {
            float d = route.AlongAt(i) - front;
            if (d > horizon) break;
            float lim = _limit[i];
            if (lim >= cruise) continue;
            want = MathF.Min(want, MathF.Sqrt(lim * lim + 2f * PlannedDeceleration * MathF.Max(0f, d - 1f)));
        }
        // A bus well off its line or at an angle to it goes slowly until it is back on it.
        if (off > 1.5f || MathF.Abs(sinAlpha) > 0.5f) want = MathF.Min(want, 3f);
        bool stopping = false;
        if (left <= 0.25f) { want = 0f; stopping = true; }
        else
        {
            float approach = MathF.Sqrt(2f * PlannedDeceleration * MathF.Max(0f, left - 0.25f));
            want = MathF.Min(want, MathF.Max(approach, MathF.Min(1.0f, approach + 0.6f)));
        }
        WantedSpeed = want;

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

    /// <summary>Backs straight-ish away for a couple of seconds (or 5 m), then plans again.</summary>
    private void Recover(VehiclePhysics vp, float dt, float speed)
    {
        _recoverFor += dt;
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
