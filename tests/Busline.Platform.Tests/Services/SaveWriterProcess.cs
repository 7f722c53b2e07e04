using System.Diagnostics;
using Busline.Platform.Services;

namespace Busline.Platform.Tests.Services;

/// <summary>
/// The test assembly's entry point, used as a separate process that the save tests kill: "save-writer FOLDER" takes
/// the folder's lock, opens the save there and writes without end, printing each counter value once both of its
/// writes have returned (so the parent knows what was promised to be on disk).
/// </summary>
public static class SaveWriterProcess
{
    public const string Command = "save-writer";

    public static int Main(string[] args)
    {
        if (args is not [Command, var folder]) return 64;
        using var held = DataFolderLock.TryAcquire(folder, out var problem);
        if (held == null)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        var store = SaveStore.Open(Path.Combine(folder, DataPaths.SaveFileName), new AppLog());
        // Some bulk, so a write takes long enough to be cut in the middle now and then.
        for (int k = 0; k < 40; k++) store.SetInt($"Pad{k:00}", k * 1_000_003);
        for (int i = store.GetInt("Counter", 0) + 1; ; i++)
        {
            store.SetInt("Counter", i);
            store.SetInt("Mirror", i);
            Console.Out.WriteLine(i);
        }
    }

    /// <summary>Starts the writer on <paramref name="folder"/> with its output redirected.</summary>
    public static Process Start(string folder)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host))
            host = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "exec", typeof(SaveWriterProcess).Assembly.Location, Command, folder }) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }
}
