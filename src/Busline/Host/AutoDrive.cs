using Busline.Game.Content.City;
using Busline.Game.Content.Scenes;
using Busline.Game.Content.Vehicles;
using Busline.Game.Level;
using Busline.Game.Level.Autopilot;
using Busline.Platform.Core;
using Busline.Platform.UI;

namespace Busline.Desktop.Host;

/// <summary>
/// The computer at the wheel for measuring full play in the window (hidden <c>--autodrive</c>): presses the level
/// brief's Start as soon as it can be pressed, then drives the bus to each stop of the level in turn, so the stop
/// sequences play as a player would see them (with <c>--warp</c> the stops place the bus themselves, and only Start is
/// pressed). In free drive it tours the city's stops. Runs before each engine frame.
/// </summary>
internal sealed class AutoDrive(Engine engine, UISystem ui)
{
    private BusAutopilot? _pilot;
    private GameObject? _bus;
    private LevelStop? _stop;
    private int _tour;
    private bool _started;

    public void BeforeFrame()
    {
        var gc = GameController.Shared(engine).instance;
        if (gc != null && !gc.GameObject.IsDestroyed)
        {
            if (!_started && ui.IsReachable(LevelInterfaceBuilder.StartButton)) _started = ui.Click(LevelInterfaceBuilder.StartButton);
            // With --warp the stops take the bus in themselves (the stop sequences back to back); only Start is pressed.
            if (gc.currentBus is not { } cb || !_started || StopWarp.RequestFor(engine).On) return;
            var pilot = PilotFor(cb.GameObject);
            var stop = gc.CurrentLevel?.CurrentStop;
            if (stop != null && !ReferenceEquals(stop, _stop))
            {
                _stop = stop;
                pilot?.DriveTo(stop.Site);
            }
            return;
        }
        // Free drive: the first bus in the scene goes from stop to stop round the city.
        if (_bus == null || _bus.IsDestroyed) _bus = engine.FindComponent<BusRig>()?.GameObject;
        if (_bus == null) return;
        var p = PilotFor(_bus);
        if (p == null || p.State is AutopilotState.Driving or AutopilotState.Recovering) return;
        var sites = GameplaySceneBuilder.CityData(engine).StopSites;
        if (sites.Count == 0) return;
        _tour = (_tour + 7) % sites.Count;
        p.DriveTo(sites[_tour]);
    }

    private BusAutopilot? PilotFor(GameObject bus)
    {
        if (ReferenceEquals(bus, _pilot?.GameObject) && !bus.IsDestroyed) return _pilot;
        _bus = bus;
        _stop = null;
        var rig = bus.GetComponent<BusRig>();
        if (rig == null) return _pilot = null;
        _pilot = bus.GetComponent<BusAutopilot>() ?? bus.AddComponent<BusAutopilot>();
        _pilot.Bus = rig;
        return _pilot;
    }
}
