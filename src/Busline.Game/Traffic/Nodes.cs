using Busline.Platform.Core;

namespace Busline.Game.Traffic;

/// <summary>
/// A waypoint of the traffic lanes, the footpaths, a parking bay or a chain at the bus. Steers nothing itself: cars and
/// walkers read its kind and links when they reach it. A node that may populate the world draws on pools of inactive
/// copies: its own, filled once in its <c>Start</c>, or the city's <see cref="TrafficPool"/>; <see cref="Spawn"/> is called by its visibility component when it comes into
/// view and asks the world manager to put one copy into the world.
/// </summary>
/// <remarks>
/// Occupancy is a count, not a flag: every car body, detection volume or spawn that holds the node adds one and takes
/// it away again, so two cars on one node cannot free it early and a car that switches off releases what it held.
/// </remarks>
public sealed class Nodes : Component
{
    public NodeType nodeType;
    /// <summary>The links out of this node. Traffic takes the first; walkers pick at random; chains take the first.</summary>
    public List<GameObject> connect_Nodes = new(2);
    public bool AllowSpawn = true;
    public Transform? _cacheTransform;
    public Transform? distanceTarget;
    public int maxdistance;
    public float distance;
    /// <summary>Spent: it has spawned and waits to be re-armed (when it leaves view, under the vision method).</summary>
    public bool spawnDone;
    public GameLogic? gl;
    /// <summary>The pedestrian kinds this node may produce (template factories).</summary>
    public Func<Engine, GameObject>[] NPCToPool = Array.Empty<Func<Engine, GameObject>>();
    public int noOfSpawns;
    public OptimizedPedestrians?[] pooledObjects = Array.Empty<OptimizedPedestrians?>();
    /// <summary>Pedestrians spawned here stand still facing the node's rotation; walkers do not turn here.</summary>
    public bool isStaticSpawn;
    public string[] spawnedAnimSet = Array.Empty<string>();
    public bool hasInstantiate;
    /// <summary>The car kinds this node may produce (template factories).</summary>
    public Func<Engine, GameObject>[] VehiclesToPool = Array.Empty<Func<Engine, GameObject>>();
    public int noOfVehicles;
    public CarScript?[] pooled_Vehicles = Array.Empty<CarScript?>();
    /// <summary>The parked car that holds this parking node.</summary>
    public GameObject? OccupiedBy;
    /// <summary>Parent of this node's pooled cars.</summary>
    public GameObject? VehicleContainer;
    public WorldManager? wm;
    /// <summary>The city's shared copies, used when this node has no pool of its own.</summary>
    public TrafficPool? SharedPool;

    /// <summary>For a chain at the bus: where a passenger reaching the chain's end is kept (the bus's passenger container).</summary>
    public Transform? PassengerContainer;
    /// <summary>For a footpath node at a crosswalk end: the crossing a walker waits at before stepping onto the road.</summary>
    public Crossing? crossing;
    /// <summary>For a traffic node: the speed to arrive at, km/h (lower on the corner arcs).</summary>
    public float speedLimitKmh = float.PositiveInfinity;

    private int _occupants;
    private GameObject? _lastOut;  // the copy this node last put into the world
    private Nodes?[] _links = Array.Empty<Nodes?>();
    private int _linksVersion = -1;

    /// <summary>A car stands on or near this node; no car is spawned here while it is set.</summary>
    public bool isOccupied => _occupants > 0;

    public int Occupants => _occupants;

    public void AddOccupant() => _occupants++;

    public void RemoveOccupant()
    {
        if (_occupants > 0) _occupants--;
    }

    /// <summary>Frees the node whatever holds it (a scene reset).</summary>
    public void ClearOccupants() => _occupants = 0;

    public int LinkCount => connect_Nodes.Count;

    /// <summary>The node component of link <paramref name="i"/>, cached.</summary>
    public Nodes? Link(int i)
    {
        if (_linksVersion != connect_Nodes.Count || _links.Length != connect_Nodes.Count)
        {
            _links = new Nodes?[connect_Nodes.Count];
            for (int k = 0; k < _links.Length; k++) _links[k] = connect_Nodes[k].GetComponent<Nodes>();
            _linksVersion = connect_Nodes.Count;
        }
        return _links[i];
    }

