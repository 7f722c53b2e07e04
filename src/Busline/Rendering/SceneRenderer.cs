using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Rendering;
using Busline.Platform.Services;
using Raylib_cs;
using Material = Busline.Platform.Rendering.Material;
using Camera = Busline.Platform.Rendering.Camera;
using PMesh = Busline.Platform.Rendering.Mesh;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace Busline.Desktop.Rendering;

/// <summary>What the last <see cref="SceneRenderer.Render"/> did, for the stats line and the probe.</summary>
internal struct RenderStats
{
    public int Cameras;
    public int DrawCalls;
    public int InstancedCalls;
    public int ObjectsDrawn;
    public int StaticBatchesDrawn;
    public int StaticMembers;
    /// <summary>Batch rebuilds and mesh uploads since the renderer was made (steady when nothing changes).</summary>
    public int StaticRebuilds;
    public int Triangles;
    public int MeshUploads;
    /// <summary>Draw calls by kind: static chunks, single objects, mirrored objects, see-through objects.</summary>
    public int ChunkDraws, SingleDraws, MirroredDraws, TransparentDraws;
    /// <summary>Static chunks in view but left out as hidden.</summary>
    public int OcclusionCulled;
    /// <summary>Cameras with a target texture that drew this frame (the minimap refreshes every few frames).</summary>
    public int TextureCamerasDrawn;
    /// <summary>Vertices copied into world space by the dynamic mergers, and the bytes they uploaded.</summary>
    public int MergedVertices, MergedUploadBytes;
    /// <summary>Instances drawn by instanced calls (each a transform uploaded).</summary>
    public int Instances;
    /// <summary>Material changes that reached the GL (uniforms and texture of a new look).</summary>
    public int MaterialChanges;
    /// <summary>Fragments the window cameras shaded, and their pixels (profiling with fragment counting on).</summary>
    public long Fragments, ViewPixels;
    /// <summary>Time spent bringing the static batches up to date, ms (rebuilds show here).</summary>
    public double BatchMs;
    /// <summary>Time of the cameras with a target texture, and of the window cameras (with the stretch), ms.</summary>
    public double TextureCameraMs, WindowCameraMs;
}

/// <summary>One camera's share of a frame, for profiling.</summary>
internal struct CameraTiming
{
    public Camera Camera;
    public double Ms;
    public bool ToTexture;
}

