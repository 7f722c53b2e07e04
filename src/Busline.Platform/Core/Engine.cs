using Busline.Platform.Input;
using Busline.Platform.Scheduling;
using Busline.Platform.Services;

namespace Busline.Platform.Core;

/// <summary>
/// The engine: every object, the frame loop, time, routines, scenes and the engine-wide systems.
/// The desktop host calls <see cref="Frame"/> once per rendered frame; tests call it with fixed frame times.
/// One process may hold several engines (tests run in parallel), so nothing here is static.
/// </summary>
public sealed partial class Engine
{
    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _pendingAwake = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<GameObject> _destroyBatch = new();
    private readonly List<Component> _componentDestroyBatch = new();
    private readonly ComponentList<Component> _fixedUpdaters = new();
    private readonly ComponentList<Component> _updaters = new();
    private readonly ComponentList<Component> _lateUpdaters = new();
    private readonly List<IFrameSystem> _systems = new();
    private readonly Dictionary<Type, object> _services = new();
    private int _buildDepth;
    private int _nextObjectId;
    private int _nextCreationOrder;
    private double _fixedAccumulator;
    private bool _quitting;

    public Engine(AppLog? log = null)
    {
        Log = log ?? new AppLog();
        Time = new GameTime();
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Input = new InputState();
    }

    public GameTime Time { get; }
    public Scheduler Scheduler { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; }
    public AppLog Log { get; }

    /// <summary>When set (tests do), an exception in a component or routine is rethrown instead of logged.</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>Most fixed steps one frame may run; the rest of the backlog is dropped so a slow frame cannot spiral.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 64;

    public bool IsQuitting => _quitting;

    // The engine whose frame, scene load or quit is running on this thread: where a fault in code that belongs to
    // no component (a scene builder's lambda wired to an event) is reported. Per thread, so engines of parallel
    // tests never see each other.
    [ThreadStatic] private static Engine? t_running;

    internal static Engine? RunningOnThisThread => t_running;

    internal RunningScope EnterRunning() => new(this);

    internal readonly struct RunningScope : IDisposable
    {
        private readonly Engine? _outer;

        public RunningScope(Engine engine)
        {
            _outer = t_running;
            t_running = engine;
        }

        public void Dispose() => t_running = _outer;
    }

    /// <summary>Every object the engine holds (active or not), in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    internal int NextObjectId() => ++_nextObjectId;

    /// <summary>Counts re-parentings of any transform (what hangs under what may have changed).</summary>
    internal int HierarchyVersion;

