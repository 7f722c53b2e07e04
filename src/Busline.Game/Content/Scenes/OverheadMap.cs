using System.Numerics;
using Busline.Game.Util;
using Busline.Platform.Core;
using Busline.Platform.Rendering;
using Busline.Platform.UI;

namespace Busline.Game.Content.Scenes;

/// <summary>
/// A top-down map of the streets around the bus: an orthographic camera high above it that follows the bus heading-up
/// (<see cref="miniCameraScript"/>), drawing into a texture that a round-cornered image on the HUD shows. It draws
/// with its own even daylight and no fog, so the map keeps its colours at dusk and at night, and it alone sees
/// <see cref="MapLayer"/>, where the route and the stop's pin are drawn.
/// </summary>
public static class OverheadMap
{
    public const float Height = 160f;

    /// <summary>The layer of what only the map shows (the route, the stop's pin); other cameras leave it out.</summary>
    public const int MapLayer = 30;
    public const int MapOnlyMask = 1 << MapLayer;
    /// <summary>Culling mask for every camera but the map's.</summary>
    public const int WorldMask = ~MapOnlyMask;
    /// <summary>Height above the ground of the route and the pin: over every roof, under the camera.</summary>
    public const float OverlayHeight = 100f;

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
        // Straight down; the script keeps this pitch and takes the bus's heading and position every frame.
        var tp = target.Transform.Position;
        go.Transform.Position = new Vector3(tp.X, tp.Y + Height, tp.Z);
        go.Transform.EulerAngles = new Vector3(90f, target.Transform.EulerAngles.Y, 0f);
        go.AddComponent<miniCameraScript>().MiniMapTarget = target.Transform;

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
