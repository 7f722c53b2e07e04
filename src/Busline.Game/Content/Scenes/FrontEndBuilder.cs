/*
 * Assembles the front end from separate canvases stacked by sort order, and joins their
 * controllers by reference. Build is the entry: it creates each part in turn, passes the showroom
 * to the menu and the menu to the splash, and connects the consent screen to both at the end. The
 * remaining methods each build one part, fill in the fields of its component and return it.
 * BuildLoadingOverlay and AddSounds serve the menu and are called while its root is being put
 * together.
 */
using System.Numerics;
using Busline.Game.Ads;
using Busline.Game.Content.Sounds;
using Busline.Game.Frontend;
using Busline.Platform.Audio;
using Busline.Platform.Core;
using Busline.Platform.Rendering;
using Busline.Platform.UI;
using P = Busline.Platform.UI.UIFactory.Palette;
using A = Busline.Game.Content.Scenes.FrontEndArt;

namespace Busline.Game.Content.Scenes;

/// <summary>
/// Scene 0, the front end: the splash, the consent question, and the menu with its level selection, bus showroom,
/// settings and loading screen. The ad manager is made here and lives for the run. Creation order is the order the
/// components wake in: the ad manager, the showroom, the menu (inactive until the splash hands over), the splash,
/// then the consent screen, which stops game time while its question is open.
/// </summary>
public static partial class FrontEndBuilder
{
    /// <summary>
    /// These two name the splash's background image and the consent dialog's dim layer. They are
    /// public constants, so a lookup by name can share the string with the builder.
    /// </summary>
    public const string SplashName = "Splash";
    public const string ConsentDialogName = "ConsentDialog";

    /// <summary>
    /// Canvases with a higher number are drawn in front: the splash covers the menu, and the
    /// consent question covers both. A new canvas has to take a number that keeps this order.
    /// </summary>
    public const int MenuSortOrder = 0;
    public const int SplashSortOrder = 100;
    public const int ConsentSortOrder = 200;

    public static void Build(Engine engine)
    {
        // Runs before any object is made, so everything below is built with the stored settings
        // already applied to the engine.
        GameSettings.ApplyStored(engine);
        var ads = engine.CreateObject("AdsManager");
        ads.AddComponent<AdsManager>().Configure(new AdSettings());

        // Comes before the menu because BuildMenu takes the showroom as an argument.
        var showroom = BuildShowroom(engine);
        var menuCanvas = UIFactory.CreateCanvas(engine, "MenuCanvas", MenuSortOrder);
        var menu = BuildMenu(engine, menuCanvas, showroom);
        var splash = BuildSplash(engine, menu);
        var consent = BuildConsent(engine);
        // The consent screen is created last, so the splash and the menu get their references only
        // here. Any code of theirs that runs while it is being built would find Consent unset.
        splash.Consent = consent;
        menu.Consent = consent;
    }

    // ---- splash ----

    private static loading BuildSplash(Engine engine, MainMenuController menu)
    {
        var canvas = UIFactory.CreateCanvas(engine, "SplashCanvas", SplashSortOrder);
        var bg = UIFactory.CreateImage(canvas, SplashName, A.Deep);
        // This component runs the splash. It sits on the background image, the parent of
        // everything the splash shows.
        var splash = bg.GameObject.AddComponent<loading>();

        // Bus, road, logo and tagline share one group, while the disclaimer hangs directly on the
        // background and is handed over separately, so the two can be shown independently.
        var contents = UIFactory.CreateRect(bg, "SplashContents");
        var bus = A.BusArt(contents, "SplashBus", Color.FromHex("DB2921"), Color.FromHex("FAD933"), 300f);
        bus.Rect().Place(Anchor.Center, new Vector2(0, -150), new Vector2(300, 92));
        var road = UIFactory.CreateImage(contents, "SplashRoad", Color.FromHex("2C3447"), 3f);
        road.RaycastTarget = false;
        road.Rect().Place(Anchor.Center, new Vector2(0, -98), new Vector2(520, 6));
        var logo = UIFactory.CreateText(contents, "SplashLogo", "BUSLINE", 132f);
        logo.Bold = true;
        logo.LetterSpacing = 10f;
        logo.ShadowOffset = new Vector2(0, 8);
        logo.ShadowColor = new Color(0, 0, 0, 0.5f);
        logo.Rect().Place(Anchor.Center, new Vector2(0, 6), new Vector2(1000, 150));
        var bar = UIFactory.CreateImage(contents, "SplashBar", P.Accent, 4f);
        bar.RaycastTarget = false;
        bar.Rect().Place(Anchor.Center, new Vector2(0, 92), new Vector2(140, 8));
        var tagline = UIFactory.CreateText(contents, "SplashTagline", "Pick up. Drop off. Keep the city moving.", 30f);
        tagline.Color = P.MutedText;
        tagline.Rect().Place(Anchor.Center, new Vector2(0, 140), new Vector2(1000, 44));

        var disclaimer = UIFactory.CreateText(bg, "Disclaimer",
            "Busline is a game. On real roads, keep to the traffic rules, look out for people on foot and never use a phone at the wheel.",
            19f);
        disclaimer.Color = P.MutedText.WithAlpha(0.85f);
        // The text is far longer than 900 units at size 19, so it needs wrapping; the box is 56
        // high to take more than one line.
        disclaimer.Wrap = true;
        disclaimer.Rect().Place(Anchor.Bottom, new Vector2(0, -64), new Vector2(900, 56), new Vector2(0.5f, 1f));

        // Created after the contents and the disclaimer so that it lies over them. It is not a
        // raycast target, so it never blocks the pointer, whether black or clear.
        var fade = UIFactory.CreateImage(bg, "SplashFade", Color.Black);
        fade.RaycastTarget = false;
        var tween = fade.GameObject.AddComponent<PanelTween>();
        tween.Kind = PanelTweenKind.Fade;
        tween.Duration = 0.5f;
        // Starts fully black, so the splash is first seen by fading in from it.
        tween.StartShown = true;

        // The menu's root, which BuildMenu left switched off; the splash needs this reference to
        // bring the menu up.
        splash.Mainmenu = menu.GameObject;
        splash.fadePanel = fade.GameObject;
        splash.disclaimer = disclaimer.GameObject;
        return splash;
    }

