using System.Numerics;
using Busline.Platform.Core;

namespace Busline.Platform.Vehicles;

/// <summary>
/// A smooth follow: stands <see cref="Distance"/> behind its target at <see cref="Height"/> above it, easing its height
/// and its swing round the target, and always looks at the target. The distance may change at any time.
/// Moves its own object's transform in late update.
/// </summary>
public sealed class FollowCamera : Component
{
    private float _yaw;
    private float _height;
    private bool _snapped;

    public Transform? Target { get; set; }

    /// <summary>Distance behind the target on the ground plane, metres.</summary>
    public float Distance { get; set; } = 25f;

    /// <summary>Height above the target, metres.</summary>
    public float Height { get; set; } = 5f;

    public float HeightDamping { get; set; } = 2f;
    public float RotationDamping { get; set; } = 3f;

    public void SetTarget(GameObject? target)
    {
        Target = target?.Transform;
        _snapped = false;
    }

    protected internal override void LateUpdate()
    {
        var target = Target;
        if (target == null || target.GameObject.IsGone) return;
        float dt = Time.DeltaTime;
        var fwd = target.Forward;
        float wantedYaw = fwd.X * fwd.X + fwd.Z * fwd.Z > 1e-6f ? MathF.Atan2(fwd.X, fwd.Z) : _yaw;
        float wantedHeight = target.Position.Y + Height;
        if (!_snapped)
        {
            _yaw = wantedYaw;
            _height = wantedHeight;
            _snapped = true;
        }
        else
        {
            float diff = MathUtil.Wrap180((wantedYaw - _yaw) * MathUtil.Rad2Deg) * MathUtil.Deg2Rad;
            _yaw += diff * (1f - MathF.Exp(-RotationDamping * dt));
            _height += (wantedHeight - _height) * (1f - MathF.Exp(-HeightDamping * dt));
        }
        var back = new Vector3(-MathF.Sin(_yaw), 0f, -MathF.Cos(_yaw));
        var pos = target.Position + back * Distance;
        pos.Y = _height;
        Transform.Position = pos;
        Transform.LookAt(target.Position);
    }
}
