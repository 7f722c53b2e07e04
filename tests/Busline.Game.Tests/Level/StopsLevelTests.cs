using System.Numerics;
using Busline.Game.Level;
using Busline.Game.Traffic;
using Busline.Platform.Core;

namespace Busline.Game.Tests.Level;

/// <summary>Whole levels played through their stops, with the bus put into each stop as it becomes active.</summary>
public class StopsLevelTests
{
    private static (LevelScene scene, StopWarp warp) Warped(int level, bool traffic = true)
    {
        var scene = LevelScene.Load(level);
        // The stops need none of the traffic; without its thousands of node volumes a physics step is far cheaper.
        if (!traffic) scene.Engine.Find("TrafficNetwork")!.SetActive(false);
        var warp = StopWarp.Attach(scene.Engine, scene.Gc);
        scene.Start();
        return (scene, warp);
    }

    [Fact]
    public void Level_1_boards_three_and_lets_three_off_at_two_stops_and_completes_once()
    {
        var (s, warp) = Warped(1);
        var stops = s.Level.Stops.Select(x => x.Object!.GetComponent<BusStop>()!).ToList();
        Assert.Equal(2, stops.Count);
        Assert.True(stops[0].GameObject.ActiveSelf);
        Assert.False(stops[1].GameObject.ActiveSelf);
        Assert.True(stops[0].stopGlow!.ActiveInHierarchy);

        for (float t = 0; t < 60f && !s.Gc.HasEnded; t += 0.02f) s.Engine.Frame(0.02f);
        Assert.True(s.Gc.isCompleted);
        Assert.Equal(2, s.Level.StopsDone);
        Assert.Equal(3, stops[0].Boarded);
        Assert.Equal(3, stops[1].Alighted);
        Assert.Empty(s.Bus.currentPassengers);
        Assert.Equal(2, warp.Warps);
        Assert.Equal(2, s.Engine.Save.GetInt(GameController.LevelsUnlockedKey, 1));
        Assert.Equal(300, s.Engine.Save.GetInt(GameController.CoinsKey, 0));
        // The three who got off are out of the bus and walking on along the city's footpaths.
        s.Engine.RunFor(3f, 0.02f);
        var footpaths = s.Engine.Find("Footpaths")!.Transform;
        foreach (var p in stops[0].PassengerStop)
        {
            Assert.NotSame(s.Bus.PassengerContainer!.Transform, p.Transform.Parent);
            var w = p.GetComponent<OptimizedPedestrians>()!;
            if (!p.ActiveSelf) continue;   // walked out of every camera's view and switched off, as walkers do
            Assert.Equal(PedType.Pedestrian, w.pedType);
            Assert.Same(footpaths, w.currentNode!.Transform.Parent);
            Assert.True(w.currentSpeed > 1f);
        }
    }

    public static TheoryData<int, int, int> FirstLevels => new()
    {
        // level, stops, passengers (boarded = alighted)
        { 1, 2, 3 }, { 2, 2, 4 }, { 3, 3, 6 }, { 4, 4, 7 }, { 5, 3, 6 },
    };

    [Theory]
    [MemberData(nameof(FirstLevels))]
    public void Levels_1_to_5_complete_through_their_stops(int level, int stopCount, int passengers) =>
        CompletesThroughItsStops(level, stopCount, passengers);

    internal static void CompletesThroughItsStops(int level, int stopCount, int passengers)
    {
        var (s, _) = Warped(level, traffic: false);
        var stops = s.Level.Stops.Select(x => x.Object!.GetComponent<BusStop>()!).ToList();
        Assert.Equal(stopCount, stops.Count);
        for (float t = 0; t < 200f && !s.Gc.HasEnded; t += 0.05f) s.Engine.Frame(0.05f);
        Assert.True(s.Gc.isCompleted, $"level {level}: {s.Level.StopsDone} of {stopCount} stops");
        Assert.Equal(stopCount, s.Level.StopsDone);
        Assert.Equal(passengers, stops.Sum(b => b.Boarded));
        Assert.Equal(passengers, stops.Sum(b => b.Alighted));
        Assert.Empty(s.Bus.currentPassengers);
        // Each drop-off lets out those boarded since the one before, not everyone ever boarded.
        int aboard = 0;
        foreach (var b in stops)
        {
            if (b.stopType == StopType.Pick) { aboard += b.Boarded; Assert.Equal(0, b.Alighted); }
            else { Assert.Equal(aboard, b.Alighted); aboard = 0; }
        }
    }
}

/// <summary>The later levels, in a class of their own so the two halves run side by side.</summary>
public class StopsLaterLevelTests
{
    public static TheoryData<int, int, int> LaterLevels => new()
    {
        // level, stops, passengers (boarded = alighted)
        { 6, 4, 8 }, { 7, 4, 9 }, { 8, 4, 8 }, { 9, 5, 9 }, { 10, 6, 12 },
    };

    [Theory]
    [MemberData(nameof(LaterLevels))]
    public void Levels_6_to_10_complete_through_their_stops(int level, int stopCount, int passengers) =>
        StopsLevelTests.CompletesThroughItsStops(level, stopCount, passengers);
}