    // ---- consent ----

    private static ConsentScript BuildConsent(Engine engine)
    {
        var canvas = UIFactory.CreateCanvas(engine, "ConsentCanvas", ConsentSortOrder);
        // The script sits on the parent of the dialog, not on the dialog itself, so switching the
        // dialog off leaves the script's own object active and able to open it again.
        var consent = UIFactory.CreateRect(canvas, "Consent").GameObject.AddComponent<ConsentScript>();
        consent.PrivacyPolicy = GameLinks.PrivacyPolicy;

        var dialog = A.DimLayer(consent, ConsentDialogName);
        var card = A.CardPanel(dialog, "ConsentCard");
        card.Rect().Place(Anchor.Center, Vector2.Zero, new Vector2(780, 470));
        var caption = A.Caption(card, "ConsentCaption", "BEFORE YOU PLAY");
        caption.Rect().Place(Anchor.TopLeft, new Vector2(48, 40), new Vector2(600, 26));
        var title = UIFactory.CreateText(card, "ConsentTitle", "Ads that suit you?", 44f, TextAlign.MiddleLeft);
        title.Bold = true;
        title.Rect().Place(Anchor.TopLeft, new Vector2(46, 70), new Vector2(690, 60));
        var body = UIFactory.CreateText(card, "ConsentBody",
            "Busline is free and shows ads. With your permission, our ad partners may use data about how you use this " +
            "device to pick ads you are more likely to enjoy. Without it you still see ads, just less personal ones. " +
            "You can change your answer in Settings at any time.",
            22f, TextAlign.UpperLeft);
        body.Color = P.MutedText;
        body.Wrap = true;
        body.Rect().Place(Anchor.TopLeft, new Vector2(48, 146), new Vector2(684, 150));

        // Both answers look alike: neither is the one to press without reading.
        var yes = A.SecondaryButton(card, "ConsentYesButton", "YES, PERSONALISE", consent.Yes, 24f);
        yes.Rect().Place(Anchor.BottomLeft, new Vector2(48, -96), new Vector2(330, 68), new Vector2(0, 1));
        var no = A.SecondaryButton(card, "ConsentNoButton", "NO, THANKS", consent.No, 24f);
        no.Rect().Place(Anchor.BottomRight, new Vector2(-48, -96), new Vector2(330, 68), new Vector2(1, 1));
        // A third way out beside Yes and No, bound to its own method and drawn as a plain link so
        // that it stands back from the two answers.
        var later = A.LinkButton(card, "ConsentDeclineButton", "Ask me next time", consent.Decline, 19f);
        later.Rect().Place(Anchor.BottomLeft, new Vector2(36, -30), new Vector2(176, 40), new Vector2(0, 1));
        // The link is created only when there is an address to open. The component still gets the
        // address above, even if it is empty.
        if (GameLinks.PrivacyPolicy.Length > 0)
        {
            var privacy = A.LinkButton(card, "ConsentPrivacyButton", "Privacy policy", consent.openPrivacyPolicy, 19f);
            privacy.Rect().Place(Anchor.BottomRight, new Vector2(-36, -30), new Vector2(150, 40), new Vector2(1, 1));
        }
        // Nothing is focused until the player moves the focus, so a stray Enter can never answer; the first key
        // lands on No. Back means Decline.
        UIFactory.AddFocusScope(dialog, no, consent.Back, focusOnOpen: false);
        consent.dialog = dialog.GameObject;
        // Shown or hidden by the consent screen's first run, from the stored answer.
        dialog.GameObject.SetActive(ConsentScript.showConsent(engine));
        return consent;
    }

    // ---- the loading screen a level starts behind ----

