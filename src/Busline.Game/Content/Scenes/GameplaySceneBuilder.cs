using System.Numerics;
using Busline.Game.Util;
using Busline.Game.Content.City;
using Busline.Game.Content.Levels;
using Busline.Game.Content.Lighting;
using Busline.Game.Content.Sounds;
using Busline.Game.Content.Traffic;
using Busline.Game.Content.Vehicles;
using Busline.Game.Level;
using Busline.Platform.Audio;
using Busline.Platform.Core;
using Busline.Platform.Input;
using Busline.Platform.Physics;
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
    /// <summary>The city layout, generated once per engine (the same on every run), or taken from the host's preparation.</summary>
    public static CityData CityData(Engine engine) =>
        engine.GetOrCreate(e => e.TryGet<Util.ScenePreparation>()?.City ?? CityGenerator.Generate());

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

    /// <summary>
    /// The player's camera: a chase camera behind <paramref name="target"/> (or, with none, waiting for the game
    /// controller to point it at the chosen bus), with the audio listener.
    /// </summary>
    public static (Camera camera, ChaseCamera chase) BuildPlayerCamera(Engine engine, GameObject? target)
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
        if (target == null) return (cam, chase);
        if (target.GetComponent<BusRig>()?.Design is { } design)
        {
            var (distance, height, look) = ChaseFor(design);
            chase.Distance = distance;
            chase.Height = height;
            chase.LookHeight = look;
        }
        chase.SetTarget(target);
        go.Transform.Position = target.Transform.Position - target.Transform.Forward * chase.Distance + Vector3.UnitY * chase.Height;
        go.Transform.LookAt(target.Transform.Position + Vector3.UnitY * chase.LookHeight);
        return (cam, chase);
    }

    /// <summary>
    /// Where the chase camera sits behind a bus of this design: distance, height, and the height it looks at. High
    /// enough that the road shows over the roof up to a few metres ahead of the bumper.
    /// </summary>
    public static (float Distance, float Height, float LookHeight) ChaseFor(BusDesign design) =>
        (design.Length * 0.5f + 8f, design.Height + 3f, design.Height * 0.65f);

    /// <summary>The driver's eye in a bus of this design (its own coordinates): on the left, behind the windscreen.</summary>
    public static Vector3 CabFor(BusDesign design) =>
        new(-design.HalfWidth * 0.45f, design.FloorHeight + 1.65f, design.Length * 0.5f - 1.1f);

    /// <summary>How the camera views sit on this bus: the chase numbers, the driver's eye, and the cab's frame and glass.</summary>
    private static void SetCameraViews(CustomBus cb, BusRig rig)
    {
        var design = rig.Design;
        (cb.CameraDistance, cb.CameraHeight, cb.CameraLookHeight) = ChaseFor(design);
        cb.CabEye = CabFor(design);
        if (rig.VisibleBody?.Transform.Find("Glass") is { } glass) cb.CabHidden.Add(glass.GameObject);
        cb.CabShown.Add(CabFrameBuilder.Build(rig.Engine, rig.GameObject, design, cb.CabEye));
    }

    /// <summary>Free driving's camera key: the views of the level, on a bus that carries only the camera numbers.</summary>
    private static void AddCameraViews(GameObject busGo, BusRig rig, Camera camera, ChaseCamera chase)
    {
        var cb = busGo.AddComponent<CustomBus>();
        SetCameraViews(cb, rig);
        var views = camera.GameObject.AddComponent<CameraSwitch>();
        views.Bus = cb;
        views.Chase = chase;
        views.View = camera;
        views.ChaseFieldOfView = camera.FieldOfView;
    }

    /// <summary>Scene 1 for free driving: the city at <paramref name="time"/>, bus <paramref name="bus"/> on the start point.</summary>
    public static void BuildDrivingSandbox(Engine engine, int bus, TimeOfDay time)
    {
        engine.Time.TimeScale = 1f;
        engine.Time.FixedDeltaTime = 0.02f;
        BusInput.Shared(engine).isSteer = true;
        var data = CityData(engine);
        var city = BuildCity(engine, time);
        var lights = city.GetComponent<CityLights>()!;
        var busGo = BuildBus(engine, bus, data.StartPose);
        var rig = busGo.GetComponent<BusRig>()!;
        var (camera, chase) = BuildPlayerCamera(engine, busGo);
        AddCameraViews(busGo, rig, camera, chase);

        var controller = engine.CreateObject("SandboxController");
        var sandbox = controller.AddComponent<DrivingSandbox>();
        sandbox.Bus = rig;
        sandbox.Lights = lights;
        var music = controller.AddComponent<AudioSource>();
        music.Clip = engine.GetOrCreate(_ => new SoundBank()).BackgroundMusic;
        music.Loop = true;
        music.Volume = 0.3f;
        sandbox.Music = music;
        var hud = BuildDrivingHud(engine, sandbox, rig);
        OverheadMap.Build(engine, busGo, hud, new Vector2(-24, 124));
        TrafficBuilder.Build(engine, data, city, camera, music);
    }

    /// <summary>The ten levels laid out in the city, worked out once per engine.</summary>
    public static IReadOnlyList<LevelPlan> LevelPlans(Engine engine) =>
        engine.GetOrCreate(e => new LevelPlanSet(e.TryGet<Util.ScenePreparation>()?.Plans ?? LevelPlanner.Plan(CityData(e), LevelTable.Designs))).Plans;

    private sealed record LevelPlanSet(IReadOnlyList<LevelPlan> Plans);

    /// <summary>
    /// Scene 1, the levels: the city, the three buses and the ten levels with their stops, all laid out with buses and
    /// levels switched off, the player's camera and the interface. The game controller is made first, so its awake
    /// switches on the chosen bus and level before anything else of the scene runs. Add a line here to put more into
    /// every level's city.
    /// </summary>
    public static void BuildLevelScene(Engine engine)
    {
        var gc = engine.CreateObject("GameController").AddComponent<GameController>();
        var city = BuildCity(engine, TimeOfDay.Day);
        var sounds = BuildLevelSounds(engine, gc);
        BuildPlayerBuses(engine, gc, sounds);
        BuildLevelCamera(engine, gc);
        var ui = LevelInterfaceBuilder.Build(engine, gc);
        BuildLevelMinimap(engine, gc, ui);
        var stops = BusStopBuilder.BuildShared(engine, gc, ui);
        foreach (var plan in LevelPlans(engine)) BuildLevel(engine, gc, ui, plan, sounds, stops);
        gc.wm = TrafficBuilder.Build(engine, CityData(engine), city, gc.PlayerCamComponent!, game: gc);
        Level.Autopilot.LevelAutopilot.AttachIfRequested(engine, gc);
    }

    /// <summary>The shared sounds of the level (checkpoint, doors, announcements), and the pause that holds every level sound.</summary>
    private static TimeBoundSounds BuildLevelSounds(Engine engine, GameController gc)
    {
        var bank = engine.GetOrCreate(_ => new SoundBank());
        var held = gc.GameObject.AddComponent<TimeBoundSounds>();
        AudioSource Source(string name, AudioClip clip, float volume)
        {
            var src = engine.CreateObject(name, gc.GameObject).AddComponent<AudioSource>();
            src.Clip = clip;
            src.Volume = volume;
            held.Sources.Add(src);
            return src;
        }
        gc.CheckPointSound = Source("CheckPointSound", bank.Checkpoint, 0.8f);
        gc.busDoorSound = Source("BusDoorSound", bank.DoorOpen, 0.8f);
        gc.announcer = Source("Announcer", bank.Announcements[0], 0.9f);
        return held;
    }

    /// <summary>Buses 1..3, each with its bus equipment, standing switched off until the game controller picks one.</summary>
    private static void BuildPlayerBuses(Engine engine, GameController gc, TimeBoundSounds sounds)
    {
        var bank = engine.GetOrCreate(_ => new SoundBank());
        var start = CityData(engine).StartPose;
        foreach (var design in BusCatalog.All)
        {
            var bus = BuildBus(engine, design.Number, start);
            var rig = bus.GetComponent<BusRig>()!;
            var cb = bus.AddComponent<CustomBus>();
            cb.vc = rig.Vehicle;
            cb.input = rig.Input;
            cb.PassengerIN_Parent = rig.PassengerInParent;
            cb.PassengerWaypoints_IN.AddRange(rig.PassengerWaypointsIn);
            cb.PassengerOUT_Parent = rig.PassengerOutParent;
            cb.PassengerWaypoints_OUT.AddRange(rig.PassengerWaypointsOut);
            cb.PassengerContainer = rig.PassengerContainer;
            cb.AudioParent = rig.AudioParent;
            cb.Reverse = rig.Reverse;
            cb.airBrakes = rig.AirBrakes;
            cb.Horn = rig.Horn;
            cb.Announcer.AddRange(bank.Announcements);
            cb.brakeLights = rig.BrakeLights;
            cb.DoorAnim = rig.DoorAnimator;
            SetCameraViews(cb, rig);
            if (rig.Lamps != null) rig.Lamps.ControlBrakeLights = false;   // the bus equipment owns them
            if (rig.Input != null) rig.Input.HandBrakeVal = true;            // held until the brief's Start
            foreach (var src in new[] { rig.Horn, rig.Reverse, rig.AirBrakes, rig.EngineAudio })
                if (src != null) sounds.Sources.Add(src);
            bus.SetActive(false);
            gc.PlayerBuses.Add(bus);
        }
    }

    private static void BuildLevelCamera(Engine engine, GameController gc)
    {
        var (camera, chase) = BuildPlayerCamera(engine, null);
        gc.PlayerCamComponent = camera;
        gc.PlayerCamera = chase;
        gc.motionBlur = camera.GameObject.AddComponent<ImageEffect>();
        var views = camera.GameObject.AddComponent<CameraSwitch>();
        views.gc = gc;
        views.Chase = chase;
        views.View = camera;
        views.ChaseFieldOfView = camera.FieldOfView;
        gc.CameraSwitch = views;
    }

    /// <summary>The overhead map on the driving display, following whichever bus the game controller places.</summary>
    private static void BuildLevelMinimap(Engine engine, GameController gc, UIController ui)
    {
        var canvas = ui.GameObject.GetComponent<Canvas>()!;
        var image = OverheadMap.Build(engine, gc.GameObject, canvas, new Vector2(-24, 100));
        var frame = image.Transform.Parent!;
        frame.SetParent(ui.InGame!.Transform, worldPositionStays: false);
        var map = engine.FindComponent<miniCameraScript>(includeInactive: true)!;
        map.MiniMapTarget = null;
        gc.minimap = map.GetComponent<Camera>();
        gc.BusPlaced.AddListener(bus => map.MiniMapTarget = bus.Transform);
    }

    /// <summary>One level: its manager with the table's values, its spawn point, its stops, its slow-motion volume; switched off.</summary>
    private static LevelManager BuildLevel(Engine engine, GameController gc, UIController ui, LevelPlan plan, TimeBoundSounds sounds,
        BusStopBuilder.Shared stops)
    {
        var d = plan.Design;
        var root = engine.CreateObject("Level" + d.Number.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var level = root.AddComponent<LevelManager>();
        level.gc = gc;
        level.uic = ui;
        level.LevelNumber = d.Number;
        level.levelTitle = d.Title;
        level.levelBrief = d.Brief;
        level.LevelRewardCoins = d.Reward;
        level.hasTime = d.Countdown;
        level.TimeToDrop = plan.TimeToDrop;
        level.SetTimeOfDay(d.Time);
        var spawn = engine.CreateObject("SpawnPoint", root);
        PlaceOnRoad(spawn, plan.Spawn);
        level.SpawnPosition = spawn.Transform;

        foreach (var p in plan.Stops)
        {
            var stop = new LevelStop(p.Index, p.Kind, p.Passengers, p.Site, p.Name, p.Objective);
            stop.Object = BuildStop(engine, root, stop);
            BusStopBuilder.Build(engine, stop, level, gc, ui, stops);
            level.Stops.Add(stop);
        }
        level.GameStartEvents.AddListener(level.ActivateFirstStop);
        if (plan.ActionCamAt is Vector2 at) BuildActionCam(engine, root, at, gc, ui, sounds);
        root.SetActive(false);
        gc.Levels.Add(level);
        return level;
    }

    /// <summary>
    /// The object of one stop of a level, standing in the bus's place at its stop site, switched on when it becomes the
    /// next stop. Its completion calls <see cref="LevelManager.StopCompleted"/> with <paramref name="stop"/>.
    /// </summary>
    private static GameObject BuildStop(Engine engine, GameObject level, LevelStop stop)
    {
        var go = engine.CreateObject("Stop" + (stop.Index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), level);
        go.Transform.Position = stop.Site.BusPose.Position;
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, stop.Site.BusPose.Yaw * MathF.PI / 180f);
        go.SetActive(false);
        return go;
    }

    /// <summary>A slow-motion volume over the junction at <paramref name="at"/>.</summary>
    private static void BuildActionCam(Engine engine, GameObject level, Vector2 at, GameController gc, UIController ui, TimeBoundSounds sounds)
    {
        var bank = engine.GetOrCreate(_ => new SoundBank());
        var go = engine.CreateObject("ActionCam", level);
        go.Transform.Position = new Vector3(at.X, 0f, at.Y);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, 3f, 0);
        box.Size = new Vector3(12f, 6f, 12f);
        var cam = go.AddComponent<ActionCam>();
        cam.Cam = gc.PlayerCamera;
        cam.gm = gc;
        cam.uicontroller = ui;
        var music = go.AddComponent<AudioSource>();
        music.Clip = bank.BackgroundMusic;
        music.Volume = 0.5f;
        cam.PlayMusic = music;
        var flash = engine.CreateObject("FlashSound", go).AddComponent<AudioSource>();
        flash.Clip = bank.CameraFlash;
        cam.ActionFlash = flash;
        sounds.Sources.Add(music);
    }

    /// <summary>
    /// Bus <paramref name="bus"/> standing at the stop nearest the start with its doors open, seen from the kerb side:
    /// for the bus selection and for checking how a bus looks.
    /// </summary>
    public static void BuildBusShowcase(Engine engine, int bus, TimeOfDay time)
    {
        engine.Time.TimeScale = 1f;
        var data = CityData(engine);
        var city = BuildCity(engine, time);
        var stop = data.StopSites.MinBy(s => Vector3.Distance(s.BusPose.Position, data.StartPose.Position))!;
        var busGo = BuildBus(engine, bus, stop.BusPose);
        var rig = busGo.GetComponent<BusRig>()!;
        rig.DoorAnimator!.SetBool(BusDoors.OpenParameter, true);

        var cam = engine.CreateObject("ShowcaseCamera");
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 50f;
        c.Far = 420f;
        cam.AddComponent<AudioListener>();
        var f = stop.BusPose.Forward; var r = stop.BusPose.Right; var p = stop.BusPose.Position;
        float len = rig.Design.Length;
        cam.Transform.Position = p + r * 7.5f + f * (len * 0.55f + 3f) + Vector3.UnitY * 2.4f;
        cam.Transform.LookAt(p + f * (len * 0.1f) + Vector3.UnitY * 1.4f);
        TrafficBuilder.Build(engine, data, city, c);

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

    /// <summary>Free drive's HUD: the bus's name, the time-of-day button and the driving controls.</summary>
    public static Canvas BuildDrivingHud(Engine engine, DrivingSandbox sandbox, BusRig rig)
    {
        var design = rig.Design;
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

        var controls = LevelInterfaceBuilder.BuildDrivingControls(canvas, sandbox.SwitchControls, sandbox.SoundHorn);
        controls.Speedometer.Vehicle = rig.Vehicle;
        sandbox.SteeringWheelControl = controls.Wheel;
        sandbox.LeftRightControls = controls.LeftRight;
        return canvas;
    }
}
