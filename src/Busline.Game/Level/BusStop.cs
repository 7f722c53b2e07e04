using System.Numerics;
using Busline.Game.Content.City;
using Busline.Game.Content.Traffic;
using Busline.Game.Traffic;
using Busline.Platform.Core;
using Busline.Platform.Physics;
using Busline.Platform.Rendering;
using Busline.Platform.Scheduling;
using Busline.Platform.UI;

namespace Busline.Game.Level;

/// <summary>Where a stop is in its life.</summary>
public enum StopPhase
{
    /// <summary>The bus is not in the volume.</summary>
    Idle,
    /// <summary>The bus is in the volume; the gauge fills while it stands.</summary>
    Waiting,
    /// <summary>The sequence runs: the screen fades, the bus is placed and held.</summary>
    Arriving,
    /// <summary>Doors open, passengers walking in or out.</summary>
    Passengers,
    /// <summary>Doors closing, fading back to the player.</summary>
    Leaving,
    /// <summary>The sequence is over; the stop is switched off.</summary>
    Done,
}

/// <summary>
/// A bus stop: a trigger volume on the stop's object. Works in its trigger messages (the bus's "PlayerBus" collider
/// entering and leaving, sent after each physics step) and in step routines: "WaitProcess" checks the bus's speed every
/// 0.05 s of game time and fills the gauge while it stands (about 5 s below 0.5 m/s; moving pauses it, leaving empties
/// it), then starts "PickPassengers" or "DropPassengers": fade, the bus placed on the stop and held, the stop camera on
/// the door, doors open, passengers walk in (8 s) or out (1 s apart, then 6 s), doors close, the announcement after a
/// pick-up, control back to the player, the volume off and <see cref="OnPickDropCompleted"/>. Needs the game
/// controller's current bus placed (its awake) before the bus can arrive.
/// </summary>
/// <remarks>
/// Mended from the original design: a drop-off lets out only the passengers on board and empties the list (it kept
/// everyone ever boarded); once the sequence has started the stop stops polling and ignores the volume (placing the
/// bus can take it out and back in); at the doors' closing a boarder still walking is seated at once, and an alighter
/// still on the chain walks on to the pavement instead of following the bus's chain away.
/// </remarks>
public sealed class BusStop : Component, ITriggerHandler
{
    public const string WaitRoutine = "WaitProcess";
    public const string PickRoutine = "PickPassengers";
    public const string DropRoutine = "DropPassengers";
    public const string PlayerBusTag = "PlayerBus";
    public const string DoorParameter = "DoorOpen";
    /// <summary>Below this speed (m/s) the bus counts as standing.</summary>
    public const float StandingSpeed = 0.5f;
    public const float CheckInterval = 0.05f;
    public const float GaugeStep = 0.01f;
    public const float BoardingSeconds = 8f;
    public const float AlightInterval = 1f;
    public const float AfterAlightingSeconds = 6f;

    /// <summary>The passengers waiting here, boarded in list order.</summary>
    public List<GameObject> PassengerStop { get; } = new();
    public StopType stopType;
    /// <summary>The sequence has started.</summary>
    public bool isWaitDone;
    public SceneEvent OnPickDropCompleted { get; } = new();
    public SceneEvent TriggerEnter { get; } = new();
    public SceneEvent TriggerExit { get; } = new();
    /// <summary>The waiting gauge, 0 to 1.</summary>
    public Image? stopImageFiller;
    /// <summary>The gauge's background; shown while the bus is in the volume.</summary>
    public Image? stopFillerBG;
    /// <summary>The stop's marker; hidden when the sequence starts.</summary>
    public GameObject? stopGlow;
    /// <summary>The bus's collider in the volume, or null.</summary>
    public Collider? currentBus;
    public UIController? uic;
    public GameController? gc;
    /// <summary>Shows the door from the kerb during the sequence; off otherwise.</summary>
    public Camera? StopCamera;

