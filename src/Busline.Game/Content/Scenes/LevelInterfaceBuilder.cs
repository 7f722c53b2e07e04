/*
 * Builds the level scene's widgets in code and hands them to the UIController that fills, shows
 * and hides them. Build creates the canvas, links the UI and game controllers to each other, then
 * runs one builder per panel. Each builder places its widgets, stores those that change later in
 * fields of the controller, and binds clicks to methods of the UI controller, the game controller
 * or the rating component. BuildDrivingControls depends on neither controller: it takes a parent
 * and two callbacks and returns the parts its caller must wire. The private helpers at the end
 * give the panels their shared look.
 */
using System.Numerics;
using Busline.Game.Frontend;
using Busline.Game.Level;
using Busline.Platform.Core;
using Busline.Platform.Input;
using Busline.Platform.Rendering;
using Busline.Platform.UI;
using Busline.Platform.Vehicles;
using P = Busline.Platform.UI.UIFactory.Palette;

namespace Busline.Game.Content.Scenes;

/// <summary>
/// The gameplay scene's interface, on one canvas, back to front: the driving display, the cinema bars, the brief, pause,
/// complete and failed panels, the rating prompt, the flash and the fade. Every field of the <see cref="UIController"/>
/// is set here; the buttons' names are what tests and scripted screenshots press.
/// </summary>
public static class LevelInterfaceBuilder
{
    public const string StartButton = "StartButton";
    public const string PauseButton = "PauseButton";
    public const string ResumeButton = "ResumeButton";
    public const string PauseRestartButton = "PauseRestartButton";
    public const string PauseMenuButton = "PauseMenuButton";
    public const string NextLevelButton = "NextLevelButton";
    public const string CompleteRestartButton = "CompleteRestartButton";
    public const string CompleteMenuButton = "CompleteMenuButton";
    public const string FailedRestartButton = "FailedRestartButton";
    public const string FailedMenuButton = "FailedMenuButton";
    public const string SwitchControlsButton = "SwitchControlsButton";
    public const string CameraButton = "CameraButton";
    /// <summary>
    /// Unlike its neighbours, this constant and StopCaption name text objects, not buttons.
    /// </summary>
    public const string CameraViewLabel = "CameraViewLabel";
    public const string StopCaption = "StopCaption";
    public const string RateNowButton = "RateNowButton";
    public const string RateLaterButton = "RateLaterButton";
    public const string RateCloseButton = "RateCloseButton";
    /// <summary>
    /// Takes the star count from 1, not an index: StarButton(3) gives "Star3Button". The invariant
    /// culture keeps the name independent of the player's locale.
    /// </summary>
    public static string StarButton(int stars) => "Star" + stars.ToString(System.Globalization.CultureInfo.InvariantCulture) + "Button";

    /// <summary>
    /// Translucent, so the level stays visible behind an open dialog.
    /// </summary>
    private static readonly Color Dim = new(0.02f, 0.03f, 0.06f, 0.62f);
    /// <summary>
    /// Fully opaque, which matters in the rating prompt: its thanks and store layers use this
    /// colour to hide the stars beneath them.
    /// </summary>
    private static readonly Color Card = new(0.08f, 0.1f, 0.15f, 1f);
    private static readonly Color Secondary = new(0.2f, 0.24f, 0.31f, 1f);
    private static readonly Color Dark = new(0.07f, 0.09f, 0.13f, 0.82f);

    public static UIController Build(Engine engine, GameController gc)
    {
        var canvas = UIFactory.CreateCanvas(engine, "LevelCanvas");
        var ui = canvas.GameObject.AddComponent<UIController>();
        // Each controller holds the other, so a click handled by the UI can reach the game and the
        // game can reach the panels.
        ui.gm = gc;
        gc.uic = ui;

        // The call order decides what covers what. The rating prompt has to come after the
        // complete panel it lies over, and the fade comes last so that it covers everything else
        // on the canvas.
        BuildInGame(canvas, ui, gc);
        BuildActionBars(canvas, ui);
        BuildBrief(canvas, ui);
        BuildPause(canvas, ui);
        BuildComplete(canvas, ui);
        BuildFailed(canvas, ui);
        BuildRatePrompt(canvas, ui, gc);
        ui.ActionFlash = FullScreen(canvas, "ActionFlash", new Color(1f, 1f, 1f, 0.85f), PanelTweenKind.Fade, shown: false, duration: 0.35f);
        // Starts shown, unlike the flash: the scene opens under black until this tween is told to
        // hide.
        ui.fadePanel = FullScreen(canvas, "FadePanel", Color.Black, PanelTweenKind.Fade, shown: true, duration: 0.5f);
        return ui;
    }

    // ---- the driving display ----

