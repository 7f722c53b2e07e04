using Busline.Game.Simulation;
using Busline.Platform.Core;

namespace Busline.Game.Tests.Autopilot;

/// <summary>
/// A headless run replays exactly: the same level, bus and driver on a fresh engine end the same way, at the same game
/// time, with the bus and every traffic car in the same place to the last bit, even with another run going at once in
/// the same process. The level proofs' margins, and a fault found in a run, depend on it.
/// </summary>
public class ReplayTests
{
    private static (string Report, string Scene) Play()
    {
        string scene = "";
        var engine = new Engine { RethrowExceptions = true };
        var report = LevelSimulation.Run(engine, new SimulationOptions { Level = 4, Bus = 2, Drive = SimulationDrivers.Autopilot, Seconds = 100 },
            end => scene = Fingerprint(end));
        // Everything but the wall-clock figures.
        var json = System.Text.Json.Nodes.JsonNode.Parse(report.ToJson())!.AsObject();
        json.Remove("realSeconds");
        json.Remove("speedup");
        return (json.ToJsonString(), scene);
    }

    private static string Fingerprint(SimulationContext end)
    {
        var sb = new System.Text.StringBuilder();
        void Pose(Busline.Platform.Core.Transform t)
        {
            var p = t.Position;
            var q = t.Rotation;
            sb.Append(BitConverter.SingleToUInt32Bits(p.X)).Append(',').Append(BitConverter.SingleToUInt32Bits(p.Y)).Append(',')
              .Append(BitConverter.SingleToUInt32Bits(p.Z)).Append(',').Append(BitConverter.SingleToUInt32Bits(q.Y)).Append(';');
        }
        Pose(end.Controller!.currentBus!.Transform);
        var world = end.Engine.FindComponent<Busline.Game.Traffic.WorldManager>()!;
        foreach (var car in world.LiveCars) Pose(car.Transform);
        foreach (var walker in world.LiveWalkers) Pose(walker.Transform);
        return sb.ToString();
    }

    [Fact]
    public void Two_runs_side_by_side_on_fresh_engines_end_the_same_to_the_bit()
    {
        var runs = new (string Report, string Scene)[2];
        Parallel.For(0, 2, i => runs[i] = Play());
        Assert.Equal(runs[0].Report, runs[1].Report);
        Assert.Contains("\"gameSeconds\":100", runs[0].Report);
        Assert.True(runs[0].Scene.Length > 200, "the traffic was out");
        Assert.Equal(runs[0].Scene, runs[1].Scene);
    }
}