    /// <summary>The stop's name, for the caption of its sequence.</summary>
    public string StopName = "";
    /// <summary>The city's stop site this stop stands on (its waiting area and footpath).</summary>
    public StopSite? Site;
    /// <summary>Where the waiting passengers stand, one node each (static pedestrian nodes at the stop).</summary>
    public List<Nodes> WaitingSpots { get; } = new();
    /// <summary>Where alighting passengers step off the chain when the city has no footpath here (tests, bare scenes).</summary>
    public Nodes? PavementNode;
    /// <summary>The way-finding, pointed at this stop while it is active.</summary>
    public Guidance.StopGuidance? Guidance;

    /// <summary>Fired when the stop is switched on as the stop to drive to (before the bus can arrive).</summary>
    public SceneEvent<BusStop> Activated { get; } = new();

    private readonly List<OptimizedPedestrians> _walking = new(8);
    private Routine? _wait;
    private Collider? _volume;

    public StopPhase Phase { get; private set; }
    /// <summary>Passengers who boarded here.</summary>
    public int Boarded { get; private set; }
    /// <summary>Passengers who alighted here.</summary>
    public int Alighted { get; private set; }
    /// <summary>The gauge's fill (kept even without a gauge image).</summary>
    public float Fill { get; private set; }

    protected override void Awake() => _volume = GetComponent<Collider>();

    protected override void OnEnable()
    {
        if (isWaitDone) return;
        PlaceWaitingPassengers();
        ShowGauge(false);
        if (Site != null) Guidance?.ShowStop(Site);
        Activated.Invoke(this);
    }

    protected override void OnDisable()
    {
        // Switched off with the bus inside (the level moved on): nothing may keep the gauge on screen.
        if (!isWaitDone) ShowGauge(false);
    }

    // ---- the volume ----

    public void OnTriggerEnter(Collider other)
    {
        if (isWaitDone || !other.GameObject.CompareTag(PlayerBusTag)) return;
        StopWaiting();
        currentBus = other;
        SetFill(0f);
        Phase = StopPhase.Waiting;
        _wait = StartRoutine(WaitRoutine, WaitProcess());
        ShowGauge(true);
        TriggerEnter.Invoke();
    }

    public void OnTriggerExit(Collider other)
    {
        if (isWaitDone || !other.GameObject.CompareTag(PlayerBusTag)) return;
        currentBus = null;
        StopWaiting();
        SetFill(0f);
        Phase = StopPhase.Idle;
        ShowGauge(false);
        TriggerExit.Invoke();
    }

    private void StopWaiting()
    {
        StopRoutine(WaitRoutine);
        _wait = null;
    }

    /// <summary>
    /// One check every 0.05 s of game time while the bus is in the volume; ends when the sequence starts. Each check
    /// adds 0.01 for every 0.05 s that has passed since the last one, so the gauge takes five seconds at any frame rate
    /// (a frame of 0.02 s makes each wait last 0.06 s).
    /// </summary>
    private IEnumerator<Wait> WaitProcess()
    {
        double last = Time.TimeAsDouble;
        while (true)
        {
            yield return Wait.Seconds(CheckInterval);
            double now = Time.TimeAsDouble;
            float passed = (float)(now - last);
            last = now;
            var body = currentBus?.AttachedRigidbody;
            float speed = body?.Velocity.Length() ?? 0f;
            if (speed >= StandingSpeed) continue;
            if (Fill < 1f) SetFill(MathF.Min(1f, Fill + GaugeStep * passed / CheckInterval));
            if (!isWaitDone && Fill > 0.99f)
            {
                SetFill(0f);
                ShowGauge(false);
                isWaitDone = true;
                _wait = null;
                StartProcess();
                yield break;
            }
        }
    }

    /// <summary>Runs this stop's sequence: boarding at a pick-up stop, alighting at a drop-off stop.</summary>
    public void StartProcess()
    {
        if (stopType == StopType.Pick) StartRoutine(PickRoutine, PickPassengers());
        else if (stopType == StopType.Drop) StartRoutine(DropRoutine, DropPassengers());
    }

    // ---- the sequences ----