    private static void BuildInGame(Canvas canvas, UIController ui, GameController gc)
    {
        var inGame = UIFactory.CreateRect(canvas, "InGame");
        ui.InGame = inGame.GameObject;

        // The objective, top left.
        var card = UIFactory.CreatePanel(inGame, "ObjectiveCard");
        // Offsets run right and down from the anchor, so widgets held to a right or bottom edge
        // take negative ones.
        card.Rect().Place(Anchor.TopLeft, new Vector2(24, 24), new Vector2(470, 104));
        var label = UIFactory.CreateText(card, "LevelLabel", "LEVEL 1", 17f, TextAlign.UpperLeft);
        label.Color = P.Accent;
        label.Bold = true;
        label.LetterSpacing = 2f;
        label.Rect().Stretch(22, 14, 16, 0);
        ui.levelLabelText = label;
        // Shares the card's top row with the level label: one is aligned left and the other right,
        // so both can stretch over the full width.
        var next = UIFactory.CreateText(card, "NextStopCaption", "NEXT STOP", 15f, TextAlign.UpperRight);
        next.Color = P.MutedText;
        next.LetterSpacing = 2f;
        next.Rect().Stretch(22, 15, 20, 0);
        // Empty until the controller sets it. Wrapping and shrinking together keep a long hint
        // inside the card, below the caption row.
        var hint = UIFactory.CreateText(card, "HintText", "", 23f, TextAlign.UpperLeft);
        hint.Bold = true;
        hint.Wrap = true;
        hint.ShrinkToFit = true;
        hint.Rect().Stretch(22, 42, 18, 12);
        ui.hintText = hint;

        // The countdown, top centre: hidden until a level with one starts.
        var timerGo = UIFactory.CreateRect(inGame, "TimerText").GameObject;
        // The pill and the digits are components of one object, so switching that object on or off
        // through timerText affects both.
        var pill = timerGo.AddComponent<Image>();
        pill.Color = Dark;
        pill.CornerRadius = 30f;
        pill.RaycastTarget = false;
        var timer = timerGo.AddComponent<Text>();
        timer.Value = "00:00:00";
        timer.FontSize = 36f;
        timer.Bold = true;
        timer.Color = P.Text;
        timer.LetterSpacing = 2f;
        timer.Rect().Place(Anchor.Top, new Vector2(0, 24), new Vector2(230, 62), new Vector2(0.5f, 0));
        timerGo.SetActive(false);
        ui.timerText = timer;

        // Pause, top right, beside the map.
        var pause = UIFactory.CreateButton(inGame, PauseButton, "II", () => ui.GamePause(true), Dark, 26f);
        pause.Rect().Place(Anchor.TopRight, new Vector2(-24, 24), new Vector2(64, 64));
        // Half of the 64 unit side, which turns the square button into a circle; the camera button
        // does the same.
        pause.GetComponent<Image>()!.CornerRadius = 32f;

        // The camera views, beside pause; the name of a newly chosen view shows at the top for a moment.
        var camButton = UIFactory.CreateButton(inGame, CameraButton, "CAM", () => gc.CameraSwitch?.Next(), Dark, 17f);
        // Lies 76 units left of the pause button; as both are 64 wide, a gap of 12 remains.
        camButton.Rect().Place(Anchor.TopRight, new Vector2(-100, 24), new Vector2(64, 64));
        camButton.GetComponent<Image>()!.CornerRadius = 32f;
        var viewGo = UIFactory.CreateRect(inGame, CameraViewLabel).GameObject;
        var viewPill = viewGo.AddComponent<Image>();
        viewPill.Color = Dark;
        viewPill.CornerRadius = 22f;
        viewPill.RaycastTarget = false;
        var viewText = viewGo.AddComponent<Text>();
        viewText.FontSize = 20f;
        viewText.Bold = true;
        viewText.LetterSpacing = 2f;
        viewText.Color = P.Text;
        viewText.Rect().Place(Anchor.Top, new Vector2(0, 100), new Vector2(280, 44), new Vector2(0.5f, 0));
        // Here the switch is read just once, during the build, so it must already be set on the
        // game controller to receive its label.
        if (gc.CameraSwitch != null) gc.CameraSwitch.Label = viewText;

        var controls = BuildDrivingControls(inGame, ui.SwitchControls, gc.BusHorn);
        // The bus is known only when BusPlaced fires, so the dial gets its vehicle from the event;
        // placing another bus points the dial at the new one.
        gc.BusPlaced.AddListener(bus => controls.Speedometer.Vehicle = bus.vc);
        // Both steering variants are handed over as whole objects, so the controller can swap them
        // by switching one on and the other off.
        ui.steering = controls.Wheel;
        ui.leftrightControls = controls.LeftRight;
        // The driving display starts hidden; the reference kept in ui.InGame is the way to turn it
        // on.
        inGame.GameObject.SetActive(false);
    }

