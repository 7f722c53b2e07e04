/*
 * Checks how the ads manager shows rewarded videos and banners, against simulated ad services on a
 * test rig. A test sets a placement's networks, calls the manager, moves engine time on so that
 * loads and videos can finish, then reads the overlays, the placement's record and the log. A log
 * mark is taken before the step under test, so earlier lines do not count. The interstitial and
 * banner views are static on AdsManager, so both classes join one xUnit collection, whose tests do
 * not run in parallel with each other.
 */
using Busline.Game.Ads;
using Busline.Platform.Services.Ads;
using Busline.Platform.UI;
using static Busline.Game.Ads.RewardedAdNetwork;

namespace Busline.Game.Tests.Ads;

[Collection(AdsManagerCollection.Name)]
public sealed class RewardedTests
{
    private const int Rewarded = 6;

    /// <summary>
    /// Velmo videos are played by the engine's own ad service, so the overlay is looked up there by
    /// placement. The tests call this after a video has been shown.
    /// </summary>
    private static AdOverlay VelmoVideo(AdsTestRig rig) => rig.EngineAds.OverlayOf(EngineAds.RewardedPlacementId)!;

    [Fact]
    public void An_empty_order_returns_false_and_keeps_the_turn()
    {
        var rig = new AdsTestRig();
        // The first network is the fallback and those after it are the order of turns. Here the
        // order is empty, and the Velmo fallback alone must not be enough to show a video.
        rig.SetRewarded(Rewarded, Velmo);
        Assert.False(rig.Manager.ShowRewardedVideo(Rewarded));
        Assert.Equal(0, rig.Record(Rewarded).rewardedAdCallIndex);
        Assert.Empty(rig.Display.Open);
    }

    [Theory]
    [InlineData(Ironsource)]
    [InlineData(Applovin)]
    [InlineData(None)]
    public void A_network_without_code_returns_false_and_the_turn_advances(RewardedAdNetwork network)
    {
        var rig = new AdsTestRig();
        // The turn goes from 0 to 1, so Admob is next, although nothing was shown. The Velmo
        // fallback is not tried for such a network, which is why the display stays empty.
        rig.SetRewarded(Rewarded, Velmo, network, Admob);
        Assert.False(rig.Manager.ShowRewardedVideo(Rewarded));
        Assert.Equal(1, rig.Record(Rewarded).rewardedAdCallIndex);
        Assert.Empty(rig.Display.Open);
    }

    [Fact]
    public void An_empty_admob_turn_shows_the_velmo_video_in_the_same_call_and_requests_a_new_admob_one()
    {
        var rig = new AdsTestRig();
        rig.MobileAds.FillRate = 0f;
        rig.SetRewarded(Rewarded, Velmo, Admob);
        // A fresh rig already has a video ready, so it is emptied by loading again at fill rate 0.
        // The rate must be set before this call.
        rig.Manager.rewardBasedVideo!.LoadAd(new AdRequest.Builder().Build(), "");
        rig.WaitForLoads();
        // Counted after the emptying load, so the one extra request below can only come from
        // ShowRewardedVideo itself.
        int requests = rig.MobileRequests("rewarded");
        int mark = rig.LogMark;

        Assert.True(rig.Manager.ShowRewardedVideo(Rewarded));

        Assert.True(VelmoVideo(rig).IsOpen);
        Assert.Equal(requests + 1, rig.MobileRequests("rewarded"));
        Assert.Contains("rewardedvideo", rig.LogSince(mark));
        // The guard stays down because the fallback did show something.
        Assert.False(rig.Manager.adfail);
    }

