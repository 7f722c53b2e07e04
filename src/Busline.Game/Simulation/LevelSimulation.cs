using System.Diagnostics;
using Busline.Game.Content.Scenes;
using Busline.Game.Level;
using Busline.Platform.Core;
using Busline.Platform.Services;
using Busline.Platform.UI;

namespace Busline.Game.Simulation;

/// <summary>
/// Plays a level headless, as fast as the machine allows: scene 1 as the game builds it, with the real save and events
/// file in the data folder, frames of 1/100 s, the brief's Start pressed as soon as it can be, and the chosen driver at
/// the wheel. Ends when the level's complete or failed sequence has run to its end, or when the game time is up.
/// </summary>
public static class LevelSimulation
{
    public const float FrameSeconds = 0.01f;
    public const double DefaultSeconds = 1800;

    /// <summary>Runs with its own data folder, save store and log (to the folder's log file).</summary>
    public static SimulationReport Run(SimulationOptions options)
    {
        var paths = DataPaths.ResolveAndCreate(options.DataDir);
        var log = new AppLog();
        using var fileLog = FileLogSink.AttachTo(log, paths.LogPath);
        log.Info(options.Free
            ? $"Simulating free drive; data folder {paths.Root}."
            : $"Simulating level {(options.Level?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "from the save")}; data folder {paths.Root}.");
        var engine = new Engine(log);
        engine.Register(paths);
        engine.Register(SaveStore.Open(paths.SavePath, log));
        return options.Free ? FreeDriveSimulation.Run(engine, options) : Run(engine, options);
    }

    /// <summary>Runs on an engine whose services (save, data folder, log) are already set up.</summary>
    public static SimulationReport Run(Engine engine, SimulationOptions options) => Run(engine, options, null);

    /// <summary>As <see cref="Run(Engine, SimulationOptions)"/>, with a look at the scene as the run ends (before it is torn down).</summary>
    internal static SimulationReport Run(Engine engine, SimulationOptions options, Action<SimulationContext>? atEnd)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        if (!(options.Seconds > 0) || double.IsInfinity(options.Seconds))
            throw new ArgumentOutOfRangeException(nameof(options), options.Seconds, "The run needs a positive number of seconds.");
        var driver = SimulationDrivers.Make(options.Drive);
        var run = RunChoice.For(engine);
        run.Level = options.Level;
        run.Bus = options.Bus;
        SceneTable.Register(engine);
        // Nothing is drawn: visibility is worked out only where the game listens for it (the traffic).
        engine.GetOrCreate(static e => new Platform.Rendering.VisibilitySystem(e)).ListenersOnly = true;

        var clock = Stopwatch.StartNew();
        // The ten levels' plans are worked out on a worker while the scene builds the city.
        Util.ScenePreparation.StartLayout(engine);
        double startTime = engine.Time.TimeAsDouble;
        engine.Scenes.LoadSceneNow(SceneTable.Gameplay);
        var context = new SimulationContext(engine);
        var ui = UISystem.For(engine);
        bool started = false;
        // Time stands still once an end panel is up; the frame cap keeps a run that never gets there finite.
        long maxFrames = (long)Math.Ceiling(options.Seconds / FrameSeconds) * 4 + 1000;
        for (long frame = 0; frame < maxFrames; frame++)
        {
            var gc = context.Controller;
            if (gc?.uic is not { } uic) break;
            if (gc.HasEnded && uic.EndSequenceDone) break;
            if (engine.Time.TimeAsDouble - startTime >= options.Seconds - 1e-9) break;
            if (!started && uic.State == UIState.Intro && ui.IsReachable(LevelInterfaceBuilder.StartButton))
                started = ui.Click(LevelInterfaceBuilder.StartButton);
            if (started) driver?.BeforeFrame(context);
            engine.Frame(FrameSeconds);
        }
        clock.Stop();
        var report = Report(context, engine.Time.TimeAsDouble - startTime, clock.Elapsed.TotalSeconds,
            engine.FindComponent<Traffic.WorldManager>()?.Stats);
        atEnd?.Invoke(context);
        engine.Quit();
        return report;
    }

    private static SimulationReport Report(SimulationContext context, double gameSeconds, double realSeconds, Traffic.TrafficStats? traffic)
    {
        var gc = context.Controller;
        var level = gc?.CurrentLevel;
        var bus = gc?.currentBus;
        return new SimulationReport
        {
            Level = gc?.LevelNo ?? 0,
            Bus = gc?.selectedBus ?? 0,
            Outcome = gc?.Outcome switch
            {
                LevelOutcome.Completed => SimulationReport.Completed,
                LevelOutcome.Failed => SimulationReport.Failed,
                _ => SimulationReport.Running,
            },
            Reason = gc?.FailReason,
            GameSeconds = gameSeconds,
            RealSeconds = realSeconds,
            Speedup = realSeconds > 0 ? (int)Math.Round(gameSeconds / realSeconds) : 0,
            TimeToDrop = level?.TimeToDrop ?? 0,
            CountdownLeft = level is { hasTime: true } ? level.CountdownLeft : null,
            StopsDone = level?.StopsDone ?? 0,
            StopsTotal = level?.Stops.Count ?? 0,
            Boarded = bus?.PassengersBoarded ?? 0,
            Alighted = bus?.PassengersAlighted ?? 0,
            CarsPeak = traffic?.carsPeak ?? 0,
            WalkersPeak = traffic?.walkersPeak ?? 0,
            StuckCars = traffic?.stuckCars ?? 0,
            CountMismatches = traffic?.countMismatches ?? 0,
            Overlaps = traffic?.overlaps ?? 0,
        };
    }
}
