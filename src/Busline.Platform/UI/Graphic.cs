using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Rendering;

namespace Busline.Platform.UI;

/// <summary>Something the host draws in a UI object's rectangle.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the graphic takes the pointer (a click on it goes to the control it belongs to, or nowhere).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform? RectTransform => GameObject.GetComponent<RectTransform>();
}

public enum FillMethod
{
    None,
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>Where a fill starts. Horizontal: Left/Right; vertical: Bottom/Top; radial: the edge the sweep starts from.</summary>
public enum FillOrigin
{
    Left,
    Right,
    Bottom,
    Top,
}

/// <summary>
/// A coloured rectangle, optionally showing a named texture, with optional rounded corners, outline and drop
/// shadow, and a fill amount (gauges and timers show part of the image).
/// </summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>Name of a texture the host knows (null for a flat colour).</summary>
    public string? TextureName { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.None;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>Direction of a radial fill as seen on screen.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>How much of the image is shown, 0..1 (only with a fill method).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Corner radius in canvas units; larger than half the short side makes a pill or a circle.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Draws the image as an ellipse filling its rectangle (round gauges, knobs).</summary>
    public bool Ellipse { get; set; }

    /// <summary>
    /// When set, a plain rectangle (no corner radius, ellipse or fill) shades smoothly from <see cref="Graphic.Color"/>
    /// at its top edge to this colour at its bottom edge.
    /// </summary>
    public Color? BottomColor { get; set; }

    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }

    /// <summary>A soft shadow below the image, offset by this many canvas units (zero for none).</summary>
    public Vector2 ShadowOffset { get; set; }
    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.35f);

    /// <summary>Turn of a drawn symbol (<see cref="ArrowTexture"/>) about the image's centre, degrees clockwise on screen.</summary>
    public float Rotation { get; set; }

    /// <summary>Texture name of a direction arrow: drawn pointing up, turned by <see cref="Rotation"/>.</summary>
    public const string ArrowTexture = "ui/arrow";
}

/// <summary>A panel background: an image with the look of the game's panels unless set otherwise.</summary>
public sealed class Panel : Image
{
    public Panel()
    {
        Color = new Color(0.08f, 0.1f, 0.14f, 0.88f);
        CornerRadius = 18f;
        ShadowOffset = new Vector2(0f, 6f);
    }
}

/// <summary>Shows a texture by reference (a camera's render target, such as the minimap).</summary>
public sealed class RawImage : Graphic
{
    /// <summary>The render target to show (a camera draws into it); the host resolves it to its texture.</summary>
    public RenderTarget? Texture { get; set; }

    public float CornerRadius { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
}

public enum TextAlign
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A text drawn in its rectangle in the game's sans font.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    private string _value = string.Empty;

    public string Value
    {
        get => _value;
        set => _value = value ?? string.Empty;
    }

    /// <summary>Height of the font in canvas units.</summary>
    public float FontSize { get; set; } = 28f;

    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;

    /// <summary>The bold face of the font (titles, big numbers).</summary>
    public bool Bold { get; set; }

    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap { get; set; }

    /// <summary>Shrinks the font (down to half) when the text would not fit the rectangle.</summary>
    public bool ShrinkToFit { get; set; }

    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }

    public Vector2 ShadowOffset { get; set; }
    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>Extra space between letters in canvas units.</summary>
    public float LetterSpacing { get; set; }

    public override string ToString() => $"{Name}: \"{_value}\"";
}

/// <summary>Fades, and switches the pointer off for, a whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>False makes every control below not interactable (they still take the pointer).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets the pointer pass through the subtree.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
