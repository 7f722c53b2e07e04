/*
 * Measures headless play and splits each frame into driver, engine and planning. Run reads the
 * options, loads the gameplay scene into one engine, then calls PlayFrame.Run for a first frame,
 * the warm-up and the measured frames. PlayFrame.Run steps the driver, then the engine, then plans
 * the enabled cameras, and leaves its figures in public members that the next frame overwrites, so
 * Run copies them straight away. The same PlayFrame serves the whole run because its batcher,
 * planner and frame counter carry over. SizeHistogram looks at the scene once, after the last
 * measured frame.
 */
using System.Diagnostics;
using System.Globalization;
using Busline.Desktop.Host;
using Busline.Desktop.Rendering;
using Busline.Game.Content.Scenes;
using Busline.Game.Frontend;
using Busline.Game.Level;
using Busline.Platform.Core;
using Busline.Platform.Rendering;
using Busline.Platform.UI;

namespace Busline.Bench;

/// <summary>
/// Full play headless: scene 1 as the game builds it (the level's city with its traffic and pedestrians, the bus,
/// the stops), the brief's Start pressed and the computer driving from stop to stop, frames of 1/100 s. Each frame is
/// the engine's frame (simulation, physics, visibility) and the renderer's planning of every camera as the desktop
/// draws them (1280 × 720, the minimap every sixth frame): culling, grouping, instancing and the world-space merge,
/// everything up to the GL calls. Prints times, bytes allocated and what would be drawn, in lines scripts can read.
/// </summary>
/// <remarks>
/// <c>play [--level N] [--tod day|dusk|night] [--frames N] [--warmup N] [--low] [--warp]</c>. Level 10 at night by
/// default; <c>--warp</c> puts the bus into each stop in turn (the stop sequences back to back); <c>--slow-ms M</c>
/// prints every measured frame slower than M ms with what was switched on and off in it and its monotonic clock
/// span (to find it in a <c>perf record -k CLOCK_MONOTONIC</c> profile); BUSLINE_BENCH_SIZES=1 prints each camera's
/// vertices by size on screen at the end.
/// </remarks>
public static class PlayMode
{
    public const float FrameSeconds = 0.01f;
    public const int Width = 1280, Height = 720;

