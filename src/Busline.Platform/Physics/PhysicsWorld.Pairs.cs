using System.Numerics;
using System.Runtime.InteropServices;
using Busline.Platform.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Busline.Platform.Physics;

// Trigger overlaps, contacts and their messages.
public sealed partial class PhysicsWorld
{
    private struct Pair
    {
        public Collider A, B;
        public long Key;
        public int Stamp;
        public Vector3 Point, Normal;
    }

    private enum MessageKind : byte { TriggerEnter, TriggerExit, CollisionEnter, CollisionExit }

    private struct Message
    {
        public MessageKind Kind;
        public Collider A, B;
        public Collider? Removed;     // a side that left the world: only the other side hears
        public Vector3 Point, Normal; // normal points from B to A
    }

    // Trigger overlaps by pair key; Stamp is the step in which the pair was last found.
    private readonly Dictionary<long, Pair> _triggerPairs = new(512);
    private readonly List<Pair> _triggerEnters = new(64);
    private readonly List<long> _triggerGone = new(64);
    private int _triggerStamp;
    private List<Pair> _contactPrev = new(256), _contactCur = new(256);
    private HashSet<long> _contactPrevSet = new(256), _contactCurSet = new(256);
    private readonly List<Message> _messages = new(256);
    private bool _dispatching;

    private static long KeyOf(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>Number of trigger overlaps found in the last step.</summary>
    public int TriggerPairCount => _triggerPairs.Count;

    /// <summary>Number of touching collider pairs found in the last step.</summary>
    public int ContactPairCount => _contactPrev.Count;

    // ---- triggers

    private void FindTriggerPairs()
    {
        // Move the triggers that ride on bodies, and static ones whose transform was moved.
        // Static ones moved by their transforms were placed at the start of the step, or are placed now (moved since).
        long a0 = PartTs();
        var riding = _ridingTriggers;
        for (int i = 0; i < riding.Count; i++)
        {
            var p = riding[i];
            if (p.FollowFrame(out bool moved)) { if (moved) _triggerGrid.Update(p); }
            else MoveTrigger(p, p.Transform.Version);
        }
        long a1 = PartTs();
        if (_movedTriggers.Count > 0 || _movedStatics.Count > 0) MoveStatics();
        long a2 = PartTs();

        // The boxes and poses of colliders on bodies, as the step left them.
        if (_bodySolidsStale) RefreshBodySolids();
        long a3 = PartTs();
        _triggerStamp++;
        _triggerEnters.Clear();
        if (_probersFor != _proberTopology) ListProbers();
        var probers = _probers;
        for (int g = 0; g < _proberGroupCount; g++)
        {
            var (start, count) = _proberGroups[g];
            if (count == 1) { ProbeMover(ref probers[start], false); continue; }
            // One look into the grid for all of a body's colliders (a car's body and its eyes), each then taking its own.
            JBoundingBox all = probers[start].Item.Box;
            for (int j = 1; j < count; j++) JBoundingBox.CreateMerged(all, probers[start + j].Item.Box, out all);
            _bodyTriggers.Clear();
            _triggerGrid.Query(all, _bodyTriggers);
            for (int j = 0; j < count; j++) ProbeMover(ref probers[start + j], true);
            _bodyTriggers.Clear();
        }
        long a4 = PartTs();
        if (TimeParts)
        {
            SubTimings[2] += a1 - a0;
            SubTimings[1] += a2 - a1;
            SubTimings[3] += a3 - a2;
            SubTimings[4] += a4 - a3;
        }

        // Leaves first (pairs not found this step), then enters in the order found.
        _triggerGone.Clear();
        foreach (var kv in _triggerPairs)
        {
            if (kv.Value.Stamp == _triggerStamp) continue;
            Queue(MessageKind.TriggerExit, kv.Value.A, kv.Value.B, default, default);
            _triggerGone.Add(kv.Key);
        }
        for (int i = 0; i < _triggerGone.Count; i++) _triggerPairs.Remove(_triggerGone[i]);
        for (int i = 0; i < _triggerEnters.Count; i++)
        {
            var p = _triggerEnters[i];
            Queue(MessageKind.TriggerEnter, p.A, p.B, default, default);
        }
        _triggerEnters.Clear();
        if (TimeParts) SubTimings[5] += Ts() - a4;
    }

    private void MoveTrigger(TriggerProxy p, int version)
    {
        p.Version = version;
        // A static trigger that moves step after step (a walker) goes loose: its small moves then cost a note, not a
        // new box and filing.
        if (!p.Riding && !p.Loose)
        {
            if (p.MovedInStep >= StepCount - 1) p.Loose = true;
            p.MovedInStep = StepCount;
        }
        p.GetWorldPose(out var pos, out var rot);
        p.SetPose(JitterMath.ToJ(pos), JitterMath.ToJ(rot));
        _triggerGrid.Update(p);
    }

    private readonly List<TriggerProxy> _bodyTriggers = new(64);

    /// <summary>A collider on a body that probes the trigger grid each step, with what the probe reads of it.</summary>
    private struct Prober
    {
        public Collider Collider;
        /// <summary>Its trigger volume, or null for a solid collider.</summary>
        public TriggerProxy? Proxy;
        /// <summary>Its box and exact pose: the trigger volume, or the solid's entry in the body grid.</summary>
        public GridItem Item;
        public Rigidbody Owner;
        public bool SeesStatics;
    }

    // The probers of all bodies, body by body in the bodies' order and each body's in its colliders' order, listed again
    // only when bodies, colliders or their shapes changed: the step reads them from here, visiting neither the bodies
    // nor the colliders.
    private Prober[] _probers = new Prober[128];
    private (int Start, int Count)[] _proberGroups = new (int, int)[64];
    private int _proberGroupCount;
    private int _proberTopology, _probersFor = -1;

    /// <summary>Bodies, colliders, their shapes or what they look for changed: the probers are listed again.</summary>
    internal void ProbersChanged() => _proberTopology++;

    private void ListProbers()
    {
        _probersFor = _proberTopology;
        int n = 0;
        _proberGroupCount = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var cols = _bodies[i].Colliders;
            int first = n;
            for (int j = 0; j < cols.Count; j++)
            {
                var c = cols[j];
                GridItem? item = c.Proxy != null ? c.Proxy
                    : c.SolidShape != null && c.Owner?.Body != null && c.Solid != null ? c.Solid : null;
                if (item == null) continue;
                if (n == _probers.Length) Array.Resize(ref _probers, n * 2);
                _probers[n++] = new Prober
                {
                    Collider = c, Proxy = c.Proxy, Item = item, Owner = c.Owner!, SeesStatics = c.SeesStaticColliders,
                };
            }
            if (n == first) continue;
            if (_proberGroupCount == _proberGroups.Length) Array.Resize(ref _proberGroups, _proberGroupCount * 2);
            _proberGroups[_proberGroupCount++] = (first, n - first);
        }
        // Nothing is kept of colliders that left.
        Array.Clear(_probers, n, _probers.Length - n);
    }

