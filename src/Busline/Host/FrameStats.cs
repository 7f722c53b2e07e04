using System.Runtime.InteropServices;

namespace Busline.Desktop.Host;

/// <summary>Frame times collected in a preallocated buffer, summarised as median and 99th percentile.</summary>
internal sealed class FrameStats
{
    private readonly double[] _ms;
    private int _count;

    public FrameStats(int capacity) => _ms = new double[Math.Max(1, capacity)];

    public int Count => _count;

    public void Add(double milliseconds)
    {
        if (_count < _ms.Length) _ms[_count++] = milliseconds;
    }

    public double Median => Percentile(0.5);
    public double P99 => Percentile(0.99);

    /// <summary>Nearest-rank percentile over the collected frames (0 when none).</summary>
    public double Percentile(double p)
    {
        if (_count == 0) return 0;
        var sorted = _ms.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p * _count);
        return sorted[Math.Clamp(rank - 1, 0, _count - 1)];
    }

    /// <summary>Frames before this index are left out of the steady figures (loading, first sight of the scene).</summary>
    public int SteadyFrom { get; set; } = 120;

    public IEnumerable<string> Lines()
    {
        if (_count > SteadyFrom)
        {
            var steady = _ms.AsSpan(SteadyFrom, _count - SteadyFrom).ToArray();
            Array.Sort(steady);
            double Rank(double p) => steady[Math.Clamp((int)Math.Ceiling(p * steady.Length) - 1, 0, steady.Length - 1)];
            yield return FormattableString.Invariant($"frame.steady_frames: {steady.Length} (from frame {SteadyFrom + 1})");
            yield return FormattableString.Invariant($"frame.steady_median_ms: {Rank(0.5):0.00}");
            yield return FormattableString.Invariant($"frame.steady_p99_ms: {Rank(0.99):0.00}");
        }
        yield return FormattableString.Invariant($"frame.median_ms: {Median:0.00}");
        yield return FormattableString.Invariant($"frame.p99_ms: {P99:0.00}");
    }
}

/// <summary>
/// The frame cut into stages, what the renderer drew, the bytes each part allocated, and the worst frames with their
/// stages, so a hitch can be traced to its cause. With <c>--stats</c> the stages are the main thread's own time (the
/// GL works on behind it); with the hidden <c>--profile</c> the host also waits for the GL after each stage and each
/// camera, so a stage's time includes its rasterising (the whole frame is then a little slower than without).
/// </summary>
internal sealed class StageProfile
{
    /// <summary>
    /// Engine: the engine's whole frame. Clear: the start of drawing. Render3D: every camera (Render3DSubmit: its
    /// main-thread share). Input: window, keys and pad before the frame. Simulation: the engine's frame less
    /// Physics (the systems' fixed steps: the physics world and its messages) and Visibility (the systems after late
    /// update: visibility, sound model, posted work). StaticBatches: bringing the merged city up to date.
    /// TextureCameras and WindowCameras: the renderer's two kinds of camera. Frame: start of one frame to the next.
    /// </summary>
    public enum Stage
    {
        Engine, Clear, Render3D, UI, Swap, Render3DSubmit,
        Input, Simulation, Physics, Visibility, Audio, StaticBatches, TextureCameras, WindowCameras, Frame,
    }

    public enum Part { BeforeEngine, Engine, AudioAndInput, Render3D, UI, AfterUI, BetweenFrames }

    /// <summary>Worst frames kept with their breakdown.</summary>
    public const int WorstKept = 6;

    private static readonly int StageCount = Enum.GetValues<Stage>().Length;
    private readonly FrameStats[] _stages;
    private readonly long[] _alloc = new long[Enum.GetValues<Part>().Length];
    private readonly List<(string Name, bool ToTexture, FrameStats Stats)> _cameras = new();
    private readonly int _capacity;
    private int _frames;
    private long _draws, _triangles, _instanced, _objects, _chunks, _single, _transparent, _culled;
    private long _instances, _merged, _mergedBytes, _materialChanges, _textureCameras, _uploads, _rebuilds, _fixedSteps;
    private int _gcs, _lastUploads = -1, _lastRebuilds = -1;
    private long _fragments, _viewPixels;

    /// <summary>The frame being recorded, and the worst ones so far (slowest first once sorted).</summary>
    private readonly FrameRecord _current;
    private readonly FrameRecord[] _worst = new FrameRecord[WorstKept];
    private int _worstCount;

