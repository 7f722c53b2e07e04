using Busline.Game.Content.City;
using Busline.Platform.Core;
using Busline.Platform.Vehicles;

namespace Busline.Game.Content.Vehicles;

/// <summary>
/// The player bus's own lamps: head and tail lights on at dusk and night (following the city's time of day),
/// reverse lights while reversing, and, when nobody else owns them, brake lights while braking.
/// </summary>
public sealed class VehicleLamps : Component
{
    private CityLights? _city;
    private bool _lastLightsOn;

    public bool LightsOn => _lastLightsOn;

    public VehiclePhysics? Vehicle { get; set; }
    public GameObject? HeadLights { get; set; }
    /// <summary>Window glass that glows with the saloon lights after dark.</summary>
    public Busline.Platform.Rendering.Material? InteriorGlass { get; set; }
    public GameObject? BrakeLights { get; set; }
    public GameObject? ReverseLights { get; set; }
    /// <summary>Off when the bus equipment drives the brake lights itself.</summary>
    public bool ControlBrakeLights { get; set; } = true;

    protected override void Start()
    {
        _city = Engine.FindComponent<CityLights>();
        _city?.Changed.AddListener(FollowCity);
        FollowCity();
    }

    private void FollowCity()
    {
        _lastLightsOn = _city?.Preset.LightsOn ?? false;
        HeadLights?.SetActive(_lastLightsOn);
        if (InteriorGlass != null) InteriorGlass.Emission = _lastLightsOn ? VehicleMaterials.InteriorLight : Busline.Platform.Rendering.Color.Black;
    }

    protected override void Update()
    {
        var v = Vehicle;
        if (v == null) return;
        bool reversing = v.Throttle < -0.01f && v.ForwardSpeed < 0.5f;
        if (ReverseLights != null && ReverseLights.ActiveSelf != reversing) ReverseLights.SetActive(reversing);
        if (ControlBrakeLights && BrakeLights != null)
        {
            bool braking = v.Brake > 0.05f;
            if (BrakeLights.ActiveSelf != braking) BrakeLights.SetActive(braking);
        }
    }
}
