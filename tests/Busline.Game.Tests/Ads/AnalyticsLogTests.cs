/*
 * Checks how game events are turned into analytics records, and that the ad demo scene comes up
 * with its ads showing. The analytics tests send events through AnalyticsLog and read them back
 * from AnalyticsEventsFile, either from its recent list or from the file on disk. Each builds its
 * own Engine, so no events carry over. The demo test also depends on AdsManager's static state,
 * which is why it joins the serial collection and resets that state first.
 */
using Busline.Game.Ads;
using Busline.Platform.Core;
using Busline.Platform.Services;
using Busline.Platform.Services.Analytics;

namespace Busline.Game.Tests.Ads;

public sealed class AnalyticsLogTests
{
    [Theory]
    [InlineData("MainMenu Splash")]
    [InlineData("10 Selected")]
    [InlineData("Level Started : 1")]
    [InlineData("Game Paused Level : 3")]
    [InlineData("Level Completed : 5")]
    [InlineData("Level Failed : 3 => Reason : You ran out of time ! Try Again ... ")]
    [InlineData("Rating Ingame : 1")]
    [InlineData("Agrees To Rate On Store")]
    public void A_named_event_reaches_the_engine_service_as_the_name_alone(string name)
    {
        var engine = new Engine { RethrowExceptions = true };
        AnalyticsLog.For(engine).NamedEvent(name);

        var e = Assert.Single(AnalyticsEventsFile.For(engine).Recent);
        // A named event has no parameter, so both parameter fields must be null; the name is also
        // expected in the engine log.
        Assert.Equal((EngineAnalytics.ServiceName, name, (string?)null, (string?)null), (e.Service, e.Name, e.ParameterName, e.ParameterValue));
        Assert.True(engine.Log.Contains(name));
    }

    [Theory]
    [InlineData(AnalyticsLog.Started, 1, "Level1")]
    [InlineData(AnalyticsLog.Completed, 5, "Level5")]
    [InlineData(AnalyticsLog.Restart, 2, "Level2")]
    [InlineData(AnalyticsLog.Failed, 3, "Level3")]
    public void A_progression_event_carries_the_moment_and_the_level(string moment, int level, string value)
    {
        var engine = new Engine { RethrowExceptions = true };
        // The moment becomes the parameter name and the level its value, so Failed at level 3 is
        // recorded as Failed with "Level3".
        AnalyticsLog.For(engine).ParamEvent(AnalyticsLog.LevelProgression, moment, AnalyticsLog.LevelValue(level));

        var e = Assert.Single(AnalyticsEventsFile.For(engine).Recent);
        Assert.Equal((AnalyticsSdk.ServiceName, "LevelProgression", moment, value), (e.Service, e.Name, e.ParameterName, e.ParameterValue));
    }

    /// <summary>
    /// The 1 is appended as text, not added: level 10 gives "Level101", not "Level11".
    /// </summary>
    [Theory]
    [InlineData(3, "Level31")]
    [InlineData(10, "Level101")]
    public void Leaving_a_level_for_the_menu_sends_the_level_followed_by_1(int level, string value) =>
        Assert.Equal(value, AnalyticsLog.LevelValue(level) + "1");

    [Fact]
    public void Events_land_in_the_data_folder_in_the_order_sent()
    {
        var folder = Directory.CreateTempSubdirectory("busline-analytics-");
        try
        {
            var engine = new Engine { RethrowExceptions = true };
            // DataPaths must be registered before the first event is sent, so that the events file
            // lands in the temporary folder.
            engine.Register(new DataPaths(folder.FullName));
            var log = AnalyticsLog.For(engine);
            log.NamedEvent("Level Completed : 5");
            log.ParamEvent(AnalyticsLog.LevelProgression, AnalyticsLog.Completed, AnalyticsLog.LevelValue(5));

            var lines = AnalyticsEventsFile.ReadAll(Path.Combine(folder.FullName, AnalyticsEventsFile.FileName));
            Assert.Equal(
                [("EngineAnalytics", "Level Completed : 5", null), ("AnalyticsSdk", "LevelProgression", "Level5")],
                lines.Select(l => (l.Service, l.Name, l.ParameterValue)));
        }
        finally { folder.Delete(recursive: true); }
    }
}

[Collection(AdsManagerCollection.Name)]
public sealed class AdsDemoSceneTests
{
    [Fact]
    public void The_demo_shows_an_interstitial_and_the_big_banner_once_loaded()
    {
        // Static fields survive from earlier tests, so they are cleared before the scene creates
        // its manager.
        AdsManager.ResetClassState();
        var engine = new Engine { RethrowExceptions = true };
        engine.Scenes.Register(0, AdsDemoScene.Name, AdsDemoScene.Build);
        engine.Scenes.LoadSceneNow(0);

        engine.RunFor(3f);

        var display = Busline.Platform.Services.Ads.AdDisplay.For(engine);
        Assert.Contains(display.Open, o => o.Format == Busline.Platform.Services.Ads.AdFormat.Interstitial);
        Assert.True(AdsManager.admobBigBanner!.IsVisible);
        // Two views are expected: one for the interstitial and one for the big banner.
        Assert.Equal(2, Busline.Platform.Services.Ads.AdOverlayPresenter.EnsureFor(engine).ViewCount);
    }
}
