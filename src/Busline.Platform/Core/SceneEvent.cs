namespace Busline.Platform.Core;

/// <summary>A parameterless event whose listeners are wired by a scene builder; <see cref="Invoke"/> calls them in the order wired.</summary>
public sealed class SceneEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // Index loop: a listener that wires another one sees it called in this same pass, as wired.
        for (int i = 0; i < _listeners.Count; i++) _listeners[i]();
    }
}

/// <summary>The same shape with one argument.</summary>
public sealed class SceneEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T arg)
    {
        for (int i = 0; i < _listeners.Count; i++) _listeners[i](arg);
    }
}
