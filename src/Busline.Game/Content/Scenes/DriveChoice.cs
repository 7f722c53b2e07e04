using Busline.Game.Content.Lighting;
using Busline.Platform.Core;

namespace Busline.Game.Content.Scenes;

/// <summary>
/// What the player picked for the next drive: the bus (as the save numbers it, 1..3), the time of day, and whether
/// scene 1 is free driving (no level) or the levels. One per engine, so it lives for the run and carries the choice
/// from the start screen or the command line into the city.
/// </summary>
public sealed class DriveChoice
{
    /// <summary>Save key the chosen bus is kept under between runs.</summary>
    public const string SelectedBusKey = "SelectedBoat";

    private int _bus = 1;

    public int Bus
    {
        get => _bus;
        set => _bus = value is >= 1 and <= 3 ? value : 1;
    }

    public TimeOfDay Time { get; set; } = TimeOfDay.Day;

    /// <summary>Scene 1 is free driving round the city instead of the levels.</summary>
    public bool Free { get; set; }

    /// <summary>The engine's choice, first read from the save (the bus the player drove last).</summary>
    public static DriveChoice For(Engine engine) =>
        engine.GetOrCreate(e => new DriveChoice { Bus = e.Save.GetIntInRange(SelectedBusKey, 1, 1, 3) });

    public static bool TryParseTimeOfDay(string text, out TimeOfDay time)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "day": time = TimeOfDay.Day; return true;
            case "dusk": time = TimeOfDay.Dusk; return true;
            case "night": time = TimeOfDay.Night; return true;
            default: time = TimeOfDay.Day; return false;
        }
    }
}
