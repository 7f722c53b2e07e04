using System.Numerics;
using Busline.Game.Content.City;
using Busline.Platform.Core;

namespace Busline.Game.Level.Guidance;

/// <summary>
/// Keeps a route along the lanes from the bus to the active stop and follows the bus along it. Works in
/// <c>Update</c>, after the fixed steps have moved the bus: finds where the bus is along the route, and plans again
/// when the bus has left it (more than <see cref="OffRouteLimit"/> metres off, or driving against it for a moment).
/// The map line, the HUD arrow and, later, a computer driver read <see cref="Route"/> and <see cref="Along"/>.
/// </summary>
public sealed class RouteGuide : Component
{
    private int _target = -1;
    private int _hint;
    private float _wrongWay;
    private float _sinceReplan = float.MaxValue;

    /// <summary>Set by the scene before the guide first runs.</summary>
    public RoutePlanner? Planner { get; set; }
    /// <summary>The bus being guided.</summary>
    public Transform? Vehicle { get; set; }
    /// <summary>How far off the route the bus may stray before the route is planned again.</summary>
    public float OffRouteLimit { get; set; } = 9f;
    /// <summary>How long the bus may drive against the route before it is planned again.</summary>
    public float WrongWaySeconds { get; set; } = 1.2f;
    /// <summary>Distance ahead along the route that the arrow points at.</summary>
    public float LookAhead { get; set; } = 22f;

    public Route? Route { get; private set; }
    /// <summary>Changes every time the route is planned anew.</summary>
    public int Revision { get; private set; }
    /// <summary>Plans made so far (a measure for tests and the profile).</summary>
    public int Replans { get; private set; }
    public bool HasTarget => _target >= 0;
    /// <summary>Stop site id of the target, −1 for none.</summary>
    public int TargetStop => _target;
    public Vector3 TargetPosition { get; private set; }
    /// <summary>Where the bus is along the route, in metres from its start.</summary>
    public float Along { get; private set; }
    /// <summary>How far the bus is off the route, in metres.</summary>
    public float OffRoute { get; private set; }
    /// <summary>Index of the route segment the bus is on.</summary>
    public int Segment => _hint;
    /// <summary>Metres left along the road to the stop.</summary>
    public float Remaining => Route is { Found: true } r ? MathF.Max(0f, r.Length - Along) : 0f;
    /// <summary>The point the arrow aims at: <see cref="LookAhead"/> metres on along the route.</summary>
    public Vector3 AheadPoint => Route is { Count: > 0 } r ? r.PointAt(Along + LookAhead) : TargetPosition;

    protected override void Awake()
    {
        if (Planner != null) Route ??= Planner.NewRoute();
    }

    /// <summary>Guides the bus to <paramref name="stop"/> from now on (null: nowhere), planning at once.</summary>
    public void SetTarget(StopSite? stop)
    {
        _target = stop?.Id ?? -1;
        TargetPosition = stop?.BusPose.Position ?? Vector3.Zero;
        if (stop == null)
        {
            Route = Route ?? Planner?.NewRoute();
            Revision++;
            return;
        }
        Replan();
    }

    /// <summary>Plans from where the bus is now.</summary>
    public void Replan()
    {
        if (Planner == null || Vehicle == null || _target < 0) return;
        Route ??= Planner.NewRoute();
        Planner.Plan(Vehicle.Position, Vehicle.Forward, _target, Route);
        _hint = 0;
        Along = 0;
        OffRoute = 0;
        _wrongWay = 0;
        _sinceReplan = 0;
        Revision++;
        Replans++;
        Follow(0f);
    }

    protected override void Update() => Follow(Time.DeltaTime);

    private void Follow(float dt)
    {
        var route = Route;
        if (route == null || Vehicle == null || _target < 0 || route.Count == 0) return;
        _sinceReplan += dt;
        var pos = Vehicle.Position;
        Along = route.Locate(pos, ref _hint, out float off);
        OffRoute = off;

        var fwd = Vehicle.Forward;
        var dir = route.PointAt(Along + 2f) - route.PointAt(Along - 2f);
        float len = MathF.Sqrt(dir.X * dir.X + dir.Z * dir.Z);
        float fl = MathF.Sqrt(fwd.X * fwd.X + fwd.Z * fwd.Z);
        bool against = len > 1e-3f && fl > 1e-3f && (dir.X * fwd.X + dir.Z * fwd.Z) / (len * fl) < -0.3f
            && Remaining > 15f;
        _wrongWay = against ? _wrongWay + dt : 0f;

        if (_sinceReplan < 0.5f) return;
        if (OffRoute > OffRouteLimit || _wrongWay > WrongWaySeconds) Replan();
    }
}