    [Fact]
    public void With_both_networks_empty_nothing_is_shown_and_the_guard_also_blocks_interstitials()
    {
        var rig = new AdsTestRig();
        rig.MobileAds.FillRate = 0f;
        rig.EngineAds.FillRate = 0f;
        rig.SetRewarded(Rewarded, Velmo, Admob);
        rig.Manager.rewardBasedVideo!.LoadAd(new AdRequest.Builder().Build(), "");
        // Uses up the Velmo video that is ready. With the fill rate at 0 no new one replaces it,
        // so the fallback will find nothing either.
        rig.EngineAds.Show(EngineAds.RewardedPlacementId, null);
        VelmoVideo(rig).Skip(); // not offered yet
        // Long enough to pass the delay before a skip is accepted, so the same call that was
        // refused above now succeeds.
        rig.Engine.RunFor(5.1f);
        Assert.True(VelmoVideo(rig).Skip());
        rig.EngineAds.Show(); // the engine service's interstitial too, so it has nothing left at fill rate 0
        rig.CloseAll();
        int mark = rig.LogMark;

        Assert.False(rig.Manager.ShowRewardedVideo(Rewarded));
        // The guard is still up after the call returns, and this is what the interstitial call
        // below runs into.
        Assert.True(rig.Manager.adfail);
        // The services' own lines are dropped. One remaining line shows that the manager made a
        // single pass and did not go round between the two empty networks.
        Assert.Equal(["rewardedvideo"], rig.LogSince(mark).Where(l => !l.StartsWith("MobileAds", StringComparison.Ordinal) && !l.StartsWith("EngineAds", StringComparison.Ordinal)));

        // Placement 4 starts with an empty Velmo turn and falls back on Admob, whose interstitial is loaded:
        // inside the guard the fallback is not tried.
        rig.Manager.ShowInterstitial(4);
        Assert.Empty(rig.FullScreenServices());
        // The interstitial is still loaded, so it was the guard that held it back and not a lack
        // of ads. The turn is used up all the same.
        Assert.True(AdsManager.interstitial!.IsLoaded());
        Assert.Equal(1, rig.Record(4).interstitialAdCallIndex);
    }

    [Fact]
    public void A_velmo_video_watched_to_the_end_gives_the_reward_then_logs_the_finish()
    {
        var rig = new AdsTestRig();
        rig.SetRewarded(Rewarded, None, Velmo);
        // The reward also writes its message to a scene text of this name, so the text has to
        // exist before the video ends.
        var debugText = UIFactory.CreateText(UIFactory.CreateCanvas(rig.Engine, "Hud"), "DebugText", "");
        int mark = rig.LogMark;

        Assert.True(rig.Manager.ShowRewardedVideo(Rewarded));
        var video = VelmoVideo(rig);
        Assert.False(video.CanClose);
        // The extra 0.1 s carries the frames past the end of the video; until then it cannot be
        // closed.
        rig.Engine.RunFor(rig.Display.RewardedVideoSeconds + 0.1f);
        Assert.True(video.Close());

        // The match is case-sensitive: "Re" catches "Reward Given" but not "rewardedvideo", which
        // therefore needs its own test.
        var lines = rig.LogSince(mark).Where(l => l.StartsWith("Re", StringComparison.Ordinal) || l.StartsWith("Ad ", StringComparison.Ordinal) || l == "rewardedvideo");
        Assert.Equal(["rewardedvideo", "Reward Given", "Ad Finished. Rewarding player..."], lines);
        Assert.Equal("Reward Given", debugText.Value);
    }

    [Fact]
    public void A_skipped_velmo_video_only_logs_the_skip()
    {
        var rig = new AdsTestRig();
        rig.SetRewarded(Rewarded, None, Velmo);
        rig.Manager.ShowRewardedVideo(Rewarded);
        var video = VelmoVideo(rig);
        Assert.False(video.CanSkip);
        rig.Engine.RunFor(rig.Display.RewardedSkipAfterSeconds + 0.1f);
        // Taken after the wait, so the lines checked are those written from the skip onwards.
        int mark = rig.LogMark;

        Assert.True(video.Skip());

        Assert.Contains("Ad Skipped", rig.LogSince(mark));
        Assert.DoesNotContain("Reward Given", rig.LogSince(mark));
        Assert.DoesNotContain("Ad Finished. Rewarding player...", rig.LogSince(mark));
    }

