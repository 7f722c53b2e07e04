using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Busline.Platform.Services;
using Raylib_cs;

namespace Busline.Desktop.Host;

/// <summary>
/// Raylib's own messages (warnings and errors only) go into the game's log instead of straight to the terminal, so
/// they are timestamped in busline.log with everything else. While the sound device opens (<see cref="Quietly"/>)
/// its messages are details for the log file alone: without a device they are a dozen lines of expected failure,
/// and the host says what matters in one line of its own.
/// </summary>
internal static unsafe class RaylibLog
{
    private static AppLog? _log;
    private static int _quiet;

    /// <summary>Routes raylib's warnings and errors to <paramref name="log"/> (on Linux; elsewhere raylib prints them).</summary>
    public static void RouteTo(AppLog log)
    {
        _log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (OperatingSystem.IsLinux()) Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Runs <paramref name="action"/> with raylib's messages and everything native code writes to standard
    /// error kept out of the terminal; both go to the log file as details.</summary>
    public static void Quietly(Action action, string source)
    {
        Interlocked.Increment(ref _quiet);
        string captured;
        try { captured = NativeStderr.Capture(action); }
        finally { Interlocked.Decrement(ref _quiet); }
        if (_log == null || captured.Length == 0) return;
        int lines = 0;
        foreach (var line in captured.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (lines++ < 200) _log.Debug($"{source}: {line}");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var log = _log;
            if (log == null) return;
            const int Size = 1024;
            byte* buffer = stackalloc byte[Size];
            int n = VsnPrintf(buffer, Size, format, args);
            string text = n < 0 ? Marshal.PtrToStringUTF8((nint)format) ?? "" : Marshal.PtrToStringUTF8((nint)buffer, Math.Min(n, Size - 1));
            var ours = Volatile.Read(ref _quiet) > 0 ? LogLevel.Debug
                : (TraceLogLevel)level >= TraceLogLevel.Error ? LogLevel.Error
                : (TraceLogLevel)level == TraceLogLevel.Warning ? LogLevel.Warning
                : LogLevel.Debug;
            log.Write(ours, "raylib: " + text);
        }
        catch (Exception) { /* never let an exception cross into native code */ }
    }

    [DllImport("libc.so.6", EntryPoint = "vsnprintf")]
    private static extern int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}

/// <summary>
/// Catches what native code writes to the process's standard error (file descriptor 2) while an action runs, by
/// pointing the descriptor at an in-memory file for that time (Linux; elsewhere the action just runs). The game's
/// own console output is unaffected: .NET writes through its own copy of the descriptor.
/// </summary>
internal static class NativeStderr
{
    public static string Capture(Action action)
    {
        if (!OperatingSystem.IsLinux())
        {
            action();
            return "";
        }
        Console.Error.Flush();   // .NET's stderr exists (on its own copy of the descriptor) before 2 is pointed away
        int mem = -1, saved = -1;
        try
        {
            mem = MemfdCreate("busline-native-stderr", 1 /* MFD_CLOEXEC */);
            if (mem >= 0) saved = Dup(2);
            if (saved >= 0 && Dup2(mem, 2) < 0)
            {
                Close(saved);
                saved = -1;
            }
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException) { saved = -1; }

        if (saved < 0)
        {
            if (mem >= 0) Close(mem);
            action();
            return "";
        }
        try { action(); }
        finally
        {
            Dup2(saved, 2);
            Close(saved);
        }
        try { return ReadAll(mem); }
        finally { Close(mem); }
    }

    private static unsafe string ReadAll(int fd)
    {
        const int Max = 64 * 1024;
        var bytes = new byte[Max];
        if (LSeek(fd, 0, 0 /* SEEK_SET */) < 0) return "";
        int total = 0;
        fixed (byte* p = bytes)
        {
            while (total < Max)
            {
                nint n = Read(fd, p + total, (nuint)(Max - total));
                if (n <= 0) break;
                total += (int)n;
            }
        }
        return System.Text.Encoding.UTF8.GetString(bytes, 0, total);
    }

    [DllImport("libc.so.6", EntryPoint = "memfd_create", SetLastError = true)]
    private static extern int MemfdCreate([MarshalAs(UnmanagedType.LPUTF8Str)] string name, uint flags);

    [DllImport("libc.so.6", EntryPoint = "dup", SetLastError = true)]
    private static extern int Dup(int fd);

    [DllImport("libc.so.6", EntryPoint = "dup2", SetLastError = true)]
    private static extern int Dup2(int fd, int fd2);

    [DllImport("libc.so.6", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    [DllImport("libc.so.6", EntryPoint = "lseek", SetLastError = true)]
    private static extern long LSeek(int fd, long offset, int whence);

    [DllImport("libc.so.6", EntryPoint = "read", SetLastError = true)]
    private static extern unsafe nint Read(int fd, byte* buffer, nuint count);
}
