using System.Diagnostics;
using System.Globalization;
using Busline.Game.Content.Scenes;
using Busline.Game.Frontend;
using Busline.Game.Level;
using Busline.Game.Level.Autopilot;
using Busline.Platform.Core;
using Busline.Platform.Services;
using Busline.Platform.Services.Ads;
using Busline.Platform.UI;

namespace Busline.Game.Simulation;

/// <summary>How one level of a campaign went.</summary>
public sealed record CampaignLevel(int Level, string Outcome, double GameSeconds, int TimeToDrop, int? CountdownLeft, long ManagedBytes);

/// <summary>
/// <c>simulate --campaign</c>: plays levels 1 to 10 in order in one run, on one data folder, the way a player would go
/// through the game: the front end (consent, splash, menu, level selection, bus selection, loading), the level with the
/// computer driver at the wheel, then the complete panel's Menu back to the front end, and the next level. Ads are
/// closed as soon as they offer it and the rating invitation is put off, as a player in a hurry would. After each level,
/// back at the menu, the managed memory is measured (after a full collection). A level that does not complete is played
/// once more. Headless, frames of 1/100 s; the bus is the city bus a new player owns.
/// </summary>
public static class CampaignSimulation
{
    public const int Levels = GameController.LevelCount;
    /// <summary>Game time one level may take, front end and all, before the run gives up on it.</summary>
    public const double SecondsPerLevel = 1800;

    /// <summary>Runs with its own data folder, save store and log (to the folder's log file).</summary>
    public static SimulationReport Run(SimulationOptions options)
    {
        var paths = DataPaths.ResolveAndCreate(options.DataDir);
        var log = new AppLog();
        using var fileLog = FileLogSink.AttachTo(log, paths.LogPath);
        log.Info($"Campaign: levels 1 to {Levels.ToString(CultureInfo.InvariantCulture)}; data folder {paths.Root}.");
        var engine = new Engine(log);
        engine.Register(paths);
        engine.Register(SaveStore.Open(paths.SavePath, log));
        return Run(engine, options);
    }

    /// <summary>Runs on an engine whose services (save, data folder, log) are already set up.</summary>
    public static SimulationReport Run(Engine engine, SimulationOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        int exceptions = 0;
        engine.Log.AddSink((level, message) =>
        {
            if (level == LogLevel.Error && message.Contains("Exception", StringComparison.Ordinal)) exceptions++;
        });
        int levels = Math.Clamp(options.CampaignLevels, 1, Levels);
        var player = new CampaignPlayer(engine, levels);
        SceneTable.Register(engine);
        var clock = Stopwatch.StartNew();
        double start = engine.Time.TimeAsDouble;
        engine.Scenes.LoadSceneNow(SceneTable.FrontEnd);
        long maxFrames = (long)(levels * SecondsPerLevel / LevelSimulation.FrameSeconds) * 2;
        for (long f = 0; f < maxFrames && !player.Finished; f++)
        {
            player.BeforeFrame();
            engine.Frame(LevelSimulation.FrameSeconds);
        }
        clock.Stop();
        double game = engine.Time.TimeAsDouble - start;
        double real = clock.Elapsed.TotalSeconds;
        var save = engine.Save;
        var results = player.Results;
        var last = results.Count > 0 ? results[^1] : null;
        bool all = results.Count >= levels && results.TrueForAll(r => r.Outcome == SimulationReport.Completed);
        double growth = 0;
        if (results.Count > 1 && results[0].ManagedBytes > 0)
            foreach (var r in results) growth = Math.Max(growth, (double)(r.ManagedBytes - results[0].ManagedBytes) / results[0].ManagedBytes);
        var report = new SimulationReport
        {
            Level = last?.Level ?? 0,
            Bus = player.Bus,
            Outcome = all ? SimulationReport.Completed : results.Exists(r => r.Outcome == SimulationReport.Failed) ? SimulationReport.Failed : SimulationReport.Running,
            GameSeconds = game,
            RealSeconds = real,
            Speedup = real > 0 ? (int)Math.Round(game / real) : 0,
            TimeToDrop = last?.TimeToDrop ?? 0,
            CountdownLeft = last?.CountdownLeft,
            StopsDone = player.StopsDone,
            StopsTotal = player.StopsTotal,
            Boarded = player.Boarded,
            Alighted = player.Alighted,
            CarsPeak = player.CarsPeak,
            WalkersPeak = player.WalkersPeak,
            Campaign = results,
            LevelsUnlocked = save.GetInt(GameController.LevelsUnlockedKey, 1),
            EarnedCoins = save.GetInt(GameController.CoinsKey, 0),
            Exceptions = exceptions,
            MemoryGrowth = growth,
        };
        engine.Quit();
        return report;
    }

    /// <summary>The scripted player: one look at the screen before every frame, and at most one press a moment.</summary>
    private sealed class CampaignPlayer
    {
        private readonly Engine _engine;
        private readonly UISystem _ui;
        private int _next = 1;
        private int _sceneLoads = -1;
        private bool _levelRecorded, _awaitingMenu;
        private double _levelStart, _lastPress = double.NegativeInfinity;
        private LevelAutopilot? _autopilot;

        private readonly int _levels;

