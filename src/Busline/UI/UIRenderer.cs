/*
 * Paints the UI in immediate mode, once per call to Draw, by walking each active canvas's object
 * tree depth first. Each node passes its layout rectangle, its transform map and its accumulated
 * alpha down to its children, and only turns them into window pixels when its own components are
 * drawn. Components go to DrawImage, DrawRaw or the text layout, and the first two build almost
 * everything from Shape and Outline. Paint order is the only layering, so the order of calls
 * decides what covers what. Shapes are drawn with backface culling off, a state Draw sets up and
 * restores.
 */
using System.Numerics;
using Busline.Desktop.Rendering;
using Busline.Platform.Core;
using Busline.Platform.Services;
using Busline.Platform.UI;
using Raylib_cs;
using PColor = Busline.Platform.Rendering.Color;
using RColor = Raylib_cs.Color;
using Image = Busline.Platform.UI.Image;

namespace Busline.Desktop.UI;

/// <summary>
/// Draws every enabled canvas over the 3D view, lowest sort order first: rectangles scaled from reference
/// pixels to the window, canvas-group alpha and panel animations applied, controls tinted by their state.
/// </summary>
internal sealed class UIRenderer : IDisposable
{
    /// <summary>
    /// Matched against an image's TextureName as a key; no picture is loaded for it, since
    /// DrawWheel builds the wheel from rings, circles and rectangles.
    /// </summary>
    public const string WheelTexture = "ui/steering-wheel";
    public const string PedalTexture = "ui/pedal";

    private readonly Engine _engine;
    private readonly SceneRenderer _scene;
    private readonly AppLog _log;
    private readonly TextLayout _text;
    /// <summary>
    /// Names already warned about. Add returns false on a repeat, so a missing texture is logged
    /// once and not on every frame.
    /// </summary>
    private readonly HashSet<string> _unknownTextures = new(StringComparer.Ordinal);
    private Selectable? _ringOn;   // the focused control, while the focus ring is shown

    public UIRenderer(Engine engine, SceneRenderer scene, UIFont font, AppLog log)
    {
        _engine = engine;
        _scene = scene;
        _log = log;
        Font = font;
        _text = new TextLayout(font);
    }

    public UIFont Font { get; }

