/*
 * Builds two demo scenes in code: a menu and a driving display with a small 3D world behind it.
 * Register hands the builders to the engine, PLAY loads scene 1, and the pause panel's MAIN MENU
 * loads scene 0. Each builder creates the canvas first, adds widgets from back to front, and ends
 * with FadeIn so that the cover lies on top. The small components at the end animate the widgets
 * each frame; the builders set their properties right after adding them.
 */
using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Input;
using Busline.Platform.Rendering;
using Busline.Platform.UI;
using PColor = Busline.Platform.Rendering.Color;
using P = Busline.Platform.UI.UIFactory.Palette;

namespace Busline.Desktop.Host;

/// <summary>
/// Stand-in scenes the host starts with until the game's own scenes are registered: a front end (scene 0)
/// and a driving display (scene 1) that show every kind of UI widget at work. Both are registered here only.
/// </summary>
internal static class DevScenes
{
    /// <summary>
    /// The indexes matter: the buttons load scenes by the numbers 0 and 1.
    /// </summary>
    public static void Register(Engine engine)
    {
        engine.Scenes.Register(0, "Front end (demo)", BuildFrontEnd);
        engine.Scenes.Register(1, "Driving display (demo)", BuildDriving);
    }

    // ---- scene 0 ----

    private static void BuildFrontEnd(Engine e)
    {
        e.Screen.SetResolution(1024, 576, false);
        // The menu can be reached from a paused drive, where TimeScale is 0, so normal speed is
        // set again here.
        e.Time.TimeScale = 1f;
        var canvas = UIFactory.CreateCanvas(e, "MenuCanvas");

        Backdrop(canvas);

        var title = UIFactory.CreateText(canvas, "Title", "BUSLINE", 120f, TextAlign.MiddleLeft);
        // Offsets run right and down from the anchor, so the title takes y 70 to 200, the bar 204
        // to 212, and the subtitle starts at 222. Negative values move in from the right or bottom
        // edge.
        title.Rect().Place(Anchor.TopLeft, new Vector2(84, 70), new Vector2(700, 130));
        title.ShadowOffset = new Vector2(0, 6);
        title.ShadowColor = new PColor(0, 0, 0, 0.45f);
        title.LetterSpacing = 4f;
        title.Bold = true;
        var accentBar = UIFactory.CreateImage(canvas, "TitleBar", P.Accent, 4f);
        accentBar.Rect().Place(Anchor.TopLeft, new Vector2(90, 204), new Vector2(120, 8));
        var subtitle = UIFactory.CreateText(canvas, "Subtitle", "Drive the city. Pick up everyone on time.", 28f, TextAlign.MiddleLeft);
        subtitle.Rect().Place(Anchor.TopLeft, new Vector2(90, 222), new Vector2(700, 44));
        subtitle.Color = P.MutedText;

        var play = MenuButton(canvas, "PlayButton", "PLAY", 300, P.Accent, new PColor(0.12f, 0.1f, 0.06f));
        play.OnClick.AddListener(() => e.Scenes.LoadScene(1));
        // Gets its click handler further down, once the settings panel it opens exists.
        var settingsButton = MenuButton(canvas, "SettingsButton", "SETTINGS", 390, P.Button, P.ButtonText);
        var shop = MenuButton(canvas, "ShopButton", "BUS SHOP  ·  SOON", 480, P.Button, P.ButtonText);
        shop.Interactable = false;

        // Coins, top right.
        var coins = UIFactory.CreatePanel(canvas, "CoinsPill");
        coins.Rect().Place(Anchor.TopRight, new Vector2(-40, 36), new Vector2(190, 56));
        coins.CornerRadius = 28f;
        var coinIcon = UIFactory.CreateImage(coins, "CoinIcon", P.Accent);
        coinIcon.Ellipse = true;
        coinIcon.OutlineColor = P.AccentDark;
        coinIcon.OutlineWidth = 4f;
        coinIcon.Rect().Place(Anchor.Left, new Vector2(12, 0), new Vector2(36, 36), new Vector2(0, 0.5f));
        var coinText = UIFactory.CreateText(coins, "CoinsText", "1,250", 28f, TextAlign.MiddleRight);
        // The margins are left, top, right, bottom. The 56 on the left clears the coin icon, which
        // ends at 12 + 36 = 48.
        coinText.Rect().Stretch(56, 0, 22, 0);

        // Daily reward card with an animated radial gauge.
        var card = UIFactory.CreatePanel(canvas, "RewardCard");
        card.Rect().Place(Anchor.Right, new Vector2(-90, 40), new Vector2(360, 380), new Vector2(1, 0.5f));
        var cardTitle = UIFactory.CreateText(card, "RewardTitle", "Next free ride", 30f);
        cardTitle.Rect().Place(Anchor.Top, new Vector2(0, 26), new Vector2(320, 40));
        var fill = UIFactory.CreateGauge(card, "RewardGauge", FillMethod.Radial360, new PColor(1, 1, 1, 0.08f), P.Good);
        // CreateGauge returns the fill image, and the background is its parent. It is fetched here
        // because both need the ellipse shape, and placing the background moves the whole gauge.
        var gaugeBg = fill.GameObject.Transform.Parent!.GameObject.GetComponent<Image>()!;
        gaugeBg.Ellipse = true;
        fill.Ellipse = true;
        gaugeBg.Rect().Place(Anchor.Center, new Vector2(0, 10), new Vector2(200, 200));
        // Covers the middle of the disc so that a ring shows: 200 across outside and 160 inside
        // leaves a band 20 wide. The percentage is created after it and so lies on top.
        var hole = UIFactory.CreateImage(gaugeBg, "GaugeHole", new PColor(0.09f, 0.11f, 0.16f, 1f));
        hole.Ellipse = true;
        hole.RaycastTarget = false;
        hole.Rect().Place(Anchor.Center, Vector2.Zero, new Vector2(160, 160));
        var percent = UIFactory.CreateText(gaugeBg, "GaugePercent", "0%", 44f);
        var gauge = fill.GameObject.AddComponent<DemoGauge>();
        gauge.Label = percent;
        gauge.Period = 8f;
        // Starts the sweep at 55 percent. With a period of 8 seconds the first wrap to zero comes
        // when unscaled time reaches 0.45 × 8 = 3.6 seconds.
        gauge.Phase = 0.55f;
        var cardHint = UIFactory.CreateText(card, "RewardHint", "Complete levels to fill the meter.", 20f);
        cardHint.Rect().Place(Anchor.Bottom, new Vector2(0, -24), new Vector2(300, 50));
        cardHint.Color = P.MutedText;
        cardHint.Wrap = true;

        // Settings pop-up (a panel tween) over a dimmed screen.
        var settings = ModalPanel(canvas, "SettingsPanel", "Settings", new Vector2(520, 340));
        var low = UIFactory.CreateButton(settings.Card, "LowQualityButton", "LOW", null, P.Button);
        low.Rect().Place(Anchor.Center, new Vector2(-110, 10), new Vector2(190, 70));
        var high = UIFactory.CreateButton(settings.Card, "HighQualityButton", "HIGH", null, P.Button);
        high.Rect().Place(Anchor.Center, new Vector2(110, 10), new Vector2(190, 70));
        high.Interactable = false;   // the current choice cannot be pressed again
        // The two handlers keep exactly one button enabled, the one for the choice not in force.
        // They change only the buttons, not a graphics setting.
        low.OnClick.AddListener(() => { low.Interactable = false; high.Interactable = true; });
        high.OnClick.AddListener(() => { high.Interactable = false; low.Interactable = true; });
        // DONE and SETTINGS share the same toggle: whichever is pressed flips the panel between
        // shown and hidden.
        var done = UIFactory.CreateButton(settings.Card, "SettingsDoneButton", "DONE", settings.Tween.OpenClose, P.Good);
        done.Rect().Place(Anchor.Bottom, new Vector2(0, -30), new Vector2(220, 64));
        settingsButton.OnClick.AddListener(settings.Tween.OpenClose);

        FadeIn(canvas);
    }

