using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Busline.Platform.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using System.Runtime.InteropServices;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Busline.Platform.Physics;

/// <summary>
/// The engine's physics service. Each fixed step it pushes kinematic and moved transforms to the bodies, runs the wheels,
/// steps Jitter2 single-threaded, pulls dynamic poses back into transforms, finds trigger overlaps and contacts, and then
/// sends the enter and leave messages of that step in a stable order.
/// Get it with <c>engine.GetOrCreate&lt;PhysicsWorld&gt;(e =&gt; new PhysicsWorld(e))</c>; bodies and colliders create it themselves.
/// </summary>
public sealed partial class PhysicsWorld : IFrameSystem, IDisposable
{
    private readonly Engine _engine;
    internal readonly World World;
    private readonly CellGrid<TriggerProxy> _triggerGrid = new(14);
    private readonly CellGrid<SolidProxy> _staticGrid = new(16);   // the city: many cells, so a larger table keeps its chains short
    private readonly CellGrid<SolidProxy> _bodyGrid = new(12);
    private int _staticVersion;   // counts changes of the static solids (a ray's cached neighbours are then looked up again)
    private readonly List<SolidProxy> _bodySolids = new(512);
    private bool _bodySolidsStale = true;

    private readonly List<Rigidbody> _bodies = new(256);
    private readonly List<Collider> _colliders = new(1024);
    private readonly List<Collider> _movedStatics = new(256);   // static colliders whose transforms moved since the last look
    private readonly List<TriggerProxy> _movedTriggers = new(256);   // and static triggers (walkers), by their proxies
    private readonly List<TriggerProxy> _ridingTriggers = new(256);   // triggers on bodies, moved every step (static ones when their transform moves)
    private readonly List<WheelCollider> _wheels = new(256);
    private readonly List<Rigidbody> _dirtyBodies = new(64);
    private readonly Dictionary<ulong, Collider> _shapeOwners = new(2048);
    private readonly List<Collider> _tmpColliders = new(64);
    private readonly List<TriggerProxy> _candidateTriggers = new(64);
    private readonly List<SolidProxy> _candidateSolids = new(64);
    private int _nextColliderId;
    private bool _disposed;

    /// <summary>
    /// The filter delegate is created once and kept, so a ray through the tree allocates none.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    /// <summary>Rays up to this long are cast through the solid grid; longer ones through Jitter's tree.</summary>
    private const float GridRayLength = 2f * CellGrid<SolidProxy>.CellSize;
    /// <summary>
    /// The filter callback receives just a proxy, so RaycastTree hands it the mask, the ignored
    /// body and the static flag through these three fields.
    /// </summary>
    private int _rayMask;
    private JBody? _rayIgnore;
    private bool _rayStaticOnly;

    public PhysicsWorld(Engine engine)
    {
        _engine = engine;
        World = new World();
        World.Gravity = new JVector(0f, -9.81f, 0f);
        // Contacts and constraints in creation order: the default order depends on where the solver's data lies in
        // memory, so one run's collisions came out a little different from the next and a level replayed differently.
        World.SolveMode = SolveMode.Deterministic;
        World.BroadPhaseFilter = new LayerFilter(this);
        _rayPre = RayPreFilter;
    }

    public Engine Engine => _engine;

    /// <summary>The engine's physics world, created on first use.</summary>
    public static PhysicsWorld For(Engine engine) => engine.GetOrCreate(static e => new PhysicsWorld(e));

    /// <summary>The solid-contact matrix of this world.</summary>
    public PhysicsLayers Layers { get; } = new();

    public void SetLayerCollision(int a, int b, bool collide) => Layers.SetCollision(a, b, collide);

    public bool GetLayerCollision(int a, int b) => Layers.Collides(a, b);

    public Vector3 Gravity
    {
        get => JitterMath.ToN(World.Gravity);
        set => World.Gravity = JitterMath.ToJ(value);
    }

    /// <summary>Accumulated stopwatch ticks of the step's stages: sync, wheels, Jitter, pull and triggers, contacts and messages.</summary>
    internal readonly long[] Timings = new long[5];
    /// <summary>
    /// Accumulated ticks of parts of those stages: pulling the poses of bodies, placing moved statics, moving the triggers
    /// riding on bodies, refreshing the boxes of body colliders, probing for triggers, the leaves and enters. Taken only
    /// while <see cref="TimeParts"/> is on: reading the clock a dozen times more a step is a measurable share of it.
    /// </summary>
    internal readonly long[] SubTimings = new long[6];
    /// <summary>Whether the step also times its parts (<see cref="SubTimings"/>); off, only the five stages are timed.</summary>
    internal bool TimeParts;
    private static long Ts() => System.Diagnostics.Stopwatch.GetTimestamp();
    private long PartTs() => TimeParts ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;

    /// <summary>Number of fixed steps run so far.</summary>
    public long StepCount { get; private set; }

    // ---------------------------------------------------------------- registration

    internal void AddBody(Rigidbody rb)
    {
        if (rb.Body != null) return;
        var body = World.CreateRigidBody();
        body.Tag = rb;
        rb.World = this;
        rb.Body = body;
        var t = rb.Transform;
        body.Position = JitterMath.ToJ(t.Position + Vector3.Transform(rb.CenterOfMass, t.Rotation));
        body.Orientation = JitterMath.ToJ(t.Rotation);
        body.AffectedByGravity = rb.UseGravity;
        body.Friction = 0.6f;
        body.Restitution = 0f;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!rb.IsKinematic)
        {
            body.SetMassInertia(rb.Mass);
            body.Velocity = JitterMath.ToJ(rb.StoredVelocity);
            body.AngularVelocity = JitterMath.ToJ(rb.StoredAngularVelocity);
        }
        rb.SyncedVersion = t.Version;
        rb.DampingDt = -1f;
        rb.ShapesDirty = true;
        _bodies.Add(rb);
        _wheelTopology++;
        _proberTopology++;
        MarkBodyDirty(rb);
        ApplyConstraints(rb);