    private sealed class FrameRecord
    {
        public int Frame;
        public double Total;
        public readonly double[] Stages = new double[StageCount];
        public readonly string?[] CameraNames = new string?[4];
        public readonly double[] CameraMs = new double[4];
        public int Cameras, Draws, Triangles, Uploads, Rebuilds, Merged, TextureCameras, FixedSteps, Collections;
        public long Allocated;

        public void CopyTo(FrameRecord r)
        {
            r.Frame = Frame; r.Total = Total;
            Stages.CopyTo(r.Stages, 0);
            CameraNames.CopyTo(r.CameraNames, 0);
            CameraMs.CopyTo(r.CameraMs, 0);
            r.Cameras = Cameras; r.Draws = Draws; r.Triangles = Triangles; r.Uploads = Uploads; r.Rebuilds = Rebuilds;
            r.Merged = Merged; r.TextureCameras = TextureCameras; r.FixedSteps = FixedSteps; r.Collections = Collections;
            r.Allocated = Allocated;
        }
    }

    public StageProfile(int capacity, bool finishStages)
    {
        _capacity = capacity;
        FinishStages = finishStages;
        _stages = new FrameStats[StageCount];
        for (int i = 0; i < _stages.Length; i++) _stages[i] = new FrameStats(capacity);
        _current = new FrameRecord();
        for (int i = 0; i < WorstKept; i++) _worst[i] = new FrameRecord();
    }

    /// <summary>Wait for the GL after each stage (<c>--profile</c>).</summary>
    public bool FinishStages { get; }

    /// <summary>Start-up, scene load and memory figures, printed before the stage lines.</summary>
    public List<string> StartupLines { get; } = new();

    public AllocationSampler? Sampler { get; set; }

    /// <summary>The engine-side stage clocks (physics, visibility), read once per frame.</summary>
    public StageClocks Clocks { get; } = new();

    public void Add(Stage stage, double ms)
    {
        _stages[(int)stage].Add(ms);
        _current.Stages[(int)stage] = ms;
    }

    public void AddAllocation(Part part, long bytes)
    {
        _alloc[(int)part] += bytes;
        _current.Allocated += bytes;
    }

    /// <summary>Each camera's time this frame, by camera name (a camera seen first allocates its entry, once).</summary>
    public void AddCameras(ReadOnlySpan<Rendering.CameraTiming> times)
    {
        _current.Cameras = Math.Min(times.Length, _current.CameraMs.Length);
        for (int i = 0; i < times.Length; i++)
        {
            var t = times[i];
            string name = t.Camera.GameObject.Name;
            if (i < _current.CameraMs.Length)
            {
                _current.CameraNames[i] = name;
                _current.CameraMs[i] = t.Ms;
            }
            int at = -1;
            for (int k = 0; k < _cameras.Count; k++)
                if (_cameras[k].ToTexture == t.ToTexture && string.Equals(_cameras[k].Name, name, StringComparison.Ordinal)) { at = k; break; }
            if (at < 0)
            {
                _cameras.Add((name, t.ToTexture, new FrameStats(_capacity)));
                at = _cameras.Count - 1;
            }
            _cameras[at].Stats.Add(t.Ms);
        }
    }

    public void AddRender(in Rendering.RenderStats rs, int fixedSteps, int collections)
    {
        _frames++;
        _draws += rs.DrawCalls;
        _triangles += rs.Triangles;
        _instanced += rs.InstancedCalls;
        _objects += rs.ObjectsDrawn;
        _chunks += rs.ChunkDraws;
        _single += rs.SingleDraws;
        _transparent += rs.TransparentDraws;
        _culled += rs.OcclusionCulled;
        _instances += rs.Instances;
        _merged += rs.MergedVertices;
        _mergedBytes += rs.MergedUploadBytes;
        _materialChanges += rs.MaterialChanges;
        _textureCameras += rs.TextureCamerasDrawn;
        _fixedSteps += fixedSteps;
        _gcs += collections;
        _fragments += rs.Fragments;
        _viewPixels += rs.ViewPixels;
        int uploads = _lastUploads < 0 ? 0 : rs.MeshUploads - _lastUploads;
        int rebuilds = _lastRebuilds < 0 ? 0 : rs.StaticRebuilds - _lastRebuilds;
        _lastUploads = rs.MeshUploads;
        _lastRebuilds = rs.StaticRebuilds;
        _uploads += uploads;
        _rebuilds += rebuilds;
        var c = _current;
        c.Draws = rs.DrawCalls; c.Triangles = rs.Triangles; c.Uploads = uploads; c.Rebuilds = rebuilds;
        c.Merged = rs.MergedVertices; c.TextureCameras = rs.TextureCamerasDrawn; c.FixedSteps = fixedSteps;
        c.Collections = collections;
    }

