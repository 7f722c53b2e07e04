using System.Numerics;
using Busline.Game.Content.City;
using Busline.Game.Content.Lighting;
using Busline.Game.Content.Sounds;
using Busline.Game.Content.Vehicles;
using Busline.Platform.Audio;
using Busline.Platform.Core;
using Busline.Platform.Input;
using Busline.Platform.Rendering;
using Busline.Platform.UI;
using Busline.Platform.Vehicles;
using P = Busline.Platform.UI.UIFactory.Palette;

namespace Busline.Game.Content.Scenes;

/// <summary>
/// Builds the gameplay scene's world from the content builders. The pieces (city, buses, camera, driving HUD) are
/// separately callable so the level-play scene can reuse them; <see cref="BuildDrivingSandbox"/> puts them together
/// as free driving round the city.
/// </summary>
public static class GameplaySceneBuilder
{
    /// <summary>The city layout, generated once per engine (the same on every run).</summary>
    public static CityData CityData(Engine engine) => engine.GetOrCreate(_ => CityGenerator.Generate());

    public static GameObject BuildCity(Engine engine, TimeOfDay time) => CityBuilder.Build(engine, CityData(engine), time);

    /// <summary>Builds bus <paramref name="number"/> (1..3) standing at <paramref name="pose"/>.</summary>
    public static GameObject BuildBus(Engine engine, int number, Pose2 pose)
    {
        var bus = BusBuilder.Build(engine, BusCatalog.ByNumber(number));
        PlaceOnRoad(bus, pose);
        return bus;
    }

