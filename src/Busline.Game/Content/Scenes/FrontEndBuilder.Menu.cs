/*
 * Builds the front end's menu as one object tree, with a MainMenuController on its root. BuildMenu
 * adds the controller first, then hands it to one builder per panel; the builders bind its methods
 * to buttons and store in its fields the texts, bars, arrays and objects it works on. That
 * controller is the only state the builders share, so none of them needs another's result. Arrays
 * handed over are matched by index: menu items with delays, level buttons with locks, volume bars
 * with volume settings. The finished root is switched off before it is returned.
 */
using System.Globalization;
using System.Numerics;
using Busline.Game.Content.Levels;
using Busline.Game.Frontend;
using Busline.Game.Level;
using Busline.Platform.Core;
using Busline.Platform.Rendering;
using Busline.Platform.UI;
using P = Busline.Platform.UI.UIFactory.Palette;
using A = Busline.Game.Content.Scenes.FrontEndArt;

namespace Busline.Game.Content.Scenes;

public static partial class FrontEndBuilder
{
    /// <summary>
    /// Sizes the button and lock arrays and bounds the card loop. The grid is laid out for exactly
    /// two rows of five, so an eleventh card would land at y = 2 * (176 + 24) = 400, below the
    /// grid's height of 376 and close to the note under it.
    /// </summary>
    public const int LevelCount = 10;

    /// <summary>Seconds of game time before each menu item moves in: title, Play, the other buttons, the promotions, the footer.</summary>
    public static readonly float[] MenuItemDelays = [0.05f, 0.2f, 0.35f, 0.5f, 0.6f];

    /// <summary>
    /// Called by Build once the showroom exists. The returned controller's object is what the
    /// splash receives as its Mainmenu, and Build adds the consent screen to the controller
    /// afterwards.
    /// </summary>
    private static MainMenuController BuildMenu(Engine engine, Canvas canvas, Showroom showroom)
    {
        var root = UIFactory.CreateRect(canvas, "Mainmenu");
        // The controller has to exist before any panel: the builders bind its methods as click
        // handlers and write to its fields while they run.
        var menu = root.GameObject.AddComponent<MainMenuController>();
        AddSounds(engine, root.GameObject);

        menu.MMPanel = BuildMainPanel(root, menu).GameObject;
        menu.LSPanel = BuildLevelPanel(root, menu).GameObject;
        menu.BSPanel = BuildBusPanel(root, menu, showroom).GameObject;
        // This field holds the overlay's object. It is unrelated to the component type of the same
        // name that runs the splash.
        menu.loading = BuildLoadingOverlay(root, menu);
        menu.SettingsPanel = BuildSettingsPanel(root, menu);
        menu.QuitDialog = BuildQuitDialog(root, menu);

        // Created after the panels and dialogs so that, as the last sibling, it lies over them
        // while it is black.
        var fade = UIFactory.CreateImage(root, "FadePanel", Color.Black);
        var tween = fade.GameObject.AddComponent<PanelTween>();
        tween.Kind = PanelTweenKind.Fade;
        tween.Duration = 0.45f;
        // Covering when the menu first runs, which clears it.
        tween.StartShown = true;
        menu.FadePanel = fade.GameObject;

        // Of the three main panels only MMPanel stays on. The loading overlay and the quit dialog
        // were switched off by their own builders, and the settings panel stays active because its
        // tween starts it hidden.
        menu.LSPanel.SetActive(false);
        menu.BSPanel.SetActive(false);
        // Switched off last, so the whole tree is complete before anything activates it. The
        // children keep their own on or off state for that moment.
        root.GameObject.SetActive(false);
        return menu;
    }

    // ---- main menu ----

