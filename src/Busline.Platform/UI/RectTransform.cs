using System.Numerics;
using Busline.Platform.Core;

namespace Busline.Platform.UI;

/// <summary>
/// Where a UI object sits inside its parent's rectangle, in canvas units with y growing downwards
/// (anchor 0,0 is the parent's top-left corner, 1,1 its bottom-right).
/// The anchors pick a point or a stretch of the parent; <see cref="SizeDelta"/> is the size added to the
/// anchors' span, and <see cref="AnchoredPosition"/> moves the pivot from the anchors' reference point.
/// With the default anchors (0,0)–(1,1) and a zero size delta an object fills its parent.
/// An object under a canvas without a rect transform is laid out as if it filled its parent.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = Vector2.Zero;
    public Vector2 AnchorMax { get; set; } = Vector2.One;
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; }

    /// <summary>Scale about the pivot applied to this object and its children when drawn and hit-tested (animations use it).</summary>
    public Vector2 VisualScale { get; set; } = Vector2.One;

    /// <summary>Move in canvas units applied to this object and its children after layout (animations use it).</summary>
    public Vector2 VisualOffset { get; set; }

    /// <summary>The rectangle laid out inside <paramref name="parent"/>, before any visual scale or offset.</summary>
    public UIRect LayoutIn(UIRect parent)
    {
        var aMin = parent.PointAt(AnchorMin);
        var aMax = parent.PointAt(AnchorMax);
        var span = aMax - aMin;
        var size = span + SizeDelta;
        var pivotPoint = aMin + span * Pivot + AnchoredPosition;
        var min = pivotPoint - size * Pivot;
        return new UIRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The map this object's visual scale and offset add, for a laid-out rectangle.</summary>
    public UIMap LocalMap(UIRect layout)
    {
        if (VisualScale == Vector2.One && VisualOffset == Vector2.Zero) return UIMap.Identity;
        return UIMap.About(layout.PointAt(Pivot), VisualScale, VisualOffset);
    }

    /// <summary>The canvas this object is drawn on, or null when it is not under one.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>The rectangle as drawn, in canvas units (layout, then every visual scale and offset above it).</summary>
    public UIRect CanvasRect
    {
        get
        {
            Resolve(GameObject, out var layout, out var map);
            return map.Apply(layout);
        }
    }

    /// <summary>The laid-out rectangle in canvas units, ignoring animations.</summary>
    public UIRect LayoutRect
    {
        get
        {
            Resolve(GameObject, out var layout, out _);
            return layout;
        }
    }

    /// <summary>The drawn rectangle in window pixels.</summary>
    public UIRect ScreenRect
    {
        get
        {
            var c = Canvas;
            return c == null ? CanvasRect : c.CanvasToScreen(CanvasRect);
        }
    }

    /// <summary>Whether a point in window pixels lies in the drawn rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var c = Canvas;
        return c != null && CanvasRect.Contains(c.ScreenToCanvas(screen));
    }

    /// <summary>A canvas point in this object's normalised rectangle coordinates (0,0 top-left, 1,1 bottom-right).</summary>
    public Vector2 CanvasToNormalized(Vector2 canvasPoint)
    {
        var r = CanvasRect;
        return new Vector2(r.Width == 0 ? 0 : (canvasPoint.X - r.X) / r.Width, r.Height == 0 ? 0 : (canvasPoint.Y - r.Y) / r.Height);
    }

    internal static void Resolve(GameObject go, out UIRect layout, out UIMap map)
    {
        if (go.GetComponent<Canvas>() is { } canvas)
        {
            layout = canvas.Rect;
            map = UIMap.Identity;
            return;
        }
        var parent = go.Transform.Parent;
        if (parent == null)
        {
            // Not under a canvas: laid out against the default reference area.
            layout = new UIRect(0, 0, Canvas.DefaultReferenceWidth, Canvas.DefaultReferenceHeight);
            map = UIMap.Identity;
        }
        else Resolve(parent.GameObject, out layout, out map);

        var rt = go.GetComponent<RectTransform>();
        if (rt == null) return;
        layout = rt.LayoutIn(layout);
        map = map.Compose(rt.LocalMap(layout));
    }

    // Fluent set-up for scene builders.

    /// <summary>Anchors to one point of the parent, with the pivot there too, at <paramref name="position"/> from it and of <paramref name="size"/>.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent less the given margins (canvas units).</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>Anchors stretch between two normalised points of the parent, with margins of zero.</summary>
    public RectTransform SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }
}

/// <summary>Common anchor points (y down).</summary>
public static class Anchor
{
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);
}
