/*
 * Checks the main menu by clicking its buttons or calling its controller, then reading panels,
 * tweens, cameras and the save. A test usually starts from a settled rig, where the splash still
 * has to pass, and ToMenu or ToBusSelection brings it to the screen under test. Screen changes run
 * behind a fade of about a second, so the tests advance time before they look at the next screen.
 * Tests about persistence give one SaveStore to two rigs, the second acting as the next run of the
 * game.
 */
using Busline.Game.Frontend;
using Busline.Game.Tests.Ads;
using Busline.Platform.Rendering;
using Busline.Platform.Services;
using Busline.Platform.UI;

namespace Busline.Game.Tests.Frontend;

[Collection(AdsManagerCollection.Name)]
public sealed class MainMenuTests
{
    /// <summary>
    /// Searches inactive objects too, so a button can be read while its panel is hidden. A missing
    /// object or Button makes the test throw, not return false.
    /// </summary>
    private static bool Interactable(FrontEndRig rig, string name) => rig.Engine.Find(name, includeInactive: true)!.GetComponent<Button>()!.Interactable;

    [Fact]
    public void A_first_run_opens_level_one_shows_no_coins_chooses_high_quality_and_owns_bus_one()
    {
        // Seeding 1 and later reading with default 1 means that only a 0 written by the menu can
        // pass.
        var rig = FrontEndRig.Settled(s => s.SetInt("JetSki1", 1));
        rig.ToMenu();
        rig.Frames(2);

        Assert.Equal("0", rig.Menu.earnedCoinsText!.Value);
        Assert.True(Interactable(rig, "Level1"));
        Assert.False(Interactable(rig, "Level2"));
        Assert.False(rig.Menu.highQ!.Interactable);
        Assert.True(rig.Menu.lowQ!.Interactable);
        Assert.Equal(0, rig.Save.GetInt("JetSki1", 1));
        Assert.Equal(1, rig.CountNamedEvent("MainMenu Splash"));
        Assert.False(rig.FadeCovers);
        Assert.False(rig.Menu.MMCam!.Enabled, "the showroom is not drawn behind the menu");
    }

    [Fact]
    public void The_menu_items_come_in_one_after_another()
    {
        var rig = FrontEndRig.Settled();
        // The menu appears 6 s after the start, so this looks 0.05 s into it, before an item has
        // come in. The later checks fall at about 0.35 s, when the first two are shown but the
        // fourth is not, and 0.75 s, when the whole row is.
        rig.RunFor(6.05f);
        var tweens = rig.Menu.MMItems.Select(i => i.GetComponent<PanelTween>()!).ToArray();
        Assert.All(tweens, t => Assert.False(t.IsShown));
        rig.RunFor(0.3f);
        Assert.True(tweens[0].IsShown && tweens[1].IsShown);
        Assert.False(tweens[3].IsShown);
        rig.RunFor(0.4f);
        Assert.All(tweens, t => Assert.True(t.IsShown));
    }

    [Fact]
    public void A_stored_graphics_value_other_than_0_or_1_leaves_both_buttons_as_built()
    {
        // The value 2 matches neither quality, so neither button is greyed out, and the number is
        // kept as it is and not forced into range.
        var rig = FrontEndRig.Settled(s => s.SetInt("Graphics", 2));
        rig.ToMenu();
        rig.Frames(1);
        Assert.True(rig.Menu.highQ!.Interactable && rig.Menu.lowQ!.Interactable);
        Assert.Equal(2, rig.Menu.graphicsQuality);
    }

    [Fact]
    public void Low_quality_draws_smaller_and_less_far_at_once_and_in_the_next_run()
    {
        var save = new SaveStore();
        var rig = FrontEndRig.Settled(save: save);
        rig.ToMenu();
        rig.Click("SettingsButton");
        rig.RunFor(0.3f);
        rig.Click("LowQualityButton");

        // The same object is read again after the switch back to high, so it must follow the
        // setting live.
        var q = GraphicsQuality.For(rig.Engine);
        Assert.Equal(0, save.GetInt("Graphics", 1));
        Assert.True(q.RenderScale < 1f && q.DrawDistanceScale < 1f);
        Assert.False(rig.Menu.lowQ!.Interactable);
        var cam = rig.Menu.MMCam!;
        Assert.True(cam.DrawFar < cam.Far);

        // A second rig on the same store must pick up low quality from the save alone, without a
        // click.
        var next = FrontEndRig.Settled(save: save);
        Assert.Equal(GameSettings.LowRenderScale, GraphicsQuality.For(next.Engine).RenderScale);

        rig.Click("HighQualityButton");
        Assert.Equal((1f, 1f), (q.RenderScale, q.DrawDistanceScale));
    }