    /// <summary>What the driving controls are made of, for the scene to wire.</summary>
    public sealed record DrivingControls(Speedometer Speedometer, GameObject Wheel, GameObject LeftRight);

    /// <summary>
    /// The controls both driving scenes share: the speedometer (bottom centre), the steering wheel or the left and right
    /// buttons with the switch between them (bottom left), the pedals, handbrake and horn (bottom right).
    /// </summary>
    public static DrivingControls BuildDrivingControls(Component parent, Action onSwitch, Action onHorn)
    {
        // Speedometer: a three-quarter dial with the number in the middle.
        var dial = UIFactory.CreateGauge(parent, "Speedometer", FillMethod.Radial360, new Color(1, 1, 1, 0.12f), P.Accent);
        var dialBg = dial.GameObject.Transform.Parent!.GameObject.GetComponent<Image>()!;
        dialBg.Ellipse = true;
        dial.Ellipse = true;
        dial.FillOrigin = FillOrigin.Bottom;
        dial.FillAmount = 0f;
        dialBg.Rect().Place(Anchor.Bottom, new Vector2(0, -24), new Vector2(170, 170), new Vector2(0.5f, 1f));
        // A disc of 140 centred on the dial of 170 covers its middle and leaves a ring (170 - 140)
        // / 2 = 15 units wide. It is created after the dial and before the texts, so it hides the
        // first and not the second.
        var hole = UIFactory.CreateImage(dialBg, "DialFace", new Color(0.07f, 0.09f, 0.13f, 0.95f));
        hole.Ellipse = true;
        hole.RaycastTarget = false;
        hole.Rect().Place(Anchor.Center, Vector2.Zero, new Vector2(140, 140));
        var speed = UIFactory.CreateText(dialBg, "SpeedText", "0", 54f);
        speed.Bold = true;
        speed.Rect().Place(Anchor.Center, new Vector2(0, -8), new Vector2(140, 64));
        var unit = UIFactory.CreateText(dialBg, "SpeedUnit", "km/h", 18f);
        unit.Color = P.MutedText;
        unit.Rect().Place(Anchor.Center, new Vector2(0, 34), new Vector2(100, 24));
        // The vehicle is left unset here; whoever calls this method has to assign it through the
        // returned record.
        var meter = dialBg.GameObject.AddComponent<Speedometer>();
        meter.SpeedText = speed;
        meter.SpeedGauge = dial;

        // Steering: the wheel, or left and right buttons; a small button swaps them.
        var wheel = UIFactory.CreateSteeringWheel(parent, "SteeringWheel");
        // The wheel feeds an axis of its own, while the left and right buttons push the Horizontal
        // axis to -1 and 1.
        wheel.AxisName = BusInput.SteerWheelAxis;
        wheel.Rect().Place(Anchor.BottomLeft, new Vector2(40, -30), new Vector2(230, 230), new Vector2(0, 1));
        // A common parent for the two buttons, so that a caller can show or hide them as one.
        var leftRight = UIFactory.CreateRect(parent, "LeftRightControls");
        var left = UIFactory.CreateHoldButton(leftRight, "LeftButton", "<", InputState.Horizontal, -1f);
        left.Rect().Place(Anchor.BottomLeft, new Vector2(40, -44), new Vector2(120, 120), new Vector2(0, 1));
        var right = UIFactory.CreateHoldButton(leftRight, "RightButton", ">", InputState.Horizontal, 1f);
        right.Rect().Place(Anchor.BottomLeft, new Vector2(180, -44), new Vector2(120, 120), new Vector2(0, 1));
        // A child of the parent and not of either steering variant, so it stays in reach whichever
        // of them is hidden.
        var swap = UIFactory.CreateButton(parent, SwitchControlsButton, "SWAP", onSwitch, Dark, 16f);
        swap.Rect().Place(Anchor.BottomLeft, new Vector2(290, -34), new Vector2(76, 40), new Vector2(0, 1));

        // Gas and brake are the two ends of one axis: 1 for gas, -1 for brake.
        var gas = UIFactory.CreateHoldButton(parent, "GasPedal", "GAS", InputState.Vertical, 1f, new Color(0.2f, 0.24f, 0.3f, 0.85f));
        gas.Rect().Place(Anchor.BottomRight, new Vector2(-36, -30), new Vector2(100, 170), new Vector2(1, 1));
        gas.GetComponent<Image>()!.CornerRadius = 18f;
        var brake = UIFactory.CreateHoldButton(parent, "BrakePedal", "BRAKE", InputState.Vertical, -1f, new Color(0.2f, 0.24f, 0.3f, 0.85f));
        // Measured from the right edge, gas covers 36 to 136 and the brake 150 to 274, a gap of
        // 14; the horn begins at 290. Widening one pad means moving those to its left.
        brake.Rect().Place(Anchor.BottomRight, new Vector2(-150, -30), new Vector2(124, 116), new Vector2(1, 1));
        brake.GetComponent<Image>()!.CornerRadius = 18f;
        foreach (var pedal in new[] { gas, brake })
        {
            // Looks the text up by the child name "Label". The null-forgiving operators check
            // nothing, so a factory that names the child differently makes this line throw.
            var label = pedal.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
            label.FontSize = 20f;
            label.Bold = true;
        }
        // Created with an empty label, since the caption is added below at its own size of 15 to
        // suit the low pad.
        var handbrake = UIFactory.CreateHoldButton(parent, "HandbrakeButton", "", InputState.Handbrake, 1f, P.Bad.WithAlpha(0.85f));
        // The brake's top edge is 30 + 116 = 146 above the bottom, so starting at 158 leaves 12
        // between the two pads.
        handbrake.Rect().Place(Anchor.BottomRight, new Vector2(-150, -158), new Vector2(124, 46), new Vector2(1, 1));
        handbrake.GetComponent<Image>()!.CornerRadius = 14f;
        var hb = UIFactory.CreateText(handbrake, "Label", "HANDBRAKE", 15f);
        hb.Bold = true;
        var horn = UIFactory.CreateButton(parent, "HornButton", "HORN", onHorn, P.Button, 17f);
        horn.Rect().Place(Anchor.BottomRight, new Vector2(-290, -30), new Vector2(84, 84), new Vector2(1, 1));
        horn.GetComponent<Image>()!.CornerRadius = 42f;
        // Comes last because it needs the meter and the images of all three pads.
        var lights = dialBg.GameObject.AddComponent<PedalLights>();
        lights.Meter = meter;
        lights.Gas = gas.GetComponent<Image>();
        lights.Brake = brake.GetComponent<Image>();
        lights.Handbrake = handbrake.GetComponent<Image>();
        return new DrivingControls(meter, wheel.GameObject, leftRight.GameObject);
    }

