/*
 * Drives a bus through the sandbox city with live traffic and walkers, once for each combination
 * of bus, seed and stop. The scene is loaded and run briefly, then a contact recorder and the
 * autopilot are added to the bus, and fixed frames are stepped until it arrives or time runs out.
 * The contacts and the walkers' state decide the result; most other figures are only printed to
 * help explain a failure.
 */
using Busline.Game.Content.Scenes;
using Busline.Game.Content.Vehicles;
using Busline.Game.Level.Autopilot;
using Busline.Game.Traffic;
using Busline.Platform.Core;
using Xunit.Abstractions;

namespace Busline.Game.Tests.Autopilot;

/// <summary>
/// With the city's traffic and walkers about, the driver brakes for what is on its line ahead: it reaches its stops
/// without touching a car or knocking anyone down.
/// </summary>
public class AutopilotTrafficTests
{
    private readonly ITestOutputHelper _out;
    public AutopilotTrafficTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [InlineData(1, 3UL, 25)]
    [InlineData(2, 5UL, 30)]
    [InlineData(3, 7UL, 25)]
    [InlineData(1, 19UL, 18)]
    [InlineData(2, 23UL, 18)]
    [InlineData(3, 29UL, 18)]
    public void Through_traffic_it_reaches_its_stops_touching_no_car_and_no_one(int bus, ulong seed, int stop)
    {
        var engine = new Engine { RethrowExceptions = true };
        // Seeded before the scene loads, so that whatever the scene draws from these dice while
        // being built already follows the seed.
        TrafficDice.For(engine).SetSeed(seed);
        engine.Scenes.Register(1, "Sandbox", e => GameplaySceneBuilder.BuildDrivingSandbox(e, bus, Busline.Game.Content.Lighting.TimeOfDay.Day));
        engine.Scenes.LoadSceneNow(1);
        engine.RunFor(2f, AutopilotRun.Dt);
        var rig = engine.FindComponent<BusRig>()!;
        // Added after the two seconds of running in, so earlier contacts are not recorded. It
        // ignores only the ground, so touching a building fails the test too.
        var contacts = rig.GameObject.AddComponent<ContactRecorder>();
        var driver = rig.GameObject.AddComponent<BusAutopilot>();
        var world = engine.FindComponent<WorldManager>()!;
        var city = GameplaySceneBuilder.CityData(engine);
        float t = 0, maxBlocked = 0;
        int braked = 0, peakCars = 0, peakWalkers = 0;
        {
            Assert.True(driver.DriveTo(city.StopSites[stop]));
            // At 0.02 s a frame the limit is about 12,000 frames. Running out leaves the state
            // short of Arrived, which the assertion after the loop reports.
            while (driver.State != AutopilotState.Arrived && t < 240f)
            {
                engine.Frame(AutopilotRun.Dt);
                t += AutopilotRun.Dt;
                if (driver.ObstacleAhead) braked++;
                maxBlocked = MathF.Max(maxBlocked, driver.BlockedFor);
                peakCars = Math.Max(peakCars, world.LiveCars.Count);
                peakWalkers = Math.Max(peakWalkers, world.LiveWalkers.Count);
            }
            _out.WriteLine($"stop {stop}: {driver.State} after {t:0.0} s");
            Assert.Equal(AutopilotState.Arrived, driver.State);
        }
        // Inactive walkers are included, so one knocked down and later switched off still counts.
        int down = engine.FindComponents<OptimizedPedestrians>(includeInactive: true).Count(p => p.isDead);
        _out.WriteLine($"bus {bus}: {t:0} s, obstacle frames {braked}, longest wait {maxBlocked:0.0} s, yields {driver.Yields}, recoveries {driver.Recoveries}, peak cars {peakCars}, walkers {peakWalkers}, knocked down {down}, hits [{string.Join("; ", contacts.Hits)}]");
        // At least six cars must have been live at once, or a drive without contacts would say
        // little.
        Assert.True(peakCars > 5, "too little traffic to prove anything");
        Assert.Empty(contacts.Hits);
        Assert.Equal(0, down);
    }
}