    /// <summary>
    /// Returns 0 after a full run and 2 for an unknown option; a missing or malformed value throws
    /// instead.
    /// </summary>
    public static int Run(string[] args)
    {
        int level = 10, frames = 3000, warmup = 600;
        // Made before the options are read because --warp attaches its request to this engine.
        var engineHolder = new Engine();
        double slowUs = 0;
        TOD? time = null;
        bool low = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index, so the value is not read again as an option: with
            // "--level 3" at 0 and 1, it returns "3" and the loop goes on at 2.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--level": level = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--tod":
                    if (!DriveChoice.TryParseTimeOfDay(Next(), out var t)) throw new ArgumentException("--tod: day, dusk or night");
                    // The parser yields a different enum from the one the run choice takes; the
                    // cast relies on both numbering the times of day alike.
                    time = (TOD)(int)t;
                    break;
                case "--low": low = true; break;
                case "--warp": StopWarp.RequestFor(engineHolder).On = true; break;
                // Kept in microseconds, the unit of the frame timings: 5 becomes 5000. Zero leaves
                // slow-frame tracing off.
                case "--slow-ms": slowUs = double.Parse(Next(), CultureInfo.InvariantCulture) * 1000; break;
                default:
                    Console.Error.WriteLine($"play: unknown option {a}");
                    return 2;
            }
        }

        var clock = Stopwatch.StartNew();
        var engine = engineHolder;
        if (low) GameSettings.SetQuality(engine, GameSettings.LowQuality);
        else GameSettings.ApplyStored(engine);
        // The choice goes in before the scene is loaded. Without --tod the time already held by
        // the run choice stays.
        var run = RunChoice.For(engine);
        run.Level = level;
        if (time != null) run.Time = time;
        SceneTable.Register(engine);
        var ui = UISystem.For(engine);
        ui.SetScreenSize(Width, Height);
        double startMs = clock.Elapsed.TotalMilliseconds;
        engine.Scenes.LoadSceneNow(SceneTable.Gameplay);
        // Covers the scene load alone; settings, scene registration and UI setup fall before
        // startMs.
        double buildMs = clock.Elapsed.TotalMilliseconds - startMs;

        // Names of what was switched on and off, kept only when slow frames are traced (the names cost allocations).
        var act = new ActivationLog();
        if (slowUs > 0) engine.Register(act);
        var frame = new PlayFrame(engine);
        var drive = new AutoDrive(engine, ui);
        var t0 = clock.Elapsed.TotalMilliseconds;
        frame.Run(drive);   // the first frame batches the city
        double firstFrameMs = clock.Elapsed.TotalMilliseconds - t0;
        for (int i = 0; i < warmup; i++) frame.Run(drive);

        var engineUs = new double[frames];
        var planUs = new double[frames];
        var totalUs = new double[frames];
        long draws = 0, triangles = 0, merged = 0, objects = 0, instances = 0, staticVertices = 0, dynamicVertices = 0;
        using var sampler = Environment.GetEnvironmentVariable("BUSLINE_BENCH_ALLOC") == "1" ? new AllocationSampler() : null;
        // Switched on only around the measured loop, so the samples leave out building and
        // warm-up.
        if (sampler != null) sampler.Counting = true;
        int collections = GC.CollectionCount(0);
        // These three add up over frames and already hold the first frame and the warm-up, so they
        // restart here. The result arrays are allocated earlier, which keeps them out of the count
        // that starts on the next line.
        frame.DriveBytes = frame.EngineBytes = frame.PlanBytes = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            frame.Run(drive);
            engineUs[i] = frame.EngineUs;
            // Engine and planning time decide whether a frame is slow; the driver's time is left
            // out.
            if (slowUs > 0 && frame.EngineUs + frame.PlanUs > slowUs)
            {
                Console.WriteLine("  switched on: " + string.Join(", ", act.Activated) + "; off: " + string.Join(", ", act.Deactivated));
                // The frame number counts from the first frame: that one is 1, the warm-up
                // follows, and i = 0 with 600 warm-up frames is 602. The play.worst lines number
                // frames the same way.
                Console.WriteLine(I($"slow frame {i + warmup + 2}: engine {frame.EngineUs:0} us, planning {frame.PlanUs:0} us (static batches {frame.BatchUs:0} us, {frame.Rebuilt} rebuilt), objects {frame.ObjectsMade:+0;-0;0}, game time {engine.Time.TimeAsDouble:0.00}, clock {frame.StartTicks / (double)Stopwatch.Frequency:0.000000}-{frame.EndTicks / (double)Stopwatch.Frequency:0.000000} s"));
            }
            // Emptied after slow and fast frames alike, so names do not pile up until the next
            // slow one.
            act.Clear();
            planUs[i] = frame.PlanUs;
            totalUs[i] = frame.EngineUs + frame.PlanUs;
            draws += frame.Draws;
            triangles += frame.Triangles;
            merged += frame.MergedVertices;
            objects += frame.Objects;
            instances += frame.Instances;
            staticVertices += frame.StaticVertices;
            dynamicVertices += frame.DynamicVertices;
        }
        // Counts this thread only, and takes in the whole loop, including the text built for
        // slow-frame lines, which play.alloc_parts does not contain.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (sampler != null)
        {
            sampler.Counting = false;
            foreach (var line in sampler.Lines(20)) Console.WriteLine(line);
        }
        if (Environment.GetEnvironmentVariable("BUSLINE_BENCH_SIZES") == "1") SizeHistogram.Print(engine);
        collections = GC.CollectionCount(0) - collections;

        var gc = GameController.Shared(engine).instance;
        // Fixes the decimal point whatever the machine's locale, so scripts can parse the lines.
        string I(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
        Console.WriteLine(I($"play.scene: level {gc?.LevelNo ?? 0}, {(low ? "low" : "high")} quality, {engine.Objects.Count} objects, {engine.Get<VisibilitySystem>().Renderers.Length} renderers"));
        Console.WriteLine(I($"play.build_ms: {buildMs:0} (first frame {firstFrameMs:0})"));
        Console.WriteLine(I($"play.frames: {frames} after {warmup} warm-up; game time {engine.Time.TimeAsDouble:0.0} s; stops done {gc?.CurrentLevel?.StopsDone ?? 0}"));
        Console.WriteLine(I($"play.engine.median_us: {Median(engineUs):0} (p99 {P99(engineUs):0})"));
        Console.WriteLine(I($"play.plan.median_us: {Median(planUs):0} (p99 {P99(planUs):0})"));
        Console.WriteLine(I($"play.draws: {draws / (double)frames:0.0} (instances {instances / (double)frames:0}, objects in view {objects / (double)frames:0})"));
        Console.WriteLine(I($"play.triangles: {triangles / (double)frames:0}"));
        Console.WriteLine(I($"play.merged_vertices: {merged / (double)frames:0}"));
        Console.WriteLine(I($"play.vertices: static {staticVertices / (double)frames:0}, dynamic {dynamicVertices / (double)frames:0} (before occlusion culling)"));
        Console.WriteLine(I($"play.gc_collections: {collections}"));
        // Picks indices rather than values, so the engine and planning shares of the same frame
        // can be looked up below.
        var order = Enumerable.Range(0, frames).OrderByDescending(i => totalUs[i]).Take(5);
        foreach (int i in order) Console.WriteLine(I($"play.worst: frame {i + warmup + 2}: engine {engineUs[i]:0} us, planning {planUs[i]:0} us"));
        // Taken from each frame's own total, so it need not equal the engine median plus the
        // planning median.
        Console.WriteLine(I($"play.median_us: {Median(totalUs):0}"));
        Console.WriteLine(I($"play.p99_us: {P99(totalUs):0}"));
        Console.WriteLine(I($"play.alloc_parts: engine {frame.EngineBytes / frames}, planning {frame.PlanBytes / frames}, driver {frame.DriveBytes / frames} bytes a frame"));
        Console.WriteLine(I($"play.alloc_bytes: {allocated / frames}"));
        engine.Quit();
        return 0;
    }

    private static double Median(double[] v) => Percentile(v, 0.5);
    private static double P99(double[] v) => Percentile(v, 0.99);

    /// <summary>
    /// Nearest-rank percentile without interpolation; v must not be empty. For 5 values the median
    /// is Ceiling(2.5) - 1 = index 2, for 4 values it is index 1, the lower of the middle two.
    /// </summary>
    private static double Percentile(double[] v, double p)
    {
        // Sorts a copy because the callers' arrays must stay in frame order for the play.worst
        // lines.
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s[Math.Clamp((int)Math.Ceiling(p * s.Length) - 1, 0, s.Length - 1)];
    }
}

