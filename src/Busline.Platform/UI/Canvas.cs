using System.Numerics;
using Busline.Platform.Core;

namespace Busline.Platform.UI;

/// <summary>
/// The root of an on-screen interface. Its children are laid out in reference pixels (1280 × 720 by default);
/// the host scales the canvas to the window by blending the width and height ratios (<see cref="MatchWidthOrHeight"/>).
/// Canvases draw and take the pointer in <see cref="SortOrder"/>, the highest on top.
/// </summary>
public sealed class Canvas : Component
{
    public const float DefaultReferenceWidth = 1280f;
    public const float DefaultReferenceHeight = 720f;

    private UISystem? _system;

    public Vector2 ReferenceResolution { get; set; } = new(DefaultReferenceWidth, DefaultReferenceHeight);

    /// <summary>0 keeps the reference width on screen, 1 the reference height, values between blend them (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public int SortOrder { get; set; }

    /// <summary>Canvas units to window pixels for the current window.</summary>
    public float ScaleFactor => ComputeScale(System.ScreenSize, ReferenceResolution, MatchWidthOrHeight);

    /// <summary>Size of the canvas in canvas units: the window divided by the scale factor.</summary>
    public Vector2 Size => System.ScreenSize / ScaleFactor;

    public UIRect Rect
    {
        get
        {
            var s = Size;
            return new UIRect(0, 0, s.X, s.Y);
        }
    }

    public UISystem System => _system ??= UISystem.For(Engine);

    public Vector2 ScreenToCanvas(Vector2 screenPixels) => screenPixels / ScaleFactor;

    public Vector2 CanvasToScreen(Vector2 canvasPoint) => canvasPoint * ScaleFactor;

    public UIRect CanvasToScreen(UIRect r)
    {
        float k = ScaleFactor;
        return new UIRect(r.X * k, r.Y * k, r.Width * k, r.Height * k);
    }

    /// <summary>
    /// A viewport point of a camera (0,0 bottom-left to 1,1 top-right, as cameras report it) to canvas units,
    /// for markers that follow things in the world.
    /// </summary>
    public Vector2 ViewportToCanvas(Vector2 viewport)
    {
        var s = Size;
        return new Vector2(viewport.X * s.X, (1f - viewport.Y) * s.Y);
    }

    /// <summary>
    /// Where a world point appears on this canvas through <paramref name="camera"/> (a camera drawing to the window),
    /// for labels and markers that follow things in the world. False when the point is behind the camera.
    /// </summary>
    public bool TryWorldToCanvas(Rendering.Camera camera, Vector3 world, out Vector2 canvasPoint)
    {
        var v = camera.WorldToViewportPoint(world);
        var r = camera.ClampedViewport;
        canvasPoint = ViewportToCanvas(new Vector2(r.X + v.X * r.Width, r.Y + v.Y * r.Height));
        return v.Z > 0f;
    }

    /// <summary>The scale of a canvas with this reference size on a window of <paramref name="screen"/> pixels.</summary>
    public static float ComputeScale(Vector2 screen, Vector2 reference, float matchWidthOrHeight)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        if (m == 0f) return screen.X / reference.X;
        if (m == 1f) return screen.Y / reference.Y;
        float lw = MathF.Log2(screen.X / reference.X);
        float lh = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    protected internal override void Awake()
    {
        if (GameObject.GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => System.AddCanvas(this);

    protected internal override void OnDisable() => System.RemoveCanvas(this);
}
