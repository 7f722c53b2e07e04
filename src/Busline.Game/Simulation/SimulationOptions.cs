using Busline.Game.Level;

namespace Busline.Game.Simulation;

/// <summary>What a headless run of a level is asked to do.</summary>
public sealed record SimulationOptions
{
    /// <summary>Level 1..10 to play; null plays the one in the save, as scene 1 reads it.</summary>
    public int? Level { get; init; }

    /// <summary>Bus 1..3 to drive; null drives the one in the save.</summary>
    public int? Bus { get; init; }

    /// <summary>The longest run, in seconds of game time from the scene's start.</summary>
    public double Seconds { get; init; } = LevelSimulation.DefaultSeconds;

    /// <summary>The data folder (save, log, events); null resolves it as the game does.</summary>
    public string? DataDir { get; init; }

    /// <summary>Free drive with the traffic and no level (<see cref="FreeDriveSimulation"/>) instead of a level.</summary>
    public bool Free { get; init; }

    /// <summary>For a campaign: how many levels to play from level 1 (all ten by default).</summary>
    public int CampaignLevels { get; init; } = GameController.LevelCount;

    /// <summary>How the bus is driven: one of <see cref="SimulationDrivers.Names"/>.</summary>
    public string Drive { get; init; } = SimulationDrivers.Stand;
}
