using Busline.Platform.Services;

namespace Busline.Platform.Core;

// Shortcuts to the engine-wide services the game uses. Each falls back to a harmless default when the host has not
// registered one, so game code and tests run without files or processes: an in-memory save store, screen requests
// recorded only, links logged instead of opened.
public sealed partial class Engine
{
    /// <summary>The player's saved progress (<see cref="SaveStore.GetInt"/>, <see cref="SaveStore.SetInt"/>).</summary>
    public SaveStore Save => GetOrCreate(static _ => new SaveStore());

    /// <summary>Screen size, full-screen and frame-rate requests for the host.</summary>
    public ScreenSettings Screen => GetOrCreate(static e => new ScreenSettings(e.Time, e.Log));

    /// <summary>Opens http and https links in the desktop's browser.</summary>
    public LinkOpener Links => GetOrCreate(static e => LinkOpener.RecordOnly(e.Log));

    /// <summary>The data folder, when the host has registered one.</summary>
    public DataPaths? DataPaths => TryGet<DataPaths>();
}
