using System.Numerics;
using Busline.Game.Content.Vehicles;
using Busline.Platform.Animation;
using Busline.Platform.Core;
using Busline.Platform.Physics;
using Busline.Platform.Rendering;

namespace Busline.Game.Traffic;

/// <summary>
/// A walker of the footpaths or a passenger at the bus. Does its walking in <see cref="OnUpdate"/>, called by the
/// <see cref="GameLogic"/> registry once per physics step while the component is enabled (it registers from its enable
/// call, so <see cref="gl"/> is found or set before). Every step it aims at <see cref="currentNode"/> and steps towards
/// it at <see cref="currentSpeed"/>; it arrives by distance (<see cref="ArriveDistance"/>) or when it enters the node's
/// trigger volume, whichever comes first, then turns to a link (footpaths), climbs to the next point (a chain at the
/// bus) or disappears into the bus (the chain's end). The bus's "PlayerBus" collider entering its trigger knocks it
/// down. Out of every camera's view it switches itself off after <see cref="disableTimer"/> seconds of steps.
/// </summary>
/// <remarks>
/// Walkers are trigger capsules moved by their walk (no physics body): they never shove one another or the traffic,
/// and the bus knocks them down rather than stopping against them. They find nodes by distance; the colliders that
/// move (the bus, the cars' eyes) find them. Trigger messages arrive while the component is disabled too,
/// so a waiting passenger still falls when the bus runs into it.
/// </remarks>
public sealed class OptimizedPedestrians : Component, IUpdateable, ITriggerHandler
{
    /// <summary>How close to its node a walker counts as arrived, metres.</summary>
    public const float ArriveDistance = 0.5f;
    /// <summary>The off-screen countdown's length, seconds.</summary>
    public const float SwitchOffSeconds = 2f;
    public const string DeadParameter = PedestrianRig.DeadParameter;

    public PedType pedType;
    /// <summary>Knocked down by the bus; not handed out again until it has switched off and been reset.</summary>
    public bool isDead;
    public Transform? _cacheTransform;
    public Rigidbody? _cacheRigidbody;
    public Animator? animator;
    public MeshRenderer? characterMesh;
    public CapsuleCollider? _capsuleCollider;
    public GameLogic? gl;
    public WorldManager? wm;
    public ITrafficGame? gameManager;
    /// <summary>The node it is heading for.</summary>
    public GameObject? currentNode;
    /// <summary>The node it came from; not chosen again at the next node while another link exists.</summary>
    public GameObject? PreviousNode;
    /// <summary>The node that spawned it.</summary>
    public GameObject? ParentNode;
    public string CustomWalkAnimation = PedestrianRig.WalkState;
    public string CustomIdleAnimation = PedestrianRig.IdleState;
    /// <summary>This walker's own pace, m/s; a spawn restores <see cref="currentSpeed"/> from it.</summary>
    public float walkSpeed = 1.3f;
    /// <summary>The walking speed now, m/s; 0 stands.</summary>
    public float currentSpeed = 1.3f;
    public float distance;
    public Transform? distanceTarget;
    /// <summary>The displacement of the latest step.</summary>
    public Vector3 forward;
    public Vector3 newLocalPos;
    public float disableTimer = SwitchOffSeconds;
    public bool activateTimer;

    private Nodes? _current;
    private Crossing? _waitAt;     // waiting at the kerb for this crossing to clear
    private Crossing? _onCrossing; // walking over it (the ground is the road between the kerbs)

    /// <summary>The walker's visibility component (on its body's renderer).</summary>
    public AICullOptimized? Cull { get; set; }

    /// <summary>Whether a counting camera saw the walker at the last visibility pass.</summary>
    public bool IsSeen => Cull != null && Cull.IsSeen;

    /// <summary>A spawn counted this copy in the world manager's population; only then does switching off lower it.</summary>
    internal bool Counted { get; set; }

    /// <summary>Standing at a kerb until the crossing is clear of cars.</summary>
    public bool IsWaitingToCross => _waitAt != null;

