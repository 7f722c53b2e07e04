namespace Busline.Platform.Core;

/// <summary>
/// Scenes by build index. A scene is a builder function; loading one destroys every object that does not
/// survive loads, then runs the builder as one batch so its components awaken in creation order.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Dictionary<int, (string Name, Action<Engine> Build)> _builders = new();
    private int? _pending;

    internal SceneManager(Engine engine) => _engine = engine;

    /// <summary>Build index of the loaded scene; -1 before the first load.</summary>
    public int ActiveSceneIndex { get; private set; } = -1;

    public string ActiveSceneName => _builders.TryGetValue(ActiveSceneIndex, out var b) ? b.Name : string.Empty;

    /// <summary>Number of loads performed so far (a reload counts).</summary>
    public int LoadCount { get; private set; }

    public bool HasPendingLoad => _pending.HasValue;
    public int? PendingLoad => _pending;

    /// <summary>Raised after a scene has been built and awakened, with its build index.</summary>
    public event Action<int>? SceneLoaded;

    public void Register(int buildIndex, string name, Action<Engine> builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        _builders[buildIndex] = (name, builder);
    }

    public bool IsRegistered(int buildIndex) => _builders.ContainsKey(buildIndex);

    /// <summary>Requests a load; it happens at the end of the current frame. A later request in the same frame wins.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!_builders.ContainsKey(buildIndex))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "No scene is registered under this build index.");
        _pending = buildIndex;
    }

    /// <summary>Reloads the scene that is loaded now (at the end of the frame).</summary>
    public void ReloadScene() => LoadScene(ActiveSceneIndex);

    /// <summary>Loads a scene at once; for start-up and tests, outside a frame.</summary>
    public void LoadSceneNow(int buildIndex)
    {
        LoadScene(buildIndex);
        using var running = _engine.EnterRunning();
        PerformPendingLoad();
        _engine.ProcessDestroys();
    }

    internal void PerformPendingLoad()
    {
        if (_pending is not int index) return;
        _pending = null;
        _engine.UnloadSceneObjects();
        ActiveSceneIndex = index;
        LoadCount++;
        _engine.Log.Info($"Loading scene {index} ({_builders[index].Name})");
        _engine.BeginBuild();
        // A failing builder leaves what it built so far; it is reported like any game-code exception.
        try { _builders[index].Build(_engine); }
        catch (Exception ex) when (!_engine.RethrowExceptions) { _engine.ReportException(ex, $"the builder of scene {index}"); }
        finally { _engine.EndBuild(); }
        SceneLoaded?.Invoke(index);
    }
}
