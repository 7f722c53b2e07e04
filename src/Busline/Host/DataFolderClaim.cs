using Busline.Platform.Services;

namespace Busline.Desktop.Host;

/// <summary>
/// The first thing every command that uses the data folder does, once its options are valid: resolve and create the
/// folder, then take its lock. Either it can go on (dispose the claim at the end to let the lock go), or it has
/// written its one line to standard error and must exit with <see cref="Program.CannotStart"/>.
/// </summary>
internal sealed class DataFolderClaim : IDisposable
{
    private DataFolderClaim(DataPaths paths, DataFolderLock? held, string? warning)
    {
        Paths = paths;
        Lock = held;
        Warning = warning;
    }

    public DataPaths Paths { get; }

    /// <summary>The folder's lock; null only when no lock could be made there at all (see <see cref="Warning"/>).</summary>
    public DataFolderLock? Lock { get; }

    /// <summary>Why there is no lock, for the log once it is open; null when the lock is held.</summary>
    public string? Warning { get; }

    /// <summary>The claim, or null after one line on <paramref name="stderr"/> (the folder unusable, or in use by another copy).</summary>
    public static DataFolderClaim? Take(string? folder, TextWriter stderr)
    {
        DataPaths paths;
        try { paths = DataPaths.ResolveAndCreate(folder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"Busline cannot use the data folder: {ex.Message}");
            return null;
        }
        var held = DataFolderLock.TryAcquire(paths.Root, out var problem, out bool inUse);
        if (inUse)
        {
            stderr.WriteLine(problem);
            return null;
        }
        // No lock to be had (a read-only folder): play on; the save's own write errors say what is lost.
        return new DataFolderClaim(paths, held, held == null ? $"{problem} A second copy on this folder would not be stopped." : null);
    }

    public void Dispose() => Lock?.Dispose();
}
