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
/// The frame cut into stages (engine, clear, 3D, UI, swap), each timed to the end of its GL work, plus what the
/// renderer drew. Developers' tool: waiting for the GL between stages makes the whole frame slower than it is.
/// </summary>
internal sealed class StageProfile
{
    public static readonly string[] Names = ["engine", "clear", "render3d", "ui", "swap", "render3d_submit"];
    private readonly FrameStats[] _stages;
    private int _frames;
    private long _drawSum, _triSum, _instSum, _objSum;

    public StageProfile(int capacity)
    {
        _stages = new FrameStats[Names.Length];
        for (int i = 0; i < _stages.Length; i++) _stages[i] = new FrameStats(capacity);
    }

    public void Add(int stage, double ms) => _stages[stage].Add(ms);

    private readonly FrameStats _a = new(100_000), _b = new(100_000);
    public void AddAb(bool b, double ms) => (b ? _b : _a).Add(ms);

    private readonly long[] _kinds = new long[5];
    public static readonly string[] KindNames = ["chunk", "single", "mirrored", "transparent", "texture_camera"];

    public void AddKinds(int chunk, int single, int mirrored, int transparent, int textureCamera)
    {
        _kinds[0] += chunk; _kinds[1] += single; _kinds[2] += mirrored; _kinds[3] += transparent; _kinds[4] += textureCamera;
    }

    public void AddRender(int drawCalls, int triangles, int instanced, int objects)
    {
        _frames++;
        _drawSum += drawCalls;
        _triSum += triangles;
        _instSum += instanced;
        _objSum += objects;
    }

    public IEnumerable<string> Lines()
    {
        for (int i = 0; i < Names.Length; i++)
            yield return FormattableString.Invariant($"stage.{Names[i]}.median_ms: {_stages[i].Median:0.00} (p99 {_stages[i].P99:0.00})");
        if (_b.Count > 0)
            yield return FormattableString.Invariant($"ab.frame.median_ms: off {_a.Median:0.00} on {_b.Median:0.00}");
        if (_frames > 0)
        {
            yield return FormattableString.Invariant($"render.draw_calls: {(double)_drawSum / _frames:0.0}");
            yield return FormattableString.Invariant($"render.instanced_calls: {(double)_instSum / _frames:0.0}");
            yield return FormattableString.Invariant($"render.objects: {(double)_objSum / _frames:0.0}");
            yield return FormattableString.Invariant($"render.triangles: {(double)_triSum / _frames:0}");
            for (int i = 0; i < _kinds.Length; i++)
                yield return FormattableString.Invariant($"render.draws.{KindNames[i]}: {(double)_kinds[i] / _frames:0.0}");
        }
    }
}
