using Busline.Platform.Core;

namespace Busline.Game.Simulation;

/// <summary>
/// Drives the bus during a headless run: called once before every frame, after the brief's Start has been pressed.
/// </summary>
public interface ISimulationDriver
{
    void BeforeFrame(SimulationContext run);
}

/// <summary>What a driver can see of the run: the engine and the scene's level-play parts.</summary>
public sealed class SimulationContext
{
    internal SimulationContext(Engine engine) => Engine = engine;

    public Engine Engine { get; }
    public Level.GameController? Controller => Level.GameController.Shared(Engine).instance;
}

/// <summary>
/// The ways a headless run can drive the bus, by name (<c>--drive</c>). Adding one is a line in <see cref="Make"/> and its
/// name in <see cref="Names"/>.
/// </summary>
public static class SimulationDrivers
{
    /// <summary>The bus stands where it starts.</summary>
    public const string Stand = "stand";
    /// <summary>The bus is put at rest inside each stop as it becomes the stop to drive to.</summary>
    public const string Warp = "warp";
    /// <summary>The computer driver drives to each stop through the bus's own inputs.</summary>
    public const string Autopilot = "autopilot";

    public static IReadOnlyList<string> Names { get; } = [Stand, Warp, Autopilot];

    /// <summary>The driver of that name; null for one that leaves the bus alone.</summary>
    public static ISimulationDriver? Make(string name) => name switch
    {
        Stand => null,
        Warp => new StopWarpDriver(),
        Autopilot => new AutopilotSimulationDriver(),
        _ => throw new ArgumentException($"There is no way to drive called '{name}'; use one of: {string.Join(", ", Names)}.", nameof(name)),
    };
}
