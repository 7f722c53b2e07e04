using Busline.Platform.Audio;
using Busline.Platform.Core;
using Busline.Platform.Rendering;

namespace Busline.Game.Frontend;

/// <summary>The three volumes the player sets.</summary>
public enum VolumeSetting
{
    Master,
    Music,
    Effects,
}

/// <summary>
/// The player's settings kept in the save: graphics quality ("Graphics": 1 high, 0 low) and the master, music and
/// effects volumes (0–100 per cent). Every change is stored and applied to the engine at once; the host applies the
/// stored values when the game starts, so they hold in every scene and across runs.
/// </summary>
public static class GameSettings
{
    public const string GraphicsKey = "Graphics";
    public const string MasterVolumeKey = "MasterVolume";
    public const string MusicVolumeKey = "MusicVolume";
    public const string EffectsVolumeKey = "EffectsVolume";

    public const int HighQuality = 1;
    public const int LowQuality = 0;

    /// <summary>Low quality draws the 3D view at this share of the window's size...</summary>
    public const float LowRenderScale = 0.7f;

    /// <summary>...and this share of each camera's draw distance (the fog closes in to match).</summary>
    public const float LowDrawDistance = 0.6f;

    /// <summary>One press of a volume button moves the volume this many per cent.</summary>
    public const int VolumeStep = 10;

    /// <summary>Reads every stored setting and applies it (quality, volumes).</summary>
    public static void ApplyStored(Engine engine)
    {
        ApplyQuality(engine, engine.Save.GetInt(GraphicsKey, HighQuality));
        ApplyVolumes(engine);
    }

    /// <summary>Whether the stored quality is the low one (any value other than 0 draws at high quality).</summary>
    public static bool IsLowQuality(Engine engine) => engine.Save.GetInt(GraphicsKey, HighQuality) == LowQuality;

    /// <summary>Stores the quality choice and applies it to the renderer at once.</summary>
    public static void SetQuality(Engine engine, int graphics)
    {
        engine.Save.SetInt(GraphicsKey, graphics);
        ApplyQuality(engine, graphics);
    }

    private static void ApplyQuality(Engine engine, int graphics)
    {
        var q = GraphicsQuality.For(engine);
        bool low = graphics == LowQuality;
        q.RenderScale = low ? LowRenderScale : 1f;
        q.DrawDistanceScale = low ? LowDrawDistance : 1f;
    }

    public static int DefaultVolume(VolumeSetting which) => which == VolumeSetting.Music ? 70 : 100;

    public static string KeyOf(VolumeSetting which) => which switch
    {
        VolumeSetting.Master => MasterVolumeKey,
        VolumeSetting.Music => MusicVolumeKey,
        _ => EffectsVolumeKey,
    };

    /// <summary>The stored volume in per cent, kept to 0–100 whatever the save holds.</summary>
    public static int GetVolume(Engine engine, VolumeSetting which) =>
        Math.Clamp(engine.Save.GetInt(KeyOf(which), DefaultVolume(which)), 0, 100);

    /// <summary>Stores a volume (clamped to 0–100) and applies it to the sound at once.</summary>
    public static int SetVolume(Engine engine, VolumeSetting which, int percent)
    {
        int v = Math.Clamp(percent, 0, 100);
        engine.Save.SetInt(KeyOf(which), v);
        ApplyVolumes(engine);
        return v;
    }

    private static void ApplyVolumes(Engine engine)
    {
        var audio = engine.GetOrCreate(AudioSystem.Create);
        audio.MasterVolume = GetVolume(engine, VolumeSetting.Master) / 100f;
        audio.MusicVolume = GetVolume(engine, VolumeSetting.Music) / 100f;
        audio.EffectsVolume = GetVolume(engine, VolumeSetting.Effects) / 100f;
    }
}
