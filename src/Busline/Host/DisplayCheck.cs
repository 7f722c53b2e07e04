namespace Busline.Desktop.Host;

/// <summary>
/// Raylib ends the process when it cannot open a window, so the host looks for a display first and
/// explains itself instead.
/// </summary>
internal static class DisplayCheck
{
    public const string Message =
        "Busline needs a graphical display, but neither DISPLAY nor WAYLAND_DISPLAY is set. Run it from a desktop session (or under xvfb-run).";

    public const int ExitCode = 2;

    public static bool HasDisplay(Func<string, string?> environment, bool isLinux)
    {
        if (!isLinux) return true;   // Windows and macOS always have a desktop for a window
        return !string.IsNullOrWhiteSpace(environment("DISPLAY")) || !string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"));
    }
}
