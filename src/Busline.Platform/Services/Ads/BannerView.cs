namespace Busline.Platform.Services.Ads;

/// <summary>
/// A banner of one size at one screen position. <see cref="LoadAd"/> fetches an ad into the view; while the view
/// is shown and holds an ad it is on screen. A new load keeps the previous ad up until it completes.
/// </summary>
public sealed class BannerView : IAdLoad, IAdOverlayOwner
{
    private readonly MobileAdsSdk _sdk;
    private readonly AdOverlay _overlay;
    private bool _hasAd;

    internal BannerView(MobileAdsSdk sdk, string adUnitId, AdSize size, AdPosition position)
    {
        _sdk = sdk;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
        _overlay = new AdOverlay(this, AdFormat.Banner, MobileAdsSdk.ServiceName, adUnitId) { Size = size, Position = position };
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public AdLoadState State { get; private set; }

    /// <summary>Shown by the game (it is on screen once it also holds an ad).</summary>
    public bool IsShown { get; private set; }

    public bool IsDestroyed { get; private set; }
    public int LoadCount { get; private set; }

    /// <summary>On screen now.</summary>
    public bool IsVisible => _overlay.IsOpen;

    public AdOverlay Overlay => _overlay;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    float IAdLoad.LoadRemaining { get; set; }

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        LoadCount++;
        _sdk.Record("banner", AdUnitId, request);
        State = AdLoadState.Loading;
        _sdk.Loads.Start(this);
    }

    public void Show()
    {
        if (IsDestroyed) return;
        IsShown = true;
        if (_hasAd && !_overlay.IsOpen) _sdk.Display.Show(_overlay);
    }

    public void Hide()
    {
        IsShown = false;
        _sdk.Display.Remove(_overlay);
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        Hide();
        IsDestroyed = true;
        _sdk.Loads.Cancel(this);
    }

    void IAdLoad.CompleteLoad(bool filled)
    {
        if (!filled)
        {
            State = AdLoadState.Failed;
            OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(AdFailedToLoadEventArgs.NoFill));
            return;
        }
        State = AdLoadState.Loaded;
        _hasAd = true;
        _overlay.Creative = _sdk.Display.NextCreative();
        _overlay.Version++;
        if (IsShown && !_overlay.IsOpen) _sdk.Display.Show(_overlay);
        OnAdLoaded?.Invoke(this, EventArgs.Empty);
    }

    void IAdOverlayOwner.OverlayFinished(AdOverlay overlay) { }

    void IAdOverlayOwner.OverlayEnded(AdOverlay overlay, AdOverlayEnd end) => Hide();

    void IAdOverlayOwner.OverlayClicked(AdOverlay overlay) =>
        _sdk.Engine.Log.Info($"MobileAds: banner '{AdUnitId}' clicked ({overlay.Creative.Headline})");
}
