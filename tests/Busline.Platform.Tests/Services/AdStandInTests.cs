/*
 * Checks the ad services below the UI: loading, fill rate, request records, banner placement,
 * overlay timing and the events or results reported to the game. Rig supplies an SDK and the
 * display that holds open overlays, both tied to one engine. An ad moves from LoadAd through a
 * simulated delay to Show, which opens an overlay whose buttons depend on elapsed time. Nothing
 * advances unless a test runs the engine, so the waits of 1.1 s are there to pass the one-second
 * load delay.
 */
using Busline.Platform.Core;
using Busline.Platform.Services.Ads;

namespace Busline.Platform.Tests.Services;

public sealed class AdStandInTests
{
    /// <summary>
    /// The fill rate defaults to 1 so that loads succeed unless a test asks otherwise, and rewarded
    /// events stay on the calling side so their order can be read directly.
    /// </summary>
    private static (Engine Engine, MobileAdsSdk Sdk, AdDisplay Display) Rig(float fill = 1f)
    {
        var engine = new Engine { RethrowExceptions = true };
        var sdk = MobileAdsSdk.For(engine);
        sdk.LoadDelaySeconds = 1f;
        sdk.FillRate = fill;
        sdk.RewardedEventsOffMainThread = false;
        return (engine, sdk, AdDisplay.For(engine));
    }

    private static AdRequest Npa() => new AdRequest.Builder().AddExtra("npa", "1").Build();

    [Fact]
    public void A_load_completes_after_its_delay_in_real_time_even_with_game_time_stopped()
    {
        var (engine, sdk, _) = Rig();
        // Game time is stopped before the load begins, so only real time can complete it: still
        // loading at 0.9 s, loaded by 1.05 s.
        engine.Time.TimeScale = 0f;
        var ad = sdk.CreateInterstitial("unit-1");
        ad.LoadAd(Npa());

        engine.RunFor(0.9f);
        Assert.False(ad.IsLoaded());
        engine.RunFor(0.15f);
        Assert.True(ad.IsLoaded());
    }

    /// <summary>
    /// The two ends of the range are used because only there is the number of filled loads exact.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 200)]
    public void Fill_rate_decides_how_many_loads_fill(float fill, int expected)
    {
        var (engine, sdk, _) = Rig(fill);
        var ads = Enumerable.Range(0, 200).Select(i => sdk.CreateInterstitial("u" + i)).ToList();
        foreach (var ad in ads) ad.LoadAd(Npa());
        engine.RunFor(1.1f);
        Assert.Equal(expected, ads.Count(a => a.IsLoaded()));
        // Loads that were not filled must also leave the loading state, otherwise they would look
        // pending for good.
        Assert.All(ads, a => Assert.NotEqual(AdLoadState.Loading, a.State));
    }

    [Fact]
    public void The_default_fill_rate_fills_most_loads_but_not_all()
    {
        // Rig is bypassed because it overwrites the fill rate, and the default is what is measured
        // here. Of 400 loads at least 300 must fill and at least one must not.
        var engine = new Engine();
        var sdk = MobileAdsSdk.For(engine);
        var ads = Enumerable.Range(0, 400).Select(i => sdk.CreateInterstitial("u" + i)).ToList();
        foreach (var ad in ads) ad.LoadAd(Npa());
        engine.RunFor(sdk.LoadDelaySeconds + 0.1f);
        int filled = ads.Count(a => a.IsLoaded());
        Assert.InRange(filled, 300, 399);
    }

    [Fact]
    public void Every_load_is_recorded_with_its_extras_and_logged()
    {
        var (engine, sdk, _) = Rig();
        sdk.CreateInterstitial("inter").LoadAd(Npa());
        sdk.CreateBannerView("ban", AdSize.Banner, AdPosition.Top).LoadAd(new AdRequest.Builder().AddExtra("color_bg", "9B30FF").Build());
        sdk.RewardBasedVideo.LoadAd(Npa(), "vid");

        // No frame has run yet, so requests are recorded when LoadAd is called and not when the
        // load completes. The comparison also fixes their order.
        Assert.Equal(
            [("interstitial", "inter", "npa=1"), ("banner", "ban", "color_bg=9B30FF"), ("rewarded", "vid", "npa=1")],
            sdk.Requests.Select(r => (r.Format, r.AdUnitId, string.Join(",", r.Extras.Select(kv => kv.Key + "=" + kv.Value)))));
        Assert.True(engine.Log.Contains("MobileAds: banner request for 'ban' extras {color_bg=9B30FF}"));
    }

