/*
 * Checks the level countdown: its text, its colour, and the moment it fails the level. Countdown
 * loads level 4, sets the time and starts play, and the tests then run game time and read the
 * timer text together with _f_timerofpassenger, which counts the seconds gone. The count moves in
 * whole seconds and stops on failure, completion or a pause.
 */
using Busline.Game.Level;

namespace Busline.Game.Tests.Level;

public class CountdownTests
{
    /// <summary>Level 4 has a countdown; the test sets its length before the player starts.</summary>
    private static LevelScene Countdown(int seconds)
    {
        var s = LevelScene.Load(4);
        // Must come between loading and Start, since the start takes this length for the timer.
        s.Level.TimeToDrop = seconds;
        s.Start();
        return s;
    }

    [Fact]
    public void Three_seconds_count_down_to_zero_stay_there_and_the_next_tick_fails_the_level()
    {
        var s = Countdown(3);
        var timer = s.Ui.timerText!;
        Assert.True(timer.GameObject.ActiveSelf);
        Assert.Equal("00:00:03", timer.Value);
        foreach (var expected in new[] { "00:00:02", "00:00:01", "00:00:00" })
        {
            s.Run(1f);
            Assert.Equal(expected, timer.Value);
            Assert.Equal(LevelOutcome.Playing, s.Gc.Outcome);
        }
        // Zero still counts as playing, so a countdown of 3 fails on its fourth tick, and the
        // elapsed count ends at 4.
        s.Run(1f);
        Assert.Equal("00:00:00", timer.Value);
        Assert.Equal(LevelOutcome.Failed, s.Gc.Outcome);
        Assert.Equal(LevelManager.TimeOutReason, s.Gc.FailReason);
        Assert.Equal(0, s.Level.CountdownLeft);
        s.Run(5f);
        Assert.Equal(4, s.Level._f_timerofpassenger);   // the failure stopped the countdown
        Assert.Single(s.Events(), e => e == "Level Failed : 4 => Reason : You ran out of time ! Try Again ... ");
    }

    [Fact]
    public void The_timer_turns_red_for_its_last_half_minute()
    {
        // Two seconds above the limit gives one tick on each side of it, and shows that the limit
        // itself is already red.
        var s = Countdown(LevelManager.HurrySeconds + 2);
        var timer = s.Ui.timerText!;
        Assert.Equal(Busline.Platform.UI.UIFactory.Palette.Text, timer.Color);
        s.Run(1f);
        Assert.Equal(Busline.Platform.UI.UIFactory.Palette.Text, timer.Color);   // 31 s left
        s.Run(1f);
        Assert.Equal(Busline.Platform.UI.UIFactory.Palette.Bad, timer.Color);    // 30 s left
    }

    /// <summary>
    /// One second is taken off before reading: 3724 s is 1 h 2 min 4 s, 90060 s is 25 h 1 min and
    /// so reads 01:01:00, and 60 s is one full minute.
    /// </summary>
    [Theory]
    [InlineData(3725, "01:02:04")]
    [InlineData(90061, "01:01:00")]   // a day and more: hours wrap at 24
    [InlineData(61, "00:01:00")]
    public void The_timer_reads_hours_minutes_and_seconds_after_the_first_second(int seconds, string expected)
    {
        var s = Countdown(seconds);
        s.Run(1f);
        Assert.Equal(expected, s.Ui.timerText!.Value);
    }

    [Fact]
    public void A_level_without_a_countdown_never_shows_the_timer_and_never_fails_by_time()
    {
        var s = LevelScene.Load(1);
        s.Level.TimeToDrop = 2;
        s.Start();
        s.Run(5f);
        Assert.False(s.Ui.timerText!.GameObject.ActiveSelf);
        Assert.Equal(LevelOutcome.Playing, s.Gc.Outcome);
    }

    [Fact]
    public void Completing_stops_the_countdown_and_the_timer_keeps_its_last_value()
    {
        var s = Countdown(100);
        s.Run(2f);
        s.FinishStops();
        s.Run(5f);
        // 100 - 2 = 98 s, which is 1 min 38 s.
        Assert.Equal("00:01:38", s.Ui.timerText!.Value);
        Assert.Equal(2, s.Level._f_timerofpassenger);
    }

    [Fact]
    public void Starting_twice_runs_one_clock()
    {
        var s = Countdown(100);
        // With Start these make three starts; a second clock running alongside would bring the
        // count to 6 after three seconds.
        s.Gc.GameStart();
        s.Level.StartRace();
        s.Run(3f);
        Assert.Equal(3, s.Level._f_timerofpassenger);
        // Holds when the first stop is current and none is done (0 + 1), or when one is done and
        // another is current (1 + 0), so the repeated starts have not skipped a stop.
        Assert.Equal(1, s.Level.StopsDone + (s.Level.CurrentStop == s.Level.Stops[0] ? 1 : 0));
    }

    [Fact]
    public void The_countdown_stands_still_while_paused()
    {
        var s = Countdown(100);
        s.Run(2f);
        s.Ui.GamePause(true);
        s.Run(10f);
        Assert.Equal(2, s.Level._f_timerofpassenger);
        s.Ui.GamePause(false);
        s.Run(1f);
        Assert.Equal(3, s.Level._f_timerofpassenger);
    }
}