    /// <summary>
    /// Paints the scenery behind the menu. It has to be called before the other widgets are made so
    /// that they lie over it, and its images ignore the pointer.
    /// </summary>
    private static void Backdrop(Canvas canvas)
    {
        var bg = UIFactory.CreateImage(canvas, "Background", PColor.FromHex("16233A"));
        bg.RaycastTarget = false;
        var glow = UIFactory.CreateImage(canvas, "Glow", PColor.FromHex("2F80ED").WithAlpha(0.16f));
        glow.Ellipse = true;
        glow.RaycastTarget = false;
        glow.Rect().Place(Anchor.TopRight, new Vector2(220, -380), new Vector2(1000, 1000), new Vector2(1, 0));
        var glow2 = UIFactory.CreateImage(canvas, "Glow2", PColor.FromHex("2F80ED").WithAlpha(0.1f));
        glow2.Ellipse = true;
        glow2.RaycastTarget = false;
        glow2.Rect().Place(Anchor.BottomLeft, new Vector2(-260, 300), new Vector2(800, 800), new Vector2(0, 1));

        var road = UIFactory.CreateImage(canvas, "Road", PColor.FromHex("22262E"));
        road.RaycastTarget = false;
        // Anchors are fractions of the parent, so the road fills the lowest 14 percent of the
        // canvas at any size. The kerb below uses the top tenth of the road in the same way.
        road.Rect().SetAnchors(new Vector2(0, 0.86f), new Vector2(1, 1));
        var kerb = UIFactory.CreateImage(road, "Kerb", PColor.FromHex("3A4250"));
        kerb.RaycastTarget = false;
        kerb.Rect().SetAnchors(new Vector2(0, 0), new Vector2(1, 0.1f));
        for (int i = 0; i < 12; i++)
        {
            var dash = UIFactory.CreateImage(road, "Lane" + i, P.Accent.WithAlpha(0.85f), 3f);
            dash.RaycastTarget = false;
            // i / 11 spreads the twelve dashes evenly from the left edge (0) to the right edge
            // (1).
            dash.Rect().Place(new Vector2(i / 11f, 0.58f), Vector2.Zero, new Vector2(70, 8), new Vector2(0.5f, 0.5f));
        }
    }

