using System.Numerics;
using Busline.Game.Content.Meshes;
using Busline.Game.Content.Scenes;
using Busline.Platform.Core;
using Busline.Platform.Rendering;

namespace Busline.Game.Level.Guidance;

/// <summary>
/// The active stop's icon on the map: a white-ringed disc with a bus-stop sign, drawn on the map's layer over the
/// route. When the stop lies outside the square the map shows, the pin waits on the map's edge in the stop's
/// direction, so the way is always on the map. Placed in <c>LateUpdate</c> from the bus's pose, as the map camera is.
/// </summary>
public sealed class StopMapPin : Component
{
    public RouteGuide? Guide { get; set; }
    /// <summary>The map's camera: the square it shows is the pin's room.</summary>
    public Camera? MapCamera { get; set; }
    /// <summary>Distance kept from the map's edge, in metres.</summary>
    public float EdgeMargin { get; set; } = 9f;
    /// <summary>Whether the pin sits on the map's edge because the stop is further away.</summary>
    public bool OnEdge { get; private set; }
    public GameObject? Icon { get; private set; }

    public static StopMapPin Build(Engine engine, RouteGuide guide, Camera mapCamera, Color color)
    {
        var go = engine.CreateObject("StopMapPin");
        var icon = engine.CreateObject("Icon", go);
        icon.Layer = OverheadMap.MapLayer;
        var w = new GeometryWriter();
        w.Disc(new Vector3(0, 0, 0), 8f, 24, Color.White);
        w.Disc(new Vector3(0, 0.2f, 0), 6.4f, 24, color);
        // A stop sign: a white post with a square plate, seen from above.
        w.Box(new Vector3(-0.6f, 0.4f, -3.6f), new Vector3(0.6f, 0.6f, 1.2f), Color.White);
        w.Box(new Vector3(-2.4f, 0.4f, 0.6f), new Vector3(2.4f, 0.6f, 4.2f), Color.White);
        w.Box(new Vector3(-1.6f, 0.7f, 1.3f), new Vector3(1.6f, 0.8f, 3.5f), color);
        var r = icon.AddComponent<MeshRenderer>();
        r.Mesh = w.ToMesh("StopMapPin");
        // Lit by the map's own even daylight, so its vertex colours show the same at any time of day.
        r.SharedMaterial = new Material("StopMapPin", Color.White) { Fogged = false };
        var pin = go.AddComponent<StopMapPin>();
        pin.Guide = guide;
        pin.MapCamera = mapCamera;
        pin.Icon = icon;
        return pin;
    }

    protected override void LateUpdate()
    {
        var guide = Guide;
        // The map is centred on the bus and turned to its heading, as the map camera follows it.
        bool show = guide is { HasTarget: true, Vehicle: not null } && MapCamera != null;
        if (Icon != null && Icon.ActiveSelf != show) Icon.SetActive(show);
        if (!show) return;
        var bus = guide!.Vehicle!;
        var fwd = bus.Forward;
        var f = new Vector2(fwd.X, fwd.Z);
        f = f.LengthSquared() < 1e-6f ? Vector2.UnitY : Vector2.Normalize(f);
        var right = new Vector2(f.Y, -f.X);
        var centre = new Vector2(bus.Position.X, bus.Position.Z);
        var d = new Vector2(guide.TargetPosition.X, guide.TargetPosition.Z) - centre;
        float x = Vector2.Dot(d, right), y = Vector2.Dot(d, f);
        float half = MathF.Max(1f, MapCamera!.OrthographicSize - EdgeMargin);
        float over = MathF.Max(MathF.Abs(x), MathF.Abs(y)) / half;
        OnEdge = over > 1f;
        if (OnEdge) { x /= over; y /= over; }
        var p = centre + right * x + f * y;
        Transform.Position = new Vector3(p.X, OverheadMap.OverlayHeight + 1f, p.Y);
        // Heading-up map: the pin turns with the bus so its sign always stands upright on the map.
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(f.X, f.Y));
    }
}