    private IEnumerator<Wait> PickPassengers()
    {
        Phase = StopPhase.Arriving;
        Fade(true);
        yield return Wait.Seconds(1f);

        var bus = gc?.currentBus;
        bus?.PassengerIN_Parent?.SetActive(true);
        gc?.busDoorSound?.Play();
        TakeOver(bus, boarding: true);
        ShowCaption(Caption(StopName, CountWaiting(), boarding: true));
        Phase = StopPhase.Passengers;
        _walking.Clear();
        var first = bus != null && bus.PassengerWaypoints_IN.Count > 0 ? bus.PassengerWaypoints_IN[0] : null;
        if (bus != null && first != null) NodeChains.Make(bus.PassengerWaypoints_IN, bus.PassengerContainer?.Transform);
        for (int i = 0; i < PassengerStop.Count; i++)
        {
            var p = PassengerStop[i];
            if (p == null) continue;
            var walker = p.GetComponent<OptimizedPedestrians>();
            if (walker != null && first != null) walker.EnterInBus(first);
            bus?.currentPassengers.Add(p);
            if (walker != null) _walking.Add(walker);
            Boarded++;
            if (bus != null) bus.PassengersBoarded++;
        }
        yield return Wait.Seconds(BoardingSeconds);

        Phase = StopPhase.Leaving;
        SetDoors(bus, false);
        SeatStragglers(bus);
        if (bus != null && gc?.announcer is { } announcer && bus.Announcer.Count > 0)
        {
            int pick = TrafficDice.For(Engine).Index(Math.Min(3, bus.Announcer.Count));
            announcer.PlayOneShot(bus.Announcer[pick]);
        }
        Fade(true);
        ShowCaption(null);
        ToggleBars(false);
        yield return Wait.Seconds(1f);

        HandBack(bus);
        bus?.PassengerIN_Parent?.SetActive(false);
    }

    private IEnumerator<Wait> DropPassengers()
    {
        Phase = StopPhase.Arriving;
        Fade(true);
        yield return Wait.Seconds(1f);

        var bus = gc?.currentBus;
        gc?.busDoorSound?.Play();
        bus?.PassengerOUT_Parent?.SetActive(true);
        TakeOver(bus, boarding: false);
        ShowCaption(Caption(StopName, bus?.currentPassengers.Count ?? 0, boarding: false));
        Phase = StopPhase.Passengers;

        // Only those on board get off, and then they are no longer on board.
        _walking.Clear();
        var first = bus != null && bus.PassengerWaypoints_OUT.Count > 0 ? bus.PassengerWaypoints_OUT[0] : null;
        if (bus != null)
        {
            if (first != null) NodeChains.Make(bus.PassengerWaypoints_OUT, bus.PassengerContainer?.Transform, Pavement());
            for (int i = 0; i < bus.currentPassengers.Count; i++)
                if (bus.currentPassengers[i]?.GetComponent<OptimizedPedestrians>() is { } w) _walking.Add(w);
            int aboard = bus.currentPassengers.Count;
            bus.currentPassengers.Clear();
            for (int i = 0; i < aboard; i++)
            {
                yield return Wait.Seconds(AlightInterval);
                if (i < _walking.Count && first != null)
                {
                    var w = _walking[i];
                    FromSeat(bus, w);
                    w.ExitBus(first);
                }
                Alighted++;
                bus.PassengersAlighted++;
            }
        }
        yield return Wait.Seconds(AfterAlightingSeconds);

        Phase = StopPhase.Leaving;
        SetDoors(bus, false);
        Fade(true);
        ShowCaption(null);
        ToggleBars(false);
        yield return Wait.Seconds(1f);

        SendStragglersToThePavement(bus);
        HandBack(bus);
        bus?.PassengerOUT_Parent?.SetActive(false);
    }