    /// <summary>
    /// Makes two black strips, each 12 percent of the canvas height, that start hidden beyond their
    /// edges. The controller receives both tweens in one list, top bar first.
    /// </summary>
    private static void BuildActionBars(Canvas canvas, UIController ui)
    {
        foreach (var (name, top) in new[] { ("ActionBarTop", true), ("ActionBarBottom", false) })
        {
            var bar = UIFactory.CreateImage(canvas, name, Color.Black);
            bar.RaycastTarget = false;
            if (top) bar.Rect().SetAnchors(new Vector2(0, 0), new Vector2(1, 0.12f));
            else bar.Rect().SetAnchors(new Vector2(0, 0.88f), new Vector2(1, 1));
            // Each bar slides in from its own edge and stays opaque on the way, because fading is
            // turned off.
            var tween = bar.GameObject.AddComponent<PanelTween>();
            tween.Kind = top ? PanelTweenKind.SlideFromTop : PanelTweenKind.SlideFromBottom;
            tween.AlsoFade = false;
            tween.Duration = 0.6f;
            tween.StartShown = false;
            ui.ActionBars.Add(tween);
            // Just the bottom bar carries the caption. As a child of the bar it moves with it, and
            // it stays inactive until there is a stop to announce.
            if (top) continue;
            var caption = UIFactory.CreateText(bar, StopCaption, "", 22f);
            caption.Bold = true;
            caption.LetterSpacing = 2f;
            caption.Color = P.Text;
            caption.ShrinkToFit = true;
            caption.Rect().Stretch(40, 0, 40, 0);
            caption.GameObject.SetActive(false);
            ui.stopCaptionText = caption;
        }
    }

    // ---- panels ----

