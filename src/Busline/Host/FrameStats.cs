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