    /// <summary>Out on the road (on a crossing, or lying where the bus left it): traffic brakes for it.</summary>
    public bool OnCarriageway => _onCrossing != null || Transform.Position.Y < 0.08f;

    /// <summary>On a chain of points at the bus: the bus does not knock it down then.</summary>
    public bool OnBusChain => _current != null && _current.nodeType == NodeType.BusInternal;

    protected override void Awake()
    {
        _cacheTransform ??= Transform;
        _cacheRigidbody ??= GetComponent<Rigidbody>();
        animator ??= GetComponent<Animator>();
        _capsuleCollider ??= GetComponent<CapsuleCollider>();
    }

    protected override void OnEnable()
    {
        gl ??= GameLogic.Ensure(Engine);
        gl.RegisterUpdateObject(this);
        PlayGait();
    }

    protected override void OnDisable() => gl?.DeRegisterUpdateObject(this);

    public void OnUpdate(float dt)
    {
        if (!isDead && currentSpeed > 0f) Walk(dt);
        else forward = Vector3.Zero;
        if (!activateTimer || !GameObject.ActiveSelf) return; // no countdown, or went into the bus this step

        disableTimer -= dt;
        if (disableTimer <= 0f)
        {
            activateTimer = false;
            disableTimer = SwitchOffSeconds;
            SwitchOff();
        }
    }

    private void Walk(float dt)
    {
        var t = _cacheTransform!;
        if (_waitAt != null)
        {
            if (wm != null && !wm.IsCrossingClear(_waitAt)) { forward = Vector3.Zero; return; }
            _onCrossing = _waitAt;
            _waitAt = null;
            PlayGait();
        }
        var p = t.Position;
        float step = currentSpeed * dt;
        if (currentNode == null)
        {
            forward = t.Forward * step;
            t.Position = p + forward;
            return;
        }
        // Re-aim every step, so a walker pushed off its line still comes back to its node.
        var target = TargetPoint();
        var to = target - p;
        if (_onCrossing != null) to.Y = 0f;
        float d = to.Length();
        if (d <= ArriveDistance)
        {
            Reach(_current);
            return;
        }
        var dir = to / d;
        Face(dir);
        forward = dir * MathF.Min(step, d);
        var next = p + forward;
        if (_onCrossing != null) next.Y = _onCrossing.GroundHeightAt(next);
        t.Position = next;
    }

    private void Face(Vector3 dir)
    {
        // Upright: the figure turns about the vertical only, while the walk follows the line up or down a step.
        float ground2 = dir.X * dir.X + dir.Z * dir.Z;
        if (ground2 < 1e-6f) return;
        // Walking a straight line the heading stays put: turning the figure again would only mark its joints moved.
        // Within 9e-5 rad of the heading last turned to (sine from the cross product, ahead by the dot product), the
        // test below cannot turn it: it turns at a chord of 1e-4, and the roundings of the cross product and of the
        // two unit headings move the angle and the chord by well under 1e-6. So the normalising is spared on a
        // straight, where a walker far from the origin drifts a few 1e-5 rad off its heading as its position rounds.
        if (KeepsHeading(dir, _facing, ground2)) return;
        if (!TurnsTo(dir, _facing, out var flat)) return;
        _facing = flat;
        _cacheTransform!.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
    }

    private Vector2 _facing;   // the heading last turned to (unit, on the ground)

    /// <summary>
    /// Whether <paramref name="dir"/> (with <paramref name="ground2"/> its squared length on the ground) lies within
    /// 9e-5 rad of <paramref name="facing"/>, ahead: the cheap test that spares the full one of <see cref="TurnsTo"/>.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static bool KeepsHeading(Vector3 dir, Vector2 facing, float ground2)
    {
        float cross = dir.X * facing.Y - dir.Z * facing.X;
        return dir.X * facing.X + dir.Z * facing.Y > 0f && cross * cross < 8.1e-9f * ground2;
    }

