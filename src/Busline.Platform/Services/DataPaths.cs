using System.Runtime.InteropServices;

namespace Busline.Platform.Services;

/// <summary>
/// Where the game keeps its files (save, log, analytics events): one folder per user.
/// Chosen in this order: an explicit folder (the --data-dir option), the BUSLINE_DATA_DIR environment variable,
/// $XDG_DATA_HOME/busline, ~/.local/share/busline (on Windows the local application data folder).
/// </summary>
public sealed class DataPaths
{
    public const string EnvironmentVariable = "BUSLINE_DATA_DIR";
    public const string SaveFileName = "save.json";
    public const string LogFileName = "busline.log";

    public DataPaths(string root)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        Root = Path.GetFullPath(root);
    }

    /// <summary>The data folder, absolute.</summary>
    public string Root { get; }

    public string SavePath => Path.Combine(Root, SaveFileName);
    public string LogPath => Path.Combine(Root, LogFileName);

    /// <summary>A file of this name in the data folder.</summary>
    public string File(string fileName) => Path.Combine(Root, fileName);

    /// <summary>Resolves the data folder and creates it if it is missing.</summary>
    public static DataPaths ResolveAndCreate(string? explicitFolder = null)
    {
        var paths = new DataPaths(Resolve(explicitFolder, Environment.GetEnvironmentVariable, HomeFolder()));
        Directory.CreateDirectory(paths.Root);
        return paths;
    }

    /// <summary>
    /// The folder the rules above pick. <paramref name="environment"/> and <paramref name="home"/> are parameters so the
    /// choice can be checked without touching the real environment.
    /// </summary>
    public static string Resolve(string? explicitFolder, Func<string, string?> environment, string home)
    {
        if (!string.IsNullOrWhiteSpace(explicitFolder)) return Path.GetFullPath(explicitFolder);
        var fromEnv = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (!string.IsNullOrEmpty(local)) return Path.Combine(local, "Busline");
        }
        // The XDG rules ignore a relative XDG_DATA_HOME.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "busline");
        return Path.Combine(home, ".local", "share", "busline");
    }

    private static string HomeFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? ".";
        return home;
    }

    public override string ToString() => Root;
}
