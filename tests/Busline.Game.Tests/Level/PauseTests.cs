/*
 * Checks pausing and resuming, and the two other controls tested with it: the steering switch and
 * Start on the brief. Input comes in three ways: direct calls to GamePause, clicks and Back on the
 * interface, and the pause button pressed through the engine's input. Each test then compares the
 * UI state with the time scale, which is 0 while paused and goes back to the driving scale on
 * resume. Driving gives a scene that is already past the intro.
 */
using Busline.Game.Content.Scenes;
using Busline.Game.Level;
using Busline.Platform.Input;
using Busline.Platform.UI;
using Busline.Platform.Vehicles;
using B = Busline.Game.Content.Scenes.LevelInterfaceBuilder;

namespace Busline.Game.Tests.Level;

public class PauseTests
{
    private static LevelScene Driving(int level = 2)
    {
        var s = LevelScene.Load(level);
        s.Start();
        return s;
    }

    [Fact]
    public void Pause_stops_time_and_resume_starts_it_and_a_second_pause_or_resume_changes_nothing()
    {
        var s = Driving();
        // A resume with no pause before it must leave the state and the time scale alone.
        s.Ui.GamePause(false);
        Assert.Equal((UIState.Driving, 1f), (s.Ui.State, s.Engine.Time.TimeScale));

        Assert.True(s.UI.Click(B.PauseButton));
        Assert.Equal((UIState.Paused, 0f), (s.Ui.State, s.Engine.Time.TimeScale));
        Assert.False(s.Ui.InGame!.ActiveSelf);
        // Game time stands still here, yet the pause panel still has to become reachable and take
        // the focus.
        s.Run(0.5f);
        Assert.True(s.UI.IsReachable(B.ResumeButton));
        Assert.Equal(B.ResumeButton, s.UI.FocusedName);
        s.Ui.GamePause(true);
        Assert.Equal(0f, s.Engine.Time.TimeScale);
        // The second GamePause(true) must not log the event again.
        Assert.Single(s.Events(), e => e == "Game Paused Level : 2");

        Assert.True(s.UI.Click(B.ResumeButton));
        Assert.Equal((UIState.Driving, 1f), (s.Ui.State, s.Engine.Time.TimeScale));
        Assert.True(s.Ui.InGame.ActiveSelf);
        s.Ui.GamePause(false);
        Assert.Equal(UIState.Driving, s.Ui.State);
    }

    [Fact]
    public void The_pause_key_pauses_only_while_driving_and_back_on_the_pause_screen_resumes()
    {
        var s = LevelScene.Load(2);
        // The brief is still up, so the key has to be ignored: the state stays Intro.
        Press(s, UIController.PauseInput);
        Assert.Equal(UIState.Intro, s.Ui.State);
        s.Start();
        Press(s, UIController.PauseInput);
        Assert.Equal(UIState.Paused, s.Ui.State);
        s.Run(0.4f);
        Assert.True(s.UI.Back());
        Assert.Equal((UIState.Driving, 1f), (s.Ui.State, s.Engine.Time.TimeScale));
        Press(s, UIController.PauseInput);
        // The key also works as a toggle: the first press pauses and this one resumes.
        Press(s, UIController.PauseInput);
        Assert.Equal(UIState.Driving, s.Ui.State);

        // A Back that no panel takes is the scene's back action: pause.
        s.UI.Back();
        // The state is read after a frame, which gives the scene the chance to act on the
        // unclaimed Back.
        s.Engine.Frame(LevelScene.Frame);
        Assert.Equal(UIState.Paused, s.Ui.State);

        s.Ui.GamePause(false);
        s.Gc.LevelFailed("done");
        // Once the level has ended, the key must not turn Ended into Paused.
        Press(s, UIController.PauseInput);
        Assert.Equal(UIState.Ended, s.Ui.State);
    }

    private static void Press(LevelScene s, string button)
    {
        // Held for one frame and released for one, so that two calls in a row count as two
        // separate presses.
        s.Engine.Input.SetButton(button, true);
        s.Engine.Frame(LevelScene.Frame);
        s.Engine.Input.SetButton(button, false);
        s.Engine.Frame(LevelScene.Frame);
    }

    [Fact]
    public void A_resume_gives_back_the_slow_motion_and_hidden_display_the_pause_found()
    {
        var s = Driving();
        s.Ui.SetDrivingTimeScale(0.25f);
        s.Ui.SetInGameShown(false);
        s.Ui.GamePause(true);
        s.Ui.SetDrivingTimeScale(0.5f);   // a change while paused waits for the resume
        Assert.Equal(0f, s.Engine.Time.TimeScale);
        s.Ui.GamePause(false);
        // The latest driving scale wins: 0.5 set during the pause, not the 0.25 in force when it
        // began.
        Assert.Equal(0.5f, s.Engine.Time.TimeScale);
        Assert.False(s.Ui.InGame!.ActiveSelf);
    }

    [Fact]
    public void The_steering_switch_swaps_the_wheel_and_the_buttons_and_back()
    {
        var s = Driving();
        var wheel = s.Engine.Find("SteeringWheel")!;
        Assert.True(wheel.ActiveSelf);
        Assert.True(s.UI.Click(B.SwitchControlsButton));
        // isSteer is true for the wheel and false for the buttons, and the visible control has to
        // agree with it.
        Assert.False(BusInput.Shared(s.Engine).isSteer);
        Assert.False(wheel.ActiveSelf);
        Assert.True(s.Engine.Find("LeftRightControls")!.ActiveSelf);
        Assert.True(s.UI.Click(B.SwitchControlsButton));
        Assert.True(BusInput.Shared(s.Engine).isSteer);
        Assert.True(wheel.ActiveSelf);
    }

    [Fact]
    public void Enter_on_the_brief_presses_Start()
    {
        var s = LevelScene.Load(1);
        s.RunUntil(() => s.UI.IsReachable(B.StartButton), 5f);
        // One more frame after the button becomes reachable, before the focus is read.
        s.Engine.Frame(LevelScene.Frame);
        Assert.Equal(B.StartButton, s.UI.FocusedName);
        Assert.True(s.UI.Submit());
        Assert.Equal(UIState.Driving, s.Ui.State);
    }
}