    /// <summary>
    /// The full test: whether a walker last turned to <paramref name="facing"/> turns towards <paramref name="dir"/>,
    /// with <paramref name="flat"/> the unit heading on the ground it would turn to.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static bool TurnsTo(Vector3 dir, Vector2 facing, out Vector2 flat)
    {
        flat = Vector2.Normalize(new Vector2(dir.X, dir.Z));
        return Vector2.DistanceSquared(flat, facing) >= 1e-8f;
    }

    private void FaceTowards(GameObject target)
    {
        var d = target.Transform.Position - Transform.Position;
        if (d.LengthSquared() > 1e-8f) Face(Vector3.Normalize(d));
    }

    /// <summary>What happens at a node the walker was heading for.</summary>
    private void Reach(Nodes? node)
    {
        if (node == null)
        {
            // A bare point with no node on it: stand there.
            currentSpeed = 0f;
            PlayGait();
            return;
        }
        if (_onCrossing != null && node.crossing != _onCrossing) _onCrossing = null;
        else if (_onCrossing != null) _onCrossing = null; // reached the far kerb
        switch (node.nodeType)
        {
            case NodeType.BusInternal:
                if (node.LinkCount > 0)
                {
                    SetCurrent(node.connect_Nodes[0]);
                    var link = node.connect_Nodes[0].Transform.Position;
                    var p = Transform.Position;
                    Transform.Position = new Vector3(p.X, link.Y, p.Z);
                    FaceTowards(node.connect_Nodes[0]);
                }
                else EndOfChain(node);
                break;
            case NodeType.Pedestrian:
                if (node.isStaticSpawn) break;
                if (pedType == PedType.Passenger) JoinFootpaths();
                ChooseLink(node);
                break;
        }
    }

    private void ChooseLink(Nodes node)
    {
        int n = node.LinkCount;
        if (n == 0)
        {
            currentSpeed = 0f;
            PlayGait();
            return;
        }
        int i = TrafficDice.For(Engine).Index(n);
        if (node.connect_Nodes[i] == PreviousNode) i = (i + 1) % n;
        PreviousNode = currentNode ?? ParentNode;
        var next = node.connect_Nodes[i];
        SetCurrent(next);
        FaceTowards(next);
        var nextNode = _current;
        if (node.crossing != null && nextNode != null && nextNode.crossing == node.crossing)
        {
            // Stepping onto the road: wait at the kerb while a car is close.
            _waitAt = node.crossing;
            if (wm != null && !wm.IsCrossingClear(_waitAt)) PlayGait();
        }
    }

    private void SetCurrent(GameObject next)
    {
        currentNode = next;
        _current = next.GetComponent<Nodes>();
        _targetFor = null;
    }

    // Where the node it heads for stands. Footpath nodes stand still, so theirs is read once; a chain's points move
    // with the bus and are read every step.
    private GameObject? _targetFor;
    private Vector3 _target;

    private Vector3 TargetPoint()
    {
        var node = currentNode!;
        if (_targetFor == node) return _target;
        var at = node.Transform.Position;
        if (_current != null && _current.nodeType == NodeType.Pedestrian)
        {
            _targetFor = node;
            _target = at;
        }
        return at;
    }

    private void EndOfChain(Nodes node)
    {
        var container = gameManager?.CurrentPassengerContainer ?? node.PassengerContainer;
        Enabled = false;
        GameObject.SetActive(false);
        if (container != null) Transform.SetParent(container, worldPositionStays: false);
        currentNode = null;
        _current = null;
    }

    /// <summary>An alighting passenger stepping onto the footpaths becomes one of the city's walkers.</summary>
    private void JoinFootpaths()
    {
        pedType = PedType.Pedestrian;
        if (!IsSeen) { disableTimer = SwitchOffSeconds; activateTimer = true; }
    }

