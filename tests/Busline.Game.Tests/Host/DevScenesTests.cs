/*
 * Runs the host's development scenes 0 and 1, a menu with a settings panel and a driving display,
 * in a live engine. Each test gets its own engine from Start, clicks or presses interface elements
 * by name through UISystem, and then reads engine state: active scene, axes, time scale. Effects
 * that need a tick or an opening panel are checked only after Frame or RunFor.
 */
using Busline.Desktop.Host;
using Busline.Platform.Core;
using Busline.Platform.Input;
using Busline.Platform.UI;

namespace Busline.Game.Tests.Host;

public class DevScenesTests
{
    private static Engine Start(int scene)
    {
        var e = new Engine { RethrowExceptions = true };
        DevScenes.Register(e);
        e.Scenes.LoadSceneNow(scene);
        e.RunFor(1f);   // the fade clears the screen
        return e;
    }

    [Fact]
    public void The_front_end_plays_opens_settings_and_refuses_the_locked_shop()
    {
        var e = Start(0);
        var ui = e.Get<UISystem>();
        Assert.Equal(new Platform.Services.ResolutionRequest(1024, 576, false), e.Screen.LastRequest);
        Assert.False(ui.Click("ShopButton"));

        Assert.True(ui.Click("SettingsButton"));
        e.RunFor(0.5f);
        Assert.False(ui.Click("PlayButton"));          // the settings panel covers the menu
        Assert.False(ui.Click("HighQualityButton"));   // the current choice
        Assert.True(ui.Click("LowQualityButton"));
        // The chosen quality is the one that can't be clicked, so picking Low is what makes High
        // reachable again.
        Assert.True(ui.IsReachable("HighQualityButton"));
        Assert.True(ui.Click("SettingsDoneButton"));
        e.RunFor(0.5f);

        Assert.True(ui.Click("PlayButton"));
        e.Frame(1 / 60f);
        Assert.Equal(1, e.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void The_driving_display_pauses_in_real_time_and_its_controls_drive_the_axes()
    {
        var e = Start(1);
        var ui = e.Get<UISystem>();

        // Press holds the control until Release; the frame in between turns the held pedal into an
        // axis value of 1.
        Assert.True(ui.Press("GasPedal"));
        e.Frame(1 / 60f);
        Assert.Equal(1f, e.Input.GetAxis(InputState.Vertical));
        ui.Release("GasPedal");

        Assert.True(ui.Click("SwitchControlsButton"));
        // Switching controls takes the wheel out of the scene and offers arrow buttons; a second
        // switch brings it back.
        Assert.Null(e.Find("SteeringWheel"));
        Assert.True(ui.Press("LeftButton"));
        e.Frame(1 / 60f);
        Assert.Equal(-1f, e.Input.GetAxis(InputState.Horizontal));
        ui.Release("LeftButton");
        Assert.True(ui.Click("SwitchControlsButton"));
        Assert.NotNull(e.Find("SteeringWheel"));

        Assert.True(ui.Click("PauseButton"));
        Assert.Equal(0f, e.Time.TimeScale);
        e.RunFor(0.5f);   // real time: the panel opens although the game stands still
        Assert.True(ui.Click("ResumeButton"));
        Assert.Equal(1f, e.Time.TimeScale);

        // The pause key toggles too.
        e.Input.SetButton(InputMapper.Pause, true);
        // The key state alone changes nothing: the game reacts when the frame runs.
        e.Frame(1 / 60f);
        Assert.Equal(0f, e.Time.TimeScale);
    }
}
