/*
 * Checks free drive on the full gameplay scene instead of a small rig. One test lets the
 * simulation runner warp the bus for 150 seconds and judges the report it returns. Another loads
 * the scene, moves the bus itself and follows the world manager's pools and counters frame by
 * frame. The last goes through the command line and expects a refusal.
 */
using Busline.Desktop;
using Busline.Game.Content.Scenes;
using Busline.Game.Content.Traffic;
using Busline.Game.Content.Vehicles;
using Busline.Game.Simulation;
using Busline.Game.Traffic;
using Busline.Platform.Core;

namespace Busline.Game.Tests.Traffic;

/// <summary>The living city over a few minutes of free drive, the bus taken from stop to stop round the city.</summary>
public class FreeDriveRunTests
{
    [Fact]
    public void Touring_the_stops_fills_the_city_and_nothing_sticks_overlaps_or_miscounts()
    {
        // Every exception in a component, a routine or a message fails the run.
        var engine = new Engine { RethrowExceptions = true };
        var report = FreeDriveSimulation.Run(engine, new SimulationOptions { Free = true, Drive = SimulationDrivers.Warp, Seconds = 150 });

        // The third argument is a tolerance: an end between 149.989 and 150.011 seconds passes.
        Assert.Equal(150.0, report.GameSeconds, 0.011);
        Assert.Equal((0, SimulationReport.Running), (report.Level, report.Outcome));
        Assert.True(report.CarsPeak >= 25, $"cars peaked at {report.CarsPeak}");
        Assert.True(report.WalkersPeak >= 80, $"walkers peaked at {report.WalkersPeak}");
        Assert.Equal((0, 0, 0), (report.StuckCars, report.CountMismatches, report.Overlaps));
    }

    [Fact]
    public void The_city_holds_a_few_hundred_copies_made_with_the_scene_and_play_makes_no_more()
    {
        var engine = new Engine { RethrowExceptions = true };
        SceneTable.Register(engine);
        // Set before the load, so the choice is in place when the scene is built.
        DriveChoice.For(engine).Free = true;
        engine.Scenes.LoadSceneNow(SceneTable.Gameplay);
        var wm = engine.FindComponent<WorldManager>()!;
        var pool = wm.Pool!;
        Assert.Equal(wm.maxTrafficCars + wm.maxParkedCars, pool.Cars.Count);
        Assert.Equal(wm.maxPedestrians + TrafficBuilder.SpareWalkers, pool.Walkers.Count);
        // Empty pools on the nodes show that the copies are held in the shared pool counted above.
        Assert.All(wm.Spawners, n => Assert.True(n.pooled_Vehicles.Length == 0 && n.pooledObjects.Length == 0));
        engine.Frame(0.01f);
        // Taken after one frame, so whatever the first frame makes belongs to the baseline.
        int objects = engine.Objects.Count;

        // Round three stops: cars and walkers come and go, parked cars fill the bays up to their limit.
        var bus = engine.FindComponent<BusRig>()!;
        var sites = GameplaySceneBuilder.CityData(engine).StopSites;
        int parkedPeak = 0;
        for (int k = 0; k < 3; k++)
        {
            // Picks sites 0, 3 and 6, wrapping round if the city has fewer; each stay is 600
            // frames of 0.01 s, or 6 s.
            GameplaySceneBuilder.PlaceOnRoad(bus.GameObject, sites[k * 3 % sites.Count].BusPose);
            for (int f = 0; f < 600; f++)
            {
                engine.Frame(0.01f);
                parkedPeak = Math.Max(parkedPeak, wm.ParkedCars.Count);
            }
        }
        // Without this floor the unchanged object count would prove nothing, as a city that
        // spawned nothing would pass too.
        Assert.True(wm.Stats.carSpawns > 10 && wm.Stats.walkerSpawns > 30, $"{wm.Stats.carSpawns} cars, {wm.Stats.walkerSpawns} walkers");
        Assert.InRange(parkedPeak, 1, wm.maxParkedCars);
        Assert.Equal(objects, engine.Objects.Count);
    }

    [Theory]
    [InlineData("--level", "2")]
    [InlineData("--drive", "autopilot")]
    public void Free_drive_refuses_a_level_or_a_driver_it_has_not_in_one_line(string option, string value)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(["simulate", "--free", option, value], _ => null, isLinux: true, o, e);
        Assert.Equal(2, code);
        Assert.Equal("", o.ToString());
        // Empty entries are dropped so that the closing line break does not count as a second
        // line.
        Assert.Single(e.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
