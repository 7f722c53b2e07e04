using Busline.Platform.Core;
using Busline.Platform.Services;
using Raylib_cs;

namespace Busline.Desktop.Host;

/// <summary>
/// Follows the game's screen requests: the window takes the requested size (kept inside the monitor), while
/// full screen is the player's choice alone (F11 or --fullscreen); a request for it is noted and left windowed.
/// </summary>
internal sealed class WindowController
{
    private readonly Engine _engine;
    private readonly AppLog _log;
    private bool _fullScreen;
    private bool _toldAboutFullScreen;
    private int _windowedWidth = 1280, _windowedHeight = 720;

    public WindowController(Engine engine, AppLog log)
    {
        _engine = engine;
        _log = log;
    }

    public void ApplyRequests()
    {
        if (!_engine.Screen.TryTakeRequest(out var r)) return;
        if (r.FullScreen && !_fullScreen && !_toldAboutFullScreen)
        {
            _toldAboutFullScreen = true;
            _log.Info("The game asked for full screen; staying in a window (F11 switches).");
        }
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        int w = mw > 0 ? Math.Min(r.Width, mw) : r.Width;
        int h = mh > 0 ? Math.Min(r.Height, mh) : r.Height;
        _windowedWidth = w;
        _windowedHeight = h;
        if (!_fullScreen && (Raylib.GetScreenWidth() != w || Raylib.GetScreenHeight() != h))
        {
            Raylib.SetWindowSize(w, h);
            if (mw > 0 && mh > 0) Raylib.SetWindowPosition((mw - w) / 2, (mh - h) / 2);
            _log.Info($"Window resized to {w} x {h}.");
        }
        Report();
    }

    public void ToggleFullScreen()
    {
        if (!_fullScreen)
        {
            _windowedWidth = Raylib.GetScreenWidth();
            _windowedHeight = Raylib.GetScreenHeight();
        }
        // Borderless full screen keeps the desktop's mode, so switching is instant and safe.
        Raylib.ToggleBorderlessWindowed();
        _fullScreen = !_fullScreen;
        if (!_fullScreen) Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
        int monitor = Raylib.GetCurrentMonitor();
        _log.Info(_fullScreen ? $"Full screen ({Raylib.GetMonitorWidth(monitor)} x {Raylib.GetMonitorHeight(monitor)})." : $"Windowed {_windowedWidth} x {_windowedHeight}.");
        Report();
    }

    private void Report() => _engine.Screen.ReportApplied(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _fullScreen);
}
