using System.Numerics;

namespace Busline.Platform.UI;

/// <summary>An axis-aligned rectangle in canvas units (reference pixels), y growing downwards.</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public float Right => X + Width;
    public float Bottom => Y + Height;

    public static UIRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Point at normalised coordinates inside the rectangle (0,0 top-left, 1,1 bottom-right).</summary>
    public Vector2 PointAt(Vector2 normalized) => new(X + Width * normalized.X, Y + Height * normalized.Y);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}

/// <summary>
/// A scale-then-offset map from a node's layout space to canvas space. Panel animations scale and slide
/// whole subtrees without touching their layout, so the map is kept apart from the layout rectangles.
/// </summary>
public readonly record struct UIMap(Vector2 Scale, Vector2 Offset)
{
    public static readonly UIMap Identity = new(Vector2.One, Vector2.Zero);

    public Vector2 Apply(Vector2 p) => p * Scale + Offset;

    public UIRect Apply(UIRect r)
    {
        var a = Apply(r.Min);
        var b = Apply(r.Max);
        return UIRect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>This map applied after <paramref name="inner"/>.</summary>
    public UIMap Compose(UIMap inner) => new(inner.Scale * Scale, inner.Offset * Scale + Offset);

    /// <summary>A scale by <paramref name="scale"/> about <paramref name="pivot"/>, then a move by <paramref name="offset"/>.</summary>
    public static UIMap About(Vector2 pivot, Vector2 scale, Vector2 offset) => new(scale, pivot - pivot * scale + offset);

    /// <summary>The uniform size factor text and borders use (the vertical scale).</summary>
    public float UniformScale => MathF.Abs(Scale.Y);
}