    private static void BuildBrief(Canvas canvas, UIController ui)
    {
        // The dim layer is what the controller shows and hides; the card inside it is the parent
        // for the content. The other dialogs split the pair in the same way.
        var (panel, card) = Dialog(canvas, "BriefPanel", new Vector2(680, 470));
        ui.BriefPanel = panel;
        var title = Title(card, "BriefTitle", "LEVEL 1", P.Accent);
        ui.briefTitleText = title;
        var subtitle = UIFactory.CreateText(card, "BriefSubtitle", "", 30f, TextAlign.MiddleLeft);
        subtitle.Bold = true;
        // Rows stack downwards on the 470 high card: title 32 to 90, subtitle 92 to 132, facts 134
        // to 162, brief 180 to 290, chips 304 to 350, start button 366 to 438. A taller row has to
        // push down those below it.
        subtitle.Rect().Place(Anchor.TopLeft, new Vector2(40, 92), new Vector2(600, 40));
        ui.briefSubtitleText = subtitle;
        var facts = UIFactory.CreateText(card, "BriefFacts", "", 19f, TextAlign.MiddleLeft);
        facts.Color = P.MutedText;
        facts.Rect().Place(Anchor.TopLeft, new Vector2(40, 134), new Vector2(600, 28));
        ui.briefFactsText = facts;
        var brief = UIFactory.CreateText(card, "BriefText", "", 22f, TextAlign.UpperLeft);
        brief.Wrap = true;
        // Level texts differ in length, so the font gives way and the box of 600 by 110 keeps its
        // size.
        brief.ShrinkToFit = true;
        brief.Rect().Place(Anchor.TopLeft, new Vector2(40, 180), new Vector2(600, 110));
        ui.levelBriefText = brief;
        ui.briefTimeText = Chip(card, "BriefTime", new Vector2(40, 304), P.Text);
        // The chips are 290 wide, so the first spans 40 to 330 and this one 350 to 640, leaving
        // the same margin of 40 on both sides of the 680 wide card.
        ui.briefRewardText = Chip(card, "BriefReward", new Vector2(350, 304), P.Accent);
        var start = AccentButton(card, StartButton, "START", ui.StartDriving);
        start.Rect().Place(Anchor.Bottom, new Vector2(0, -32), new Vector2(300, 72), new Vector2(0.5f, 1));
        // Back (Esc, pad B) on the brief leaves for the menu without starting.
        UIFactory.AddFocusScope(card, start, () =>
        {
            ui.GoToMM();
            return true;
        });
    }

    private static void BuildPause(Canvas canvas, UIController ui)
    {
        var (panel, card) = Dialog(canvas, "PausePanel", new Vector2(460, 420));
        ui.PausePanel = panel;
        var title = Title(card, "PauseTitle", "PAUSED", P.Text);
        title.Alignment = TextAlign.MiddleCenter;
        title.Rect().Place(Anchor.Top, new Vector2(0, 34), new Vector2(400, 56), new Vector2(0.5f, 0));
        // The same method as the pause button calls, with the opposite argument.
        var resume = AccentButton(card, ResumeButton, "RESUME", () => ui.GamePause(false));
        resume.Rect().Place(Anchor.Top, new Vector2(0, 124), new Vector2(340, 70), new Vector2(0.5f, 0));
        var restart = UIFactory.CreateButton(card, PauseRestartButton, "RESTART", ui.RestartLevel, Secondary, 24f);
        // The three buttons span 124 to 194, 212 to 276 and 294 to 358 from the top of the card,
        // with 18 between neighbours.
        restart.Rect().Place(Anchor.Top, new Vector2(0, 212), new Vector2(340, 64), new Vector2(0.5f, 0));
        var menu = UIFactory.CreateButton(card, PauseMenuButton, "MAIN MENU", ui.GoToMM, Secondary, 24f);
        menu.Rect().Place(Anchor.Top, new Vector2(0, 294), new Vector2(340, 64), new Vector2(0.5f, 0));
        // Back (Esc, pad B) on the pause screen resumes.
        UIFactory.AddFocusScope(card, resume, () =>
        {
            ui.GamePause(false);
            return true;
        });
    }

