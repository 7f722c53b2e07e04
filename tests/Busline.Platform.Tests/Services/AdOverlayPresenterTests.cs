/*
 * Checks that ads opened through the SDK appear as views on the engine's UI, block or spare the
 * game's own buttons, and go away again. A test loads an ad, runs past the load delay, shows it
 * and then runs a frame before looking up objects by name or asking the presenter for its views.
 * Clicks go through the UI system, so the tests cover reachability as well as drawing.
 */
using Busline.Platform.Core;
using Busline.Platform.Services.Ads;
using Busline.Platform.UI;

namespace Busline.Platform.Tests.Services;

public sealed class AdOverlayPresenterTests
{
    /// <summary>
    /// A fill rate of 1 makes loads succeed, and keeping rewarded events on the main thread lets a
    /// test read handler results without waiting for another thread.
    /// </summary>
    private static (Engine, MobileAdsSdk, AdOverlayPresenter) Rig()
    {
        var engine = new Engine { RethrowExceptions = true };
        var sdk = MobileAdsSdk.For(engine);
        sdk.FillRate = 1f;
        sdk.LoadDelaySeconds = 0.5f;
        sdk.RewardedEventsOffMainThread = false;
        return (engine, sdk, AdOverlayPresenter.EnsureFor(engine));
    }

    [Fact]
    public void An_interstitial_covers_the_game_and_offers_its_close_button_after_the_countdown()
    {
        var (engine, sdk, presenter) = Rig();
        var game = UIFactory.CreateCanvas(engine, "Game");
        var pause = UIFactory.CreateButton(game, "PauseButton", "Pause");
        var ad = sdk.CreateInterstitial("i");
        ad.LoadAd(new AdRequest.Builder().Build());
        // The load delay is 0.5 s, and showing an ad before it has loaded opens nothing.
        engine.RunFor(0.6f);

        ad.Show();
        engine.Frame(1f / 60f);
        var ui = UISystem.For(engine);
        Assert.False(ui.IsReachable("PauseButton"));        // under the ad
        Assert.Null(engine.Find(AdOverlayPresenter.CloseButtonName));
        Assert.Equal("Close in 3", engine.Find("AdCountdown")!.GetComponent<Text>()!.Value);
        Assert.Equal(HouseAdCreative.Generic.Headline, engine.Find("AdHeadline")!.GetComponent<Text>()!.Value);

        engine.RunFor(3.05f);
        Assert.True(ui.Click(AdOverlayPresenter.CloseButtonName));
        engine.Frame(1f / 60f);
        Assert.Equal(0, presenter.ViewCount);
        Assert.True(ui.IsReachable("PauseButton"));
        // The close button lies over the game, so this proves the click was not passed down to the
        // button beneath.
        Assert.Equal(0, pause.ClickCount);
    }

    [Fact]
    public void Banners_are_drawn_at_their_sizes_and_corners_and_leave_the_rest_of_the_screen_usable()
    {
        var (engine, sdk, presenter) = Rig();
        var game = UIFactory.CreateCanvas(engine, "Game");
        UIFactory.CreateButton(game, "PlayButton", "Play").Rect().Place(Anchor.Center, default, new(200, 80));
        var top = sdk.CreateBannerView("b", AdSize.Banner, AdPosition.Top);
        var big = sdk.CreateBannerView("bb", AdSize.MediumRectangle, AdPosition.BottomRight);
        top.LoadAd(new AdRequest.Builder().Build());
        big.LoadAd(new AdRequest.Builder().Build());
        top.Show();
        big.Show();
        engine.RunFor(0.6f);

        Assert.Equal(2, presenter.ViewCount);
        // On a 1280 by 720 canvas the top banner is centred at (1280 - 320) / 2 = 480, and the
        // corner one starts at 1280 - 300 = 980 and 720 - 250 = 470.
        Assert.Equal(new UIRect(480, 0, 320, 50), presenter.ViewOf(top.Overlay)!.GetComponent<RectTransform>()!.CanvasRect);
        Assert.Equal(new UIRect(980, 470, 300, 250), presenter.ViewOf(big.Overlay)!.GetComponent<RectTransform>()!.CanvasRect);
        Assert.True(UISystem.For(engine).IsReachable("PlayButton"));

        big.Hide();
        engine.Frame(1f / 60f);
        Assert.Equal(1, presenter.ViewCount);
    }

    [Fact]
    public void A_rewarded_video_shows_its_countdown_then_skip_and_survives_a_scene_load()
    {
        var (engine, sdk, presenter) = Rig();
        engine.Scenes.Register(0, "a", e => e.CreateObject("A"));
        engine.Scenes.Register(1, "b", e => e.CreateObject("B"));
        engine.Scenes.LoadSceneNow(0);
        var video = sdk.RewardBasedVideo;
        bool closed = false;
        video.OnAdClosed += (_, _) => closed = true;
        video.LoadAd(new AdRequest.Builder().Build(), "v");
        engine.RunFor(0.6f);
        video.Show();
        engine.Frame(1f / 60f);
        Assert.Equal("Reward in 15 s", engine.Find("AdCountdown")!.GetComponent<Text>()!.Value);
        Assert.Null(engine.Find(AdOverlayPresenter.SkipButtonName));

        // The scene changes while the video is open; the skip button can be found and clicked
        // afterwards only if the view outlives the scene.
        engine.Scenes.LoadSceneNow(1);
        engine.RunFor(5.1f);
        Assert.True(UISystem.For(engine).Click(AdOverlayPresenter.SkipButtonName));
        engine.Frame(1f / 60f);

        Assert.True(closed);
        Assert.Equal(0, presenter.ViewCount);
        // Getting the same instance back shows that the presenter itself survived the load and was
        // not replaced by a new one.
        Assert.Same(presenter, AdOverlayPresenter.EnsureFor(engine));
    }
}
