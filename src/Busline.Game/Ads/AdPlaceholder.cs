namespace Busline.Game.Ads;

public sealed partial class AdsManager
{
    /// <summary>
    /// The ad configuration of one placement: which networks take turns for interstitials and rewarded videos,
    /// the network tried once when the turn's network has nothing ready, and the banner networks.
    /// The record's position in <see cref="adPlaceholdersList"/> is what callers address.
    /// </summary>
    [Serializable]
    public sealed class AdPlaceholder
    {
        public enum AdScene
        {
            Mainmenu = 0,
            Loading1 = 1,
            Loading2 = 2,
            Pause = 3,
            Complete = 4,
            Fail = 5,
            Rewarded = 6,
            AppExit = 7,
            SelectionScene = 8,
        }

        /// <summary>Label for whoever edits the list; nothing reads it.</summary>
        public AdScene adScene;
        public InterstitialAdNetwork[] interstitialAds = [];
        public InterstitialAdNetwork interstitialFailAd;
        /// <summary>Next interstitial turn; kept for the manager's lifetime, never saved.</summary>
        public int interstitialAdCallIndex;
        public RewardedAdNetwork[] rewardedAds = [];
        public RewardedAdNetwork rewardedFailAd;
        /// <summary>Next rewarded turn; kept for the manager's lifetime, never saved.</summary>
        public int rewardedAdCallIndex;
        public BannerAdNetwork bannerAd;
        public BigBannerAdNetwork bigBannerAd;

        public override string ToString() =>
            $"{adScene}: interstitials [{string.Join(", ", interstitialAds)}] (fail {interstitialFailAd}, turn {interstitialAdCallIndex}), " +
            $"rewarded [{string.Join(", ", rewardedAds)}] (fail {rewardedFailAd}, turn {rewardedAdCallIndex}), banner {bannerAd}, big banner {bigBannerAd}";
    }
}
