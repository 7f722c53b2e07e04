using Busline.Game.Level;
using Busline.Platform.Core;

namespace Busline.Game.Util;

/// <summary>
/// Keeps the minimap camera over the player's bus and turned to its heading. Works in <see cref="LateUpdate"/>, after
/// the bus has moved this frame: the camera takes the bus's x and z at its own height, and the bus's heading with its
/// own pitch and roll, so the bus always points up the map. The target is taken once, when the component first runs
/// (<see cref="Start"/>, after the gameplay controller has placed the bus), from <see cref="gc"/>'s current bus.
/// </summary>
public sealed class miniCameraScript : Component
{
    /// <summary>What the camera follows.</summary>
    public Transform? MiniMapTarget;

    /// <summary>The gameplay controller; when set, its current bus becomes the target when the component first runs.</summary>
    public GameController? gc;

    protected override void Start()
    {
        if (gc?.currentBus != null) MiniMapTarget = gc.currentBus.Transform;
    }

    protected override void LateUpdate()
    {
        if (MiniMapTarget == null) return;
        var p = MiniMapTarget.Position;
        Transform.Position = new System.Numerics.Vector3(p.X, Transform.Position.Y, p.Z);
        var own = Transform.EulerAngles;
        Transform.EulerAngles = new System.Numerics.Vector3(own.X, MiniMapTarget.EulerAngles.Y, own.Z);
    }
}