    private static RectTransform BuildMainPanel(RectTransform root, MainMenuController menu)
    {
        var panel = UIFactory.CreateRect(root, "MMPanel");
        A.Backdrop(panel, 7);

        // Filled in the same order as MenuItemDelays: title 0.05 s, Play 0.2 s, buttons 0.35 s,
        // promotions 0.5 s, footer 0.6 s. Adding, removing or reordering an item here means
        // changing that table too.
        var items = new List<GameObject>();

        var titleGroup = Item(panel, "TitleItem", PanelTweenKind.Fade, new Vector2(84, 48), new Vector2(760, 180));
        var title = UIFactory.CreateText(titleGroup, "Title", "BUSLINE", 124f, TextAlign.MiddleLeft);
        title.Bold = true;
        title.LetterSpacing = 6f;
        title.ShadowOffset = new Vector2(0, 7);
        title.ShadowColor = new Color(0, 0, 0, 0.45f);
        title.Rect().Place(Anchor.TopLeft, Vector2.Zero, new Vector2(760, 130));
        var bar = UIFactory.CreateImage(titleGroup, "TitleBar", P.Accent, 4f);
        // Decoration must not catch the pointer, so it is taken out of hit testing, as are the
        // other bars and tiles here.
        bar.RaycastTarget = false;
        bar.Rect().Place(Anchor.TopLeft, new Vector2(8, 128), new Vector2(120, 8));
        var subtitle = UIFactory.CreateText(titleGroup, "Subtitle", "Ten routes. Three buses. One city.", 28f, TextAlign.MiddleLeft);
        subtitle.Color = P.MutedText;
        subtitle.Rect().Place(Anchor.TopLeft, new Vector2(8, 142), new Vector2(740, 38));
        items.Add(titleGroup.GameObject);

        var playGroup = Item(panel, "PlayItem", PanelTweenKind.SlideFromLeft, new Vector2(90, 252), new Vector2(404, 88));
        var play = A.PrimaryButton(playGroup, "PlayButton", "PLAY", menu.PlayButton, 40f);
        // The button fills its group because the tween moves the group; position and size belong
        // on the group, not on the button.
        play.Rect().Stretch();
        var playArrow = UIFactory.CreateText(play, "PlayArrow", "▶", 30f, TextAlign.MiddleRight);
        playArrow.Color = A.DarkText;
        playArrow.Rect().Stretch(0, 0, 34, 0);
        items.Add(playGroup.GameObject);

        // Two columns of 196 with a gap of 12 make the width of 404, and two rows of 60 with the
        // same gap make the height of 132. Each button is pinned to its own corner, so the gaps
        // follow from the group's size.
        var grid = Item(panel, "ButtonsItem", PanelTweenKind.SlideFromLeft, new Vector2(90, 356), new Vector2(404, 132));
        var settings = A.SecondaryButton(grid, "SettingsButton", "SETTINGS", menu.Settings);
        settings.Rect().Place(Anchor.TopLeft, Vector2.Zero, new Vector2(196, 60));
        var rate = A.SecondaryButton(grid, "RateButton", "RATE US", menu.Rate);
        rate.Rect().Place(Anchor.TopRight, Vector2.Zero, new Vector2(196, 60));
        // With an empty store link the button is still created but switched off. Its corner stays
        // blank, since the other three are pinned to theirs and do not move up.
        rate.GameObject.SetActive(GameLinks.GameStorePage.Length > 0);
        var more = A.SecondaryButton(grid, "MoreGamesButton", "MORE GAMES", menu.More);
        // The last argument is the pivot, with y counted downwards: (0, 1) is the button's bottom
        // left corner, which puts it inside the group rather than below it.
        more.Rect().Place(Anchor.BottomLeft, Vector2.Zero, new Vector2(196, 60), new Vector2(0, 1));
        more.GameObject.SetActive(GameLinks.DeveloperPage.Length > 0);
        var quit = A.SecondaryButton(grid, "QuitButton", "QUIT", menu.AskQuit);
        quit.Rect().Place(Anchor.BottomRight, Vector2.Zero, new Vector2(196, 60), new Vector2(1, 1));
        items.Add(grid.GameObject);

        var promo = Item(panel, "PromoItem", PanelTweenKind.SlideFromRight, new Vector2(-56, 262), new Vector2(330, 300), Anchor.TopRight);
        var promoCaption = A.Caption(promo, "PromoCaption", "MORE FROM US", 18f);
        promoCaption.Rect().Place(Anchor.TopLeft, new Vector2(4, 0), new Vector2(320, 26));
        // Counts the cards placed, while i counts table entries. If entry 1 has no address,
        // entries 0 and 2 become cards at y = 40 and y = 40 + 128 = 168, without a hole, yet keep
        // the names CrossPromo1 and CrossPromo3 and their own colours.
        int shown = 0;
        for (int i = 0; i < GameLinks.CrossPromotion.Count; i++)
        {
            var (name, url) = GameLinks.CrossPromotion[i];
            if (url.Length == 0) continue;
            // The click handler runs long after the loop, so it captures a local that belongs to
            // this pass; each card then opens its own address.
            string target = url;
            PromoCard(promo, "CrossPromo" + (i + 1), name, () => menu.OpenCross(target), new Vector2(0, 40 + shown * 128), i);
            shown++;
        }
        // Hides the caption as well when no entry has an address. The group still goes into the
        // item list below, because leaving it out would give the footer the promotions' delay.
        promo.GameObject.SetActive(shown > 0);
        items.Add(promo.GameObject);

        // Not one of the timed items: the coin pill has no entry in the list and so is in place
        // from the start.
        var coins = A.CoinPill(panel, "MenuCoins", new Vector2(-40, 36));
        menu.earnedCoinsText = coins;

        // The footer comes in last, so the first control to show (and take the focus) is Play.
        var footer = Item(panel, "FooterItem", PanelTweenKind.Fade, Vector2.Zero, Vector2.Zero);
        // Replaces the zero size given to Item with the full panel, so the key hints and the
        // privacy link can anchor to the panel's bottom corners.
        footer.Stretch();
        var keys = UIFactory.CreateText(footer, "MenuKeys", "↑ ↓ ← → choose   ·   Enter select   ·   Esc back   ·   F1 controls   ·   F11 full screen", 17f, TextAlign.MiddleLeft);
        keys.Color = P.MutedText;
        keys.Rect().Place(Anchor.BottomLeft, new Vector2(40, -12), new Vector2(900, 26), new Vector2(0, 1));
        // Without a policy address the link is not created at all, so code that looks for
        // PrivacyButton must allow for its absence.
        if (GameLinks.PrivacyPolicy.Length > 0)
        {
            var privacy = A.LinkButton(footer, "PrivacyButton", "Privacy policy", menu.PrivacyPolicy, 17f);
            privacy.Rect().Place(Anchor.BottomRight, new Vector2(-32, -6), new Vector2(150, 40), new Vector2(1, 1));
        }
        items.Add(footer.GameObject);

        // Focus starts on Play, and the back key goes to the controller, which decides what it
        // means.
        UIFactory.AddFocusScope(panel, play, menu.Back);
        menu.MMItems = items.ToArray();
        menu.MMItemDelays = MenuItemDelays;
        return panel;
    }

