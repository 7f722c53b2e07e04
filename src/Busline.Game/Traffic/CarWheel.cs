using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Physics;

namespace Busline.Game.Traffic;

/// <summary>
/// A traffic car's drawn wheel: turned and steered like its wheel collider. Does nothing on its own; once a frame,
/// after the frame's steps, the registry has its car call <see cref="UpdateWheelMesh"/> (<see cref="CarScript.TurnDrawnWheels"/>),
/// since only the drawing looks at it. The wheel stays
/// where the car's model holds it: only its turn is copied, as a local rotation (the two frames are measured once).
/// </summary>
public sealed class CarWheel : Component
{
    public WheelCollider? targetWheel;
    public Vector3 wheelPosition;
    public Quaternion wheelRotation = Quaternion.Identity;

    private Quaternion _frame;      // the wheel collider's frame seen from this wheel's parent
    private bool _hasFrame;

    public void UpdateWheelMesh()
    {
        if (targetWheel == null) return;
        var parent = Transform.Parent;
        if (parent == null)
        {
            targetWheel.GetWorldPose(out wheelPosition, out wheelRotation);
            Transform.Rotation = wheelRotation;
            return;
        }
        // Both hang rigidly under the car, so the turn between the two frames is found once and the wheel's own turn
        // is set locally, without working out either one's place in the world.
        if (!_hasFrame)
        {
            _frame = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * targetWheel.Transform.Rotation);
            _hasFrame = true;
        }
        Transform.LocalRotation = _frame * targetWheel.LocalTurn;
    }
}
