/*
 * Builds the front end's shared pieces out of UIFactory images, panels, texts and buttons, using
 * one set of colours. The methods keep no state: each creates objects under the given parent,
 * styles them and, except for Backdrop, returns the piece a caller needs to place or update.
 * Backdrop lays out a whole scene by itself and calls BusArt, which builds its bus through Part;
 * the button methods restyle their caption through Label, and CoinPill draws its icon with Coin.
 * Positions run from the top left with y growing downwards, and pieces created later are meant to
 * lie over earlier ones, so the order of creation matters. Decorative images switch RaycastTarget
 * off to leave the pointer to the controls.
 */
using System.Numerics;
using Busline.Game.Frontend;
using Busline.Platform.Core;
using Busline.Platform.Rendering;
using Busline.Platform.UI;
using P = Busline.Platform.UI.UIFactory.Palette;

namespace Busline.Game.Content.Scenes;

/// <summary>The front end's look in one place: colours, the backdrop, buttons, cards, the coin pill and the bus drawing.</summary>
internal static class FrontEndArt
{
    public static readonly Color Deep = Color.FromHex("0D1524");
    public static readonly Color Navy = Color.FromHex("15213A");
    public static readonly Color Card = new(0.10f, 0.15f, 0.25f, 0.96f);
    /// <summary>
    /// White at a tenth of full opacity, so the outline lightens whatever lies behind it rather
    /// than having a colour of its own.
    /// </summary>
    public static readonly Color CardLine = new(1f, 1f, 1f, 0.10f);
    public static readonly Color Slate = Color.FromHex("2A3A57");
    public static readonly Color DarkText = new(0.12f, 0.10f, 0.06f);
    public static readonly Color Dim = new(0.02f, 0.03f, 0.06f, 0.72f);
    public static readonly Color Go = Color.FromHex("27AE60");

