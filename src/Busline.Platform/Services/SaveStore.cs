using System.Text.Json;

namespace Busline.Platform.Services;

/// <summary>
/// The player's progress: 32-bit integers under text keys. A store opened on a file keeps it as a JSON object and
/// replaces it whole on every change (temporary file in the same folder, flushed to disk, then renamed over the old
/// one), so a crash at any moment leaves either the old or the new file, never half of one. A file that cannot be
/// read or parsed is moved aside under a new name and play goes on from the defaults.
/// A store made with the parameterless constructor lives in memory only (tests, and a run without a data folder).
/// </summary>
public sealed class SaveStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly AppLog? _log;

    /// <summary>An in-memory store: nothing is written anywhere.</summary>
    public SaveStore() { }

    private SaveStore(string path, AppLog log)
    {
        FilePath = Path.GetFullPath(path);
        _log = log;
    }

    /// <summary>Opens (or starts) the store kept in <paramref name="path"/>.</summary>
    public static SaveStore Open(string path, AppLog log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(log);
        var store = new SaveStore(path, log);
        store.Load();
        return store;
    }

    /// <summary>The file behind the store; null in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Number of times the file has been written (0 in memory).</summary>
    public int WriteCount { get; private set; }

    /// <summary>The stored integer, or <paramref name="default"/> when the key has never been written.</summary>
    public int GetInt(string key, int @default)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var v) ? v : @default;
    }

    /// <summary>Stores the value at once; on a file, the write is on disk when this returns (or logged as failed).</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old == value && _lastWriteOk) return;
            _values[key] = value;
            if (FilePath != null) WriteFile();
        }
    }

    /// <summary>
    /// Stores several values as one change: on a file they reach the disk in a single write, so a crash leaves all
    /// of them or none (a purchase's ownership, selection and balance; both keys of a consent answer).
    /// </summary>
    public void SetInts(params ReadOnlySpan<(string Key, int Value)> values)
    {
        foreach (var (key, _) in values) ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            bool changed = !_lastWriteOk;
            foreach (var (key, value) in values)
            {
                if (_values.TryGetValue(key, out var old) && old == value) continue;
                _values[key] = value;
                changed = true;
            }
            if (changed && FilePath != null) WriteFile();
        }
    }

    /// <summary>The keys stored so far, in no particular order.</summary>
    public IReadOnlyCollection<string> Keys
    {
        get { lock (_gate) return _values.Keys.ToArray(); }
    }

    private bool _lastWriteOk = true;

    private void Load()
    {
        var path = FilePath!;
        RemoveStaleTemporaryFiles(path);
        if (!File.Exists(path)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetAside(path, $"could not be read ({ex.Message})");
            return;
        }
        if (!TryParse(bytes, _values, out var problem))
        {
            _values.Clear();
            SetAside(path, problem);
        }
    }

    /// <summary>Reads a save file's contents: a JSON object whose every value is a 32-bit integer.</summary>
    internal static bool TryParse(byte[] bytes, Dictionary<string, int> into, out string problem)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "is not a JSON object";
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                {
                    problem = $"holds a value for \"{p.Name}\" that is not a 32-bit integer";
                    return false;
                }
                into[p.Name] = v;
            }
            problem = string.Empty;
            return true;
        }
        catch (JsonException ex)
        {
            problem = $"is not valid JSON ({ex.Message})";
            return false;
        }
    }

    private void SetAside(string path, string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            _log!.Error($"Save file {path} {problem}; kept as {Path.GetFileName(aside)}, starting from defaults.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log!.Error($"Save file {path} {problem} and could not be moved aside ({ex.Message}); starting from defaults.");
        }
    }

    private void WriteFile()
    {
        var path = FilePath!;
        var dir = Path.GetDirectoryName(path)!;
        var tmp = Path.Combine(dir, $"{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    // Sorted keys: the file reads the same from one write to the next.
                    foreach (var kv in _values.OrderBy(static kv => kv.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
                    w.WriteEndObject();
                }
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            WriteCount++;
            _lastWriteOk = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory and goes to disk with the next successful write.
            _lastWriteOk = false;
            _log!.Error($"Could not write the save file {path}: {ex.Message}");
            try { File.Delete(tmp); } catch (Exception) { /* nothing more to do */ }
        }
    }

    /// <summary>Temporary files left by a run that stopped between writing and renaming; the real file is intact.</summary>
    private static void RemoveStaleTemporaryFiles(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (dir == null || !Directory.Exists(dir)) return;
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(path) + ".*.tmp")) File.Delete(f);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* harmless leftovers */ }
    }
}
