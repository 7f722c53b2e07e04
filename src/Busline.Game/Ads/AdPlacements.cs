namespace Busline.Game.Ads;

using Placeholder = AdsManager.AdPlaceholder;
using Scene = AdsManager.AdPlaceholder.AdScene;

/// <summary>
/// The placement list the game ships: one record per <see cref="Scene"/> position 0–8 and record 9 for the big
/// banner. Where two networks alternate, the fallback is the one that refills by itself (Velmo) after an Admob
/// turn, and Admob after a Velmo turn, so a turn whose network is empty still has a chance of an ad.
/// </summary>
public static class AdPlacements
{
    /// <summary>Index of the big-banner record.</summary>
    public const int BigBanner = 9;

    /// <summary>A fresh copy (the turns live in the records, so every manager needs its own).</summary>
    public static Placeholder[] CreateShipped() =>
    [
        Interstitials(Scene.Mainmenu, [InterstitialAdNetwork.Admob], InterstitialAdNetwork.Velmo, banner: BannerAdNetwork.Admob),
        Interstitials(Scene.Loading1, [InterstitialAdNetwork.Velmo, InterstitialAdNetwork.Admob], InterstitialAdNetwork.Admob),
        Interstitials(Scene.Loading2, [InterstitialAdNetwork.Admob, InterstitialAdNetwork.Velmo], InterstitialAdNetwork.Velmo),
        Interstitials(Scene.Pause, [InterstitialAdNetwork.Admob, InterstitialAdNetwork.Velmo], InterstitialAdNetwork.Velmo, bigBanner: BigBannerAdNetwork.Admob),
        Interstitials(Scene.Complete, [InterstitialAdNetwork.Velmo, InterstitialAdNetwork.Admob], InterstitialAdNetwork.Admob, bigBanner: BigBannerAdNetwork.Admob),
        Interstitials(Scene.Fail, [InterstitialAdNetwork.Admob, InterstitialAdNetwork.Velmo], InterstitialAdNetwork.Velmo, bigBanner: BigBannerAdNetwork.Admob),
        new Placeholder
        {
            adScene = Scene.Rewarded,
            rewardedAds = [RewardedAdNetwork.Admob, RewardedAdNetwork.Velmo],
            rewardedFailAd = RewardedAdNetwork.Velmo,
        },
        Interstitials(Scene.AppExit, [InterstitialAdNetwork.Admob], InterstitialAdNetwork.Velmo),
        Interstitials(Scene.SelectionScene, [InterstitialAdNetwork.Velmo], InterstitialAdNetwork.Admob, banner: BannerAdNetwork.Admob),
        // Record 9 has no label of its own: it only carries the big banner shown over the pause and end panels.
        new Placeholder { adScene = (Scene)BigBanner, bigBannerAd = BigBannerAdNetwork.Admob },
    ];

    private static Placeholder Interstitials(Scene scene, InterstitialAdNetwork[] order, InterstitialAdNetwork fail,
        BannerAdNetwork banner = BannerAdNetwork.None, BigBannerAdNetwork bigBanner = BigBannerAdNetwork.None) => new()
    {
        adScene = scene,
        interstitialAds = order,
        interstitialFailAd = fail,
        bannerAd = banner,
        bigBannerAd = bigBanner,
    };
}
