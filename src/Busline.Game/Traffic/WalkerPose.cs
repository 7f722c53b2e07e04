using System.Numerics;
using Busline.Platform.Animation;
using Busline.Platform.Core;

namespace Busline.Game.Traffic;

/// <summary>
/// Poses the jointed figure from the animator's state: legs and arms swing in opposition while walking, hang still
/// with a little sway while standing, and the figure falls flat once knocked down.
/// </summary>
public sealed class WalkerPose : Component
{
    private float _swing;      // current swing amplitude, eased between states
    private float _fall;       // 0 standing .. 1 lying

    public Animator? Animator { get; set; }
    public Transform? Figure { get; set; }
    public Transform? Hips { get; set; }
    public Transform? LeftLeg { get; set; }
    public Transform? RightLeg { get; set; }
    public Transform? LeftArm { get; set; }
    public Transform? RightArm { get; set; }
    public float HipHeight { get; set; } = 0.85f;
    /// <summary>Seconds per stride (two steps).</summary>
    public float Cycle { get; set; } = 1.05f;
    public float LegSwing { get; set; } = 28f;
    public float ArmSwing { get; set; } = 24f;

    /// <summary>Legs' swing now, degrees (for tests and debugging).</summary>
    public float LegAngle { get; private set; }
    public float FallAmount => _fall;

    protected override void LateUpdate()
    {
        var a = Animator;
        if (a == null) return;
        float dt = Time.DeltaTime;
        bool walking = a.IsInState(PedestrianRig.WalkState);
        bool dead = a.IsInState(PedestrianRig.DeadState);
        _swing = MoveTowards(_swing, walking && !dead ? 1f : 0f, dt * 4f);
        _fall = MoveTowards(_fall, dead ? 1f : 0f, dt * 3f);

        float phase = a.StateTime * (2f * MathF.PI / MathF.Max(0.2f, Cycle));
        float s = MathF.Sin(phase);
        float idle = (1f - _swing) * 2.5f * MathF.Sin(a.StateTime * 1.3f);
        LegAngle = s * LegSwing * _swing;
        SetX(LeftLeg, LegAngle);
        SetX(RightLeg, -LegAngle);
        SetX(LeftArm, -s * ArmSwing * _swing + idle);
        SetX(RightArm, s * ArmSwing * _swing - idle);
        if (Hips != null)
        {
            float bob = MathF.Abs(MathF.Cos(phase)) * 0.04f * _swing;
            Hips.LocalPosition = new Vector3(0, HipHeight + bob, 0);
        }
        if (Figure != null)
        {
            float e = _fall * _fall * (3f - 2f * _fall);
            Figure.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f * e);
            Figure.LocalPosition = new Vector3(0, 0.14f * e, 0);
        }
    }

    private static void SetX(Transform? t, float degrees)
    {
        if (t != null) t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);
    }

    private static float MoveTowards(float v, float target, float step) =>
        v < target ? MathF.Min(target, v + step) : MathF.Max(target, v - step);
}
