using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Input;

namespace Busline.Game.Util;

/// <summary>
/// A free-moving body steered with the "Horizontal" and "Vertical" axes, in <see cref="Update"/>: it turns about its
/// own vertical axis and moves along its own forward axis, both scaled by the frame's game time.
/// </summary>
public sealed class Player : Component
{
    /// <summary>Forward speed in metres per second at full input.</summary>
    public float movementSpeed = 10f;

    /// <summary>Turning rate in degrees per second at full input.</summary>
    public float turningSpeed = 60f;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var input = Engine.Input;
        float turn = input.GetAxis(InputState.Horizontal) * turningSpeed * dt;
        if (turn != 0f) Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathUtil.Deg2Rad);
        float move = input.GetAxis(InputState.Vertical) * movementSpeed * dt;
        if (move != 0f) Transform.Position += Transform.Forward * move;
    }
}
