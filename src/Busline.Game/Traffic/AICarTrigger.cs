using Busline.Game.Content.Vehicles;
using Busline.Platform.Core;
using Busline.Platform.Physics;
using Busline.Platform.Scheduling;

namespace Busline.Game.Traffic;

/// <summary>
/// A traffic car's eyes: the trigger volume ahead of its bonnet. Works in its trigger messages (after each physics
/// step): it keeps what is inside (the player's colliders, other cars, walkers, and the nodes it covers, which it marks
/// occupied), and brakes the car at once while any collider of the player's vehicle is inside. The car reads
/// <see cref="ObstacleAhead"/> in its own step for the cars and walkers in its way. Everything it holds is let go when
/// it is switched off, since the side switched off is not told what it leaves.
/// </summary>
public sealed class AICarTrigger : Component, ITriggerHandler
{
    public const string HornRoutine = "KeepHorn";
    /// <summary>Seconds between horn blasts while the player holds the car up.</summary>
    public const float HornEvery = 2f;

    public CarScript? cs;

    private int _players;
    private readonly List<CarScript> _cars = new(4);
    private readonly List<OptimizedPedestrians> _walkers = new(4);
    private readonly List<Nodes> _nodes = new(8);

    private int _inWay;   // cars and walkers inside (the two lists' lengths), read every step without touching the lists

    /// <summary>Whether any car or walker is inside; only then can <see cref="ObstacleAhead"/> be true.</summary>
    public bool HoldsCarsOrWalkers => _inWay != 0;

    /// <summary>Colliders of the player's vehicle inside the volume.</summary>
    public int PlayerColliders => _players;

    public int NodesCovered => _nodes.Count;

    public void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if (IsPlayer(go))
        {
            _players++;
            if (cs != null && cs.isAI && !cs.isBraking)
            {
                cs.isBraking = true;
                if (cs.rg != null) cs.rg.Drag = CarScript.BrakingDrag;
            }
            return;
        }
        var node = go.GetComponent<Nodes>();
        if (node != null)
        {
            node.AddOccupant();
            _nodes.Add(node);
            return;
        }
        if (other.IsTrigger)
        {
            var w = go.GetComponent<OptimizedPedestrians>();
            if (w != null && !_walkers.Contains(w)) { _walkers.Add(w); _inWay++; }
            return;
        }
        var car = other.AttachedRigidbody?.GetComponent<CarScript>();
        if (car != null && car != cs && !_cars.Contains(car)) { _cars.Add(car); _inWay++; }
    }

    public void OnTriggerExit(Collider other)
    {
        var go = other.GameObject;
        if (IsPlayer(go))
        {
            if (_players > 0) _players--;
            if (_players == 0) Release();
            return;
        }
        var node = go.GetComponent<Nodes>();
        if (node != null)
        {
            if (_nodes.Remove(node)) node.RemoveOccupant();
            return;
        }
        if (other.IsTrigger)
        {
            var w = go.GetComponent<OptimizedPedestrians>();
            if (w != null && _walkers.Remove(w)) _inWay--;
            return;
        }
        var car = other.AttachedRigidbody?.GetComponent<CarScript>();
        if (car != null && _cars.Remove(car)) _inWay--;
    }

    private static bool IsPlayer(GameObject go) => go.CompareTag(BusBuilder.PlayerCarTag) || go.CompareTag(BusBuilder.PlayerBusTag);

    /// <summary>The player has gone: the brake comes off and the horn stops.</summary>
    private void Release()
    {
        if (cs != null && cs.isAI && cs.isBraking)
        {
            cs.isBraking = false;
            if (cs.rg != null) cs.rg.Drag = CarScript.ReleasedDrag;
        }
        StopRoutine(HornRoutine);
    }

    /// <summary>
    /// A car or a walker in the car's way: a car ahead on the same lane (cars in the other lane or crossing at a
    /// junction are never in the way, since lanes never cross), or a walker out on the carriageway. A car off the
    /// lanes (one that is not traffic, or has no node to drive to) counts when it goes roughly the same way.
    /// </summary>
    public bool ObstacleAhead()
    {
        if (cs == null || _inWay == 0) return false;
        var fwd = cs.Transform.Forward;
        for (int i = 0; i < _cars.Count; i++)
        {
            var c = _cars[i];
            if (!c.GameObject.ActiveInHierarchy) continue;
            if (!c.isAI) return true;
            if (cs.TargetNode is { } mine && c.TargetNode is { } theirs)
            {
                // Two cars turning off at opposite corners of a junction see each other's corners: only the lane counts.
                if (OnLaneAhead(mine, theirs)) return true;
            }
            else if (System.Numerics.Vector3.Dot(c.Transform.Forward, fwd) > 0.3f) return true;
        }
        for (int i = 0; i < _walkers.Count; i++)
        {
            var w = _walkers[i];
            if (!w.GameObject.ActiveInHierarchy) continue;
            if (w.OnCarriageway) return true;
        }
        return false;
    }

    /// <summary>Lane nodes looked along for a car ahead: more than the eyes reach over the closely spaced nodes of a corner.</summary>
    private const int LaneNodesAhead = 8;

    /// <summary>Whether a car heading for <paramref name="theirs"/> drives on the lane ahead of one heading for <paramref name="mine"/>.</summary>
    private static bool OnLaneAhead(Nodes mine, Nodes theirs)
    {
        var n = mine;
        for (int k = 0; k < LaneNodesAhead && n != null; k++)
        {
            if (n == theirs) return true;
            n = n.LinkCount > 0 ? n.Link(0) : null;
        }
        return false;
    }

    /// <summary>Sounds the car's horn every <see cref="HornEvery"/> seconds until the player lets it go.</summary>
    public void StartKeepHorn()
    {
        if (!IsRoutineRunning(HornRoutine)) StartRoutine(HornRoutine, KeepHorn());
    }

    public IEnumerator<Wait> KeepHorn()
    {
        while (true)
        {
            cs?.PlayHorn();
            yield return Wait.Seconds(HornEvery);
        }
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < _nodes.Count; i++) _nodes[i].RemoveOccupant();
        _nodes.Clear();
        _cars.Clear();
        _walkers.Clear();
        _inWay = 0;
        _players = 0;
        StopRoutine(HornRoutine);
    }
}