    /// <summary>
    /// Makes one button of the menu column. Callers pass y in steps of 90, which with a height of
    /// 72 leaves a gap of 18. No click handler is passed on, so the caller adds one to OnClick
    /// where it is wanted.
    /// </summary>
    private static Button MenuButton(Canvas canvas, string name, string label, float y, PColor color, PColor textColor)
    {
        var b = UIFactory.CreateButton(canvas, name, label, null, color, 30f);
        b.Rect().Place(Anchor.TopLeft, new Vector2(90, y), new Vector2(380, 72));
        // Relies on the factory naming the button's text child "Label"; under another name this
        // line would throw.
        var t = b.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        t.Color = textColor;
        t.LetterSpacing = 2f;
        return b;
    }

    /// <summary>
    /// Builds a dimmer over the whole parent with a card in its middle, each with a tween of its
    /// own. Callers toggle just the returned tween and the card follows. Toggling the card's tween
    /// directly would not last, since the follower puts it back in step.
    /// </summary>
    private static (PanelTween Tween, Panel Card) ModalPanel(Component parent, string name, string title, Vector2 size)
    {
        var root = UIFactory.CreateImage(parent, name, new PColor(0.02f, 0.03f, 0.06f, 0.6f));   // blocks clicks below
        var tween = root.GameObject.AddComponent<PanelTween>();
        tween.Kind = PanelTweenKind.Fade;
        tween.Duration = 0.25f;
        var card = UIFactory.CreatePanel(root, name + "Card");
        card.Color = P.Panel.WithAlpha(0.97f);
        card.Rect().Place(Anchor.Center, Vector2.Zero, size);
        var pop = card.GameObject.AddComponent<PanelTween>();
        pop.Kind = PanelTweenKind.Scale;
        pop.Duration = 0.3f;
        var stripe = UIFactory.CreateImage(card, "Stripe", P.Accent, 3f);
        stripe.Rect().Place(Anchor.Top, new Vector2(0, 86), new Vector2(64, 6), new Vector2(0.5f, 0));
        var t = UIFactory.CreateText(card, "Title", title, 40f);
        t.Bold = true;
        // Leaves 20 units free on both sides of the title: a card 520 wide gets a title 480 wide.
        t.Rect().Place(Anchor.Top, new Vector2(0, 28), new Vector2(size.X - 40, 56), new Vector2(0.5f, 0));
        // The card pops as the dimmer fades.
        var sync = root.GameObject.AddComponent<TweenFollower>();
        sync.Leader = tween;
        sync.Follower = pop;
        return (tween, card);
    }

    /// <summary>
    /// Lays an opaque cover over the canvas and lets it fade away. It must be the last thing added,
    /// or later widgets would show above it.
    /// </summary>
    private static void FadeIn(Canvas canvas)
    {
        var fade = UIFactory.CreateImage(canvas, "FadePanel", PColor.FromHex("0A0E16"));
        var tween = fade.GameObject.AddComponent<PanelTween>();
        tween.Duration = 0.6f;
        // The cover begins shown because DemoStartToggle toggles it just once; starting hidden,
        // that one toggle would bring the cover up instead of clearing it.
        tween.StartShown = true;
        fade.GameObject.AddComponent<DemoStartToggle>().Tween = tween;
    }

    // ---- scene 1 ----

