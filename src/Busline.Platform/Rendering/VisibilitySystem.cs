using Busline.Platform.Core;

namespace Busline.Platform.Rendering;

/// <summary>
/// The visibility pass, after late update each frame: every enabled renderer on an active object is tested against
/// every enabled camera's frustum (cameras drawing into textures included). When the answer changes, the components
/// of the renderer's object get OnBecameVisible or OnBecameInvisible, once per change.
/// A renderer that is disabled, deactivated or destroyed while visible stops being visible at that moment and its
/// object's components get OnBecameInvisible then (see docs/architecture.md, "Rendering and visibility").
/// Also the registry the host draws from. Allocation-free per frame.
/// </summary>
public sealed class VisibilitySystem : IFrameSystem
{
    private readonly Engine _engine;
    private MeshRenderer[] _renderers = new MeshRenderer[256];
    private int _rendererCount;
    private MeshRenderer[] _listeners = new MeshRenderer[256];
    private int _listenerCount;
    private int _checkedUpTo;   // renderers below this index were looked at for listeners
    private Camera[] _cameras = new Camera[8];
    private int _cameraCount;
    private Frustum[] _frusta = new Frustum[8];
    private int[] _masks = new int[8];

    public VisibilitySystem(Engine engine) => _engine = engine;

    /// <summary>Size of the window in pixels, kept current by the host; cameras without a target use it for their aspect.</summary>
    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;

    public void SetScreenSize(int width, int height)
    {
        if (width > 0 && height > 0) { ScreenWidth = width; ScreenHeight = height; }
    }

    /// <summary>Every awake renderer that has not been destroyed (active or not).</summary>
    public ReadOnlySpan<MeshRenderer> Renderers => _renderers.AsSpan(0, _rendererCount);

    /// <summary>Every awake camera that has not been destroyed (enabled or not).</summary>
    public ReadOnlySpan<Camera> Cameras => _cameras.AsSpan(0, _cameraCount);

    /// <summary>
    /// For headless runs (the simulation, benchmarks), where nothing is drawn: the pass tests only renderers whose object
    /// has a component that hears OnBecameVisible / OnBecameInvisible (the traffic's spawn markers, cars and walkers),
    /// found at the first pass after the renderer woke and whenever its object is activated. Every other renderer keeps the IsVisible it had.
    /// </summary>
    public bool ListenersOnly { get; set; }

    /// <summary>How many renderers were visible after the last pass.</summary>
    public int VisibleCount { get; private set; }

    internal void Add(MeshRenderer r)
    {
        if (r.RegistryIndex >= 0) return;
        if (_rendererCount == _renderers.Length) Array.Resize(ref _renderers, _renderers.Length * 2);
        r.RegistryIndex = _rendererCount;
        _renderers[_rendererCount++] = r;
    }

    private static bool HasListener(MeshRenderer r)
    {
        var comps = r.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if ((comps[i].Callbacks & ComponentCallbacks.Visibility) != 0) return true;
        return false;
    }

    private void AddListener(MeshRenderer r)
    {
        if (r.ListenerIndex >= 0) return;
        if (_listenerCount == _listeners.Length) Array.Resize(ref _listeners, _listeners.Length * 2);
        r.ListenerIndex = _listenerCount;
        _listeners[_listenerCount++] = r;
    }

    private void RemoveListener(MeshRenderer r)
    {
        int i = r.ListenerIndex;
        if (i < 0 || i >= _listenerCount || _listeners[i] != r) return;
        var last = _listeners[--_listenerCount];
        _listeners[i] = last;
        last.ListenerIndex = i;
        _listeners[_listenerCount] = null!;
        r.ListenerIndex = -1;
    }