    private static void BuildComplete(Canvas canvas, UIController ui)
    {
        var (panel, card) = Dialog(canvas, "LevelCompletePanel", new Vector2(640, 440));
        ui.LevelComplete = panel;
        Ribbon(card, "CompleteRibbon", "LEVEL COMPLETE", P.Good);
        var coin = UIFactory.CreateImage(card, "CoinIcon", P.Accent);
        coin.Ellipse = true;
        coin.OutlineColor = P.AccentDark;
        coin.OutlineWidth = 6f;
        coin.RaycastTarget = false;
        // The ribbon takes the top 96 units of the card, so the content starts below that, here at
        // 122.
        coin.Rect().Place(Anchor.Top, new Vector2(0, 122), new Vector2(60, 60), new Vector2(0.5f, 0));
        var coinMark = UIFactory.CreateText(coin, "CoinMark", "★", 30f);
        coinMark.Color = P.AccentDark;
        var reward = UIFactory.CreateText(card, "RewardText", "0 COINS", 54f);
        reward.Bold = true;
        reward.Color = P.Accent;
        reward.Rect().Place(Anchor.Top, new Vector2(0, 186), new Vector2(560, 70), new Vector2(0.5f, 0));
        ui.levelRewardText = reward;
        var note = UIFactory.CreateText(card, "RewardNote", "added to your coins", 20f);
        note.Color = P.MutedText;
        note.Rect().Place(Anchor.Top, new Vector2(0, 254), new Vector2(560, 30), new Vector2(0.5f, 0));
        var row = UIFactory.CreateRect(card, "CompleteButtons");
        row.Place(Anchor.Bottom, new Vector2(0, -36), new Vector2(600, 68), new Vector2(0.5f, 1));
        // The three buttons below get sizes but all share the centre position; spreading them out
        // is left to this component. Their widths add up to 150 + 170 + 240 = 560, which leaves 40
        // of the row's 600 for gaps.
        row.GameObject.AddComponent<ButtonRow>();
        var menu = UIFactory.CreateButton(row, CompleteMenuButton, "MENU", ui.GoToMM, Secondary, 24f);
        menu.Rect().Place(Anchor.Center, Vector2.Zero, new Vector2(150, 68));
        var restart = UIFactory.CreateButton(row, CompleteRestartButton, "RESTART", ui.RestartLevel, Secondary, 24f);
        restart.Rect().Place(Anchor.Center, Vector2.Zero, new Vector2(170, 68));
        var next = AccentButton(row, NextLevelButton, "NEXT LEVEL", ui.NextLevel);
        next.Rect().Place(Anchor.Center, Vector2.Zero, new Vector2(240, 68));
        // The controller's field holds the object, while the constant of the same name in this
        // class holds its name. Keeping the object lets the controller hide the button.
        ui.NextLevelButton = next.GameObject;
        ui.CompleteRestartButton = restart;
        // Back (Esc, pad B) on an end panel leaves for the menu.
        UIFactory.AddFocusScope(panel.GetComponent<Image>()!, next, () =>
        {
            ui.GoToMM();
            return true;
        });
    }

    private static void BuildFailed(Canvas canvas, UIController ui)
    {
        var (panel, card) = Dialog(canvas, "LevelFailedPanel", new Vector2(600, 400));
        ui.LevelFailed = panel;
        Ribbon(card, "FailedRibbon", "LEVEL FAILED", P.Bad);
        // The controller writes the cause of the failure here; wrapping and shrinking keep a long
        // one above the buttons.
        var reason = UIFactory.CreateText(card, "FailedReason", "", 28f);
        reason.Bold = true;
        reason.Wrap = true;
        reason.ShrinkToFit = true;
        reason.Rect().Place(Anchor.Top, new Vector2(0, 128), new Vector2(520, 100), new Vector2(0.5f, 0));
        ui.levelFailedText = reason;
        var menu = UIFactory.CreateButton(card, FailedMenuButton, "MENU", ui.GoToMM, Secondary, 24f);
        // Offsets refer to the button's middle: this one spans -205 to -15 around the card's
        // centre and the next 5 to 215, so 20 lies between them.
        menu.Rect().Place(Anchor.Bottom, new Vector2(-110, -38), new Vector2(190, 68), new Vector2(0.5f, 1));
        var restart = AccentButton(card, FailedRestartButton, "TRY AGAIN", ui.RestartLevel);
        restart.Rect().Place(Anchor.Bottom, new Vector2(110, -38), new Vector2(210, 68), new Vector2(0.5f, 1));
        // Focus starts on TRY AGAIN, while Back leaves for the menu.
        UIFactory.AddFocusScope(card, restart, () =>
        {
            ui.GoToMM();
            return true;
        });
    }