    private static void BuildDriving(Engine e)
    {
        e.Screen.SetResolution(1280, 720, true);
        // RESTART reloads this scene while the pause still holds TimeScale at 0, so the builder
        // has to set it back.
        e.Time.TimeScale = 1f;
        var canvas = UIFactory.CreateCanvas(e, "HudCanvas");

        // Built before the display because the minimap widget needs the render target it returns.
        var minimapTarget = BuildDemoWorld(e);

        // Parent of the whole driving display, so that a pause can hide it with one SetActive
        // call.
        var inGame = UIFactory.CreateRect(canvas, "InGame");

        // Level card, top left.
        var info = UIFactory.CreatePanel(inGame, "LevelCard");
        info.Rect().Place(Anchor.TopLeft, new Vector2(24, 24), new Vector2(420, 120));
        var level = UIFactory.CreateText(info, "LevelText", "LEVEL 3", 22f, TextAlign.UpperLeft);
        level.Color = P.Accent;
        level.Bold = true;
        level.LetterSpacing = 2f;
        level.Rect().Stretch(24, 18, 24, 0);
        var hint = UIFactory.CreateText(info, "HintText", "Pick up the passengers waiting at Market Street.", 24f, TextAlign.UpperLeft);
        hint.Wrap = true;
        hint.Rect().Stretch(24, 50, 24, 12);

        // Timer pill with a radial clock.
        var timer = UIFactory.CreatePanel(inGame, "TimerPill");
        timer.CornerRadius = 30f;
        timer.Rect().Place(Anchor.Top, new Vector2(0, 24), new Vector2(200, 60), new Vector2(0.5f, 0));
        var clock = UIFactory.CreateGauge(timer, "TimerClock", FillMethod.Radial360, new PColor(1, 1, 1, 0.15f), P.Accent);
        var clockBg = clock.GameObject.Transform.Parent!.GameObject.GetComponent<Image>()!;
        clockBg.Ellipse = true;
        clock.Ellipse = true;
        // Together with Reverse below, the clock empties as time passes: 7.5 seconds into a
        // 30-second period it is three quarters full. The text beside it is fixed and not tied to
        // the clock.
        clock.FillClockwise = false;
        clockBg.Rect().Place(Anchor.Left, new Vector2(14, 0), new Vector2(36, 36), new Vector2(0, 0.5f));
        var clockGauge = clock.GameObject.AddComponent<DemoGauge>();
        clockGauge.Period = 30f;
        clockGauge.Reverse = true;
        var timerText = UIFactory.CreateText(timer, "TimerText", "01:30", 30f, TextAlign.MiddleRight);
        timerText.Bold = true;
        timerText.Rect().Stretch(60, 0, 26, 0);

        // Pause button and minimap, top right.
        var pause = UIFactory.CreateButton(inGame, "PauseButton", "", null, new PColor(0.08f, 0.1f, 0.14f, 0.85f));
        pause.Rect().Place(Anchor.TopRight, new Vector2(-24, 24), new Vector2(64, 64));
        pause.GetComponent<Image>()!.CornerRadius = 32f;
        for (int i = 0; i < 2; i++)
        {
            var bar = UIFactory.CreateImage(pause, "Bar" + i, PColor.White, 2f);
            // The bars lie on the button and must not catch the pointer, or a press on them would
            // miss it.
            bar.RaycastTarget = false;
            bar.Rect().Place(Anchor.Center, new Vector2(i == 0 ? -8 : 8, 0), new Vector2(8, 26));
        }
        // Starts 104 from the right edge to clear the pause button, which takes up 24 + 64 = 88.
        var map = UIFactory.CreateRect(inGame, "Minimap").Place(Anchor.TopRight, new Vector2(-104, 24), new Vector2(200, 200));
        var mapImage = map.GameObject.AddComponent<RawImage>();
        mapImage.Texture = minimapTarget;
        mapImage.OutlineColor = new PColor(1, 1, 1, 0.5f);
        mapImage.OutlineWidth = 3f;
        mapImage.CornerRadius = 12f;
        var mapLabel = UIFactory.CreateText(map, "MinimapLabel", "MAP", 18f, TextAlign.LowerCenter);
        mapLabel.Color = P.MutedText;
        mapLabel.Rect().Stretch(0, 0, 0, 10);
        // The dot can stay fixed in the middle because the minimap camera hangs straight above the
        // bus, both at x = -2, z = 6.
        var you = UIFactory.CreateImage(map, "MinimapBus", P.Accent);
        you.Ellipse = true;
        you.Rect().Place(Anchor.Center, Vector2.Zero, new Vector2(16, 16));

        // Stop gauge, lower centre.
        var stop = UIFactory.CreatePanel(inGame, "StopGauge");
        stop.Rect().Place(Anchor.Bottom, new Vector2(0, -40), new Vector2(340, 92), new Vector2(0.5f, 1));
        stop.CornerRadius = 46f;
        var stopFill = UIFactory.CreateGauge(stop, "StopFiller", FillMethod.Radial360, new PColor(1, 1, 1, 0.12f), P.Good);
        var stopBg = stopFill.GameObject.Transform.Parent!.GameObject.GetComponent<Image>()!;
        stopBg.Ellipse = true;
        stopFill.Ellipse = true;
        stopBg.Rect().Place(Anchor.Left, new Vector2(14, 0), new Vector2(64, 64), new Vector2(0, 0.5f));
        // Uses the panel's colour at full opacity, so the disc looks like a ring: 64 outside and
        // 46 inside leaves a band 9 wide.
        var stopHole = UIFactory.CreateImage(stopBg, "Hole", P.Panel.WithAlpha(1f));
        stopHole.Ellipse = true;
        stopHole.Rect().Place(Anchor.Center, Vector2.Zero, new Vector2(46, 46));
        var stopPct = UIFactory.CreateText(stopBg, "StopPercent", "0%", 16f);
        var stopGauge = stopFill.GameObject.AddComponent<DemoGauge>();
        stopGauge.Period = 4f;
        stopGauge.Label = stopPct;
        var stopText = UIFactory.CreateText(stop, "StopText", "Hold still at the stop", 24f, TextAlign.MiddleLeft);
        // The left margin of 94 clears the gauge, which ends at 14 + 64 = 78.
        stopText.Rect().Stretch(94, 0, 20, 0);

        // Steering: the wheel, or left/right buttons, swapped by a small button.
        var steering = UIFactory.CreateSteeringWheel(inGame, "SteeringWheel");
        steering.Rect().Place(Anchor.BottomLeft, new Vector2(40, -36), new Vector2(250, 250));
        var leftRight = UIFactory.CreateRect(inGame, "LeftRightControls");
        var left = UIFactory.CreateHoldButton(leftRight, "LeftButton", "◀", InputState.Horizontal, -1f);
        left.Rect().Place(Anchor.BottomLeft, new Vector2(40, -50), new Vector2(120, 120));
        var right = UIFactory.CreateHoldButton(leftRight, "RightButton", "▶", InputState.Horizontal, 1f);
        right.Rect().Place(Anchor.BottomLeft, new Vector2(190, -50), new Vector2(120, 120));
        // The wheel is the starting choice; the swap button depends on exactly one of the two
        // being active.
        leftRight.GameObject.SetActive(false);
        var swap = UIFactory.CreateButton(inGame, "SwitchControlsButton", "SWAP", null, new PColor(0.08f, 0.1f, 0.14f, 0.85f), 16f);
        swap.Rect().Place(Anchor.BottomLeft, new Vector2(300, -40), new Vector2(72, 40));
        swap.OnClick.AddListener(() =>
        {
            // Read before either object changes, since both new states come from it. If the wheel
            // is on, it goes off and the buttons come on; the next press does the reverse.
            bool wheel = steering.GameObject.ActiveSelf;
            steering.GameObject.SetActive(!wheel);
            leftRight.GameObject.SetActive(wheel);
        });

        // Pedals and buttons, bottom right.
        var gas = UIFactory.CreateHoldButton(inGame, "GasPedal", "", InputState.Vertical, 1f, PColor.FromHex("3C4350"));
        gas.Rect().Place(Anchor.BottomRight, new Vector2(-40, -36), new Vector2(96, 170));
        Pedal(gas, "GAS");
        // Shares the Vertical axis with the gas pedal but pushes it the other way, so one number
        // carries both. The handbrake has an axis of its own.
        var brake = UIFactory.CreateHoldButton(inGame, "BrakePedal", "", InputState.Vertical, -1f, PColor.FromHex("3C4350"));
        brake.Rect().Place(Anchor.BottomRight, new Vector2(-156, -36), new Vector2(120, 120));
        Pedal(brake, "BRAKE");
        var horn = UIFactory.CreateButton(inGame, "HornButton", "HORN", null, P.Button, 18f);
        horn.Rect().Place(Anchor.BottomRight, new Vector2(-300, -36), new Vector2(84, 84));
        horn.GetComponent<Image>()!.CornerRadius = 42f;
        var handbrake = UIFactory.CreateHoldButton(inGame, "HandbrakeButton", "", InputState.Handbrake, 1f, P.Bad.WithAlpha(0.85f));
        handbrake.Rect().Place(Anchor.BottomRight, new Vector2(-156, -172), new Vector2(120, 48));
        handbrake.GetComponent<Image>()!.CornerRadius = 14f;
        // The button was created with an empty label, so this smaller text with its own spacing
        // takes its place.
        var hbLabel = UIFactory.CreateText(handbrake, "Label", "HANDBRAKE", 16f);
        hbLabel.LetterSpacing = 1f;
        var camera = UIFactory.CreateButton(inGame, "CameraButton", "CAMERA", null, new PColor(0.08f, 0.1f, 0.14f, 0.85f), 16f);
        camera.Rect().Place(Anchor.BottomRight, new Vector2(-300, -136), new Vector2(84, 44));
        camera.Interactable = false;   // one camera only in the demo

        // Axis readout: shows what the controls and keys are doing.
        var readout = UIFactory.CreatePanel(inGame, "AxisReadout");
        readout.Rect().Place(Anchor.Top, new Vector2(0, 100), new Vector2(260, 60), new Vector2(0.5f, 0));
        readout.CornerRadius = 12f;
        // Only the steering bar is given the wheel, so it can show the wheel's own value while it
        // is held; the DRIVE bar reads its axis alone.
        AxisBar(readout, "SteerBar", "STEER", -12, InputState.Horizontal, steering);
        AxisBar(readout, "ThrottleBar", "DRIVE", 12, InputState.Vertical, null);

        // Pause panel over everything, in real time while the game stands still.
        var pausePanel = ModalPanel(canvas, "PausePanel", "Paused", new Vector2(460, 380));
        // The one way in and out of a pause, shared by the button, RESUME and the key, so the
        // display, the panel and the game speed change together.
        void SetPaused(bool paused)
        {
            // OpenClose is a toggle, so a second request for the same state would undo the first.
            // This check makes repeated calls harmless.
            if (pausePanel.Tween.IsShown == paused) return;
            inGame.GameObject.SetActive(!paused);
            pausePanel.Tween.OpenClose();
            e.Time.TimeScale = paused ? 0f : 1f;
        }
        pause.OnClick.AddListener(() => SetPaused(true));
        var resume = UIFactory.CreateButton(pausePanel.Card, "ResumeButton", "RESUME", () => SetPaused(false), P.Good);
        // The three buttons start at 120, 200 and 280 and are 64 high, so the last ends at 344
        // inside the card's 380.
        resume.Rect().Place(Anchor.Top, new Vector2(0, 120), new Vector2(300, 64), new Vector2(0.5f, 0));
        var restart = UIFactory.CreateButton(pausePanel.Card, "RestartButton", "RESTART", () => e.Scenes.ReloadScene(), P.Button);
        restart.Rect().Place(Anchor.Top, new Vector2(0, 200), new Vector2(300, 64), new Vector2(0.5f, 0));
        var menu = UIFactory.CreateButton(pausePanel.Card, "MenuButton", "MAIN MENU", () => e.Scenes.LoadScene(0), P.Button);
        menu.Rect().Place(Anchor.Top, new Vector2(0, 280), new Vector2(300, 64), new Vector2(0.5f, 0));
        // Sits on the canvas, which stays active, and not on inGame, which a pause switches off;
        // the same key must be able to end the pause.
        canvas.GameObject.AddComponent<DemoPauseKey>().Toggle = () => SetPaused(!pausePanel.Tween.IsShown);

        FadeIn(canvas);
    }

