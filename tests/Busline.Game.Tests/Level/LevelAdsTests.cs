/*
 * Checks which ads are open while the level is paused and after it fails. WithAds loads the
 * gameplay scene on the engine of an AdsTestRig and presses Start, and the tests then compare the
 * open ads in the order they were shown.
 */
using Busline.Game.Ads;
using Busline.Game.Content.Scenes;
using Busline.Game.Level;
using Busline.Game.Tests.Ads;
using Busline.Platform.Services.Ads;

namespace Busline.Game.Tests.Level;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(AdsManagerCollection.Name)]
public class LevelAdsTests
{
    /// <summary>The level scene after the front end: the ad manager made, initialised and its ads loaded.</summary>
    private static (LevelScene s, AdsTestRig ads) WithAds()
    {
        var rig = new AdsTestRig();
        SceneTable.Register(rig.Engine);
        rig.Engine.Scenes.LoadSceneNow(SceneTable.Gameplay);
        var s = LevelScene.Attach(rig.Engine);
        s.Start();
        return (s, rig);
    }

    private static string[] Shown(AdsTestRig ads) => ads.Display.Open.Select(o => o.Format == AdFormat.Banner ? "banner" : "interstitial").ToArray();

    private static int BannerLoads(AdsTestRig ads) => ads.MobileRequests("banner");

    [Fact]
    public void Pausing_asks_for_the_big_banner_and_the_interstitial_and_resuming_hides_the_banner()
    {
        var (s, ads) = WithAds();
        // Counted before the pause, because loading has already requested banners and only the
        // increase matters.
        int loads = BannerLoads(ads);
        Assert.Empty(ads.Display.Open);
        s.Ui.GamePause(true);
        Assert.Equal(loads + 1, BannerLoads(ads));   // a fresh banner, shown once it has loaded
        Assert.Equal(["interstitial"], Shown(ads));
        s.Run(AdsTestRig.LoadDelay + 0.1f);
        Assert.Equal(["interstitial", "banner"], Shown(ads));
        s.Ui.GamePause(false);
        s.Engine.Frame(LevelScene.Frame);
        Assert.Equal(["interstitial"], Shown(ads));
    }

    [Fact]
    public void The_end_panels_ask_for_the_big_banner_at_once_and_their_interstitial_when_time_stops()
    {
        var (s, ads) = WithAds();
        int loads = BannerLoads(ads);
        s.Gc.LevelFailed("late");
        Assert.Equal(loads + 1, BannerLoads(ads));
        s.Run(2.9f);
        Assert.Equal(["banner"], Shown(ads));
        // The interstitial must open between 2.9 and 3.1 seconds after the failure, while the
        // banner is up well before it.
        s.Run(0.2f);
        Assert.Equal(["banner", "interstitial"], Shown(ads));
        s.Ui.RestartLevel();
        s.Engine.Frame(LevelScene.Frame);
        // Restarting takes down the banner only; the open interstitial stays.
        Assert.Equal(["interstitial"], Shown(ads));
    }
}