    /// <summary>Closes the frame's record: kept if it is among the slowest so far.</summary>
    public void EndFrame(int frame, double totalMs)
    {
        var c = _current;
        c.Frame = frame;
        c.Total = totalMs;
        if (_worstCount < WorstKept) c.CopyTo(_worst[_worstCount++]);
        else
        {
            int min = 0;
            for (int i = 1; i < WorstKept; i++) if (_worst[i].Total < _worst[min].Total) min = i;
            if (totalMs > _worst[min].Total) c.CopyTo(_worst[min]);
        }
        Array.Clear(c.Stages);
        c.Allocated = 0;
        c.Cameras = 0;
    }

    public IEnumerable<string> Lines()
    {
        foreach (var line in StartupLines) yield return line;
        foreach (var stage in Enum.GetValues<Stage>())
            yield return FormattableString.Invariant($"stage.{stage}.median_ms: {_stages[(int)stage].Median:0.00} (p99 {_stages[(int)stage].P99:0.00})");
        foreach (var (name, toTexture, stats) in _cameras)
            yield return FormattableString.Invariant($"camera.{(toTexture ? "texture" : "window")}.{name}.median_ms: {stats.Median:0.00} (p99 {stats.P99:0.00}, drawn in {stats.Count} frames)");
        foreach (var part in Enum.GetValues<Part>())
            yield return FormattableString.Invariant($"alloc.{part}.bytes: {_alloc[(int)part]}");
        if (Sampler != null) foreach (var line in Sampler.Lines()) yield return line;
        if (_frames == 0) yield break;
        double n = _frames;
        yield return FormattableString.Invariant($"render.draw_calls: {_draws / n:0.0} (static chunks {_chunks / n:0.0}, single {_single / n:0.0}, instanced {_instanced / n:0.0}, see-through {_transparent / n:0.0})");
        yield return FormattableString.Invariant($"render.triangles: {_triangles / n:0}");
        yield return FormattableString.Invariant($"render.dynamic_objects: {_objects / n:0.0}");
        yield return FormattableString.Invariant($"render.chunks_hidden: {_culled / n:0.0}");
        yield return FormattableString.Invariant($"render.instances: {_instances / n:0.0}");
        yield return FormattableString.Invariant($"render.material_changes: {_materialChanges / n:0.0}");
        yield return FormattableString.Invariant($"render.merged_vertices: {_merged / n:0} ({_mergedBytes / n / 1024:0.0} KiB uploaded)");
        yield return FormattableString.Invariant($"render.texture_camera_draws: {_textureCameras / n:0.00}");
        yield return FormattableString.Invariant($"render.mesh_uploads: {_uploads} (static rebuilds {_rebuilds}) in {_frames} frames");
        if (_viewPixels > 0) yield return FormattableString.Invariant($"render.overdraw: {_fragments / (double)_viewPixels:0.00} fragments shaded per pixel of the window cameras (sky and see-through included, UI not)");
        yield return FormattableString.Invariant($"engine.fixed_steps: {_fixedSteps / n:0.00}");
        yield return FormattableString.Invariant($"gc.collections: {_gcs} in {_frames} frames");
        var worst = _worst.AsSpan(0, _worstCount).ToArray();
        Array.Sort(worst, static (a, b) => b.Total.CompareTo(a.Total));
        for (int i = 0; i < worst.Length; i++) yield return Describe(i + 1, worst[i]);
    }

    private static string Describe(int rank, FrameRecord r)
    {
        var sb = new System.Text.StringBuilder();
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        sb.Append(inv, $"worst.{rank}: frame {r.Frame} {r.Total:0.00} ms:");
        foreach (var stage in new[] { Stage.Input, Stage.Simulation, Stage.Physics, Stage.Visibility, Stage.Audio, Stage.StaticBatches, Stage.TextureCameras, Stage.WindowCameras, Stage.UI, Stage.Swap })
            sb.Append(inv, $" {stage} {r.Stages[(int)stage]:0.00}");
        for (int i = 0; i < r.Cameras; i++) sb.Append(inv, $"; camera {r.CameraNames[i]} {r.CameraMs[i]:0.00}");
        sb.Append(inv, $"; draws {r.Draws}, triangles {r.Triangles}, merged vertices {r.Merged}, uploads {r.Uploads}, static rebuilds {r.Rebuilds}, fixed steps {r.FixedSteps}, allocated {r.Allocated} B, collections {r.Collections}");
        return sb.ToString();
    }
}

