using Busline.Platform.Core;

namespace Busline.Platform.Services;

/// <summary>
/// The game's wish to end the run (the menu's Quit). Game code only asks; the host ends its loop after the frame and
/// quits the engine then, so nothing is torn down while a frame is still running.
/// </summary>
public sealed class QuitRequest
{
    private readonly AppLog _log;

    private QuitRequest(AppLog log) => _log = log;

    public static QuitRequest For(Engine engine) => engine.GetOrCreate(static e => new QuitRequest(e.Log));

    /// <summary>True once the game has asked to quit.</summary>
    public bool IsRequested { get; private set; }

    public void Request()
    {
        if (IsRequested) return;
        IsRequested = true;
        _log.Info("The player asked to quit.");
    }
}
