namespace Busline.Platform.Services.Ads;

public enum AdFormat
{
    Interstitial,
    Banner,
    RewardedVideo,
}

/// <summary>How a full-screen ad left the screen.</summary>
public enum AdOverlayEnd
{
    /// <summary>Closed with its close control (a video only after it has played to the end).</summary>
    Closed,

    /// <summary>A video skipped before its end.</summary>
    Skipped,

    /// <summary>Removed by its owner (a banner hidden, a view destroyed).</summary>
    Removed,
}

/// <summary>Receives what the player does with an overlay; implemented by the ad stand-ins.</summary>
internal interface IAdOverlayOwner
{
    /// <summary>A video has played to its end (once per showing).</summary>
    void OverlayFinished(AdOverlay overlay);

    void OverlayEnded(AdOverlay overlay, AdOverlayEnd end);

    /// <summary>The player pressed the creative's call to action.</summary>
    void OverlayClicked(AdOverlay overlay);
}

/// <summary>
/// One ad on screen, as state: what it shows, for how long it has been up (real time), and which controls
/// it offers. The presenter draws it; tests read it and press its controls.
/// </summary>
public sealed class AdOverlay
{
    private readonly IAdOverlayOwner _owner;

    internal AdOverlay(IAdOverlayOwner owner, AdFormat format, string service, string adUnitId)
    {
        _owner = owner;
        Format = format;
        Service = service;
        AdUnitId = adUnitId;
        Creative = HouseAdCreative.Generic;
    }

    public AdFormat Format { get; }

    /// <summary>The stand-in that owns it: "MobileAds" or "EngineAds".</summary>
    public string Service { get; }

    public string AdUnitId { get; }

    public HouseAdCreative Creative { get; internal set; }

    /// <summary>Banner size and position; full-screen formats ignore them.</summary>
    public AdSize Size { get; internal init; }

    public AdPosition Position { get; internal init; }

    public bool IsOpen { get; internal set; }

    /// <summary>Real seconds since it opened.</summary>
    public double ElapsedSeconds { get; internal set; }

    /// <summary>Interstitial: seconds until the close control appears.</summary>
    public float CloseAfterSeconds { get; internal set; }

    /// <summary>Video: length of the video.</summary>
    public float VideoSeconds { get; internal set; }

    /// <summary>Video: seconds until the skip control appears.</summary>
    public float SkipAfterSeconds { get; internal set; }

    /// <summary>Bumped whenever the overlay opens again or its creative changes, so a presenter knows to rebuild.</summary>
    public int Version { get; internal set; }

    public bool IsFullScreen => Format != AdFormat.Banner;

    /// <summary>A video that has played to its end.</summary>
    public bool IsFinished => Format == AdFormat.RewardedVideo && ElapsedSeconds >= VideoSeconds;

    public bool CanClose => IsOpen && Format switch
    {
        AdFormat.Interstitial => ElapsedSeconds >= CloseAfterSeconds,
        AdFormat.RewardedVideo => IsFinished,
        _ => false,
    };

    public bool CanSkip => IsOpen && Format == AdFormat.RewardedVideo && !IsFinished && ElapsedSeconds >= SkipAfterSeconds;

    /// <summary>Interstitial: seconds until it can be closed; video: seconds of video left; banner: 0.</summary>
    public float TimeLeft => Format switch
    {
        AdFormat.Interstitial => MathF.Max(0f, CloseAfterSeconds - (float)ElapsedSeconds),
        AdFormat.RewardedVideo => MathF.Max(0f, VideoSeconds - (float)ElapsedSeconds),
        _ => 0f,
    };

    /// <summary><see cref="TimeLeft"/> rounded up to whole seconds, as a countdown shows it.</summary>
    public int SecondsLeft => (int)MathF.Ceiling(TimeLeft);

    /// <summary>Where it lies on a screen of the given size (full-screen formats cover it).</summary>
    public AdRect GetRect(float screenWidth, float screenHeight) =>
        IsFullScreen ? new AdRect(0, 0, screenWidth, screenHeight) : AdRect.Place(Size, Position, screenWidth, screenHeight);

    /// <summary>Presses the close control; false (and nothing happens) while it is not offered.</summary>
    public bool Close()
    {
        if (!CanClose) return false;
        _owner.OverlayEnded(this, AdOverlayEnd.Closed);
        return true;
    }

    /// <summary>Presses the skip control of a video; false while it is not offered.</summary>
    public bool Skip()
    {
        if (!CanSkip) return false;
        _owner.OverlayEnded(this, AdOverlayEnd.Skipped);
        return true;
    }

    /// <summary>Presses the creative's call to action.</summary>
    public void Click()
    {
        if (IsOpen) _owner.OverlayClicked(this);
    }

    internal void Advance(float realSeconds)
    {
        bool wasFinished = IsFinished;
        ElapsedSeconds += realSeconds;
        if (!wasFinished && IsFinished) _owner.OverlayFinished(this);
    }

    public override string ToString() => $"{Service} {Format} '{AdUnitId}' ({Creative.Headline})";
}
