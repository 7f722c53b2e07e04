using Busline.Game.Level.Autopilot;

namespace Busline.Game.Simulation;

/// <summary>
/// <c>--drive autopilot</c>: the computer driver plays the level through the bus's own pedals and steering
/// (<see cref="LevelAutopilot"/>), stop after stop, with the traffic about.
/// </summary>
public sealed class AutopilotSimulationDriver : ISimulationDriver
{
    /// <summary>The level player, once the scene's controller is there.</summary>
    public LevelAutopilot? Player { get; private set; }

    public void BeforeFrame(SimulationContext run)
    {
        if (Player != null || run.Controller is not { } gc) return;
        Player = LevelAutopilot.Attach(run.Engine, gc, pressStart: false);
    }
}
