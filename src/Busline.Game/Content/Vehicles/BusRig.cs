using Busline.Platform.Animation;
using Busline.Platform.Audio;
using Busline.Platform.Core;
using Busline.Platform.Physics;
using Busline.Platform.Vehicles;

namespace Busline.Game.Content.Vehicles;

/// <summary>
/// Everything a built bus is made of, in one place for the bus equipment and the stops to wire up: its body and
/// physics, doors, lamps, sounds, passenger container and the boarding and alighting points on the door side.
/// </summary>
public sealed class BusRig : Component
{
    public BusDesign Design { get; set; } = BusCatalog.CityBus;
    public Rigidbody? Body { get; set; }
    public VehiclePhysics? Vehicle { get; set; }
    public BusInput? Input { get; set; }
    public Animator? DoorAnimator { get; set; }
    public BusDoors? Doors { get; set; }
    public GameObject? VisibleBody { get; set; }
    public GameObject? PassengerContainer { get; set; }
    /// <summary>Parent of the boarding chain, inactive except while passengers board.</summary>
    public GameObject? PassengerInParent { get; set; }
    public List<Transform> PassengerWaypointsIn { get; } = new();
    /// <summary>Parent of the alighting chain, inactive except while passengers alight.</summary>
    public GameObject? PassengerOutParent { get; set; }
    public List<Transform> PassengerWaypointsOut { get; } = new();
    /// <summary>Outside the front door, on the kerb side: where boarding passengers walk to first.</summary>
    public Transform? BoardingAnchor { get; set; }
    /// <summary>Outside the rear door, on the kerb side: where alighting passengers step down.</summary>
    public Transform? AlightingAnchor { get; set; }
    public GameObject? AudioParent { get; set; }
    public AudioSource? Horn { get; set; }
    public AudioSource? Reverse { get; set; }
    public AudioSource? AirBrakes { get; set; }
    public AudioSource? EngineAudio { get; set; }
    public GameObject? BrakeLights { get; set; }
    public GameObject? ReverseLights { get; set; }
    public GameObject? HeadLights { get; set; }
    public VehicleLamps? Lamps { get; set; }
    public List<WheelCollider> Wheels { get; } = new();
}
