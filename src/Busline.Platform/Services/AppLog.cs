namespace Busline.Platform.Services;

/// <summary>How much a log line matters. <see cref="Debug"/> lines are details for the log file; the console shows the rest.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The application log. Lines go to every sink (console, a file) and the most recent ones are kept in memory,
/// so tests and the debug overlay can read what was said.
/// </summary>
public sealed class AppLog
{
    private readonly List<Action<LogLevel, string>> _sinks = new();
    private readonly Queue<string> _recent = new();
    private readonly object _gate = new();

    public int RecentCapacity { get; set; } = 2000;

    public void AddSink(Action<LogLevel, string> sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    /// <summary>A detail for the log file only (native libraries' chatter, for example).</summary>
    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warn(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>[] sinks;
        lock (_gate)
        {
            _recent.Enqueue(message);
            while (_recent.Count > RecentCapacity) _recent.Dequeue();
            sinks = _sinks.ToArray();
        }
        foreach (var s in sinks)
        {
            try { s(level, message); }
            catch { /* a broken sink must never stop the game */ }
        }
    }

    /// <summary>The most recent lines, oldest first.</summary>
    public IReadOnlyList<string> Recent
    {
        get { lock (_gate) return _recent.ToArray(); }
    }

    public bool Contains(string fragment)
    {
        lock (_gate)
            foreach (var l in _recent)
                if (l.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }
}
