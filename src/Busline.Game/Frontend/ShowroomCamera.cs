using System.Numerics;
using Busline.Game.Content.Vehicles;
using Busline.Platform.Core;

namespace Busline.Game.Frontend;

/// <summary>
/// The bus selection's camera: swings slowly to and fro round the bus on show, in <see cref="LateUpdate"/>, by real
/// time, looking a little ahead of the bus's middle. The bus stands at <see cref="Focus"/> facing +Z; the camera
/// stands back further for a longer bus (it eases to the new distance when the player browses).
/// </summary>
public sealed class ShowroomCamera : Component
{
    public Vector3 Focus = new(0f, 1.5f, 0f);
    public float Distance = 17f;

    /// <summary>The buses on show; the active one sets the distance.</summary>
    public GameObject[] Buses = [];
    public float Height = 2.1f;

    /// <summary>Middle of the swing, in degrees from straight ahead of the bus (positive: the door side).</summary>
    public float Yaw = 38f;

    public float Swing = 22f;

    /// <summary>Seconds for one swing there and back.</summary>
    public float Period = 24f;

    /// <summary>Sideways shift of the look point, so the bus sits right of the info card.</summary>
    public float LookShift = -2.5f;

    private float _t;

    protected override void OnEnable()
    {
        Distance = WantedDistance();
        Place();
    }

    protected override void LateUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        _t += dt;
        float want = WantedDistance();
        Distance += (want - Distance) * (1f - MathF.Exp(-4f * dt));
        Place();
    }

    private float WantedDistance()
    {
        for (int i = 0; i < Buses.Length; i++)
            if (Buses[i].ActiveSelf && Buses[i].GetComponent<BusRig>() is { } rig) return rig.Design.Length * 0.8f + 9f;
        return Distance;
    }

    private void Place()
    {
        float yaw = (Yaw + Swing * MathF.Sin(_t * MathF.Tau / Period)) * MathUtil.Deg2Rad;
        var dir = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        var pos = Focus + dir * Distance + Vector3.UnitY * Height;
        var right = Vector3.Cross(Vector3.UnitY, -dir);
        Transform.Position = pos;
        Transform.LookAt(Focus + right * LookShift);
    }
}
