using Busline.Platform.Core;
using Busline.Platform.Scheduling;
using Busline.Platform.Services;
using Busline.Platform.Services.Ads;

namespace Busline.Game.Ads;

/// <summary>
/// The game's one ad manager. Lives for the whole run (a copy in a later scene removes itself), holds one
/// <see cref="AdPlaceholder"/> per placement and rotates each placement's networks, with one fallback when the
/// turn's network has nothing ready. Reached by everyone through <see cref="Instance"/>.
/// </summary>
public sealed partial class AdsManager : Component
{
    private const string FailWaitRoutine = "waitToCallFail";

    /// <summary>The one live manager; null until the first is created.</summary>
    public static AdsManager? Instance { get; private set; }

    /// <summary>The consent flag of the latest <see cref="Initialize"/>; read by every ad request.</summary>
    public static bool userConsent { get; private set; }

    /// <summary>Declared for the Velmo network; nothing reads it.</summary>
    public static string uniqueUserId = "demoUserVelmo";

    /// <summary>The interstitial most recently created and requested.</summary>
    public static InterstitialAd? interstitial { get; private set; }

    /// <summary>Fallback guard shared by interstitials and rewarded videos: set when a network had nothing ready
    /// and the fallback was tried; cleared by the next successful show or 0.5 s of game time later.</summary>
    public bool adfail { get; private set; }

    /// <summary>One record per placement; callers index it directly.</summary>
    public AdPlaceholder[] adPlaceholdersList = AdPlacements.CreateShipped();

    public string AdmobAppId = string.Empty;
    public string AdmobInterstitialId = string.Empty;
    public string AdmobBannerId = string.Empty;
    public string AdmobBigBannerId = string.Empty;
    public string AdmobRewardedVideoId = string.Empty;
    public string VelmoAdsId = string.Empty;
    public string IronSourceappKey = string.Empty;
    public string AppLovin_SDK_KEY = string.Empty;

    private MobileAdsSdk _mobileAds = null!;
    private EngineAds _engineAds = null!;
    private MainThreadDispatcher _mainThread = null!;
    private AppLog _log = null!;

    /// <summary>Copies the content's ad ids and keys onto the manager.</summary>
    public void Configure(AdSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        AdmobAppId = settings.AdmobAppId;
        AdmobInterstitialId = settings.AdmobInterstitialId;
        AdmobBannerId = settings.AdmobBannerId;
        AdmobBigBannerId = settings.AdmobBigBannerId;
        AdmobRewardedVideoId = settings.AdmobRewardedVideoId;
        VelmoAdsId = settings.VelmoAdsId;
        IronSourceappKey = settings.IronSourceappKey;
        AppLovin_SDK_KEY = settings.AppLovin_SDK_KEY;
    }

