namespace Busline.Platform.Services;

/// <summary>
/// One running copy per data folder: the copy that holds the lock owns the save, the log and the events file, and a
/// second copy started on the same folder is told so and stops before it reads or writes anything there. The lock is
/// the operating system's on the open file "busline.lock" (released by the system however the holder ends, even when
/// killed); the file itself stays and holds the holder's process id for whoever wonders who has it.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "busline.lock";

    private FileStream? _stream;

    private DataFolderLock(string path, FileStream stream)
    {
        Path = path;
        _stream = stream;
    }

    /// <summary>The lock file.</summary>
    public string Path { get; }

    /// <summary>The one line a second copy prints.</summary>
    public static string InUseMessage(string folder) =>
        $"Another copy of Busline is already using the data folder {folder}; close it first, or give this one another folder with --data-dir.";

    /// <summary>
    /// Takes the folder's lock. Null when another process (or another store in this one) holds it, or when the lock
    /// file cannot be made; <paramref name="problem"/> then says which, in one line.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string? problem) => TryAcquire(folder, out problem, out _);

    /// <inheritdoc cref="TryAcquire(string, out string?)"/>
    /// <param name="heldElsewhere">True when the lock is held (the one case in which a second copy must stop); false
    /// when there is no lock to be had (a read-only folder, say) or it was taken.</param>
    public static DataFolderLock? TryAcquire(string folder, out string? problem, out bool heldElsewhere)
    {
        heldElsewhere = false;
        var path = System.IO.Path.Combine(System.IO.Path.GetFullPath(folder), FileName);
        try
        {
            if (FileSystemChecks.KindOf(path) is not (FileKind.Missing or FileKind.Regular or FileKind.Unknown))
            {
                problem = $"Busline cannot lock the data folder {folder}: {path} is not a regular file.";
                return null;
            }
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
            try
            {
                stream.SetLength(0);
                var text = System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n");
                stream.Write(text);
                stream.Flush();
            }
            catch (IOException) { /* the id is a courtesy; the lock is what counts */ }
            problem = null;
            return new DataFolderLock(path, stream);
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            heldElsewhere = true;
            problem = InUseMessage(System.IO.Path.GetFullPath(folder));
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"Busline cannot lock the data folder {folder}: {ex.Message}";
            return null;
        }
    }

    /// <summary>The error .NET raises when the file is locked: EWOULDBLOCK on Linux and macOS, a sharing or lock violation on Windows.</summary>
    private static bool IsHeldElsewhere(IOException ex) => ex.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    /// <summary>Releases the lock (the file stays).</summary>
    public void Dispose()
    {
        try { _stream?.Dispose(); } catch (IOException) { /* closing only */ }
        _stream = null;
    }
}
