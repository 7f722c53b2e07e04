using Busline.Game.Ads;
using Busline.Platform.Core;
using Busline.Platform.Services.Ads;

namespace Busline.Game.Tests.Ads;

/// <summary>Tests that touch <see cref="AdsManager"/>'s class-wide state run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AdsManagerCollection
{
    public const string Name = "AdsManager class-wide state";
}

/// <summary>An engine with one ad manager and stand-ins that load in 1 s of real time and always fill.</summary>
internal sealed class AdsTestRig
{
    public const float LoadDelay = 1f;

    public AdsTestRig(bool initialize = true, bool consent = false)
    {
        AdsManager.ResetClassState();
        Engine = new Engine { RethrowExceptions = true };
        MobileAds = MobileAdsSdk.For(Engine);
        MobileAds.LoadDelaySeconds = LoadDelay;
        MobileAds.FillRate = 1f;
        MobileAds.RewardedEventsOffMainThread = false;
        EngineAds = EngineAds.For(Engine);
        EngineAds.LoadDelaySeconds = LoadDelay;
        EngineAds.FillRate = 1f;
        EngineAds.RefillDelaySeconds = 0f;
        Display = AdDisplay.For(Engine);
        Manager = Engine.CreateObject("AdsManager").AddComponent<AdsManager>();
        if (initialize)
        {
            Manager.Initialize(consent);
            WaitForLoads();
        }
    }

    public Engine Engine { get; }
    public AdsManager Manager { get; }
    public MobileAdsSdk MobileAds { get; }
    public EngineAds EngineAds { get; }
    public AdDisplay Display { get; }

    public AdsManager.AdPlaceholder Record(int index) => Manager.adPlaceholdersList[index];

    public void SetInterstitials(int index, InterstitialAdNetwork fail, params InterstitialAdNetwork[] order)
    {
        Record(index).interstitialAds = order;
        Record(index).interstitialFailAd = fail;
        Record(index).interstitialAdCallIndex = 0;
    }

    public void SetRewarded(int index, RewardedAdNetwork fail, params RewardedAdNetwork[] order)
    {
        Record(index).rewardedAds = order;
        Record(index).rewardedFailAd = fail;
        Record(index).rewardedAdCallIndex = 0;
    }

    /// <summary>Long enough for every load started so far to complete.</summary>
    public void WaitForLoads() => Engine.RunFor(LoadDelay + 0.1f);

    /// <summary>Reloads the manager's interstitial (the game itself only reloads after a miss).</summary>
    public void ReloadAdmobInterstitial()
    {
        AdsManager.interstitial!.LoadAd(new AdRequest.Builder().Build());
        WaitForLoads();
    }

    public int MobileRequests(string format) => MobileAds.Requests.Count(r => r.Format == format);

    /// <summary>"MobileAds" or "EngineAds" for each full-screen ad open now, oldest first.</summary>
    public string[] FullScreenServices() => Display.Open.Where(o => o.IsFullScreen).Select(o => o.Service).ToArray();

    /// <summary>Closes every full-screen ad, waiting out its close control.</summary>
    public void CloseAll()
    {
        foreach (var o in Display.Open.Where(o => o.IsFullScreen).ToArray())
        {
            while (!o.CanClose) Engine.Frame(0.25f);
            Assert.True(o.Close());
        }
    }

    /// <summary>Log lines after <paramref name="mark"/> lines had been written.</summary>
    public string[] LogSince(int mark) => Engine.Log.Recent.Skip(mark).ToArray();

    public int LogMark => Engine.Log.Recent.Count;
}