    [Fact]
    public void A_shown_interstitial_covers_the_screen_offers_close_after_its_delay_and_is_used_up()
    {
        var (engine, sdk, display) = Rig();
        var ad = sdk.CreateInterstitial("inter");
        ad.LoadAd(Npa());
        ad.Show(); // not loaded yet: nothing
        Assert.Empty(display.Open);
        engine.RunFor(1.1f);

        ad.Show();
        var o = Assert.Single(display.Open);
        // Showing consumes the loaded ad at once, while its overlay is still open.
        Assert.False(ad.IsLoaded());
        Assert.Equal(new AdRect(0, 0, 1280, 720), o.GetRect(1280, 720));
        Assert.Equal(3, o.SecondsLeft);
        // Closing too early is refused with false and leaves the overlay open, which is why the
        // later Close can still succeed.
        Assert.False(o.Close());
        engine.RunFor(display.InterstitialCloseAfterSeconds + 0.05f);
        Assert.True(o.CanClose);
        Assert.True(o.Close());
        Assert.Empty(display.Open);
    }

    /// <summary>
    /// Expected corners follow from a 1280 by 720 screen: a centred 320-wide banner starts at (1280
    /// - 320) / 2 = 480, and a 50-high one at the bottom starts at 720 - 50 = 670.
    /// </summary>
    [Theory]
    [InlineData(AdPosition.Top, 320, 50, 480, 0)]
    [InlineData(AdPosition.BottomRight, 300, 250, 980, 470)]
    [InlineData(AdPosition.Bottom, 320, 50, 480, 670)]
    [InlineData(AdPosition.TopLeft, 300, 250, 0, 0)]
    public void Banners_sit_at_their_size_and_position(AdPosition position, int w, int h, float x, float y) =>
        Assert.Equal(new AdRect(x, y, w, h), AdRect.Place(new AdSize(w, h), position, 1280, 720));

    [Fact]
    public void A_banner_appears_once_shown_and_loaded_and_keeps_its_ad_through_a_reload()
    {
        var (engine, sdk, display) = Rig();
        var banner = sdk.CreateBannerView("ban", AdSize.MediumRectangle, AdPosition.BottomRight);
        // Show comes before any load and is remembered: the banner turns visible when the load
        // completes, with no second Show.
        banner.Show();
        Assert.False(banner.IsVisible);
        banner.LoadAd(Npa());
        engine.RunFor(1.1f);
        Assert.True(banner.IsVisible);

        sdk.FillRate = 0f;
        banner.LoadAd(Npa());
        engine.RunFor(1.1f);
        Assert.True(banner.IsVisible); // a failed refresh leaves the previous ad up

        // Hiding removes the overlay but keeps the loaded ad, so the next Show brings it back
        // without another load. Destroy removes it as well.
        banner.Hide();
        Assert.Empty(display.Open);
        banner.Show();
        Assert.True(banner.IsVisible);
        banner.Destroy();
        Assert.Empty(display.Open);
    }

    [Fact]
    public void A_rewarded_video_counts_down_rewards_at_its_end_and_can_be_skipped_only_after_a_while()
    {
        var (engine, sdk, display) = Rig();
        var video = sdk.RewardBasedVideo;
        var events = new List<string>();
        video.OnAdOpening += (_, _) => events.Add("opening");
        video.OnAdStarted += (_, _) => events.Add("started");
        video.OnAdRewarded += (_, r) => events.Add($"rewarded {r.Amount} {r.Type}");
        video.OnAdClosed += (_, _) => events.Add("closed");
        video.LoadAd(Npa(), "vid");
        engine.RunFor(1.1f);

        video.Show();
        var o = video.Overlay;
        Assert.Equal(15, o.SecondsLeft);
        Assert.False(o.CanSkip);
        engine.RunFor(display.RewardedSkipAfterSeconds + 0.05f);
        Assert.True(o.CanSkip);
        Assert.False(o.CanClose);
        // Added to the skip delay already run, this passes the full length of the video. Close is
        // then allowed and skipping no longer is.
        engine.RunFor(display.RewardedVideoSeconds);
        Assert.True(o.IsFinished);
        Assert.False(o.CanSkip);
        Assert.True(o.Close());

        // The reward must be reported before the close, so a game can rely on having it when its
        // close handler runs.
        Assert.Equal(["opening", "started", "rewarded 10 coins", "closed"], events);
    }

