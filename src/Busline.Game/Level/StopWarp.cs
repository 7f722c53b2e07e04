using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Physics;

namespace Busline.Game.Level;

/// <summary>
/// Drives a level without a driver: whenever one of its stops becomes the stop to drive to, the bus is put at rest
/// inside it, so the stop's gauge, sequence and the level's progress all run as they would for a player (the
/// simulator's <c>--drive warp</c>, and tests). Works from the stops' <see cref="BusStop.Activated"/> events; needs the
/// game controller to have placed its bus.
/// </summary>
public sealed class StopWarp : Component
{
    /// <summary>Whether the scene should warp (a run's choice, per engine): scripted screenshots ask for it.</summary>
    public sealed class Request
    {
        public bool On;
    }

    public static Request RequestFor(Engine engine) => engine.GetOrCreate(static _ => new Request());

    public GameController? gc;
    private bool _attached;

    /// <summary>Stops the bus was put into so far.</summary>
    public int Warps { get; private set; }

    /// <summary>Warps into every stop of the chosen level from now on (and into the active one, if any).</summary>
    public static StopWarp Attach(Engine engine, GameController gc)
    {
        var warp = engine.CreateObject("StopWarp").AddComponent<StopWarp>();
        warp.gc = gc;
        warp.Subscribe();
        return warp;
    }

    /// <summary>Made with the scene: subscribes once the game controller has chosen the level.</summary>
    protected override void Start() => Subscribe();

    private void Subscribe()
    {
        var level = gc?.CurrentLevel;
        if (_attached || level == null) return;
        _attached = true;
        foreach (var s in level.Stops)
        {
            var bs = s.Object?.GetComponent<BusStop>();
            if (bs == null) continue;
            bs.Activated.AddListener(Place);
            if (s == level.CurrentStop && !bs.isWaitDone) Place(bs);
        }
    }

    /// <summary>Puts the bus on <paramref name="stop"/>'s place, standing still, a hand's width above the road.</summary>
    public void Place(BusStop stop)
    {
        var bus = gc?.currentBus;
        if (bus == null) return;
        var t = bus.Transform;
        t.Rotation = stop.Transform.Rotation;
        t.Position = stop.Transform.Position + new Vector3(0, 0.15f, 0);
        if (bus.GetComponent<Rigidbody>() is { } body && !body.IsKinematic)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        Warps++;
    }
}