/// <summary>
/// Draws the engine's 3D world: every enabled camera in depth order, into its viewport or its target texture.
/// Static renderers are merged into batches per material and cell; repeated dynamic meshes are drawn instanced;
/// everything is culled by its bounding sphere against the camera's frustum. Created after the window opens;
/// disposed before it closes. Allocation-free per frame once the scene has been seen.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Below this many copies of one mesh and material a plain draw per object is cheaper.</summary>
    public const int InstanceThreshold = DrawPlanner.InstanceThreshold;

    private sealed class Target
    {
        public RenderTexture2D Texture;
        public int Version;
    }

    private readonly Engine _engine;
    private readonly AppLog _log;
    private readonly GpuMeshCache _meshes = new();
    private readonly TextureCache _textures;
    private readonly StaticBatcher _batcher;
    private readonly DrawPlanner _planner;
    private readonly InstanceBuffers _instances = new();
    private readonly GroundLightMap _lightMap = new();
    /// <summary>The lit programs a camera draws with: the lamps' variant or the plainer one (set per camera).</summary>
    private LitProgram _lit, _litInstanced;
    private LitProgram? _litArray;
    private readonly LitProgram _litLamps, _litInstancedLamps, _litPlain, _litInstancedPlain;
    private readonly LitProgram? _litArrayLamps, _litArrayPlain;
    private readonly TextureArray? _array;
    private readonly OcclusionCuller? _occlusion;
    private Camera? _occlusionCamera;
    private readonly SkyProgram _sky;
    private readonly SkyDomeProgram _skyDome;
    private readonly PMesh _skyDomeMesh;
    private readonly PMesh _skyQuad;
    private readonly RenderSettings _fallbackSettings = new();
    private readonly Dictionary<RenderTarget, Target> _targets = new(ReferenceEqualityComparer.Instance);
    private Camera[] _order = new Camera[8];
    private RenderTexture2D _sceneTexture;
    private RenderTexture2D _historyTexture;
    private bool _historyValid;
    private bool _warnedDepthOnly;
    private int _frame;
    private RenderStats _stats;

    public SceneRenderer(Engine engine, AppLog log)
    {
        _engine = engine;
        _log = log;
        _textures = new TextureCache(log);
        // Each program in two variants: with the street and head lamps, and without them for cameras whose lighting
        // has none lit (by day); a software rasteriser pays for the lamps' code at every pixel even when they are off.
        _lit = _litLamps = new LitProgram(instanced: false, lightMap: _lightMap, lamps: true);
        _litPlain = new LitProgram(instanced: false, lightMap: _lightMap, lamps: false);
        // One draw per cell for the whole static city where the GL has texture arrays; else one per texture and cell.
        var litArray = new LitProgram(instanced: false, array: true, lightMap: _lightMap, lamps: true);
        _array = litArray.IsValid ? TextureArray.TryCreate(log) : null;
        if (_array != null)
        {
            _litArray = _litArrayLamps = litArray;
            _litArrayPlain = new LitProgram(instanced: false, array: true, lightMap: _lightMap, lamps: false);
        }
        else litArray.Dispose();
        _occlusion = OcclusionCuller.TryCreate();
        _batcher = new StaticBatcher(ReleaseChunk, _array != null ? LayerOf : null);
        _planner = new DrawPlanner(_batcher);
        _litInstanced = _litInstancedLamps = new LitProgram(instanced: true, lightMap: _lightMap, lamps: true);
        _litInstancedPlain = new LitProgram(instanced: true, lightMap: _lightMap, lamps: false);
        _sky = new SkyProgram();
        _skyDome = new SkyDomeProgram();
        _skyDomeMesh = SkyDomeProgram.BuildMesh();
        if (!_lit.IsValid || !_litInstanced.IsValid || !_litPlain.IsValid || !_litInstancedPlain.IsValid || !_sky.IsValid)
            log.Error("A scene shader did not compile; the world draws with raylib's default shader.");
        UseInstancing = _litInstanced.IsValid;
        _skyQuad = new PMesh("sky quad");
        _skyQuad.SetData([new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)], [0, 1, 2, 0, 2, 3]);
    }

    private int LayerOf(string texture)
    {
        if (!ProceduralTextures.IsKnown(texture)) _textures.Get(texture);   // its one warning, as without the array
        return TextureArray.LayerOf(texture);
    }

    private void ReleaseChunk(PMesh mesh)
    {
        _meshes.Release(mesh);
        _occlusion?.Forget(mesh);
    }

    /// <summary>Leave out static chunks that the main camera's last frame showed to be hidden (on where the GL has queries).</summary>
    public bool OcclusionCulling { get; set; } = true;

    /// <summary>Draw repeated meshes with one instanced call (on by default; off falls back to a call per object).</summary>
    public bool UseInstancing { get; set; }

    public RenderStats Stats => _stats;


    /// <summary>Starts counting mesh uploads by name (profiling); <see cref="UploadsByName"/> has them.</summary>
    public void CountUploads() => _meshes.UploadsByName = new Dictionary<string, int>(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, int>? UploadsByName => _meshes.UploadsByName;

    /// <summary>The static batches by look (profiling).</summary>
    public string DescribeBatches() => _batcher.Describe();

    /// <summary>
    /// Cameras that draw into textures (the minimap) refresh every this many frames. Each switch of framebuffer makes a
    /// software rasteriser finish all queued work, which costs more than the minimap itself; every sixth frame (10 Hz at
    /// 60 fps) is still smooth for a map that turns with the bus and halves the share of slow frames.
    /// </summary>
    public int TargetTextureInterval { get; set; } = 6;

    /// <summary>
    /// The 3D view is drawn at this fraction of the window's size and stretched to it with bilinear filtering (the UI
    /// stays sharp at full size). Below 1 it saves fill; on software GL the extra pass costs about as much at 0.75,
    /// so it pays off only for big windows or slow fill.
    /// </summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, MinRenderScale, 1f) : 1f;
    }

    public const float MinRenderScale = 0.25f;


    /// <summary>What shows where no camera draws.</summary>
    public RColor Background { get; set; } = new(24, 30, 40, 255);
    private float _renderScale = 1f;

    /// <summary>The size the 3D view is drawn at for a window of <paramref name="w"/> × <paramref name="h"/>.</summary>
    public static (int Width, int Height) ScaledSize(int w, int h, float scale) =>
        scale >= 1f ? (w, h) : (Math.Max(1, (int)MathF.Round(w * scale)), Math.Max(1, (int)MathF.Round(h * scale)));

    /// <summary>Draws all cameras for a window of this size. Called inside BeginDrawing/EndDrawing, before the UI.</summary>
    public void Render(int windowWidth, int windowHeight)
    {
        _frame++;
        _stats = default;
        for (int i = 0; i < _cameraTimeCount; i++) _cameraTimes[i].Camera = null!;
        _cameraTimeCount = 0;
        _meshes.BeginFrame();
        _planner.BeginFrame();
        _instances.BeginFrame();
        var vis = _engine.TryGet<VisibilitySystem>();
        if (vis == null || windowWidth <= 0 || windowHeight <= 0)
        {
            Raylib.ClearBackground(Background);
            return;
        }
        vis.SetScreenSize(windowWidth, windowHeight);
        long batchStart = System.Diagnostics.Stopwatch.GetTimestamp();
        _batcher.Update(vis.Renderers);
        _stats.BatchMs = System.Diagnostics.Stopwatch.GetElapsedTime(batchStart).TotalMilliseconds;
        _stats.StaticMembers = _batcher.MemberCount;
        _stats.StaticRebuilds = _batcher.Rebuilds;
        _stats.MeshUploads = _meshes.Uploads;
        var settings = _engine.TryGet<RenderSettings>() ?? _fallbackSettings;

        int count = SortCameras(vis.Cameras);
        Rlgl.DrawRenderBatchActive();

        // Cameras into textures first, so a window camera or the UI can show this frame's picture.
        for (int i = 0; i < count; i++)
        {
            var cam = _order[i];
            if (cam.TargetTexture is not { } rt) continue;
            bool fresh = !_targets.TryGetValue(rt, out var known) || known.Version != rt.Version;
            if (!fresh && TargetTextureInterval > 1 && (_frame + i) % TargetTextureInterval != 0) continue;
            var tex = GetTarget(rt);
            Raylib.BeginTextureMode(tex);
            TimedRenderCamera(cam, vis, settings, rt.Width, rt.Height, toTexture: true);
            Raylib.EndTextureMode();
        }

        // The main view (first full-window camera) is the one whose chunks are tested for occlusion.
        Camera? occlusionCamera = null;
        for (int i = 0; i < count && occlusionCamera == null; i++)
            if (_order[i].TargetTexture == null && _order[i].ClearFlags != CameraClearFlags.DepthOnly) occlusionCamera = _order[i];
        if (!ReferenceEquals(occlusionCamera, _occlusionCamera)) _occlusion?.Reset();
        _occlusionCamera = occlusionCamera;

        long windowStart = System.Diagnostics.Stopwatch.GetTimestamp();
        float blur = 0f;
        bool anyWindow = false;
        for (int i = 0; i < count; i++)
        {
            var cam = _order[i];
            if (cam.TargetTexture != null) continue;
            anyWindow = true;
            var fx = cam.GetComponent<ImageEffect>();
            if (fx != null && fx.IsBlurring) blur = MathF.Max(blur, fx.BlurAmount);
        }
        if (!anyWindow)
        {
            Raylib.ClearBackground(RColor.Black);
            _historyValid = false;
        }
        else if (blur > 0f) RenderBlurred(vis, settings, count, windowWidth, windowHeight, blur);
        else if (_renderScale < 1f)
        {
            _historyValid = false;
            RenderScaled(vis, settings, count, windowWidth, windowHeight);
        }
        else
        {
            _historyValid = false;
            // A full-window camera clears what it covers itself; a second full clear is a whole extra fill.
            if (!CoversViewport(count)) Raylib.ClearBackground(Background);
            RenderWindowCameras(vis, settings, count, windowWidth, windowHeight);
        }
        _stats.WindowCameraMs = System.Diagnostics.Stopwatch.GetElapsedTime(windowStart).TotalMilliseconds;
        _stats.Cameras = count;
    }

    private void RenderWindowCameras(VisibilitySystem vis, RenderSettings settings, int count, int w, int h)
    {
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        for (int i = 0; i < count; i++)
            if (_order[i].TargetTexture == null) TimedRenderCamera(_order[i], vis, settings, w, h, toTexture: false);
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
    }

    /// <summary>Window cameras drawn into a smaller texture, then stretched over the window.</summary>
    private void RenderScaled(VisibilitySystem vis, RenderSettings settings, int count, int w, int h)
    {
        var (sw, sh) = ScaledSize(w, h, _renderScale);
        EnsureTexture(ref _sceneTexture, sw, sh);
        Raylib.BeginTextureMode(_sceneTexture);
        if (!CoversViewport(count)) Raylib.ClearBackground(RColor.Black);
        for (int i = 0; i < count; i++)
            if (_order[i].TargetTexture == null) TimedRenderCamera(_order[i], vis, settings, sw, sh, toTexture: false);
        Raylib.EndTextureMode();
        Present(_sceneTexture, w, h);
    }

    /// <summary>True when an opaque-clearing window camera fills the whole view, so nothing else needs clearing.</summary>
    private bool CoversViewport(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var c = _order[i];
            if (c.TargetTexture != null || c.ClearFlags == CameraClearFlags.DepthOnly) continue;
            var v = c.ClampedViewport;
            if (v.X <= 0f && v.Y <= 0f && v.X + v.Width >= 1f && v.Y + v.Height >= 1f) return true;
        }
        return false;
    }

    /// <summary>A render texture copied over the whole window (stretched, bilinear), without blending.</summary>
    private static void Present(RenderTexture2D tex, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var src = new Rectangle(0, 0, tex.Texture.Width, -tex.Texture.Height);
        Raylib.DrawTexturePro(tex.Texture, src, new Rectangle(0, 0, w, h), Vector2.Zero, 0f, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The extra blur: this frame drawn over the previous ones at partial strength, then shown.</summary>
    private void RenderBlurred(VisibilitySystem vis, RenderSettings settings, int count, int w, int h, float amount)
    {
        var (sw, sh) = ScaledSize(w, h, _renderScale);
        EnsureTexture(ref _sceneTexture, sw, sh);
        if (EnsureTexture(ref _historyTexture, sw, sh)) _historyValid = false;
        Raylib.BeginTextureMode(_sceneTexture);
        if (!CoversViewport(count)) Raylib.ClearBackground(RColor.Black);
        for (int i = 0; i < count; i++)
            if (_order[i].TargetTexture == null) TimedRenderCamera(_order[i], vis, settings, sw, sh, toTexture: false);
        Raylib.EndTextureMode();

        var src = new Rectangle(0, 0, sw, -sh);
        Raylib.BeginTextureMode(_historyTexture);
        byte alpha = _historyValid ? (byte)Math.Clamp((int)((1f - amount) * 255f), 8, 255) : (byte)255;
        Raylib.DrawTextureRec(_sceneTexture.Texture, src, Vector2.Zero, new RColor((byte)255, (byte)255, (byte)255, alpha));
        Raylib.EndTextureMode();
        _historyValid = true;

        // Straight copy to the window: the history's alpha is meaningless after blending.
        Present(_historyTexture, w, h);
    }

    private static bool EnsureTexture(ref RenderTexture2D tex, int w, int h)
    {
        if (tex.Id != 0 && tex.Texture.Width == w && tex.Texture.Height == h) return false;
        if (tex.Id != 0) Raylib.UnloadRenderTexture(tex);
        tex = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(tex.Texture, TextureFilter.Bilinear);
        return true;
    }

    private RenderTexture2D GetTarget(RenderTarget rt)
    {
        if (!_targets.TryGetValue(rt, out var t))
        {
            t = new Target { Version = int.MinValue };
            _targets.Add(rt, t);
        }
        if (t.Version != rt.Version)
        {
            if (t.Texture.Id != 0) Raylib.UnloadRenderTexture(t.Texture);
            t.Texture = Raylib.LoadRenderTexture(rt.Width, rt.Height);
            Raylib.SetTextureFilter(t.Texture.Texture, TextureFilter.Bilinear);
            t.Version = rt.Version;
        }
        return t.Texture;
    }

    /// <summary>Enabled cameras sorted by depth; equal depths keep creation order.</summary>
    private int SortCameras(ReadOnlySpan<Camera> cameras)
    {
        int n = 0;
        foreach (var c in cameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (n == _order.Length) Array.Resize(ref _order, n * 2);
            int j = n++;
            while (j > 0 && _order[j - 1].Depth > c.Depth) { _order[j] = _order[j - 1]; j--; }
            _order[j] = c;
        }
        for (int i = n; i < _order.Length && _order[i] != null; i++) _order[i] = null!;
        return n;
    }

    /// <summary>
    /// Wait for the GL after each camera, so its time includes its rasterising (profiling only: it stalls the
    /// pipeline, so the whole frame is slower than without).
    /// </summary>
    public bool FinishEachCamera { get; set; }

    /// <summary>
    /// A window camera's work goes to the GL as it is drawn (a flush every this many static chunks and one after the
    /// moving objects; 0: never), so a software rasteriser, which starts on flushed work at once, draws the city while
    /// the rest is still being submitted instead of all of it after the last call. On llvmpipe this took a frame of
    /// level 1 from about 19 ms to 11-14 ms with 8 threads. Each flush is a scene of its own in flight (memory): every
    /// 16 chunks gave the same times as every 4 with 30 MB less; a GPU driver takes the flushes in its stride.
    /// </summary>
    public int FlushEveryChunks { get; set; } = 16;

    /// <summary>Each camera's time in the last frame, in the order drawn.</summary>
    public ReadOnlySpan<CameraTiming> CameraTimes => _cameraTimes.AsSpan(0, _cameraTimeCount);

    /// <summary>Count the fragments each window camera shades (profiling: the overdraw figure; it waits for the GL).</summary>
    public bool CountFragments
    {
        get => _fragments != null;
        set
        {
            if (value && _fragments == null) _fragments = FragmentCounter.TryCreate();
            else if (!value) { _fragments?.Dispose(); _fragments = null; }
        }
    }

    private FragmentCounter? _fragments;
    private CameraTiming[] _cameraTimes = new CameraTiming[8];
    private int _cameraTimeCount;

    private void TimedRenderCamera(Camera cam, VisibilitySystem vis, RenderSettings settings, int fbWidth, int fbHeight, bool toTexture)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        bool count = _fragments != null && !toTexture;
        if (count) _fragments!.Reset();
        RenderCamera(cam, vis, settings, fbWidth, fbHeight, count ? _fragments : null);
        if (count)
        {
            _stats.Fragments += _fragments!.Count;
            _stats.ViewPixels += (long)(cam.ClampedViewport.Width * fbWidth) * (long)(cam.ClampedViewport.Height * fbHeight);
        }
        if (FinishEachCamera)
        {
            Rlgl.DrawRenderBatchActive();
            GlNative.Finish();
        }
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (_cameraTimeCount == _cameraTimes.Length) Array.Resize(ref _cameraTimes, _cameraTimeCount * 2);
        _cameraTimes[_cameraTimeCount++] = new CameraTiming { Camera = cam, Ms = ms, ToTexture = toTexture };
        if (toTexture)
        {
            _stats.TextureCameraMs += ms;
            _stats.TextureCamerasDrawn++;
        }
    }

    private void RenderCamera(Camera cam, VisibilitySystem vis, RenderSettings settings, int fbWidth, int fbHeight, FragmentCounter? fragments = null)
    {
        settings = cam.Lighting ?? settings;
        var v = cam.ClampedViewport;
        int px = (int)MathF.Round(v.X * fbWidth), py = (int)MathF.Round(v.Y * fbHeight);
        int pw = (int)MathF.Round(v.Width * fbWidth), ph = (int)MathF.Round(v.Height * fbHeight);
        if (pw <= 0 || ph <= 0) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(px, py, pw, ph);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(px, py, pw, ph);
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Skybox:
                var fog = settings.SkyHorizon;
                Rlgl.ClearColor(fog.R8, fog.G8, fog.B8, 255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.SolidColor:
                var bg = cam.BackgroundColor;
                Rlgl.ClearColor(bg.R8, bg.G8, bg.B8, 255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.DepthOnly:
                if (!GlNative.ClearDepth() && !_warnedDepthOnly)
                {
                    _warnedDepthOnly = true;
                    _log.Warn("Cannot clear depth alone on this system; a depth-only camera may be hidden behind the one below.");
                }
                break;
        }
        Rlgl.DisableScissorTest();
        fragments?.Begin();

        float aspect = pw / (float)ph;
        var pos = cam.Transform.Position;
        var view = RenderMath.View(pos, cam.Transform.Rotation);
        var proj = RenderMath.Projection(cam, aspect);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));

        Rlgl.EnableDepthTest();
        // A shortened draw distance (the low quality setting) thickens the fog to match, so the cut stays hidden.
        var quality = _engine.TryGet<GraphicsQuality>();
        float fogDensity = quality != null ? quality.FogDensityFor(cam, settings.FogDensity) : settings.FogDensity;
        SelectPrograms(settings.Lights);
        _lit.SetScene(settings, pos, fogDensity);
        _litInstanced.SetScene(settings, pos, fogDensity);
        var frustum = cam.CalculateFrustum(aspect);

        // The merged city, chunk by chunk, nearest first so hidden pixels fail the depth test before shading.
        // Chunks lost in fog (under half a percent of their colour left) are not drawn at all.
        float fogCull = settings.Fog && fogDensity > 0f ? 5.3f / fogDensity : float.MaxValue;
        _planner.UseInstancing = UseInstancing;
        // An overhead map into a texture: what is under two pixels across is not drawn.
        _planner.SmallestRadius = cam.Orthographic && cam.TargetTexture is RenderTarget target && target.Height > 0
            ? 2f * cam.OrthographicSize / target.Height
            : 0f;
        _planner.Plan(vis, frustum, pos, cam.CullingMask, fogCull, view, proj);
        _stats.StaticBatchesDrawn += _planner.BatchesInView;
        int visibleChunks = _planner.ChunkCount;
        var chunkMeshes = _planner.ChunkMeshes;
        var chunkMaterials = _planner.ChunkMaterials;
        var chunkBoxes = _planner.ChunkBoxes;
        var chunkOrder = _planner.ChunkIndex;
        var chunkProgram = _litArray ?? _lit;
        bool occlude = _occlusion != null && OcclusionCulling && ReferenceEquals(cam, _occlusionCamera);
        if (occlude) _occlusion!.BeginFrame(pos, cam.Transform.Rotation);
        if (_litArray != null && visibleChunks > 0)
        {
            _litArray.SetScene(settings, pos, fogDensity);
            _array!.Bind();
        }
        for (int k = 0; k < visibleChunks; k++)
        {
            int i = chunkOrder[k];
            var mesh = chunkMeshes[i];
            if (occlude && !_occlusion!.ShouldDraw(mesh, chunkBoxes[i], pos)) continue;
            chunkProgram.Apply(chunkMaterials[i], _textures);
            Raylib.DrawMesh(_meshes.Get(mesh, keep: true), chunkProgram.RlMaterial, Matrix4x4.Identity);
            _stats.DrawCalls++;
            _stats.ChunkDraws++;
            _stats.Triangles += mesh.IndexCount / 3;
            if (FlushEveryChunks > 0 && cam.TargetTexture == null && _stats.ChunkDraws % FlushEveryChunks == 0) GlNative.Flush();
        }
        if (occlude && visibleChunks > 0)
        {
            fragments?.End();   // the boxes' own query is of the same kind; their fragments are not drawn anyway
            _occlusion!.Query(chunkMeshes, chunkBoxes, pos, _meshes.Get(PrimitiveMeshes.Cube, keep: true), chunkProgram.RlMaterial);
            _stats.OcclusionCulled = _occlusion.Culled;
            fragments?.Begin();
        }
        if (_litArray != null && visibleChunks > 0)
        {
            Rlgl.DrawRenderBatchActive();
            _array!.Unbind();
            _litArray.Forget();
        }

        // Everything else: repeated meshes instanced, the rest merged by material, big ones alone.
        _stats.ObjectsDrawn += _planner.ObjectsInView;
        var bucketMeshes = _planner.BucketMeshes;
        // Uploaded even when merged, so a third copy walking into view instances without a first-sight upload.
        for (int i = 0; i < bucketMeshes.Count; i++) _meshes.Get(bucketMeshes[i]);
        var instanced = _planner.Instanced;
        if (instanced.Count > 0)
        {
            uint vbo = _instances.Upload(instanced);
            int first = 0;
            for (int b = 0; b < instanced.Count; b++)
            {
                var bucket = instanced[b];
                _stats.Triangles += bucket.Mesh.IndexCount / 3 * bucket.Count;
                _litInstanced.Apply(bucket.Material, _textures);
                InstanceBuffers.Draw(_meshes.Get(bucket.Mesh), _litInstanced.RlMaterial, vbo, first, bucket.Count);
                first += bucket.Count;
                _stats.InstancedCalls++;
                _stats.Instances += bucket.Count;
                _stats.DrawCalls++;
            }
        }
        foreach (var single in _planner.Singles)
        {
            _lit.Apply(single.Material, _textures);
            Raylib.DrawMesh(_meshes.Get(single.Mesh), _lit.RlMaterial, single.Transform);
            _stats.Triangles += single.Mesh.IndexCount / 3;
            _stats.DrawCalls++;
            _stats.SingleDraws++;
        }
        var merged = _planner.Merged;
        for (int i = 0; i < merged.Count; i++)
        {
            var (material, merger) = merged[i];
            _lit.Apply(material, _textures);
            _stats.MergedVertices += merger.VertexCount;
            _stats.MergedUploadBytes += merger.UploadBytes;
            _stats.Triangles += merger.TriangleCount;
            Raylib.DrawMesh(merger.End(), _lit.RlMaterial, Matrix4x4.Identity);
            _stats.DrawCalls++;
            _stats.SingleDraws++;
        }

        if (FlushEveryChunks > 0 && cam.TargetTexture == null) GlNative.Flush();
        var mirroredList = _planner.Mirrored;
        if (mirroredList.Length > 0)
        {
            Rlgl.SetCullFace(0); // front faces are culled: for a mirrored object those are its back faces
            foreach (var r in mirroredList)
            {
                _lit.Apply(r.SharedMaterial!, _textures);
                Raylib.DrawMesh(_meshes.Get(r.Mesh!), _lit.RlMaterial, Matrix4x4.Transpose(r.Transform.LocalToWorld));
                _stats.Triangles += r.Mesh!.IndexCount / 3;
                _stats.DrawCalls++;
                _stats.MirroredDraws++;
            }
            Rlgl.SetCullFace(1);
        }

        // The sky after the opaque world, only where nothing was drawn (depth still at the far plane).
        if (cam.ClearFlags == CameraClearFlags.Skybox && _sky.IsValid) DrawSky(cam, settings, aspect);

        var seeThrough = _planner.SeeThroughDraws;
        if (seeThrough.Length > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (var d in seeThrough)
            {
                _lit.Apply(d.Material, _textures);
                if (d.Merged is { } m)
                {
                    _stats.MergedVertices += m.VertexCount;
                    _stats.MergedUploadBytes += m.UploadBytes;
                    _stats.Triangles += m.TriangleCount;
                    Raylib.DrawMesh(m.End(), _lit.RlMaterial, Matrix4x4.Identity);
                }
                else
                {
                    var r = d.Renderer!;
                    _stats.Triangles += r.Mesh!.IndexCount / 3;
                    Raylib.DrawMesh(_meshes.Get(r.Mesh!), _lit.RlMaterial, Matrix4x4.Transpose(r.Transform.LocalToWorld));
                }
                _stats.DrawCalls++;
                _stats.TransparentDraws++;
            }
            Rlgl.EnableDepthMask();
        }
        _planner.Clear();

        Rlgl.DrawRenderBatchActive();
        fragments?.End();
        Rlgl.DisableDepthTest();
        _stats.MaterialChanges += _lit.TakeChanges() + _litInstanced.TakeChanges() + (_litArray?.TakeChanges() ?? 0);
        _lit.Forget();
        _litInstanced.Forget();
        _litArray?.Forget();
    }

    /// <summary>The lamps' variants while any lamp of these lights is lit, the plainer ones otherwise.</summary>
    private void SelectPrograms(SceneLights lights)
    {
        bool lamps = (lights.GroundLights.Length > 0 && lights.GroundStrength > 0f) || lights.SpotRange > 0f;
        _lit = lamps ? _litLamps : _litPlain;
        _litInstanced = lamps ? _litInstancedLamps : _litInstancedPlain;
        _litArray = lamps ? _litArrayLamps : _litArrayPlain;
    }

    private void DrawSky(Camera cam, RenderSettings settings, float aspect)
    {
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (!cam.Orthographic && _skyDome.IsValid)
        {
            // The dome goes round the eye, so only the camera's turn moves it.
            var material = _skyDome.Set(cam, settings, aspect);
            Raylib.DrawMesh(_meshes.Get(_skyDomeMesh, keep: true), material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(cam.Transform.Position)));
        }
        else
        {
            _sky.Set(cam, settings, aspect);
            Raylib.DrawMesh(_meshes.Get(_skyQuad, keep: true), _sky.RlMaterial, Matrix4x4.Identity);
        }
        _stats.DrawCalls++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// The GPU texture a camera with a target texture drew into this frame (for UI images that show it). Render
    /// textures are stored upside down: draw them with a negative source height.
    /// </summary>
    public bool TryGetTargetTexture(object renderTarget, out Texture2D texture)
    {
        if (renderTarget is RenderTarget rt && _targets.TryGetValue(rt, out var t) && t.Texture.Id != 0)
        {
            texture = t.Texture.Texture;
            return true;
        }
        texture = default;
        return false;
    }

    public void Dispose()
    {
        _batcher.Clear();
        _meshes.Dispose();
        _planner.Dispose();
        _instances.Dispose();
        _textures.Dispose();
        foreach (var t in _targets.Values)
            if (t.Texture.Id != 0) Raylib.UnloadRenderTexture(t.Texture);
        _targets.Clear();
        if (_sceneTexture.Id != 0) Raylib.UnloadRenderTexture(_sceneTexture);
        if (_historyTexture.Id != 0) Raylib.UnloadRenderTexture(_historyTexture);
        _litLamps.Dispose();
        _litPlain.Dispose();
        _litInstancedLamps.Dispose();
        _litInstancedPlain.Dispose();
        _litArrayLamps?.Dispose();
        _litArrayPlain?.Dispose();
        _array?.Dispose();
        _occlusion?.Dispose();
        _fragments?.Dispose();
        _sky.Dispose();
        _skyDome.Dispose();
        _lightMap.Dispose();
    }
}