    [Fact]
    public void An_admob_reward_runs_the_completion_first_then_logs_amount_and_type()
    {
        var rig = new AdsTestRig();
        rig.SetRewarded(Rewarded, Velmo, Admob);
        int mark = rig.LogMark;

        Assert.True(rig.Manager.ShowRewardedVideo(Rewarded));
        var video = rig.Manager.rewardBasedVideo!.Overlay;
        rig.Engine.RunFor(rig.Display.RewardedVideoSeconds + 0.1f);
        Assert.True(video.Close());

        // Keeps the handlers' lines and the reward's, in the order written. The reward must come
        // before the handler's line with amount and type, and the closing line last.
        var handlerLines = rig.LogSince(mark).Where(l => l.StartsWith("Handle", StringComparison.Ordinal) || l == "Reward Given");
        Assert.Equal([
            "HandleRewardBasedVideoOpened event received",
            "HandleRewardBasedVideoStarted event received",
            "Reward Given",
            "HandleRewardBasedVideoRewarded event received for 10 coins",
            "HandleRewardBasedVideoClosed event received",
        ], handlerLines);
    }

    [Fact]
    public void Admob_handlers_log_loads_failures_and_leaving_the_application()
    {
        var rig = new AdsTestRig();
        int mark = rig.LogMark;
        rig.MobileAds.FillRate = 0f;
        // The first load fails at fill rate 0 and the second succeeds at 1. Each is waited for
        // before going on, so the failure is logged ahead of the success.
        rig.Manager.rewardBasedVideo!.LoadAd(new AdRequest.Builder().Build(), "");
        rig.WaitForLoads();
        rig.MobileAds.FillRate = 1f;
        rig.Manager.rewardBasedVideo.LoadAd(new AdRequest.Builder().Build(), "");
        rig.WaitForLoads();
        rig.Manager.rewardBasedVideo.Show();
        // The click is what raises the event for leaving the application, the last line expected.
        rig.Manager.rewardBasedVideo.Overlay.Click();

        var handlerLines = rig.LogSince(mark).Where(l => l.StartsWith("Handle", StringComparison.Ordinal)).ToArray();
        Assert.Equal([
            "HandleRewardBasedVideoFailedToLoad event received with message: No fill",
            "HandleRewardBasedVideoLoaded event received",
            "HandleRewardBasedVideoOpened event received",
            "HandleRewardBasedVideoStarted event received",
            "HandleRewardBasedVideoLeftApplication event received",
        ], handlerLines);
    }

    [Fact]
    public void Initialising_again_does_not_run_each_handler_once_more()
    {
        var rig = new AdsTestRig();
        // If these calls subscribed the handlers again without removing the earlier ones, one
        // video would log its opening and its reward several times.
        rig.Manager.Initialize(true);
        rig.Manager.Initialize(false);
        rig.WaitForLoads();
        rig.SetRewarded(Rewarded, Velmo, Admob);
        int mark = rig.LogMark;

        rig.Manager.ShowRewardedVideo(Rewarded);
        rig.Engine.RunFor(rig.Display.RewardedVideoSeconds + 0.1f);

        Assert.Single(rig.LogSince(mark), l => l == "Reward Given");
        Assert.Single(rig.LogSince(mark), l => l == "HandleRewardBasedVideoOpened event received");
    }

    [Fact]
    public void Events_from_the_sdk_thread_run_their_scene_work_on_the_main_loop_in_order()
    {
        var rig = new AdsTestRig();
        rig.MobileAds.RewardedEventsOffMainThread = true;
        rig.SetRewarded(Rewarded, Velmo, Admob);
        int mainThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so the comparison below also fails if the reward never
        // comes.
        int rewardThread = -1;
        rig.Engine.Log.AddSink((_, line) => { if (line == "Reward Given") rewardThread = Environment.CurrentManagedThreadId; });
        int mark = rig.LogMark;

        Assert.True(rig.Manager.ShowRewardedVideo(Rewarded));
        rig.Engine.RunFor(rig.Display.RewardedVideoSeconds + 0.1f);
        Assert.True(rig.Manager.rewardBasedVideo!.Overlay.Close());
        // Let the SDK's thread deliver, then one frame to run what it handed over.
        Assert.True(SpinWait.SpinUntil(() => rig.Manager.rewardBasedVideo.PendingEvents == 0, TimeSpan.FromSeconds(5)));
        rig.Engine.Frame(1f / 60f);

        Assert.Equal(mainThread, rewardThread);
        var handlerLines = rig.LogSince(mark).Where(l => l.StartsWith("Handle", StringComparison.Ordinal) || l == "Reward Given");
        Assert.Equal([
            "HandleRewardBasedVideoOpened event received",
            "HandleRewardBasedVideoStarted event received",
            "Reward Given",
            "HandleRewardBasedVideoRewarded event received for 10 coins",
            "HandleRewardBasedVideoClosed event received",
        ], handlerLines);
    }
}

