using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Rendering;

namespace Busline.Game.Content.Vehicles;

/// <summary>
/// The light of the player bus's head lamps on the road: while the lamp group is on (dusk and night, by
/// <see cref="VehicleLamps"/>), the scene's spot light sits at the bus's nose and points down the road ahead.
/// Works in <c>LateUpdate</c>, after the bus has moved this frame; off again when the lamps or this component go off.
/// </summary>
public sealed class BusHeadLamps : Component
{
    private SceneLights? _lights;

    /// <summary>The lamp group; the light is on while it is active.</summary>
    public GameObject? HeadLights { get; set; }
    /// <summary>Where the lamps sit, in the bus's own space.</summary>
    public Vector3 LocalPosition { get; set; }
    public float Range { get; set; } = 40f;
    public float Angle { get; set; } = 32f;
    /// <summary>How far the beam dips below level, in degrees.</summary>
    public float Dip { get; set; } = 6f;

    protected override void OnEnable() => _lights = Engine.GetOrCreate(RenderSettings.Create).Lights;

    protected override void LateUpdate()
    {
        if (_lights == null) return;
        if (HeadLights == null || !HeadLights.ActiveInHierarchy)
        {
            _lights.SpotRange = 0f;
            return;
        }
        var t = Transform;
        float dip = Dip * MathF.PI / 180f;
        var forward = t.Forward;
        var dir = Vector3.Normalize(forward * MathF.Cos(dip) - Vector3.UnitY * MathF.Sin(dip));
        _lights.SpotPosition = t.TransformPoint(LocalPosition);
        _lights.SpotDirection = dir;
        _lights.SpotRange = Range;
        _lights.SpotAngle = Angle;
    }

    protected override void OnDisable()
    {
        if (_lights != null) _lights.SpotRange = 0f;
    }
}
