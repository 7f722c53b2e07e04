using System.Text.Json;

namespace Busline.Platform.Services;

/// <summary>
/// The player's progress: 32-bit integers under text keys. A store opened on a file keeps it as a JSON object and
/// replaces it whole on every change (temporary file in the same folder, flushed to disk, renamed over the old one,
/// then the folder flushed), so a crash or a power cut at any moment leaves either the old or the new file, never half
/// of one. A file that cannot be
/// read or parsed is moved aside under a new name and play goes on from the defaults; a single value that is not a
/// 32-bit integer is left out (and logged) and every other key kept. Only a regular file of at most
/// <see cref="MaxFileBytes"/> is read: a pipe, a device or a huge file at the save path is set aside, never waited on.
/// Values are stored as written; the game reads the ones with a meaning through <see cref="GetIntInRange"/>, which
/// clamps what a hand-edited file may hold.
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

    /// <summary>A save larger than this is not a save of this game: it is set aside unread.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>The stored integer, or <paramref name="default"/> when the key has never been written.</summary>
    public int GetInt(string key, int @default)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var v) ? v : @default;
    }

    /// <summary>
    /// The stored integer clamped to [<paramref name="min"/>, <paramref name="max"/>], or <paramref name="default"/>
    /// when the key has never been written. A stored value outside the range (a hand-edited or foreign file) is logged
    /// once per key and read as the nearest end; the file keeps what it holds until the game writes the key.
    /// </summary>
    public int GetIntInRange(string key, int @default, int min, int max)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (min > max) throw new ArgumentException($"The range {min}..{max} is empty.", nameof(max));
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var v)) return Math.Clamp(@default, min, max);
            if (v >= min && v <= max) return v;
            int clamped = Math.Clamp(v, min, max);
            if (_reportedOutOfRange.Add(key))
                _log?.Warn($"Save value \"{key}\" = {v} is outside {min}..{max}; reading it as {clamped}.");
            return clamped;
        }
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
    private readonly HashSet<string> _reportedOutOfRange = new(StringComparer.Ordinal);

    private void Load()
    {
        var path = FilePath!;
        RemoveStaleTemporaryFiles(path);
        switch (FileSystemChecks.KindOf(path))
        {
            case FileKind.Missing: return;
            case FileKind.Directory: SetAside(path, "is a folder, not a file"); return;
            case FileKind.Pipe or FileKind.Device or FileKind.Socket: SetAside(path, "is not a regular file (a pipe, device or socket)"); return;
        }
        byte[] bytes;
        try
        {
            if (ReadCapped(path) is not byte[] read)
            {
                SetAside(path, $"is larger than {MaxFileBytes / 1024} KiB, far more than a save holds");
                return;
            }
            bytes = read;
        }
        catch (FileNotFoundException) { return; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetAside(path, $"could not be read ({ex.Message})");
            return;
        }
        var badKeys = new List<string>();
        if (!TryParse(bytes, _values, badKeys, out var problem))
        {
            _values.Clear();
            SetAside(path, problem);
            return;
        }
        if (badKeys.Count > 0) KeepCopyOfPartlyBadFile(path, badKeys);
    }

    /// <summary>The whole file, or null when it holds more than <see cref="MaxFileBytes"/>.</summary>
    private static byte[]? ReadCapped(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        var buffer = new byte[Math.Min(MaxFileBytes + 1, Math.Max(4096, fs.CanSeek ? fs.Length + 1 : 4096))];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > MaxFileBytes) return null;
                Array.Resize(ref buffer, Math.Min(MaxFileBytes + 1, buffer.Length * 2));
            }
            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > MaxFileBytes) return null;
        Array.Resize(ref buffer, total);
        return buffer;
    }

    /// <summary>Some values were left out: the good keys are in play, the original file is kept beside it for a look.</summary>
    private void KeepCopyOfPartlyBadFile(string path, List<string> badKeys)
    {
        const int Listed = 10;
        var names = string.Join(", ", badKeys.Take(Listed).Select(static k => $"\"{k}\""));
        if (badKeys.Count > Listed) names += $" and {badKeys.Count - Listed} more";
        var copy = AsideName(path);
        try
        {
            File.Copy(path, copy);
            _log!.Error($"Save file {path}: {names} not a 32-bit integer, left out; every other value kept. The file as it was is kept as {Path.GetFileName(copy)}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log!.Error($"Save file {path}: {names} not a 32-bit integer, left out; every other value kept (no copy of the file: {ex.Message}).");
        }
    }

    /// <summary>
    /// Reads a save file's contents: a JSON object of 32-bit integers. False when the file as a whole is unusable (not
    /// JSON, not an object); a single value of another kind goes into <paramref name="badKeys"/> and the rest is read.
    /// </summary>
    internal static bool TryParse(byte[] bytes, Dictionary<string, int> into, List<string> badKeys, out string problem)
    {
        try
        {
            // A save edited by hand may start with a byte-order mark and hold comments or a trailing comma.
            ReadOnlyMemory<byte> json = bytes.AsSpan().StartsWith(Utf8Bom) ? bytes.AsMemory(Utf8Bom.Length) : bytes;
            using var doc = JsonDocument.Parse(json, HandEdited);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "is not a JSON object";
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v))
                {
                    into[p.Name] = v;
                    badKeys.Remove(p.Name);       // a later good duplicate wins, as JSON readers take the last
                }
                else
                {
                    into.Remove(p.Name);
                    if (!badKeys.Contains(p.Name)) badKeys.Add(p.Name);
                }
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

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];
    private static readonly JsonDocumentOptions HandEdited = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private void SetAside(string path, string problem)
    {
        var aside = AsideName(path);
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            _log!.Error($"Save file {path} {problem}; kept as {Path.GetFileName(aside)}, starting from defaults.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log!.Error($"Save file {path} {problem} and could not be moved aside ({ex.Message}); starting from defaults.");
        }
    }

    private static string AsideName(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; Path.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        return aside;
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
            // The rename is only durable once the folder's entries are on disk too (power cut, not a crash).
            FileSystemChecks.FlushFolder(dir);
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

    /// <summary>
    /// Temporary files left by a run that stopped between writing and renaming; the real file is intact. A temporary
    /// file still being written is locked by its writer (see <see cref="WriteFile"/>) and is left alone.
    /// </summary>
    private static void RemoveStaleTemporaryFiles(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (dir == null || !Directory.Exists(dir)) return;
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(path) + ".*.tmp"))
            {
                try
                {
                    if (FileSystemChecks.KindOf(f) is not (FileKind.Regular or FileKind.Unknown)) continue;
                    using var held = new FileStream(f, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1);
                    File.Delete(f);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* in use, or harmless */ }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* harmless leftovers */ }
    }
}
