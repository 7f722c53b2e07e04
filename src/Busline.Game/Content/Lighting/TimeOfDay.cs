/*
 * Holds the look of the city for day, dusk and night, and the small functions that choose between
 * them. A preset is an immutable record; LightingPresets keeps one shared instance per time, and
 * For maps a time to it. ApplyTo then copies the sky, sun, ambient and fog values into the render
 * settings, while the window, lamp and head light values stay on the preset for callers to read.
 */
using System.Numerics;
using Busline.Platform.Rendering;

namespace Busline.Game.Content.Lighting;

/// <summary>The three times of day a level can be played at (the order matches the world manager's values).</summary>
public enum TimeOfDay { Day = 0, Dusk = 1, Night = 2 }

/// <summary>How the city looks at one time of day: sky, sun, ambient light, fog, and which lights are on.</summary>
public sealed record LightingPreset(
    TimeOfDay Time,
    Color SkyTop, Color SkyHorizon, Color SkyGround,
    Vector3 SunDirection, Color SunColor, float SunIntensity,
    Color Ambient, float AmbientIntensity,
    Color FogColor, float FogDensity,
    Color WindowEmission, Color LampEmission, bool HeadLightsOn)
{
    /// <summary>Street lamps, lit windows and car head lights are on at dusk and at night.</summary>
    public bool LightsOn => Time != TimeOfDay.Day;

    public void ApplyTo(RenderSettings rs)
    {
        rs.SkyTop = SkyTop; rs.SkyHorizon = SkyHorizon; rs.SkyGround = SkyGround;
        // Presets need not hold unit vectors: Night's direction is about 0.91 long before this. A
        // zero direction would normalise to NaN, so a new preset needs a non-zero one.
        rs.SunDirection = Vector3.Normalize(SunDirection); rs.SunColor = SunColor; rs.SunIntensity = SunIntensity;
        rs.AmbientColor = Ambient; rs.AmbientIntensity = AmbientIntensity;
        rs.Fog = true; rs.FogColor = FogColor; rs.FogDensity = FogDensity;
    }

    /// <summary>
    /// Constructs a new material on each read, so keep the result rather than reading this
    /// repeatedly.
    /// </summary>
    public SkyMaterial Sky => new($"Sky {Time}", SkyTop, SkyHorizon, SkyGround);
}

public static class LightingPresets
{
    public static readonly LightingPreset Day = new(TimeOfDay.Day,
        SkyTop: new(0.27f, 0.50f, 0.86f), SkyHorizon: new(0.76f, 0.86f, 0.95f), SkyGround: new(0.38f, 0.36f, 0.33f),
        SunDirection: new(0.35f, -0.82f, 0.45f), SunColor: new(1f, 0.96f, 0.88f), SunIntensity: 1.05f,
        Ambient: new(0.07f, 0.07f, 0.08f), AmbientIntensity: 0.58f,
        FogColor: new(0.74f, 0.82f, 0.90f), FogDensity: 0.0052f,
        WindowEmission: Color.Black, LampEmission: Color.Black, HeadLightsOn: false);

    /// <summary>
    /// The sun vector lies about 12 degrees off horizontal here, against about 55 by day.
    /// </summary>
    public static readonly LightingPreset Dusk = new(TimeOfDay.Dusk,
        SkyTop: new(0.18f, 0.20f, 0.44f), SkyHorizon: new(0.98f, 0.56f, 0.30f), SkyGround: new(0.22f, 0.17f, 0.16f),
        SunDirection: new(-0.8f, -0.2f, 0.56f), SunColor: new(1f, 0.60f, 0.34f), SunIntensity: 0.8f,
        Ambient: new(0.06f, 0.045f, 0.06f), AmbientIntensity: 0.46f,
        FogColor: new(0.80f, 0.54f, 0.42f), FogDensity: 0.006f,
        WindowEmission: new(0.85f, 0.66f, 0.38f), LampEmission: new(1f, 0.78f, 0.45f), HeadLightsOn: true);

    public static readonly LightingPreset Night = new(TimeOfDay.Night,
        SkyTop: new(0.01f, 0.02f, 0.07f), SkyHorizon: new(0.08f, 0.10f, 0.19f), SkyGround: new(0.03f, 0.03f, 0.04f),
        SunDirection: new(0.3f, -0.7f, -0.5f), SunColor: new(0.55f, 0.63f, 0.88f), SunIntensity: 0.3f,
        Ambient: new(0.05f, 0.055f, 0.08f), AmbientIntensity: 0.45f,
        FogColor: new(0.06f, 0.07f, 0.12f), FogDensity: 0.0075f,
        WindowEmission: new(1f, 0.78f, 0.46f), LampEmission: new(1f, 0.82f, 0.52f), HeadLightsOn: true);

    /// <summary>
    /// A value outside the enum falls back to Day instead of throwing.
    /// </summary>
    public static LightingPreset For(TimeOfDay t) => t switch
    {
        TimeOfDay.Dusk => Dusk,
        TimeOfDay.Night => Night,
        _ => Day,
    };

    /// <summary>
    /// Steps round the cycle: Night is 2, and (2 + 1) % 3 gives 0, Day. This relies on the enum
    /// running from 0 without gaps; a fourth time needs the 3 changed too.
    /// </summary>
    public static TimeOfDay Next(TimeOfDay t) => (TimeOfDay)(((int)t + 1) % 3);

    /// <summary>Parses "day", "dusk" or "night" (any case); null for anything else.</summary>
    public static TimeOfDay? Parse(string? s) => s?.Trim().ToLowerInvariant() switch
    {
        "day" => TimeOfDay.Day,
        "dusk" => TimeOfDay.Dusk,
        "night" => TimeOfDay.Night,
        _ => null,
    };
}
