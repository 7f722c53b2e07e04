/*
 * Checks how the splash hands over to the menu: after its normal time, after the consent question,
 * on a click, and on the return from a level. The tests step time to either side of the 4 s fade
 * and the 6 s handover and look at which object is active. The return depends on the static flag
 * MainMenuController.isLS, which must be set before scene 0 loads and is cleared by the menu's
 * first run.
 */
using Busline.Game.Content.Scenes;
using Busline.Game.Frontend;
using Busline.Game.Tests.Ads;
using Busline.Platform.Core;
using Busline.Platform.UI;

namespace Busline.Game.Tests.Frontend;

[Collection(AdsManagerCollection.Name)]
public sealed class SplashTests
{
    /// <summary>
    /// Reads the splash's own fade panel, found through the splash component.
    /// </summary>
    private static bool SplashFadeCovers(FrontEndRig rig) => rig.Splash.fadePanel!.GetComponent<PanelTween>()!.IsShown;

    [Fact]
    public void The_splash_shows_for_four_seconds_fades_and_hands_over_two_seconds_later()
    {
        var rig = FrontEndRig.Settled();
        Assert.Equal((1024, 576), (rig.Engine.Screen.LastRequest!.Value.Width, rig.Engine.Screen.LastRequest!.Value.Height));
        Assert.Equal(60, rig.Engine.Time.TargetFrameRate);

        // The steps add up to 3.9, 4.1, 5.95 and 6.05 s, one on each side of both deadlines.
        rig.RunFor(3.9f);
        Assert.False(SplashFadeCovers(rig));
        rig.RunFor(0.2f);
        Assert.True(SplashFadeCovers(rig), "the fade closes at 4 s");
        Assert.False(rig.Menu.GameObject.ActiveInHierarchy);
        rig.RunFor(1.85f);
        Assert.False(rig.Menu.GameObject.ActiveInHierarchy);
        rig.RunFor(0.1f);
        Assert.True(rig.Menu.GameObject.ActiveInHierarchy, "the menu at 6 s");
        Assert.False(rig.Splash.GameObject.ActiveSelf);
        // The menu is active already, but it needs a frame to run before its event is recorded.
        rig.Frames(1);
        Assert.True(rig.HasNamedEvent("MainMenu Splash"));
    }

    [Fact]
    public void While_the_question_is_open_the_splash_waits_then_takes_its_six_seconds()
    {
        var rig = new FrontEndRig();
        // Ten seconds is longer than the whole splash, so a timer that ran behind the question
        // would have reached the menu. After the answer the full six seconds still apply, checked
        // at 5.9 and 6.1 s.
        rig.RunFor(10f);
        Assert.False(rig.Menu.GameObject.ActiveInHierarchy);
        Assert.False(SplashFadeCovers(rig));
        rig.Click("ConsentNoButton");
        rig.RunFor(5.9f);
        Assert.False(rig.Menu.GameObject.ActiveInHierarchy);
        rig.RunFor(0.2f);
        Assert.True(rig.Menu.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Back_from_a_level_the_menu_is_up_in_the_same_frame_without_the_splash_or_its_fade()
    {
        var rig = FrontEndRig.Settled();
        rig.Engine.Scenes.LoadSceneNow(SceneTable.Gameplay);
        // The level's exit to the menu: set the flag, ask for scene 0; the load happens at the end of the frame.
        MainMenuController.isLS = true;
        rig.Engine.Scenes.LoadScene(SceneTable.FrontEnd);
        rig.Frames(1);

        Assert.True(rig.Menu.GameObject.ActiveInHierarchy);
        Assert.True(rig.Menu.MMPanel!.ActiveInHierarchy);
        Assert.False(rig.Splash.disclaimer!.ActiveSelf);
        Assert.False(SplashFadeCovers(rig), "the splash's fade never covers the menu on a return");
        // Zero progress shows that the fade has not even begun to close, which IsShown alone would
        // not prove.
        Assert.Equal(0f, rig.Splash.fadePanel!.GetComponent<PanelTween>()!.Progress);

        rig.Frames(1);
        Assert.False(MainMenuController.isLS, "the menu's first run clears the flag");
        Assert.Equal(1, rig.CountNamedEvent("MainMenu Splash"));
        Assert.Equal(MainMenuController.MenuScreen.MainMenu, rig.Menu.Current);

        // Loading scene 0 again without coming from a level shows the splash again.
        rig.Engine.Scenes.LoadSceneNow(SceneTable.FrontEnd);
        rig.Frames(2);
        Assert.False(rig.Menu.GameObject.ActiveInHierarchy);
        Assert.True(rig.Splash.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Once_the_question_is_settled_a_click_skips_the_splash()
    {
        var rig = new FrontEndRig();
        rig.Frames(3);
        // The press lasts one frame while the question is open; the 30 frames that follow show
        // that it is not remembered and acted on later.
        rig.Engine.Input.PointerDown = true;
        rig.Frames(1);
        rig.Engine.Input.PointerDown = false;
        rig.Frames(30);
        Assert.False(rig.Menu.GameObject.ActiveInHierarchy, "no skip while the question is open");

        rig.Click("ConsentYesButton");
        rig.Engine.Input.PointerDown = true;
        rig.Frames(1);
        rig.Engine.Input.PointerDown = false;
        rig.RunFor(0.7f);
        Assert.True(rig.Menu.GameObject.ActiveInHierarchy, "skipped well before 6 s");
        Assert.False(rig.Splash.GameObject.ActiveSelf);
    }
}
