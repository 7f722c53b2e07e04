using System.Numerics;
using Busline.Platform.Core;

namespace Busline.Game.Frontend;

/// <summary>Turns a drawn wheel about its axle at a road speed, in <see cref="Update"/> (the showroom's buses on the rolling road).</summary>
public sealed class WheelSpin : Component
{
    /// <summary>Metres per second of road under the wheel.</summary>
    public float Speed = 6f;
    public float Radius = 0.5f;

    private float _angle;
    private Vector3 _home;

    protected override void Awake() => _home = Transform.LocalPosition;

    protected override void Update()
    {
        _angle = (_angle + Speed / MathF.Max(0.05f, Radius) * Time.DeltaTime) % MathF.Tau;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _angle);
        Transform.LocalPosition = _home;
    }
}
