using System.Numerics;
using Busline.Game.Level;
using Busline.Game.Traffic;
using Busline.Platform.Core;

namespace Busline.Game.Tests.Level;

/// <summary>Whole levels played through their stops, with the bus put into each stop as it becomes active.</summary>
public class StopsLevelTests
{
    private static (LevelScene scene, StopWarp warp) Warped(int level)
    {
        var scene = LevelScene.Load(level);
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

        s.RunUntil(() => s.Gc.HasEnded, 60f);
        Assert.True(s.Gc.isCompleted);
        Assert.Equal(2, s.Level.StopsDone);
        Assert.Equal(3, stops[0].Boarded);
        Assert.Equal(3, stops[1].Alighted);
        Assert.Empty(s.Bus.currentPassengers);
        Assert.Equal(2, warp.Warps);
        Assert.Equal(2, s.Engine.Save.GetInt(GameController.LevelsUnlockedKey, 1));
        Assert.Equal(300, s.Engine.Save.GetInt(GameController.CoinsKey, 0));
        // The three who got off are out of the bus and walking the city's footpaths.
        foreach (var p in stops[0].PassengerStop)
        {
            Assert.NotSame(s.Bus.PassengerContainer!.Transform, p.Transform.Parent);
            var w = p.GetComponent<OptimizedPedestrians>()!;
            Assert.True(!p.ActiveSelf || w.pedType == PedType.Pedestrian, $"{p.Name} at {p.Transform.Position}");
        }
    }
}
