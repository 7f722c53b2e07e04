using Busline.Platform.Core;

namespace Busline.Platform.Services.Ads;

/// <summary>How a shown ad of the engine's ad service ended.</summary>
public enum ShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

public sealed class ShowOptions
{
    /// <summary>Called on the main loop when the ad ends (or at once with <see cref="ShowResult.Failed"/>).</summary>
    public Action<ShowResult>? resultCallback { get; set; }
}

/// <summary>
/// Local stand-in for the engine's ad service: a default placement (an interstitial) and a rewarded placement,
/// ready once initialised and loaded. Like the real service it keeps its placements filled itself: a used or
/// unfilled placement loads again after a delay. Loads are recorded and logged; nothing leaves the machine.
/// </summary>
public sealed class EngineAds : IFrameSystem
{
    internal const string ServiceName = "EngineAds";
    public const string DefaultPlacementId = "video";
    public const string RewardedPlacementId = "rewardedVideo";
    private const int MaxRecorded = 1000;

    private readonly Engine _engine;
    private readonly AdLoadQueue _loads;
    private readonly Placement[] _placements;
    private readonly List<AdRequestRecord> _requests = new();
    private static readonly IReadOnlyDictionary<string, string> NoExtras = new Dictionary<string, string>();

    public EngineAds(Engine engine, int seed = 2)
    {
        _engine = engine;
        _loads = new AdLoadQueue(seed);
        _placements =
        [
            new Placement(this, DefaultPlacementId, AdFormat.Interstitial),
            new Placement(this, RewardedPlacementId, AdFormat.RewardedVideo),
        ];
    }

    public static EngineAds For(Engine engine) => engine.GetOrCreate(static e => new EngineAds(e));

    private AdDisplay Display => AdDisplay.For(_engine);

    public float LoadDelaySeconds { get => _loads.LoadDelaySeconds; set => _loads.LoadDelaySeconds = value; }
    public float FillRate { get => _loads.FillRate; set => _loads.FillRate = Math.Clamp(value, 0f, 1f); }

    /// <summary>Real seconds before an unfilled or used placement loads again.</summary>
    public float RefillDelaySeconds { get; set; } = 5f;

    public void SetSeed(int seed) => _loads.Reseed(seed);

    public bool isInitialized { get; private set; }
    public string GameId { get; private set; } = string.Empty;
    public bool TestMode { get; private set; }
    public int InitializeCount { get; private set; }

    public IReadOnlyList<AdRequestRecord> Requests => _requests;

    /// <summary>The overlay of a placement (open while it is shown), or null for an unknown id.</summary>
    public AdOverlay? OverlayOf(string placementId) => Find(placementId)?.Overlay;

    public void Initialize(string gameId, bool testMode)
    {
        if (isInitialized) return;
        GameId = gameId ?? string.Empty;
        TestMode = testMode;
        isInitialized = true;
        InitializeCount++;
        _engine.Log.Info($"EngineAds: initialised with game id '{GameId}', test mode {(testMode ? "on" : "off")}");
        foreach (var p in _placements) p.Load(0f);
    }

    /// <summary>Whether the default placement has an ad ready.</summary>
    public bool IsReady() => IsReady(DefaultPlacementId);

    public bool IsReady(string placementId) => isInitialized && Find(placementId)?.State == AdLoadState.Loaded;

    /// <summary>Shows the default placement.</summary>
    public void Show() => Show(DefaultPlacementId, null);

    public void Show(string placementId, ShowOptions? options)
    {
        var p = Find(placementId);
        if (p is null || !IsReady(placementId))
        {
            _engine.Log.Warn($"EngineAds: placement '{placementId}' is not ready to be shown");
            options?.resultCallback?.Invoke(ShowResult.Failed);
            return;
        }
        p.Show(options?.resultCallback);
    }

    private Placement? Find(string placementId)
    {
        foreach (var p in _placements)
            if (p.Id == placementId) return p;
        return null;
    }

    private void Record(string format, string placementId)
    {
        if (_requests.Count >= MaxRecorded) _requests.RemoveAt(0);
        _requests.Add(new AdRequestRecord(ServiceName, format, placementId, NoExtras, _engine.Time.UnscaledTimeAsDouble));
        _engine.Log.Info($"EngineAds: {format} request for placement '{placementId}'");
    }

    void IFrameSystem.AfterLateUpdate() => _loads.Tick(_engine.Time.UnscaledDeltaTime);

    private sealed class Placement : IAdLoad, IAdOverlayOwner
    {
        private readonly EngineAds _service;
        private Action<ShowResult>? _callback;
        private HouseAdCreative? _creative;

        public Placement(EngineAds service, string id, AdFormat format)
        {
            _service = service;
            Id = id;
            Overlay = new AdOverlay(this, format, ServiceName, id);
        }

        public string Id { get; }
        public AdOverlay Overlay { get; }
        public AdLoadState State { get; private set; }
        public float LoadRemaining { get; set; }

        public void Load(float extraDelay)
        {
            _service.Record(Overlay.Format == AdFormat.RewardedVideo ? "rewarded" : "interstitial", Id);
            State = AdLoadState.Loading;
            _service._loads.Start(this);
            LoadRemaining += extraDelay;
        }

        public void Show(Action<ShowResult>? callback)
        {
            State = AdLoadState.Empty;
            _callback = callback;
            Overlay.Creative = _creative ?? HouseAdCreative.Generic;
            _service.Display.Show(Overlay);
        }

        public void CompleteLoad(bool filled)
        {
            if (filled)
            {
                _creative = _service.Display.NextCreative();
                State = AdLoadState.Loaded;
            }
            else
            {
                State = AdLoadState.Failed;
                Load(_service.RefillDelaySeconds);
            }
        }

        public void OverlayFinished(AdOverlay overlay) { }

        public void OverlayEnded(AdOverlay overlay, AdOverlayEnd end)
        {
            _service.Display.Remove(overlay);
            var callback = _callback;
            _callback = null;
            Load(_service.RefillDelaySeconds);
            // An interstitial closed with its control counts as watched; a video only when played to the end.
            var result = end switch
            {
                AdOverlayEnd.Skipped => ShowResult.Skipped,
                AdOverlayEnd.Closed => ShowResult.Finished,
                _ => ShowResult.Failed,
            };
            callback?.Invoke(result);
        }

        public void OverlayClicked(AdOverlay overlay) =>
            _service._engine.Log.Info($"EngineAds: placement '{Id}' clicked ({overlay.Creative.Headline})");
    }
}
