using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Rendering;
using Busline.Platform.UI;
using Busline.Platform.Vehicles;

namespace Busline.Game.Level;

/// <summary>The player's views of the bus while driving, in the order the camera key goes through them.</summary>
public enum CameraView
{
    /// <summary>Close behind and above the bus, high enough to see the road over its roof.</summary>
    Chase,
    /// <summary>Further back and higher: the junction ahead and the traffic round the bus.</summary>
    FarChase,
    /// <summary>From the driver's seat, looking out through the windscreen.</summary>
    Cab,
}

/// <summary>The view the player chose last; kept for the run (restarts and the next level keep it), one per engine.</summary>
public sealed class CameraViewChoice
{
    public CameraView View { get; set; } = CameraView.Chase;

    public static CameraViewChoice For(Engine engine) => engine.GetOrCreate(static _ => new CameraViewChoice());
}

/// <summary>
/// Changes the player's view on the camera key ("Camera": C, pad Y) or the on-screen camera button, going round
/// <see cref="CameraView"/>, and puts the chosen view on the bus's chase camera at the scene's start. Works in
/// <c>Update</c>, reading the key pressed this frame; the game controller's awake must have placed the bus (the view's
/// numbers come from its <see cref="CustomBus"/>; in free driving from <see cref="Bus"/>). Only while driving: not during the brief, a pause, the end panels
/// or a stop sequence (the stop camera has the screen). The action camera holds the switch (<see cref="Hold"/>) while
/// it has the view, so it always flies the chase camera, and gives the chosen view back after.
/// </summary>
public sealed class CameraSwitch : Component
{
    public const string CameraInput = "Camera";
    /// <summary>How long the name of a newly chosen view stays on the display, seconds.</summary>
    public const float LabelSeconds = 1.8f;

    public GameController? gc;
    /// <summary>The bus to view when there is no game controller (free driving); in a level, the controller's bus.</summary>
    public CustomBus? Bus;
    /// <summary>The chase camera the views are put on.</summary>
    public ChaseCamera? Chase;
    /// <summary>The player's view camera (its field of view is widened in the cab).</summary>
    public Camera? View;
    /// <summary>Shows the name of the view just chosen, for <see cref="LabelSeconds"/>.</summary>
    public Text? Label;

    /// <summary>Field of view of the chase views and of the cab, degrees.</summary>
    public float ChaseFieldOfView = 58f;
    public float CabFieldOfView = 68f;
    /// <summary>How much wider the chase views open at <see cref="WideSpeedKmh"/> and above, degrees: speed is felt.</summary>
    public float SpeedWidening = 6f;
    public float WideSpeedKmh = 70f;

    private int _holds;
    private float _labelLeft;

    /// <summary>The view the player has now (the held action camera aside).</summary>
    public CameraView Current => CameraViewChoice.For(Engine).View;

    /// <summary>True while something else (the action camera) flies the chase camera.</summary>
    public bool IsHeld => _holds > 0;

    /// <summary>What the display calls each view.</summary>
    public static string ViewName(CameraView view) => view switch
    {
        CameraView.FarChase => "FAR CHASE CAMERA",
        CameraView.Cab => "DRIVER'S VIEW",
        _ => "CHASE CAMERA",
    };

    protected override void Start()
    {
        if (Label != null) Label.GameObject.SetActive(false);
        Apply(Current);
    }

    protected override void Update()
    {
        if (Engine.Input.GetButtonDown(CameraInput)) Next();
        WidenWithSpeed();
        if (_labelLeft > 0f)
        {
            _labelLeft -= Time.UnscaledDeltaTime;
            if (_labelLeft <= 0f) Label?.GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Whether the player may change the view now: the player's camera on screen, nothing holding the switch, and in a
    /// level driving (not the brief, a pause or the end); in free driving whenever time runs.
    /// </summary>
    public bool CanSwitch =>
        _holds == 0
        && (View == null || View.Enabled)
        && (gc == null ? Time.TimeScale > 0f : gc is { HasEnded: false, uic.State: UIState.Driving });

    /// <summary>The next view (after the cab, the chase again), if the view may change now; shows its name.</summary>
    public void Next()
    {
        if (!CanSwitch) return;
        var choice = CameraViewChoice.For(Engine);
        choice.View = choice.View == CameraView.Cab ? CameraView.Chase : choice.View + 1;
        Apply(choice.View);
        if (Label != null)
        {
            Label.Value = ViewName(choice.View);
            Label.GameObject.SetActive(true);
            _labelLeft = LabelSeconds;
        }
    }

    private float _widening;

    /// <summary>The chase views open a little with speed, eased so a bump or a stop never jolts the picture.</summary>
    private void WidenWithSpeed()
    {
        var view = View;
        var bus = gc != null ? gc.currentBus : Bus;
        if (view == null || bus?.vc == null || Current == CameraView.Cab && _holds == 0) return;
        float wanted = SpeedWidening * Math.Clamp(bus.vc.SpeedKmh / WideSpeedKmh, 0f, 1f);
        _widening += (wanted - _widening) * (1f - MathF.Exp(-2f * Time.DeltaTime));
        view.FieldOfView = ChaseFieldOfView + _widening;
    }

    /// <summary>
    /// Something else takes the view over: the chase camera follows from behind at the close distance until the
    /// matching <see cref="Release"/>, whatever view the player has.
    /// </summary>
    public void Hold()
    {
        _holds++;
        Apply(CameraView.Chase);
    }

    /// <summary>Ends a <see cref="Hold"/>; the last one gives the player's view back.</summary>
    public void Release()
    {
        if (_holds == 0) return;
        if (--_holds == 0) Apply(Current);
    }

    private void Apply(CameraView view)
    {
        var chase = Chase;
        var bus = gc != null ? gc.currentBus : Bus;
        if (chase == null || bus == null) return;
        var rig = RigFor(bus, view);
        chase.Distance = rig.Distance;
        chase.Height = rig.Height;
        chase.LookHeight = rig.LookHeight;
        bool cab = view == CameraView.Cab;
        chase.Mount = cab ? bus.CabEye : null;
        foreach (var part in bus.CabHidden)
            if (part.ActiveSelf == cab) part.SetActive(!cab);
        foreach (var part in bus.CabShown)
            if (part.ActiveSelf != cab) part.SetActive(cab);
        if (View != null) View.FieldOfView = view == CameraView.Cab ? CabFieldOfView : ChaseFieldOfView + _widening;
    }

    /// <summary>Where the chase camera stands for <paramref name="view"/> behind <paramref name="bus"/>: distance, height, look height.</summary>
    public static (float Distance, float Height, float LookHeight) RigFor(CustomBus bus, CameraView view) => view switch
    {
        CameraView.FarChase => (bus.CameraDistance * 1.5f, bus.CameraHeight * 1.7f, bus.CameraLookHeight),
        _ => (bus.CameraDistance, bus.CameraHeight, bus.CameraLookHeight),
    };
}