    [Fact]
    public void Screen_changes_run_one_at_a_time_behind_a_fade_that_is_set_not_toggled()
    {
        var rig = FrontEndRig.Settled();
        rig.ToMenu();
        rig.Click("PlayButton");
        Assert.True(rig.FadeCovers);
        Assert.True(rig.Menu.InTransition);
        // During the fade every menu operation does nothing.
        rig.Menu.PlayButton();
        rig.Menu.BackToMM();
        rig.Menu.Settings();
        Assert.False(rig.Menu.IsSettingsOpen);
        rig.RunFor(1.05f);

        Assert.False(rig.FadeCovers);
        Assert.Equal(MainMenuController.MenuScreen.LevelSelection, rig.Menu.Current);
        Assert.True(rig.Menu.LSPanel!.ActiveSelf);
        Assert.False(rig.Menu.MMPanel!.ActiveSelf);
        // Waiting well past another transition would expose a call that had been queued during the
        // fade instead of dropped.
        rig.RunFor(2f);
        Assert.Equal(MainMenuController.MenuScreen.LevelSelection, rig.Menu.Current);
        Assert.False(rig.FadeCovers);
    }

    [Fact]
    public void Leaving_the_bus_selection_on_bus_three_and_coming_back_shows_bus_one_and_the_showroom_only_meanwhile()
    {
        var rig = FrontEndRig.Settled();
        rig.ToBusSelection();
        Assert.True(rig.Menu.MMCam!.Enabled);
        // Stepping back from bus one wraps round to the last bus, number three.
        rig.Click("PrevBusButton");
        Assert.Equal(3, rig.Menu.BoatSelected);
        rig.Click("BSBackButton");
        rig.RunFor(1.1f);
        Assert.False(rig.Menu.MMCam.Enabled);
        Assert.All(rig.Menu.allJetSki, b => Assert.False(b.ActiveSelf));
        // Going in again must reset the choice to bus one, although bus three was showing on the
        // way out.
        rig.Click("Level1");
        rig.RunFor(1.1f);
        Assert.Equal(1, rig.Menu.BoatSelected);
        Assert.True(rig.Menu.allJetSki[0].ActiveSelf);
    }

    [Fact]
    public void Back_closes_the_top_pop_up_first_then_walks_the_screens_back_and_asks_before_quitting()
    {
        var rig = FrontEndRig.Settled();
        rig.ToBusSelection();
        Assert.True(rig.Menu.Back());
        rig.RunFor(1.1f);
        Assert.Equal(MainMenuController.MenuScreen.LevelSelection, rig.Menu.Current);
        rig.Menu.Back();
        rig.RunFor(1.1f);
        Assert.Equal(MainMenuController.MenuScreen.MainMenu, rig.Menu.Current);

        rig.RunFor(1f);
        rig.Click("SettingsButton");
        rig.RunFor(0.3f);
        rig.Menu.Back();
        Assert.False(rig.Menu.IsSettingsOpen);

        // With no pop-up open on the main menu, Back opens the quit dialog; a second Back closes
        // it and must not count as a request to quit.
        rig.Menu.Back();
        Assert.True(rig.Shown("QuitDialog"));
        Assert.True(rig.Shown("QuitCancelButton"));
        rig.Menu.Back();
        Assert.False(rig.Shown("QuitDialog"));
        Assert.False(QuitRequest.For(rig.Engine).IsRequested);

        rig.Frames(1);
        rig.Click("QuitButton");
        rig.Click("QuitConfirmButton");
        Assert.True(QuitRequest.For(rig.Engine).IsRequested);
    }

    [Fact]
    public void The_links_open_their_pages_and_the_menus_rate_does_not_count_as_rated()
    {
        var rig = FrontEndRig.Settled();
        rig.ToMenu();
        rig.RunFor(1f);
        rig.Click("RateButton");
        rig.Click("MoreGamesButton");
        rig.Click("CrossPromo1");
        rig.Click("PrivacyButton");
        // The opened links are compared as a list, so their order must match the order of the
        // clicks above.
        Assert.Equal(
            [Busline.Game.Content.GameLinks.GameStorePage, Busline.Game.Content.GameLinks.DeveloperPage, Busline.Game.Content.GameLinks.CrossPromotion[0].Url, Busline.Game.Content.GameLinks.PrivacyPolicy],
            rig.Engine.Links.Opened);
        Assert.Equal(0, rig.Save.GetInt("AppRated", 0));
    }

    [Fact]
    public void Load_direct_level_loads_only_scenes_that_exist()
    {
        var rig = FrontEndRig.Settled();
        rig.ToMenu();
        rig.Menu.LoadDirectLevel(42);
        // The load is carried out at the end of a frame, so a frame must pass before the result
        // can be seen. Scene 42 is only logged, and scene 0 stays active.
        rig.Frames(1);
        Assert.True(rig.Engine.Log.Contains("there is no scene 42"));
        Assert.Equal(0, rig.Engine.Scenes.ActiveSceneIndex);
        rig.Menu.LoadDirectLevel(1);
        rig.Frames(1);
        Assert.True(rig.Shown(FrontEndRig.GameplayStub));
    }
}
