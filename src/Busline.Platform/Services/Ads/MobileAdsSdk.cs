using Busline.Platform.Core;

namespace Busline.Platform.Services.Ads;

/// <summary>
/// Local stand-in for the mobile-ads SDK: interstitials and banner views per ad unit id, and the rewarded-video
/// singleton. Nothing leaves the machine: a load completes after <see cref="LoadDelaySeconds"/> of real time
/// and fills at <see cref="FillRate"/>; what fills is a house ad from <see cref="AdDisplay.Creatives"/>.
/// Every load is recorded in <see cref="Requests"/> with its extras and logged.
/// </summary>
public sealed class MobileAdsSdk : IFrameSystem
{
    internal const string ServiceName = "MobileAds";
    private const int MaxRecorded = 1000;

    private readonly List<AdRequestRecord> _requests = new();
    private RewardBasedVideoAd? _rewarded;

    public MobileAdsSdk(Engine engine, int seed = 1)
    {
        Engine = engine;
        Loads = new AdLoadQueue(seed);
    }

    public static MobileAdsSdk For(Engine engine) => engine.GetOrCreate(static e => new MobileAdsSdk(e));

    internal Engine Engine { get; }
    internal AdLoadQueue Loads { get; }
    internal AdDisplay Display => AdDisplay.For(Engine);

    /// <summary>Real seconds a load takes.</summary>
    public float LoadDelaySeconds { get => Loads.LoadDelaySeconds; set => Loads.LoadDelaySeconds = value; }

    /// <summary>Share of loads that fill, 0..1.</summary>
    public float FillRate { get => Loads.FillRate; set => Loads.FillRate = Math.Clamp(value, 0f, 1f); }

    /// <summary>Restarts the fill dice, for repeatable runs.</summary>
    public void SetSeed(int seed) => Loads.Reseed(seed);

    /// <summary>When true (as with the real SDK), rewarded-video events arrive on a thread-pool thread;
    /// when false, on the thread that caused them (the main loop).</summary>
    public bool RewardedEventsOffMainThread { get; set; } = true;

    /// <summary>What a finished rewarded video grants.</summary>
    public string RewardType { get; set; } = "coins";
    public double RewardAmount { get; set; } = 10;

    public bool IsInitialized { get; private set; }
    public string AppId { get; private set; } = string.Empty;
    public int InitializeCount { get; private set; }

    /// <summary>Every load sent, oldest first (the most recent thousand).</summary>
    public IReadOnlyList<AdRequestRecord> Requests => _requests;

    /// <summary>The rewarded-video singleton.</summary>
    public RewardBasedVideoAd RewardBasedVideo => _rewarded ??= new RewardBasedVideoAd(this);

    public void Initialize(string appId)
    {
        AppId = appId ?? string.Empty;
        IsInitialized = true;
        InitializeCount++;
        Engine.Log.Info($"MobileAds: initialised with application id '{AppId}'");
    }

    public InterstitialAd CreateInterstitial(string adUnitId) => new(this, adUnitId ?? string.Empty);

    public BannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) => new(this, adUnitId ?? string.Empty, size, position);

    internal void Record(string format, string adUnitId, AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_requests.Count >= MaxRecorded) _requests.RemoveAt(0);
        _requests.Add(new AdRequestRecord(ServiceName, format, adUnitId, request.Extras, Engine.Time.UnscaledTimeAsDouble));
        Engine.Log.Info($"MobileAds: {format} request for '{adUnitId}' extras {request}");
    }

    void IFrameSystem.AfterLateUpdate() => Loads.Tick(Engine.Time.UnscaledDeltaTime);
}
