using Busline.Platform.Core;

namespace Busline.Game.Level;

/// <summary>
/// What the command line chose for this run without touching the save (<c>--level N</c>, <c>--bus B</c>, <c>--tod</c>):
/// the game controller plays these instead of the stored "LevelNo" and "SelectedBoat" and the level's own time of
/// day. One per engine. The level choice ends
/// when the player moves on by the game's own ways (Next level, back to the menu); restarts keep it.
/// </summary>
public sealed class RunChoice
{
    private int? _level;
    private int? _bus;

    /// <summary>The time of day to play the level at instead of its own, or null.</summary>
    public TOD? Time { get; set; }

    public static RunChoice For(Engine engine) => engine.GetOrCreate(static _ => new RunChoice());

    /// <summary>Level 1..<see cref="GameController.LevelCount"/> to play instead of the stored one, or null.</summary>
    public int? Level
    {
        get => _level;
        set => _level = value is null or (>= 1 and <= GameController.LevelCount) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "There are levels 1 to 10.");
    }

    /// <summary>Bus 1..<see cref="GameController.BusCount"/> to drive instead of the stored one, or null.</summary>
    public int? Bus
    {
        get => _bus;
        set => _bus = value is null or (>= 1 and <= GameController.BusCount) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "There are buses 1 to 3.");
    }
}
