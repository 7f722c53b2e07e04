using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Physics;

namespace Busline.Game.Content.Vehicles;

/// <summary>Keeps a drawn wheel where its wheel collider says it is: hanging on the suspension, steered and spinning.</summary>
public sealed class WheelVisual : Component
{
    public WheelCollider? Wheel { get; set; }

    protected override void LateUpdate()
    {
        if (Wheel == null || !Wheel.IsActiveAndEnabled) return;
        Wheel.GetWorldPose(out Vector3 p, out Quaternion q);
        Transform.Position = p;
        Transform.Rotation = q;
    }
}
