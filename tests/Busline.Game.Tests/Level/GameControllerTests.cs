/*
 * Checks how a level ends: what a completion pays and unlocks, which ending counts when several
 * arrive, and what is left in the save, the panels and the analytics events. Most tests load the
 * gameplay scene through LevelScene and press Start. They then end the level either with
 * FinishStops, which completes the current stop until none is left, or by calling GameController
 * directly. Each loaded scene has its own engine and save, so the tests can run in any order.
 */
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
            // These keys go in through prepare, which runs before the scene loads, so the level
            // starts with this progress already saved.
            e.Save.SetInt(GameController.LevelsUnlockedKey, unlocked);
            e.Save.SetInt(GameController.CoinsKey, 1000);
        });
        s.Start();
        s.FinishStops();
        Assert.Equal(LevelOutcome.Completed, s.Gc.Outcome);
        Assert.Equal(unlockedAfter, s.Engine.Save.GetInt(GameController.LevelsUnlockedKey, 1));
        // With row (3, 2), level 2 lies below the unlocked 3, so it pays 250 as a replay, giving
        // 1250, and 3 stays unlocked. Row (10, 10) has no level left to unlock and also pays 250.
        Assert.Equal(1000 + paid, s.Engine.Save.GetInt(GameController.CoinsKey, 0));
        Assert.Equal(text, s.Text("RewardText"));
        var events = Events(s);
        int completed = Array.IndexOf(events, "Level Completed : " + level);
        Assert.True(completed >= 0);
        // The progression event must come directly after the completion event. The check above
        // matters because IndexOf gives -1 for a missing event, and this line would then read
        // entry 0.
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
        // Three more seconds give a wrongly started failure panel time to appear before it is
        // checked.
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
        // The second argument is the value for a key that was never written, so 0 coins and level
        // 1 mean that the failure saved no progress.
        Assert.Equal(1, failed.Engine.Save.GetInt(GameController.LevelsUnlockedKey, 1));
        Assert.Equal("Crashed into the river", failed.Text("FailedReason"));
        Assert.Single(Events(failed), e => e.StartsWith("Level Failed", StringComparison.Ordinal));
        Assert.Contains("Level Failed : 1 => Reason : Crashed into the river", Events(failed));
        Assert.DoesNotContain(Events(failed), e => e.StartsWith("Level Completed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_coin_balance_never_wraps_past_the_largest_whole_number()
    {
        // The sum would be 150 over the limit, so it is held at int.MaxValue instead of turning
        // negative.
        Assert.Equal(int.MaxValue, GameController.AddCoins(int.MaxValue - 100, 250));
        Assert.Equal(550, GameController.AddCoins(300, 250));
        var s = LevelScene.Load(1, prepare: e => e.Save.SetInt(GameController.CoinsKey, int.MaxValue - 10));
        s.Start();
        s.FinishStops();
        Assert.Equal(int.MaxValue, s.Engine.Save.GetInt(GameController.CoinsKey, 0));
    }

    [Fact]
    public void The_end_holds_the_bus_with_the_handbrake_and_ignores_the_pedals()
    {
        var s = LevelScene.Load(1);
        s.Start();
        // The axis stays at full for the rest of the test, so zero throttle after the failure
        // shows that the pedal is ignored, not released.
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