    /// <summary>A menu item: a group of its own size that moves in and out with its own tween.</summary>
    private static RectTransform Item(Component parent, string name, PanelTweenKind kind, Vector2 at, Vector2 size, Vector2? anchor = null)
    {
        // The caller's children are placed relative to this rectangle, so they travel with it as
        // one. With no anchor given, the position counts from the parent's top left corner.
        var rt = UIFactory.CreateRect(parent, name);
        rt.Place(anchor ?? Anchor.TopLeft, at, size);
        var tween = rt.GameObject.AddComponent<PanelTween>();
        tween.Kind = kind;
        tween.Duration = 0.45f;
        // Starts hidden, unlike the black fade panel: an item appears only once its tween is told
        // to show it.
        tween.StartShown = false;
        return rt;
    }

    /// <summary>
    /// Tile colours, picked by the entry's place in the promotion table and wrapping round: index 3
    /// gives 3 % 3 = 0, the first colour again.
    /// </summary>
    private static readonly Color[] PromoColors = [Color.FromHex("1F8A70"), Color.FromHex("7B4DD6"), Color.FromHex("C0392B")];

    /// <summary>
    /// The button is made with an empty label and its content is laid over it. The index is the
    /// table position, not the position on screen, so a promotion keeps its colour when an earlier
    /// one is left out.
    /// </summary>
    private static void PromoCard(Component parent, string name, string title, Action open, Vector2 at, int index)
    {
        var card = UIFactory.CreateButton(parent, name, "", open, A.Card, 20f);
        // Relies on CreateButton putting an Image on the button's own object; without one the next
        // line would throw.
        var img = card.GetComponent<Image>()!;
        img.CornerRadius = 18f;
        img.OutlineColor = A.CardLine;
        img.OutlineWidth = 2f;
        card.Rect().Place(Anchor.TopLeft, at, new Vector2(330, 112));
        var tile = UIFactory.CreateImage(card, "Tile", PromoColors[index % PromoColors.Length], 16f);
        // Lets the pointer through to the card, so that a press on the coloured tile still counts
        // as a press on the button.
        tile.RaycastTarget = false;
        tile.Rect().Place(Anchor.Left, new Vector2(18, 0), new Vector2(76, 76), new Vector2(0, 0.5f));
        var initials = UIFactory.CreateText(tile, "Initials", Initials(title), 30f);
        initials.Bold = true;
        var name1 = UIFactory.CreateText(card, "PromoTitle", title, 24f, TextAlign.MiddleLeft);
        name1.Bold = true;
        // The insets run left, top, right, bottom. The left 112 is the tile's margin of 18, its
        // width of 76 and another 18; on a card 112 high the title takes y 18 to 62 and the line
        // below it y 56 to 92.
        name1.Rect().Stretch(112, 18, 16, 50);
        var sub = UIFactory.CreateText(card, "PromoSub", "Free game  ·  open page", 17f, TextAlign.MiddleLeft);
        sub.Color = P.MutedText;
        sub.Rect().Stretch(112, 56, 16, 20);
    }

