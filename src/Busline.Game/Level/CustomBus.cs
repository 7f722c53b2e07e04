using Busline.Platform.Animation;
using Busline.Platform.Audio;
using Busline.Platform.Core;
using Busline.Platform.Vehicles;

namespace Busline.Game.Level;

/// <summary>
/// What makes a vehicle the player's bus in a level: the passenger anchors and lists the stops use, the doors, the
/// announcements, the horn, and, every <c>Update</c> after the bus input has set this frame's pedals, the reverse
/// alarm, the air-brake hiss and the brake lights. Reads the vehicle's inputs and never writes them. Its start
/// switches the bus's sounds on a second later, once the bus has settled on its wheels.
/// </summary>
public sealed class CustomBus : Component
{
    public VehiclePhysics? vc;
    /// <summary>The bus's input; the game controller sets its handbrake and throttle lock.</summary>
    public BusInput? input;

    /// <summary>Parent of the boarding chain, switched on only during a pick-up.</summary>
    public GameObject? PassengerIN_Parent;
    public List<Transform> PassengerWaypoints_IN { get; } = new();
    /// <summary>Parent of the alighting chain, switched on only during a drop-off.</summary>
    public GameObject? PassengerOUT_Parent;
    public List<Transform> PassengerWaypoints_OUT { get; } = new();
    /// <summary>Inside the bus: boarded passengers ride here, hidden.</summary>
    public GameObject? PassengerContainer;
    /// <summary>Passengers that have boarded, in boarding order.</summary>
    public List<GameObject> currentPassengers { get; } = new();
    /// <summary>Passengers who have stepped off at drop-offs during this level.</summary>
    public int PassengersAlighted;
    /// <summary>Passengers who have boarded at pick-ups during this level (the list above empties at each drop-off).</summary>
    public int PassengersBoarded;

    /// <summary>Parent of the bus's sound sources; off in the scene, on one second after the bus starts.</summary>
    public GameObject? AudioParent;
    public AudioSource? Reverse;
    public AudioSource? airBrakes;
    public AudioSource? Horn;
    /// <summary>Stop announcements; one of the first three plays after each boarding.</summary>
    public List<AudioClip> Announcer { get; } = new();
    public GameObject? brakeLights;
    /// <summary>Door animator with the bool "DoorOpen".</summary>
    public Animator? DoorAnim;

    /// <summary>Armed when the reverse alarm starts; the next forward throttle hisses once and disarms it.</summary>
    public bool airBrakeActive { get; private set; }

    /// <summary>How the player's chase camera sits behind this bus (metres).</summary>
    public float CameraDistance = 15f;
    public float CameraHeight = 4.5f;
    public float CameraLookHeight = 1.8f;
    /// <summary>The driver's eye in the bus's own coordinates, for the cab view.</summary>
    public System.Numerics.Vector3 CabEye = new(-0.6f, 2f, 4.8f);
    /// <summary>Parts of the bus switched off while the player looks out from the cab (they would fill the view).</summary>
    public List<GameObject> CabHidden { get; } = new();
    /// <summary>Parts switched on only in the cab view (the dashboard and the frame round the windscreen).</summary>
    public List<GameObject> CabShown { get; } = new();

    protected override void Start() => Invoke("EnableAudio", 1f, EnableAudio);

    public void EnableAudio() => AudioParent?.SetActive(true);

    protected override void Update()
    {
        // While time stands still the sounds are paused with it; restarting them here would undo that.
        if (vc == null || Time.TimeScale == 0f) return;
        float t = vc.Throttle, b = vc.Brake;
        if (Reverse != null)
        {
            if (t == -1f && !Reverse.IsPlaying)
            {
                Reverse.Play();
                airBrakeActive = true;
            }
            if (t >= 0f && Reverse.IsPlaying) Reverse.Stop();
        }
        if (t > 0f && airBrakeActive)
        {
            airBrakes?.Play();
            airBrakeActive = false;
        }
        if (brakeLights != null)
        {
            bool on = b == 1f;
            if (brakeLights.ActiveSelf != on) brakeLights.SetActive(on);
        }
    }
}
