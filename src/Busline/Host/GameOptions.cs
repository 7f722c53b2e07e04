using System.CommandLine;
using Busline.Platform.Core;

namespace Busline.Desktop.Host;

/// <summary>
/// Command-line options that belong to the game's content rather than to the host (which bus, the time of
/// day, ...). Each one is declared here and applied to the engine before the first scene loads, so adding an
/// option is two lines in this file: the option in <see cref="All"/>, and what it sets in <see cref="Apply"/>.
/// </summary>
internal static class GameOptions
{
    public static IReadOnlyList<Option> All { get; } = [];

    /// <summary>Writes the parsed game options into the engine (its save store, services) before the first scene loads.</summary>
    public static void Apply(ParseResult parse, Engine engine)
    {
        _ = parse;
        _ = engine;
    }
}
