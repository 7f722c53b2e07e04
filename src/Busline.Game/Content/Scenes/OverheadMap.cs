using System.Numerics;
using Busline.Game.Util;
using Busline.Platform.Core;
using Busline.Platform.Rendering;
using Busline.Platform.UI;

namespace Busline.Game.Content.Scenes;

/// <summary>
/// A top-down map of the streets around the bus: an orthographic camera high above it that follows the bus heading-up
/// (<see cref="miniCameraScript"/>), drawing into a texture that a round-cornered image on the HUD shows.
/// </summary>
public static class OverheadMap
{
    public const float Height = 160f;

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
