using Busline.Game.Content.Scenes;
using Busline.Game.Level;
using Busline.Platform.Services.Analytics;

namespace Busline.Game.Tests.Level;

public class GameControllerTests
{
    private static string[] Events(LevelScene s) => s.Events();

    [Theory]
    // unlocked before, level played, unlocked after, coins paid, reward text
    [InlineData(3, 3, 4, 400, "400 COINS")]
    [InlineData(3, 2, 3, 250, "250 COINS")]
    [InlineData(1, 1, 2, 300, "300 COINS")]
    [InlineData(9, 9, 10, 700, "700 COINS")]
    [InlineData(10, 10, 10, 250, "250 COINS")]
    [InlineData(10, 4, 10, 250, "250 COINS")]
    public void Completing_pays_the_first_clear_reward_and_unlocks_or_pays_250_for_a_replay(int unlocked, int level, int unlockedAfter, int paid, string text)
    {
        var s = LevelScene.Load(level, prepare: e =>
        {
            e.Save.SetInt(GameController.LevelsUnlockedKey, unlocked);
            e.Save.SetInt(GameController.CoinsKey, 1000);
        });
        s.Start();
        s.FinishStops();
        Assert.Equal(LevelOutcome.Completed, s.Gc.Outcome);
        Assert.Equal(unlockedAfter, s.Engine.Save.GetInt(GameController.LevelsUnlockedKey, 1));
        Assert.Equal(1000 + paid, s.Engine.Save.GetInt(GameController.CoinsKey, 0));
        Assert.Equal(text, s.Text("RewardText"));
        var events = Events(s);
        int completed = Array.IndexOf(events, "Level Completed : " + level);
        Assert.True(completed >= 0);
        Assert.Equal($"LevelProgression/Completed=Level{level}", events[completed + 1]);
    }

    [Fact]
    public void The_first_ending_wins_a_failure_after_completion_and_a_completion_after_failure_change_nothing()
    {
        var done = LevelScene.Load(1);
        done.Start();
        done.FinishStops();
        done.Gc.LevelFailed("late");
        done.Gc.LevelComplete();
        done.Run(3f);
        Assert.Equal(LevelOutcome.Completed, done.Gc.Outcome);
        Assert.Equal(300, done.Engine.Save.GetInt(GameController.CoinsKey, 0));
        Assert.DoesNotContain(Events(done), e => e.StartsWith("Level Failed", StringComparison.Ordinal));
        Assert.Single(Events(done), e => e.StartsWith("Level Completed", StringComparison.Ordinal));
        Assert.False(done.Engine.Find("LevelFailedPanel")!.GetComponent<Busline.Platform.UI.PanelTween>()!.IsShown);

        var failed = LevelScene.Load(1);
        failed.Start();
        failed.Gc.LevelFailed("Crashed into the river");
        failed.Gc.LevelFailed("again");
        failed.FinishStops();
        failed.Gc.LevelComplete();
        failed.Run(3.2f);
        Assert.Equal(LevelOutcome.Failed, failed.Gc.Outcome);
        Assert.Equal(0, failed.Engine.Save.GetInt(GameController.CoinsKey, 0));
        Assert.Equal(1, failed.Engine.Save.GetInt(GameController.LevelsUnlockedKey, 1));
        Assert.Equal("Crashed into the river", failed.Text("FailedReason"));
        Assert.Single(Events(failed), e => e.StartsWith("Level Failed", StringComparison.Ordinal));
        Assert.Contains("Level Failed : 1 => Reason : Crashed into the river", Events(failed));
        Assert.DoesNotContain(Events(failed), e => e.StartsWith("Level Completed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(11, 4)]
    [InlineData(-3, 99)]
    public void Stored_choices_out_of_range_play_level_1_with_bus_1_and_say_so_in_the_log(int level, int bus)
    {
        var s = LevelScene.Load(level, bus);
        Assert.Equal((1, 1), (s.Gc.LevelNo, s.Gc.selectedBus));
        Assert.True(s.Engine.Log.Contains("\"LevelNo\" = " + level));
        Assert.True(s.Engine.Log.Contains("\"SelectedBoat\" = " + bus));
        Assert.Equal("Level1", s.Level.Name);
    }

    [Fact]
    public void The_chosen_bus_and_level_are_switched_on_and_every_other_stays_off()
    {
        var s = LevelScene.Load(7, 3);
        Assert.Equal("Level7", s.Level.Name);
        Assert.Equal(3, s.Bus.GameObject.GetComponent<Busline.Game.Content.Vehicles.BusRig>()!.Design.Number);
        for (int i = 0; i < 3; i++) Assert.Equal(i == 2, s.Gc.PlayerBuses[i].ActiveSelf);
        for (int i = 0; i < 10; i++) Assert.Equal(i == 6, s.Gc.Levels[i].GameObject.ActiveSelf);
        Assert.Same(s.Bus.GameObject, s.Gc.PlayerCamera!.Target);
        Assert.True(Vector3Near(s.Bus.Transform.Position, s.Level.SpawnPosition!.Position));
        Assert.Equal(1f, s.Engine.Time.TimeScale);
        Assert.Equal(100, s.Engine.Time.TargetFrameRate);
        Assert.Equal(["Level Started : 7"], Events(s));
    }

    private static bool Vector3Near(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b) < 0.01f;

    [Fact]
    public void The_coin_balance_never_wraps_past_the_largest_whole_number()
    {
        Assert.Equal(int.MaxValue, GameController.AddCoins(int.MaxValue - 100, 250));
        Assert.Equal(550, GameController.AddCoins(300, 250));
        var s = LevelScene.Load(1, prepare: e => e.Save.SetInt(GameController.CoinsKey, int.MaxValue - 10));
        s.Start();
        s.FinishStops();
        Assert.Equal(int.MaxValue, s.Engine.Save.GetInt(GameController.CoinsKey, 0));
    }

    [Fact]
    public void A_run_choice_plays_its_level_and_bus_without_writing_the_save()
    {
        var s = LevelScene.Load(prepare: e =>
        {
            RunChoice.For(e).Level = 6;
            RunChoice.For(e).Bus = 2;
        });
        Assert.Equal((6, 2), (s.Gc.LevelNo, s.Gc.selectedBus));
        Assert.Empty(s.Engine.Save.Keys);
    }

    [Fact]
    public void The_end_holds_the_bus_with_the_handbrake_and_ignores_the_pedals()
    {
        var s = LevelScene.Load(1);
        s.Start();
        s.Engine.Input.SetDeviceAxis(Busline.Platform.Input.InputState.Vertical, 1f);
        s.Run(1f);
        s.Gc.LevelFailed("stop");
        s.Run(0.2f);
        Assert.Equal((0f, 1f), (s.Bus.vc!.Throttle, s.Bus.vc.Handbrake));
    }

    [Fact]
    public void RateUs_opens_the_store_page_and_counts_the_game_as_rated()
    {
        var s = LevelScene.Load(1);
        s.Gc.RateUs();
        Assert.Equal([Busline.Game.Content.GameLinks.GameStorePage], s.Engine.Links.Opened);
        Assert.Equal(1, s.Engine.Save.GetInt(GameController.AppRatedKey, 0));
    }
}
