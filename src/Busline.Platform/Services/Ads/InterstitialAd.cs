namespace Busline.Platform.Services.Ads;

public enum AdLoadState
{
    Empty,
    Loading,
    Loaded,
    Failed,
}

/// <summary>
/// A full-screen ad for one ad unit id. Load it with a request, ask <see cref="IsLoaded"/>, <see cref="Show"/> it;
/// a shown ad is used up until the next load. Its events are raised on the main loop.
/// </summary>
public sealed class InterstitialAd : IAdLoad, IAdOverlayOwner
{
    private readonly MobileAdsSdk _sdk;
    private readonly AdOverlay _overlay;
    private HouseAdCreative? _loadedCreative;

    internal InterstitialAd(MobileAdsSdk sdk, string adUnitId)
    {
        _sdk = sdk;
        AdUnitId = adUnitId;
        _overlay = new AdOverlay(this, AdFormat.Interstitial, MobileAdsSdk.ServiceName, adUnitId);
    }

    public string AdUnitId { get; }
    public AdLoadState State { get; private set; }
    public bool IsDestroyed { get; private set; }
    public int LoadCount { get; private set; }
    public int ShowCount { get; private set; }

    /// <summary>Its overlay (open while shown).</summary>
    public AdOverlay Overlay => _overlay;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;

    float IAdLoad.LoadRemaining { get; set; }

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        LoadCount++;
        _sdk.Record("interstitial", AdUnitId, request);
        State = AdLoadState.Loading;
        _sdk.Loads.Start(this);
    }

    public bool IsLoaded() => State == AdLoadState.Loaded;

    /// <summary>Shows a loaded ad; an ad that is not loaded logs and shows nothing, as the SDK does.</summary>
    public void Show()
    {
        if (IsDestroyed) return;
        if (State != AdLoadState.Loaded)
        {
            _sdk.Engine.Log.Warn($"MobileAds: interstitial '{AdUnitId}' is not ready to be shown");
            return;
        }
        State = AdLoadState.Empty;
        ShowCount++;
        _overlay.Creative = _loadedCreative ?? HouseAdCreative.Generic;
        _sdk.Display.Show(_overlay);
        OnAdOpening?.Invoke(this, EventArgs.Empty);
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        _sdk.Loads.Cancel(this);
        _sdk.Display.Remove(_overlay);
        State = AdLoadState.Empty;
    }

    void IAdLoad.CompleteLoad(bool filled)
    {
        if (filled)
        {
            _loadedCreative = _sdk.Display.NextCreative();
            State = AdLoadState.Loaded;
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        }
        else
        {
            State = AdLoadState.Failed;
            OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(AdFailedToLoadEventArgs.NoFill));
        }
    }

    void IAdOverlayOwner.OverlayFinished(AdOverlay overlay) { }

    void IAdOverlayOwner.OverlayEnded(AdOverlay overlay, AdOverlayEnd end)
    {
        _sdk.Display.Remove(overlay);
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    }

    void IAdOverlayOwner.OverlayClicked(AdOverlay overlay) =>
        _sdk.Engine.Log.Info($"MobileAds: interstitial '{AdUnitId}' clicked ({overlay.Creative.Headline})");
}

/// <summary>Why a load failed.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public const string NoFill = "No fill";

    public string Message { get; } = message;
}
