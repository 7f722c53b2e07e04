using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Physics;

namespace Busline.Game.Traffic;

/// <summary>
/// A traffic car's drawn wheel: turned and steered like its wheel collider. Does nothing on its own; the car's step
/// (<see cref="CarScript.OnUpdate"/>) calls <see cref="UpdateWheelMesh"/> after the wheels were driven. The wheel stays
/// where the car's model holds it: only its turn is copied.
/// </summary>
public sealed class CarWheel : Component
{
    public WheelCollider? targetWheel;
    public Vector3 wheelPosition;
    public Quaternion wheelRotation = Quaternion.Identity;

    public void UpdateWheelMesh()
    {
        if (targetWheel == null) return;
        targetWheel.GetWorldPose(out wheelPosition, out wheelRotation);
        Transform.Rotation = wheelRotation;
    }
}
