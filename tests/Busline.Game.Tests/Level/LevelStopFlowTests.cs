/*
 * Covers the order in which a level's stops are worked through, without driving to them. The tests
 * call StopCompleted directly, and the level answers by counting the stop, switching on the next
 * one and updating the objective text, or by completing the level after the last. Start must come
 * first, since the stop objects are all off until then.
 */
using Busline.Game.Level;

namespace Busline.Game.Tests.Level;

public class LevelStopFlowTests
{
    [Fact]
    public void Each_finished_stop_shows_the_next_objective_and_switches_the_next_stop_on_and_the_last_completes()
    {
        var s = LevelScene.Load(4);
        var stops = s.Level.Stops;
        Assert.Equal(4, stops.Count);
        Assert.All(stops, stop => Assert.False(stop.Object!.ActiveSelf));
        s.Start();
        for (int i = 0; i < stops.Count; i++)
        {
            Assert.Same(stops[i], s.Level.CurrentStop);
            Assert.True(stops[i].Object!.ActiveSelf);
            Assert.Equal(stops[i].Objective, s.Ui.hintText!.Value);
            // The last stop has no successor, so the check is skipped there to stay inside the
            // list.
            if (i + 1 < stops.Count) Assert.False(stops[i + 1].Object!.ActiveSelf);
            Assert.Equal(LevelOutcome.Playing, s.Gc.Outcome);
            s.Level.StopCompleted(stops[i]);
        }
        Assert.Equal(4, s.Level.StopsDone);
        Assert.Equal(LevelOutcome.Completed, s.Gc.Outcome);
    }

    [Fact]
    public void A_stop_that_is_not_the_next_one_or_a_stop_after_the_end_changes_nothing()
    {
        var s = LevelScene.Load(4);
        s.Start();
        // Stop 2 is out of turn and must not count; the second call for stop 0 below is a repeat
        // and must not count either.
        s.Level.StopCompleted(s.Level.Stops[2]);
        Assert.Equal(0, s.Level.StopsDone);
        s.Level.StopCompleted(s.Level.Stops[0]);
        s.Level.StopCompleted(s.Level.Stops[0]);
        Assert.Equal(1, s.Level.StopsDone);
        s.Gc.LevelFailed("time");
        // Stop 1 is the right next stop, so it is the failed outcome alone that keeps the count at
        // 1.
        s.Level.StopCompleted(s.Level.Stops[1]);
        Assert.Equal(1, s.Level.StopsDone);
    }

    [Fact]
    public void Objectives_name_the_stop_and_the_passengers()
    {
        var s = LevelScene.Load(4);
        var stops = s.Level.Stops;
        Assert.Equal((StopKind.PickUp, 4), (stops[0].Kind, stops[0].Passengers));
        Assert.Equal((StopKind.DropOff, 4), (stops[1].Kind, stops[1].Passengers));
        Assert.Equal((StopKind.DropOff, 3), (stops[3].Kind, stops[3].Passengers));
        Assert.Equal($"Pick up 4 passengers at {stops[0].Name}", stops[0].Objective);
        Assert.Equal($"Drop your 4 passengers off at {stops[1].Name}", stops[1].Objective);
        Assert.Equal($"Last stop: drop all 3 passengers off at {stops[3].Name}", stops[3].Objective);
    }
}
