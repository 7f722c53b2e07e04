using System.Collections.Concurrent;

namespace Busline.Platform.Services.Ads;

/// <summary>What a watched video grants.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

/// <summary>
/// The SDK's rewarded-video singleton. Like the real SDK it raises its seven events off the main loop (on a
/// thread-pool thread, one at a time and in order) unless <see cref="MobileAdsSdk.RewardedEventsOffMainThread"/>
/// is off; handlers that touch the scene must hand that work to the main loop themselves.
/// </summary>
public sealed class RewardBasedVideoAd : IAdLoad, IAdOverlayOwner
{
    private readonly MobileAdsSdk _sdk;
    private readonly AdOverlay _overlay;
    private readonly ConcurrentQueue<Action> _events = new();
    private int _delivering;
    private HouseAdCreative? _loadedCreative;
    private string _adUnitId = string.Empty;

    internal RewardBasedVideoAd(MobileAdsSdk sdk)
    {
        _sdk = sdk;
        _overlay = new AdOverlay(this, AdFormat.RewardedVideo, MobileAdsSdk.ServiceName, string.Empty);
    }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdStarted;
    public event EventHandler<Reward>? OnAdRewarded;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public AdLoadState State { get; private set; }
    public string AdUnitId => _adUnitId;
    public int LoadCount { get; private set; }
    public int ShowCount { get; private set; }

    public AdOverlay Overlay => _overlay;

    /// <summary>Events raised but not yet delivered to their handlers.</summary>
    public int PendingEvents => _events.Count + Volatile.Read(ref _delivering);

    float IAdLoad.LoadRemaining { get; set; }

    public void LoadAd(AdRequest request, string adUnitId)
    {
        _adUnitId = adUnitId ?? string.Empty;
        LoadCount++;
        _sdk.Record("rewarded", _adUnitId, request);
        State = AdLoadState.Loading;
        _sdk.Loads.Start(this);
    }

    public bool IsLoaded() => State == AdLoadState.Loaded;

    public void Show()
    {
        if (State != AdLoadState.Loaded)
        {
            _sdk.Engine.Log.Warn($"MobileAds: rewarded video '{_adUnitId}' is not ready to be shown");
            return;
        }
        State = AdLoadState.Empty;
        ShowCount++;
        _overlay.Creative = _loadedCreative ?? HouseAdCreative.Generic;
        _sdk.Display.Show(_overlay);
        Raise(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
        Raise(() => OnAdStarted?.Invoke(this, EventArgs.Empty));
    }

    void IAdLoad.CompleteLoad(bool filled)
    {
        if (filled)
        {
            _loadedCreative = _sdk.Display.NextCreative();
            State = AdLoadState.Loaded;
            Raise(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));
        }
        else
        {
            State = AdLoadState.Failed;
            var args = new AdFailedToLoadEventArgs(AdFailedToLoadEventArgs.NoFill);
            Raise(() => OnAdFailedToLoad?.Invoke(this, args));
        }
    }

    void IAdOverlayOwner.OverlayFinished(AdOverlay overlay)
    {
        var reward = new Reward(_sdk.RewardType, _sdk.RewardAmount);
        Raise(() => OnAdRewarded?.Invoke(this, reward));
    }

    void IAdOverlayOwner.OverlayEnded(AdOverlay overlay, AdOverlayEnd end)
    {
        _sdk.Display.Remove(overlay);
        Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }

    void IAdOverlayOwner.OverlayClicked(AdOverlay overlay)
    {
        _sdk.Engine.Log.Info($"MobileAds: rewarded video '{_adUnitId}' clicked ({overlay.Creative.Headline})");
        Raise(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));
    }

    private void Raise(Action raise)
    {
        if (!_sdk.RewardedEventsOffMainThread)
        {
            Deliver(raise);
            return;
        }
        _events.Enqueue(raise);
        if (Interlocked.CompareExchange(ref _delivering, 1, 0) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(static self => self.DeliverQueued(), this, preferLocal: false);
    }

    // One delivery run at a time keeps the events in the order they were raised.
    private void DeliverQueued()
    {
        while (true)
        {
            while (_events.TryDequeue(out var raise)) Deliver(raise);
            Volatile.Write(ref _delivering, 0);
            if (_events.IsEmpty || Interlocked.CompareExchange(ref _delivering, 1, 0) != 0) return;
        }
    }

    private void Deliver(Action raise)
    {
        // A handler's exception must not take down a pool thread (the process) or the frame.
        try { raise(); }
        catch (Exception ex) { _sdk.Engine.Log.Error($"MobileAds: a rewarded-video event handler failed: {ex}"); }
    }
}
