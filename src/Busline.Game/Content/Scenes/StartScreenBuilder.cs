/*
 * Builds the menu in one pass and then leaves it to a component that reacts to clicks. Build
 * creates the StartScreen component before the widgets, because the button callbacks capture it,
 * fills its BusCards and TimeButtons arrays along the way, and hands it the DriveChoice last. From
 * then on each pick writes to that DriveChoice and calls Refresh, which repaints the highlights
 * from it. Drive asks for an ad and loads the gameplay scene, which calls DriveChoice.For itself
 * to learn what to build.
 */
using System.Numerics;
using Busline.Game.Ads;
using Busline.Game.Content.Lighting;
using Busline.Game.Content.Vehicles;
using Busline.Platform.Core;
using Busline.Platform.Rendering;
using Busline.Platform.UI;
using P = Busline.Platform.UI.UIFactory.Palette;

namespace Busline.Game.Content.Scenes;

/// <summary>
/// Scene 0: the start screen. The player picks one of the three buses and the time of day and drives off;
/// the ad manager is made here and lives for the run, and the drive starts behind the loading interstitial.
/// </summary>
public static class StartScreenBuilder
{
    public const string DriveButton = "DriveButton";
    public const int LoadingPlacement = 2;

    /// <summary>
    /// Order matters: Refresh compares a button's index here with the numeric value of TimeOfDay,
    /// so entry i must be the member whose value is i. The label also names the widget, as in
    /// "dayButton".
    /// </summary>
    private static readonly (TimeOfDay Time, string Label)[] Times =
    [
        (TimeOfDay.Day, "DAY"), (TimeOfDay.Dusk, "DUSK"), (TimeOfDay.Night, "NIGHT"),
    ];

