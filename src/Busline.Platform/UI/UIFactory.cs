using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Rendering;

namespace Busline.Platform.UI;

/// <summary>
/// Helpers for scene builders: each makes one UI object with its rect transform (filling the parent until
/// placed) and the usual components, so a screen reads as a short list of calls.
/// </summary>
public static class UIFactory
{
    /// <summary>Colours of the game's interface, in one place.</summary>
    public static class Palette
    {
        public static readonly Color Accent = Color.FromHex("FFB000");
        public static readonly Color AccentDark = Color.FromHex("C77700");
        public static readonly Color Panel = new(0.07f, 0.09f, 0.13f, 0.9f);
        public static readonly Color Button = Color.FromHex("2F80ED");
        public static readonly Color ButtonText = Color.White;
        public static readonly Color Text = Color.FromHex("F4F6FA");
        public static readonly Color MutedText = Color.FromHex("A9B3C4");
        public static readonly Color Good = Color.FromHex("27AE60");
        public static readonly Color Bad = Color.FromHex("EB5757");
    }

    public static Canvas CreateCanvas(Engine engine, string name, int sortOrder = 0)
    {
        var go = engine.CreateObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An empty UI object (a group) filling its parent.</summary>
    public static RectTransform CreateRect(GameObject parent, string name) => parent.CreateChild(name).AddComponent<RectTransform>();

    public static RectTransform CreateRect(Component parent, string name) => CreateRect(parent.GameObject, name);

    public static Image CreateImage(Component parent, string name, Color color, float cornerRadius = 0f)
    {
        var img = CreateRect(parent, name).GameObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        return img;
    }

    public static Panel CreatePanel(Component parent, string name)
    {
        var p = CreateRect(parent, name).GameObject.AddComponent<Panel>();
        return p;
    }

    public static Text CreateText(Component parent, string name, string value, float fontSize = 28f, TextAlign align = TextAlign.MiddleCenter)
    {
        var t = CreateRect(parent, name).GameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Color = Palette.Text;
        return t;
    }

    /// <summary>A rounded button with a centred label (the label's object is named "Label").</summary>
    public static Button CreateButton(Component parent, string name, string label, Action? onClick = null, Color? color = null, float fontSize = 26f)
    {
        var rt = CreateRect(parent, name);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color ?? Palette.Button;
        img.CornerRadius = 14f;
        img.ShadowOffset = new Vector2(0, 4);
        var b = rt.GameObject.AddComponent<Button>();
        if (onClick != null) b.OnClick.AddListener(onClick);
        var t = CreateText(rt, "Label", label, fontSize);
        t.Color = Palette.ButtonText;
        t.Bold = true;
        t.ShadowOffset = new Vector2(0, 1.5f);
        t.ShadowColor = new Color(0, 0, 0, 0.35f);
        return b;
    }

    /// <summary>A round button that drives <paramref name="axis"/> to <paramref name="value"/> while held.</summary>
    public static HoldButton CreateHoldButton(Component parent, string name, string label, string? axis, float value, Color? color = null)
    {
        var rt = CreateRect(parent, name);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color ?? new Color(1f, 1f, 1f, 0.22f);
        img.CornerRadius = 999f;
        img.OutlineColor = new Color(1f, 1f, 1f, 0.6f);
        img.OutlineWidth = 3f;
        var h = rt.GameObject.AddComponent<HoldButton>();
        h.Axis = axis;
        h.AxisValue = value;
        h.PressedColor = new Color(0.75f, 0.85f, 1f, 1f);
        if (label.Length > 0)
        {
            var t = CreateText(rt, "Label", label, 30f);
            t.ShadowOffset = new Vector2(0, 2);
        }
        return h;
    }

    /// <summary>An on-screen steering wheel; the host draws the rim, spokes and hub rotated by its angle.</summary>
    public static SteeringWheel CreateSteeringWheel(Component parent, string name)
    {
        var rt = CreateRect(parent, name);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = new Color(0.12f, 0.13f, 0.16f, 0.92f);
        img.TextureName = "ui/steering-wheel";
        return rt.GameObject.AddComponent<SteeringWheel>();
    }

    /// <summary>A gauge: a background disc or bar with a filled image on top (named "Fill").</summary>
    public static Image CreateGauge(Component parent, string name, FillMethod method, Color background, Color fill, float cornerRadius = 0f)
    {
        var bg = CreateImage(parent, name, background, cornerRadius);
        var f = CreateImage(bg, "Fill", fill, cornerRadius);
        f.FillMethod = method;
        f.FillOrigin = method == FillMethod.Radial360 ? FillOrigin.Top : method == FillMethod.Vertical ? FillOrigin.Bottom : FillOrigin.Left;
        f.RaycastTarget = false;
        bg.RaycastTarget = false;
        return f;
    }

    /// <summary>
    /// Makes a panel (or a canvas) one the keyboard and gamepad can use: it takes the focus when it opens, starting on
    /// <paramref name="defaultFocus"/> (null: its first control in reading order; with <paramref name="focusOnOpen"/>
    /// false nothing until a navigation key), gives it back when it closes, and runs <paramref name="onBack"/> on Esc /
    /// pad B (return whether it handled the press).
    /// </summary>
    public static FocusScope AddFocusScope(Component panel, Selectable? defaultFocus = null, Func<bool>? onBack = null, bool focusOnOpen = true)
    {
        var scope = panel.GameObject.GetComponent<FocusScope>() ?? panel.GameObject.AddComponent<FocusScope>();
        scope.DefaultFocus = defaultFocus;
        scope.OnBack = onBack;
        scope.FocusOnOpen = focusOnOpen;
        return scope;
    }

    public static RectTransform Rect(this Component c) => c.GameObject.GetComponent<RectTransform>() ?? c.GameObject.AddComponent<RectTransform>();
}