    /// <summary>
    /// The trigger volumes a collider on a body touches, and for a trigger that sees them the solids; with
    /// <paramref name="sharedCandidates"/> the triggers come from the look its body took for all its colliders.
    /// </summary>
    private void ProbeMover(ref Prober p, bool sharedCandidates)
    {
        // The box and exact pose are read where they lie; the shape and the body's pose only for Jitter's narrow
        // phase (a capsule or other shape), which few probes need.
        var c = p.Collider;
        var proxy = p.Proxy;
        ref readonly var box = ref p.Item.Box;
        ref readonly var poseA = ref proxy != null ? ref proxy.Pose : ref ((SolidProxy)p.Item).Pose;
        var owner = p.Owner;

        // Against every trigger volume: a trigger's own collider and body are on its proxy, so the ones passed over
        // cost no visit of their colliders.
        var triggers = sharedCandidates ? _bodyTriggers : _candidateTriggers;
        if (!sharedCandidates)
        {
            triggers.Clear();
            _triggerGrid.Query(box, triggers);
        }
        for (int k = 0; k < triggers.Count; k++)
        {
            var other = triggers[k];
            if (sharedCandidates && !CellGrid<TriggerProxy>.Overlaps(other.Box, box)) continue;
            if (other.Collider == c || (other.Owner != null && other.Owner == owner)) continue;
            if (other.Loose)
            {
                other.Settle();
                if (!CellGrid<TriggerProxy>.Overlaps(other.Bounds, box)) continue;
            }
            bool touch = ShapePose.Exact(poseA, other.Pose)
                ? ShapePose.Overlap(poseA, other.Pose)
                : NarrowTouch(c, other.Shape, other.Orientation, other.Position);
            if (touch) AddTriggerPair(other.Collider, c);
        }
        if (!sharedCandidates) triggers.Clear();

        // A trigger riding on a body also sees solid colliders (static ones and other bodies'). Colliders on bodies have
        // found it from their side already, so one that does not care for static ones need not search at all.
        if (proxy == null || !p.SeesStatics) return;
        var solids = _candidateSolids;
        solids.Clear();
        _staticGrid.Query(box, solids);
        _bodyGrid.Query(box, solids);
        for (int k = 0; k < solids.Count; k++)
        {
            var s = solids[k];
            var oc = s.Collider;
            if (oc.Owner != null && oc.Owner == owner) continue;
            bool touch;
            if (ShapePose.Exact(poseA, s.Pose)) touch = ShapePose.Overlap(poseA, s.Pose);
            else
            {
                var ob = s.Shape.RigidBody;
                touch = NarrowTouch(c, s.Shape, ob.Orientation, ob.Position);
            }
            if (touch) AddTriggerPair(c, oc);
        }
        solids.Clear();
    }

