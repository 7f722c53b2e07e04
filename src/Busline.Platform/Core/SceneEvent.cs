namespace Busline.Platform.Core;

/// <summary>
/// A parameterless event whose listeners are wired by a scene builder; <see cref="Invoke"/> calls them in the order
/// wired. A listener that throws is reported (see <see cref="SceneEventFaults"/>) and the others still run, so one
/// faulty listener never cuts short the code that raised the event. Game events may derive from it.
/// </summary>
public class SceneEvent
{
    private readonly List<Action> _listeners = new();
    private readonly Component? _owner;

    public SceneEvent() { }

    /// <summary>An event that belongs to a component: a failing listener is reported to the owner's engine.</summary>
    public SceneEvent(Component? owner) => _owner = owner;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        ComponentException? pending = null;
        // Index loop: a listener that wires another one sees it called in this same pass, as wired.
        for (int i = 0; i < _listeners.Count; i++)
        {
            var listener = _listeners[i];
            try { listener(); }
            catch (Exception ex) { SceneEventFaults.Report(ex, listener, _owner, ref pending); }
        }
        if (pending != null) throw pending;
    }
}

/// <summary>The same shape with one argument.</summary>
public class SceneEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private readonly Component? _owner;

    public SceneEvent() { }

    /// <summary>An event that belongs to a component: a failing listener is reported to the owner's engine.</summary>
    public SceneEvent(Component? owner) => _owner = owner;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T arg)
    {
        ComponentException? pending = null;
        for (int i = 0; i < _listeners.Count; i++)
        {
            var listener = _listeners[i];
            try { listener(arg); }
            catch (Exception ex) { SceneEventFaults.Report(ex, listener, _owner, ref pending); }
        }
        if (pending != null) throw pending;
    }
}

/// <summary>
/// How a scene event reports a listener that threw. The listener is named by its object when its target is a
/// component ("'StartButton' (LevelMenu.OnStart)"), else by its method. The engine that hears of it is the
/// listener's component's, else the event owner's, else the one running a frame on this thread. That engine logs
/// the fault as an error and the remaining listeners run; with <see cref="Engine.RethrowExceptions"/> (tests) the
/// remaining listeners still run and the first fault is then rethrown as a <see cref="ComponentException"/>, so a
/// test sees it while the event's other listeners behave as in play. With no engine at all (an event raised
/// outside any frame by code that owns no component) the first fault is rethrown the same way.
/// </summary>
internal static class SceneEventFaults
{
    internal static void Report(Exception ex, Delegate listener, Component? owner, ref ComponentException? pending)
    {
        string who = Describe(listener);
        var engine = EngineOf(listener.Target as Component) ?? EngineOf(owner) ?? Engine.RunningOnThisThread;
        if (engine != null && !engine.RethrowExceptions)
        {
            engine.Log.Error($"Exception in the scene event listener {who}: {ex}");
            return;
        }
        pending ??= new ComponentException($"Exception in the scene event listener {who}: {ex.Message}", ex);
    }

    /// <summary>The listener as a log line names it.</summary>
    internal static string Describe(Delegate listener)
    {
        var method = listener.Method;
        // A lambda lives in a compiler-made class and method; name the type and method that wrote it instead.
        var type = method.DeclaringType;
        while (type != null && type.Name.StartsWith('<') && type.DeclaringType != null) type = type.DeclaringType;
        string name = method.Name;
        int close = name.IndexOf('>');
        if (name.StartsWith('<') && close > 1) name = name[1..close] + " (lambda)";
        string methodName = $"{type?.Name ?? "?"}.{name}";
        if (listener.Target is Component c)
        {
            string objectName = c.IsAttached ? c.Name : "(detached)";
            return $"'{objectName}' ({methodName})";
        }
        return methodName;
    }

    private static Engine? EngineOf(Component? c) => c != null && c.IsAttached ? c.Engine : null;
}
