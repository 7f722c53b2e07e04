/*
 * Pins down how AdsManager chooses, shows and re-requests interstitials for a placement. Most
 * tests build an AdsTestRig, give a placement its network order and fallback, call
 * ShowInterstitial, then check the open ads, the request count, the turn index and the adfail
 * guard. The rig's services load after a simulated delay, so a test must run the engine before a
 * requested ad becomes available. Full-screen ads have to be closed between calls, or they would
 * still be counted as open. The manager keeps static state, so the classes touching it share one
 * non-parallel collection.
 */
using Busline.Game.Ads;
using Busline.Platform.Core;
using Busline.Platform.Services.Ads;
using static Busline.Game.Ads.InterstitialAdNetwork;

namespace Busline.Game.Tests.Ads;

[Collection(AdsManagerCollection.Name)]
public sealed class InterstitialTests
{
    /// <summary>
    /// Index of the placement record that these tests reconfigure.
    /// </summary>
    private const int Pause = 3;

    [Fact]
    public void Networks_take_turns_in_order_one_per_call()
    {
        var rig = new AdsTestRig();
        // The first network after the placement is the fallback; the rest form the turn order.
        rig.SetInterstitials(Pause, Velmo, Admob, Velmo);
        var shown = new List<string>();
        for (int call = 0; call < 3; call++)
        {
            rig.ShowAndCollect(Pause, shown);
            rig.CloseAll();
            // Showing uses up the loaded ad and the manager does not replace it by itself, so
            // without this reload the third call would fall back to the other service.
            rig.ReloadAdmobInterstitial();
        }
        Assert.Equal(["MobileAds", "EngineAds", "MobileAds"], shown);
        // With two networks the turn goes 0, 1, 0, 1 over three calls.
        Assert.Equal(1, rig.Record(Pause).interstitialAdCallIndex);
    }

    [Theory]
    [InlineData(new[] { Admob }, 1, 0)]                // one network: the turn stays at 0
    [InlineData(new InterstitialAdNetwork[0], 0, 0)]   // empty order: nothing shown, turn untouched
    [InlineData(new[] { Ironsource }, 0, 0)]
    [InlineData(new[] { Ironsource, Admob }, 0, 1)]    // a network without code shows nothing, the turn still moves
    [InlineData(new[] { Applovin, Velmo, None }, 0, 1)]
    [InlineData(new[] { None, Admob }, 0, 1)]
    public void Turn_moves_on_whatever_network_it_names(InterstitialAdNetwork[] order, int expectedShown, int expectedTurn)
    {
        var rig = new AdsTestRig();
        // The fallback is None, so an ad that appears can only come from the network whose turn it
        // is.
        rig.SetInterstitials(Pause, None, order);
        int before = rig.MobileRequests("interstitial");

        rig.Manager.ShowInterstitial(Pause);

        Assert.Equal(expectedShown, rig.FullScreenServices().Length);
        Assert.Equal(expectedTurn, rig.Record(Pause).interstitialAdCallIndex);
        // Neither a successful show nor a network that shows nothing may trigger a new request.
        Assert.Equal(before, rig.MobileRequests("interstitial"));
        Assert.False(rig.Manager.adfail);
    }

    [Fact]
    public void An_empty_admob_turn_falls_back_in_the_same_call_and_requests_a_fresh_interstitial()
    {
        var rig = new AdsTestRig();
        rig.SetInterstitials(Pause, Velmo, Admob);
        rig.Manager.ShowInterstitial(Pause);       // uses up the loaded interstitial
        rig.CloseAll();
        int requests = rig.MobileRequests("interstitial");

        rig.Manager.ShowInterstitial(Pause);       // nothing loaded: the Velmo ad instead

        Assert.Equal(["EngineAds"], rig.FullScreenServices());
        Assert.Equal(requests + 1, rig.MobileRequests("interstitial"));
        // The fresh request has only just been sent; it needs the rig's one-second load delay
        // before it can be ready.
        Assert.False(AdsManager.interstitial!.IsLoaded());
        Assert.False(rig.Manager.adfail);          // the fallback's show cleared the guard
    }