    /// <summary>
    /// Takes the first letter of up to two words: "City Bus Game" gives "CB", "tram" gives "T" and
    /// a blank title gives an empty string. Dropping empty entries keeps p[0] valid when the title
    /// has double spaces.
    /// </summary>
    private static string Initials(string title)
    {
        var parts = title.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return string.Concat(parts.Take(2).Select(static p => char.ToUpperInvariant(p[0])));
    }

    // ---- level selection ----

    private static RectTransform BuildLevelPanel(RectTransform root, MainMenuController menu)
    {
        var panel = UIFactory.CreateRect(root, "LSPanel");
        A.Backdrop(panel, 11);
        var back = A.SecondaryButton(panel, "LSBackButton", "◀  MENU", menu.BackToMM, 22f);
        back.Rect().Place(Anchor.TopLeft, new Vector2(40, 36), new Vector2(170, 56));
        A.Title(panel, "LSTitle", "CHOOSE A LEVEL", new Vector2(44, 112));
        var coins = A.CoinPill(panel, "LevelCoins", new Vector2(-40, 36));
        menu.MoreCoinTexts = [coins];

        // Five cards and four gaps make the grid 5 * 200 + 4 * 24 = 1096 wide; two rows and one
        // gap make it 2 * 176 + 24 = 376 high. The column and row arithmetic in the loop assumes
        // the same five.
        const float w = 200f, h = 176f, gap = 24f;
        var grid = UIFactory.CreateRect(panel, "LevelGrid");
        grid.Place(Anchor.Top, new Vector2(0, 212), new Vector2(5 * w + 4 * gap, 2 * h + gap), new Vector2(0.5f, 0f));
        var buttons = new GameObject[LevelCount];
        var locks = new GameObject[LevelCount];
        for (int i = 0; i < LevelCount; i++)
        {
            // Level numbers start at 1. The copy also matters for the click handler: a for loop
            // has a single i, so capturing it would make every card ask for the value left after
            // the last pass.
            int n = i + 1;
            var b = UIFactory.CreateButton(grid, "Level" + n, "", () => menu.LevelSelect(n), A.Card, 20f);
            // Cards start closed and have to be opened by whoever applies the locks, so a card
            // that is missed stays unpressable.
            b.Interactable = false;
            // The state's tint multiplies the card's own colour, so white leaves a closed card
            // undimmed; the lock image on top is what marks it.
            b.DisabledColor = Color.White;
            var img = b.GetComponent<Image>()!;
            img.CornerRadius = 22f;
            img.OutlineColor = new Color(1, 1, 1, 0.12f);
            img.OutlineWidth = 2f;
            // Column is i % 5 and row is i / 5. Level 8 has i = 7, so it stands in column 2 of row
            // 1, at x = 2 * 224 = 448 and y = 200.
            b.Rect().Place(Anchor.TopLeft, new Vector2((i % 5) * (w + gap), (i / 5) * (h + gap)), new Vector2(w, h));
            // Looked up by number, so the table's order does not matter. A number without a design
            // gives null: the card then reads "LEVEL" and has no title line.
            var design = LevelTable.Designs.FirstOrDefault(d => d.Number == n);
            var caption = A.Caption(b, "LevelCaption", design == null ? "LEVEL" : LevelTag(design), 15f, TextAlign.MiddleCenter);
            caption.Rect().Place(Anchor.Top, new Vector2(0, 20), new Vector2(w, 22), new Vector2(0.5f, 0f));
            var number = UIFactory.CreateText(b, "LevelNumber", n.ToString(CultureInfo.InvariantCulture), 68f);
            number.Bold = true;
            number.Rect().Place(Anchor.Center, new Vector2(0, -4), new Vector2(w, 80));
            if (design != null)
            {
                var name = UIFactory.CreateText(b, "LevelTitle", design.Title, 17f);
                name.Color = P.MutedText;
                name.ShrinkToFit = true;
                name.Rect().Place(Anchor.Bottom, new Vector2(0, -18), new Vector2(w - 20, 26), new Vector2(0.5f, 1f));
            }

            // A locked level: the lock and the level that opens it, over the number.
            var lockGroup = UIFactory.CreateImage(b, "LevelLock" + n, Color.FromHex("111A2B"), 22f);
            lockGroup.RaycastTarget = false;
            lockGroup.OutlineColor = new Color(1, 1, 1, 0.06f);
            lockGroup.OutlineWidth = 2f;
            var lockCaption = UIFactory.CreateText(lockGroup, "LockCaption", "LEVEL " + n.ToString(CultureInfo.InvariantCulture), 16f);
            lockCaption.Color = P.MutedText.WithAlpha(0.8f);
            lockCaption.Bold = true;
            lockCaption.LetterSpacing = 3f;
            lockCaption.Rect().Place(Anchor.Top, new Vector2(0, 22), new Vector2(w, 22), new Vector2(0.5f, 0f));
            var padlock = A.Padlock(lockGroup, "Padlock", Color.FromHex("8793A6"));
            padlock.Rect().Place(Anchor.Center, new Vector2(0, -4), new Vector2(40, 50));
            // Level 1 has no level before it to finish, so it gets a plain text instead of "Finish
            // level 0".
            var lockText = UIFactory.CreateText(lockGroup, "LockText", n == 1 ? "Locked" : "Finish level " + (n - 1).ToString(CultureInfo.InvariantCulture), 18f);
            lockText.Color = P.MutedText;
            lockText.Rect().Place(Anchor.Bottom, new Vector2(0, -20), new Vector2(w - 16, 26), new Vector2(0.5f, 1f));
            // Both arrays are indexed by level number minus one, and entry i of each belongs to
            // the same card.
            buttons[i] = b.GameObject;
            locks[i] = lockGroup.GameObject;
        }
        menu.allLevels = buttons;
        menu.LevelLocks = locks;

        // The first focus is the highest open level, set when the locks are applied.
        menu.LSFocus = UIFactory.AddFocusScope(panel, null, menu.Back);

        var note = UIFactory.CreateText(panel, "LSNote", "Finish a level to open the next one.", 20f);
        note.Color = P.MutedText;
        // Sits 22 below the grid: 212 + 352 + 24 + 22 = 610 from the top.
        note.Rect().Place(Anchor.Top, new Vector2(0, 212 + 2 * h + gap + 22), new Vector2(900, 30), new Vector2(0.5f, 0f));
        return panel;
    }