    /// <summary>A few streets' worth of ground, road, buildings and a bus, a chase view of it and a minimap camera.</summary>
    private static RenderTarget BuildDemoWorld(Engine e)
    {
        var sky = e.GetOrCreate(RenderSettings.Create);
        sky.ApplyDusk();

        // Places one mesh in the world. Positions are centres, so a cube stands on the ground when
        // its y is half its height.
        void Block(string name, Mesh mesh, Vector3 position, Vector3 scale, Material material, float yaw = 0f)
        {
            var go = e.CreateObject(name);
            go.Transform.LocalPosition = position;
            go.Transform.LocalScale = scale;
            go.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = material;
            // Nothing in this world moves, the bus included.
            r.IsStatic = true;
        }

        var grass = new Material("Grass", PColor.FromHex("6E8F5A"), TextureNames.Grass) { TextureScale = new Vector2(20, 20) };
        var road = new Material("Road", PColor.White, TextureNames.RoadLanes) { TextureScale = new Vector2(1, 12) };
        var walk = new Material("Sidewalk", PColor.FromHex("B8B4AC"), TextureNames.Sidewalk) { TextureScale = new Vector2(1, 24) };
        var facades = new[]
        {
            new Material("Facade", PColor.FromHex("E8D8C0"), TextureNames.Facade),
            new Material("Brick", PColor.White, TextureNames.FacadeBrick),
            new Material("Glass", PColor.FromHex("C8DCEC"), TextureNames.FacadeGlass),
        };
        var busPaint = new Material("BusPaint", P.Accent);
        var glass = new Material("BusGlass", PColor.FromHex("23303E")) { Emission = new PColor(0.05f, 0.07f, 0.1f) };

        Block("Ground", PrimitiveMeshes.Plane, Vector3.Zero, new Vector3(40, 1, 40), grass);
        // Its top lies at 0.02, just above the ground plane at 0, so the two surfaces do not
        // flicker through each other.
        Block("Road", PrimitiveMeshes.Cube, new Vector3(0, 0.01f, 0), new Vector3(8, 0.02f, 400), road);
        // Each sidewalk is 4 wide and centred 6 from the middle, so it runs from 4 to 8 and meets
        // the edge of the 8-wide road.
        Block("SidewalkL", PrimitiveMeshes.Cube, new Vector3(-6, 0.08f, 0), new Vector3(4, 0.16f, 400), walk);
        Block("SidewalkR", PrimitiveMeshes.Cube, new Vector3(6, 0.08f, 0), new Vector3(4, 0.16f, 400), walk);
        for (int i = 0; i < 14; i++)
        {
            float z = -40 + i * 14f;
            // Varies the heights without random numbers, so the street is the same on each load.
            // For i = 1 the left building is 9 + 2 × 4 = 17 high and the right 8 + 3 × 5 = 23. The
            // left side stays within 9 to 25, the right within 8 to 23.
            float hL = 9 + (i * 7 % 5) * 4, hR = 8 + (i * 3 % 4) * 5;
            Block("BuildingL" + i, PrimitiveMeshes.Cube, new Vector3(-14, hL / 2, z), new Vector3(10, hL, 11), facades[i % 3]);
            // Shifted by 5 along the street and by one facade, so the two buildings of a pair
            // neither line up nor share a material.
            Block("BuildingR" + i, PrimitiveMeshes.Cube, new Vector3(14, hR / 2, z + 5), new Vector3(10, hR, 11), facades[(i + 1) % 3]);
        }
        Block("BusBody", PrimitiveMeshes.Cube, new Vector3(-2, 1.75f, 6), new Vector3(2.5f, 2.9f, 11), busPaint);
        // Slightly wider and longer than the body, so the glass band stands out by 0.02 on each
        // side instead of being hidden inside the paint.
        Block("BusWindows", PrimitiveMeshes.Cube, new Vector3(-2, 2.4f, 6), new Vector3(2.54f, 1.0f, 11.04f), glass);

        var cam = e.CreateObject("Main Camera");
        // Behind and above the bus, whose rear is at z = 0.5, looking forward along the street.
        cam.Transform.LocalPosition = new Vector3(-2, 6, -9);
        cam.Transform.LookAt(new Vector3(-2, 2, 10));
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 55f;
        c.Far = 400f;

        var target = new RenderTarget(256, 256, "Minimap");
        var mm = e.CreateObject("Minimap Camera");
        mm.Transform.LocalPosition = new Vector3(-2, 80, 6);
        // A pitch of 90 degrees points the camera straight down.
        mm.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var mc = mm.AddComponent<Camera>();
        mc.Orthographic = true;
        mc.OrthographicSize = 40f;
        // Sends this camera's picture to the texture that the minimap widget shows, not to the
        // window.
        mc.TargetTexture = target;
        mc.Depth = -1;
        return target;
    }