    [Fact]
    public void Within_half_a_second_of_a_miss_a_second_miss_shows_and_requests_nothing()
    {
        var rig = new AdsTestRig();
        // With both fill rates at 0, later loads come back empty. The ads loaded by the rig must
        // still be used up or replaced before a miss is certain.
        rig.MobileAds.FillRate = 0f;
        rig.EngineAds.FillRate = 0f;
        rig.SetInterstitials(Pause, Velmo, Admob, Velmo);
        AdsManager.interstitial!.LoadAd(new AdRequest.Builder().Build());
        rig.EngineAds.Show(); // use up the engine service's ad; it will not refill at fill rate 0
        rig.CloseAll();
        rig.WaitForLoads();

        rig.Manager.ShowInterstitial(Pause);       // Admob misses, Velmo fallback misses too
        Assert.True(rig.Manager.adfail);
        int requests = rig.MobileRequests("interstitial");

        rig.Engine.RunFor(0.3f);
        rig.Manager.ShowInterstitial(Pause);       // Velmo misses inside the guard: nothing, no reload
        Assert.Empty(rig.FullScreenServices());
        Assert.Equal(requests, rig.MobileRequests("interstitial"));
        // Two calls on two networks take the turn from 0 to 1 and back to 0, even though neither
        // showed an ad.
        Assert.Equal(0, rig.Record(Pause).interstitialAdCallIndex); // the turn still went round

        // Together with the earlier 0.3 s this makes 0.55 s, just past the half-second guard.
        rig.Engine.RunFor(0.25f);
        Assert.False(rig.Manager.adfail);
    }

    [Fact]
    public void The_guard_holds_while_game_time_is_stopped_and_ends_half_a_second_after_it_runs_again()
    {
        var rig = new AdsTestRig();
        rig.MobileAds.FillRate = 0f;
        rig.EngineAds.FillRate = 0f;
        // Both services' preloaded ads are spent here, so that the calls made while paused find
        // nothing to show.
        rig.Manager.ShowInterstitial(Pause);       // the loaded Admob interstitial
        rig.CloseAll();
        rig.EngineAds.Show();
        rig.CloseAll();

        rig.Engine.Time.TimeScale = 0f;            // paused, then the pause placement is reached
        rig.Manager.ShowInterstitial(Pause);
        rig.Manager.ShowInterstitial(Pause);
        Assert.True(rig.Manager.adfail);
        // Three seconds pass with TimeScale at 0, so a guard measured in real time would have
        // ended by now.
        rig.Engine.RunFor(3f);
        Assert.True(rig.Manager.adfail);

        rig.Engine.Time.TimeScale = 1f;
        rig.Engine.RunFor(0.4f);
        Assert.True(rig.Manager.adfail);
        // Only running game time counts: 0.4 s is still inside the guard, and 0.55 s is past it.
        rig.Engine.RunFor(0.15f);
        Assert.False(rig.Manager.adfail);
    }

    [Fact]
    public void A_shown_admob_interstitial_is_not_requested_again_until_the_next_admob_turn()
    {
        var rig = new AdsTestRig();
        rig.SetInterstitials(Pause, Velmo, Admob);
        int requests = rig.MobileRequests("interstitial");

        rig.Manager.ShowInterstitial(Pause);
        rig.CloseAll();
        rig.WaitForLoads();
        // Waiting long enough for a load proves that neither showing nor closing the ad sent a
        // request. Only the next Admob turn, which finds nothing loaded, sends one.
        Assert.Equal(requests, rig.MobileRequests("interstitial"));

        rig.Manager.ShowInterstitial(Pause);
        Assert.Equal(["EngineAds"], rig.FullScreenServices());
        Assert.Equal(requests + 1, rig.MobileRequests("interstitial"));
    }

    [Fact]
    public void An_admob_turn_before_the_first_initialise_does_nothing()
    {
        // Without Initialize nothing is loaded or requested. Each call must then be harmless,
        // leaving no open ad, no request and no guard behind.
        var rig = new AdsTestRig(initialize: false);
        rig.SetInterstitials(Pause, Velmo, Admob);

        rig.Manager.ShowInterstitial(Pause);
        rig.Manager.ShowBanner(0);
        rig.Manager.ShowBigBanner(9);
        rig.Manager.HideBigBanner();
        Assert.False(rig.Manager.ShowRewardedVideo(6));

        Assert.Empty(rig.Display.Open);
        Assert.Empty(rig.MobileAds.Requests);
        Assert.False(rig.Manager.adfail);
        Assert.Equal(0, rig.Record(Pause).interstitialAdCallIndex); // one network: back to 0
    }