    /// <summary>The bus placed on the stop and held, doors open, the stop camera on the door, the display off.</summary>
    private void TakeOver(CustomBus? bus, bool boarding)
    {
        stopGlow?.SetActive(false);
        if (bus != null)
        {
            var t = bus.Transform;
            t.Rotation = Transform.Rotation;
            var p = Transform.Position;
            t.Position = new Vector3(p.X, t.Position.Y, p.Z);
            if (bus.vc?.Body is { } body) body.IsKinematic = true;
            else if (bus.GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = true;
            AimStopCamera(bus, boarding);
        }
        SetDoors(bus, true);
        if (StopCamera != null) StopCamera.Enabled = true;
        if (gc?.PlayerCamComponent is { } cam) cam.Enabled = false;
        uic?.SetInGameShown(false);
        ToggleBars(true);
        Fade(false);
    }

    /// <summary>Control and camera back to the player, the volume off, and the completion event.</summary>
    private void HandBack(CustomBus? bus)
    {
        if (StopCamera != null) StopCamera.Enabled = false;
        if (bus != null)
        {
            if (bus.vc?.Body is { } body) body.IsKinematic = false;
            else if (bus.GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = false;
        }
        if (gc?.PlayerCamComponent is { } cam) cam.Enabled = true;
        uic?.SetInGameShown(true);   // not once the level has ended: the end panels own the screen then
        if (_volume != null) _volume.Enabled = false;
        Fade(false);
        Phase = StopPhase.Done;
        Guidance?.ShowStop(null);   // the next stop, switched on by the level, points the way anew
        OnPickDropCompleted.Invoke();
    }

    /// <summary>What the caption of a sequence says: "CENTRAL STATION  ·  3 PASSENGERS BOARDING".</summary>
    public static string Caption(string stopName, int passengers, bool boarding)
    {
        string who = passengers switch
        {
            0 => boarding ? "NOBODY WAITING" : "NOBODY ON BOARD",
            1 => boarding ? "1 PASSENGER BOARDING" : "1 PASSENGER GETTING OFF",
            _ => passengers.ToString(System.Globalization.CultureInfo.InvariantCulture) + (boarding ? " PASSENGERS BOARDING" : " PASSENGERS GETTING OFF"),
        };
        return string.IsNullOrEmpty(stopName) ? who : stopName.ToUpperInvariant() + "  ·  " + who;
    }

    private int CountWaiting()
    {
        int n = 0;
        for (int i = 0; i < PassengerStop.Count; i++) if (PassengerStop[i] != null) n++;
        return n;
    }

    private void ShowCaption(string? text)
    {
        if (uic?.stopCaptionText is not { } caption) return;
        if (text != null) caption.Value = text;
        caption.GameObject.SetActive(text != null);
    }

    private static void SetDoors(CustomBus? bus, bool open) => bus?.DoorAnim?.SetBool(DoorParameter, open);

    private void Fade(bool dark) => uic?.fadePanel?.SetShown(dark);

    private void ToggleBars(bool shown)
    {
        if (uic == null) return;
        for (int i = 0; i < uic.ActionBars.Count && i < 2; i++) uic.ActionBars[i].SetShown(shown);
    }

    /// <summary>At the doors' closing, a boarder not yet at the end of the chain takes its seat at once.</summary>
    private void SeatStragglers(CustomBus? bus)
    {
        var container = bus?.PassengerContainer?.Transform;
        foreach (var w in _walking)
        {
            if (!w.GameObject.ActiveSelf || w.Transform.Parent == container) continue;
            w.Enabled = false;
            w.currentNode = null;
            w.GameObject.SetActive(false);
            if (container != null)
            {
                w.Transform.SetParent(container, worldPositionStays: false);
                w.Transform.LocalPosition = SeatLocal(bus!);
            }
        }
        _walking.Clear();
    }

    /// <summary>An alighter still on the bus's chain when the doors close walks on to the pavement, not after the bus.</summary>
    private void SendStragglersToThePavement(CustomBus? bus)
    {
        var pavement = Pavement();
        if (pavement == null) { _walking.Clear(); return; }
        foreach (var w in _walking)
        {
            if (!w.GameObject.ActiveSelf || !w.OnBusChain) continue;
            w.ExitBus(pavement.Transform);
        }
        _walking.Clear();
    }

    /// <summary>A seated passenger sits at the end of the boarding chain, whatever the container kept.</summary>
    private static void FromSeat(CustomBus bus, OptimizedPedestrians w)
    {
        var container = bus.PassengerContainer?.Transform;
        if (container == null || w.Transform.Parent != container) return;
        w.Transform.LocalPosition = SeatLocal(bus);
    }

    private static Vector3 SeatLocal(CustomBus bus)
    {
        var container = bus.PassengerContainer!.Transform;
        var seat = bus.PassengerWaypoints_IN.Count > 0 ? bus.PassengerWaypoints_IN[^1].Position : bus.Transform.Position;
        return container.InverseTransformPoint(seat);
    }

    /// <summary>Where alighted passengers join the footpaths: the city's path node at this stop, else the stop's own.</summary>
    private Nodes? Pavement()
    {
        if (Site != null && Engine.TryGet<TrafficNetwork>() is { } net && Site.PathPointId < net.Footpaths.Length)
            return net.FootpathAt(Site.PathPointId);
        return PavementNode;
    }

    // ---- gauge, camera, waiting passengers ----

    private void SetFill(float f)
    {
        Fill = f;
        if (stopImageFiller != null) stopImageFiller.FillAmount = f;
    }

    private void ShowGauge(bool shown)
    {
        var go = stopFillerBG?.GameObject;
        if (go != null && go.ActiveSelf != shown) go.SetActive(shown);
    }

    /// <summary>The stop camera on the kerb, looking at the door the passengers use.</summary>
    private void AimStopCamera(CustomBus bus, bool boarding)
    {
        if (StopCamera == null) return;
        var chain = boarding ? bus.PassengerWaypoints_IN : bus.PassengerWaypoints_OUT;
        if (chain.Count == 0) return;
        var door = boarding ? chain[0].Position : chain[^1].Position;
        var f = Transform.Forward; var r = Transform.Right;
        // Ahead of the door and out on the pavement, looking back along the bus: the shelter stands behind the
        // waiting passengers, never between them and the camera.
        var eye = door + r * 5.2f + f * 7f + Vector3.UnitY * 2.2f;
        StopCamera.Transform.Position = eye;
        StopCamera.Transform.LookAt(door + r * 0.6f + Vector3.UnitY * 1.0f);
    }

    /// <summary>
    /// Puts the waiting passengers on their spots by the door of the bus being driven: beside the front door's kerb
    /// point, in a short queue back along the kerb, each with a clear straight walk to it and clear of the bus.
    /// </summary>
    private void PlaceWaitingPassengers()
    {
        var bus = gc?.currentBus;
        var first = bus != null && bus.PassengerWaypoints_IN.Count > 0 ? bus.PassengerWaypoints_IN[0] : null;
        float doorZ = first?.LocalPosition.Z ?? 4.75f;
        float kerbX = first?.LocalPosition.X ?? 2.65f;
        float y = first?.LocalPosition.Y ?? 0.15f;
        for (int i = 0; i < PassengerStop.Count; i++)
        {
            var local = WaitingSpot(i, doorZ, kerbX, y);
            var world = Transform.TransformPoint(local);
            if (i < WaitingSpots.Count) WaitingSpots[i].Transform.Position = world;
            var p = PassengerStop[i];
            if (p == null || p.Transform.Parent != Transform && p.Transform.Parent != null) continue;
            p.Transform.Position = world;
            // Facing the door they are about to walk to.
            var to = Transform.TransformPoint(new Vector3(kerbX, y, doorZ)) - world;
            if (to.X * to.X + to.Z * to.Z > 1e-4f) p.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(to.X, to.Z));
            if (p.GetComponent<OptimizedPedestrians>() is { } w)
            {
                w.Enabled = false;
                if (i < WaitingSpots.Count) w.ParentNode = WaitingSpots[i].GameObject;
                if (w.animator is { } a && !a.IsInState(w.CustomIdleAnimation)) a.Play(w.CustomIdleAnimation);
            }
        }
    }

    /// <summary>
    /// Spot <paramref name="i"/> in the stop's own space (bus forward +Z, kerb side +X): 1.5 to 3 m from the door's kerb
    /// point, on the pavement a metre or more from the kerb's edge, in two files that step back from the door.
    /// </summary>
    public static Vector3 WaitingSpot(int i, float doorZ, float kerbX, float y)
    {
        float back = 0.6f + 0.9f * (i / 2);
        float across = i % 2 == 0 ? 1.2f : 2.1f;
        return new Vector3(kerbX + across, y, doorZ - back);
    }
}
