using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Rendering;
using Busline.Platform.UI;

namespace Busline.Game.Content.Scenes;

/// <summary>
/// A top-down map of the streets around the bus: an orthographic camera high above it, heading-up, drawing into a
/// texture that a round-cornered image on the HUD shows.
/// </summary>
public sealed class OverheadMap : Component
{
    public GameObject? Target { get; set; }
    public float Height { get; set; } = 160f;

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
        var map = go.AddComponent<OverheadMap>();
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