    /// <summary>Jitter's overlap test of <paramref name="c"/> (on a body, as probed) with another shape where it stands.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool NarrowTouch(Collider c, RigidBodyShape shapeB, in JQuaternion oriB, in JVector posB)
    {
        var proxy = c.Proxy;
        if (proxy != null) return NarrowPhase.Overlap(proxy.Shape, shapeB, proxy.Orientation, oriB, proxy.Position, posB);
        var body = c.Owner!.Body!;
        return NarrowPhase.Overlap(c.SolidShape!, shapeB, body.Orientation, oriB, body.Position, posB);
    }

    private void AddTriggerPair(Collider trigger, Collider other)
    {
        long key = KeyOf(trigger, other);
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_triggerPairs, key, out bool known);
        if (known)
        {
            slot.Stamp = _triggerStamp;
            return;
        }
        slot = new Pair { A = trigger, B = other, Key = key, Stamp = _triggerStamp };
        _triggerEnters.Add(slot);
    }

    // ---- contacts

    private void FindContactPairs()
    {
        _contactCur.Clear();
        _contactCurSet.Clear();
        var contacts = World.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            uint used = cd.UsageMask & ContactData.MaskContactAll;
            if (used == 0) continue;
            if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var a) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var b)) continue;
            long key = KeyOf(a, b);
            if (!_contactCurSet.Add(key)) continue;

            ref var ct = ref cd.Contact0;
            if ((used & ContactData.MaskContact0) == 0)
                ct = ref (used & ContactData.MaskContact1) != 0 ? ref cd.Contact1 : ref (used & ContactData.MaskContact2) != 0 ? ref cd.Contact2 : ref cd.Contact3;
            var pa = JitterMath.ToN(a.SolidShape!.RigidBody.Position);
            var pb = JitterMath.ToN(b.SolidShape!.RigidBody.Position);
            var r1 = JitterMath.ToN(ct.RelativePosition1);
            var r2 = JitterMath.ToN(ct.RelativePosition2);
            // Which body is Jitter's first is not tied to the key's order; take the consistent reading.
            var point = Vector3.DistanceSquared(pa + r1, pb + r2) <= Vector3.DistanceSquared(pb + r1, pa + r2) ? pa + r1 : pb + r1;
            var n = JitterMath.ToN(ct.Normal);
            if (Vector3.Dot(n, pa - pb) < 0f) n = -n;
            _contactCur.Add(new Pair { A = a, B = b, Key = key, Point = point, Normal = n });
        }

        for (int i = 0; i < _contactPrev.Count; i++)
        {
            var p = _contactPrev[i];
            if (!_contactCurSet.Contains(p.Key)) Queue(MessageKind.CollisionExit, p.A, p.B, p.Point, p.Normal);
        }
        for (int i = 0; i < _contactCur.Count; i++)
        {
            var p = _contactCur[i];
            if (!_contactPrevSet.Contains(p.Key)) Queue(MessageKind.CollisionEnter, p.A, p.B, p.Point, p.Normal);
        }
        (_contactPrev, _contactCur) = (_contactCur, _contactPrev);
        (_contactPrevSet, _contactCurSet) = (_contactCurSet, _contactPrevSet);
    }

    /// <summary>
    /// A collider leaving the world ends its overlaps and contacts now, so the other side hears it leave. The side that
    /// was switched off is not told: it senses nothing any more (a stop that turns its own volume off must not hear the
    /// bus leave).
    /// </summary>
    private void DropPairs(Collider c)
    {
        if (_triggerPairs.Count > 0)
        {
            _triggerGone.Clear();
            foreach (var kv in _triggerPairs)
            {
                var p = kv.Value;
                if (p.A != c && p.B != c) continue;
                _messages.Add(new Message { Kind = MessageKind.TriggerExit, A = p.A, B = p.B, Removed = c });
                _triggerGone.Add(kv.Key);
            }
            for (int i = 0; i < _triggerGone.Count; i++) _triggerPairs.Remove(_triggerGone[i]);
            _triggerGone.Clear();
        }
        DropPairs(c, _contactPrev, _contactPrevSet, MessageKind.CollisionExit);
    }

    private void DropPairs(Collider c, List<Pair> pairs, HashSet<long> set, MessageKind exit)
    {
        int w = 0;
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            if (p.A == c || p.B == c)
            {
                set.Remove(p.Key);
                _messages.Add(new Message { Kind = exit, A = p.A, B = p.B, Removed = c, Point = p.Point, Normal = p.Normal });
                continue;
            }
            pairs[w++] = p;
        }
        pairs.RemoveRange(w, pairs.Count - w);
    }

    private void Queue(MessageKind kind, Collider a, Collider b, Vector3 point, Vector3 normal) =>
        _messages.Add(new Message { Kind = kind, A = a, B = b, Point = point, Normal = normal });

    // ---- dispatch

    private void Dispatch()
    {
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            for (int i = 0; i < _messages.Count; i++)
            {
                var m = _messages[i];
                if (m.Removed != m.A) Deliver(m.Kind, m.A, m.B, m.Point, m.Normal);
                if (m.Removed != m.B) Deliver(m.Kind, m.B, m.A, m.Point, -m.Normal);
            }
        }
        finally
        {
            _messages.Clear();
            _dispatching = false;
        }
    }

    /// <summary>Tells <paramref name="receiver"/>'s object, and its body's object, about <paramref name="other"/>.</summary>
    private void Deliver(MessageKind kind, Collider receiver, Collider other, Vector3 point, Vector3 normal)
    {
        var go = receiver.GameObject;
        var bodyGo = receiver.Owner?.GameObject;
        Vector3 rel = default;
        if (kind is MessageKind.CollisionEnter or MessageKind.CollisionExit)
        {
            var ob = other.Owner;
            var rb = receiver.Owner;
            rel = (ob != null ? ob.GetPointVelocity(point) : Vector3.Zero) - (rb != null ? rb.GetPointVelocity(point) : Vector3.Zero);
        }
        SendTo(go, kind, other, point, normal, rel);
        if (bodyGo != null && bodyGo != go) SendTo(bodyGo, kind, other, point, normal, rel);
    }

    // Messages reach every awoken component of an active object, enabled or not (a disabled component can
    // still react to a trigger, the way the game's pedestrians do).
    private void SendTo(GameObject go, MessageKind kind, Collider other, Vector3 point, Vector3 normal, Vector3 rel)
    {
        if (go.IsGone || !go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.Awoken) continue;
            try
            {
                switch (kind)
                {
                    case MessageKind.TriggerEnter: (comp as ITriggerHandler)?.OnTriggerEnter(other); break;
                    case MessageKind.TriggerExit: (comp as ITriggerHandler)?.OnTriggerExit(other); break;
                    case MessageKind.CollisionEnter: (comp as ICollisionHandler)?.OnCollisionEnter(new Collision(other, point, normal, rel)); break;
                    case MessageKind.CollisionExit: (comp as ICollisionHandler)?.OnCollisionExit(new Collision(other, point, normal, rel)); break;
                }
            }
            catch (ComponentException) { throw; }
            catch (Exception ex) { _engine.ReportException(ex, $"{kind} of {comp}"); }
            if (go.IsGone || !go.ActiveInHierarchy) return;
        }
    }
}
