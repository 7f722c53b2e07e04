using Busline.Game.Content.Scenes;
using Busline.Game.Frontend;
using Busline.Game.Tests.Ads;
using Busline.Platform.Input;
using Busline.Platform.Services;
using Busline.Platform.Services.Ads;

namespace Busline.Game.Tests.Frontend;

/// <summary>Every screen of the front end by the keyboard's UI keys alone (the gamepad sends the same buttons).</summary>
[Collection(AdsManagerCollection.Name)]
public sealed class KeyboardWalkTests
{
    private const string Down = InputState.UIDown, Up = InputState.UIUp, Left = InputState.UILeft, Right = InputState.UIRight;
    private const string Enter = InputState.UISubmit, Esc = InputState.UIBack;

    [Fact]
    public void A_new_player_goes_from_the_consent_question_to_level_one_by_keys_alone()
    {
        var rig = new FrontEndRig();
        rig.Frames(3);
        Assert.Null(rig.Focused);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);

        // The first Enter only shows where the focus starts: on No, never on Yes.
        rig.Press(Enter);
        Assert.Equal("ConsentNoButton", rig.Focused);
        Assert.True(rig.Shown(FrontEndBuilder.ConsentDialogName));
        rig.Press(Left);
        Assert.Equal("ConsentYesButton", rig.Focused);
        rig.Press(Enter);
        Assert.False(rig.Shown(FrontEndBuilder.ConsentDialogName));
        Assert.Equal((1, 1), (rig.Save.GetInt("showConsent", 0), rig.Save.GetInt("setConsent", 0)));

        // Enter skips the rest of the splash.
        rig.Frames(5);
        rig.Press(Enter);
        rig.RunFor(1.5f);
        Assert.True(rig.Menu.GameObject.ActiveInHierarchy);
        Assert.Equal("PlayButton", rig.Focused);

        rig.Press(Enter);
        rig.RunFor(1.2f);
        Assert.Equal(MainMenuController.MenuScreen.LevelSelection, rig.Menu.Current);
        Assert.Equal("Level1", rig.Focused);
        rig.Press(Right);
        Assert.Equal("Level1", rig.Focused);   // level 2 is locked: it cannot take the focus
        rig.Press(Enter);
        rig.RunFor(1.2f);
        Assert.Equal(MainMenuController.MenuScreen.BusSelection, rig.Menu.Current);
        Assert.Equal("GoButton", rig.Focused);

