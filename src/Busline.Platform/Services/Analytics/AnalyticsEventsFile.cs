using System.Text;
using System.Text.Json;
using Busline.Platform.Core;

namespace Busline.Platform.Services.Analytics;

/// <summary>One analytics event as the stand-ins record it.</summary>
/// <param name="Time">When it was sent (UTC).</param>
/// <param name="Service">"EngineAnalytics" or "AnalyticsSdk".</param>
/// <param name="Name">Event name.</param>
/// <param name="ParameterName">The one parameter's name, or null for a name-only event.</param>
/// <param name="ParameterValue">The one parameter's value, or null.</param>
public sealed record AnalyticsEvent(DateTimeOffset Time, string Service, string Name, string? ParameterName, string? ParameterValue);

/// <summary>
/// The local record of analytics events shared by both stand-ins: one JSON object per line in
/// "events.jsonl" in the data folder, appended as events arrive. Writing never stops the game: a folder or
/// file that cannot be written is logged once (and again only after it has worked in between), and a file
/// whose last line was cut short gets a line break before the next event so every new line parses.
/// </summary>
public sealed class AnalyticsEventsFile
{
    public const string FileName = "events.jsonl";
    private const int MaxRecent = 1000;

    private readonly AppLog _log;
    private readonly List<AnalyticsEvent> _recent = new();
    private readonly object _gate = new();
    private bool _failing;

    /// <param name="dataFolder">Folder of the events file; null keeps events in memory only (tests, no data folder).</param>
    public AnalyticsEventsFile(string? dataFolder, AppLog log)
    {
        _log = log;
        FilePath = string.IsNullOrEmpty(dataFolder) ? null : Path.Combine(dataFolder, FileName);
    }

    /// <summary>The engine's events file, in the host's data folder; without one (tests) events stay in memory.</summary>
    public static AnalyticsEventsFile For(Engine engine) => engine.GetOrCreate(static e => new AnalyticsEventsFile(e.DataPaths?.Root, e.Log));

    /// <summary>Full path of the file, or null when events are kept in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>The most recent events (up to a thousand), oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Recent
    {
        get { lock (_gate) return _recent.ToArray(); }
    }

    public void Append(AnalyticsEvent e)
    {
        lock (_gate)
        {
            if (_recent.Count >= MaxRecent) _recent.RemoveAt(0);
            _recent.Add(e);
            if (FilePath is null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                // Opening a pipe would wait for a reader: the game would stop on its first event.
                if (FileSystemChecks.KindOf(FilePath) is FileKind.Pipe or FileKind.Socket or FileKind.Directory)
                    throw new IOException("it is not a file");
                // Unbuffered: a full disk fails the write itself, here, not the close after the failure flag was cleared.
                using var stream = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
                if (stream.Length > 0)
                {
                    stream.Seek(-1, SeekOrigin.End);
                    bool endsWithNewline = stream.ReadByte() == '\n';
                    stream.Seek(0, SeekOrigin.End);
                    if (!endsWithNewline) stream.WriteByte((byte)'\n');
                }
                var line = ToJsonLine(e);
                stream.Write(line, 0, line.Length);
                if (_failing)
                {
                    _failing = false;
                    _log.Info($"Analytics: writing to {FilePath} works again");
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
            {
                if (_failing) return;
                _failing = true;
                _log.Warn($"Analytics: cannot write {FilePath} ({ex.Message}); events are kept in memory only until it can be written");
            }
        }
    }

    /// <summary>The event as one JSON line: time, service, name, parameter, value (the last two null when absent).</summary>
    public static byte[] ToJsonLine(AnalyticsEvent e)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", e.Time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("service", e.Service);
            w.WriteString("name", e.Name);
            if (e.ParameterName is null) w.WriteNull("parameter"); else w.WriteString("parameter", e.ParameterName);
            if (e.ParameterValue is null) w.WriteNull("value"); else w.WriteString("value", e.ParameterValue);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Reads the events back from a file, skipping lines that do not parse (for tools and tests).</summary>
    public static List<AnalyticsEvent> ReadAll(string path)
    {
        var r = new List<AnalyticsEvent>();
        if (!File.Exists(path)) return r;
        foreach (var line in File.ReadLines(path, Encoding.UTF8))
        {
            if (string.IsNullOrWhiteSpace(line)) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                r.Add(new AnalyticsEvent(
                    DateTimeOffset.Parse(root.GetProperty("time").GetString()!, System.Globalization.CultureInfo.InvariantCulture),
                    root.GetProperty("service").GetString()!,
                    root.GetProperty("name").GetString()!,
                    root.GetProperty("parameter").GetString(),
                    root.GetProperty("value").GetString()));
            }
            catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException) { }
        }
        return r;
    }
}
