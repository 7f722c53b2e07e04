using Busline.Game.Content.Scenes;
using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.UI;
using P = Busline.Platform.UI.UIFactory.Palette;

namespace Busline.Game.Level.Autopilot;

/// <summary>
/// Plays the chosen level with the computer driver at the wheel of the game controller's bus: it sends the driver to
/// each stop as the level makes it the next one, and the driver comes to rest inside the stop's volume and holds still
/// while the gauge fills and the sequence runs; when the level ends it holds the bus. Works in <c>Update</c>, after
/// the fixed steps: it reads the level's current stop and, on a change, gives the driver its new target. Needs the
/// game controller's awake to have placed the bus. The window's <c>--autopilot</c> (with <see cref="PressStart"/>: it
/// presses the brief's Start as a player would) and the headless <c>simulate --drive autopilot</c> both use it.
/// </summary>
public sealed class LevelAutopilot : Component
{
    /// <summary>Whether the level scene should be played by the computer (a run's choice, per engine).</summary>
    public sealed class Request
    {
        public bool On;
    }

    public static Request RequestFor(Engine engine) => engine.GetOrCreate(static _ => new Request());

    public GameController? gc;

    /// <summary>Press the brief's Start once it can be pressed (the simulator presses it itself).</summary>
    public bool PressStart;

    /// <summary>The driver on the bus, once the bus is known.</summary>
    public BusAutopilot? Driver { get; private set; }

    /// <summary>Stops the driver has been sent to.</summary>
    public int StopsDriven { get; private set; }

    /// <summary>Times the driver stood still outside a stop's volume and was sent to it again.</summary>
    public int Resends { get; private set; }

    private LevelStop? _target;
    private bool _started;
    private float _standingOutside;

    /// <summary>Plays <paramref name="gc"/>'s level from now on.</summary>
    public static LevelAutopilot Attach(Engine engine, GameController gc, bool pressStart)
    {
        var go = engine.CreateObject("LevelAutopilot");
        var ap = go.AddComponent<LevelAutopilot>();
        ap.gc = gc;
        ap.PressStart = pressStart;
        return ap;
    }

    /// <summary>The name of the badge that tells a watching player the computer is driving.</summary>
    public const string BadgeName = "AutopilotBadge";

    /// <summary>
    /// Shows a small badge under the objective on the driving display saying the computer is driving (with the driving panel, so it
    /// goes with it during a stop's sequence).
    /// </summary>
    public void ShowBadge()
    {
        if (gc?.uic?.InGame is not { } inGame || Engine.Find(BadgeName) != null) return;
        var parent = inGame.GetComponent<RectTransform>() ?? inGame.AddComponent<RectTransform>();
        var pill = UIFactory.CreateImage(parent, BadgeName, P.Panel, 20f);
        pill.RaycastTarget = false;
        pill.Rect().Place(Anchor.TopLeft, new Vector2(24, 140), new Vector2(400, 40));
        var label = UIFactory.CreateText(pill, "AutopilotLabel", "AUTOPILOT  ·  THE COMPUTER IS DRIVING", 16f);
        label.Bold = true;
        label.Color = P.Accent;
        label.LetterSpacing = 1f;
        label.Rect().Stretch(12, 0, 12, 0);
    }

    /// <summary>Puts the computer at the wheel when the run asked for it (<see cref="RequestFor"/>); the scene builder calls this.</summary>
    public static void AttachIfRequested(Engine engine, GameController gc)
    {
        if (RequestFor(engine).On) Attach(engine, gc, pressStart: true).ShowBadge();
    }

    protected override void Update()
    {
        var c = gc;
        var bus = c?.currentBus;
        if (c == null || bus == null) return;
        if (Driver == null)
        {
            Driver = bus.GetComponent<BusAutopilot>() ?? bus.GameObject.AddComponent<BusAutopilot>();
            Driver.Bus ??= bus.GetComponent<Content.Vehicles.BusRig>();
        }
        if (PressStart && !_started && c.uic is { State: UIState.Intro })
        {
            var ui = UISystem.For(Engine);
            if (ui.IsReachable(LevelInterfaceBuilder.StartButton)) _started = ui.Click(LevelInterfaceBuilder.StartButton);
        }
        if (c.HasEnded)
        {
            if (_target != null) Driver.Hold();
            _target = null;
            return;
        }
        var stop = c.CurrentLevel?.CurrentStop;
        if (stop != _target)
        {
            _target = stop;
            _standingOutside = 0f;
            if (stop == null) Driver.Hold();
            else
            {
                Driver.DriveTo(stop.Site);
                StopsDriven++;
            }
            return;
        }
        if (stop == null) return;
        // Arrived, but the stop has not taken the bus in (it stands outside the volume): go round and try again.
        var bs = stop.Object?.GetComponent<BusStop>();
        if (Driver.State == AutopilotState.Arrived && bs != null && bs.Phase == StopPhase.Idle)
        {
            _standingOutside += Time.DeltaTime;
            if (_standingOutside > 2f)
            {
                _standingOutside = 0f;
                Resends++;
                Driver.DriveTo(stop.Site);
            }
        }
        else _standingOutside = 0f;
    }
}
