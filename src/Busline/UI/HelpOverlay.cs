/*
 * Paints a fading card of controls, and a start-up hint while the card is hidden. Draw expects one
 * call a frame, with dt as the seconds since the last: it moves _alpha towards the state Visible
 * asks for and paints from _alpha, so a card just hidden goes on drawing until its fade ends. All
 * positions come from the window size and one scale factor.
 */
using System.Numerics;
using Busline.Platform.UI;
using Raylib_cs;
using PColor = Busline.Platform.Rendering.Color;

namespace Busline.Desktop.UI;

/// <summary>The controls card F1 shows over everything, and a small hint to it for the first seconds.</summary>
internal sealed class HelpOverlay
{
    /// <summary>
    /// Draw derives the card height from the row count: 14 rows give 110 + 560 + 30 = 700 units. A
    /// fifteenth would make 740, more than a 720-high window holds at k = 1.
    /// </summary>
    private static readonly (string Keys, string Action)[] Controls =
    [
        ("W / ↑", "Accelerate"),
        ("S / ↓", "Brake / reverse"),
        ("A D / ← →", "Steer"),
        ("Space", "Handbrake"),
        ("H  ·  C", "Horn  ·  camera: chase, far, cab"),
        ("Esc / P", "Pause"),
        ("T  ·  R", "Time of day (free drive)  ·  radio"),
        ("Arrows / Tab", "Menus: move between buttons"),
        ("Enter / Space", "Menus: press  ·  Esc / Backspace: back"),
        ("Mouse", "Press buttons, steering wheel, pedals"),
        ("Gamepad", "Left stick steer, RT / LT drive, A handbrake"),
        ("Pad X  ·  Y", "Horn  ·  camera   (Start: pause)"),
        ("Pad in menus", "D-pad move, A press, B back"),
        ("F11  ·  F1", "Full screen  ·  show / hide this card"),
    ];

    private const float HintSeconds = 6f;
    private readonly UIFont _font;
    private float _alpha;

    public HelpOverlay(UIFont font) => _font = font;

    public bool Visible { get; set; }

    public void Toggle() => Visible = !Visible;

    public void Draw(int width, int height, double realTime, float dt)
    {
        float k = Canvas.ComputeScale(new Vector2(width, height), new Vector2(1280, 720), 0.5f);
        // The fade runs at 6 per second, so at dt = 1/60 a step is 0.1 and a full fade takes ten
        // frames. The clamp stops a long frame from overshooting.
        _alpha = Math.Clamp(_alpha + (Visible ? dt : -dt) * 6f, 0f, 1f);

        if (realTime < HintSeconds + 1 && !Visible)
        {
            // Full strength up to second 6, then a linear fade through the seventh: at 6.25 s this
            // gives 0.75.
            float a = (float)Math.Clamp(HintSeconds + 1 - realTime, 0, 1);
            DrawHint(width, height, k, a);
        }
        if (_alpha <= 0) return;

        Raylib.DrawRectangle(0, 0, width, height, UIRenderer.ToRaylib(new PColor(0.02f, 0.03f, 0.06f, 0.55f), _alpha));
        float w = 720 * k, rowH = 40 * k, h = (110 + Controls.Length * 40 + 30) * k;
        // The card starts 20 units low and rises to its centred place as _alpha nears 1.
        var card = new Rectangle((width - w) / 2, (height - h) / 2 + (1 - _alpha) * 20 * k, w, h);
        Raylib.DrawRectangleRounded(new Rectangle(card.X, card.Y + 8 * k, card.Width, card.Height), 0.06f, 12, UIRenderer.ToRaylib(new PColor(0, 0, 0, 0.35f), _alpha));
        Raylib.DrawRectangleRounded(card, 0.06f, 12, UIRenderer.ToRaylib(UIFactory.Palette.Panel.WithAlpha(0.96f), _alpha));

        var title = "Controls".AsSpan();
        float ts = 40 * k;
        _font.Draw(title, new Vector2(card.X + 36 * k, card.Y + 30 * k), ts, ts * 0.02f, UIRenderer.ToRaylib(UIFactory.Palette.Text, _alpha), bold: true);
        Raylib.DrawRectangleRounded(new Rectangle(card.X + 38 * k, card.Y + 80 * k, 56 * k, 5 * k), 1f, 6, UIRenderer.ToRaylib(UIFactory.Palette.Accent, _alpha));
        float y = card.Y + 100 * k;
        float fs = 22 * k;
        var keyColor = UIRenderer.ToRaylib(UIFactory.Palette.Accent, _alpha);
        var textColor = UIRenderer.ToRaylib(UIFactory.Palette.Text, _alpha);
        var line = UIRenderer.ToRaylib(new PColor(1, 1, 1, 0.07f), _alpha);
        foreach (var (keys, action) in Controls)
        {
            Raylib.DrawRectangle((int)(card.X + 30 * k), (int)(y + rowH - 6 * k), (int)(w - 60 * k), Math.Max(1, (int)k), line);
            _font.Draw(keys, new Vector2(card.X + 36 * k, y + 4 * k), fs, fs * 0.02f, keyColor, bold: true);
            // This column starts 194 units right of the keys and nothing is measured or wrapped,
            // so a longer key text would run into it.
            _font.Draw(action, new Vector2(card.X + 230 * k, y + 4 * k), fs, fs * 0.02f, textColor);
            y += rowH;
        }
    }

    private void DrawHint(int width, int height, float k, float a)
    {
        var label = "F1  Controls".AsSpan();
        float fs = 18 * k;
        // Uses the same size, spacing and weight as the draw below, so the 14 units of padding
        // match on both sides.
        float tw = _font.Measure(label, fs, fs * 0.02f);
        // Bottom centre, below where the game's own controls sit.
        var r = new Rectangle((width - tw - 28 * k) / 2, height - 6 * k - 30 * k, tw + 28 * k, 30 * k);
        Raylib.DrawRectangleRounded(r, 1f, 12, UIRenderer.ToRaylib(new PColor(0.05f, 0.07f, 0.1f, 0.7f), a));
        _font.Draw(label, new Vector2(r.X + 14 * k, r.Y + (r.Height - fs) / 2), fs, fs * 0.02f, UIRenderer.ToRaylib(UIFactory.Palette.Text, a));
    }
}
