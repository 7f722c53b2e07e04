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

    public IEnumerable<string> Lines()
    {
        yield return FormattableString.Invariant($"frame.median_ms: {Median:0.00}");
        yield return FormattableString.Invariant($"frame.p99_ms: {P99:0.00}");
    }
}

/// <summary>
/// The frame cut into stages, each timed to the end of its GL work (the host waits for the GL between stages, so the
/// whole frame is a little slower than without), what the renderer drew, and the bytes each part allocated.
/// Developers' tool behind the hidden <c>--profile</c> switch (with <c>--stats</c>).
/// </summary>
internal sealed class StageProfile
{
    public enum Stage { Engine, Clear, Render3D, UI, Swap, Render3DSubmit }
    public enum Part { BeforeEngine, Engine, AudioAndInput, Render3D, UI, AfterUI, BetweenFrames }

    private readonly FrameStats[] _stages;
    private readonly long[] _alloc = new long[Enum.GetValues<Part>().Length];
    private int _frames;
    private long _draws, _triangles, _instanced, _objects, _chunks, _single, _transparent, _culled;

    public StageProfile(int capacity)
    {
        _stages = new FrameStats[Enum.GetValues<Stage>().Length];
        for (int i = 0; i < _stages.Length; i++) _stages[i] = new FrameStats(capacity);
    }

    public AllocationSampler? Sampler { get; set; }

    public void Add(Stage stage, double ms) => _stages[(int)stage].Add(ms);

    public void AddAllocation(Part part, long bytes) => _alloc[(int)part] += bytes;

    public void AddRender(in Rendering.RenderStats rs)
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
    }

    public IEnumerable<string> Lines()
    {
        foreach (var stage in Enum.GetValues<Stage>())
            yield return FormattableString.Invariant($"stage.{stage}.median_ms: {_stages[(int)stage].Median:0.00} (p99 {_stages[(int)stage].P99:0.00})");
        foreach (var part in Enum.GetValues<Part>())
            yield return FormattableString.Invariant($"alloc.{part}.bytes: {_alloc[(int)part]}");
        if (Sampler != null) foreach (var line in Sampler.Lines()) yield return line;
        if (_frames == 0) yield break;
        double n = _frames;
        yield return FormattableString.Invariant($"render.draw_calls: {_draws / n:0.0} (static chunks {_chunks / n:0.0}, single {_single / n:0.0}, instanced {_instanced / n:0.0}, see-through {_transparent / n:0.0})");
        yield return FormattableString.Invariant($"render.triangles: {_triangles / n:0}");
        yield return FormattableString.Invariant($"render.dynamic_objects: {_objects / n:0.0}");
        yield return FormattableString.Invariant($"render.chunks_hidden: {_culled / n:0.0}");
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