        // Colliders already in the world below this body now belong to it.
        _tmpColliders.Clear();
        rb.GameObject.GetComponentsInChildren(false, _tmpColliders);
        foreach (var c in _tmpColliders)
            if (c.Registered && c.FindBody() != c.Owner) Rehome(c);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        rb.Body = null;
        _bodies.Remove(rb);
        _wheelTopology++;
        _proberTopology++;
        _dirtyBodies.Remove(rb);
        foreach (var c in rb.Colliders)
            if (c.SolidShape != null) { _shapeOwners.Remove(c.SolidShape.ShapeId); c.SolidShape = null; DropSolid(c); }
        World.Remove(body);
        // Its colliders move to a body further up, or become static, until they too are disabled.
        _tmpColliders.Clear();
        _tmpColliders.AddRange(rb.Colliders);
        rb.Colliders.Clear();
        foreach (var c in _tmpColliders) { c.Owner = null; Rehome(c); }
    }

    /// <summary>
    /// Registers a collider under a fresh id and attaches it to the nearest body, or as a static
    /// one. Ids count up from 1 and are not reused, so pair keys from an earlier registration
    /// cannot match a new one; switching IsTrigger registers the collider anew and so changes its
    /// id.
    /// </summary>
    internal void AddCollider(Collider c)
    {
        if (c.Registered) return;
        c.World = this;
        c.Id = ++_nextColliderId;
        c.Registered = true;
        _colliders.Add(c);
        Attach(c, c.FindBody());
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Registered) return;
        // Queues the exit messages while the pairs still exist. They are sent by the next
        // Dispatch, in a step or at the end of the frame.
        DropPairs(c);
        Detach(c);
        c.Registered = false;
        _colliders.Remove(c);
    }

    /// <summary>
    /// Moves a collider to whatever body it belongs to now. Unlike RemoveCollider it keeps the id
    /// and the pairs, so changing owner does not by itself produce an exit and a new enter.
    /// </summary>
    private void Rehome(Collider c)
    {
        Detach(c);
        Attach(c, c.FindBody());
    }

    private void Attach(Collider c, Rigidbody? owner)
    {
        if (owner != null) _proberTopology++;   // a static one is no body's prober
        c.Owner = owner;
        owner?.Colliders.Add(c);
        if (c.IsTrigger)
        {
            c.GetWorldPose(out var p, out var q);
            var proxy = new TriggerProxy(c, c.CreateShape(c.Transform.LossyScale));
            proxy.Center = c.Center;
            proxy.SetPose(JitterMath.ToJ(p), JitterMath.ToJ(q));
            proxy.Version = c.Transform.Version;
            if (owner == null) Watch(c);
            c.Proxy = proxy;
            _triggerGrid.Add(proxy);
            proxy.Riding = owner != null;
            proxy.Owner = owner;
            if (owner != null && c.Transform.Parent == owner.Transform) proxy.Frame = owner.Transform;
            if (proxy.Riding) _ridingTriggers.Add(proxy);
        }
        else if (owner != null)
        {
            MarkBodyDirty(owner);
        }
        else
        {
            var body = World.CreateRigidBody();
            body.Tag = c;
            body.MotionType = MotionType.Static;
            c.GetWorldPose(out var p, out var q);
            body.Position = JitterMath.ToJ(p);
            body.Orientation = JitterMath.ToJ(q);
            body.Friction = 0.6f;
            var shape = c.CreateShape(c.Transform.LossyScale);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.StaticBody = body;
            c.SolidShape = shape;
            c.StaticVersion = c.Transform.Version;
            Watch(c);
            _shapeOwners[shape.ShapeId] = c;
            var solid = c.Solid ??= new SolidProxy(c);
            solid.SetShape(shape, Vector3.Zero, Quaternion.Identity);
            solid.FollowBody(body.Position, body.Orientation);
            _staticGrid.Add(solid);
            _staticVersion++;
        }
    }

    /// <summary>Has <paramref name="c"/>'s transform tell it when it moves (a static collider or trigger).</summary>
    private static void Watch(Collider c)
    {
        if (c.Watching) return;
        var t = c.Transform;
        c.Watching = true;
        c.NextWatching = null;
        // Appended, so the colliders of one object hear a move in the order they joined.
        if (t.Watcher is not Collider first) { t.Watcher = c; return; }
        var last = first;
        while (last.NextWatching != null) last = last.NextWatching;
        last.NextWatching = c;
    }

    private static void Unwatch(Collider c)
    {
        if (!c.Watching) return;
        c.Watching = false;
        var t = c.Transform;
        if (t.Watcher == c) t.Watcher = c.NextWatching;
        else
            for (var w = t.Watcher as Collider; w != null; w = w.NextWatching)
                if (w.NextWatching == c) { w.NextWatching = c.NextWatching; break; }
        c.NextWatching = null;
    }

    internal void StaticMoved(Collider c)
    {
        // A trigger is queued by its proxy, so placing it visits the proxy and the transform only.
        if (c.Proxy != null) _movedTriggers.Add(c.Proxy);
        else _movedStatics.Add(c);
    }

    private void Detach(Collider c)
    {
        if (c.Owner != null) _proberTopology++;
        Unwatch(c);
        if (c.Proxy != null)
        {
            _triggerGrid.Remove(c.Proxy);
            if (c.Proxy.Riding) _ridingTriggers.Remove(c.Proxy);
            c.Proxy = null;
        }
        if (c.StaticBody != null)
        {
            if (c.SolidShape != null) _shapeOwners.Remove(c.SolidShape.ShapeId);
            World.Remove(c.StaticBody);
            c.StaticBody = null;
            c.SolidShape = null;
            DropSolid(c);
        }
        var owner = c.Owner;
        if (owner != null)
        {
            owner.Colliders.Remove(c);
            if (c.SolidShape != null && owner.Body != null)
            {
                _shapeOwners.Remove(c.SolidShape.ShapeId);
                owner.Body.RemoveShape(c.SolidShape, MassInertiaUpdateMode.Preserve);
                MarkBodyDirty(owner);
            }
            c.SolidShape = null;
            DropSolid(c);
        }
        c.Owner = null;
    }

    internal void OnColliderShapeChanged(Collider c)
    {
        if (c.Proxy != null)
        {
            c.Proxy.SetShape(c.CreateShape(c.Transform.LossyScale));
            c.Proxy.Center = c.Center;
            c.GetWorldPose(out var p, out var q);
            c.Proxy.SetPose(JitterMath.ToJ(p), JitterMath.ToJ(q));
            _triggerGrid.Update(c.Proxy);
        }
        else if (c.Owner != null) MarkBodyDirty(c.Owner);
        else { Detach(c); Attach(c, null); }
    }

    internal void MarkBodyDirty(Rigidbody rb)
    {
        // The flag spares the list search for a clean body, but it is not enough alone: AddBody
        // sets it before the body is in the list. Testing both keeps a body from being queued
        // twice.
        if (rb.ShapesDirty && _dirtyBodies.Contains(rb)) return;
        rb.ShapesDirty = true;
        _dirtyBodies.Add(rb);
    }

    /// <summary>Takes a collider's solid out of the grid (its shape left the world).</summary>
    private void DropSolid(Collider c)
    {
        // A solid is in one grid at a time and OnBody says which, so that flag must be right
        // before this runs. Removing a static one raises _staticVersion, which makes the wheels'
        // caches let go of it.
        var solid = c.Solid;
        if (solid == null || !solid.InGrid) return;
        if (solid.OnBody)
        {
            solid.OnBody = false;
            _bodyGrid.Remove(solid);
            _bodySolids.Remove(solid);
        }
        else
        {
            _staticGrid.Remove(solid);
            _staticVersion++;
        }
    }

    /// <summary>Brings the grid's boxes of colliders on bodies to the bodies' poses, once after they moved.</summary>
    private void RefreshBodySolids()
    {
        _bodySolidsStale = false;
        for (int i = 0; i < _bodySolids.Count; i++)
        {
            var s = _bodySolids[i];
            var b = s.Shape.RigidBody;
            if (b == null) continue;
            if (s.FollowMovedBody(b.Position, b.Orientation)) _bodyGrid.Update(s);
        }
    }

    private int _wheelPass;
    // Which body each wheel pushes is looked up again only when bodies, wheels or the hierarchy changed.
    private int _wheelTopology, _wheelsFoundFor = -1, _wheelsFoundHierarchy = -1;

    private void SimulateWheels(float dt)
    {
        _wheelPass++;
        if (_wheelsFoundFor != _wheelTopology || _wheelsFoundHierarchy != _engine.HierarchyVersion) FindWheelBodies();
        if (_bodySolidsStale) RefreshBodySolids();
        if (_dirtyBodies.Count > 0) Flush();
        // What the wheels of a body share, taken for each body before its wheels: its motion as the pass found it, its
        // mass share, and the other bodies' colliders near it. The wheels' own step then calls out only when its ray
        // needs more than the statics kept for the body.
        for (int i = 0; i < _wheels.Count; i++)
        {
            var rb = _wheels[i].Body;
            if (rb == null || rb.IsKinematic || rb.Body == null) continue;
            if (rb.WheelStateStep != StepCount) TakeWheelState(rb);
            if (rb.WheelPass != _wheelPass)
            {
                rb.WheelPass = _wheelPass;
                GatherNeighbours(rb);
            }
        }
        for (int i = 0; i < _wheels.Count; i++) _wheels[i].Simulate(this, dt);
        ApplyWheelPushes();
    }

    private readonly List<Rigidbody> _pushedBodies = new(64);

    /// <summary>
    /// Takes <paramref name="rb"/>'s motion as the wheel pass found it (every wheel of the body works from it) and its
    /// mass share, once a step, before its wheels.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void TakeWheelState(Rigidbody rb)
    {
        var body = rb.Body!;
        rb.WheelStateStep = StepCount;
        rb.WheelStateVelocity = JitterMath.ToN(body.Velocity);
        rb.WheelStateAngular = JitterMath.ToN(body.AngularVelocity);
        rb.WheelStateCenter = JitterMath.ToN(body.Position);
        rb.WheelShare = rb.Mass / MathF.Max(1, rb.WheelCount);
    }

    /// <summary>
    /// Lists <paramref name="rb"/>, whose first wheel on the ground this step has added its pushes to
    /// <see cref="Rigidbody.WheelLinear"/> and <see cref="Rigidbody.WheelAngular"/>: each body is pushed once, after all
    /// its wheels, which is the same motion as pushing wheel by wheel, at a fraction of the work.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    internal void ListWheelPushed(Rigidbody rb)
    {
        rb.WheelPushed = true;
        _pushedBodies.Add(rb);
    }

    private void ApplyWheelPushes()
    {
        for (int i = 0; i < _pushedBodies.Count; i++)
        {
            var rb = _pushedBodies[i];
            var linear = JitterMath.ToJ(rb.WheelLinear);
            var angular = JitterMath.ToJ(rb.WheelAngular);
            bool wake = rb.WheelWake;
            // The sums start again from zero for the next pass, where the body's first wheel adds to them.
            rb.WheelPushed = false;
            rb.WheelLinear = default;
            rb.WheelAngular = default;
            rb.WheelWake = false;
            var body = rb.Body;
            if (body == null) continue;
            body.ApplyImpulse(linear, wake);
            ref var data = ref body.Data;
            data.AngularVelocity += JVector.Transform(angular, data.InverseInertiaWorld);
        }
        _pushedBodies.Clear();
    }

    private void FindWheelBodies()
    {
        _wheelsFoundFor = _wheelTopology;
        _wheelsFoundHierarchy = _engine.HierarchyVersion;
        for (int i = 0; i < _wheels.Count; i++)
        {
            var w = _wheels[i];
            w.Body = w.FindBody();
            if (w.Body != null) w.Body.WheelCount = 0;
        }
        for (int i = 0; i < _wheels.Count; i++)
            if (_wheels[i].Body is { } b) b.WheelCount++;
    }

    /// <summary>
    /// A wheel's ray from <paramref name="top"/> down its suspension: against the static colliders kept for the wheels of
    /// <paramref name="body"/> (<see cref="Rigidbody.WheelStatics"/>, gathered for the ground around all of them) and
    /// the colliders of the other bodies near it (gathered once a step for the body). The hit comes back in pieces, kept
    /// in registers: the hit point is <c>top + down * distance</c>. <paramref name="inverseDown"/> is <c>Vector3.One / down</c>, kept with the body's up axis.
    /// </summary>
    internal bool CastWheel(Rigidbody body, Vector3 top, Vector3 down, Vector3 inverseDown, float reach, int layerMask,
        out Collider? ground, out float distance, out Vector3 normal)
    {
        if (_dirtyBodies.Count > 0) Flush();
        if (reach > GridRayLength) return LongWheelRay(body, top, down, reach, layerMask, out ground, out distance, out normal);
        if (_bodySolidsStale) RefreshBodySolids();
        if (body.WheelPass != _wheelPass)
        {
            body.WheelPass = _wheelPass;
            GatherNeighbours(body);
        }
        var end = top + down * reach;
        var box = new JBoundingBox(JitterMath.ToJ(Vector3.Min(top, end)), JitterMath.ToJ(Vector3.Max(top, end)));
        float best = float.PositiveInfinity;
        Collider? found = null;
        Vector3 foundNormal = default;
        var cache = body.WheelStatics;
        if (cache.Version != _staticVersion || !cache.Holds(box)) GatherWheelStatics(body, box);
        bool cached = cache.Version == _staticVersion;
        if (cached)
        {
            // From the cache's own copies: the colliders themselves are visited only for a hit.
            var poses = cache.Poses;
            var layers = cache.LayerBits;
            // The ray's box as BoxMeetsRay takes it.
            var rayUpper = Vector128.Create(box.Max.X, box.Max.Y, box.Max.Z, float.PositiveInfinity);
            var rayLower = Vector128.Create(float.NegativeInfinity, box.Min.X, box.Min.Y, box.Min.Z);
            ref float boxes = ref Unsafe.As<JBoundingBox, float>(ref MemoryMarshal.GetArrayDataReference(cache.Boxes));
            int count = cache.Count;
            for (int i = 0; i < count; i++)
            {
                ref float b = ref Unsafe.Add(ref boxes, i * 6);
                if (!BoxMeetsRay(ref b, rayUpper, rayLower) || (layerMask & layers[i]) == 0) continue;
                var s = cache.Items[i];
                if (!s.RayCast(poses[i], top, down, inverseDown, MathF.Min(reach, best), out float d, out var n) || d >= best) continue;
                best = d;
                found = s.Collider;
                foundNormal = n;
            }
        }
        if (!cached || body.WheelNeighbours.Count > 0)
        {
            var h = new RaycastHit { Collider = found!, Distance = best, Normal = foundNormal };
            h = WheelRayRest(body, box, top, down, reach, layerMask, !cached, h);
            found = h.Collider;
            best = h.Distance;
            foundNormal = h.Normal;
        }
        ground = found;
        distance = best;
        normal = foundNormal;
        return found != null;
    }

    /// <summary>
    /// Whether a box (six floats: lower corner, upper corner) overlaps the ray's box, four sides at a time: the box's
    /// lower corner and its upper x against <paramref name="rayUpper"/> (the ray's upper corner, then +∞), its upper
    /// corner and its lower z against <paramref name="rayLower"/> (−∞, then the ray's lower corner).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool BoxMeetsRay(ref float box, Vector128<float> rayUpper, Vector128<float> rayLower) =>
        (Vector128.LessThanOrEqual(Vector128.LoadUnsafe(ref box), rayUpper)
            & Vector128.GreaterThanOrEqual(Vector128.LoadUnsafe(ref box, 2), rayLower)).ExtractMostSignificantBits() == 0xF;

    /// <summary>
    /// As <see cref="CastWheel"/> in the common case, with no calls: the ray against the statics kept for
    /// <paramref name="body"/> and the box colliders of the other bodies near it. 0 with the hit (the kept static's
    /// index, or the other body's collider; the distance; the face it was met on: its normal is
    /// <see cref="SolidProxy.FaceNormal"/>, or none for axis -1), 1 when nothing is under the wheel, 2 when the ray
    /// needs the general route (a long ray, the kept statics to gather again, a shape other than a box). Scalars and a
    /// reference only out, so nothing of it goes through memory.
    /// </summary>
    internal int CastWheelKept(Rigidbody body, Vector3 top, Vector3 down, Vector3 inverseDown, float reach, int layerMask,
        out int index, out SolidProxy? neighbour, out float distance, out int axis, out float side)
    {
        index = -1;
        neighbour = null;
        distance = 0f;
        axis = -1;
        side = 0f;
        var end = top + down * reach;
        var lower = Vector3.Min(top, end);
        var upper = Vector3.Max(top, end);
        var cache = body.WheelStatics;
        if (reach > GridRayLength || _bodySolidsStale || _dirtyBodies.Count > 0 || body.WheelPass != _wheelPass
            || cache.Version != _staticVersion || !cache.Holds(lower, upper))
            return 2;
        float best = float.PositiveInfinity, bestSide = 0f;
        int bestIndex = -1, bestAxis = -1;
        var poses = cache.Poses;
        var layers = cache.LayerBits;
        // The ray's box as BoxMeetsRay takes it.
        var rayUpper = upper.AsVector128Unsafe().WithElement(3, float.PositiveInfinity);
        var rayLower = Vector128.Create(float.NegativeInfinity, lower.X, lower.Y, lower.Z);
        ref float boxes = ref Unsafe.As<JBoundingBox, float>(ref MemoryMarshal.GetArrayDataReference(cache.Boxes));
        int count = cache.Count;
        for (int i = 0; i < count; i++)
        {
            ref float b = ref Unsafe.Add(ref boxes, i * 6);
            if (!BoxMeetsRay(ref b, rayUpper, rayLower) || (layerMask & layers[i]) == 0) continue;
            ref readonly var pose = ref poses[i];
            if (pose.Kind != ShapePose.ShapeKind.Box) return 2;   // spheres and other shapes: the general route
            // The face is kept rather than its normal, which is made once for the nearest.
            if (!SolidProxy.RayBoxFace(pose, top, down, inverseDown, MathF.Min(reach, best), out float d, out int faceAxis, out float faceSide) || d >= best) continue;
            best = d;
            bestIndex = i;
            bestAxis = faceAxis;
            bestSide = faceSide;
        }
        // Then the other bodies' colliders near (boxes; another shape takes the general route), as the general ray does.
        var near = body.WheelNeighbours;
        SolidProxy? bestNeighbour = null;
        for (int k = 0; k < near.Count; k++)
        {
            var s = near[k];
            ref float b = ref Unsafe.As<JBoundingBox, float>(ref s.Box);
            if (!BoxMeetsRay(ref b, rayUpper, rayLower)) continue;
            var c = s.Collider;
            if (c.Owner == body || (layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (s.Pose.Kind != ShapePose.ShapeKind.Box) return 2;
            if (!SolidProxy.RayBoxFace(s.Pose, top, down, inverseDown, MathF.Min(reach, best), out float d, out int faceAxis, out float faceSide) || d >= best) continue;
            best = d;
            bestNeighbour = s;
            bestAxis = faceAxis;
            bestSide = faceSide;
        }
        if (bestNeighbour != null) neighbour = bestNeighbour;
        else if (bestIndex >= 0) index = bestIndex;
        else return 1;
        distance = best;
        axis = bestAxis;
        side = bestSide;
        return 0;
    }

    /// <summary>What a wheel's ray meets besides the kept statics: the statics when too many to keep, and other bodies' colliders near it.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private RaycastHit WheelRayRest(Rigidbody body, in JBoundingBox box, Vector3 top, Vector3 down, float reach, int layerMask, bool statics, RaycastHit hit)
    {
        float best = hit.Distance;   // infinity while nothing is hit
        if (statics) StaticCandidates(box, null, top, down, reach, layerMask, body, ref best, ref hit); // too many to keep
        var near = body.WheelNeighbours;
        if (near.Count > 0) RayAgainst(CollectionsMarshal.AsSpan(near), box, top, down, reach, layerMask, body, false, ref best, ref hit);
        return hit;
    }

    /// <summary>A wheel's ray longer than the grids serve (a wheel on stilts), through the general ray cast.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private bool LongWheelRay(Rigidbody body, Vector3 top, Vector3 down, float reach, int layerMask,
        out Collider? ground, out float distance, out Vector3 normal)
    {
        bool ok = Raycast(top, down, reach, layerMask, body, false, out var hit);
        ground = ok ? hit.Collider : null;
        distance = hit.Distance;
        normal = hit.Normal;
        return ok;
    }

    /// <summary>
    /// The static colliders around all of <paramref name="body"/>'s wheels (its colliders' reach, and the ray that asked),
    /// kept while every wheel's ray stays inside: one look into the grid serves the four wheels of a car for a few metres.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void GatherWheelStatics(Rigidbody body, in JBoundingBox rayBox)
    {
        JBoundingBox.CreateMerged(body.WheelArea, rayBox, out var area);
        var fat = RayCache.Fatten(area);
        var found = _candidateSolids;
        found.Clear();
        _staticGrid.Query(fat, found);
        body.WheelStatics.Store(found, fat, _staticVersion);
        found.Clear();
    }

    /// <summary>The colliders of other bodies within reach of <paramref name="body"/>'s wheels this step.</summary>
    private void GatherNeighbours(Rigidbody body)
    {
        var near = body.WheelNeighbours;
        near.Clear();
        // The body's own solids in the grid, kept while no collider, body or shape changed (each change counts in
        // _proberTopology): the box is merged from them in the order of its colliders, as from the colliders
        // themselves, and what the grid finds is told apart from them without visiting its colliders.
        if (body.WheelOwnSolidsFor != _proberTopology) ListOwnSolids(body);
        var own = body.WheelOwnSolids;
        int ownCount = body.WheelOwnSolidCount;
        JBoundingBox box;
        if (ownCount > 0)
        {
            box = own[0].Box;
            for (int i = 1; i < ownCount; i++) JBoundingBox.CreateMerged(box, own[i].Box, out box);
        }
        else
        {
            var p = JitterMath.ToJ(body.Transform.Position);
            box = new JBoundingBox(p, p);
        }
        var m = new JVector(WheelReachMargin, WheelReachMargin, WheelReachMargin);
        box = new JBoundingBox(box.Min - m, box.Max + m);
        body.WheelArea = box;
        var found = _candidateSolids;
        found.Clear();
        _bodyGrid.Query(box, found);
        for (int i = 0; i < found.Count; i++)
        {
            // In the body grid, a solid of a collider on this body is one of its own listed solids (a collider's
            // solid leaves the grid before the collider leaves its body).
            var f = found[i];
            bool mine = false;
            for (int k = 0; k < ownCount; k++) mine |= ReferenceEquals(own[k], f);
            if (!mine) near.Add(f);
        }
        found.Clear();
    }

    /// <summary>Lists <paramref name="body"/>'s colliders' solids in the body grid, in the order of its colliders.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void ListOwnSolids(Rigidbody body)
    {
        body.WheelOwnSolidsFor = _proberTopology;
        var cols = body.Colliders;
        if (body.WheelOwnSolids.Length < cols.Count) body.WheelOwnSolids = new SolidProxy[Math.Max(4, cols.Count)];
        int n = 0;
        for (int i = 0; i < cols.Count; i++)
            if (cols[i].Solid is { InGrid: true } s) body.WheelOwnSolids[n++] = s;
        for (int i = n; i < body.WheelOwnSolidCount; i++) body.WheelOwnSolids[i] = null!;
        body.WheelOwnSolidCount = n;
    }

    /// <summary>How far below and around its body's colliders a wheel's ray may reach, metres.</summary>
    private const float WheelReachMargin = 2.5f;

    internal void AddWheel(WheelCollider w)
    {
        if (!_wheels.Contains(w)) _wheels.Add(w);
        _wheelTopology++;
    }

    internal void RemoveWheel(WheelCollider w)
    {
        _wheels.Remove(w);
        w.Body = null;
        _wheelTopology++;
    }

    /// <summary>Rebuilds the shapes and mass of bodies whose colliders changed.</summary>
    private void Flush()
    {
        for (int i = 0; i < _dirtyBodies.Count; i++)
        {
            var rb = _dirtyBodies[i];
            rb.ShapesDirty = false;
            // A queued body may have lost its Jitter body in the meantime; it is then just taken
            // off the list.
            if (rb.Body != null) RebuildShapes(rb);
        }
        _dirtyBodies.Clear();
    }

    private void RebuildShapes(Rigidbody rb)
    {
        _proberTopology++;
        var body = rb.Body!;
        foreach (var c in rb.Colliders)
            if (c.SolidShape != null) { _shapeOwners.Remove(c.SolidShape.ShapeId); c.SolidShape = null; DropSolid(c); }
        body.ClearShapes(MassInertiaUpdateMode.Preserve);

        var t = rb.Transform;
        var rot = t.Rotation;
        var inv = Quaternion.Inverse(rot);
        var origin = t.Position + Vector3.Transform(rb.CenterOfMass, rot);
        body.Position = JitterMath.ToJ(origin);
        body.Orientation = JitterMath.ToJ(rot);
        rb.SyncedVersion = t.Version;
        foreach (var c in rb.Colliders)
        {
            if (c.IsTrigger) continue;
            c.GetWorldPose(out var p, out var q);
            var local = Vector3.Transform(p - origin, inv);
            var localRot = Quaternion.Normalize(inv * q);
            var shape = new TransformedShape(c.CreateShape(c.Transform.LossyScale), JitterMath.ToJ(local),
                JMatrix.CreateFromQuaternion(JitterMath.ToJ(localRot)));
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.SolidShape = shape;
            _shapeOwners[shape.ShapeId] = c;
            var solid = c.Solid ??= new SolidProxy(c);
            solid.SetShape(shape, local, localRot);
            solid.FollowBody(body.Position, body.Orientation);
            _bodyGrid.Add(solid);
            solid.OnBody = true;
            _bodySolids.Add(solid);
        }
        _bodySolidsStale = true;
        ApplyMass(rb);
        ApplyConstraints(rb);
        body.SetActivationState(true);
    }

    internal void ApplyMass(Rigidbody rb)
    {
        var body = rb.Body!;
        if (body.MotionType != MotionType.Dynamic) return;
        body.SetMassInertia(rb.Mass);
    }

    /// <summary>
    /// Starts from all six axes and takes away the frozen ones: FreezePositionX with
    /// FreezeRotationZ leaves everything but LinearX and AngularZ. Speed is cleared just when a
    /// whole group, all of position or all of rotation, is frozen. The allowed axes are set on
    /// dynamic bodies alone, so ApplyMotionType calls this again after a switch to dynamic.
    /// </summary>
    internal void ApplyConstraints(Rigidbody rb)
    {
        var body = rb.Body!;
        var k = rb.Constraints;
        var m = MotionAxes.All;
        if ((k & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((k & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((k & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((k & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((k & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((k & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        if (body.MotionType == MotionType.Dynamic) body.AllowedMotion = m;
        if ((k & RigidbodyConstraints.FreezePosition) == RigidbodyConstraints.FreezePosition) body.Velocity = JVector.Zero;
        if ((k & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation) body.AngularVelocity = JVector.Zero;
    }

    /// <summary>
    /// Switches between kinematic and dynamic from rest. The motion type is set before mass and
    /// constraints because both check for a dynamic body. The version -1 then makes the next
    /// PushBodies teleport the body instead of sweeping it.
    /// </summary>
    internal void ApplyMotionType(Rigidbody rb)
    {
        var body = rb.Body!;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        if (rb.IsKinematic)
        {
            body.MotionType = MotionType.Kinematic;
        }
        else
        {
            body.MotionType = MotionType.Dynamic;
            ApplyMass(rb);
            ApplyConstraints(rb);
        }
        rb.HasMoveTarget = false;
        rb.SyncedVersion = -1; // take the transform as it is now
        body.SetActivationState(true);
    }

    internal void TeleportFromTransform(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        var t = rb.Transform;
        var rot = t.Rotation;
        body.Position = JitterMath.ToJ(t.Position + Vector3.Transform(rb.CenterOfMass, rot));
        body.Orientation = JitterMath.ToJ(rot);
        // A kinematic body's speed belongs to an earlier sweep and would carry it off the new pose
        // during the step. A dynamic body keeps its velocity through a teleport.
        if (rb.IsKinematic) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
        if (!body.IsActive) body.SetActivationState(true);
        rb.SyncedVersion = t.Version;
        _bodySolidsStale = true;
    }

    // ---------------------------------------------------------------- the step

    void IFrameSystem.FixedStep(float dt) => Step(dt);

    /// <summary>One physics step of <paramref name="dt"/> seconds (the engine calls this once per fixed step).</summary>
    public void Step(float dt)
    {
        if (_disposed || !(dt > 0f)) return;
        _stepDt = dt;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Flush();
        PushBodies(dt);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        SimulateWheels(dt);
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        World.Step(dt, false);
        _bodySolidsStale = true;
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        PullBodies();
        if (TimeParts) SubTimings[0] += Ts() - t3;
        StepCount++;
        FindTriggerPairs();
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        FindContactPairs();
        Dispatch();
        long t5 = System.Diagnostics.Stopwatch.GetTimestamp();
        Timings[0] += t1 - t0;
        Timings[1] += t2 - t1;
        Timings[2] += t3 - t2;
        Timings[3] += t4 - t3;
        Timings[4] += t5 - t4;
    }

    private void PushBodies(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                if (rb.HasMoveTarget)
                {
                    // Sweep to the target over this step so whatever it meets is pushed.
                    rb.HasMoveTarget = false;
                    var target = rb.MoveTargetPosition + Vector3.Transform(rb.CenterOfMass, rb.MoveTargetRotation);
                    var from = JitterMath.ToN(body.Position);
                    body.Velocity = JitterMath.ToJ((target - from) / dt);
                    var dq = rb.MoveTargetRotation * Quaternion.Inverse(JitterMath.ToN(body.Orientation));
                    body.AngularVelocity = JitterMath.ToJ(AngularVelocityOf(dq, dt));
                    body.SetActivationState(true);
                    rb.SyncedVersion = int.MinValue; // pull the swept pose back into the transform
                }
                else
                {
                    int v = t.Version;
                    if (v != rb.SyncedVersion)
                    {
                        // A small move of the transform (a walker's stride) is carried out by Jitter over the step, which
                        // is cheaper than a teleport and pushes what it meets; a jump, or the first sync after a switch, teleports.
                        var rot = t.Rotation;
                        var target = t.Position + Vector3.Transform(rb.CenterOfMass, rot);
                        var delta = target - JitterMath.ToN(body.Position);
                        var dq = rot * Quaternion.Inverse(JitterMath.ToN(body.Orientation));
                        if (rb.SyncedVersion == -1 || delta.LengthSquared() > KinematicSweepLimit * KinematicSweepLimit || MathF.Abs(dq.W) < 0.96f)
                            TeleportFromTransform(rb);
                        else
                        {
                            body.Velocity = JitterMath.ToJ(delta / dt);
                            body.AngularVelocity = JitterMath.ToJ(AngularVelocityOf(dq, dt));
                            if (!body.IsActive) body.SetActivationState(true);
                            rb.SyncedVersion = v;
                        }
                    }
                    else if (body.Velocity.LengthSquared() > 0f || body.AngularVelocity.LengthSquared() > 0f)
                    {
                        body.Velocity = JVector.Zero;
                        body.AngularVelocity = JVector.Zero;
                    }
                }
                continue;
            }

            if (t.Version != rb.SyncedVersion) TeleportFromTransform(rb);
            if (rb.DampingDt != dt)
            {
                rb.DampingDt = dt;
                body.Damping = (DragFactor(rb.Drag, dt), DragFactor(rb.AngularDrag, dt));
            }
        }

        // Bodies keep their poses until the step (moves are velocities), so the grid's boxes of their colliders stay
        // true unless one was teleported (which marks them stale itself).
        long m0 = PartTs();
        MoveStatics();
        if (TimeParts) SubTimings[1] += Ts() - m0;
    }

    /// <summary>Brings the static colliders and triggers whose transforms were moved to their new poses.</summary>
    private void MoveStatics()
    {
        // Reading a pose re-arms its transform's watch, so each collider is queued at most once between looks.
        // A proxy no longer filed belongs to a trigger that left the world (or was made again) since it was queued.
        for (int i = 0; i < _movedTriggers.Count; i++)
        {
            var p = _movedTriggers[i];
            if (!p.InGrid || p.Riding) continue;
            int v = p.Transform.Version;
            if (v == p.Version) continue;
            if (p.Loose)
            {
                p.GetWorldPose(out var pos, out var rot);
                if (p.TryDefer(pos, rot)) { p.Version = v; continue; }
            }
            MoveTrigger(p, v);
        }
        _movedTriggers.Clear();
        for (int i = 0; i < _movedStatics.Count; i++)
        {
            var c = _movedStatics[i];
            if (!c.Registered || c.World != this || c.StaticBody == null) continue;
            int v = c.Transform.Version;
            if (v != c.StaticVersion) MoveStaticSolid(c, v);
        }
        _movedStatics.Clear();
    }

    private void MoveStaticSolid(Collider c, int version)
    {
        c.StaticVersion = version;
        c.GetWorldPose(out var p, out var q);
        c.StaticBody!.Position = JitterMath.ToJ(p);
        c.StaticBody.Orientation = JitterMath.ToJ(q);
        if (c.Solid is { InGrid: true } solid)
        {
            solid.FollowBody(c.StaticBody.Position, c.StaticBody.Orientation);
            _staticGrid.Update(solid);
            // A cached candidate list was gathered from the old boxes and may lack this collider
            // at its new place, so wheels must query again.
            _staticVersion++;
        }
    }

    private float _stepDt;

    /// <summary>Longest transform move per step that a kinematic body sweeps rather than teleports, metres.</summary>
    private const float KinematicSweepLimit = 1f;

    /// <summary>Game-engine drag (v × 1/(1 + drag·dt) per step) as Jitter's per-step damping factor.</summary>
    internal static float DragFactor(float drag, float dt) => drag <= 0f ? 0f : Math.Clamp(drag * dt / (1f + drag * dt), 0f, 1f);

    /// <summary>
    /// Converts a rotation into the constant angular velocity that completes it in dt. A negative W
    /// is flipped to take the shorter way round. A turn of 90 degrees about Y has s and W both
    /// 0.7071, so the angle is 2 × π/4 = 1.571, and over 0.02 s that is about 78.5 rad/s.
    /// </summary>
    private static Vector3 AngularVelocityOf(Quaternion dq, float dt)
    {
        if (dq.W < 0) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
        var v = new Vector3(dq.X, dq.Y, dq.Z);
        float s = v.Length();
        // Without a measurable turn there is no axis, and the division below would be by zero or
        // nearly so.
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, dq.W);
        return v / s * (angle / dt);
    }

    private void PullBodies()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (rb.IsKinematic)
            {
                // Kinematic bodies normally follow their transform. The exception is one swept to
                // a move target, which PushBodies marks with int.MinValue because its transform
                // has yet to catch up.
                if (rb.SyncedVersion != int.MinValue) continue;
            }
            else if (!body.IsActive && rb.SyncedVersion == rb.Transform.Version) continue;
            var rot = JitterMath.ToN(body.Orientation);
            var pos = JitterMath.ToN(body.Position) - Vector3.Transform(rb.CenterOfMass, rot);
            rb.Transform.SetPositionAndRotation(pos, rot);
            // The version is read after the write, so the next PushBodies does not mistake this
            // change for a move from outside.
            rb.SyncedVersion = rb.Transform.Version;
        }
    }

    // ---------------------------------------------------------------- queries

    /// <summary>
    /// The nearest solid collider along a ray, on a layer in <paramref name="layerMask"/>, not belonging to
    /// <paramref name="ignoreBody"/>. Triggers are never hit. Allocation-free.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, Rigidbody? ignoreBody, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, layerMask, ignoreBody, false, out hit);

    /// <summary>As <see cref="Raycast(Vector3, Vector3, float, int, Rigidbody?, out RaycastHit)"/>; with <paramref name="staticOnly"/> only colliders without a body count.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, Rigidbody? ignoreBody, bool staticOnly, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        // A direction too short to normalise, or a distance that is zero, negative or NaN, hits
        // nothing. Other directions may have any length, since they are scaled to 1 below.
        if (len < 1e-9f || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        if (_dirtyBodies.Count > 0) Flush();
        if (maxDistance <= GridRayLength) return RaycastGrid(origin, dir, maxDistance, layerMask, ignoreBody, staticOnly, out hit);
        return RaycastTree(origin, dir, maxDistance, layerMask, ignoreBody, staticOnly, out hit);
    }

    /// <summary>A ray of any length through Jitter's tree (long rays; tests compare the grid's answers with it).</summary>
    internal bool RaycastTree(Vector3 origin, Vector3 dir, float maxDistance, int layerMask, Rigidbody? ignoreBody, bool staticOnly, out RaycastHit hit)
    {
        hit = default;
        if (_dirtyBodies.Count > 0) Flush();
        _rayMask = layerMask;
        _rayIgnore = ignoreBody?.Body;
        _rayStaticOnly = staticOnly;
        bool ok = World.DynamicTree.RayCast(JitterMath.ToJ(origin), JitterMath.ToJ(dir), maxDistance, _rayPre, null,
            out var proxy, out var normal, out var lambda);
        // Cleared after the cast so the field does not keep hold of a body that may be removed
        // later.
        _rayIgnore = null;
        if (!ok || proxy is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape.ShapeId, out var c)) return false;
        hit.Collider = c;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = JitterMath.ToN(normal);
        return true;
    }

    /// <summary>A short ray against the solid grids: the same answer as Jitter's tree, for a fraction of the work.</summary>
    private bool RaycastGrid(Vector3 origin, Vector3 dir, float maxDistance, int layerMask, Rigidbody? ignoreBody, bool staticOnly, out RaycastHit hit)
    {
        hit = default;
        var end = origin + dir * maxDistance;
        var box = new JBoundingBox(JitterMath.ToJ(Vector3.Min(origin, end)), JitterMath.ToJ(Vector3.Max(origin, end)));
        float best = float.PositiveInfinity;
        var found = _candidateSolids;

        // Uses the same scratch list as the body query below and empties it before returning. The
        // nearest static distance comes back in best and shortens the rays against bodies.
        StaticCandidates(box, null, origin, dir, maxDistance, layerMask, ignoreBody, ref best, ref hit);

        // Colliders on bodies.
        if (!staticOnly && _bodySolids.Count > 0)
        {
            if (_bodySolidsStale) RefreshBodySolids();
            found.Clear();
            _bodyGrid.Query(box, found);
            RayAgainst(CollectionsMarshal.AsSpan(found), box, origin, dir, maxDistance, layerMask, ignoreBody, staticOnly, ref best, ref hit);
            found.Clear();
        }
        if (hit.Collider == null) return false;
        hit.Point = origin + dir * hit.Distance;
        return true;
    }

    /// <summary>The ray against the static colliders: from the cache while the ray stays inside the box they were gathered for.</summary>
    private void StaticCandidates(in JBoundingBox box, RayCache? cache, Vector3 origin, Vector3 dir, float maxDistance, int layerMask,
        Rigidbody? ignoreBody, ref float best, ref RaycastHit hit)
    {
        if (cache != null && cache.Version == _staticVersion && cache.Holds(box))
        {
            var boxes = cache.Boxes;
            for (int i = 0; i < cache.Count; i++)
            {
                if (!CellGrid<SolidProxy>.Overlaps(boxes[i], box)) continue;
                RayAgainst(cache.Items.AsSpan(i, 1), box, origin, dir, maxDistance, layerMask, ignoreBody, false, ref best, ref hit);
            }
            return;
        }
        StaticCandidatesFromGrid(box, cache, origin, dir, maxDistance, layerMask, ignoreBody, ref best, ref hit);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void StaticCandidatesFromGrid(in JBoundingBox box, RayCache? cache, Vector3 origin, Vector3 dir, float maxDistance, int layerMask,
        Rigidbody? ignoreBody, ref float best, ref RaycastHit hit)
    {
        var found = _candidateSolids;
        found.Clear();
        if (cache != null)
        {
            var fat = RayCache.Fatten(box);
            _staticGrid.Query(fat, found);
            cache.Store(found, fat, _staticVersion);
        }
        else _staticGrid.Query(box, found);
        RayAgainst(CollectionsMarshal.AsSpan(found), box, origin, dir, maxDistance, layerMask, ignoreBody, false, ref best, ref hit);
        found.Clear();
    }

    /// <summary>
    /// Narrows best and hit to the nearest candidate, with the cheap box, owner and layer tests
    /// ahead of the exact one. With a maximum of 3 and a hit at 1.2, later candidates are tested to
    /// 1.2. At equal distance the earlier candidate stays. The hit's Point is left to the caller.
    /// </summary>
    private static void RayAgainst(ReadOnlySpan<SolidProxy> candidates, in JBoundingBox rayBox, Vector3 origin, Vector3 dir, float maxDistance, int layerMask,
        Rigidbody? ignoreBody, bool staticOnly, ref float best, ref RaycastHit hit)
    {
        for (int i = 0; i < candidates.Length; i++)
        {
            var s = candidates[i];
            if (!CellGrid<SolidProxy>.Overlaps(s.Box, rayBox)) continue;
            var c = s.Collider;
            var owner = c.Owner;
            if (owner != null && (staticOnly || owner == ignoreBody)) continue;
            if ((layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (!s.RayCast(origin, dir, MathF.Min(maxDistance, best), out float d, out var n) || d >= best) continue;
            best = d;
            hit.Collider = c;
            hit.Distance = d;
            hit.Normal = n;
        }
    }

    /// <summary>
    /// Decides for Jitter's tree which shapes a ray may hit, by the three ray fields. Anything that
    /// is not a body's shape, or has no registered collider behind it, is passed over.
    /// </summary>
    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape) return false;
        var body = shape.RigidBody;
        if (body == _rayIgnore && _rayIgnore != null) return false;
        // A static collider is its body's tag; a body's colliders are looked up by shape.
        if (body.Tag is not Collider c)
        {
            if (_rayStaticOnly || !_shapeOwners.TryGetValue(shape.ShapeId, out c!)) return false;
        }
        else if (!c.Registered) return false;
        return (_rayMask & (1 << c.GameObject.Layer)) != 0;
    }

    /// <summary>
    /// Lets Jitter skip solid pairs whose layers do not touch. Layers are read at each call, so a
    /// changed matrix needs no rebuild. Shapes without a known collider are let through, and
    /// triggers do not come here because they have no shape in Jitter's world.
    /// </summary>
    private sealed class LayerFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
            if (!world._shapeOwners.TryGetValue(sa.ShapeId, out var ca) || !world._shapeOwners.TryGetValue(sb.ShapeId, out var cb)) return true;
            return world.Layers.Collides(ca.GameObject.Layer, cb.GameObject.Layer);
        }
    }

    // ---------------------------------------------------------------- frame hooks

    void IFrameSystem.LayerChanged(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider { Registered: true } c) continue;
            if (c.Owner?.Body is { } b) b.SetActivationState(true);
            else if (c.StaticBody != null) _staticVersion++;   // the wheels' caches keep the layers of the statics they hold
        }
    }

    void IFrameSystem.EndOfFrame()
    {
        // Leaves caused by disabling colliders outside a step (or while time stands still) arrive by the end of the frame.
        if (_messages.Count > 0 && !_dispatching) Dispatch();
        // Statics moved in a frame without a step (time standing still) are placed now, so the queue stays short.
        if (_movedTriggers.Count > 0 || _movedStatics.Count > 0) MoveStatics();
    }

    public void Dispose()
    {
        // A second call does nothing, and a Step after disposal returns before it touches the
        // Jitter world.
        if (_disposed) return;
        _disposed = true;
        World.Dispose();
    }
}
