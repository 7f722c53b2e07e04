using System.CommandLine;
using Busline.Game.Content.Scenes;
using Busline.Platform.Core;

namespace Busline.Desktop.Host;

/// <summary>
/// Command-line options that belong to the game's content rather than to the host (which bus, the time of
/// day, ...). Each one is declared here and applied to the engine before the first scene loads, so adding an
/// option is two lines in this file: the option in <see cref="All"/>, and what it sets in <see cref="Apply"/>.
/// </summary>
internal static class GameOptions
{
    public static readonly Option<int?> Bus = new("--bus")
    {
        Description = "Bus to drive: 1 city bus, 2 articulated, 3 coach.",
    };

    public static readonly Option<string?> TimeOfDay = new("--tod")
    {
        Description = "Time of day in the city: day, dusk or night.",
    };

    static GameOptions()
    {
        // The shared rules (OptionRules): a bad value is one line and exit code 2.
        Bus.WholeNumber(1, 3, "1, 2 or 3");
        TimeOfDay.Text(static v => DriveChoice.TryParseTimeOfDay(v, out _), "day, dusk or night");
    }

    public static readonly Option<bool> Free = new("--free")
    {
        Description = "Drive freely round the living city, with no level (with --scene 1).",
    };

    public static IReadOnlyList<Option> All { get; } = [Bus, TimeOfDay, Free];

    /// <summary>Writes the parsed game options into the engine (its save store, services) before the first scene loads.</summary>
    public static void Apply(ParseResult parse, Engine engine)
    {
        var choice = DriveChoice.For(engine);
        if (parse.GetValue(Bus) is int bus) choice.Bus = bus;
        if (parse.GetValue(TimeOfDay) is string tod && DriveChoice.TryParseTimeOfDay(tod, out var time)) choice.Time = time;
        if (parse.GetValue(Free)) choice.Free = true;
    }
}