/// <summary>One frame of full play without a window: the engine's frame, then every camera planned as the renderer would.</summary>
internal sealed class PlayFrame
{
    private readonly Engine _engine;
    private readonly DrawPlanner _planner;
    private readonly StaticBatcher _batcher;
    private readonly RenderSettings _fallback = new();
    /// <summary>
    /// Reused between frames so that planning does not allocate a list each time; only the first n
    /// entries count during a Plan call.
    /// </summary>
    private Camera[] _cameras = new Camera[8];
    /// <summary>
    /// Sets the rhythm at which cameras with a target texture are planned.
    /// </summary>
    private int _frame;

    public PlayFrame(Engine engine)
    {
        _engine = engine;
        _batcher = new StaticBatcher(static _ => { }, static t => TextureArray.LayerOf(t));
        _planner = new DrawPlanner(_batcher);
    }

    /// <summary>
    /// Running sums over frames until the caller zeroes them, unlike the timings and counts below.
    /// </summary>
    public long DriveBytes, EngineBytes, PlanBytes;
    public double BatchUs;
    public int Rebuilt, ObjectsMade;
    /// <summary>
    /// Object count after the previous frame's engine step, 0 before the first, so the first
    /// ObjectsMade is the whole scene.
    /// </summary>
    private int _objects;
    /// <summary>
    /// Set inside Plan once the batcher is updated, so Run can split that share out of the planning
    /// time.
    /// </summary>
    private long _afterBatch;
    public double EngineUs { get; private set; }
    public double PlanUs { get; private set; }
    public int Draws { get; private set; }
    public int Triangles { get; private set; }
    public int StaticVertices { get; private set; }
    public int DynamicVertices { get; private set; }
    public int MergedVertices { get; private set; }
    public int Objects { get; private set; }
    public int Instances { get; private set; }

