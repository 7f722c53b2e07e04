using Busline.Game.Traffic;
using Busline.Platform.Core;
using Busline.Platform.Physics;

namespace Busline.Game.Content.Vehicles;

/// <summary>The parts of a traffic car template that the traffic driver wires to: body, wheels, lights and detection.</summary>
public sealed class CarRig : Component
{
    public CarDesign Design { get; set; } = CarCatalog.Hatchback;
    public int Paint { get; set; }
    public Rigidbody? Body { get; set; }
    public GameObject? BodyMesh { get; set; }
    /// <summary>Parent of the four wheel colliders; switched on when the car is spawned.</summary>
    public GameObject? WheelColliders { get; set; }
    public WheelCollider? WheelFL { get; set; }
    public WheelCollider? WheelFR { get; set; }
    public WheelCollider? WheelRL { get; set; }
    public WheelCollider? WheelRR { get; set; }
    public List<CarWheel> WheelVisuals { get; } = new();
    /// <summary>The light group: tail lamps and the glow of the head lamps; off by day.</summary>
    public GameObject? AllLights { get; set; }
    /// <summary>The two head lamps (with their beams), children of <see cref="AllLights"/>.</summary>
    public GameObject[] HeadLights { get; } = new GameObject[2];
    /// <summary>The volume ahead of the car that looks for the player (on the detector layer); off in the template.</summary>
    public GameObject? Detection { get; set; }
    public BoxCollider? DetectionVolume { get; set; }
    public CarScript? Driver { get; set; }
}