    /// <summary>Adds a link to <paramref name="to"/> (once).</summary>
    public void LinkTo(Nodes to)
    {
        if (!connect_Nodes.Contains(to.GameObject)) connect_Nodes.Add(to.GameObject);
        _linksVersion = -1;
    }

    protected override void Start() => StartAlternate();

    public void StartAlternate()
    {
        _cacheTransform = Transform;
        InstantiateObjects();
    }

    /// <summary>Fills both pools once, with copies of templates picked at random; nothing is made when spawning is off.</summary>
    public void InstantiateObjects()
    {
        if (hasInstantiate || !AllowSpawn) return;
        var dice = TrafficDice.For(Engine);
        for (int i = 0; i < pooledObjects.Length; i++)
        {
            if (NPCToPool.Length == 0) break;
            var copy = Engine.Instantiate(NPCToPool[dice.Index(NPCToPool.Length)]);
            copy.Transform.SetParent(Transform, worldPositionStays: false);
            pooledObjects[i] = copy.GetComponent<OptimizedPedestrians>();
        }
        for (int i = 0; i < pooled_Vehicles.Length; i++)
        {
            if (VehiclesToPool.Length == 0) break;
            var copy = Engine.Instantiate(VehiclesToPool[dice.Index(VehiclesToPool.Length)]);
            copy.Transform.SetParent((VehicleContainer ?? GameObject).Transform, worldPositionStays: false);
            pooled_Vehicles[i] = copy.GetComponent<CarScript>();
        }
        hasInstantiate = true;
    }

    /// <summary>One attempt to populate the world here; called when the node comes into view.</summary>
    public void Spawn()
    {
        if (spawnDone || wm == null) return;
        switch (nodeType)
        {
            case NodeType.Traffic:
                if (isOccupied || !AllowSpawn) return;
                if (wm.currentTrafficCars >= wm.maxTrafficCars) return;
                // A car is put down only where it fits; otherwise the node stays armed for a later look.
                if (!wm.ShootV(GameObject, true)) return;
                spawnDone = true;
                SpentAt = Time.ElapsedTime;
                break;
            case NodeType.ParkedVehicle:
                if (isOccupied || OccupiedBy != null) return;
                wm.ShootV(GameObject, false);
                break;
            case NodeType.Pedestrian:
                if (!AllowSpawn) return;
                wm.ShootAlternate(this);
                spawnDone = true;
                SpentAt = Time.ElapsedTime;
                break;
        }
    }

    /// <summary>Game time of the latest spawn that left the node spent.</summary>
    public float SpentAt { get; private set; }

    /// <summary>Every copy of both pools is back (inactive): nothing this node put out is still in the world.</summary>
    public bool PoolsHome
    {
        get
        {
            if (_lastOut != null && _lastOut.ActiveSelf) return false;
            for (int i = 0; i < pooledObjects.Length; i++) if (pooledObjects[i] is { } p && p.GameObject.ActiveSelf) return false;
            for (int i = 0; i < pooled_Vehicles.Length; i++) if (pooled_Vehicles[i] is { } c && c.GameObject.ActiveSelf) return false;
            return true;
        }
    }

    /// <summary>Notes the copy this node has just put into the world (for <see cref="PoolsHome"/>).</summary>
    internal void PutOut(GameObject copy) => _lastOut = copy;

    /// <summary>One random probe of the pedestrian pool: the copy in the slot if it is free, else none (a free one of the shared pool for a node without its own).</summary>
    public OptimizedPedestrians? GetPooledNPC()
    {
        if (pooledObjects.Length == 0) return SharedPool?.FreeWalker(Engine);
        var p = pooledObjects[TrafficDice.For(Engine).Index(pooledObjects.Length)];
        if (p == null || p.isDead || p.GameObject.ActiveSelf) return null;
        return p;
    }

    /// <summary>One random probe of the car pool: the car in the slot if it is free, else none (a free one of the shared pool for a node without its own).</summary>
    public CarScript? Request_PooledVehicle()
    {
        if (pooled_Vehicles.Length == 0) return SharedPool?.FreeCar(Engine);
        var c = pooled_Vehicles[TrafficDice.For(Engine).Index(pooled_Vehicles.Length)];
        if (c == null || c.isDead || c.GameObject.ActiveSelf) return null;
        return c;
    }
}
