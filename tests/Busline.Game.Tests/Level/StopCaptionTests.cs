/*
 * Checks the wording of the caption and when it is on screen. BusStop.Caption is tested as a plain
 * function first; then a whole scene is run through the first two stops of level 1, and the
 * caption is compared with that same function in each stop's Passengers phase.
 */
using Busline.Game.Content.Scenes;
using Busline.Game.Level;

namespace Busline.Game.Tests.Level;

/// <summary>The caption in the cinema bar while passengers get on or off.</summary>
public class StopCaptionTests
{
    /// <summary>
    /// A count of 1 takes the singular, 0 has its own wording for each direction, and an empty name
    /// drops the separator too.
    /// </summary>
    [Theory]
    [InlineData("Central Station", 3, true, "CENTRAL STATION  ·  3 PASSENGERS BOARDING")]
    [InlineData("Central Station", 1, true, "CENTRAL STATION  ·  1 PASSENGER BOARDING")]
    [InlineData("Tram Depot", 4, false, "TRAM DEPOT  ·  4 PASSENGERS GETTING OFF")]
    [InlineData("Tram Depot", 0, false, "TRAM DEPOT  ·  NOBODY ON BOARD")]
    [InlineData("", 0, true, "NOBODY WAITING")]
    public void It_names_the_stop_and_who_gets_on_or_off(string stop, int passengers, bool boarding, string expected) =>
        Assert.Equal(expected, BusStop.Caption(stop, passengers, boarding));

    [Fact]
    public void It_shows_while_the_passengers_walk_and_goes_with_the_cinema_bars()
    {
        var s = LevelScene.Load(1, 1);
        // Without traffic no other vehicle can hold up the bus within the time limits below.
        s.Engine.Find("TrafficNetwork")!.SetActive(false);
        StopWarp.Attach(s.Engine, s.Gc);
        s.Start();
        var stop = s.Level.Stops[0].Object!.GetComponent<BusStop>()!;
        var caption = s.Ui.stopCaptionText!;
        Assert.False(caption.GameObject.ActiveSelf);

        s.RunUntil(() => stop.Phase == StopPhase.Passengers, 20f);
        Assert.True(caption.GameObject.ActiveInHierarchy);
        Assert.Equal(BusStop.Caption(s.Level.Stops[0].Name, 3, boarding: true), caption.Value);

        s.RunUntil(() => stop.Phase == StopPhase.Leaving, 20f);
        Assert.False(caption.GameObject.ActiveSelf);
        // The caption goes before the level moves on, so the test waits for the next stop to
        // become current before it follows that one.
        s.RunUntil(() => s.Level.CurrentStop != s.Level.Stops[0], 5f);
        var drop = s.Level.Stops[1].Object!.GetComponent<BusStop>()!;
        s.RunUntil(() => drop.Phase == StopPhase.Passengers, 20f);
        Assert.Equal(BusStop.Caption(s.Level.Stops[1].Name, 3, boarding: false), caption.Value);
    }
}
