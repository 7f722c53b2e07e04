using System.Numerics;

namespace Busline.Platform.Rendering;

/// <summary>The sky drawn behind everything: a vertical gradient from the ground below the horizon up to the zenith.</summary>
public sealed class SkyMaterial
{
    public SkyMaterial(string name, Color top, Color horizon, Color ground)
    {
        Name = name;
        Top = top;
        Horizon = horizon;
        Ground = ground;
    }

    public string Name { get; }
    public Color Top { get; set; }
    public Color Horizon { get; set; }
    public Color Ground { get; set; }

    public override string ToString() => Name;
}

/// <summary>
/// The look of the whole scene: sky, ambient light, fog and the sun. An engine-wide service (get it with
/// <c>engine.GetOrCreate(RenderSettings.Create)</c>); levels change it at run time.
/// </summary>
public sealed class RenderSettings
{
    public static RenderSettings Create(Core.Engine _) => new();

    /// <summary>Top of the sky gradient; also the ambient light from above.</summary>
    public Color SkyTop { get; set; } = new(0.32f, 0.55f, 0.86f);
    /// <summary>The sky at the horizon.</summary>
    public Color SkyHorizon { get; set; } = new(0.78f, 0.86f, 0.93f);
    /// <summary>Below the horizon; also the ambient light from below.</summary>
    public Color SkyGround { get; set; } = new(0.36f, 0.34f, 0.31f);

    /// <summary>Flat ambient light added to the sky's hemispheric light.</summary>
    public Color AmbientColor { get; set; } = new(0.06f, 0.06f, 0.07f);
    /// <summary>How strongly the sky colours light surfaces.</summary>
    public float AmbientIntensity { get; set; } = 0.55f;

    public bool Fog { get; set; } = true;
    public Color FogColor { get; set; } = new(0.74f, 0.80f, 0.86f);
    /// <summary>Exponential fog: the fraction of light kept after d metres is exp(−density·d).</summary>
    public float FogDensity { get; set; } = 0.004f;

    /// <summary>Direction the sunlight travels (from the sun toward the ground).</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.45f));
    public Color SunColor { get; set; } = new(1f, 0.96f, 0.88f);
    public float SunIntensity { get; set; } = 1.0f;

    /// <summary>Street lamps and head lamps added by the lit shader.</summary>
    public SceneLights Lights { get; } = new();

    /// <summary>Sets the sky colours from a sky material (what a level assigns as its sky).</summary>
    public SkyMaterial Skybox
    {
        get => new("current", SkyTop, SkyHorizon, SkyGround);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SkyTop = value.Top;
            SkyHorizon = value.Horizon;
            SkyGround = value.Ground;
        }
    }

    /// <summary>Bright midday: blue sky, light haze, high warm sun.</summary>
    public void ApplyDay()
    {
        SkyTop = new(0.30f, 0.52f, 0.85f); SkyHorizon = new(0.76f, 0.85f, 0.93f); SkyGround = new(0.36f, 0.34f, 0.31f);
        AmbientColor = new(0.06f, 0.06f, 0.07f); AmbientIntensity = 0.55f;
        FogColor = new(0.74f, 0.81f, 0.88f); FogDensity = 0.004f; Fog = true;
        SunDirection = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.45f)); SunColor = new(1f, 0.96f, 0.88f); SunIntensity = 1.0f;
    }

    /// <summary>Low orange sun, purple sky, thicker haze.</summary>
    public void ApplyDusk()
    {
        SkyTop = new(0.20f, 0.22f, 0.45f); SkyHorizon = new(0.95f, 0.55f, 0.32f); SkyGround = new(0.22f, 0.17f, 0.16f);
        AmbientColor = new(0.05f, 0.04f, 0.05f); AmbientIntensity = 0.45f;
        FogColor = new(0.78f, 0.52f, 0.40f); FogDensity = 0.007f; Fog = true;
        SunDirection = Vector3.Normalize(new Vector3(-0.8f, -0.22f, 0.55f)); SunColor = new(1f, 0.62f, 0.36f); SunIntensity = 0.85f;
    }

    /// <summary>Dark blue night with a cold moon; emissive lamps and windows carry the scene.</summary>
    public void ApplyNight()
    {
        SkyTop = new(0.01f, 0.02f, 0.06f); SkyHorizon = new(0.07f, 0.09f, 0.16f); SkyGround = new(0.03f, 0.03f, 0.04f);
        AmbientColor = new(0.03f, 0.035f, 0.05f); AmbientIntensity = 0.35f;
        FogColor = new(0.06f, 0.07f, 0.11f); FogDensity = 0.009f; Fog = true;
        SunDirection = Vector3.Normalize(new Vector3(0.3f, -0.7f, -0.5f)); SunColor = new(0.55f, 0.62f, 0.85f); SunIntensity = 0.22f;
    }
}