        rig.Press(Enter);
        rig.RunFor(1.2f);
        Assert.True(rig.Shown("LoadingOverlay"));
        rig.RunFor(4f);
        Assert.True(rig.Shown(FrontEndRig.GameplayStub));
        Assert.True(rig.HasNamedEvent("MainMenu Splash"));
        Assert.True(rig.HasNamedEvent("1 Selected"));
        Assert.Contains(rig.Events, e => e.Name == "LevelProgression" && e.ParameterName == "Started" && e.ParameterValue == "Level1");
    }

    [Fact]
    public void Every_screen_and_pop_up_can_be_walked_and_left_by_keys()
    {
        var rig = FrontEndRig.Settled(s => { s.SetInt("LevelsUnlocked", 3); s.SetInt("EarnedCoins", 999); });
        rig.ToMenu();
        Assert.Equal("PlayButton", rig.Focused);

        // Settings: opens on Done, every row reachable, Esc closes it and the focus comes back.
        rig.Press(Down);
        Assert.Equal("SettingsButton", rig.Focused);
        rig.Press(Enter);
        rig.RunFor(0.3f);
        Assert.Equal("SettingsDoneButton", rig.Focused);
        var seen = new HashSet<string>();
        for (int i = 0; i < 16; i++)
        {
            rig.Press(InputState.UINext);
            seen.Add(rig.Focused!);
        }
        Assert.Superset(new HashSet<string> { "LowQualityButton", "FullScreenButton", "MasterVolumeDown", "MusicVolumeUp", "EffectsVolumeUp", "AdPrivacyButton", "SettingsCloseButton", "SettingsDoneButton" }, seen);
        Assert.DoesNotContain("HighQualityButton", seen);   // the current choice cannot be pressed
        rig.Press(Esc);
        rig.RunFor(0.3f);
        Assert.False(rig.Menu.IsSettingsOpen);
        Assert.Equal("SettingsButton", rig.Focused);

        // Esc on the menu asks first; the safe answer has the focus.
        rig.Press(Esc);
        Assert.True(rig.Shown("QuitDialog"));
        Assert.Equal("QuitCancelButton", rig.Focused);
        rig.Press(Enter);
        Assert.False(rig.Shown("QuitDialog"));
        Assert.False(QuitRequest.For(rig.Engine).IsRequested);

        // Level selection starts on the highest open level; Esc goes back to the menu.
        rig.Press(Up);
        rig.Press(Up);
        Assert.Equal("PlayButton", rig.Focused);
        rig.Press(Enter);
        rig.RunFor(1.2f);
        Assert.Equal("Level3", rig.Focused);
        rig.Press(Left);
        Assert.Equal("Level2", rig.Focused);
        rig.Press(Enter);
        rig.RunFor(1.2f);
        Assert.Equal(2, rig.Save.GetInt("LevelNo", 1));

        // The bus screen: Left/Right browse, the focus follows to Buy, a purchase short of coins shows the notice
        // with OK focused; Esc closes it, then goes back to the levels.
        Assert.Equal("GoButton", rig.Focused);
        rig.Press(Right);
        Assert.Equal(2, rig.Menu.BoatSelected);
        Assert.Equal("BuyButton2", rig.Focused);
        rig.Press(Left);
        rig.Press(Left);
        Assert.Equal(3, rig.Menu.BoatSelected);
        Assert.Equal("BuyButton3", rig.Focused);
        rig.Press(Enter);
        Assert.True(rig.Shown("NotEnoughCoins"));
        Assert.Equal("NoticeOkButton", rig.Focused);
        rig.Press(Left);
        Assert.Equal(3, rig.Menu.BoatSelected);   // no browsing behind the notice
        rig.Press(Esc);
        Assert.False(rig.Shown("NotEnoughCoins"));
        Assert.Equal("BuyButton3", rig.Focused);
        rig.Press(Esc);
        rig.RunFor(1.2f);
        Assert.Equal(MainMenuController.MenuScreen.LevelSelection, rig.Menu.Current);
        rig.Press(Esc);
        rig.RunFor(1.2f);
        Assert.Equal(MainMenuController.MenuScreen.MainMenu, rig.Menu.Current);
        rig.RunFor(1f);
        Assert.Equal("PlayButton", rig.Focused);
    }

    [Fact]
    public void Keys_do_nothing_during_a_screen_change()
    {
        var rig = FrontEndRig.Settled();
        rig.ToMenu();
        rig.Press(Enter);
        Assert.True(rig.Menu.InTransition);
        rig.Press(Esc);
        rig.Press(Enter);
        rig.Press(Down);
        Assert.False(rig.Shown("QuitDialog"));
        rig.RunFor(1.2f);
        Assert.Equal(MainMenuController.MenuScreen.LevelSelection, rig.Menu.Current);
        Assert.False(rig.Menu.InTransition);
    }

    [Fact]
    public void An_ad_takes_the_keys_while_it_shows_and_esc_closes_it_once_close_is_offered()
    {
        var rig = FrontEndRig.Settled();
        rig.ToMenu();
        var display = AdDisplay.For(rig.Engine);
        Busline.Game.Ads.AdsManager.Instance!.ShowInterstitial(2);
        rig.Frames(2);
        var ad = Assert.Single(display.Open, o => o.IsFullScreen);

        rig.Press(Esc);
        Assert.True(ad.IsOpen);
        Assert.False(rig.Shown("QuitDialog"), "the menu does not see Back while the ad shows");
        rig.Press(Enter);
        Assert.True(ad.IsOpen);
        rig.RunFor(3.2f);
        Assert.Equal(AdOverlayPresenter.CloseButtonName, rig.Focused);
        rig.Press(Esc);
        Assert.False(ad.IsOpen);
        rig.Frames(2);
        Assert.Equal("PlayButton", rig.Focused);
    }
}
