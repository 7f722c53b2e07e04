using System.Diagnostics;
using Busline.Game.Content.Scenes;
using Busline.Game.Content.Vehicles;
using Busline.Platform.Core;
using Busline.Platform.Rendering;

namespace Busline.Game.Simulation;

/// <summary>
/// <c>simulate --free</c>: scene 1 as free drive (the city with its traffic and walkers, no level), headless, in frames
/// of <see cref="LevelSimulation.FrameSeconds"/>, until the game time is up. With <c>--drive warp</c> the bus is taken to
/// the next of the city's stop sites every <see cref="WarpSeconds"/> (a second later while a car stands on the site), so
/// the traffic is made and switched off all over the city; with <c>stand</c> it stays on the start point.
/// </summary>
public static class FreeDriveSimulation
{
    /// <summary>Seconds of game time the bus spends at each stop site under <c>--drive warp</c>.</summary>
    public const double WarpSeconds = 20;

    /// <summary>The ways the bus can be driven in free drive.</summary>
    public static IReadOnlyList<string> Drives { get; } = [SimulationDrivers.Stand, SimulationDrivers.Warp];

    /// <summary>Runs on an engine whose services (save, data folder, log) are already set up.</summary>
    public static SimulationReport Run(Engine engine, SimulationOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        if (!(options.Seconds > 0) || double.IsInfinity(options.Seconds))
            throw new ArgumentOutOfRangeException(nameof(options), options.Seconds, "The run needs a positive number of seconds.");
        if (!Drives.Contains(options.Drive))
            throw new ArgumentException($"Free drive is driven by one of: {string.Join(", ", Drives)}; not '{options.Drive}'.", nameof(options));
        bool warp = options.Drive == SimulationDrivers.Warp;
        var choice = DriveChoice.For(engine);
        choice.Free = true;
        if (options.Bus is int bus) choice.Bus = bus;
        SceneTable.Register(engine);
        // Nothing is drawn: visibility is worked out only where the game listens for it (the traffic).
        engine.GetOrCreate(static e => new VisibilitySystem(e)).ListenersOnly = true;

        var clock = Stopwatch.StartNew();
        double start = engine.Time.TimeAsDouble;
        engine.Scenes.LoadSceneNow(SceneTable.Gameplay);
        var rig = engine.FindComponent<BusRig>();
        var wm = engine.FindComponent<Traffic.WorldManager>();
        var sites = GameplaySceneBuilder.CityData(engine).StopSites;
        int next = 0;
        double warpAt = WarpSeconds;
        long frames = (long)Math.Ceiling(options.Seconds / LevelSimulation.FrameSeconds) + 1;
        for (long frame = 0; frame < frames; frame++)
        {
            double t = engine.Time.TimeAsDouble - start;
            if (t >= options.Seconds - 1e-9) break;
            if (warp && rig != null && sites.Count > 0 && t >= warpAt - 1e-9)
            {
                // The bus is never put down on a car: while one stands on the site, it tries again a second later.
                if (wm != null && !SiteClear(wm, sites[next].BusPose)) warpAt += 1.0;
                else
                {
                    warpAt = t + WarpSeconds;
                    Warp(rig, sites[next].BusPose);
                    next = (next + 1) % sites.Count;
                }
            }
            engine.Frame(LevelSimulation.FrameSeconds);
        }
        clock.Stop();
        double game = engine.Time.TimeAsDouble - start;
        double real = clock.Elapsed.TotalSeconds;
        var traffic = engine.FindComponent<Traffic.WorldManager>()?.Stats;
        var report = new SimulationReport
        {
            Level = 0,
            Bus = choice.Bus,
            Outcome = SimulationReport.Running,
            GameSeconds = game,
            RealSeconds = real,
            Speedup = real > 0 ? (int)Math.Round(game / real) : 0,
            CarsPeak = traffic?.carsPeak ?? 0,
            WalkersPeak = traffic?.walkersPeak ?? 0,
            StuckCars = traffic?.stuckCars ?? 0,
            CountMismatches = traffic?.countMismatches ?? 0,
            Overlaps = traffic?.overlaps ?? 0,
        };
        engine.Quit();
        return report;
    }

    /// <summary>No car (driving or parked) within a metre of the bus's box if it stood on <paramref name="pose"/>.</summary>
    private static bool SiteClear(Traffic.WorldManager wm, Content.City.Pose2 pose)
    {
        var inverse = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, -pose.Yaw * MathF.PI / 180f);
        var half = wm.PlayerHalfExtents + new System.Numerics.Vector3(1f);
        return Clear(wm.LiveCars) && Clear(wm.ParkedCars);

        bool Clear(IReadOnlyList<Traffic.CarScript> cars)
        {
            for (int i = 0; i < cars.Count; i++)
            {
                var local = System.Numerics.Vector3.Transform(cars[i].Transform.Position - pose.Position, inverse);
                if (MathF.Abs(local.X) < half.X + cars[i].HalfExtents.X && MathF.Abs(local.Z) < half.Z + cars[i].HalfExtents.Z) return false;
            }
            return true;
        }
    }

    /// <summary>Puts the bus at rest on <paramref name="pose"/>.</summary>
    private static void Warp(BusRig rig, Content.City.Pose2 pose)
    {
        GameplaySceneBuilder.PlaceOnRoad(rig.GameObject, pose);
        if (rig.Body is { } body && !body.IsKinematic)
        {
            body.Velocity = System.Numerics.Vector3.Zero;
            body.AngularVelocity = System.Numerics.Vector3.Zero;
        }
    }
}
