/*
 * Checks what follows the end of a level: when the complete and failed panels open, when time
 * stops, which button has the focus, and where each way out leads. The tests drive a LevelScene to
 * its end with FinishStops or LevelFailed, run it past the panel delays, click a button and then
 * read the save, the loaded scene and the event log. Time stands still once a panel has settled,
 * so the exits have to count real time. Checks come in pairs just before and just after a
 * deadline.
 */
using Busline.Game.Content.Scenes;
using Busline.Game.Level;
using Busline.Platform.Input;
using Busline.Platform.UI;
using Busline.Platform.Vehicles;
using B = Busline.Game.Content.Scenes.LevelInterfaceBuilder;

namespace Busline.Game.Tests.Level;

public class EndPanelTests
{
    private static LevelScene Driving(int level = 2)
    {
        var s = LevelScene.Load(level);
        s.Start();
        return s;
    }

    /// <summary>
    /// Reads the tween's state, not whether the object is active, and expects the panel to exist in
    /// the loaded scene.
    /// </summary>
    private static bool Shown(LevelScene s, string panel) => s.Engine.Find(panel)!.GetComponent<PanelTween>()!.IsShown;
    [Fact]
    public void Completing_opens_the_panel_two_seconds_later_and_stops_time_half_a_second_after_that()
    {
        var s = Driving(2);
        s.FinishStops();
        Assert.False(s.Ui.InGame!.ActiveSelf);
        // The checks fall at 1.99 and 2.01 s for the panel, then at 2.49 and 2.51 s for the stop
        // of time.
        s.Run(1.99f);
        Assert.False(Shown(s, "LevelCompletePanel"));
        s.Run(0.02f);
        Assert.True(Shown(s, "LevelCompletePanel"));
        Assert.Equal(1f, s.Engine.Time.TimeScale);
        s.Run(0.48f);
        Assert.Equal(1f, s.Engine.Time.TimeScale);
        s.Run(0.02f);
        Assert.Equal(0f, s.Engine.Time.TimeScale);
        Assert.True(s.Ui.EndSequenceDone);
        Assert.Equal(B.CompleteRestartButton, s.UI.FocusedName);   // level 3 is still locked on a fresh save
    }

    [Fact]
    public void Failing_writes_the_reason_at_once_opens_the_panel_two_seconds_later_and_stops_time_a_second_after()
    {
        var s = Driving();
        s.Gc.LevelFailed("The bus left its route");
        Assert.Equal("The bus left its route", s.Text("FailedReason"));
        s.Run(1.99f);
        Assert.False(Shown(s, "LevelFailedPanel"));
        s.Run(0.02f);
        Assert.True(Shown(s, "LevelFailedPanel"));
        // Brings the total to 2.99 s, and the next step to 3.01 s, around the stop one second
        // after the panel opened.
        s.Run(0.98f);
        Assert.Equal(1f, s.Engine.Time.TimeScale);
        s.Run(0.02f);
        Assert.Equal(0f, s.Engine.Time.TimeScale);
        Assert.Equal(B.FailedRestartButton, s.UI.FocusedName);
        Assert.Contains("LevelProgression/Failed=Level2", s.Events());
    }

    /// <summary>
    /// With (2, 2) the next level is locked at the start, so completing level 2 must unlock level 3
    /// before the panel asks. With (1, 2) completing it does not reach level 3, and with (10, 10)
    /// no next level exists. Without an offer the focus falls to restart.
    /// </summary>
    [Theory]
    // levels unlocked before, level played: whether the complete panel offers the next level and focuses it
    [InlineData(3, 2, true)]
    [InlineData(2, 2, true)]
    [InlineData(5, 2, true)]
    [InlineData(1, 2, false)]
    [InlineData(10, 10, false)]
    public void Next_level_is_offered_when_it_exists_and_is_unlocked(int unlocked, int level, bool offered)
    {
        var s = LevelScene.Load(level, prepare: e => e.Save.SetInt(GameController.LevelsUnlockedKey, unlocked));
        s.Start();
        s.FinishStops();
        s.Run(3f);
        Assert.Equal(offered, s.Ui.NextLevelButton!.ActiveSelf);
        Assert.Equal(offered ? B.NextLevelButton : B.CompleteRestartButton, s.UI.FocusedName);
    }

