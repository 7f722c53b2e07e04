using System.Globalization;
using System.Text;

namespace Busline.Platform.Services;

/// <summary>Formats a log entry as one line: time, level, message (line breaks inside the message are folded).</summary>
public static class LogFormat
{
    public static string Line(DateTimeOffset time, LogLevel level, string message)
    {
        var text = message.Contains('\n') || message.Contains('\r')
            ? message.Replace("\r\n", " | ", StringComparison.Ordinal).Replace('\n', ' ').Replace('\r', ' ')
            : message;
        var tag = level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", LogLevel.Debug => "DEBUG", _ => "INFO" };
        return $"{time.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture)} {tag} {text}";
    }
}

/// <summary>Writes log entries to the console: errors and warnings to standard error, information to standard output;
/// details (<see cref="LogLevel.Debug"/>) stay in the log file.</summary>
public sealed class ConsoleLogSink
{
    private readonly object _gate = new();

    public static ConsoleLogSink AttachTo(AppLog log)
    {
        var sink = new ConsoleLogSink();
        log.AddSink(sink.Write);
        return sink;
    }

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Debug) return;
        try
        {
            var line = LogFormat.Line(DateTimeOffset.Now, level, message);
            lock (_gate)
            {
                if (level == LogLevel.Info) Console.Out.WriteLine(line);
                else Console.Error.WriteLine(line);
            }
        }
        catch (Exception) { /* a closed console must not stop the game */ }
    }
}

/// <summary>
/// Appends log entries to a file (busline.log in the data folder), one timestamped line each, flushed per line so a
/// crash keeps what led up to it. Safe from any thread; it never throws: if the file cannot be written, entries are dropped.
/// A log grown past <see cref="MaxBytesAtOpen"/> is moved to busline.log.1 when the game starts (to the next free
/// number when that name is a folder); a log that cannot be moved aside is written on, never switched off.
/// </summary>
public sealed class FileLogSink : IDisposable
{
    public const long MaxBytesAtOpen = 5 * 1024 * 1024;

    private readonly object _gate = new();
    private StreamWriter? _writer;

    public FileLogSink(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            var kind = FileSystemChecks.KindOf(Path);
            if (kind is FileKind.Directory or FileKind.Pipe or FileKind.Socket)
            {
                OpenError = kind == FileKind.Directory ? "it is a folder" : "it is a pipe or socket, not a file";
                return;
            }
            if (kind is FileKind.Regular or FileKind.Unknown && new FileInfo(Path).Length > MaxBytesAtOpen) RotatedTo = Rotate();
            var fs = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _writer = new StreamWriter(fs, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            OpenError = ex.Message;
        }
    }

    /// <summary>
    /// Moves the grown log to busline.log.1, or, when that name is taken by something that cannot be replaced (a
    /// folder), to the next of .2 to .9 that can be; null when none could (the log is then appended to as it is).
    /// </summary>
    private string? Rotate()
    {
        for (int n = 1; n <= 9; n++)
        {
            var target = $"{Path}.{n}";
            if (FileSystemChecks.KindOf(target) is not (FileKind.Missing or FileKind.Regular or FileKind.Unknown)) continue;
            try
            {
                File.Move(Path, target, overwrite: true);
                RotationError = null;
                return target;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { RotationError = ex.Message; }
        }
        RotationError ??= $"{Path}.1 to .9 are all taken by folders";
        return null;
    }

    /// <summary>Where the grown log was moved at open, or null when it was not moved.</summary>
    public string? RotatedTo { get; }

    /// <summary>Why a grown log could not be moved aside (logging goes on in the same file), or null.</summary>
    public string? RotationError { get; private set; }

    public string Path { get; }

    /// <summary>Why the file could not be opened, or null when it is being written.</summary>
    public string? OpenError { get; }

    public static FileLogSink AttachTo(AppLog log, string path)
    {
        var sink = new FileLogSink(path);
        log.AddSink(sink.Write);
        if (sink.OpenError != null) log.Warn($"The log file {path} cannot be written: {sink.OpenError}");
        else if (sink.RotatedTo == null && sink.RotationError != null)
            log.Warn($"The log file {path} is over {MaxBytesAtOpen / (1024 * 1024)} MB and could not be moved aside ({sink.RotationError}); writing on at its end.");
        return sink;
    }

    public void Write(LogLevel level, string message)
    {
        try
        {
            var line = LogFormat.Line(DateTimeOffset.Now, level, message);
            lock (_gate) _writer?.WriteLine(line);
        }
        catch (Exception)
        {
            // Disk full or file gone: drop the entry, the game goes on.
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try { _writer?.Dispose(); } catch (Exception) { /* closing only */ }
            _writer = null;
        }
    }
}
