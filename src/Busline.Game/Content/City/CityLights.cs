using Busline.Game.Content.Lighting;
using Busline.Platform.Core;
using Busline.Platform.Rendering;

namespace Busline.Game.Content.City;

/// <summary>
/// Switches the city between day, dusk and night: the sky and sun, lit windows, glowing lamp heads and the pools of
/// lamp light on the street (<see cref="SceneLights.GroundStrength"/>). Other lights (car head lights, bus lamps)
/// listen to <see cref="Changed"/>.
/// </summary>
public sealed class CityLights : Component
{
    public CityMaterials? Materials { get; set; }
    public TimeOfDay Current { get; private set; }
    public LightingPreset Preset => LightingPresets.For(Current);
    public SceneEvent Changed { get; } = new();
    /// <summary>The time of day applied when the city first runs.</summary>
    public TimeOfDay StartTime { get; set; }

    protected override void Start() => Apply(StartTime);

    public void Apply(TimeOfDay time)
    {
        Current = time;
        var p = LightingPresets.For(time);
        var settings = Engine.GetOrCreate(RenderSettings.Create);
        p.ApplyTo(settings);
        settings.Lights.GroundStrength = time switch { TimeOfDay.Night => 1f, TimeOfDay.Dusk => 0.7f, _ => 0f };
        if (Materials is { } m)
        {
            foreach (var f in new[] { m.FacadePlaster, m.FacadeBrick, m.FacadeGlass }) f.Emission = p.WindowEmission;
            m.LampGlow.Emission = p.LampEmission;
            m.LampGlow.Color = p.LightsOn ? new Color(1f, 0.9f, 0.7f) : new Color(0.9f, 0.9f, 0.86f);
        }
        Changed.Invoke();
    }

    public void Cycle() => Apply(LightingPresets.Next(Current));
}