    [Fact]
    public void Rewarded_events_arrive_off_the_main_thread_one_at_a_time_in_order()
    {
        var (engine, sdk, _) = Rig();
        sdk.RewardedEventsOffMainThread = true;
        var video = sdk.RewardBasedVideo;
        int main = Environment.CurrentManagedThreadId;
        var seen = new System.Collections.Concurrent.ConcurrentQueue<(string, int)>();
        video.OnAdLoaded += (_, _) => seen.Enqueue(("loaded", Environment.CurrentManagedThreadId));
        // The sleep makes this handler slow on purpose: if events were delivered side by side,
        // "started" would overtake "opening" and the order check would fail.
        video.OnAdOpening += (_, _) => { Thread.Sleep(20); seen.Enqueue(("opening", Environment.CurrentManagedThreadId)); };
        video.OnAdStarted += (_, _) => seen.Enqueue(("started", Environment.CurrentManagedThreadId));
        // Clicking the overlay raises this event. The exception must end up in the log and must
        // not keep the pending count from reaching zero.
        video.OnAdLeavingApplication += (_, _) => throw new InvalidOperationException("a faulty handler");

        video.LoadAd(Npa(), "vid");
        engine.RunFor(1.1f);
        video.Show();
        video.Overlay.Click();
        // Handlers run on another thread, so the results are read only once nothing is pending;
        // the five-second limit turns a stuck queue into a failure.
        Assert.True(SpinWait.SpinUntil(() => video.PendingEvents == 0, TimeSpan.FromSeconds(5)));

        Assert.Equal(["loaded", "opening", "started"], seen.Select(s => s.Item1));
        Assert.All(seen, s => Assert.NotEqual(main, s.Item2));
        Assert.True(engine.Log.Contains("a rewarded-video event handler failed"));
    }

    [Fact]
    public void The_engine_service_is_ready_after_initialising_and_reports_how_each_ad_ended()
    {
        var engine = new Engine { RethrowExceptions = true };
        var ads = EngineAds.For(engine);
        ads.FillRate = 1f;
        ads.LoadDelaySeconds = 1f;
        ads.RefillDelaySeconds = 2f;
        var results = new List<ShowResult>();
        var options = new ShowOptions { resultCallback = results.Add };

        // A show that cannot happen still calls back, and this one supplies the Failed at the head
        // of the results.
        ads.Show(EngineAds.RewardedPlacementId, options); // not initialised
        Assert.False(ads.IsReady());
        ads.Initialize("game", false);
        ads.Initialize("other", true); // once only
        engine.RunFor(1.1f);
        Assert.True(ads.IsReady() && ads.IsReady(EngineAds.RewardedPlacementId));
        Assert.False(ads.IsReady("nope"));
        Assert.Equal(("game", false), (ads.GameId, ads.TestMode));

        ads.Show(EngineAds.RewardedPlacementId, options);
        var video = ads.OverlayOf(EngineAds.RewardedPlacementId)!;
        engine.RunFor(AdDisplay.For(engine).RewardedSkipAfterSeconds + 0.1f);
        video.Skip();
        Assert.False(ads.IsReady(EngineAds.RewardedPlacementId));
        // The refill delay of 2 s and the load delay of 1 s add up to 3 s, so 3.1 s is enough for
        // the next ad to be ready.
        engine.RunFor(3.1f); // refills by itself
        ads.Show(EngineAds.RewardedPlacementId, options);
        engine.RunFor(AdDisplay.For(engine).RewardedVideoSeconds + 0.1f);
        video.Close();

        Assert.Equal([ShowResult.Failed, ShowResult.Skipped, ShowResult.Finished], results);
        Assert.Equal(3, ads.Requests.Count(r => r.AdUnitId == EngineAds.RewardedPlacementId));
    }

    [Fact]
    public void Overlays_take_the_house_creatives_in_turn()
    {
        var (engine, sdk, display) = Rig();
        var red = new HouseAdCreative("Red bus", "b", "Go", Busline.Platform.Rendering.Color.Red, Busline.Platform.Rendering.Color.White);
        // The copy differs only in its headline, so the headline alone tells which creative was
        // taken.
        var blue = red with { Headline = "Blue bus" };
        display.Creatives = [red, blue];
        var headlines = new List<string>();
        // Three shows over two creatives make the turn wrap round to the first.
        for (int i = 0; i < 3; i++)
        {
            var ad = sdk.CreateInterstitial("i");
            ad.LoadAd(Npa());
            engine.RunFor(1.1f);
            ad.Show();
            headlines.Add(ad.Overlay.Creative.Headline);
        }
        Assert.Equal(["Red bus", "Blue bus", "Red bus"], headlines);
    }
}
