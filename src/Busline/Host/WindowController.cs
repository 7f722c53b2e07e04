using Busline.Platform.Core;
using Busline.Platform.Input;
using Busline.Platform.Services;
using Raylib_cs;

namespace Busline.Desktop.Host;

/// <summary>
/// The window's size and full-screen state. A scene's size request is honoured for the first window only (when
/// nothing is remembered from an earlier run); after that the player's own choice stands: the size they drag the
/// window to and full screen on or off (F11, Alt+Enter, or the settings panel), all remembered in the save for the
/// next run. A scene's wish for full screen is noted and left windowed: full screen is the player's choice alone.
/// </summary>
internal sealed class WindowController
{
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string FullScreenKey = "FullScreen";

    /// <summary>How long a dragged size must hold before it is written (a drag resizes every frame).</summary>
    private const double RememberAfterSeconds = 0.5;

    private readonly Engine _engine;
    private readonly AppLog _log;
    private bool _fullScreen;
    private bool _toldAboutFullScreen;
    private bool _sizeSettled;          // a remembered, honoured or dragged size: later requests are not followed
    private bool _toldAboutRequests;
    private int _windowedWidth = 1280, _windowedHeight = 720;
    private int _ownWidth = -1, _ownHeight = -1;   // a size this controller set, so its resize is not taken for the player's
    private double _rememberAt = double.MaxValue;
    private bool _altEnter;

    public WindowController(Engine engine, AppLog log)
    {
        _engine = engine;
        _log = log;
    }

    public bool IsFullScreen => _fullScreen;

    /// <summary>Before the first scene: the window of the last run, if one is remembered, or full screen on request.</summary>
    public void Restore(bool fullScreenOnCommandLine)
    {
        var save = _engine.Save;
        int w = save.GetInt(WidthKey, 0), h = save.GetInt(HeightKey, 0);
        if (w >= 640 && h >= 360)
        {
            SetSize(w, h);
            _sizeSettled = true;
            _log.Info($"Window {_windowedWidth} x {_windowedHeight}, as last time.");
        }
        if (fullScreenOnCommandLine || save.GetInt(FullScreenKey, 0) == 1) SetFullScreen(true, remember: false);
        Report();
    }

    /// <summary>Once a frame, before the engine's frame: the keys, the game's requests and the player's drags.</summary>
    public void Update(double now)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        _altEnter = alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter));
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || _altEnter) SetFullScreen(!_fullScreen, remember: true);
        if (_engine.Screen.TryTakeFullScreenRequest(out bool wanted) && wanted != _fullScreen) SetFullScreen(wanted, remember: true);
        ApplySizeRequest();
        NoticeDrags(now);
    }

    /// <summary>After the input is mapped: the Enter of Alt+Enter switched the screen and presses no button.</summary>
    public void AfterInput(InputState input)
    {
        if (_altEnter) input.ConsumeButton(InputState.UISubmit);
    }

    /// <summary>At shutdown: a size dragged in the last moments is still remembered.</summary>
    public void Shutdown()
    {
        if (_rememberAt != double.MaxValue) RememberSize();
    }

    private void ApplySizeRequest()
    {
        if (!_engine.Screen.TryTakeRequest(out var r)) return;
        if (r.FullScreen && !_fullScreen && !_toldAboutFullScreen)
        {
            _toldAboutFullScreen = true;
            _log.Info("The game asked for full screen; staying in a window (F11 or Alt+Enter switches).");
        }
        if (_sizeSettled)
        {
            if (!_toldAboutRequests)
            {
                _toldAboutRequests = true;
                _log.Info($"The game asked for {r.Width} x {r.Height}; keeping the window as it is.");
            }
            Report();
            return;
        }
        _sizeSettled = true;
        SetSize(r.Width, r.Height);
        Report();
    }

    private void SetSize(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        int w = mw > 0 ? Math.Min(width, mw) : width;
        int h = mh > 0 ? Math.Min(height, mh) : height;
        _windowedWidth = w;
        _windowedHeight = h;
        if (_fullScreen || (Raylib.GetScreenWidth() == w && Raylib.GetScreenHeight() == h)) return;
        _ownWidth = w;
        _ownHeight = h;
        Raylib.SetWindowSize(w, h);
        if (mw > 0 && mh > 0) Raylib.SetWindowPosition((mw - w) / 2, (mh - h) / 2);
        _log.Info($"Window resized to {w} x {h}.");
    }

    private void SetFullScreen(bool on, bool remember)
    {
        if (on != _fullScreen)
        {
            if (on)
            {
                _windowedWidth = Raylib.GetScreenWidth();
                _windowedHeight = Raylib.GetScreenHeight();
            }
            // Borderless full screen keeps the desktop's mode, so switching is instant and safe.
            Raylib.ToggleBorderlessWindowed();
            _fullScreen = on;
            if (!on)
            {
                _ownWidth = _windowedWidth;
                _ownHeight = _windowedHeight;
                Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
            }
            int monitor = Raylib.GetCurrentMonitor();
            _log.Info(on ? $"Full screen ({Raylib.GetMonitorWidth(monitor)} x {Raylib.GetMonitorHeight(monitor)})." : $"Windowed {_windowedWidth} x {_windowedHeight}.");
        }
        if (remember) _engine.Save.SetInt(FullScreenKey, on ? 1 : 0);
        Report();
    }

    private void NoticeDrags(double now)
    {
        if (!_fullScreen && Raylib.IsWindowResized())
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            if (w == _ownWidth && h == _ownHeight) { _ownWidth = _ownHeight = -1; }
            else
            {
                // The player's size from now on: scene requests no longer resize the window.
                _sizeSettled = true;
                _windowedWidth = w;
                _windowedHeight = h;
                _rememberAt = now + RememberAfterSeconds;
                Report();
            }
        }
        if (now >= _rememberAt) RememberSize();
    }

    private void RememberSize()
    {
        _rememberAt = double.MaxValue;
        _engine.Save.SetInts((WidthKey, _windowedWidth), (HeightKey, _windowedHeight));
    }

    private void Report() => _engine.Screen.ReportApplied(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _fullScreen);
}
