using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Busline.Game.Content;
using Busline.Game.Content.Scenes;
using Busline.Game.Frontend;
using Busline.Game.Level;
using Busline.Platform.Core;
using Busline.Platform.Input;
using Busline.Platform.Services;
using Busline.Platform.UI;

namespace Busline.Game.Simulation;

/// <summary>The keys the monkey presses, as a keyboard has them (the host turns them into the game's inputs).</summary>
public enum MonkeyKey { Escape, Enter, Up, Down, Left, Right, Tab, P, H, C, Space, W, S }

/// <summary>What a monkey run is asked to do.</summary>
public sealed record MonkeyOptions
{
    public int Presses { get; init; } = 1000;
    public ulong Seed { get; init; } = 1;
    public string? DataDir { get; init; }
}

/// <summary>What a monkey run found; <see cref="ToJson"/> is the simulate command's last line for it.</summary>
public sealed class MonkeyReport
{
    public int Presses { get; init; }
    public int Exceptions { get; init; }
    /// <summary>Whether Esc and Enter alone led back to the main menu after the presses.</summary>
    public bool BackToMenu { get; init; }
    /// <summary>
    /// Whether the menu could be reached at the end at all: back at it, or (inside a running level, which Esc and Enter
    /// only pause and resume) the pause panel's Main Menu reachable by arrows, Tab or the pointer.
    /// </summary>
    public bool WayOut { get; init; }
    public ulong Seed { get; init; }
    public int ControlPresses { get; init; }
    public int KeyPresses { get; init; }
    /// <summary>Scene loads during the run (level starts, restarts, returns to the menu).</summary>
    public int SceneLoads { get; init; }
    /// <summary>Times a count in the save was found below zero (checked after every press).</summary>
    public int NegativeCounts { get; init; }
    public double GameSeconds { get; init; }
    public double RealSeconds { get; init; }
    /// <summary>The first exception's log line, for the report; null without one.</summary>
    public string? FirstException { get; init; }
    /// <summary>Where the run ended: the scene, and the screen in it (a menu screen or the level's state).</summary>
    public int EndScene { get; init; }
    public string EndScreen { get; init; } = "";
    /// <summary>The controls a player could click at the end.</summary>
    public IReadOnlyList<string> EndControls { get; init; } = Array.Empty<string>();

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("presses", Presses);
            w.WriteNumber("exceptions", Exceptions);
            w.WriteBoolean("backToMenu", BackToMenu);
            w.WriteBoolean("wayOut", WayOut);
            w.WriteNumber("seed", Seed);
            w.WriteNumber("controlPresses", ControlPresses);
            w.WriteNumber("keyPresses", KeyPresses);
            w.WriteNumber("sceneLoads", SceneLoads);
            w.WriteNumber("negativeCounts", NegativeCounts);
            w.WritePropertyName("gameSeconds");
            w.WriteRawValue(GameSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
            w.WritePropertyName("realSeconds");
            w.WriteRawValue(RealSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("firstException", FirstException);
            w.WriteNumber("endScene", EndScene);
            w.WriteString("endScreen", EndScreen);
            w.WriteStartArray("endControls");
            foreach (var c in EndControls) w.WriteStringValue(c);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}

/// <summary>
/// <c>simulate --monkey N --seed S</c>: a monkey at the game. From the start of the game (scene 0), N times it either
/// clicks a control a player could click now (shown, pressable, uncovered; leaving the game's own Quit aside) or presses
/// one of the game's keys (Esc, Enter, arrows, Tab, pause, horn, camera, space, throttle and brake), then lets the game
/// run a random moment, so it wanders through the menus, into levels and out again. The same seed gives the same run.
/// After the presses, only Esc and Enter are pressed, a second apart, until the main menu shows (no softlock) or two
/// minutes of game time have passed. Exceptions are counted from the log; after every press the save's counts are
/// checked never to be below zero. Keys reach the game through <paramref name="pressKey"/>, which the host supplies
/// so they are mapped exactly as the keyboard's are.
/// </summary>
public static class MonkeySimulation
{
    /// <summary>Runs with its own data folder, save store and log (to the folder's log file).</summary>
    public static MonkeyReport Run(MonkeyOptions options, Action<InputState, MonkeyKey?> pressKey)
    {
        var paths = DataPaths.ResolveAndCreate(options.DataDir);
        var log = new AppLog();
        using var fileLog = FileLogSink.AttachTo(log, paths.LogPath);
        log.Info($"Monkey: {options.Presses} presses, seed {options.Seed}; data folder {paths.Root}.");
        var engine = new Engine(log);
        engine.Register(paths);
        engine.Register(SaveStore.Open(paths.SavePath, log));
        return Run(engine, options, pressKey);
    }

    public static MonkeyReport Run(Engine engine, MonkeyOptions options, Action<InputState, MonkeyKey?> pressKey)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(pressKey);
        int exceptions = 0;
        string? first = null;
        engine.Log.AddSink((level, message) =>
        {
            if (level != LogLevel.Error || !message.Contains("Exception", StringComparison.Ordinal)) return;
            exceptions++;
            first ??= message;
        });
        var rng = new SeededRandom(options.Seed * 0x9E3779B97F4A7C15UL + 1);
        var ui = UISystem.For(engine);
        SceneTable.Register(engine);
        var clock = Stopwatch.StartNew();
        double start = engine.Time.UnscaledTimeAsDouble;
        engine.Scenes.LoadSceneNow(SceneTable.FrontEnd);
        int loads0 = engine.Scenes.LoadCount;
        int presses = 0, controls = 0, keys = 0, negative = 0;
        var keyList = Enum.GetValues<MonkeyKey>();
        var names = new List<string>(64);

        void Frames(int n)
        {
            for (int i = 0; i < n; i++) engine.Frame(LevelSimulation.FrameSeconds);
        }

        void Key(MonkeyKey key)
        {
            pressKey(engine.Input, key);
            Frames(1);
            pressKey(engine.Input, null);
            Frames(1);
        }

        for (int p = 0; p < options.Presses; p++)
        {
            bool pressed = false;
            if (rng.Chance(0.5f))
            {
                Reachable(engine, ui, names);
                if (names.Count > 0)
                {
                    var name = names[rng.Range(0, names.Count)];
                    engine.Input.PointerPosition = ui.ScreenCenterOf(name);
                    engine.Input.SetPointerButton(true, true);
                    Frames(1);
                    engine.Input.SetPointerButton(false, false);
                    Frames(1);
                    controls++;
                    pressed = true;
                }
            }
            if (!pressed)
            {
                Key(keyList[rng.Range(0, keyList.Length)]);
                keys++;
            }
            presses++;
            if (Negative(engine.Save)) negative++;
            // A moment of play: from a blink to a second and a half.
            Frames(rng.Range(3, 150));
        }

        // Out again with Esc and Enter alone, a second apart: the way back must never be shut.
        bool back = false;
        for (int i = 0; i < 240 && !back; i++)
        {
            back = AtMainMenu(engine);
            if (back) break;
            Key(i % 2 == 0 ? MonkeyKey.Escape : MonkeyKey.Enter);
            Frames(50);
        }
        back = back || AtMainMenu(engine);
        bool wayOut = back || PauseMenuReachable(engine, pressKey, Frames);
        Reachable(engine, ui, names);
        if (Negative(engine.Save)) negative++;
        clock.Stop();
        var report = new MonkeyReport
        {
            Presses = presses, Exceptions = exceptions, BackToMenu = back, Seed = options.Seed,
            ControlPresses = controls, KeyPresses = keys, SceneLoads = engine.Scenes.LoadCount - loads0,
            NegativeCounts = negative, GameSeconds = engine.Time.UnscaledTimeAsDouble - start,
            RealSeconds = clock.Elapsed.TotalSeconds, FirstException = first,
            EndScene = engine.Scenes.ActiveSceneIndex, EndScreen = Screen(engine), WayOut = wayOut, EndControls = names.ToArray(),
        };
        engine.Quit();
        return report;
    }

    /// <summary>
    /// In a running level: pause it (Esc) and see that its Main Menu can be pressed, once any ad the pause brought up
    /// has been closed (Esc, when it offers to close).
    /// </summary>
    private static bool PauseMenuReachable(Engine engine, Action<InputState, MonkeyKey?> pressKey, Action<int> frames)
    {
        if (GameController.Shared(engine).instance?.uic is not { } uic) return false;
        var ui = UISystem.For(engine);
        var ads = Platform.Services.Ads.AdDisplay.For(engine);
        for (int i = 0; i < 40; i++)
        {
            if (uic.State == UIState.Paused && ui.IsReachable(LevelInterfaceBuilder.PauseMenuButton)) return true;
            bool adUp = false;
            for (int k = 0; k < ads.Open.Count; k++) adUp |= ads.Open[k].IsFullScreen;
            bool closable = false;
            for (int k = 0; k < ads.Open.Count; k++) closable |= ads.Open[k].IsFullScreen && ads.Open[k].CanClose;
            if ((!adUp && uic.State == UIState.Driving) || closable)
            {
                pressKey(engine.Input, MonkeyKey.Escape);
                frames(1);
                pressKey(engine.Input, null);
            }
            frames(50);
        }
        return false;
    }

    private static string Screen(Engine engine)
    {
        if (engine.Scenes.ActiveSceneIndex == SceneTable.Gameplay)
            return GameController.Shared(engine).instance?.uic?.State.ToString() ?? "";
        var menu = MainMenuController.instance;
        return menu == null ? "" : menu.GameObject.ActiveInHierarchy ? menu.Current.ToString() : "Splash";
    }

    /// <summary>The main menu is up, with nothing over it: scene 0, the menu screen, no dialog in front.</summary>
    public static bool AtMainMenu(Engine engine)
    {
        if (engine.Scenes.ActiveSceneIndex != SceneTable.FrontEnd) return false;
        var menu = MainMenuController.instance;
        if (menu == null || !menu.GameObject.ActiveInHierarchy || menu.Current != MainMenuController.MenuScreen.MainMenu) return false;
        return UISystem.For(engine).IsReachable("PlayButton");
    }

    /// <summary>The names of the controls a player could click now, each name once (the game's own Quit left out).</summary>
    private static void Reachable(Engine engine, UISystem ui, List<string> names)
    {
        names.Clear();
        var all = engine.FindComponents<Selectable>();
        for (int i = 0; i < all.Count; i++)
        {
            var s = all[i];
            string name = s.Name;
            if (!s.IsActiveAndEnabled || !s.Interactable || name == "QuitConfirmButton") continue;
            if (names.Contains(name) || engine.Find(name)?.GetComponent<Selectable>() != s) continue;
            if (ui.IsReachable(name)) names.Add(name);
        }
    }

    private static bool Negative(SaveStore save)
    {
        foreach (var key in save.Keys)
            if (save.GetInt(key, 0) < 0) return true;
        return false;
    }
}