    /// <summary>Puts a vehicle at a road pose, a hand's width above the surface so it settles onto its wheels.</summary>
    public static void PlaceOnRoad(GameObject vehicle, Pose2 pose)
    {
        vehicle.Transform.Position = pose.Position + new Vector3(0, 0.15f, 0);
        vehicle.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, pose.Yaw * MathF.PI / 180f);
    }

    /// <summary>The player's camera: a chase camera behind <paramref name="target"/>, with the audio listener.</summary>
    public static (Camera camera, ChaseCamera chase) BuildPlayerCamera(Engine engine, GameObject target)
    {
        var go = engine.CreateObject("MainCamera");
        go.Tag = "MainCamera";
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 58f;
        cam.Near = 0.3f;
        cam.Far = 420f;
        cam.CullingMask = OverheadMap.WorldMask;
        go.AddComponent<AudioListener>();
        var chase = go.AddComponent<ChaseCamera>();
        var design = target.GetComponent<BusRig>()?.Design;
        if (design != null)
        {
            chase.Distance = design.Length * 0.6f + 8f;
            chase.Height = design.Height + 1.5f;
            chase.LookHeight = design.Height * 0.6f;
        }
        chase.SetTarget(target);
        go.Transform.Position = target.Transform.Position - target.Transform.Forward * chase.Distance + Vector3.UnitY * chase.Height;
        go.Transform.LookAt(target.Transform.Position + Vector3.UnitY * chase.LookHeight);
        return (cam, chase);
    }

    /// <summary>Scene 1 for free driving: the city at <paramref name="time"/>, bus <paramref name="bus"/> on the start point.</summary>
    public static void BuildDrivingSandbox(Engine engine, int bus, TimeOfDay time)
    {
        engine.Time.TimeScale = 1f;
        BusInput.isSteer = true;
        var data = CityData(engine);
        var city = BuildCity(engine, time);
        var lights = city.GetComponent<CityLights>()!;
        var busGo = BuildBus(engine, bus, data.StartPose);
        var rig = busGo.GetComponent<BusRig>()!;
        BuildPlayerCamera(engine, busGo);

        var controller = engine.CreateObject("SandboxController");
        var sandbox = controller.AddComponent<DrivingSandbox>();
        sandbox.Bus = rig;
        sandbox.Lights = lights;
        var music = controller.AddComponent<AudioSource>();
        music.Clip = engine.GetOrCreate(_ => new SoundBank()).BackgroundMusic;
        music.Loop = true;
        music.Volume = 0.3f;
        sandbox.Music = music;
        var hud = BuildDrivingHud(engine, sandbox, rig.Design);
        OverheadMap.Build(engine, busGo, hud, new Vector2(-24, 124));
        SandboxDressing.Populate(engine, data, data.StartPose.Position, DressingRadius);
    }

    /// <summary>How far from the start the free-driving scene parks cars and places people.</summary>
    public const float DressingRadius = 230f;

    /// <summary>
    /// Bus <paramref name="bus"/> standing at the stop nearest the start with its doors open, seen from the kerb side:
    /// for the bus selection and for checking how a bus looks.
    /// </summary>
    public static void BuildBusShowcase(Engine engine, int bus, TimeOfDay time)
    {
        engine.Time.TimeScale = 1f;
        var data = CityData(engine);
        BuildCity(engine, time);
        var stop = data.StopSites.MinBy(s => Vector3.Distance(s.BusPose.Position, data.StartPose.Position))!;
        var busGo = BuildBus(engine, bus, stop.BusPose);
        var rig = busGo.GetComponent<BusRig>()!;
        rig.DoorAnimator!.SetBool(BusDoors.OpenParameter, true);
        SandboxDressing.Populate(engine, data, stop.BusPose.Position, 120f);

        var cam = engine.CreateObject("ShowcaseCamera");
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 50f;
        c.Far = 420f;
        cam.AddComponent<AudioListener>();
        var f = stop.BusPose.Forward; var r = stop.BusPose.Right; var p = stop.BusPose.Position;
        float len = rig.Design.Length;
        cam.Transform.Position = p + r * 7.5f + f * (len * 0.55f + 3f) + Vector3.UnitY * 2.4f;
        cam.Transform.LookAt(p + f * (len * 0.1f) + Vector3.UnitY * 1.4f);

        var canvas = UIFactory.CreateCanvas(engine, "ShowcaseCanvas");
        var card = UIFactory.CreatePanel(canvas, "BusCard");
        card.Rect().Place(Anchor.TopLeft, new Vector2(24, 24), new Vector2(360, 84));
        var name = UIFactory.CreateText(card, "BusName", $"BUS {rig.Design.Number}  ·  {rig.Design.Name.ToUpperInvariant()}", 24f, TextAlign.UpperLeft);
        name.Bold = true;
        name.Color = P.Accent;
        name.Rect().Stretch(20, 14, 16, 0);
        var info = UIFactory.CreateText(card, "BusInfo", $"{rig.Design.Length:0} m  ·  top speed {rig.Design.TopSpeedKmh:0} km/h", 18f, TextAlign.LowerLeft);
        info.Color = P.MutedText;
        info.Rect().Stretch(20, 0, 16, 14);
    }

    /// <summary>The driving HUD: speedometer, steering wheel or buttons, pedals, handbrake, horn, time of day.</summary>
    public static Canvas BuildDrivingHud(Engine engine, DrivingSandbox sandbox, BusDesign design)
    {
        var canvas = UIFactory.CreateCanvas(engine, "HudCanvas");
        var dark = new Color(0.07f, 0.09f, 0.13f, 0.82f);

        // Bus name, top left.
        var card = UIFactory.CreatePanel(canvas, "BusCard");
        card.Rect().Place(Anchor.TopLeft, new Vector2(24, 24), new Vector2(330, 84));
        var name = UIFactory.CreateText(card, "BusName", $"BUS {design.Number}  ·  {design.Name.ToUpperInvariant()}", 22f, TextAlign.UpperLeft);
        name.Bold = true;
        name.Color = P.Accent;
        name.Rect().Stretch(20, 14, 16, 0);
        var hint = UIFactory.CreateText(card, "Hint", "Free drive — explore the city", 18f, TextAlign.LowerLeft);
        hint.Color = P.MutedText;
        hint.Rect().Stretch(20, 0, 16, 14);

        // Time of day, top right.
        var tod = UIFactory.CreateButton(canvas, "TimeOfDayButton", "", sandbox.CycleTimeOfDay, dark, 20f);
        tod.Rect().Place(Anchor.TopRight, new Vector2(-24, 24), new Vector2(150, 56));
        tod.GetComponent<Image>()!.CornerRadius = 28f;
        var todLabel = UIFactory.CreateText(tod, "TimeLabel", "DAY", 22f);
        todLabel.Bold = true;
        todLabel.LetterSpacing = 2f;
        sandbox.TimeLabel = todLabel;
        var todKey = UIFactory.CreateText(canvas, "TimeKeyHint", "T: time of day   H: horn", 16f, TextAlign.MiddleRight);
        todKey.Color = P.MutedText;
        todKey.Rect().Place(Anchor.TopRight, new Vector2(-24, 86), new Vector2(260, 24));

        // Speedometer, bottom centre: a three-quarter dial with the number in the middle.
        var dial = UIFactory.CreateGauge(canvas, "Speedometer", FillMethod.Radial360, new Color(1, 1, 1, 0.12f), P.Accent);
        var dialBg = dial.GameObject.Transform.Parent!.GameObject.GetComponent<Image>()!;
        dialBg.Ellipse = true;
        dial.Ellipse = true;
        dial.FillOrigin = FillOrigin.Bottom;
        dial.FillAmount = 0f;
        dialBg.Rect().Place(Anchor.Bottom, new Vector2(0, -24), new Vector2(170, 170), new Vector2(0.5f, 1f));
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
        sandbox.SpeedText = speed;
        sandbox.SpeedGauge = dial;

        // Steering: the wheel, or left and right buttons; a small button swaps them.
        var wheel = UIFactory.CreateSteeringWheel(canvas, "SteeringWheel");
        wheel.AxisName = BusInput.SteerWheelAxis;
        wheel.Rect().Place(Anchor.BottomLeft, new Vector2(40, -30), new Vector2(230, 230), new Vector2(0, 1));
        var leftRight = UIFactory.CreateRect(canvas, "LeftRightControls");
        var left = UIFactory.CreateHoldButton(leftRight, "LeftButton", "<", InputState.Horizontal, -1f);
        left.Rect().Place(Anchor.BottomLeft, new Vector2(40, -44), new Vector2(120, 120), new Vector2(0, 1));
        var right = UIFactory.CreateHoldButton(leftRight, "RightButton", ">", InputState.Horizontal, 1f);
        right.Rect().Place(Anchor.BottomLeft, new Vector2(180, -44), new Vector2(120, 120), new Vector2(0, 1));
        sandbox.SteeringWheelControl = wheel.GameObject;
        sandbox.LeftRightControls = leftRight.GameObject;
        var swap = UIFactory.CreateButton(canvas, "SwitchControlsButton", "SWAP", sandbox.SwitchControls, dark, 16f);
        swap.Rect().Place(Anchor.BottomLeft, new Vector2(290, -34), new Vector2(76, 40), new Vector2(0, 1));

        // Pedals and buttons, bottom right.
        var gas = UIFactory.CreateHoldButton(canvas, "GasPedal", "GAS", InputState.Vertical, 1f, new Color(0.2f, 0.24f, 0.3f, 0.85f));
        gas.Rect().Place(Anchor.BottomRight, new Vector2(-36, -30), new Vector2(100, 170), new Vector2(1, 1));
        gas.GetComponent<Image>()!.CornerRadius = 18f;
        var brake = UIFactory.CreateHoldButton(canvas, "BrakePedal", "BRAKE", InputState.Vertical, -1f, new Color(0.2f, 0.24f, 0.3f, 0.85f));
        brake.Rect().Place(Anchor.BottomRight, new Vector2(-150, -30), new Vector2(124, 116), new Vector2(1, 1));
        brake.GetComponent<Image>()!.CornerRadius = 18f;
        foreach (var pedal in new[] { gas, brake })
        {
            var label = pedal.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
            label.FontSize = 20f;
            label.Bold = true;
        }
        var handbrake = UIFactory.CreateHoldButton(canvas, "HandbrakeButton", "", InputState.Handbrake, 1f, P.Bad.WithAlpha(0.85f));
        handbrake.Rect().Place(Anchor.BottomRight, new Vector2(-150, -158), new Vector2(124, 46), new Vector2(1, 1));
        handbrake.GetComponent<Image>()!.CornerRadius = 14f;
        var hb = UIFactory.CreateText(handbrake, "Label", "HANDBRAKE", 15f);
        hb.Bold = true;
        var horn = UIFactory.CreateButton(canvas, "HornButton", "HORN", sandbox.SoundHorn, P.Button, 17f);
        horn.Rect().Place(Anchor.BottomRight, new Vector2(-290, -30), new Vector2(84, 84), new Vector2(1, 1));
        horn.GetComponent<Image>()!.CornerRadius = 42f;
        return canvas;
    }
}
