using Busline.Game.Content.People;
using Busline.Platform.Animation;
using Busline.Platform.Core;
using Busline.Platform.Physics;

namespace Busline.Game.Traffic;

/// <summary>The parts of a pedestrian template the walking code wires to.</summary>
public sealed class PedestrianRig : Component
{
    public const string WalkState = "Walk";
    public const string IdleState = "Idle";
    public const string DeadState = "Dead";
    /// <summary>The animator bool that knocks the figure down.</summary>
    public const string DeadParameter = "isDead";

    public PedestrianDesign Design { get; set; } = PedestrianCatalog.All[0];
    public Animator? Animator { get; set; }
    public Rigidbody? Body { get; set; }
    public CapsuleCollider? Collider { get; set; }
    public WalkerPose? Pose { get; set; }
    public OptimizedPedestrians? Walker { get; set; }
}
