using System.Numerics;

namespace Busline.Platform.Rendering;

/// <summary>A lamp that lights the ground round it: full at its foot, fading to nothing at <see cref="Radius"/>.</summary>
public readonly record struct GroundLight(Vector3 Position, float Radius, Color Color);

/// <summary>
/// The few lights the lit shader adds on top of sun and sky, kept cheap enough for a software rasteriser: street
/// lamps, which never move and are baked by the host into one light map over the ground (a single texture read per
/// pixel however many lamps there are), and one spot light that moves, the player bus's head lamps. Part of
/// <see cref="RenderSettings"/>, so a camera drawing with its own settings (the minimap) leaves them out.
/// </summary>
public sealed class SceneLights
{
    private GroundLight[] _ground = Array.Empty<GroundLight>();

    /// <summary>The lamps baked into the light map.</summary>
    public ReadOnlySpan<GroundLight> GroundLights => _ground;
    /// <summary>The ground area the light map covers (X, Z); lamps outside it are left out.</summary>
    public Vector2 GroundMin { get; private set; }
    public Vector2 GroundMax { get; private set; }
    /// <summary>Changes whenever the lamps or their area change; the host re-bakes then.</summary>
    public int GroundVersion { get; private set; }
    /// <summary>How bright the lamp light is (0: the lamps are off).</summary>
    public float GroundStrength { get; set; }

    /// <summary>Replaces the baked lamps (called once when a scene is built).</summary>
    public void SetGroundLights(IEnumerable<GroundLight> lights, Vector2 min, Vector2 max)
    {
        ArgumentNullException.ThrowIfNull(lights);
        if (!(max.X > min.X && max.Y > min.Y)) throw new ArgumentException("The lit area must have a size.", nameof(max));
        _ground = lights.ToArray();
        GroundMin = min;
        GroundMax = max;
        GroundVersion++;
    }

    /// <summary>The head lamps: on while <see cref="SpotRange"/> is above 0.</summary>
    public Vector3 SpotPosition { get; set; }
    /// <summary>Unit direction the spot points.</summary>
    public Vector3 SpotDirection { get; set; } = Vector3.UnitZ;
    /// <summary>Reach in metres; 0 switches the spot off.</summary>
    public float SpotRange { get; set; }
    /// <summary>Half-angle of the cone in degrees; the light fades over its outer half.</summary>
    public float SpotAngle { get; set; } = 30f;
    public Color SpotColor { get; set; } = new(1f, 0.95f, 0.85f);
}