    // ---- objects ----

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name, parent);
        go.SceneIndex = parent?.GameObject.SceneIndex ?? Scenes.ActiveSceneIndex;
        return go;
    }

    public GameObject CreateObject(string name, GameObject parent) => CreateObject(name, parent.Transform);

    internal void RegisterObject(GameObject go) => _objects.Add(go);

    /// <summary>
    /// Builds an object tree with <paramref name="factory"/> (a template) and awakens its components in creation order
    /// afterwards, so the factory can set every field before any component runs.
    /// </summary>
    public GameObject Instantiate(Func<Engine, GameObject> factory)
    {
        BeginBuild();
        try { return factory(this); }
        finally { EndBuild(); }
    }

    /// <summary>Starts a batch during which new components are not awakened; <see cref="EndBuild"/> awakens them in creation order.</summary>
    public void BeginBuild() => _buildDepth++;

    public void EndBuild()
    {
        if (_buildDepth == 0) throw new InvalidOperationException("EndBuild without BeginBuild.");
        if (--_buildDepth > 0) return;
        // Awake may create more components; they are appended and handled in this same pass.
        // An object destroyed during the build (a second copy of a survivor removing itself) is never awakened further.
        for (int i = 0; i < _pendingAwake.Count; i++)
        {
            var c = _pendingAwake[i];
            c.AwakePending = false;
            if (!c.Awoken && !c.DestroyQueued && !c.GameObject.IsDestroyed && c.GameObject.ActiveInHierarchy) Awaken(c);
        }
        _pendingAwake.Clear();
    }

    public bool IsBuilding => _buildDepth > 0;

    /// <summary>First object with this name; only active ones unless <paramref name="includeInactive"/>.</summary>
    public GameObject? Find(string name, bool includeInactive = false)
    {
        foreach (var go in _objects)
            if (!go.IsDestroyed && go.Name == name && (includeInactive || go.ActiveInHierarchy)) return go;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in _objects)
            if (!go.IsDestroyed && go.ActiveInHierarchy && go.Tag == tag) return go;
        return null;
    }

    /// <summary>First component of a type on any active object.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in _objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        foreach (var go in _objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            foreach (var c in go.Components) if (c is T t) r.Add(t);
        }
        return r;
    }

    /// <summary>Removes the object and its children at the end of the frame.</summary>
    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed) return;
        MarkDestroyed(go);
        _destroyQueue.Add(go);
    }

    public void Destroy(Component c)
    {
        if (c.DestroyQueued) return;
        c.DestroyQueued = true;
        _componentDestroyQueue.Add(c);
    }

    private static void MarkDestroyed(GameObject go)
    {
        go.IsDestroyed = true;
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) MarkDestroyed(children[i].GameObject);
    }

    /// <summary>Keeps a root object (the root of the given one) alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        root.Persistent = true;
        SetSceneIndex(root, -1);
    }

    private static void SetSceneIndex(GameObject go, int index)
    {
        go.SceneIndex = index;
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) SetSceneIndex(children[i].GameObject, index);
    }

    // ---- services and systems ----

    /// <summary>Registers an engine-wide service; one that is an <see cref="IFrameSystem"/> also joins the frame.</summary>
    public T Register<T>(T service) where T : class
    {
        _services.TryGetValue(typeof(T), out var old);
        _services[typeof(T)] = service;
        // The replaced service leaves the frame unless it is still registered under another type.
        if (old is IFrameSystem oldSystem && !ReferenceEquals(old, service) && !_services.ContainsValue(old)) _systems.Remove(oldSystem);
        if (service is IFrameSystem sys && !_systems.Contains(sys)) _systems.Add(sys);
        return service;
    }

    public T? TryGet<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Get<T>() where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered with the engine.");

    public T GetOrCreate<T>(Func<Engine, T> create) where T : class => TryGet<T>() ?? Register(create(this));

    // ---- lifecycle plumbing ----

    internal void OnComponentAdded(Component c)
    {
        c.CreationOrder = _nextCreationOrder++;
        if (_buildDepth > 0) { QueueAwake(c); return; }
        if (c.GameObject.ActiveInHierarchy) Awaken(c);
    }

    private void QueueAwake(Component c)
    {
        if (c.AwakePending) return;
        c.AwakePending = true;
        _pendingAwake.Add(c);
    }

    /// <summary>Whether the component should be receiving its calls now (enabled, object active and not on its way out).</summary>
    private static bool ShouldRun(Component c) =>
        c.Enabled && !c.DestroyQueued && !c.Removed && c.GameObject.ActiveInHierarchy && !c.GameObject.IsDestroyed;

    private void Awaken(Component c)
    {
        c.Awoken = true;
        try { c.Awake(); }
        catch (Exception ex) { ReportException(ex, $"Awake of {c}"); }
        // Awake may have destroyed or deactivated its own object; then it is not enabled (and never starts).
        if (ShouldRun(c) && !c.EnabledCalled) DeliverEnable(c);
    }

    private void DeliverEnable(Component c)
    {
        c.EnabledCalled = true;
        if ((c.Callbacks & ComponentCallbacks.FixedUpdate) != 0) _fixedUpdaters.Add(c);
        if ((c.Callbacks & ComponentCallbacks.Update) != 0) _updaters.Add(c);
        if ((c.Callbacks & ComponentCallbacks.LateUpdate) != 0) _lateUpdaters.Add(c);
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
        try { c.OnEnable(); }
        catch (Exception ex) { ReportException(ex, $"OnEnable of {c}"); }
    }

    private void DeliverDisable(Component c)
    {
        c.EnabledCalled = false;
        if ((c.Callbacks & ComponentCallbacks.FixedUpdate) != 0) _fixedUpdaters.Remove(c);
        if ((c.Callbacks & ComponentCallbacks.Update) != 0) _updaters.Remove(c);
        if ((c.Callbacks & ComponentCallbacks.LateUpdate) != 0) _lateUpdaters.Remove(c);
        try { c.OnDisable(); }
        catch (Exception ex) { ReportException(ex, $"OnDisable of {c}"); }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.Awoken) return;
        bool shouldRun = ShouldRun(c);
        if (shouldRun && !c.EnabledCalled) DeliverEnable(c);
        else if (!shouldRun && c.EnabledCalled) DeliverDisable(c);
    }

    internal void OnObjectActivated(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // A component may deactivate or destroy its own object from Awake or OnEnable; the rest then wait.
            if (!go.ActiveInHierarchy) return;
            var c = comps[i];
            if (!c.Awoken)
            {
                if (c.DestroyQueued || go.IsDestroyed) continue;
                if (_buildDepth == 0) Awaken(c);
                else QueueAwake(c);
            }
            else if (ShouldRun(c) && !c.EnabledCalled) DeliverEnable(c);
        }
        for (int i = 0; i < _systems.Count; i++) _systems[i].ObjectActivated(go);
    }

    internal void OnObjectDeactivated(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].EnabledCalled) DeliverDisable(comps[i]);
        Scheduler.StopAllOf(go);
        for (int i = 0; i < _systems.Count; i++) _systems[i].ObjectDeactivated(go);
    }

    internal void NotifyLayerChanged(GameObject go)
    {
        for (int i = 0; i < _systems.Count; i++) _systems[i].LayerChanged(go);
    }

    internal void ReportException(Exception ex, string where)
    {
        if (RethrowExceptions) throw new ComponentException($"Exception in {where}: {ex.Message}", ex);
        Log.Error($"Exception in {where}: {ex}");
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real time (see docs/architecture.md for the order).</summary>
    public void Frame(float realDeltaSeconds)
    {
        if (_quitting) return;
        using var running = EnterRunning();
        RunFrame(realDeltaSeconds);
    }

    private void RunFrame(float realDeltaSeconds)
    {
        Input.BeginFrame();
        Time.AdvanceFrame(realDeltaSeconds);
        for (int i = 0; i < _systems.Count; i++) _systems[i].FrameStart();

        RunStarts();
        RunFixedSteps();
        RunStarts();

        RunList(_updaters, ComponentCallbacks.Update);
        Scheduler.Tick();
        RunList(_lateUpdaters, ComponentCallbacks.LateUpdate);
        for (int i = 0; i < _systems.Count; i++) _systems[i].AfterLateUpdate();

        EndOfFrame();
        Input.EndFrame();
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds, float frameSeconds = 1f / 60f)
    {
        int frames = (int)MathF.Round(seconds / frameSeconds);
        for (int i = 0; i < frames; i++) Frame(frameSeconds);
    }

    private void RunFixedSteps()
    {
        // Paused: no step at all, even if a shorter step was set while time stood still and the backlog would allow one.
        if (Time.FrameDeltaTime <= 0f) return;
        _fixedAccumulator += Time.FrameDeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= Time.FixedDeltaTime - 1e-7)
        {
            float dt = Time.FixedDeltaTime;
            _fixedAccumulator -= dt;
            if (++steps > MaxFixedStepsPerFrame)
            {
                _fixedAccumulator = 0;
                break;
            }
            Time.InFixedStep = true;
            Time.FixedTimeAsDouble += dt;
            Time.FixedStepCount++;
            try
            {
                RunList(_fixedUpdaters, ComponentCallbacks.FixedUpdate);
                for (int i = 0; i < _systems.Count; i++) _systems[i].FixedStep(dt);
            }
            finally { Time.InFixedStep = false; }
        }
        if (_fixedAccumulator < 0) _fixedAccumulator = 0;
    }

    private void RunStarts()
    {
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.StartQueued = false;
            if (c.Started || !c.IsActiveAndEnabled || c.DestroyQueued || c.GameObject.IsDestroyed) continue;
            c.Started = true;
            try { c.Start(); }
            catch (Exception ex) { ReportException(ex, $"Start of {c}"); }
        }
        _startQueue.Clear();
    }

    private void RunList(ComponentList<Component> list, ComponentCallbacks which)
    {
        list.BeginIteration();
        try
        {
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var c = list[i];
                if (c == null || !c.Started || c.GameObject.IsDestroyed) continue;
                try
                {
                    switch (which)
                    {
                        case ComponentCallbacks.FixedUpdate: c.FixedUpdate(); break;
                        case ComponentCallbacks.Update: c.Update(); break;
                        case ComponentCallbacks.LateUpdate: c.LateUpdate(); break;
                    }
                }
                catch (Exception ex) { ReportException(ex, $"{which} of {c}"); }
            }
        }
        finally { list.EndIteration(); }
    }

    private void EndOfFrame()
    {
        ProcessDestroys();
        if (Scenes.HasPendingLoad)
        {
            Scenes.PerformPendingLoad();
            ProcessDestroys();
        }
        for (int i = 0; i < _systems.Count; i++) _systems[i].EndOfFrame();
    }

    internal void ProcessDestroys()
    {
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            // Batches are swapped into reused lists: OnDestroy may queue more, handled in the next round.
            if (_componentDestroyQueue.Count > 0)
            {
                _componentDestroyBatch.AddRange(_componentDestroyQueue);
                _componentDestroyQueue.Clear();
                for (int i = 0; i < _componentDestroyBatch.Count; i++) DestroyComponentNow(_componentDestroyBatch[i]);
                _componentDestroyBatch.Clear();
            }
            if (_destroyQueue.Count > 0)
            {
                _destroyBatch.AddRange(_destroyQueue);
                _destroyQueue.Clear();
                for (int i = 0; i < _destroyBatch.Count; i++) DestroyObjectNow(_destroyBatch[i]);
                _destroyBatch.Clear();
                _objects.RemoveAll(static o => o.IsGone);
            }
        }
    }

    private void DestroyComponentNow(Component c)
    {
        var go = c.GameObject;
        if (go.IsGone) return;
        if (c.EnabledCalled) DeliverDisable(c);
        Scheduler.StopAll(c);
        Scheduler.CancelInvoke(c, null);
        if (c.Awoken)
        {
            try { c.OnDestroy(); }
            catch (Exception ex) { ReportException(ex, $"OnDestroy of {c}"); }
        }
        c.Removed = true;
        go.RemoveComponent(c);
    }

    private void DestroyObjectNow(GameObject go)
    {
        if (go.IsGone) return;
        // Deactivate the whole subtree first (disable calls, routines end), then destroy calls, children first.
        go.MarkGone();
        DestroyCallbacks(go);
        go.Transform.SetParent(null, worldPositionStays: false);
    }

    private void DestroyCallbacks(GameObject go)
    {
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) DestroyCallbacks(children[i].GameObject);
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            c.Removed = true;
            Scheduler.StopAll(c);
            Scheduler.CancelInvoke(c, null);
            if (c.Awoken)
            {
                try { c.OnDestroy(); }
                catch (Exception ex) { ReportException(ex, $"OnDestroy of {c}"); }
            }
        }
        for (int i = 0; i < _systems.Count; i++) _systems[i].ObjectDestroyed(go);
    }

    /// <summary>Destroys every object of the current scene now (not the survivors), for a scene change.</summary>
    internal void UnloadSceneObjects()
    {
        foreach (var go in _objects)
            if (!go.Persistent && go.Transform.Parent == null && !go.IsGone)
            {
                MarkDestroyed(go);
                _destroyQueue.Add(go);
            }
        ProcessDestroys();
    }

    /// <summary>Sends application quit to every active component, then tears everything down.</summary>
    public void Quit()
    {
        if (_quitting) return;
        using var running = EnterRunning();
        RunQuit();
    }

    private void RunQuit()
    {
        foreach (var go in _objects.ToArray())
        {
            if (!go.ActiveInHierarchy || go.IsGone) continue;
            foreach (var c in go.Components.ToArray())
            {
                if (!c.Awoken || !c.Enabled) continue;
                try { c.OnApplicationQuit(); }
                catch (Exception ex) { ReportException(ex, $"OnApplicationQuit of {c}"); }
            }
        }
        _quitting = true;
        foreach (var go in _objects)
            if (go.Transform.Parent == null && !go.IsGone) { MarkDestroyed(go); _destroyQueue.Add(go); }
        ProcessDestroys();
        Scheduler.Clear();
        foreach (var s in _systems) (s as IDisposable)?.Dispose();
    }
}

/// <summary>An exception thrown by game code, rethrown with where it happened.</summary>
public sealed class ComponentException(string message, Exception inner) : Exception(message, inner);
