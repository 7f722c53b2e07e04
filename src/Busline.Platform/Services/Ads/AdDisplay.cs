using Busline.Platform.Core;

namespace Busline.Platform.Services.Ads;

/// <summary>
/// The ads on screen, shared by both ad stand-ins: the overlays open now, in opening order (last on top), the
/// house-ad creatives they take in turn, and how long the controls wait. Overlay clocks run in real time,
/// since ads are shown while game time is stopped.
/// </summary>
public sealed class AdDisplay : IFrameSystem
{
    private readonly Engine _engine;
    private readonly List<AdOverlay> _open = new();
    private IReadOnlyList<HouseAdCreative> _creatives = Array.Empty<HouseAdCreative>();
    private int _nextCreative;

    public AdDisplay(Engine engine) => _engine = engine;

    public static AdDisplay For(Engine engine) => engine.GetOrCreate(static e => new AdDisplay(e));

    /// <summary>Open overlays, oldest first.</summary>
    public IReadOnlyList<AdOverlay> Open => _open;

    /// <summary>Bumped whenever an overlay opens or closes.</summary>
    public int Version { get; private set; }

    /// <summary>Raised on the main loop when an overlay opens or closes.</summary>
    public event Action<AdOverlay>? Opened;
    public event Action<AdOverlay>? Closed;

    /// <summary>The game's house ads; the generic creative is used while this is empty.</summary>
    public IReadOnlyList<HouseAdCreative> Creatives
    {
        get => _creatives;
        set { _creatives = value ?? Array.Empty<HouseAdCreative>(); _nextCreative = 0; }
    }

    /// <summary>Seconds before an interstitial offers its close control.</summary>
    public float InterstitialCloseAfterSeconds { get; set; } = 3f;

    /// <summary>Length of a rewarded video.</summary>
    public float RewardedVideoSeconds { get; set; } = 15f;

    /// <summary>Seconds before a rewarded video offers its skip control.</summary>
    public float RewardedSkipAfterSeconds { get; set; } = 5f;

    /// <summary>The top-most open full-screen overlay, if any.</summary>
    public AdOverlay? TopFullScreen
    {
        get
        {
            for (int i = _open.Count - 1; i >= 0; i--)
                if (_open[i].IsFullScreen) return _open[i];
            return null;
        }
    }

    internal HouseAdCreative NextCreative()
    {
        if (_creatives.Count == 0) return HouseAdCreative.Generic;
        var c = _creatives[_nextCreative % _creatives.Count];
        _nextCreative = (_nextCreative + 1) % _creatives.Count;
        return c;
    }

    internal void Show(AdOverlay overlay)
    {
        overlay.ElapsedSeconds = 0;
        overlay.CloseAfterSeconds = InterstitialCloseAfterSeconds;
        overlay.VideoSeconds = RewardedVideoSeconds;
        overlay.SkipAfterSeconds = RewardedSkipAfterSeconds;
        overlay.Version++;
        if (!overlay.IsOpen)
        {
            overlay.IsOpen = true;
            _open.Add(overlay);
        }
        else
        {
            // Shown again: bring it to the top.
            _open.Remove(overlay);
            _open.Add(overlay);
        }
        Version++;
        _engine.Log.Info($"AdDisplay: showing {overlay}");
        Opened?.Invoke(overlay);
    }

    internal void Remove(AdOverlay overlay)
    {
        if (!overlay.IsOpen) return;
        overlay.IsOpen = false;
        _open.Remove(overlay);
        Version++;
        Closed?.Invoke(overlay);
    }

    void IFrameSystem.AfterLateUpdate()
    {
        float dt = _engine.Time.UnscaledDeltaTime;
        // Owners may close overlays from Advance (none do today), so walk a snapshot-free range backwards.
        for (int i = _open.Count - 1; i >= 0; i--)
            if (i < _open.Count) _open[i].Advance(dt);
    }
}