    void IFrameSystem.ObjectActivated(GameObject go)
    {
        // A listener added to an object after its renderer woke is found when the object is next activated.
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MeshRenderer { RegistryIndex: >= 0, ListenerIndex: < 0 } r && HasListener(r)) AddListener(r);
    }

    internal void Remove(MeshRenderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= _rendererCount || _renderers[i] != r) return;
        var last = _renderers[--_rendererCount];
        _renderers[i] = last;
        last.RegistryIndex = i;
        _renderers[_rendererCount] = null!;
        r.RegistryIndex = -1;
        RemoveListener(r);
        // The one moved into the hole has not been looked at if it came from the unchecked tail.
        if (i < _checkedUpTo && last.RegistryIndex == i && last.ListenerIndex < 0 && HasListener(last)) AddListener(last);
        if (_checkedUpTo > _rendererCount) _checkedUpTo = _rendererCount;
    }

    internal void Add(Camera c)
    {
        if (c.RegistryIndex >= 0) return;
        if (_cameraCount == _cameras.Length) Array.Resize(ref _cameras, _cameras.Length * 2);
        c.RegistryIndex = _cameraCount;
        _cameras[_cameraCount++] = c;
    }

    internal void Remove(Camera c)
    {
        int i = c.RegistryIndex;
        if (i < 0 || i >= _cameraCount || _cameras[i] != c) return;
        // Keep creation order: cameras of equal depth draw in the order they were made.
        Array.Copy(_cameras, i + 1, _cameras, i, _cameraCount - i - 1);
        _cameras[--_cameraCount] = null!;
        for (int k = i; k < _cameraCount; k++) _cameras[k].RegistryIndex = k;
        c.RegistryIndex = -1;
    }

    /// <summary>A renderer that can no longer be seen (disabled, deactivated, destroyed) leaves view now.</summary>
    internal void RendererStopped(MeshRenderer r)
    {
        if (!r.IsVisible) return;
        r.IsVisible = false;
        Send(r, visible: false);
    }

    void IFrameSystem.AfterLateUpdate() => Run();

    /// <summary>Runs the pass now (the frame does this after late update).</summary>
    public void Run()
    {
        // Renderers that woke since the last pass: does anything on their object listen? (Their object's components
        // have all woken by now, whether built in a batch or added one by one.)
        for (; _checkedUpTo < _rendererCount; _checkedUpTo++)
        {
            var r = _renderers[_checkedUpTo];
            if (r.ListenerIndex < 0 && HasListener(r)) AddListener(r);
        }

        int cams = 0;
        for (int i = 0; i < _cameraCount; i++)
        {
            var c = _cameras[i];
            if (!c.IsActiveAndEnabled || !c.CountsForVisibility) continue;
            if (cams == _frusta.Length)
            {
                Array.Resize(ref _frusta, cams * 2);
                Array.Resize(ref _masks, cams * 2);
            }
            _frusta[cams] = c.CalculateFrustum();
            _masks[cams] = c.CullingMask;
            cams++;
        }

        int visible = 0;
        // Handlers may create renderers (appended, tested next frame) but destruction waits for the end of the frame.
        var list = ListenersOnly ? _listeners : _renderers;
        int n = ListenersOnly ? _listenerCount : _rendererCount;
        for (int i = 0; i < n && i < (ListenersOnly ? _listenerCount : _rendererCount); i++)
        {
            var r = list[i];
            bool now = false;
            if (r.ShouldDraw)
            {
                var sphere = r.WorldBoundingSphere;
                int layerBit = 1 << r.GameObject.Layer;
                for (int k = 0; k < cams; k++)
                {
                    if ((_masks[k] & layerBit) == 0) continue;
                    if (_frusta[k].Intersects(sphere)) { now = true; break; }
                }
            }
            if (now) visible++;
            if (now == r.IsVisible) continue;
            r.IsVisible = now;
            Send(r, now);
        }
        VisibleCount = visible;
    }

    private void Send(MeshRenderer r, bool visible)
    {
        var go = r.GameObject;
        var comps = go.Components;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Awoken || (c.Callbacks & ComponentCallbacks.Visibility) == 0) continue;
            try
            {
                if (visible) c.OnBecameVisible();
                else c.OnBecameInvisible();
            }
            catch (Exception ex) when (ex is not ComponentException)
            {
                _engine.ReportException(ex, (visible ? "OnBecameVisible of " : "OnBecameInvisible of ") + c);
            }
            // A handler that turned this renderer off has already sent the opposite message; stop here.
            if (r.IsVisible != visible) return;
        }
    }
}