    protected override void Awake()
    {
        if (IsLive(Instance))
        {
            Engine.Destroy(GameObject);
            return;
        }
        // A manager left over from an engine that has gone (tests start a fresh engine per run) is no longer
        // live; its class-wide state belongs to that run.
        if (Instance is not null) ResetClassState();
        Instance = this;
        Engine.DontDestroyOnLoad(GameObject);

        _log = Engine.Log;
        _mobileAds = MobileAdsSdk.For(Engine);
        _engineAds = EngineAds.For(Engine);
        _mainThread = MainThreadDispatcher.For(Engine);
        var display = AdDisplay.For(Engine);
        if (display.Creatives.Count == 0) display.Creatives = HouseAds.Creatives;
        AdOverlayPresenter.EnsureFor(Engine);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private bool IsLive(AdsManager? m) =>
        m is not null && m != this && !m.GameObject.IsDestroyed && m.Engine == Engine && !m.Engine.IsQuitting;

    /// <summary>Forgets the class-wide state of a previous run.</summary>
    internal static void ResetClassState()
    {
        Instance = null;
        userConsent = false;
        interstitial = null;
        admobBanner = null;
        admobBigBanner = null;
    }

    // ---- initialisation ----

    /// <summary>Records the player's consent and initialises both networks, loading the first ads.</summary>
    public void Initialize(bool usercon)
    {
        userConsent = usercon;
        _log.Info("FromAds" + (usercon ? "True" : "False"));
        InitializeVelmoAd();
        InitializeAdmob();
    }

    private void InitializeVelmoAd()
    {
        if (!_engineAds.isInitialized) _engineAds.Initialize(VelmoAdsId, false);
    }

    private void InitializeAdmob()
    {
        _mobileAds.Initialize(AdmobAppId);
        RequestInterstitial();
        RequestBanner();
        RequestBigBanner();
        rewardBasedVideo = _mobileAds.RewardBasedVideo;
        RewardedEvents();
        RequestRewardBasedVideo();
    }

    private void RequestInterstitial()
    {
        // The previous object is dropped, not destroyed: it may still be on screen and closes on its own.
        interstitial = _mobileAds.CreateInterstitial(AdmobInterstitialId);
        interstitial.LoadAd(createAdRequest());
    }

    /// <summary>A request carrying the one consent extra: non-personalised unless the player agreed.</summary>
    private AdRequest createAdRequest() =>
        userConsent
            ? new AdRequest.Builder().AddExtra("color_bg", "9B30FF").Build()
            : new AdRequest.Builder().AddExtra("npa", "1").Build();

    // ---- interstitials ----

    /// <summary>Shows an interstitial at the placement, from the network whose turn it is (or its fallback);
    /// the turn moves on whatever happens.</summary>
    public void ShowInterstitial(int sceneIndex)
    {
        var record = adPlaceholdersList[sceneIndex];
        if (record.interstitialAds.Length == 0) return;
        CallInterstitialAd(sceneIndex, false);
        record.interstitialAdCallIndex++;
        if (record.interstitialAdCallIndex == record.interstitialAds.Length) record.interstitialAdCallIndex = 0;
    }

    private void CallInterstitialAd(int sceneIndex, bool isFailCall)
    {
        var record = adPlaceholdersList[sceneIndex];
        var network = isFailCall ? record.interstitialFailAd : record.interstitialAds[record.interstitialAdCallIndex];
        InterstitialCallByEnumIndex(network, sceneIndex);
    }

    private void InterstitialCallByEnumIndex(InterstitialAdNetwork adIndex, int sceneIndex)
    {
        switch (adIndex)
        {
            case InterstitialAdNetwork.Velmo: ShowVelmoAd(sceneIndex); break;
            case InterstitialAdNetwork.Admob: ShowAdmobInterstitial(sceneIndex); break;
            // None, Ironsource and Applovin have no implementation: nothing is shown.
        }
    }

    private void ShowAdmobInterstitial(int sceneIndex)
    {
        // Before the first Initialize there is no interstitial object (and no consent yet): show nothing,
        // and do not start a request the player has not agreed terms for.
        if (interstitial is null) return;
        if (interstitial.IsLoaded())
        {
            interstitial.Show();
            adfail = false;
            return;
        }
        if (adfail) return;
        adfail = true;
        StartFailWait();
        RequestInterstitial();
        CallInterstitialAd(sceneIndex, true);
    }

    private void ShowVelmoAd(int sceneIndex)
    {
        if (_engineAds.IsReady())
        {
            _engineAds.Show();
            adfail = false;
            return;
        }
        if (adfail) return;
        adfail = true;
        StartFailWait();
        InitializeVelmoAd();
        CallInterstitialAd(sceneIndex, true);
    }

    private void StartFailWait()
    {
        // The guard ends 0.5 s after the failure that set it, not when an older wait runs out.
        StopRoutine(FailWaitRoutine);
        StartRoutine(FailWaitRoutine, waitToCallFail());
    }

    private IEnumerator<Wait> waitToCallFail()
    {
        yield return Wait.Seconds(0.5f);
        adfail = false;
    }
}
