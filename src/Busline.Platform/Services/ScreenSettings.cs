using Busline.Platform.Core;

namespace Busline.Platform.Services;

/// <summary>A screen mode the game asked for.</summary>
public readonly record struct ResolutionRequest(int Width, int Height, bool FullScreen);

/// <summary>
/// Screen requests from the game, recorded for the host: the window size and full-screen wish of each
/// <see cref="SetResolution"/> call, and the target frame rate. The host reads the latest request and decides
/// what to honour (it resizes, but goes full screen only when the player asked for it); what it did is kept in
/// <see cref="Applied"/>.
/// </summary>
public sealed class ScreenSettings
{
    private readonly GameTime _time;
    private readonly AppLog _log;
    private ResolutionRequest? _pending;

    public ScreenSettings(GameTime time, AppLog log)
    {
        _time = time;
        _log = log;
    }

    /// <summary>The last request made, or null before the first.</summary>
    public ResolutionRequest? LastRequest { get; private set; }

    /// <summary>Number of requests so far.</summary>
    public int RequestCount { get; private set; }

    /// <summary>The mode the host put the window in, once it has reported one.</summary>
    public ResolutionRequest? Applied { get; private set; }

    /// <summary>Asks for a window of <paramref name="width"/> × <paramref name="height"/>, full screen or not.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
        {
            _log.Warn($"Screen size {width} x {height} refused: both sides must be positive.");
            return;
        }
        var r = new ResolutionRequest(width, height, fullScreen);
        LastRequest = r;
        _pending = r;
        RequestCount++;
    }

    /// <summary>For the host: the request made since it last looked, if any.</summary>
    public bool TryTakeRequest(out ResolutionRequest request)
    {
        if (_pending is ResolutionRequest r)
        {
            request = r;
            _pending = null;
            return true;
        }
        request = default;
        return false;
    }

    /// <summary>
    /// The player's own choice of full screen or a window (the settings panel), unlike <see cref="SetResolution"/>'s
    /// wish, which the host may leave windowed. The host applies it and reports back through <see cref="ReportApplied"/>.
    /// </summary>
    public void RequestFullScreen(bool fullScreen)
    {
        _pendingFullScreen = fullScreen;
        _wantFullScreen = fullScreen;
    }

    /// <summary>For the host: the player's full-screen choice made since it last looked, if any.</summary>
    public bool TryTakeFullScreenRequest(out bool fullScreen)
    {
        fullScreen = _pendingFullScreen ?? false;
        if (_pendingFullScreen == null) return false;
        _pendingFullScreen = null;
        return true;
    }

    /// <summary>Whether the game is full screen: as the host last reported, or as last asked before any report.</summary>
    public bool IsFullScreen => Applied?.FullScreen ?? _wantFullScreen;

    private bool? _pendingFullScreen;
    private bool _wantFullScreen;

    /// <summary>For the host: what it made of the requests.</summary>
    public void ReportApplied(int width, int height, bool fullScreen) => Applied = new ResolutionRequest(width, height, fullScreen);

    /// <summary>Frames per second the host should aim for; -1 for as fast as the display allows. Same value as the clock's.</summary>
    public int TargetFrameRate
    {
        get => _time.TargetFrameRate;
        set => _time.TargetFrameRate = value <= 0 ? -1 : value;
    }
}
