using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Rendering;
using Busline.Platform.UI;

namespace Busline.Game.Content.Scenes;

/// <summary>
/// A top-down map of the streets around the bus: an orthographic camera high above it, heading-up, drawing into a
/// texture that a round-cornered image on the HUD shows. It draws with its own even daylight and no fog, so the map
/// keeps its colours at dusk and at night, and it alone sees <see cref="MapLayer"/>, where the route and the stop's
/// pin are drawn. Follows the bus in <c>LateUpdate</c>, after it has moved.
/// </summary>
public sealed class OverheadMap : Component
{
    /// <summary>The layer of what only the map shows (the route, the stop's pin); other cameras leave it out.</summary>
    public const int MapLayer = 30;
    public const int MapOnlyMask = 1 << MapLayer;
    /// <summary>Culling mask for every camera but the map's.</summary>
    public const int WorldMask = ~MapOnlyMask;
    /// <summary>Height above the bus of the route and the pin: over every roof, under the camera.</summary>
    public const float OverlayHeight = 100f;

    public GameObject? Target { get; set; }
    public float Height { get; set; } = 160f;
    public Camera? Camera { get; private set; }

    /// <summary>Half the width of the square the map shows, in metres.</summary>
    public float HalfExtent => Camera?.OrthographicSize ?? 70f;

    /// <summary>Even light from straight above, no fog: the map's colours whatever the time of day.</summary>
    public static RenderSettings MapLighting()
    {
        var s = new RenderSettings();
        s.ApplyDay();
        s.Fog = false;
        s.SunDirection = Vector3.Normalize(new Vector3(0.15f, -1f, 0.25f));
        s.SunIntensity = 0.8f;
        s.AmbientColor = new Color(0.22f, 0.22f, 0.23f);
        s.AmbientIntensity = 0.5f;
        return s;
    }

    protected override void LateUpdate()
    {
        if (Target == null) return;
        var t = Target.Transform;
        var forward = t.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-6f) forward = Vector3.UnitZ;
        Transform.Position = t.Position + Vector3.UnitY * Height;
        // Looking straight down with the bus's heading at the top of the map.
        Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.Normalize(forward));
    }

    /// <summary>The map camera over <paramref name="target"/> and its image on <paramref name="canvas"/>, top right.</summary>
    public static RawImage Build(Engine engine, GameObject target, Canvas canvas, Vector2 position, float size = 200f)
    {
        var rt = new RenderTarget(256, 256, "Minimap");
        var go = engine.CreateObject("MinimapCamera");
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 70f;
        cam.Near = 1f;
        cam.Far = 260f;
        cam.TargetTexture = rt;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.FromHex("1B2230");
        cam.Depth = -1f;
        cam.Lighting = MapLighting();
        var map = go.AddComponent<OverheadMap>();
        map.Camera = cam;
        map.Target = target;
        map.LateUpdate();

        var frame = UIFactory.CreatePanel(canvas, "MinimapFrame");
        frame.CornerRadius = 18f;
        frame.Rect().Place(Anchor.TopRight, position, new Vector2(size + 12f, size + 12f));
        var image = UIFactory.CreateRect(frame, "Minimap").GameObject.AddComponent<RawImage>();
        image.Texture = rt;
        image.CornerRadius = 14f;
        image.RaycastTarget = false;
        image.Rect().Stretch(6, 6, 6, 6);
        var marker = UIFactory.CreateImage(frame, "MinimapBus", UIFactory.Palette.Accent);
        marker.Ellipse = true;
        marker.OutlineColor = Color.White;
        marker.OutlineWidth = 2f;
        marker.RaycastTarget = false;
        marker.Rect().Place(Anchor.Center, Vector2.Zero, new Vector2(14, 14));
        return image;
    }
}
