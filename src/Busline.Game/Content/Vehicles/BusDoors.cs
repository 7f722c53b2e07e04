using System.Numerics;
using Busline.Platform.Animation;
using Busline.Platform.Core;

namespace Busline.Game.Content.Vehicles;

/// <summary>
/// Slides the door leaves by the door animator: the boolean "DoorOpen" moves the animator to "Open" or "Closed",
/// and the leaves first push out a hand's width, then glide apart along the body.
/// </summary>
public sealed class BusDoors : Component
{
    public const string OpenParameter = "DoorOpen";
    public const string OpenState = "Open";
    public const string ClosedState = "Closed";

    private readonly List<(Transform leaf, Vector3 closed, Vector3 open)> _leaves = new();

    public Animator? Animator { get; set; }
    /// <summary>Seconds for a full open or close.</summary>
    public float Duration { get; set; } = 1.1f;
    /// <summary>0 closed .. 1 open.</summary>
    public float Amount { get; private set; }

    public bool IsOpen => Amount >= 0.999f;
    public bool IsClosed => Amount <= 0.001f;

    public void AddLeaf(Transform leaf, Vector3 openOffset) => _leaves.Add((leaf, leaf.LocalPosition, leaf.LocalPosition + openOffset));

    /// <summary>Adds the states and transitions the doors need to <paramref name="animator"/>.</summary>
    public static void SetUp(Animator animator)
    {
        animator.AddState(ClosedState, 1f, loop: false);
        animator.AddState(OpenState, 1f, loop: false);
        animator.AddTransition(null, OpenState, OpenParameter, true);
        animator.AddTransition(null, ClosedState, OpenParameter, false);
        animator.DefaultState = ClosedState;
    }

    protected override void Update()
    {
        bool open = Animator != null && Animator.IsInState(OpenState);
        float step = Time.DeltaTime / MathF.Max(0.05f, Duration);
        float target = open ? 1f : 0f;
        if (Amount == target) return;
        Amount = open ? MathF.Min(1f, Amount + step) : MathF.Max(0f, Amount - step);
        // Out first, then along: a plug door clears the body before it slides.
        float outT = Math.Clamp(Amount / 0.3f, 0f, 1f);
        float alongT = Math.Clamp((Amount - 0.25f) / 0.75f, 0f, 1f);
        alongT = alongT * alongT * (3f - 2f * alongT);
        foreach (var (leaf, closed, openPos) in _leaves)
        {
            var d = openPos - closed;
            leaf.LocalPosition = closed + new Vector3(d.X * outT, d.Y * outT, d.Z * alongT);
        }
    }
}