    public long StartTicks, EndTicks;

    /// <summary>
    /// Each timestamp and byte reading closes one section and opens the next. The driver runs
    /// before t0, so it shows in DriveBytes and in the StartTicks to EndTicks span but not in
    /// EngineUs.
    /// </summary>
    public void Run(AutoDrive drive)
    {
        StartTicks = Stopwatch.GetTimestamp();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        drive.BeforeFrame();
        long t0 = Stopwatch.GetTimestamp();
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        _engine.Frame(PlayMode.FrameSeconds);
        long t1 = Stopwatch.GetTimestamp();
        long a2 = GC.GetAllocatedBytesForCurrentThread();
        // The batcher's rebuild count keeps running, so it is read before and after Plan and the
        // difference is this frame's.
        int rebuilds = _batcher.Rebuilds, objectsBefore = _objects;
        _objects = _engine.Objects.Count;
        long tb = Stopwatch.GetTimestamp();
        Plan();
        // Part of PlanUs, not an addition to it.
        BatchUs = Stopwatch.GetElapsedTime(tb, _afterBatch).TotalMicroseconds;
        Rebuilt = _batcher.Rebuilds - rebuilds;
        // A net change: five objects made and three removed give 2.
        ObjectsMade = _objects - objectsBefore;
        long t2 = Stopwatch.GetTimestamp();
        long a3 = GC.GetAllocatedBytesForCurrentThread();
        DriveBytes += a1 - a0;
        EngineBytes += a2 - a1;
        PlanBytes += a3 - a2;
        EndTicks = Stopwatch.GetTimestamp();
        EngineUs = Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds;
        PlanUs = Stopwatch.GetElapsedTime(t1, t2).TotalMicroseconds;
    }

    private void Plan()
    {
        _frame++;
        // Cleared before the early return, so a frame without a visibility system reports zeros,
        // not the previous frame's counts.
        Draws = Triangles = MergedVertices = Objects = Instances = StaticVertices = DynamicVertices = 0;
        var vis = _engine.TryGet<VisibilitySystem>();
        if (vis == null) return;
        vis.SetScreenSize(PlayMode.Width, PlayMode.Height);
        // Must come before the cameras are planned, since the planner was built on this batcher.
        _batcher.Update(vis.Renderers);
        _afterBatch = Stopwatch.GetTimestamp();
        _planner.BeginFrame();
        var settings = _engine.TryGet<RenderSettings>() ?? _fallback;
        var quality = _engine.TryGet<GraphicsQuality>();
        int n = 0;
        foreach (var c in vis.Cameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (n == _cameras.Length) Array.Resize(ref _cameras, n * 2);
            _cameras[n++] = c;
        }
        for (int i = 0; i < n; i++)
        {
            var cam = _cameras[i];
            int w = PlayMode.Width, h = PlayMode.Height;
            // A texture camera takes its size from the texture and ignores RenderScale. Adding i
            // staggers the refreshes: index 1 is planned on frame 5, index 2 on frame 4. A skipped
            // camera adds nothing to the frame's counts.
            if (cam.TargetTexture is { } rt)
            {
                // As the desktop: cameras that draw into textures refresh every sixth frame.
                if ((_frame + i) % 6 != 0) continue;
                w = rt.Width;
                h = rt.Height;
            }
            else if (quality != null && quality.RenderScale < 1f)
            {
                (w, h) = SceneRenderer.ScaledSize(w, h, quality.RenderScale);
            }
            var lighting = cam.Lighting ?? settings;
            var v = cam.ClampedViewport;
            // The viewport is a fraction of the target: at 1280 × 720 a half-width one gives 640 /
            // 720, about 0.89. The floor of 1 prevents division by zero for an empty viewport.
            float aspect = v.Width * w / MathF.Max(1f, v.Height * h);
            float fogDensity = quality != null ? quality.FogDensityFor(cam, lighting.FogDensity) : lighting.FogDensity;
            // Denser fog shortens the distance: a density of 0.01 gives 530. Without fog, or at
            // zero density, no limit applies and nothing is divided by zero.
            float fogCull = lighting.Fog && fogDensity > 0f ? 5.3f / fogDensity : float.MaxValue;
            var view = RenderMath.View(cam.Transform.Position, cam.Transform.Rotation);
            var projection = RenderMath.Projection(cam, aspect);
            _planner.Plan(vis, cam.CalculateFrustum(aspect), cam.Transform.Position, cam.CullingMask, fogCull, view, projection);
            // The planner's lists describe the camera just planned, so they are added up here
            // before Clear empties them for the next one.
            Draws += _planner.ChunkCount + _planner.Instanced.Count + _planner.Merged.Count + _planner.SingleCount +
                     _planner.MirroredCount + _planner.SeeThroughCount;
            Triangles += _planner.Triangles;
            StaticVertices += _planner.StaticVertices;
            DynamicVertices += _planner.DynamicVertices;
            MergedVertices += _planner.MergedVertices;
            Objects += _planner.ObjectsInView;
            for (int b = 0; b < _planner.Instanced.Count; b++) Instances += _planner.Instanced[b].Count;
            _planner.Clear();
        }
        // Drops the references so the reused buffer does not keep removed cameras alive.
        for (int i = 0; i < n; i++) _cameras[i] = null!;
    }
}