    public void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        var node = go.GetComponent<Nodes>();
        if (node != null && currentNode != null && go == currentNode) Reach(node);
        if (go.CompareTag(BusBuilder.PlayerBusTag)) KnockDown();
    }

    public void OnTriggerExit(Collider other) { }

    /// <summary>The bus ran into it: it stops and falls, for good, until it switches off.</summary>
    public void KnockDown()
    {
        // A passenger walking its chain into or out of the bus is not hit by that bus.
        if (isDead || OnBusChain || !GameObject.ActiveInHierarchy) return;
        currentSpeed = 0f;
        isDead = true;
        _waitAt = null;
        animator?.SetBool(DeadParameter, true);
    }

    private void PlayGait()
    {
        if (animator == null) return;
        string state = currentSpeed > 0f && _waitAt == null && !isDead ? CustomWalkAnimation : CustomIdleAnimation;
        if (!animator.IsInState(state)) animator.Play(state);
    }

    /// <summary>Puts the walker into the world: object on, component on, animator on (a spawn).</summary>
    public void EnablePedestrianVision()
    {
        GameObject.SetActive(true);
        Enabled = true;
        if (animator != null) animator.Enabled = true;
        PlayGait();
    }

    public void EnablePedestrianTrigger() => GameObject.SetActive(true);

    /// <summary>Takes the walker out of the world now.</summary>
    public void DisablePedestrian()
    {
        Enabled = false;
        if (animator != null) animator.Enabled = false;
        SwitchOff();
    }

    /// <summary>Stops the walker now and takes it out of the world <paramref name="delay"/> seconds later.</summary>
    public void DisablePedestrian2(float delay) => StartRoutine("DisablePedestrian2", DisableLater(delay));

    private IEnumerator<Platform.Scheduling.Wait> DisableLater(float delay)
    {
        Enabled = false;
        yield return Platform.Scheduling.Wait.Seconds(delay);
        SwitchOff();
    }

    /// <summary>
    /// Sends a waiting passenger to the bus: it heads for <paramref name="busNode"/>, the first point of the boarding
    /// chain, and walks the chain into the bus.
    /// </summary>
    public void EnterInBus(Transform busNode)
    {
        ArgumentNullException.ThrowIfNull(busNode);
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        if (currentSpeed <= 0f) currentSpeed = walkSpeed > 0f ? walkSpeed : 1.3f;
        _waitAt = null;
        SetCurrent(busNode.GameObject);
        FaceTowards(busNode.GameObject);
        Enabled = true;
        PlayGait();
    }

    /// <summary>
    /// Sends a passenger out of the bus: it comes back into the world (in the bus, where it was kept) and walks the
    /// alighting chain from <paramref name="busNode"/>.
    /// </summary>
    public void ExitBus(Transform busNode)
    {
        ArgumentNullException.ThrowIfNull(busNode);
        // Out of the bus's container first, so the walk is in the world and not carried off with the bus.
        Transform.SetParent(null, worldPositionStays: true);
        GameObject.SetActive(true);
        if (currentSpeed <= 0f) currentSpeed = walkSpeed > 0f ? walkSpeed : 1.3f;
        _waitAt = null;
        SetCurrent(busNode.GameObject);
        FaceTowards(busNode.GameObject);
        Enabled = true;
        PlayGait();
    }

    /// <summary>Turns to the node's links at once, as a walker does on reaching it (a spawn on a footpath node).</summary>
    internal void StartFrom(Nodes node)
    {
        currentNode = null;
        _current = null;
        PreviousNode = null;
        if (!node.isStaticSpawn) ChooseLink(node);
    }

    /// <summary>Switched off: out of the registry and the world, the count lowered if a spawn raised it, and reset.</summary>
    private void SwitchOff()
    {
        Enabled = false;
        GameObject.SetActive(false);
        wm?.WalkerSwitchedOff(this);
        if (Counted)
        {
            Counted = false;
            if (wm != null && wm.currentPedestrians > 0) wm.currentPedestrians--;
        }
        ResetState();
    }

    /// <summary>Back to a free copy: standing up again, no node, no countdown.</summary>
    internal void ResetState()
    {
        if (isDead)
        {
            isDead = false;
            animator?.SetBool(DeadParameter, false);
        }
        activateTimer = false;
        disableTimer = SwitchOffSeconds;
        _facing = default;
        currentNode = null;
        _current = null;
        PreviousNode = null;
        _waitAt = null;
        _onCrossing = null;
        currentSpeed = walkSpeed;
    }
}