        public CampaignPlayer(Engine engine, int levels)
        {
            _engine = engine;
            _ui = UISystem.For(engine);
            _levels = levels;
        }

        /// <summary>The bus a new player has: the city bus.</summary>
        public int Bus => 1;
        public List<CampaignLevel> Results { get; } = new();
        public bool Finished { get; private set; }
        public int StopsDone, StopsTotal, Boarded, Alighted, CarsPeak, WalkersPeak;

        private double Now => _engine.Time.UnscaledTimeAsDouble;

        private bool Press(string name)
        {
            if (Now - _lastPress < 0.3 || _engine.Find(name) == null || !_ui.IsReachable(name)) return false;
            if (!_ui.Click(name)) return false;
            _lastPress = Now;
            return true;
        }

        public void BeforeFrame()
        {
            var scenes = _engine.Scenes;
            if (scenes.LoadCount != _sceneLoads)
            {
                _sceneLoads = scenes.LoadCount;
                _autopilot = null;
            }
            // Whatever scene: an ad is closed (or skipped) as soon as it lets you, the rating invitation put off.
            // (Banners sit at the edge and never need closing.)
            var ads = AdDisplay.For(_engine).Open;
            bool covered = false;
            for (int i = 0; i < ads.Count; i++)
            {
                var ad = ads[i];
                if (!ad.IsFullScreen) continue;
                covered = true;
                if (ad.CanClose) { ad.Close(); return; }
                if (ad.CanSkip) { ad.Skip(); return; }
            }
            if (covered) return;
            if (Press(LevelInterfaceBuilder.RateLaterButton) || Press(LevelInterfaceBuilder.RateCloseButton)) return;

            if (scenes.ActiveSceneIndex == SceneTable.Gameplay) PlayLevel();
            else if (scenes.ActiveSceneIndex == SceneTable.FrontEnd) Menu();
        }

        private void Menu()
        {
            if (Press("ConsentNoButton")) return;
            var menu = MainMenuController.instance;
            if (menu == null || !menu.GameObject.ActiveInHierarchy) return;
            if (menu.Current == MainMenuController.MenuScreen.MainMenu && _awaitingMenu)
            {
                // Back at the menu after a level: how much managed memory the run holds now.
                _awaitingMenu = false;
                long bytes = GC.GetTotalMemory(forceFullCollection: true);
                var r = Results[^1];
                Results[^1] = r with { ManagedBytes = bytes };
                if (_next > _levels) { Finished = true; return; }
            }
            if (_next > _levels) return;
            switch (menu.Current)
            {
                case MainMenuController.MenuScreen.MainMenu: Press("PlayButton"); break;
                case MainMenuController.MenuScreen.LevelSelection: Press("Level" + _next.ToString(CultureInfo.InvariantCulture)); break;
                case MainMenuController.MenuScreen.BusSelection: Press("GoButton"); break;
            }
        }

        private void PlayLevel()
        {
            var gc = GameController.Shared(_engine).instance;
            if (gc?.uic is not { } uic) return;
            if (_autopilot == null)
            {
                _autopilot = LevelAutopilot.Attach(_engine, gc, pressStart: true);
                _levelRecorded = false;
                _levelStart = _engine.Time.TimeAsDouble;
            }
            var level = gc.CurrentLevel;
            bool overdue = _engine.Time.TimeAsDouble - _levelStart > SecondsPerLevel;
            if (!_levelRecorded && ((gc.HasEnded && uic.EndSequenceDone) || overdue))
            {
                _levelRecorded = true;
                string outcome = gc.Outcome switch
                {
                    LevelOutcome.Completed => SimulationReport.Completed,
                    LevelOutcome.Failed => SimulationReport.Failed,
                    _ => SimulationReport.Running,
                };
                Results.Add(new CampaignLevel(gc.LevelNo, outcome, _engine.Time.TimeAsDouble - _levelStart, level?.TimeToDrop ?? 0,
                    level is { hasTime: true } ? level.CountdownLeft : null, 0));
                StopsDone += level?.StopsDone ?? 0;
                StopsTotal += level?.Stops.Count ?? 0;
                Boarded += gc.currentBus?.PassengersBoarded ?? 0;
                if (gc.wm?.Stats is { } traffic)
                {
                    CarsPeak = Math.Max(CarsPeak, traffic.carsPeak);
                    WalkersPeak = Math.Max(WalkersPeak, traffic.walkersPeak);
                }
                Alighted += gc.currentBus?.PassengersAlighted ?? 0;
                // A level that did not complete is played again (once); then the campaign goes on without it.
                bool retry = outcome != SimulationReport.Completed && Results.FindAll(x => x.Level == gc.LevelNo).Count < 2;
                if (!retry) _next = gc.LevelNo + 1;
                _awaitingMenu = true;
            }
            if (_levelRecorded)
            {
                if (gc.Outcome == LevelOutcome.Failed) Press(LevelInterfaceBuilder.FailedMenuButton);
                else if (gc.Outcome == LevelOutcome.Completed) Press(LevelInterfaceBuilder.CompleteMenuButton);
                else if (!Press(LevelInterfaceBuilder.PauseMenuButton)) Press(LevelInterfaceBuilder.PauseButton);
            }
        }
    }
}