    /// <summary>
    /// Gives a hold button the look of a pedal, with its name at the foot. The buttons passed in
    /// were made with empty labels, so the text added here is the only one.
    /// </summary>
    private static void Pedal(HoldButton pedal, string label)
    {
        var img = pedal.GetComponent<Image>()!;
        img.CornerRadius = 18f;
        img.TextureName = Desktop.UI.UIRenderer.PedalTexture;
        img.OutlineColor = new PColor(1, 1, 1, 0.35f);
        img.ShadowOffset = new Vector2(0, 5);
        var t = UIFactory.CreateText(pedal, "Label", label, 16f, TextAlign.LowerCenter);
        t.Color = P.MutedText;
        t.Rect().Stretch(0, 0, 0, 8);
    }

    /// <summary>
    /// Builds a label and a track of two halves that meet at the middle. The left half fills from
    /// its right end and the right half from its left, so both grow outwards from the centre. A
    /// value of 0.5 fills half of the right side, a quarter of the whole track.
    /// </summary>
    private static void AxisBar(Component parent, string name, string label, float y, string axis, SteeringWheel? wheel)
    {
        var row = UIFactory.CreateRect(parent, name).Place(Anchor.Center, new Vector2(0, y), new Vector2(230, 18));
        var text = UIFactory.CreateText(row, "Label", label, 14f, TextAlign.MiddleLeft);
        text.Color = P.MutedText;
        text.Rect().Place(Anchor.Left, Vector2.Zero, new Vector2(60, 18), new Vector2(0, 0.5f));
        var track = UIFactory.CreateImage(row, "Track", new PColor(1, 1, 1, 0.1f), 4f);
        // The left margin of 64 clears the label, which is 60 wide.
        track.Rect().Stretch(64, 5, 0, 5);
        var neg = UIFactory.CreateImage(track, "Negative", P.Accent, 4f);
        neg.Rect().SetAnchors(new Vector2(0, 0), new Vector2(0.5f, 1));
        neg.FillMethod = FillMethod.Horizontal;
        neg.FillOrigin = FillOrigin.Right;
        var pos = UIFactory.CreateImage(track, "Positive", P.Accent, 4f);
        pos.Rect().SetAnchors(new Vector2(0.5f, 0), new Vector2(1, 1));
        pos.FillMethod = FillMethod.Horizontal;
        var bar = row.GameObject.AddComponent<DemoAxisBar>();
        bar.Axis = axis;
        bar.Wheel = wheel;
        bar.Negative = neg;
        bar.Positive = pos;
    }
}

