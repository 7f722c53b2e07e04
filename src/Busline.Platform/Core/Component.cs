using Busline.Platform.Scheduling;

namespace Busline.Platform.Core;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Override the lifecycle methods you need; the engine
/// only schedules the ones a type overrides, so an empty component costs nothing per frame.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;   // OnEnable has been delivered and OnDisable not yet
    internal bool StartQueued;
    internal bool DestroyQueued;
    internal bool AwakePending;    // waiting in a build batch for its awake
    internal bool Removed;         // taken off its object for good
    internal ComponentCallbacks Callbacks;
    internal int CreationOrder;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached to an object.");
    public Transform Transform => GameObject.Transform;
    public Engine Engine => GameObject.Engine;
    public GameTime Time => GameObject.Engine.Time;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    /// <summary>The component's own switch; it runs only while enabled and its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _gameObject?.Engine.OnComponentEnabledChanged(this);
        }
    }

    internal bool IsAttached => _gameObject != null;

    public bool IsActiveAndEnabled => _enabled && !Removed && _gameObject != null && _gameObject.ActiveInHierarchy && !_gameObject.IsGone;

    internal void Attach(GameObject go)
    {
        if (_gameObject != null) throw new InvalidOperationException("A component belongs to one object.");
        _gameObject = go;
        Callbacks = ComponentCallbackCache.Get(GetType());
    }

    // Lifecycle; see docs/architecture.md for when each runs.
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnBecameVisible() { }
    protected internal virtual void OnBecameInvisible() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    // Step routines and delayed calls, all by name.

    /// <summary>Starts a step routine under <paramref name="name"/>. Its first step runs at once, up to its first wait.</summary>
    public Routine StartRoutine(string name, IEnumerator<Wait> steps) => Engine.Scheduler.Start(this, name, steps);

    /// <summary>Starts a routine without a name (it can only be stopped with <see cref="StopAllRoutines"/>).</summary>
    public Routine StartRoutine(IEnumerator<Wait> steps) => Engine.Scheduler.Start(this, string.Empty, steps);

    /// <summary>Stops every routine of this component started under <paramref name="name"/>. A routine stopping itself ends at its next wait.</summary>
    public void StopRoutine(string name) => Engine.Scheduler.Stop(this, name);

    public void StopAllRoutines() => Engine.Scheduler.StopAll(this);

    public bool IsRoutineRunning(string name) => Engine.Scheduler.IsRunning(this, name);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/> of scaled game time.</summary>
    public void Invoke(string name, float delaySeconds, Action action) => Engine.Scheduler.Invoke(this, name, delaySeconds, action);

    public void CancelInvoke(string name) => Engine.Scheduler.CancelInvoke(this, name);

    public void CancelInvoke() => Engine.Scheduler.CancelInvoke(this, null);

    public bool IsInvoking(string name) => Engine.Scheduler.IsInvoking(this, name);

    public override string ToString() => $"{GetType().Name} on {_gameObject?.Name}";
}

/// <summary>Which lifecycle methods a component type overrides, found once per type.</summary>
[Flags]
internal enum ComponentCallbacks
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    Visibility = 8,
}

internal static class ComponentCallbackCache
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ComponentCallbacks> Cache = new();

    public static ComponentCallbacks Get(Type t) => Cache.GetOrAdd(t, Compute);

    private static ComponentCallbacks Compute(Type t)
    {
        var r = ComponentCallbacks.None;
        if (Overrides(t, nameof(Component.FixedUpdate))) r |= ComponentCallbacks.FixedUpdate;
        if (Overrides(t, nameof(Component.Update))) r |= ComponentCallbacks.Update;
        if (Overrides(t, nameof(Component.LateUpdate))) r |= ComponentCallbacks.LateUpdate;
        if (Overrides(t, nameof(Component.OnBecameVisible)) || Overrides(t, nameof(Component.OnBecameInvisible))) r |= ComponentCallbacks.Visibility;
        return r;
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