    /// <summary>The card's top line: the time of day, and whether the passengers' timer runs.</summary>
    private static string LevelTag(LevelDesign d) => (d.Time switch
    {
        TOD.Dusk => "DUSK",
        TOD.Night => "NIGHT",
        _ => "DAY",
    }) + (d.Countdown ? "  ·  TIMED" : string.Empty);

    // ---- settings ----

    private static GameObject BuildSettingsPanel(RectTransform root, MainMenuController menu)
    {
        var panel = A.DimLayer(root, "SettingsPanel");
        var tween = panel.GameObject.AddComponent<PanelTween>();
        tween.Kind = PanelTweenKind.Fade;
        tween.Duration = 0.25f;
        // The panel object stays active and the tween keeps it out of sight, whereas the quit
        // dialog, which has no tween, is switched off instead.
        tween.StartShown = false;

        var card = A.CardPanel(panel, "SettingsCard");
        card.Rect().Place(Anchor.Center, Vector2.Zero, new Vector2(720, 590));
        var title = UIFactory.CreateText(card, "SettingsTitle", "SETTINGS", 38f, TextAlign.MiddleLeft);
        title.Bold = true;
        title.LetterSpacing = 3f;
        title.Rect().Place(Anchor.TopLeft, new Vector2(44, 30), new Vector2(400, 50));
        // The cross, DONE, the back key and the main menu's SETTINGS button are bound to the same
        // method, so it has to serve for both opening and closing.
        var close = A.SecondaryButton(card, "SettingsCloseButton", "✕", menu.Settings, 24f);
        close.Rect().Place(Anchor.TopRight, new Vector2(-30, 28), new Vector2(56, 56));

        // Top edge of the current row, shared by the label and the controls beside it. It is
        // reassigned for each row, so a row's pieces must be created before the next assignment.
        float y = 108f;
        RowLabel(card, "GraphicsLabel", "GRAPHICS", y);
        menu.highQ = Choice(card, "HighQualityButton", "HIGH", menu.HighQ, new Vector2(-204, y), 160f);
        menu.lowQ = Choice(card, "LowQualityButton", "LOW", menu.LowQ, new Vector2(-40, y), 160f);
        var qualityNote = UIFactory.CreateText(card, "QualityNote",
            "Low draws the city at a lower resolution and not as far: smoother on slower computers.", 17f, TextAlign.MiddleLeft);
        qualityNote.Color = P.MutedText;
        qualityNote.Rect().Place(Anchor.TopLeft, new Vector2(44, y + 60), new Vector2(640, 24));

        y = 206f;
        RowLabel(card, "FullScreenLabel", "FULL SCREEN", y);
        var full = A.SecondaryButton(card, "FullScreenButton", "", menu.ToggleFullScreen, 22f);
        full.Rect().Place(Anchor.TopRight, new Vector2(-40, y), new Vector2(160, 52));
        // The button is created with an empty label, so its wording has to be written through this
        // reference.
        menu.FullScreenText = A.Label(full);

        // The order of both arrays must match the numeric values 0, 1 and 2 of VolumeSetting,
        // because the loop casts its index to that type.
        string[] names = ["MASTER VOLUME", "MUSIC", "EFFECTS"];
        string[] ids = ["Master", "Music", "Effects"];
        for (int i = 0; i < 3; i++)
        {
            var which = (VolumeSetting)i;
            // Rows start at 282, 348 and 414. The last one ends at 466, which leaves 30 above the
            // buttons at the foot of the 590 high card.
            y = 282f + i * 66f;
            RowLabel(card, ids[i] + "VolumeLabel", names[i], y);
            var down = A.SecondaryButton(card, ids[i] + "VolumeDown", "–", () => menu.VolumeDown(which), 28f);
            down.Rect().Place(Anchor.TopRight, new Vector2(-400, y), new Vector2(52, 52));
            var track = UIFactory.CreateImage(card, ids[i] + "VolumeTrack", new Color(1, 1, 1, 0.08f), 7f);
            track.RaycastTarget = false;
            // Measured from the card's right edge, the track spans 384 to 184, 16 clear of the
            // buttons on either side. Its offset of 19 centres 14 units in the row's 52.
            track.Rect().Place(Anchor.TopRight, new Vector2(-184, y + 19), new Vector2(200, 14));
            var fill = UIFactory.CreateImage(track, "Fill", P.Accent, 7f);
            fill.RaycastTarget = false;
            fill.FillMethod = FillMethod.Horizontal;
            var up = A.SecondaryButton(card, ids[i] + "VolumeUp", "+", () => menu.VolumeUp(which), 28f);
            up.Rect().Place(Anchor.TopRight, new Vector2(-116, y), new Vector2(52, 52));
            var pct = UIFactory.CreateText(card, ids[i] + "VolumeText", "100%", 20f, TextAlign.MiddleRight);
            pct.Rect().Place(Anchor.TopRight, new Vector2(-40, y), new Vector2(66, 52));
            // Stored by index, so the controller's collections must already have room for three
            // entries when this runs.
            menu.VolumeBars[i] = fill;
            menu.VolumeTexts[i] = pct;
        }

        var privacy = A.SecondaryButton(card, "AdPrivacyButton", "PRIVACY & ADS", menu.AdPreferences, 20f);
        privacy.Rect().Place(Anchor.BottomLeft, new Vector2(44, -34), new Vector2(250, 60), new Vector2(0, 1));
        var done = A.PrimaryButton(card, "SettingsDoneButton", "DONE", menu.Settings, 26f);
        done.Rect().Place(Anchor.BottomRight, new Vector2(-44, -34), new Vector2(200, 60), new Vector2(1, 1));
        // Focus opens on DONE. The lambda wraps the call because the scope's back handler returns
        // a bool.
        UIFactory.AddFocusScope(panel, done, () => { menu.Settings(); return true; });
        return panel.GameObject;
    }