/// <summary>Sweeps an image's fill in real time (a demo of gauges).</summary>
internal sealed class DemoGauge : Component
{
    /// <summary>
    /// Made once so that Update creates no new string each frame. There are 101 entries because a
    /// full gauge uses index 100.
    /// </summary>
    private static readonly string[] Percents = Enumerable.Range(0, 101).Select(i => $"{i}%").ToArray();
    private Image? _image;

    /// <summary>
    /// Seconds for one full sweep. It must not be zero, since Update divides by it.
    /// </summary>
    public float Period { get; set; } = 5f;
    /// <summary>
    /// Head start as a fraction of a sweep, not in seconds.
    /// </summary>
    public float Phase { get; set; }
    public bool Reverse { get; set; }
    public Text? Label { get; set; }

    protected override void Awake() => _image = GetComponent<Image>();

    protected override void Update()
    {
        if (_image == null) return;
        // Keeps the fraction of the current sweep: at 5 seconds with a period of 4 and no phase,
        // 1.25 becomes 0.25 and the label reads 25%. Unscaled time keeps gauges moving while
        // TimeScale is 0, and the sum stays in double until the end so long runs keep their
        // precision.
        float t = (float)((Time.UnscaledTimeAsDouble / Period + Phase) % 1.0);
        _image.FillAmount = Reverse ? 1f - t : t;
        if (Label != null) Label.Value = Percents[(int)(_image.FillAmount * 100f)];
    }
}