    [Theory]
    [InlineData(true, "FromAdsTrue", "color_bg", "9B30FF")]
    [InlineData(false, "FromAdsFalse", "npa", "1")]
    public void Every_request_after_initialise_carries_the_consent_extra(bool consent, string logLine, string key, string value)
    {
        var rig = new AdsTestRig(initialize: false);
        // Starting with the opposite consent shows that a later Initialize replaces the earlier
        // choice; mark then excludes the requests made under it.
        rig.Manager.Initialize(!consent);
        int mark = rig.MobileAds.Requests.Count;

        rig.Manager.Initialize(consent);
        rig.WaitForLoads();
        rig.SetInterstitials(Pause, Velmo, Admob);
        rig.Manager.ShowInterstitial(Pause);
        rig.CloseAll();
        rig.Manager.ShowInterstitial(Pause);      // miss: a fresh request
        rig.Manager.ShowBanner(0);
        rig.Manager.ShowBigBanner(9);

        Assert.Contains(logLine, rig.Engine.Log.Recent);
        Assert.Equal(AdsManager.userConsent, consent);
        var after = rig.MobileAds.Requests.Skip(mark).ToList();
        // Initialize accounts for the first interstitial and rewarded requests, the second show
        // for the next interstitial, and the two banner calls for the rest. The first show uses
        // the loaded ad and adds nothing.
        Assert.Equal(["interstitial", "rewarded", "interstitial", "banner", "banner"], after.Select(r => r.Format));
        Assert.All(after, r =>
        {
            var extra = Assert.Single(r.Extras);
            Assert.Equal((key, value), (extra.Key, extra.Value));
        });
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_turns_reached_so_far_stay()
    {
        AdsManager.ResetClassState();
        var engine = new Engine { RethrowExceptions = true };
        engine.Scenes.Register(0, "menu", e => e.CreateObject("AdsManager").AddComponent<AdsManager>());
        engine.Scenes.Register(1, "level", e => e.CreateObject("Level"));
        engine.Scenes.LoadSceneNow(0);
        var first = AdsManager.Instance!;
        first.Initialize(false);
        first.ShowInterstitial(Pause);
        first.ShowInterstitial(1);
        var turns = first.adPlaceholdersList.Select(r => r.interstitialAdCallIndex).ToArray();

        engine.Scenes.LoadSceneNow(1);
        // Returning to the menu builds a second AdsManager while the first is still alive.
        engine.Scenes.LoadSceneNow(0);
        // One frame lets the duplicate's removal take effect before the managers are counted.
        engine.Frame(1f / 60f);

        Assert.Same(first, AdsManager.Instance);
        Assert.Single(engine.FindComponents<AdsManager>());
        // The indexes must match those saved before the scene changes, so the surviving manager
        // has not restarted its turns.
        Assert.Equal(turns, AdsManager.Instance!.adPlaceholdersList.Select(r => r.interstitialAdCallIndex));
    }

    [Fact]
    public void The_relay_forwards_its_index_to_the_live_manager()
    {
        var rig = new AdsTestRig();
        var relay = rig.Engine.CreateObject("Button").AddComponent<AdsCall>();

        relay.Addscall(Pause);
        relay.AddsBanner(0);
        relay.BigBannerCall(9);
        // The banners become visible only after their loads complete, so the checks have to wait.
        rig.WaitForLoads();

        Assert.Equal(1, rig.Record(Pause).interstitialAdCallIndex);
        Assert.True(AdsManager.admobBanner!.IsVisible);
        Assert.True(AdsManager.admobBigBanner!.IsVisible);
    }
}

/// <summary>
/// Records which service answered a call by reading the full-screen ads open right after it.
/// Callers must close them before the next call, or the same ad would be collected twice.
/// </summary>
internal static class InterstitialRigExtensions
{
    public static void ShowAndCollect(this AdsTestRig rig, int placement, List<string> shown)
    {
        rig.Manager.ShowInterstitial(placement);
        shown.AddRange(rig.FullScreenServices());
    }
}
