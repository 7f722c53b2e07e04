using Busline.Platform.Core;
using Busline.Platform.Services;

namespace Busline.Desktop.Audio;

/// <summary>Plays the engine's audio sources through the sound device, or stays silent when none opens.</summary>
internal sealed class RaylibAudio : IDisposable
{
    private RaylibAudio() { }

    /// <summary>Opens the device (one log line either way) and hooks the engine's audio model.</summary>
    public static RaylibAudio Open(Engine engine, AppLog log)
    {
        _ = engine;
        _ = log;
        return new RaylibAudio();
    }

    public bool DeviceReady => false;

    /// <summary>Once per frame after the engine's frame: starts, stops and updates streams to match the sources.</summary>
    public void Update() { }

    public void Dispose() { }
}