/// <summary>Shows an input axis (or the wheel) as a bar growing left or right from the middle.</summary>
internal sealed class DemoAxisBar : Component
{
    public string Axis { get; set; } = InputState.Horizontal;
    /// <summary>
    /// Optional; without a wheel the bar shows the input axis alone.
    /// </summary>
    public SteeringWheel? Wheel { get; set; }
    public Image? Negative { get; set; }
    public Image? Positive { get; set; }

    protected override void Update()
    {
        // A wheel being held takes priority; once it is let go, the bar returns to the axis, which
        // also shows the keys.
        float v = Wheel is { IsHeld: true } w ? w.Value : Engine.Input.GetAxis(Axis);
        // The two halves get opposite signs, so at most one is above zero: for v = -0.4 the left
        // half gets 0.4 and the right -0.4.
        if (Negative != null) Negative.FillAmount = -v;
        if (Positive != null) Positive.FillAmount = v;
    }
}

/// <summary>Toggles a panel tween once when the scene first runs (the fade that reveals the screen).</summary>
internal sealed class DemoStartToggle : Component
{
    public PanelTween? Tween { get; set; }

    /// <summary>
    /// Start runs once, after FadeIn has assigned Tween, so the cover is toggled a single time.
    /// </summary>
    protected override void Start() => Tween?.OpenClose();
}

/// <summary>The pause key (Esc, P, pad Start) toggles pause.</summary>
internal sealed class DemoPauseKey : Component
{
    /// <summary>
    /// Set by the scene that adds the component, which leaves the meaning of a pause to that scene;
    /// with nothing set, the key does nothing.
    /// </summary>
    public Action? Toggle { get; set; }

    protected override void Update()
    {
        // Reacts to the press and not to the key being held, which would flip the pause on each
        // frame.
        if (Engine.Input.GetButtonDown(InputMapper.Pause)) Toggle?.Invoke();
    }
}

/// <summary>Keeps a second panel tween in the state of the first (a card that pops as its dimmer fades).</summary>
internal sealed class TweenFollower : Component
{
    public PanelTween? Leader { get; set; }
    public PanelTween? Follower { get; set; }

    protected override void Update()
    {
        // Compares states each frame and toggles only on a difference, so it does not matter which
        // button or key changed the leader. It needs IsShown to give the new state as soon as
        // OpenClose is called; otherwise the next frame would toggle again.
        if (Leader != null && Follower != null && Follower.IsShown != Leader.IsShown) Follower.OpenClose();
    }
}