    [Fact]
    public void Next_level_stores_the_next_level_and_plays_it_while_time_stands_still()
    {
        var s = LevelScene.Load(3, prepare: e => e.Save.SetInt(GameController.LevelsUnlockedKey, 3));
        s.Start();
        s.FinishStops();
        s.Run(3f);
        Assert.Equal(0f, s.Engine.Time.TimeScale);
        Assert.True(s.UI.Click(B.NextLevelButton));
        s.UI.Click(B.CompleteRestartButton);   // the first way out wins
        s.Run(1.1f);
        Assert.Equal(4, s.Engine.Save.GetInt(GameController.LevelNoKey, 1));
        Assert.Equal(4, s.Gc.LevelNo);
        // The first load and one more: the second click must not have begun another, and the
        // missing restart event confirms that it was ignored.
        Assert.Equal(2, s.Engine.Scenes.LoadCount);
        Assert.DoesNotContain(s.Events(), e => e.StartsWith("LevelProgression/Restart", StringComparison.Ordinal));
    }

    [Fact]
    public void Restart_from_the_end_reloads_the_level_in_real_time_once_and_reports_it()
    {
        var s = Driving(2);
        s.Gc.LevelFailed("late");
        s.Run(3.1f);
        Assert.Equal(0f, s.Engine.Time.TimeScale);
        Assert.True(s.UI.Click(B.FailedRestartButton));
        s.UI.Click(B.FailedMenuButton);   // the first way out wins
        Assert.True(s.Ui.fadePanel!.IsShown);
        // The reload is due one real second after the click, so the count is still 1 at 0.95 s and
        // 2 at 1.05 s, although the time scale is 0.
        s.Run(0.95f);
        Assert.Equal(1, s.Engine.Scenes.LoadCount);
        s.Run(0.1f);
        Assert.Equal(2, s.Engine.Scenes.LoadCount);
        Assert.Equal(1f, s.Engine.Time.TimeScale);
        var events = s.Events();
        int restart = Array.IndexOf(events, "LevelProgression/Restart=Level2");
        // IndexOf gives -1 when the event is missing. The restart has to be logged directly before
        // the new start of the level.
        Assert.True(restart > 0);
        Assert.Equal("Level Started : 2", events[restart + 1]);
        Assert.Equal(UIState.Intro, s.Ui.State);
        // The menu exit would need two seconds to load the front end; at about three seconds after
        // its click the gameplay scene is still active, so that click had no effect.
        s.Run(2f);
        Assert.Equal(SceneTable.Gameplay, s.Engine.Scenes.ActiveSceneIndex);
        Assert.DoesNotContain(events, e => e.StartsWith("LevelProgression/Next", StringComparison.Ordinal));
    }

    [Fact]
    public void The_menu_exit_loads_the_front_end_two_real_seconds_later_and_reports_level_n1()
    {
        var s = LevelScene.Load(3, prepare: e => RunChoice.For(e).Level = 3);
        s.Start();
        s.Ui.GamePause(true);
        s.Run(0.3f);
        Assert.True(s.UI.Click(B.PauseMenuButton));
        s.Run(1.95f);
        Assert.Equal(SceneTable.Gameplay, s.Engine.Scenes.ActiveSceneIndex);
        s.Run(0.1f);
        Assert.Equal(SceneTable.FrontEnd, s.Engine.Scenes.ActiveSceneIndex);
        // The reported name is the level number with a 1 written after it, so level 3 gives
        // Level31 and not Level4.
        Assert.Contains("LevelProgression/Next=Level31", s.Events());
        // The choice was set to 3 before loading, so null shows that leaving for the menu clears
        // it.
        Assert.Null(RunChoice.For(s.Engine).Level);
    }

    [Theory]
    // AppRated, completions in one run: which of them open the rating prompt
    [InlineData(0, new[] { false, true, false, true })]
    [InlineData(1, new[] { false, false, false })]
    public void The_rating_prompt_opens_every_second_completed_level_while_the_game_is_unrated(int rated, bool[] opens)
    {
        var s = LevelScene.Load(1, prepare: e => e.Save.SetInt(GameController.AppRatedKey, rated));
        foreach (bool expected in opens)
        {
            // The restart at the end of each round brings back the intro, so every round has to
            // start the level again.
            s.Start();
            s.FinishStops();
            s.Run(3f);
            Assert.Equal(expected, s.Ui.RatePopUp!.ActiveSelf);
            s.Ui.RestartLevel();
            s.Run(1.1f);
        }
        // The count is kept per engine and survives the reloads. It is back at zero after the
        // second prompt, and with the game rated three completions leave it at zero, so they are
        // not counted.
        Assert.Equal(0, UIController.Shared(s.Engine).popUpCount);
    }
}
