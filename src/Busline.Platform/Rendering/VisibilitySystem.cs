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

    /// <summary>How many renderers were visible after the last pass.</summary>
    public int VisibleCount { get; private set; }

    internal void Add(MeshRenderer r)
    {
        if (r.RegistryIndex >= 0) return;
        if (_rendererCount == _renderers.Length) Array.Resize(ref _renderers, _renderers.Length * 2);
        r.RegistryIndex = _rendererCount;
        _renderers[_rendererCount++] = r;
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
        int n = _rendererCount;
        for (int i = 0; i < n && i < _rendererCount; i++)
        {
            var r = _renderers[i];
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
