using System.Diagnostics;
using Busline.Game.Content.Lighting;
using Busline.Game.Content.Scenes;
using Busline.Game.Content.Vehicles;
using Busline.Game.Traffic;
using Busline.Platform.Core;
using Busline.Platform.Physics;

namespace Busline.Bench;

/// <summary>
/// One fixed step of the living city: the generated city of free drive with the traffic filled to its limits (40 cars,
/// 150 walkers), then held there (no spawns, no switch-offs) while the registry pass and the physics step (wheels,
/// Jitter2, triggers and their messages) are timed single-threaded.
/// </summary>
public static class TrafficBenchmark
{
    private const float Dt = 0.02f;

    public static int Run(string[] args)
    {
        int steps = args.Length > 1 && int.TryParse(args[1], out var n) && n >= 10 ? n : 1500;
        var engine = new Engine { RethrowExceptions = true };
        engine.GetOrCreate(static e => new Busline.Platform.Rendering.VisibilitySystem(e)).ListenersOnly = true;
        engine.Scenes.Register(1, "Free", e => GameplaySceneBuilder.BuildDrivingSandbox(e, 1, TimeOfDay.Day));
        // The game's sounds are made first (the music and the radio songs take over a second, and the game has them
        // from its front end), so the build figures are the scene's own.
        var sounds = Stopwatch.StartNew();
        var bank = engine.GetOrCreate(_ => new Busline.Game.Content.Sounds.SoundBank());
        _ = bank.BackgroundMusic;
        _ = bank.RadioSongs;
        _ = bank.Horn;
        _ = bank.CrowdPanic;
        Console.WriteLine($"traffic.sounds_ms: {sounds.ElapsedMilliseconds}");
        var build = Stopwatch.StartNew();
        engine.Scenes.LoadSceneNow(1);
        long load = build.ElapsedMilliseconds;
        engine.Frame(1 / 60f);
        Console.WriteLine($"traffic.scene.load_ms: {load}");
        Console.WriteLine($"traffic.scene.first_frame_ms: {build.ElapsedMilliseconds - load}");
        Console.WriteLine($"traffic.scene.build_ms: {build.ElapsedMilliseconds}");
        Console.WriteLine($"traffic.scene.objects: {engine.Objects.Count}");
        var wm = engine.FindComponent<WorldManager>()!;
        Console.WriteLine($"traffic.pool.copies: {wm.Pool!.Cars.Count} cars, {wm.Pool.Walkers.Count} walkers");
        var gl = engine.FindComponent<GameLogic>()!;
        var world = engine.Get<PhysicsWorld>();
        var bus = engine.FindComponent<BusRig>()!;
        var data = GameplaySceneBuilder.CityData(engine);

        // Fill the city: visit the stops until both limits are reached.
        for (int k = 0; k < 400 && (wm.LiveCars.Count < wm.maxTrafficCars || wm.LiveWalkers.Count < wm.maxPedestrians); k++)
        {
            GameplaySceneBuilder.PlaceOnRoad(bus.GameObject, data.StopSites[k % data.StopSites.Count].BusPose);
            engine.RunFor(0.5f);
        }
        wm.Enabled = false;
        Hold(wm);
        // Warm up (the tiered JIT), then measure.
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < 300 || warm.ElapsedMilliseconds < 3000; i++) { Hold(wm); gl.Pass(Dt); world.Step(Dt); }
        Console.WriteLine($"traffic.live.cars: {wm.LiveCars.Count}");
        Console.WriteLine($"traffic.live.walkers: {wm.LiveWalkers.Count}");
        Console.WriteLine($"traffic.registry.entries: {gl.Count}");

        // The stages (the step's five figures) in one pass; the parts of the stages in a second one, so the main
        // figures are not slowed by the part clocks.
        world.TimeParts = false;
        Array.Clear(world.Timings);
        var times = new double[steps];
        var pass = new double[steps];
        var jitterStep = new double[steps];
        long allocated = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < steps; i++)
        {
            Hold(wm);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long jitterBefore = world.Timings[2];
            sw.Restart();
            gl.Pass(Dt);
            double p = sw.Elapsed.TotalMicroseconds;
            world.Step(Dt);
            sw.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            times[i] = sw.Elapsed.TotalMicroseconds;
            pass[i] = p;
            jitterStep[i] = (world.Timings[2] - jitterBefore) * 1e6 / Stopwatch.Frequency;
        }
        var stageTicks = (long[])world.Timings.Clone();
        world.TimeParts = true;
        Array.Clear(world.SubTimings);
        for (int i = 0; i < steps; i++) { Hold(wm); gl.Pass(Dt); world.Step(Dt); }
        world.TimeParts = false;
        Array.Sort(times);
        Array.Sort(pass);
        Array.Sort(jitterStep);
        string[] stages = { "sync", "wheels", "jitter", "pull+triggers", "contacts+messages" };
        for (int k = 0; k < stages.Length; k++)
            Console.WriteLine($"traffic.stage.{stages[k]}_us: {stageTicks[k] * 1e6 / Stopwatch.Frequency / steps:F1}");
        string[] parts = { "pull", "statics", "riding_triggers", "body_boxes", "probes", "enters_leaves" };
        for (int k = 0; k < parts.Length; k++)
            Console.WriteLine($"traffic.part.{parts[k]}_us: {world.SubTimings[k] * 1e6 / Stopwatch.Frequency / steps:F1}");
        Console.WriteLine($"traffic.registry.median_us: {pass[steps / 2]:F1}");
        Console.WriteLine($"traffic.step.p90_us: {times[steps * 9 / 10]:F1}");
        Console.WriteLine($"traffic.step.median_us: {times[steps / 2]:F1}");
        Console.WriteLine($"traffic.step.alloc_bytes: {allocated / steps}");
        double jitter = stageTicks[2] * 1e6 / Stopwatch.Frequency / steps;
        Console.WriteLine($"traffic.step.per_jitter: {times[steps / 2] / jitter:F2}");
        // The same ratio of medians: the physics engine's stage of a typical step rather than its mean.
        Console.WriteLine($"traffic.stage.jitter_median_us: {jitterStep[steps / 2]:F1}");
        Console.WriteLine($"traffic.step.per_jitter_median: {times[steps / 2] / jitterStep[steps / 2]:F2}");
        Console.WriteLine($"traffic.stuck_cars: {wm.Stats.stuckCars}");
        return 0;
    }

    /// <summary>Keeps the population as it is: no countdown runs while the step is measured.</summary>
    private static void Hold(WorldManager wm)
    {
        for (int i = 0; i < wm.LiveCars.Count; i++) wm.LiveCars[i].activateTimer = false;
        for (int i = 0; i < wm.LiveWalkers.Count; i++) wm.LiveWalkers[i].activateTimer = false;
    }
}