    public void Draw()
    {
        var ui = _engine.TryGet<UISystem>();
        if (ui == null) return;
        // Set afresh on each call, before any node is drawn, because DrawNode compares each
        // control against it.
        _ringOn = ui.FocusRingVisible ? ui.Focused : null;
        Rlgl.DisableBackfaceCulling();
        var canvases = ui.Canvases;
        // List order is paint order: a later canvas covers an earlier one.
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            DrawNode(c.GameObject, c.Rect, UIMap.Identity, 1f, c.ScaleFactor, isRoot: true);
        }
        // Raylib batches its triangles, so they must be flushed while culling is still off;
        // otherwise those wound the other way would be dropped when the batch is drawn later.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// The layout and map are in the canvas's reference units, and k turns them into window pixels.
    /// A root node skips its own transform and components and only starts the walk from the canvas
    /// rectangle.
    /// </summary>
    private void DrawNode(GameObject go, UIRect layout, UIMap map, float alpha, float k, bool isRoot = false)
    {
        if (!go.ActiveInHierarchy) return;
        if (!isRoot)
        {
            // Only an enabled nested canvas is left to the loop in Draw. A disabled one carries on
            // here and is drawn as a plain node of its parent canvas.
            if (go.GetComponent<Canvas>() is { Enabled: true }) return;   // drawn in its own sort order
            if (go.GetComponent<RectTransform>() is { } rt)
            {
                // The layout must be resolved first, because the local map is built from the
                // node's own rectangle and not from its parent's. A node without a RectTransform
                // keeps both values of its parent.
                layout = rt.LayoutIn(layout);
                map = map.Compose(rt.LocalMap(layout));
            }
        }
        // Group alphas multiply down the tree: 0.5 inside 0.5 draws at 0.25.
        if (go.GetComponent<CanvasGroup>() is { Enabled: true } group) alpha *= group.Alpha;
        // Returns before the children are visited, so a faded-out panel costs nothing for its
        // whole subtree.
        if (alpha <= 0.002f) return;

        var tint = PColor.White;
        var selectable = go.GetComponent<Selectable>();
        if (selectable is { Enabled: true })
        {
            // Colours the images on this same object. Children do not inherit it, apart from the
            // alpha of a disabled control further down.
            tint = selectable.CurrentTint;
            // Pressed buttons sink a little; the hit area stays where it is.
            if (selectable.State == SelectionState.Pressed && selectable is not SteeringWheel)
                map = map.Compose(UIMap.About(layout.Center, new Vector2(0.95f), Vector2.Zero));
        }

        Rectangle screen = default;
        float scale = k;
        if (!isRoot)
        {
            var rect = map.Apply(layout);
            screen = new Rectangle(rect.X * k, rect.Y * k, rect.Width * k, rect.Height * k);
            // Corner radii, outlines and shadows use this scale, so they follow panel animations
            // as well as the canvas scale: a map scale of 0.5 with k = 2 gives 1.
            scale = map.UniformScale * k;
            var comps = go.Components;
            // Components paint in list order, so a text listed after an image on the same object
            // lies over it.
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case Image { Enabled: true } img: DrawImage(img, screen, scale, tint, alpha, selectable as SteeringWheel); break;
                    case RawImage { Enabled: true } raw: DrawRaw(raw, screen, scale, tint, alpha); break;
                    case Text { Enabled: true } txt: _text.Draw(txt, screen, scale, alpha); break;
                }
            }
        }

        // A disabled control dims its whole content (label included).
        float childAlpha = selectable is { Enabled: true } && selectable.State == SelectionState.Disabled ? alpha * tint.A : alpha;
        // Children come after the node's own components, and later siblings after earlier ones, so
        // each covers what was drawn before it.
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) DrawNode(t.GetChild(i).GameObject, layout, map, childAlpha, k);

        // Over the control and its label, under whatever is drawn after it.
        if (!isRoot && selectable != null && ReferenceEquals(selectable, _ringOn))
        {
            // The image supplies the outline to follow; a control without one gets a
            // square-cornered ring.
            var img = go.GetComponent<Image>();
            DrawFocusRing(screen, (img?.CornerRadius ?? 0f) * scale, img?.Ellipse ?? false, k, alpha);
        }
    }

    private static readonly PColor RingColor = new(1f, 1f, 1f, 1f);
    private static readonly PColor GlowColor = new(0.55f, 0.8f, 1f, 1f);

    /// <summary>
    /// The focus ring: a 3 px bright outline a little outside the control, following its corner radius (or its
    /// circle), with a soft glow fading outwards. Sizes grow with the canvas scale above 1.
    /// </summary>
    private static void DrawFocusRing(Rectangle r, float radius, bool ellipse, float k, float alpha)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        // With s = 1 the ring covers 2 to 5 px outside the control, and the glow bands follow at
        // 5–7, 7–9, 9–11 and 11–13 px. Their alpha factors fall from 0.21 to 0.084, and because
        // Outline strokes inwards from the rectangle it is given, the bands meet without
        // overlapping.
        float s = MathF.Max(1f, k);
        float gap = 2f * s, width = 3f * s;
        const int GlowLayers = 4;
        for (int i = GlowLayers; i >= 1; i--)
        {
            float grow = gap + width + i * 2f * s;
            var glow = Grow(r, grow);
            Outline(glow, radius + grow, ellipse, 2f * s, ToRaylib(GlowColor, alpha * 0.42f / (i + 1)));
        }
        var ring = Grow(r, gap + width);
        Outline(ring, radius + gap + width, ellipse, width, ToRaylib(RingColor, alpha));
    }

    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    /// <summary>
    /// Alpha is multiplied in before rounding: 0.5 × 0.5 × 255 = 63.75 gives 64. The clamp keeps a
    /// product above 1 from wrapping round in the byte.
    /// </summary>
    internal static RColor ToRaylib(PColor c, float alpha = 1f) =>
        new(c.R8, c.G8, c.B8, (byte)Math.Clamp((int)MathF.Round(c.A * alpha * 255f), 0, 255));

    /// <summary>
    /// Raylib wants roundness as a share of half the shorter side, not as pixels. A 200 × 40
    /// rectangle with radius 10 gives 20 / 40 = 0.5, and any radius from 20 up gives 1, a full
    /// pill.
    /// </summary>
    private static float Roundness(Rectangle r, float radius)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(2f * radius / m, 0f, 1f);
    }

    /// <summary>
    /// Segments per corner grow with the radius within limits: 12 px gives 6, 30 px gives 15, and
    /// 48 px or more gives 24.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius / 2f), 6, 24);

    private static void Shape(Rectangle r, float radius, bool ellipse, RColor color)
    {
        if (r.Width <= 0 || r.Height <= 0 || color.A == 0) return;
        if (ellipse)
        {
            var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            // Sides within half a pixel count as a circle, which keeps its fractional centre; the
            // ellipse call takes whole-pixel centres.
            if (MathF.Abs(r.Width - r.Height) < 0.5f) Raylib.DrawCircleSector(c, r.Width / 2, 0, 360, Math.Clamp((int)(r.Width / 3), 24, 96), color);
            else Raylib.DrawEllipse((int)c.X, (int)c.Y, r.Width / 2, r.Height / 2, color);
        }
        else if (radius > 0.5f) Raylib.DrawRectangleRounded(r, Roundness(r, radius), Segments(radius), color);
        else if (color.A == 255 && r.X <= 0f && r.Y <= 0f && r.X + r.Width >= Raylib.GetScreenWidth() && r.Y + r.Height >= Raylib.GetScreenHeight())
        {
            // An opaque backdrop over the whole window: a clear gives the same picture without blending every pixel
            // (a software rasteriser's dearest kind of fill).
            Rlgl.DrawRenderBatchActive();
            // The flush above has to come first: shapes still waiting in the batch would otherwise
            // be drawn after the clear and show on top of the backdrop.
            Rlgl.ClearColor(color.R, color.G, color.B, 255);
            Rlgl.ClearScreenBuffers();
        }
        else Raylib.DrawRectangleRec(r, color);
    }

    /// <summary>
    /// The rectangle is the outer edge, and the stroke runs inwards from it by the given width.
    /// </summary>
    private static void Outline(Rectangle r, float radius, bool ellipse, float width, RColor color)
    {
        if (width <= 0 || color.A == 0) return;
        if (ellipse)
        {
            var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            float rad = MathF.Min(r.Width, r.Height) / 2;
            Raylib.DrawRing(c, rad - width, rad, 0, 360, Math.Clamp((int)(rad / 1.5f), 24, 96), color);
        }
        else
        {
            // Raylib strokes outside the rectangle; pull it in so the outline sits on the edge.
            var inner = new Rectangle(r.X + width, r.Y + width, r.Width - 2 * width, r.Height - 2 * width);
            // The rounded call strokes outwards from the inner rectangle, so its radius shrinks by
            // the width too: radius 10 with width 3 becomes 7 inside. The square call already
            // strokes inwards and therefore takes the full rectangle.
            if (radius > 0.5f) Raylib.DrawRectangleRoundedLinesEx(inner, Roundness(inner, MathF.Max(0, radius - width)), Segments(radius), width, color);
            else Raylib.DrawRectangleLinesEx(r, width, color);
        }
    }

    /// <summary>
    /// Paints from back to front: shadow, fill, pedal grooves, outline. Arrows and wheels return
    /// early with their own drawing, so they share only the shadow step.
    /// </summary>
    private void DrawImage(Image img, Rectangle r, float scale, PColor tint, float alpha, SteeringWheel? wheel)
    {
        float radius = img.CornerRadius * scale;
        var color = ToRaylib(img.Color * tint, alpha);

        if (img.ShadowOffset != Vector2.Zero && img.ShadowColor.A > 0)
        {
            // One offset layer, a little wider than the image: on software GL every extra layer is a full extra fill.
            var off = img.ShadowOffset * scale;
            // The shadow fades with the image that casts it: an image alpha of 0.5 and a shadow
            // alpha of 0.5 come to 0.5 × 0.8 × 0.5 = 0.2.
            float a = alpha * (img.Color.A * tint.A);
            Shape(new Rectangle(r.X + off.X - scale, r.Y + off.Y, r.Width + 2 * scale, r.Height + scale), radius + scale, img.Ellipse, ToRaylib(img.ShadowColor, a * 0.8f));
        }

        if (img.TextureName == Image.ArrowTexture)
        {
            DrawArrow(r, img.Rotation, color, ToRaylib(img.OutlineColor * tint, alpha), img.OutlineWidth * scale);
            return;
        }

        // An image that merely names the wheel texture, without a SteeringWheel control, is drawn
        // at angle 0 and not held.
        if (wheel != null || img.TextureName == WheelTexture)
        {
            DrawWheel(r, wheel?.Angle ?? 0f, img.Color * tint, alpha, wheel?.IsHeld == true);
            return;
        }

        switch (img.FillMethod)
        {
            // The gradient call can only fill a plain rectangle, so a rounded or elliptical image
            // falls to the next case and takes its top colour alone.
            case FillMethod.None when img.BottomColor is { } bottom && radius <= 0.5f && !img.Ellipse:
                Raylib.DrawRectangleGradientV((int)MathF.Round(r.X), (int)MathF.Round(r.Y), (int)MathF.Round(r.Width), (int)MathF.Round(r.Height),
                    color, ToRaylib(bottom * tint, alpha));
                break;
            case FillMethod.None:
                Shape(r, radius, img.Ellipse, color);
                break;
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
                {
                    float f = img.FillAmount;
                    // This break leaves only the switch, so an empty gauge still gets its outline.
                    if (f <= 0) break;
                    // Right and Top are tested for; any other origin fills from the left or from
                    // the bottom. With X = 100, width 200 and f = 0.25, a right origin keeps 250
                    // to 300.
                    Rectangle clip = img.FillMethod == FillMethod.Horizontal
                        ? (img.FillOrigin == FillOrigin.Right ? new Rectangle(r.X + r.Width * (1 - f), r.Y, r.Width * f, r.Height) : new Rectangle(r.X, r.Y, r.Width * f, r.Height))
                        : (img.FillOrigin == FillOrigin.Top ? new Rectangle(r.X, r.Y, r.Width, r.Height * f) : new Rectangle(r.X, r.Y + r.Height * (1 - f), r.Width, r.Height * f));
                    if (f >= 1f) { Shape(r, radius, img.Ellipse, color); break; }
                    Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
                    // The full shape is drawn and clipped, not a narrower one, so rounded ends
                    // keep their form as the fill changes.
                    Shape(r, radius, img.Ellipse, color);
                    Raylib.EndScissorMode();
                    break;
                }
            case FillMethod.Radial360:
                DrawRadial(img, r, color);
                break;
        }

        if (img.TextureName is { } name && name != WheelTexture)
        {
            if (name == PedalTexture) DrawPedalGrooves(r, scale, alpha);
            else if (_unknownTextures.Add(name)) _log.Warn($"UI: no texture named '{name}'; drawing '{img.Name}' as a flat colour.");
        }

        Outline(r, radius, img.Ellipse, img.OutlineWidth * scale, ToRaylib(img.OutlineColor * tint, alpha));
    }

    private static unsafe void DrawRadial(Image img, Rectangle r, RColor color)
    {
        float f = img.FillAmount;
        if (f <= 0 || r.Width <= 0 || r.Height <= 0) return;
        // Angles are in degrees with y pointing down, so -90 is the top and a positive sweep runs
        // clockwise. From the top, a clockwise fill of 0.25 sweeps from -90 to 0, which is the
        // upper right quarter.
        float start = img.FillOrigin switch
        {
            FillOrigin.Top => -90f,
            FillOrigin.Right => 0f,
            FillOrigin.Bottom => 90f,
            _ => 180f,
        };
        float sweep = 360f * f * (img.FillClockwise ? 1f : -1f);
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float hw = r.Width / 2, hh = r.Height / 2;
        bool round = img.Ellipse || img.CornerRadius * 2 >= MathF.Min(r.Width, r.Height) * 0.95f;
        int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / 4f));
        // Holds the centre plus steps + 1 rim points, as both ends of the sweep are included. A
        // quarter fill has 23 steps and 25 points.
        Vector2* pts = stackalloc Vector2[steps + 2];
        pts[0] = c;
        for (int i = 0; i <= steps; i++)
        {
            float a = (start + sweep * i / steps) * (MathF.PI / 180f);
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            if (!round)
            {
                // Out along the ray to the rectangle's edge, so a square gauge sweeps its corners too.
                float t = 1f / MathF.Max(MathF.Abs(d.X) / hw, MathF.Abs(d.Y) / hh);
                // The nearer side sets the length: with hw = 50, hh = 20 and direction (0.6, 0.8)
                // the larger ratio is 0.04, so t = 25 and the point lands at (15, 20), on the
                // horizontal edge.
                pts[i + 1] = c + d * t;
            }
            else pts[i + 1] = c + new Vector2(d.X * hw, d.Y * hh);
        }
        // Culling is off while the UI draws, so the fan's winding does not matter.
        Raylib.DrawTriangleFan(pts, steps + 2, color);
    }

    private static void DrawWheel(Rectangle r, float angle, PColor baseColor, float alpha, bool held)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        // Every part is a fraction of this radius, so the wheel keeps its proportions at any size.
        float R = MathF.Min(r.Width, r.Height) / 2;
        var rim = ToRaylib(baseColor, alpha);
        var rimLight = ToRaylib(new PColor(1, 1, 1, 0.22f), alpha);
        var spoke = ToRaylib(Busline.Platform.Rendering.Color.Lerp(baseColor, PColor.White, 0.18f), alpha);
        var accent = ToRaylib(held ? Busline.Platform.UI.UIFactory.Palette.Accent : new PColor(1f, 0.69f, 0f, 0.85f), alpha);

        Raylib.DrawCircleV(c + new Vector2(0, R * 0.05f), R * 1.02f, ToRaylib(new PColor(0, 0, 0, 0.25f), alpha));
        Raylib.DrawRing(c, R * 0.76f, R, 0, 360, 72, rim);
        Raylib.DrawRing(c, R * 0.93f, R * 0.97f, 0, 360, 72, rimLight);
        Raylib.DrawRing(c, R * 0.76f, R * 0.79f, 0, 360, 72, rimLight);
        // Three spokes: left, right and down, turned with the wheel.
        for (int i = 0; i < 3; i++)
        {
            float a = angle + (i == 0 ? 0f : i == 1 ? 180f : 90f);
            // The origin puts the pivot at the middle of the bar's left end (0.085 is half of
            // 0.17), so each spoke turns about the hub. Its length of 0.8 R reaches just into the
            // rim, which starts at 0.76 R.
            Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, R * 0.8f, R * 0.17f), new Vector2(0, R * 0.085f), a, spoke);
        }
        // Drawn after the spokes to cover their inner ends.
        Raylib.DrawCircleV(c, R * 0.3f, rim);
        Raylib.DrawRing(c, R * 0.26f, R * 0.3f, 0, 360, 48, rimLight);
        Raylib.DrawCircleV(c, R * 0.12f, accent);
        // The top marker shows how far the wheel is turned.
        float m = (angle - 90f) * (MathF.PI / 180f);
        // 0.88 R is the middle of the rim band, and the 90 degrees taken off above put the marker
        // at the top when the angle is 0.
        var mp = c + new Vector2(MathF.Cos(m), MathF.Sin(m)) * (R * 0.88f);
        Raylib.DrawCircleV(mp, R * 0.09f, accent);
    }

    /// <summary>A broad arrow head on a short shaft, pointing up at rotation 0, turned clockwise about the centre.</summary>
    private static void DrawArrow(Rectangle r, float degrees, RColor fill, RColor outline, float outlineWidth)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float s = MathF.Min(r.Width, r.Height) / 2;
        float a = degrees * (MathF.PI / 180f);
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        // Takes points in a unit square around the centre, rotates them and then scales them. With
        // y down a positive angle turns clockwise: at 90 degrees the tip (0, -1) becomes (1, 0),
        // pointing right.
        Vector2 P(float x, float y) => c + new Vector2(x * cos - y * sin, x * sin + y * cos) * s;
        // Outline in screen coordinates (y down): tip, right barb, right shaft, tail, left shaft, left barb.
        var tip = P(0, -1); var rb = P(0.8f, 0.05f); var rn = P(0.3f, 0.05f); var rt = P(0.3f, 0.9f);
        var lt = P(-0.3f, 0.9f); var ln = P(-0.3f, 0.05f); var lb = P(-0.8f, 0.05f);
        if (outlineWidth > 0 && outline.A > 0)
        {
            // Lines are centred on the edge and drawn before the fill, so an opaque fill hides
            // their inner half.
            Raylib.DrawLineEx(tip, rb, outlineWidth, outline); Raylib.DrawLineEx(rb, rn, outlineWidth, outline);
            Raylib.DrawLineEx(rn, rt, outlineWidth, outline); Raylib.DrawLineEx(rt, lt, outlineWidth, outline);
            Raylib.DrawLineEx(lt, ln, outlineWidth, outline); Raylib.DrawLineEx(ln, lb, outlineWidth, outline);
            Raylib.DrawLineEx(lb, tip, outlineWidth, outline);
        }
        // Culling is off while the UI draws, so winding does not matter.
        Raylib.DrawTriangle(tip, lb, rb, fill);
        // The shaft is a rectangle split along its diagonal into two triangles; it joins the head
        // at y = 0.05.
        Raylib.DrawTriangle(rn, ln, lt, fill);
        Raylib.DrawTriangle(rn, lt, rt, fill);
    }

    private static void DrawPedalGrooves(Rectangle r, float scale, float alpha)
    {
        var groove = ToRaylib(new PColor(0, 0, 0, 0.28f), alpha);
        float inset = r.Width * 0.2f;
        for (int i = 1; i <= 4; i++)
        {
            // Four grooves at fifths of the height, so none touches an edge: a 100 px pedal has
            // them centred at 20, 40, 60 and 80.
            float y = r.Y + r.Height * i / 5f;
            Raylib.DrawRectangleRounded(new Rectangle(r.X + inset, y - 2 * scale, r.Width - 2 * inset, 4 * scale), 1f, 4, groove);
        }
    }

    private void DrawRaw(RawImage raw, Rectangle r, float scale, PColor tint, float alpha)
    {
        float radius = raw.CornerRadius * scale;
        // Without a name, a known target or a live texture id, a dark panel is drawn instead, so
        // the area is still filled. The corner radius shapes that panel and the outline, while the
        // picture fills the whole rectangle.
        if (raw.Texture != null && _scene.TryGetTargetTexture(raw.Texture, out var tex) && tex.Id != 0)
        {
            // Render targets are stored upside down.
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), r, Vector2.Zero, 0f, ToRaylib(raw.Color * tint, alpha));
        }
        else Shape(r, radius, false, ToRaylib(new PColor(0.1f, 0.12f, 0.16f, 0.85f), alpha));
        Outline(r, radius, false, raw.OutlineWidth * scale, ToRaylib(raw.OutlineColor, alpha));
    }

    /// <summary>
    /// The font and the scene renderer are passed in by the caller and are not disposed here.
    /// </summary>
    public void Dispose() { }
}