    /// <summary>
    /// Builds three layers on one card: the stars, a thank-you note and a store invitation. The
    /// last two start inactive, and the rating component holds references to all of them so that it
    /// can move from one to the next. Closing at any stage goes through its RemovePopUopsofRating.
    /// </summary>
    private static void BuildRatePrompt(Canvas canvas, UIController ui, GameController gc)
    {
        var prompt = UIFactory.CreateImage(canvas, "RatePopUp", Dim);
        // The component sits on the very object it controls as its panel, which is switched off at
        // the end of this method.
        var rating = prompt.GameObject.AddComponent<LocalIngameRating>();
        rating._RatePanel = prompt.GameObject;
        var card = UIFactory.CreatePanel(prompt, "RateCard");
        card.Color = Card;
        card.CornerRadius = 24f;
        // Over the whole complete panel, which stays behind it.
        card.Rect().Place(Anchor.Center, Vector2.Zero, new Vector2(680, 470));
        var title = UIFactory.CreateText(card, "RateTitle", "ENJOYING BUSLINE?", 38f);
        title.Bold = true;
        title.Rect().Place(Anchor.Top, new Vector2(0, 56), new Vector2(600, 52), new Vector2(0.5f, 0));
        var ask = UIFactory.CreateText(card, "RateAsk", "How was your ride? Pick a star.", 22f);
        ask.Color = P.MutedText;
        ask.Rect().Place(Anchor.Top, new Vector2(0, 116), new Vector2(600, 32), new Vector2(0.5f, 0));
        var lit = new GameObject[5];
        for (int i = 0; i < 5; i++)
        {
            // The click handler captures this copy, made anew in each pass. The loop variable is
            // shared by all handlers and would have reached 5 by the time of a click, so each star
            // would report the same rating.
            int stars = i + 1;
            var star = UIFactory.CreateButton(card, StarButton(stars), "", () => rating.InGameRate(stars), new Color(1, 1, 1, 0.06f), 20f);
            // Centres the row on the third star: i - 2 runs from -2 to 2, giving offsets of -208,
            // -104, 0, 104 and 208. Stars 92 wide at steps of 104 leave gaps of 12.
            star.Rect().Place(Anchor.Top, new Vector2((i - 2) * 104, 196), new Vector2(92, 92), new Vector2(0.5f, 0));
            star.GetComponent<Image>()!.CornerRadius = 46f;
            var dim = UIFactory.CreateText(star, "Unlit", "★", 60f);
            dim.Color = new Color(1, 1, 1, 0.22f);
            // Lies over the faint star of the same size, so lighting a star means activating this
            // object and nothing else.
            var on = UIFactory.CreateText(star, "Lit", "★", 60f);
            on.Color = P.Accent;
            on.GameObject.SetActive(false);
            // Indexed from 0, one below the rating: the lit glyph of the third star is lit[2].
            lit[i] = on.GameObject;
        }
        rating._stars = lit;
        var close = UIFactory.CreateButton(card, RateCloseButton, "MAYBE LATER", rating.RemovePopUopsofRating, Secondary, 20f);
        close.Rect().Place(Anchor.Bottom, new Vector2(0, -66), new Vector2(240, 60), new Vector2(0.5f, 1));

        // Created after the stars and in the opaque card colour, so it is drawn over them once
        // activated and nothing has to hide them first.
        var thanks = UIFactory.CreatePanel(card, "ThankYouNote");
        thanks.Color = Card;
        thanks.CornerRadius = 24f;
        var thanksText = UIFactory.CreateText(thanks, "ThankYouText", "Thank you for your rating!", 30f);
        thanksText.Bold = true;
        thanks.GameObject.SetActive(false);
        rating._ThankYouSoMuch = thanks.GameObject;

        // Built like the thank-you note, but with buttons and a focus scope of its own.
        var store = UIFactory.CreatePanel(card, "StoreInvitation");
        store.Color = Card;
        store.CornerRadius = 24f;
        var storeStars = UIFactory.CreateText(store, "StoreStars", "★★★★★", 44f);
        storeStars.Color = P.Accent;
        storeStars.LetterSpacing = 6f;
        storeStars.Rect().Place(Anchor.Top, new Vector2(0, 56), new Vector2(600, 56), new Vector2(0.5f, 0));
        var storeTitle = UIFactory.CreateText(store, "StoreTitle", "Glad you like it!", 32f);
        storeTitle.Bold = true;
        storeTitle.Rect().Place(Anchor.Top, new Vector2(0, 126), new Vector2(600, 48), new Vector2(0.5f, 0));
        var storeAsk = UIFactory.CreateText(store, "StoreAsk", "Would you rate Busline on the store? It helps a lot.", 21f);
        storeAsk.Color = P.MutedText;
        storeAsk.Wrap = true;
        storeAsk.Rect().Place(Anchor.Top, new Vector2(0, 186), new Vector2(520, 70), new Vector2(0.5f, 0));
        var later = UIFactory.CreateButton(store, RateLaterButton, "NOT NOW", rating.RemovePopUopsofRating, Secondary, 22f);
        later.Rect().Place(Anchor.Bottom, new Vector2(-120, -56), new Vector2(200, 64), new Vector2(0.5f, 1));
        // The prompt closes only after both calls have returned, so if either of them throws it
        // stays open.
        var now = AccentButton(store, RateNowButton, "RATE NOW", () =>
        {
            gc.RateUs();
            rating.AgreesToRateOnStore();
            rating.RemovePopUopsofRating();
        });
        now.Rect().Place(Anchor.Bottom, new Vector2(120, -56), new Vector2(200, 64), new Vector2(0.5f, 1));
        // While the invitation is open, focus starts on RATE NOW, and Back dismisses the whole
        // prompt rather than returning to the stars.
        UIFactory.AddFocusScope(store, now, () =>
        {
            rating.RemovePopUopsofRating();
            return true;
        });
        store.GameObject.SetActive(false);
        rating._takeHimToStore = store.GameObject;
        // Back closes the prompt; the keyboard starts on the first star.
        UIFactory.AddFocusScope(prompt, null, () =>
        {
            rating.RemovePopUopsofRating();
            return true;
        });

        // Unlike the dialogs, which start hidden through their tween, the prompt has no tween and
        // is shown and hidden by its active flag.
        prompt.GameObject.SetActive(false);
        ui.RatePopUp = prompt.GameObject;
    }