    public static void Build(Engine engine)
    {
        // The free drive switches to 1280 x 720 when it loads, so the menu sets its own size on
        // each visit.
        engine.Screen.SetResolution(1024, 576, false);
        // Set outright, so a scale left by the scene before does not carry over into the menu.
        engine.Time.TimeScale = 1f;
        var choice = DriveChoice.For(engine);

        // The ad manager survives loads; a copy made by a later visit removes itself.
        var ads = engine.CreateObject("AdsManager");
        ads.AddComponent<AdsManager>().Configure(new AdSettings());
        var screen = engine.CreateObject("StartScreen").AddComponent<StartScreen>();

        var canvas = UIFactory.CreateCanvas(engine, "MenuCanvas");
        // Made ahead of the other widgets so that they lie on top of it.
        Backdrop(canvas);

        var title = UIFactory.CreateText(canvas, "Title", "BUSLINE", 112f, TextAlign.MiddleLeft);
        title.Rect().Place(Anchor.TopLeft, new Vector2(84, 56), new Vector2(700, 124));
        title.Bold = true;
        title.LetterSpacing = 4f;
        title.ShadowOffset = new Vector2(0, 6);
        title.ShadowColor = new Color(0, 0, 0, 0.45f);
        var bar = UIFactory.CreateImage(canvas, "TitleBar", P.Accent, 4f);
        bar.Rect().Place(Anchor.TopLeft, new Vector2(90, 184), new Vector2(120, 8));
        var subtitle = UIFactory.CreateText(canvas, "Subtitle", "Drive the city. Pick your bus and the hour.", 28f, TextAlign.MiddleLeft);
        subtitle.Color = P.MutedText;
        subtitle.Rect().Place(Anchor.TopLeft, new Vector2(90, 200), new Vector2(760, 44));

        // Coins, top right, from the save.
        var coins = UIFactory.CreatePanel(canvas, "CoinsPill");
        coins.CornerRadius = 28f;
        coins.Rect().Place(Anchor.TopRight, new Vector2(-40, 36), new Vector2(190, 56));
        var coinIcon = UIFactory.CreateImage(coins, "CoinIcon", P.Accent);
        coinIcon.Ellipse = true;
        coinIcon.OutlineColor = P.AccentDark;
        coinIcon.OutlineWidth = 4f;
        coinIcon.Rect().Place(Anchor.Left, new Vector2(12, 0), new Vector2(36, 36), new Vector2(0, 0.5f));
        // Read once, here, so the figure stays as it was when the menu was built. The invariant
        // culture groups digits alike on every machine: 12500 shows as "12,500", and an empty save
        // shows 0.
        var coinText = UIFactory.CreateText(coins, "CoinsText", engine.Save.GetInt("EarnedCoins", 0).ToString("N0", System.Globalization.CultureInfo.InvariantCulture), 28f, TextAlign.MiddleRight);
        // The left inset of 56 clears the icon, which ends at 12 + 36 = 48.
        coinText.Rect().Stretch(56, 0, 22, 0);

        // Bus cards.
        Caption(canvas, "BusCaption", "BUS", new Vector2(90, 268));
        // Slots follow catalog order, and Refresh lights slot i when the chosen number is i + 1,
        // so the catalog's Number values must run 1, 2, 3 in that order.
        screen.BusCards = new Image[BusCatalog.All.Count];
        for (int i = 0; i < BusCatalog.All.Count; i++)
        {
            var design = BusCatalog.All[i];
            // A fresh local for each pass; a callback capturing i would see the loop's final value
            // instead.
            int number = design.Number;
            var card = UIFactory.CreateButton(canvas, $"Bus{number}Button", "", () => screen.PickBus(number), P.Panel, 22f);
            card.Rect().Place(Anchor.TopLeft, new Vector2(90 + i * 300, 304), new Vector2(280, 170));
            var img = card.GetComponent<Image>()!;
            img.OutlineWidth = 4f;
            screen.BusCards[i] = img;
            var swatch = UIFactory.CreateImage(card, "Swatch", design.Body, 8f);
            // Lets a click on the swatch reach the card's button beneath it.
            swatch.RaycastTarget = false;
            // Width shows the bus's length to scale: 18 m fills the 240 units between the card's
            // 20-unit margins, and 12 m gives 160.
            swatch.Rect().Place(Anchor.TopLeft, new Vector2(20, 22), new Vector2(240 * design.Length / 18f, 34));
            var stripe = UIFactory.CreateImage(swatch, "Stripe", design.Stripe, 2f);
            stripe.RaycastTarget = false;
            // Anchored by fractions, so the stripe spans whatever width the swatch gets and takes
            // 16% of its height, about 5 of 34 units.
            stripe.Rect().SetAnchors(new Vector2(0, 0.62f), new Vector2(1, 0.78f));
            var name = UIFactory.CreateText(card, "Name", design.Name.ToUpperInvariant(), 24f, TextAlign.UpperLeft);
            name.Bold = true;
            name.Rect().Stretch(20, 72, 16, 0);
            // Mass is divided by 1000 to give tonnes, with a decimal only when needed: 11500 reads
            // 11.5 and 12000 reads 12.
            var facts = UIFactory.CreateText(card, "Facts", $"{design.Length:0} m  ·  {design.TopSpeedKmh:0} km/h  ·  {design.Mass / 1000f:0.#} t", 19f, TextAlign.UpperLeft);
            facts.Color = P.MutedText;
            facts.Rect().Stretch(20, 108, 16, 0);
        }

        // Time of day.
        Caption(canvas, "TimeCaption", "TIME OF DAY", new Vector2(90, 500));
        screen.TimeButtons = new Image[Times.Length];
        for (int i = 0; i < Times.Length; i++)
        {
            var t = Times[i].Time;
            var b = UIFactory.CreateButton(canvas, $"{Times[i].Label.ToLowerInvariant()}Button", Times[i].Label, () => screen.PickTime(t), P.Panel, 22f);
            b.Rect().Place(Anchor.TopLeft, new Vector2(90 + i * 150, 536), new Vector2(136, 56));
            var img = b.GetComponent<Image>()!;
            img.OutlineWidth = 3f;
            screen.TimeButtons[i] = img;
        }

        var drive = UIFactory.CreateButton(canvas, DriveButton, "DRIVE", screen.Drive, P.Accent, 34f);
        drive.Rect().Place(Anchor.TopLeft, new Vector2(850, 520), new Vector2(320, 86));
        // The label is found by its child name, so renaming that child would make this line throw.
        var driveLabel = drive.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        driveLabel.Color = new Color(0.12f, 0.1f, 0.06f);
        driveLabel.Bold = true;
        driveLabel.LetterSpacing = 3f;

        var keys = UIFactory.CreateText(canvas, "KeysHint", "W A S D drive  ·  Space handbrake  ·  T time of day  ·  F1 all controls", 18f);
        keys.Color = P.MutedText;
        keys.Rect().Place(Anchor.Bottom, new Vector2(0, -84), new Vector2(1100, 28), new Vector2(0.5f, 1f));

        // Refresh does nothing while Choice is null and walks both arrays, so it has to come after
        // all three are set.
        screen.Choice = choice;
        screen.Refresh();
    }

