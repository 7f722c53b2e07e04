using Busline.Game.Level;

namespace Busline.Game.Simulation;

/// <summary><c>--drive warp</c>: no one drives; the bus is put at rest inside each stop as it becomes active (<see cref="StopWarp"/>).</summary>
public sealed class StopWarpDriver : ISimulationDriver
{
    private StopWarp? _warp;

    public void BeforeFrame(SimulationContext run)
    {
        if (_warp != null || run.Controller is not { } gc) return;
        _warp = StopWarp.Attach(run.Engine, gc);
    }
}