    /// <summary>
    /// The label is 52 high like the controls of its row, so text aligned to the middle lines up
    /// with them when both get the same y.
    /// </summary>
    private static void RowLabel(Component card, string name, string text, float y)
    {
        var label = UIFactory.CreateText(card, name, text, 21f, TextAlign.MiddleLeft);
        label.Bold = true;
        label.LetterSpacing = 2f;
        label.Rect().Place(Anchor.TopLeft, new Vector2(44, y), new Vector2(300, 52));
    }

    /// <summary>One option of a choice: the chosen one cannot be pressed and shows in the accent colour.</summary>
    private static Button Choice(Component card, string name, string label, Action onClick, Vector2 at, float width)
    {
        // The image is white and the state's tint gives the colour: slate to choose, amber once chosen.
        var b = UIFactory.CreateButton(card, name, label, onClick, Color.White, 22f);
        b.Rect().Place(Anchor.TopRight, at, new Vector2(width, 52));
        var img = b.GetComponent<Image>()!;
        img.CornerRadius = 14f;
        img.OutlineColor = new Color(1, 1, 1, 0.14f);
        img.OutlineWidth = 2f;
        b.NormalColor = A.Slate;
        b.HoveredColor = Color.Lerp(A.Slate, Color.White, 0.15f);
        b.PressedColor = Color.Lerp(A.Slate, P.Accent, 0.5f);
        // Being chosen is expressed by making the button non-interactable, so this tint is the
        // highlight. The controller has to keep exactly one of a pair disabled, or the pair shows
        // no choice or two.
        b.DisabledColor = P.Accent;
        A.Label(b).LetterSpacing = 2f;
        return b;
    }

