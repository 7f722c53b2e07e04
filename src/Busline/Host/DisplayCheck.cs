using System.Runtime.InteropServices;

namespace Busline.Desktop.Host;

/// <summary>
/// Raylib ends or crashes the process when it cannot open a window, so on Linux the host makes sure first that the
/// display really opens, and explains itself in one line (exit code 2) when it does not. The window goes through X11
/// (on a Wayland desktop, through its X server), so the check is an X connection to the display that DISPLAY names,
/// opened and closed again through libX11.
/// </summary>
internal static class DisplayCheck
{
    public const string Message =
        "Busline needs a graphical display, but neither DISPLAY nor WAYLAND_DISPLAY is set. Run it from a desktop session (or under xvfb-run).";

    public const string WaylandOnlyMessage =
        "Busline opens its window through X11, but only WAYLAND_DISPLAY is set: start the desktop's X server (Xwayland) so DISPLAY is set, or run it under xvfb-run.";

    public const string NoX11LibraryMessage =
        "Busline needs the X11 client library (libX11.so.6) to open its window; install it (the libx11-6 package on Debian and Ubuntu).";

    public static string CannotOpenMessage(string display) =>
        $"Busline cannot open the display '{display}' that DISPLAY names (no X server answers there); check DISPLAY, or run it under xvfb-run.";

    public const int ExitCode = Program.CannotStart;

    /// <summary>What the variables promise: a display is named (it may still fail to open).</summary>
    public static bool HasDisplay(Func<string, string?> environment, bool isLinux)
    {
        if (!isLinux) return true;   // Windows and macOS always have a desktop for a window
        return !string.IsNullOrWhiteSpace(environment("DISPLAY")) || !string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"));
    }

    /// <summary>
    /// Null when a window can be opened; otherwise the one line that says why not. <paramref name="openX"/> tries an X
    /// connection to a display name: true it opened, false it did not, null libX11 is missing (the real one by default).
    /// </summary>
    public static string? Problem(Func<string, string?> environment, bool isLinux, Func<string, bool?>? openX = null)
    {
        if (!HasDisplay(environment, isLinux)) return Message;
        if (!isLinux) return null;
        var display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) return WaylandOnlyMessage;
        return (openX ?? TryOpenX)(display) switch
        {
            true => null,
            false => CannotOpenMessage(display),
            null => NoX11LibraryMessage,
        };
    }

    /// <summary>XOpenDisplay then XCloseDisplay on the named display; null when libX11 cannot be loaded.</summary>
    internal static bool? TryOpenX(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib)) return null;
        // The library stays loaded: the window's own X connection uses it next.
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            return null;
        return OpenAndClose(open, close, display);
    }

    private static unsafe bool OpenAndClose(nint open, nint close, string display)
    {
        var name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            var connection = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(name);
            if (connection == 0) return false;
            ((delegate* unmanaged[Cdecl]<nint, int>)close)(connection);
            return true;
        }
        finally { Marshal.FreeCoTaskMem(name); }
    }
}