/// <summary>
/// Two frame systems that bracket the engine's systems: the early one joins the engine before any other, the late one
/// after the scene's (it is put back at the end after each scene load). Between them lie the systems' fixed steps
/// (physics) and their after-late-update work (visibility, the sound model).
/// </summary>
internal sealed class StageClocks
{
    private long _fixedStart, _afterLateStart;
    private long _physics, _visibility;
    private int _steps;
    private int _lateGeneration;
    private readonly Late _lateA, _lateB;
    private Late _late;

    public StageClocks()
    {
        _lateA = new Late(this);
        _lateB = new Late(this);
        _late = _lateA;
    }

    public sealed class Early(StageClocks c) : Busline.Platform.Core.IFrameSystem
    {
        public void FixedStep(float dt) => c._fixedStart = System.Diagnostics.Stopwatch.GetTimestamp();
        public void AfterLateUpdate() => c._afterLateStart = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    public sealed class Late(StageClocks c) : Busline.Platform.Core.IFrameSystem
    {
        public void FixedStep(float dt)
        {
            c._physics += System.Diagnostics.Stopwatch.GetTimestamp() - c._fixedStart;
            c._steps++;
        }

        public void AfterLateUpdate() => c._visibility += System.Diagnostics.Stopwatch.GetTimestamp() - c._afterLateStart;
    }

    public void Install(Busline.Platform.Core.Engine engine)
    {
        engine.Register(new Early(this));
        engine.Register(_late);
    }

    /// <summary>Moves the late clock behind systems that joined since (a new scene's physics and visibility).</summary>
    public void AfterSceneLoad(Busline.Platform.Core.Engine engine)
    {
        _late = ReferenceEquals(_late, _lateA) ? _lateB : _lateA;
        engine.Register(_late);
        _lateGeneration++;
    }

    /// <summary>This frame's physics and visibility times (ms) and fixed steps; resets for the next frame.</summary>
    public (double Physics, double Visibility, int Steps) Take()
    {
        double f = 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        var r = (_physics * f, _visibility * f, _steps);
        _physics = _visibility = 0;
        _steps = 0;
        return r;
    }
}

/// <summary>
/// Samples the runtime's allocation ticks (one about every 100 KB allocated) by type, so a frame that allocates can be
/// traced to what it makes. Developers' tool behind <c>--profile</c>; the events arrive on the runtime's own thread.
/// </summary>
internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    private readonly Dictionary<string, long> _bytes = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private volatile bool _counting;

    public bool Counting { get => _counting; set => _counting = value; }

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (!_counting || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int typeAt = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        int sizeAt = e.PayloadNames?.IndexOf("AllocationAmount64") ?? -1;
        if (typeAt < 0) return;
        string type = e.Payload[typeAt] as string ?? "?";
        long bytes = sizeAt >= 0 && e.Payload[sizeAt] is ulong u ? (long)u : 100_000;
        lock (_gate) _bytes[type] = _bytes.GetValueOrDefault(type) + bytes;
    }

    /// <summary>The types that took most, largest first.</summary>
    public IEnumerable<string> Lines(int top = 12)
    {
        KeyValuePair<string, long>[] all;
        lock (_gate) all = _bytes.ToArray();
        Array.Sort(all, static (a, b) => b.Value.CompareTo(a.Value));
        for (int i = 0; i < Math.Min(top, all.Length); i++)
            yield return FormattableString.Invariant($"alloc.sampled: {all[i].Value} {all[i].Key}");
    }
}

/// <summary>
/// Processor time used, which the load of other programs on the machine changes far less than wall-clock time:
/// the whole process (with the software rasteriser's threads) and the calling thread alone.
/// </summary>
internal static partial class CpuTime
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private const int ThreadCpuClock = 3;   // CLOCK_THREAD_CPUTIME_ID

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Milliseconds of processor time of the whole process.</summary>
    public static double ProcessMs() => Environment.CpuUsage.TotalTime.TotalMilliseconds;

    /// <summary>Milliseconds of processor time of the calling thread (0 where it cannot be read).</summary>
    public static double ThreadMs()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try { return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : 0; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }
}
