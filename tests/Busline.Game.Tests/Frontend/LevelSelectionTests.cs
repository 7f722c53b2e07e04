/*
 * Drives the level selection and the start of a level through a FrontEndRig, which builds the
 * front end and advances time in steps the test chooses. Saved values go in before the front end
 * runs, clicks move it from the menu to level and bus selection, and assertions then read the
 * interface, the save and the recorded events. Time matters throughout: a screen change must
 * finish before the next click, and checks sit just before and just after a deadline.
 */
using Busline.Game.Ads;
using Busline.Game.Frontend;
using Busline.Game.Tests.Ads;
using Busline.Platform.Services.Ads;
using Busline.Platform.UI;

namespace Busline.Game.Tests.Frontend;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// AdsManager.Instance is static and shared between them.
/// </summary>
[Collection(AdsManagerCollection.Name)]
public sealed class LevelSelectionTests
{
    [Theory]
    // stored "LevelsUnlocked" (null: none), levels that can be pressed
    [InlineData(null, 1)]
    [InlineData(3, 3)]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    [InlineData(10, 10)]
    [InlineData(25, 10)]
    public void Levels_up_to_the_unlocked_one_can_be_pressed_and_each_lock_names_the_level_that_opens_it(int? stored, int open)
    {
        // With null the key is not written, so that case covers a save that has no unlocked level
        // at all.
        var rig = FrontEndRig.Settled(s => { if (stored is int v) s.SetInt("LevelsUnlocked", v); });
        rig.ToMenu();
        rig.Click("PlayButton");
        rig.RunFor(1.1f);

        for (int n = 1; n <= 10; n++)
        {
            Assert.Equal(n <= open, rig.Ui.IsReachable("Level" + n));
            Assert.Equal(n > open, rig.Shown("LevelLock" + n));
        }
        // With ten levels open there is no next lock to read. For a stored 3, the lock on level 4
        // must say "Finish level 3".
        if (open < 10)
        {
            var text = rig.Engine.Find("LevelLock" + (open + 1))!.Transform.Find("LockText")!.GameObject.GetComponent<Text>()!;
            Assert.Equal($"Finish level {open}", text.Value);
        }
        Assert.Equal(open, rig.Menu.HighestOpenLevel);
    }

    [Fact]
    public void Choosing_level_ten_stores_it_and_reports_it_and_starting_it_reports_level10()
    {
        var rig = FrontEndRig.Settled(s => s.SetInt("LevelsUnlocked", 10));
        rig.ToBusSelection(10);
        Assert.Equal(10, rig.Save.GetInt("LevelNo", 1));
        Assert.True(rig.HasNamedEvent("10 Selected"));

        rig.Click("GoButton");
        rig.RunFor(5.1f);
        Assert.Contains(rig.Events, e => e.Name == "LevelProgression" && e.ParameterName == "Started" && e.ParameterValue == "Level10");
    }

    [Fact]
    public void Go_asks_for_the_loading_ad_after_a_second_shows_the_loading_screen_and_loads_the_level_five_seconds_after_the_press()
    {
        var rig = FrontEndRig.Settled();
        rig.ToBusSelection(1);
        rig.RunFor(1f);
        var record = AdsManager.Instance!.adPlaceholdersList[MainMenuController.LoadingAdPlacement];
        int turn = record.interstitialAdCallIndex;

        rig.Click("GoButton");
        Assert.Equal(MainMenuController.MenuScreen.Leaving, rig.Menu.Current);
        Assert.False(rig.Ui.IsReachable("PrevBusButton"), "the fade covers the screen");
        // Called directly because the fade keeps the buttons out of reach; in the Leaving state
        // both calls must leave bus and screen unchanged.
        rig.Menu.PreviousBoat();
        rig.Menu.BackToLS();
        Assert.Equal(1, rig.Menu.BoatSelected);
        Assert.Equal(MainMenuController.MenuScreen.Leaving, rig.Menu.Current);
        // The checks at 0.9 s and 1.05 s after the press bracket the one-second mark; a changed
        // call index shows that the ad was asked for.
        rig.RunFor(0.9f);
        Assert.Equal(turn, record.interstitialAdCallIndex);
        rig.RunFor(0.15f);
        Assert.NotEqual(turn, record.interstitialAdCallIndex);
        Assert.True(rig.Shown("LoadingOverlay"));
        Assert.False(rig.Shown("BSPanel"));
        Assert.False(rig.Menu.MMCam!.Enabled);
        Assert.False(AdsManager.admobBanner!.IsShown, "no banner follows the player into the level");
        Assert.Equal("LEVEL 1", rig.Engine.Find("LoadingLevelText")!.GetComponent<Text>()!.Value);
        string firstHint = rig.Engine.Find("HintText")!.GetComponent<Text>()!.Value;
        Assert.Contains(firstHint, Busline.Game.Content.LoadingHints.All);

        // This brings the time since the press to 4.85 s, still short of the load; the next 0.2 s
        // step reaches 5.05 s.
        rig.RunFor(3.8f);
        Assert.False(rig.Shown(FrontEndRig.GameplayStub));
        Assert.DoesNotContain(rig.Events, e => e.ParameterName == "Started");
        rig.RunFor(0.2f);
        Assert.True(rig.Shown(FrontEndRig.GameplayStub));
        Assert.Contains(rig.Events, e => e.Name == "LevelProgression" && e.ParameterName == "Started" && e.ParameterValue == "Level1");
    }
}