    // ---- quit ----

    private static GameObject BuildQuitDialog(RectTransform root, MainMenuController menu)
    {
        var dialog = A.DimLayer(root, "QuitDialog");
        var card = A.CardPanel(dialog, "QuitCard");
        card.Rect().Place(Anchor.Center, Vector2.Zero, new Vector2(560, 280));
        var title = UIFactory.CreateText(card, "QuitTitle", "Quit the game?", 40f);
        title.Bold = true;
        title.Rect().Place(Anchor.Top, new Vector2(0, 40), new Vector2(500, 56), new Vector2(0.5f, 0f));
        var body = UIFactory.CreateText(card, "QuitBody", "Your progress is saved.", 22f);
        body.Color = P.MutedText;
        body.Rect().Place(Anchor.Top, new Vector2(0, 102), new Vector2(500, 32), new Vector2(0.5f, 0f));
        var quit = A.SecondaryButton(card, "QuitConfirmButton", "QUIT", menu.ConfirmQuit, 24f);
        quit.Rect().Place(Anchor.BottomLeft, new Vector2(44, -40), new Vector2(220, 64), new Vector2(0, 1));
        var stay = A.PrimaryButton(card, "QuitCancelButton", "STAY", menu.CancelQuit, 26f);
        stay.Rect().Place(Anchor.BottomRight, new Vector2(-44, -40), new Vector2(220, 64), new Vector2(1, 1));
        // Focus opens on STAY and the back key cancels, so leaving the game takes a deliberate
        // move to QUIT.
        UIFactory.AddFocusScope(dialog, stay, () => { menu.CancelQuit(); return true; });
        // No tween hides this dialog, so it must start switched off or it would lie over the menu
        // as soon as the root is activated.
        dialog.GameObject.SetActive(false);
        return dialog.GameObject;
    }
}