    /// <summary>Night-time backdrop of the menu screens: sky glows, a skyline with lit windows and a road with traffic.</summary>
    public static void Backdrop(Component parent, int seed)
    {
        // Not placed here: it keeps the rectangle CreateImage gives it, and has to come first
        // because everything below is layered on top.
        var bg = UIFactory.CreateImage(parent, "Background", Navy);
        bg.RaycastTarget = false;
        // The sky darkens smoothly towards the top.
        var glow = UIFactory.CreateImage(parent, "SkyShade", Deep.WithAlpha(0.68f));
        // Same colour as the top with zero alpha, so the shade fades into the navy without a
        // change of hue.
        glow.BottomColor = Deep.WithAlpha(0f);
        glow.RaycastTarget = false;
        glow.Rect().SetAnchors(Vector2.Zero, new Vector2(1, 0.52f));

        // Skyline: blocks of different heights along the bottom, some windows lit.
        var skyline = UIFactory.CreateRect(parent, "Skyline");
        skyline.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.86f));
        // The seed fixes the whole skyline. All draws come from this one sequence, so adding,
        // removing or reordering a NextFloat call changes every block and window after it.
        var rng = new SeededRandom((ulong)seed);
        float x = -20f;
        int b = 0;
        // Each pass moves x on by at least 76 (70 of width and 6 of gap), so the loop ends; the
        // last block may reach past 1900.
        while (x < 1900f)
        {
            float w = 70f + rng.NextFloat() * 90f, h = 90f + rng.NextFloat() * 170f;
            var block = UIFactory.CreateImage(skyline, "Block" + b++, Color.Lerp(Navy, Deep, 0.35f + rng.NextFloat() * 0.4f), 3f);
            block.RaycastTarget = false;
            // The pivot (0, 1) is the block's bottom left corner, so blocks of different heights
            // all stand on the skyline's lower edge, which meets the road at 0.86.
            block.Rect().Place(Anchor.BottomLeft, new Vector2(x, 0), new Vector2(w, h), new Vector2(0, 1));
            // One row and one column fewer than would fit keeps windows off the far edges. A block
            // 100 wide and 200 high gets 2 columns and 4 rows; the last window ends at 50 across
            // and 132 down.
            for (int wy = 0; wy < (int)(h / 34f) - 1; wy++)
                for (int wx = 0; wx < (int)(w / 26f) - 1; wx++)
                {
                    // About one window in seven is lit. The brightness is drawn only for those, so
                    // the number of draws per block varies.
                    if (rng.NextFloat() > 0.14f) continue;
                    var lit = UIFactory.CreateImage(block, "Window", P.Accent.WithAlpha(0.18f + rng.NextFloat() * 0.22f));
                    lit.RaycastTarget = false;
                    lit.Rect().Place(Anchor.TopLeft, new Vector2(14 + wx * 26, 16 + wy * 34), new Vector2(10, 14));
                }
            x += w + 6f + rng.NextFloat() * 18f;
        }

        var road = UIFactory.CreateImage(parent, "Road", Color.FromHex("1B2130"));
        road.RaycastTarget = false;
        road.Rect().SetAnchors(new Vector2(0, 0.86f), new Vector2(1, 1));
        var kerb = UIFactory.CreateImage(road, "Kerb", Color.FromHex("2C3447"));
        kerb.RaycastTarget = false;
        kerb.Rect().SetAnchors(new Vector2(0, 0), new Vector2(1, 0.08f));
        var lanes = UIFactory.CreateRect(road, "Lanes");
        lanes.SetAnchors(new Vector2(0, 0.36f), new Vector2(1, 0.41f));
        // Sixteen dashes 130 apart reach to 2014, beyond the skyline's 1900, which leaves spare
        // length for the scrolling.
        for (int i = 0; i < 16; i++)
        {
            var dash = UIFactory.CreateImage(lanes, "Dash" + i, P.Accent.WithAlpha(0.55f), 2f);
            dash.RaycastTarget = false;
            dash.Rect().Place(Anchor.Left, new Vector2(i * 130f, 0), new Vector2(64, 5), new Vector2(0, 0.5f));
        }
        var lanesScroll = lanes.GameObject.AddComponent<UIScroller>();
        lanesScroll.Speed = -90f;
        // Equal to the spacing of the dashes, so a shift by one span puts each dash where its
        // neighbour was and the wrap does not show. Change both together.
        lanesScroll.Span = 130f;

        // A bus drives along the road now and then.
        var traffic = UIFactory.CreateRect(road, "Traffic");
        traffic.SetAnchors(new Vector2(0, 0), new Vector2(1, 1));
        var bus = BusArt(traffic, "PassingBus", Color.FromHex("DB2921"), Color.FromHex("FAD933"), 150f);
        // The drawing is 230 by 70 units including the wheels; at a width of 150 that makes it
        // about 46 high. The width here must match the one passed to BusArt.
        bus.Rect().Place(Anchor.BottomLeft, new Vector2(-200, -52), new Vector2(150, 46), new Vector2(0, 1));
        var drive = bus.GameObject.AddComponent<UIScroller>();
        drive.Speed = 120f;
        drive.Span = 2400f;
        drive.StartOffset = -300f;
    }

    /// <summary>A side view of a bus drawn from rounded shapes (facing right), filling its rectangle of the given width.</summary>
    public static Image BusArt(Component parent, string name, Color body, Color stripe, float width)
    {
        // The parts are laid out on a body 230 units long. Only the width sets the scale, so the
        // caller must give the returned image a rectangle of that width and about 70/230 of it in
        // height.
        float k = width / 230f;
        var root = UIFactory.CreateImage(parent, name, Color.Clear);
        root.RaycastTarget = false;
        var shell = Part(root, "Body", body, new Vector2(0, 0), new Vector2(230, 56), 10f, k);
        // Part scales position, size and corner radius only, so the shadow has to be scaled here.
        shell.ShadowOffset = new Vector2(0, 4 * k);
        shell.ShadowColor = new Color(0, 0, 0, 0.3f);
        Part(root, "Roof", Color.Lerp(body, Color.White, 0.55f), new Vector2(8, 0), new Vector2(214, 7), 4f, k);
        Part(root, "Glass", new Color(0.10f, 0.16f, 0.24f), new Vector2(14, 12), new Vector2(196, 20), 4f, k);
        for (int i = 1; i < 6; i++) Part(root, "Pillar" + i, body, new Vector2(14 + i * 33, 12), new Vector2(4, 20), 0f, k);
        Part(root, "Windscreen", new Color(0.25f, 0.40f, 0.55f), new Vector2(212, 10), new Vector2(16, 26), 5f, k);
        Part(root, "Door", new Color(0.10f, 0.16f, 0.24f), new Vector2(180, 12), new Vector2(20, 38), 2f, k);
        // Ends at 178, just short of the door, which starts at 180.
        Part(root, "Stripe", stripe, new Vector2(0, 38), new Vector2(178, 6), 0f, k);
        Part(root, "Lamp", Color.FromHex("FFF2B0"), new Vector2(224, 42), new Vector2(6, 6), 3f, k);
        foreach (float wx in new[] { 40f, 176f })
        {
            var tyre = Part(root, "Wheel", Color.FromHex("15171C"), new Vector2(wx - 14, 42), new Vector2(28, 28), 14f, k);
            tyre.Ellipse = true;
            // Placed relative to the tyre, not the bus: 8 + 12 + 8 = 28 centres the hub.
            var hub = Part(tyre, "Hub", Color.FromHex("9AA3AE"), new Vector2(8, 8), new Vector2(12, 12), 6f, k);
            hub.Ellipse = true;
        }
        return root;
    }

    private static Image Part(Component parent, string name, Color color, Vector2 at, Vector2 size, float radius, float k)
    {
        // Takes its numbers in drawing units and multiplies them by k; the position is measured
        // from the parent's top left corner, so parts can be nested.
        var img = UIFactory.CreateImage(parent, name, color, radius * k);
        img.RaycastTarget = false;
        img.Rect().Place(Anchor.TopLeft, at * k, size * k);
        return img;
    }

    /// <summary>The main action button: amber with dark bold text.</summary>
    public static Button PrimaryButton(Component parent, string name, string label, Action onClick, float fontSize = 34f)
    {
        var b = UIFactory.CreateButton(parent, name, label, onClick, P.Accent, fontSize);
        var text = Label(b);
        text.Color = DarkText;
        text.LetterSpacing = 3f;
        text.ShadowOffset = Vector2.Zero;
        b.GetComponent<Image>()!.CornerRadius = 16f;
        return b;
    }

    /// <summary>A quieter button: a dark card with a light outline.</summary>
    public static Button SecondaryButton(Component parent, string name, string label, Action onClick, float fontSize = 24f)
    {
        var b = UIFactory.CreateButton(parent, name, label, onClick, Slate, fontSize);
        var img = b.GetComponent<Image>()!;
        img.OutlineColor = new Color(1, 1, 1, 0.14f);
        img.OutlineWidth = 2f;
        img.CornerRadius = 14f;
        Label(b).LetterSpacing = 2f;
        return b;
    }

    /// <summary>A text-only link (privacy policy and the like).</summary>
    public static Button LinkButton(Component parent, string name, string label, Action onClick, float fontSize = 18f)
    {
        var b = UIFactory.CreateButton(parent, name, label, onClick, Color.Clear, fontSize);
        var img = b.GetComponent<Image>()!;
        // The button's own image is transparent, so its shadow is removed as well, leaving only
        // the text and the underline.
        img.ShadowOffset = Vector2.Zero;
        var text = Label(b);
        text.Bold = false;
        text.Color = P.MutedText;
        text.ShadowOffset = Vector2.Zero;
        var line = UIFactory.CreateImage(b, "Underline", P.MutedText.WithAlpha(0.6f));
        line.RaycastTarget = false;
        line.Rect().Place(Anchor.Bottom, new Vector2(0, -6), new Vector2(-24, 1.5f), new Vector2(0.5f, 1f));
        // Must follow Place, which sets the anchors to a single point. Stretched across the
        // button, the width of -24 means 24 less than the button: a link 200 wide gets a line of
        // 176.
        line.Rect().AnchorMin = new Vector2(0, 1);
        line.Rect().AnchorMax = new Vector2(1, 1);
        return b;
    }

    /// <summary>
    /// Relies on CreateButton naming its caption object "Label"; if that name changes, the lookup
    /// finds nothing and every button method here throws.
    /// </summary>
    public static Text Label(Button b) => b.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;

    /// <summary>A rounded card with a faint outline.</summary>
    public static Panel CardPanel(Component parent, string name)
    {
        var p = UIFactory.CreatePanel(parent, name);
        p.Color = Card;
        p.OutlineColor = CardLine;
        p.OutlineWidth = 2f;
        p.CornerRadius = 22f;
        p.ShadowOffset = new Vector2(0, 10);
        p.ShadowColor = new Color(0, 0, 0, 0.4f);
        return p;
    }

    /// <summary>A full-screen dim layer that takes the pointer, for pop-ups.</summary>
    public static Image DimLayer(Component parent, string name)
    {
        // Create it before the pop-up's own controls, or it would cover them and take their
        // clicks.
        var dim = UIFactory.CreateImage(parent, name, Dim);
        dim.RaycastTarget = true;
        return dim;
    }

    /// <summary>The balance, top right: a coin and the number. Returns the number's label.</summary>
    public static Text CoinPill(Component parent, string name, Vector2 position)
    {
        var pill = UIFactory.CreatePanel(parent, name);
        // Half the height of 56, which makes the ends full half circles.
        pill.CornerRadius = 28f;
        pill.Color = new Color(0.06f, 0.09f, 0.15f, 0.9f);
        pill.OutlineColor = P.Accent.WithAlpha(0.35f);
        pill.OutlineWidth = 2f;
        pill.Rect().Place(Anchor.TopRight, position, new Vector2(210, 56));
        var coin = Coin(pill, "CoinIcon", 36f);
        coin.Rect().Place(Anchor.Left, new Vector2(12, 0), new Vector2(36, 36), new Vector2(0, 0.5f));
        var text = UIFactory.CreateText(pill, name + "Text", "0", 28f, TextAlign.MiddleRight);
        text.Bold = true;
        // The coin ends at 12 + 36 = 48, so a left inset of 56 keeps the number 8 clear of it. The
        // text shows "0" until the caller sets the balance.
        text.Rect().Stretch(56, 0, 22, 0);
        return text;
    }

    /// <summary>
    /// The size only sets the proportions of rim and mark (36 gives a rim of 4); the caller still
    /// has to place the coin with the same size.
    /// </summary>
    public static Image Coin(Component parent, string name, float size)
    {
        var coin = UIFactory.CreateImage(parent, name, P.Accent);
        coin.Ellipse = true;
        coin.OutlineColor = P.AccentDark;
        coin.OutlineWidth = size / 9f;
        coin.RaycastTarget = false;
        var mark = UIFactory.CreateImage(coin, "Mark", P.AccentDark.WithAlpha(0.8f), 2f);
        mark.RaycastTarget = false;
        mark.Rect().Place(Anchor.Center, Vector2.Zero, new Vector2(size * 0.16f, size * 0.42f));
        return coin;
    }

    /// <summary>A padlock drawn from shapes, filling its rectangle.</summary>
    public static Image Padlock(Component parent, string name, Color color)
    {
        var root = UIFactory.CreateImage(parent, name, Color.Clear);
        root.RaycastTarget = false;
        // Transparent fill with an oversized radius leaves just a rounded outline. Its lower end,
        // from 0.42 to 0.62 of the height, is hidden behind the lock body, so the body must be
        // created after it.
        var shackle = UIFactory.CreateImage(root, "Shackle", Color.Clear, 999f);
        shackle.OutlineColor = color;
        shackle.OutlineWidth = 5f;
        shackle.RaycastTarget = false;
        shackle.Rect().SetAnchors(new Vector2(0.2f, 0f), new Vector2(0.8f, 0.62f));
        var body = UIFactory.CreateImage(root, "LockBody", color, 6f);
        body.RaycastTarget = false;
        body.Rect().SetAnchors(new Vector2(0f, 0.42f), new Vector2(1f, 1f));
        var hole = UIFactory.CreateImage(body, "Keyhole", new Color(0, 0, 0, 0.45f), 3f);
        hole.RaycastTarget = false;
        // Fixed size, like the shackle's line width: neither grows with the padlock's rectangle.
        hole.Rect().Place(Anchor.Center, Vector2.Zero, new Vector2(6, 12));
        return root;
    }

    /// <summary>A small caption in spaced capitals.</summary>
    public static Text Caption(Component parent, string name, string text, float size = 18f, TextAlign align = TextAlign.MiddleLeft)
    {
        // The text is used as given, so pass it in capitals; the caller places the caption.
        var c = UIFactory.CreateText(parent, name, text, size, align);
        c.Color = P.Accent;
        c.Bold = true;
        c.LetterSpacing = 3f;
        return c;
    }

    /// <summary>A screen title with its accent bar underneath.</summary>
    public static Text Title(Component parent, string name, string text, Vector2 at)
    {
        var t = UIFactory.CreateText(parent, name, text, 46f, TextAlign.MiddleLeft);
        t.Bold = true;
        t.LetterSpacing = 2f;
        t.ShadowOffset = new Vector2(0, 3);
        t.ShadowColor = new Color(0, 0, 0, 0.4f);
        t.Rect().Place(Anchor.TopLeft, at, new Vector2(800, 60));
        // The bar is a sibling of the title, 4 below its 60-high box, so moving or hiding the
        // returned text does not affect it.
        var bar = UIFactory.CreateImage(parent, name + "Bar", P.Accent, 3f);
        bar.RaycastTarget = false;
        bar.Rect().Place(Anchor.TopLeft, at + new Vector2(4, 64), new Vector2(72, 6));
        return t;
    }
}