    // ---- pieces ----

    /// <summary>A full-screen dim layer that catches the pointer, with a card in the middle; hidden until opened.</summary>
    private static (GameObject panel, Panel card) Dialog(Canvas canvas, string name, Vector2 size)
    {
        var dim = UIFactory.CreateImage(canvas, name, Dim);
        var tween = dim.GameObject.AddComponent<PanelTween>();
        tween.Kind = PanelTweenKind.Fade;
        tween.Duration = 0.25f;
        // The tween keeps the dialog hidden at the start, so the builders need no call to
        // deactivate it.
        tween.StartShown = false;
        // The card's name derives from the panel's: "PausePanel" gets "PausePanelCard".
        var card = UIFactory.CreatePanel(dim, name + "Card");
        card.Color = Card;
        card.CornerRadius = 24f;
        card.OutlineColor = new Color(1, 1, 1, 0.08f);
        card.OutlineWidth = 2f;
        card.ShadowOffset = new Vector2(0, 10);
        card.Rect().Place(Anchor.Center, Vector2.Zero, size);
        return (dim.GameObject, card);
    }

    /// <summary>
    /// Sized for a card 680 wide, where 600 leaves a margin of 40 on each side. Callers with a
    /// narrower card must place the returned text again.
    /// </summary>
    private static Text Title(Component card, string name, string text, Color color)
    {
        var t = UIFactory.CreateText(card, name, text, 46f, TextAlign.MiddleLeft);
        t.Bold = true;
        t.Color = color;
        t.LetterSpacing = 3f;
        t.Rect().Place(Anchor.TopLeft, new Vector2(40, 32), new Vector2(600, 58));
        return t;
    }

    /// <summary>A coloured band across the top of a card with the panel's title.</summary>
    private static void Ribbon(Panel card, string name, string text, Color color)
    {
        // The corner radius of 24 equals that of the dialog cards, so the band follows their upper
        // corners.
        var band = UIFactory.CreateImage(card, name, color, 24f);
        band.RaycastTarget = false;
        var rt = band.Rect().SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        rt.Pivot = new Vector2(0.5f, 0);
        // The anchors already stretch the band over the card's width, so the 0 adds nothing to it.
        // With the pivot on the top edge, the 96 units of height grow downwards.
        rt.SizeDelta = new Vector2(0, 96);
        var label = UIFactory.CreateText(band, "Title", text, 42f);
        label.Bold = true;
        label.LetterSpacing = 4f;
        label.ShadowOffset = new Vector2(0, 2);
    }

    /// <summary>
    /// Returns the text and not its background, as the text is what the controller changes. The
    /// background's name gets a suffix: "BriefTime" lies in "BriefTimeChip".
    /// </summary>
    private static Text Chip(Component card, string name, Vector2 at, Color color)
    {
        var chip = UIFactory.CreateImage(card, name + "Chip", new Color(1, 1, 1, 0.07f), 22f);
        chip.RaycastTarget = false;
        chip.Rect().Place(Anchor.TopLeft, at, new Vector2(290, 46));
        var t = UIFactory.CreateText(chip, name, "", 19f);
        t.Bold = true;
        t.Color = color;
        t.LetterSpacing = 1.5f;
        return t;
    }

    /// <summary>
    /// Marks the main action of a panel. It takes the factory's button and then restyles its label,
    /// which must be a child named "Label", with dark letters and no shadow to suit the accent
    /// colour.
    /// </summary>
    private static Button AccentButton(Component parent, string name, string label, Action onClick)
    {
        var b = UIFactory.CreateButton(parent, name, label, onClick, P.Accent, 28f);
        var text = b.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        text.Color = new Color(0.12f, 0.1f, 0.06f);
        text.LetterSpacing = 2f;
        text.ShadowOffset = Vector2.Zero;
        return b;
    }

    /// <summary>
    /// The one flag sets both the starting state and whether the layer catches the pointer. The
    /// flash passes false and so is created letting clicks through.
    /// </summary>
    private static PanelTween FullScreen(Canvas canvas, string name, Color color, PanelTweenKind kind, bool shown, float duration)
    {
        var img = UIFactory.CreateImage(canvas, name, color);
        img.RaycastTarget = shown;   // the fade keeps the pointer off the level while it covers it
        var tween = img.GameObject.AddComponent<PanelTween>();
        tween.Kind = kind;
        tween.Duration = duration;
        tween.StartShown = shown;
        return tween;
    }
}