[Collection(AdsManagerCollection.Name)]
public sealed class BannerTests
{
    [Fact]
    public void The_big_banner_loads_on_every_show_and_sits_bottom_right_until_hidden()
    {
        var rig = new AdsTestRig();
        var big = AdsManager.admobBigBanner!;
        // Initialising creates the view but neither loads nor shows it; loading is left to
        // ShowBigBanner.
        Assert.Equal(0, big.LoadCount);
        Assert.False(big.IsVisible);

        rig.Manager.ShowBigBanner(9);
        rig.Manager.ShowBigBanner(9);
        rig.WaitForLoads();

        // Two shows make two loads, even though the banner was already asked for.
        Assert.Equal(2, big.LoadCount);
        Assert.True(big.IsVisible);
        // Bottom right of a 1280 by 720 screen: 1280 - 300 = 980 and 720 - 250 = 470, with y
        // counted from the top.
        Assert.Equal(new AdRect(980, 470, 300, 250), big.Overlay.GetRect(1280, 720));
        Assert.Equal("", big.AdUnitId);

        rig.Manager.HideBigBanner();
        Assert.False(big.IsVisible);
        Assert.Empty(rig.Display.Open);
    }

    [Fact]
    public void The_small_banner_is_the_standard_size_at_the_top_centre()
    {
        var rig = new AdsTestRig();
        rig.Manager.ShowBanner(0);
        rig.WaitForLoads();
        var banner = AdsManager.admobBanner!;
        Assert.True(banner.IsVisible);
        // Centred across the width: (1280 - 320) / 2 = 480, with y 0 at the top edge.
        Assert.Equal(new AdRect(480, 0, 320, 50), banner.Overlay.GetRect(1280, 720));
        rig.Manager.HideBanner();
        Assert.False(banner.IsVisible);
    }

    [Fact]
    public void A_placement_without_a_banner_network_shows_nothing_and_hiding_is_harmless()
    {
        var rig = new AdsTestRig();
        // Placement 9 has a big banner in the other tests, so its network is taken away here.
        // Placement 3 is used as the rig sets it up.
        rig.Record(9).bigBannerAd = BigBannerAdNetwork.None;
        rig.Manager.ShowBigBanner(9);
        rig.Manager.ShowBanner(3);
        rig.WaitForLoads();
        rig.Manager.HideBigBanner();
        rig.Manager.HideBanner();
        Assert.Empty(rig.Display.Open);
        // Nothing may even be requested, which an empty screen alone would not show.
        Assert.Equal(0, rig.MobileRequests("banner"));
    }

    [Fact]
    public void A_new_initialisation_replaces_the_views_and_takes_the_old_ones_off_the_screen()
    {
        var rig = new AdsTestRig();
        rig.Manager.ShowBigBanner(9);
        rig.WaitForLoads();
        // Kept because Initialize puts a new view in the static field, and the old one must still
        // be checked for having left the screen.
        var old = AdsManager.admobBigBanner!;

        rig.Manager.Initialize(true);

        Assert.NotSame(old, AdsManager.admobBigBanner);
        Assert.False(old.IsVisible);
        Assert.False(AdsManager.admobBigBanner!.IsVisible);
        Assert.Empty(rig.Display.Open);
    }
}
