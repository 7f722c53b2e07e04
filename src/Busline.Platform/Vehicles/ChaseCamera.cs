using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Physics;

namespace Busline.Platform.Vehicles;

/// <summary>
/// Follows a target from behind and above, easing round with it, and pulls in rather than sink into a building:
/// a ray from the target to the wanted position against the static colliders decides how far back it may stand.
/// With a <see cref="Mount"/> it rides in the target instead, at that point of the target, looking ahead (a driver's
/// eye). Moves its own object's transform in late update, after the target has moved.
/// </summary>
public sealed class ChaseCamera : Component
{
    private GameObject? _target;
    private float _yaw;
    private bool _snapped;

    /// <summary>Distance behind the target, metres.</summary>
    public float Distance { get; set; } = 12f;

    /// <summary>Height above the target, metres.</summary>
    public float Height { get; set; } = 4.5f;

    /// <summary>Height above the target's origin that the camera looks at.</summary>
    public float LookHeight { get; set; } = 1.5f;

    /// <summary>How quickly the camera swings round behind the target (per second).</summary>
    public float RotationDamping { get; set; } = 3f;

    /// <summary>How quickly the camera closes on its wanted position (per second).</summary>
    public float PositionDamping { get; set; } = 8f;

    /// <summary>Layers that block the view.</summary>
    public int ObstacleLayers { get; set; } = ~(1 << PhysicsLayers.Detectors);

    /// <summary>Gap kept between the camera and an obstacle, metres.</summary>
    public float ObstaclePadding { get; set; } = 0.4f;

    public GameObject? Target => _target;

    /// <summary>
    /// Null follows from behind; a point in the target's own coordinates puts the camera there, looking along the
    /// target's forward and <see cref="MountPitch"/> down. Changing it jumps to the new view at once.
    /// </summary>
    public Vector3? Mount
    {
        get => _mount;
        set
        {
            if (_mount == value) return;
            _mount = value;
            _snapped = false;
        }
    }

    /// <summary>How far the mounted view looks down, degrees.</summary>
    public float MountPitch { get; set; } = 7f;

    private Vector3? _mount;

    /// <summary>Starts following <paramref name="target"/>, jumping straight behind it.</summary>
    public void SetTarget(GameObject? target)
    {
        _target = target;
        _snapped = false;
    }

    protected internal override void LateUpdate()
    {
        var target = _target;
        if (target == null || target.IsGone) return;
        var tt = target.Transform;
        var fwd = tt.Forward;
        fwd.Y = 0f;
        float targetYaw = fwd.LengthSquared() > 1e-6f ? MathF.Atan2(fwd.X, fwd.Z) : _yaw;
        float dt = Time.DeltaTime;

        if (_mount is Vector3 mount)
        {
            // Rigid in the cab: the eye moves with the body, so the road and the dash never swim against each other.
            _yaw = targetYaw;
            var eye = tt.TransformPoint(mount);
            float pitch = MountPitch * MathUtil.Deg2Rad;
            var look = tt.Forward * MathF.Cos(pitch) - tt.Up * MathF.Sin(pitch);
            Transform.Position = eye;
            Transform.LookAt(eye + look, tt.Up);
            _snapped = false;   // back to following: jump behind, do not sweep through the body
            return;
        }

        if (!_snapped) _yaw = targetYaw;
        else
        {
            float diff = MathUtil.Wrap180((targetYaw - _yaw) * MathUtil.Rad2Deg) * MathUtil.Deg2Rad;
            _yaw += diff * (1f - MathF.Exp(-RotationDamping * dt));
        }

        var pivot = tt.Position + Vector3.UnitY * LookHeight;
        var back = new Vector3(-MathF.Sin(_yaw), 0f, -MathF.Cos(_yaw));
        var wanted = tt.Position + back * Distance + Vector3.UnitY * Height;

        // Pull in in front of anything static between the target and the wanted position.
        var world = Engine.TryGet<PhysicsWorld>();
        if (world != null)
        {
            var ray = wanted - pivot;
            float len = ray.Length();
            if (len > 1e-3f && world.Raycast(pivot, ray, len, ObstacleLayers, null, true, out var hit))
                wanted = pivot + ray / len * MathF.Max(0.5f, hit.Distance - ObstaclePadding);
        }

        var t = Transform;
        if (!_snapped) { t.Position = wanted; _snapped = true; }
        else
        {
            var pos = Vector3.Lerp(t.Position, wanted, 1f - MathF.Exp(-PositionDamping * dt));
            // Never lag behind an obstacle: a pulled-in position is taken at once.
            if (Vector3.DistanceSquared(pivot, wanted) < Vector3.DistanceSquared(pivot, pos)) pos = wanted;
            t.Position = pos;
        }
        t.LookAt(pivot);
    }
}
