using System.CommandLine;
using Busline.Game.Content.Scenes;
using Busline.Game.Level;
using Busline.Platform.Core;

namespace Busline.Desktop.Host;

/// <summary>
/// Command-line options that belong to the game's content rather than to the host (which level and bus, the time of
/// day, free driving). Each one is declared here and applied to the engine before the first scene loads, so adding an
/// option is two lines in this file: the option in <see cref="All"/>, and what it sets in <see cref="Apply"/>.
/// None of them writes the save: they hold for this run only.
/// </summary>
internal static class GameOptions
{
    public static readonly Option<int?> Level = new("--level")
    {
        Description = "Level to play in scene 1, 1 to 10 (default: the one chosen last).",
        HelpName = "N",
    };

    public static readonly Option<int?> Bus = new("--bus")
    {
        Description = "Bus to drive: 1 city bus, 2 articulated, 3 coach (default: the one chosen last).",
        HelpName = "B",
    };

    public static readonly Option<string?> TimeOfDay = new("--tod")
    {
        Description = "Time of day: day, dusk or night (free drive; in a level, instead of the level's own).",
    };

    public static readonly Option<bool> Free = new("--free")
    {
        Description = "Scene 1 is free driving round the city, without a level.",
    };

    public static readonly Option<bool> Autopilot = new("--autopilot")
    {
        Description = "The computer drives the level, stop after stop, for you to watch (presses Start itself).",
    };

    /// <summary>For scripted screenshots: the bus is put into each stop of the level as it becomes active.</summary>
    public static readonly Option<bool> Warp = new("--warp") { Hidden = true };

    static GameOptions()
    {
        // The shared rules (OptionRules): a bad value is one line and exit code 2.
        Level.WholeNumber(1, GameController.LevelCount, "a level from 1 to 10");
        Bus.WholeNumber(1, 3, "1, 2 or 3");
        TimeOfDay.Text(static v => DriveChoice.TryParseTimeOfDay(v, out _), "day, dusk or night");
    }

    public static IReadOnlyList<Option> All { get; } = [Level, Bus, TimeOfDay, Free, Autopilot, Warp];

    /// <summary>Writes the parsed game options into the engine's run choices before the first scene loads.</summary>
    public static void Apply(ParseResult parse, Engine engine)
    {
        var choice = DriveChoice.For(engine);
        var run = RunChoice.For(engine);
        choice.Free = parse.GetValue(Free);
        StopWarp.RequestFor(engine).On = parse.GetValue(Warp);
        Busline.Game.Level.Autopilot.LevelAutopilot.RequestFor(engine).On = parse.GetValue(Autopilot);
        if (parse.GetValue(Level) is int level) run.Level = level;
        if (parse.GetValue(Bus) is int bus)
        {
            choice.Bus = bus;
            run.Bus = bus;
        }
        if (parse.GetValue(TimeOfDay) is string tod && DriveChoice.TryParseTimeOfDay(tod, out var time))
        {
            choice.Time = time;
            run.Time = (TOD)(int)time;
        }
    }
}