    private static Text Caption(Canvas canvas, string name, string text, Vector2 at)
    {
        var c = UIFactory.CreateText(canvas, name, text, 18f, TextAlign.MiddleLeft);
        c.Color = P.Accent;
        c.Bold = true;
        c.LetterSpacing = 3f;
        c.Rect().Place(Anchor.TopLeft, at, new Vector2(400, 28));
        return c;
    }

    private static void Backdrop(Canvas canvas)
    {
        var bg = UIFactory.CreateImage(canvas, "Background", Color.FromHex("16233A"));
        bg.RaycastTarget = false;
        var glow = UIFactory.CreateImage(canvas, "Glow", Color.FromHex("2F80ED").WithAlpha(0.14f));
        glow.Ellipse = true;
        glow.RaycastTarget = false;
        // Pinned by its own top right corner and pushed 220 right and 380 up, so only the lower
        // left part of the circle shows.
        glow.Rect().Place(Anchor.TopRight, new Vector2(220, -380), new Vector2(1000, 1000), new Vector2(1, 0));
        var road = UIFactory.CreateImage(canvas, "Road", Color.FromHex("22262E"));
        road.RaycastTarget = false;
        road.Rect().SetAnchors(new Vector2(0, 0.9f), new Vector2(1, 1));
        for (int i = 0; i < 12; i++)
        {
            var dash = UIFactory.CreateImage(road, "Lane" + i, P.Accent.WithAlpha(0.5f), 3f);
            dash.RaycastTarget = false;
            // Twelve dashes at i / 11 run from 0 to 1; being centred on their points, the first
            // and last hang half over the edges.
            dash.Rect().Place(new Vector2(i / 11f, 0.25f), Vector2.Zero, new Vector2(70, 6), new Vector2(0.5f, 0.5f));
        }
    }
}

/// <summary>Keeps the start screen's picks and starts the drive.</summary>
public sealed class StartScreen : Component
{
    /// <summary>
    /// Null until Build assigns it; until then picks and Refresh are ignored.
    /// </summary>
    public DriveChoice? Choice { get; set; }
    public Image[] BusCards { get; set; } = [];
    public Image[] TimeButtons { get; set; } = [];
    public bool Leaving { get; private set; }

    protected override void Start()
    {
        // Once per run: the networks start with the player's stored answer on personalised ads.
        var ads = AdsManager.Instance;
        // The static interstitial outlives this component, so finding one means the networks were
        // started on an earlier visit. A missing answer reads as 0 and counts as no consent.
        if (ads != null && AdsManager.interstitial == null) ads.Initialize(Engine.Save.GetInt("setConsent", 0) == 1);
    }

    public void PickBus(int number)
    {
        if (Choice == null) return;
        Choice.Bus = number;
        Engine.Save.SetInt(DriveChoice.SelectedBusKey, Choice.Bus);
        Refresh();
    }

    /// <summary>
    /// Changes only the DriveChoice; unlike the bus, the time is not written to the save here.
    /// </summary>
    public void PickTime(TimeOfDay time)
    {
        if (Choice == null) return;
        Choice.Time = time;
        Refresh();
    }

    /// <summary>Asks for the loading interstitial (it shows over the city as it loads) and goes.</summary>
    public void Drive()
    {
        // A second click while the scene loads would ask for another ad and another load.
        if (Leaving) return;
        Leaving = true;
        // Without a manager the ad is skipped and the drive still starts.
        AdsManager.Instance?.ShowInterstitial(StartScreenBuilder.LoadingPlacement);
        Engine.Scenes.LoadScene(SceneTable.Gameplay);
    }

    public void Refresh()
    {
        if (Choice == null) return;
        for (int i = 0; i < BusCards.Length; i++)
            Highlight(BusCards[i], i + 1 == Choice.Bus);
        for (int i = 0; i < TimeButtons.Length; i++)
            Highlight(TimeButtons[i], (int)Choice.Time == i);
    }

    /// <summary>
    /// Sets both colours in either state, so a card that loses the pick returns to its plain look.
    /// </summary>
    private static void Highlight(Image img, bool on)
    {
        img.OutlineColor = on ? P.Accent : new Color(1, 1, 1, 0.08f);
        img.Color = on ? new Color(0.12f, 0.16f, 0.24f, 0.95f) : P.Panel;
    }
}