/// <summary>
/// Shows where the vertices of moving objects go, by how large each object appears, to tell whether
/// tiny ones cost much.
/// </summary>
internal static class SizeHistogram
{
    public static void Print(Engine engine)
    {
        var vis = engine.Get<VisibilitySystem>();
        foreach (var c in vis.Cameras) if (c.IsActiveAndEnabled) Print(vis, c);
    }

    private static void Print(VisibilitySystem vis, Camera main)
    {
        float aspect = main.TargetTexture is { } t ? t.Width / (float)t.Height : 1280f / 720f;
        float height = main.TargetTexture?.Height ?? 720;
        var f = main.CalculateFrustum(aspect);
        var pos = main.Transform.Position;
        // Pixels per radian of the vertical field of view: 720 pixels at 60 degrees give about
        // 688. A sphere of radius 1 at distance 100 is then about 14 pixels wide and lands in bin
        // 4.
        float pxPerRad = height / (main.FieldOfView * MathF.PI / 180f);
        Console.WriteLine($"camera {main.GameObject.Name} ortho {main.Orthographic} size {main.OrthographicSize} height {height} mask {main.CullingMask:x}");
        var bins = new long[8]; var names = new Dictionary<string, long>();
        foreach (var r in vis.Renderers)
        {
            // Static renderers are left out, as are those without a mesh, not drawn or outside the
            // camera's frustum.
            if (!r.ShouldDraw || r.IsStatic || r.Mesh == null || !f.Intersects(r.WorldBoundingSphere)) continue;
            var s = r.WorldBoundingSphere;
            // The floor keeps the division below finite when the camera sits at the sphere's
            // centre.
            float d = MathF.Max(0.1f, System.Numerics.Vector3.Distance(s.Center, pos));
            if ((main.CullingMask & (1 << r.GameObject.Layer)) == 0) continue;
            // An orthographic view spans twice its size vertically, so distance plays no part:
            // radius 5 at size 100 on 256 pixels is 10 / 200 * 256 = 12.8.
            float px = main.Orthographic ? 2 * s.Radius / (2 * main.OrthographicSize) * height : 2 * s.Radius / d * pxPerRad;
            // Upper bounds are exclusive: exactly 2 pixels goes to bin 2, and 64 or more to bin 7.
            int b = px < 1 ? 0 : px < 2 ? 1 : px < 4 ? 2 : px < 8 ? 3 : px < 16 ? 4 : px < 32 ? 5 : px < 64 ? 6 : 7;
            bins[b] += r.Mesh.VertexCount;
            // Summed by mesh name, so many copies of a small mesh can outrank one large mesh in
            // the top ten.
            names[r.Mesh.Name] = names.GetValueOrDefault(r.Mesh.Name) + r.Mesh.VertexCount;
        }
        Console.WriteLine("vertices by size on screen (<1,<2,<4,<8,<16,<32,<64,more px): " + string.Join(", ", bins));
        foreach (var kv in names.OrderByDescending(k => k.Value).Take(10)) Console.WriteLine($"  {kv.Key}: {kv.Value}");
    }
}