    private static GameObject BuildLoadingOverlay(Component parent, MainMenuController menu)
    {
        // Covers the menu with a full image that, unlike the decorations on it, stays a raycast
        // target. BuildMenu creates it after the three main panels, so it lies over them.
        var root = UIFactory.CreateImage(parent, "LoadingOverlay", A.Deep);

        var caption = A.Caption(root, "LoadingCaption", "GET READY", 22f, TextAlign.MiddleCenter);
        caption.Rect().Place(Anchor.Center, new Vector2(0, -190), new Vector2(600, 30));
        var level = UIFactory.CreateText(root, "LoadingLevelText", "LEVEL 1", 88f);
        level.Bold = true;
        level.LetterSpacing = 6f;
        level.ShadowOffset = new Vector2(0, 6);
        level.Rect().Place(Anchor.Center, new Vector2(0, -110), new Vector2(900, 110));
        var bus = UIFactory.CreateText(root, "LoadingBusText", "City Bus", 28f);
        bus.Color = P.MutedText;
        bus.Rect().Place(Anchor.Center, new Vector2(0, -36), new Vector2(900, 40));

        // Progress: a road that fills, with a little bus driving along it.
        var track = UIFactory.CreateImage(root, "LoadingTrack", new Color(1, 1, 1, 0.08f), 6f);
        track.RaycastTarget = false;
        // The fill and the bus are children of this track, so they keep to its 640 units wherever
        // it is placed.
        track.Rect().Place(Anchor.Center, new Vector2(0, 60), new Vector2(640, 12));
        var fill = UIFactory.CreateImage(track, "LoadingFill", P.Accent, 6f);
        fill.RaycastTarget = false;
        fill.FillMethod = FillMethod.Horizontal;
        // The road starts empty, matching the bus at its left end.
        fill.FillAmount = 0f;
        var runner = A.BusArt(track, "LoadingBus", Color.FromHex("DB2921"), Color.FromHex("FAD933"), 92f);
        // The pivot is the bus's centre, so at the start its middle is on the road's left end and
        // half its 92 units stick out to the left. The offset of -24 lifts it above the road.
        runner.Rect().Place(Anchor.Left, new Vector2(0, -24), new Vector2(92, 28), new Vector2(0.5f, 0.5f));
        // Sits on the overlay's root, which is switched off below, so it belongs to the overlay's
        // life and not to the menu's.
        var progress = root.GameObject.AddComponent<LoadingProgress>();
        progress.Fill = fill;
        progress.Runner = runner.Rect();
        progress.Seconds = 4f;

        // The hint card.
        var card = A.CardPanel(root, "HintCard");
        card.Rect().Place(Anchor.Bottom, new Vector2(0, -56), new Vector2(860, 124), new Vector2(0.5f, 1f));
        var tip = A.Caption(card, "HintCaption", "TIP", 18f);
        tip.Rect().Place(Anchor.TopLeft, new Vector2(34, 20), new Vector2(200, 24));
        // Needs at least one hint: an empty list would throw here, while the menu is being built.
        var hint = UIFactory.CreateText(card, "HintText", LoadingHints.All[0], 24f, TextAlign.UpperLeft);
        hint.Wrap = true;
        hint.ShrinkToFit = true;
        // Leaves 860 - 68 = 792 by 124 - 66 = 58 for the hint under its caption. Longer hints
        // first wrap and then shrink to stay inside.
        hint.Rect().Stretch(34, 50, 34, 16);
        var hints = root.GameObject.AddComponent<hintLoading>();
        // ToArray gives the component an array of its own, so changes to it do not reach the
        // shared list.
        hints.hints = LoadingHints.All.ToArray();
        hints.hint_text = hint.GameObject;
        hints.isLinear = false;
        // The first hint is a random one too; the rotation takes over 3 s later.
        hint.Value = hints.hints[Random.Shared.Next(hints.hints.Length)];

        progress.LevelText = level;
        progress.BusText = bus;
        progress.Menu = menu;
        // Switched off only after both components have their references, so they are complete when
        // the overlay is first shown.
        root.GameObject.SetActive(false);
        return root.GameObject;
    }

    /// <summary>The menu's sounds: the click on the controller's object, and the music on a source of its own.</summary>
    private static void AddSounds(Engine engine, GameObject menuObject)
    {
        // The engine keeps one sound bank: the first caller creates it and later callers get the
        // same one, so clips are not built twice.
        var bank = engine.GetOrCreate(_ => new SoundBank());
        var click = menuObject.AddComponent<AudioSource>();
        click.Clip = bank.ButtonClick;
        click.Volume = 0.8f;
        // A child object with its own source lets the music loop at its own volume and on the
        // music channel, while the click source keeps its settings. As a child of the menu's root
        // it is switched on and off with the menu.
        var musicObject = menuObject.CreateChild("MenuMusic");
        var music = musicObject.AddComponent<AudioSource>();
        music.Clip = bank.BackgroundMusic;
        music.Loop = true;
        music.Volume = 0.35f;
        music.Channel = AudioChannel.Music;
        music.PlayOnAwake = true;
    }
}
