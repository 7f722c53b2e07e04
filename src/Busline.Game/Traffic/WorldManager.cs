using System.Numerics;
using Busline.Game.Content.City;
using Busline.Game.Content.Lighting;
using Busline.Platform.Audio;
using Busline.Platform.Core;
using Busline.Platform.Physics;
using Busline.Platform.Rendering;

namespace Busline.Game.Traffic;

/// <summary>
/// Keeps the city's population: the counts and limits of traffic and walkers, every spawn (a copy from a node's pool,
/// placed, wired to the registry and activated), the time of day with every lamp that follows it, the car radio and the
/// crowd-panic sound. Spawning is driven by the nodes' visibility messages (after late update); in its <c>Update</c> it
/// retries nodes that are in view but were too close or over the limit, a few times a second, and once a second it
/// checks the population (the figures in <see cref="Stats"/>).
/// </summary>
public sealed class WorldManager : Component
{
    public new enum Time { Day = 0, Dusk = 1, Night = 2 }
    public enum PedsStatus { Normal = 0, Panic = 1 }
    public enum GenerationMethod { Vision = 0, Trigger = 1 }

    public const string RadioButton = "Radio";

    private Time _timeOfDay;
    private bool _applyingTime;

    public bool isPedsOn = true, isVehiclesOn = true;
    public PedsStatus pedsStatus;
    public float panicDuration = 3f;
    public int maxTrafficCars = 40;
    public int currentTrafficCars;
    public int maxPedestrians = 150;
    /// <summary>Parked cars in the bays at once (they come out of the same pool as the traffic).</summary>
    public int maxParkedCars = 24;
    public int currentPedestrians;
    public int MaxPoliceNPCSpawn, currentPoliceNPC;
    public GenerationMethod GenerateMethod = GenerationMethod.Trigger;
    public ITrafficGame? gm;
    public GameLogic? gl;
    public GameObject? VehiclesHolder;
    public AudioSource? CrowdPanic;
    public AudioClip[] radioSongs = Array.Empty<AudioClip>();
    /// <summary>Where the radio's songs come from when <see cref="radioSongs"/> is still empty (they are made on first use).</summary>
    public Func<IReadOnlyList<AudioClip>>? RadioSongsSource;
    public AudioSource? RadioSource;
    public AudioSource? BG_Music;
    public int currentRadioSong;
    public bool _b_playCarMusic = true;

    /// <summary>The city's lights, sky and fog, switched with <see cref="TimeOfDay"/>.</summary>
    public CityLights? CityLights;
    /// <summary>The camera whose distance decides where copies may appear (the player's view).</summary>
    public Camera? ViewCamera;
    /// <summary>The player's vehicle: nothing spawns inside it, cars yield to it and walkers wait for it.</summary>
    public Rigidbody? PlayerBody;
    public Vector3 PlayerHalfExtents = new(1.3f, 1.6f, 6f);

    /// <summary>Nodes closer than this to the camera do not spawn: nothing pops into being before the player's eyes.</summary>
    public float MinSpawnDistance = 40f;
    /// <summary>Cars further than this do not spawn, and a live car further than this counts as out of view.</summary>
    public float MaxCarDistance = 330f;
    /// <summary>Walkers spawn as far as the camera sees (they are cheap, and a crowd needs the whole view).</summary>
    public float MaxWalkerDistance = 420f;
    /// <summary>
    /// A spent node that stays in view is re-armed this long after its spawn once its copy is back in the pool, so a
    /// player who stands still (at a stop) still sees traffic and walkers come by.
    /// </summary>
    public float InViewRearmSeconds = 12f;
    /// <summary>How often nodes in view are tried again (when they were too close or over the limit), seconds.</summary>
    public float RetryInterval = 0.25f;

    public TrafficStats Stats { get; } = new();

    /// <summary>The copies the city's spawners hand out (set by the scene's builder).</summary>
    public TrafficPool? Pool { get; set; }

    /// <summary>The nodes that spawn (set by the scene's builder; for figures and tests).</summary>
    public IReadOnlyList<Nodes> Spawners { get; set; } = Array.Empty<Nodes>();

    private readonly List<Nodes> _inView = new(256);
    private readonly List<CarScript> _liveCars = new(64);
    private readonly List<CarScript> _parkedCars = new(128);
    private readonly List<OptimizedPedestrians> _liveWalkers = new(192);
    private float _retryClock, _checkClock;

    /// <summary>The level's time of day; setting it switches the city's lights, sky and fog and every car's lamps.</summary>
    public Time TimeOfDay
    {
        get => _timeOfDay;
        set
        {
            _timeOfDay = value;
            if (CityLights != null && !_applyingTime)
            {
                _applyingTime = true;
                try
                {
                    CityLights.StartTime = (TimeOfDay)(int)value;
                    CityLights.Apply((TimeOfDay)(int)value);
                }
                finally { _applyingTime = false; }
            }
            ApplyLamps();
        }
    }

    /// <summary>Lamps are lit at dusk and at night.</summary>
    public bool LampsOn => _timeOfDay != Time.Day;

    public IReadOnlyList<CarScript> LiveCars => _liveCars;
    public IReadOnlyList<CarScript> ParkedCars => _parkedCars;
    public IReadOnlyList<OptimizedPedestrians> LiveWalkers => _liveWalkers;
    public int NodesInView => _inView.Count;
    internal IReadOnlyList<Nodes> InView => _inView;

    protected override void Awake()
    {
        gl ??= GameLogic.Ensure(Engine);
        if (CityLights != null)
        {
            _timeOfDay = (Time)(int)CityLights.StartTime;
            CityLights.Changed.AddListener(FollowCity);
        }
    }

    protected override void Start()
    {
        // The map looks down on the bus's surroundings: what only it sees is not in the player's view.
        foreach (var cam in Engine.FindComponents<Camera>())
            if (cam.TargetTexture != null) cam.CountsForVisibility = false;
        if (PlayerBody == null) FindPlayer();
    }

    /// <summary>The player's vehicle: the object tagged "Player", sized by its "PlayerBus" box.</summary>
    public void FindPlayer()
    {
        var player = Engine.FindWithTag(CarScript.PlayerTag);
        PlayerBody = player?.GetComponent<Rigidbody>();
        if (player == null) return;
        foreach (var box in player.GetComponentsInChildren<BoxCollider>())
        {
            if (!box.GameObject.CompareTag(Content.Vehicles.BusBuilder.PlayerBusTag)) continue;
            PlayerHalfExtents = box.Size * 0.5f;
            break;
        }
    }

    /// <summary>The city's lights changed by another hand (the time-of-day key): follow them.</summary>
    private void FollowCity()
    {
        if (_applyingTime || CityLights == null) return;
        _timeOfDay = (Time)(int)CityLights.Current;
        ApplyLamps();
    }

    private void ApplyLamps()
    {
        bool on = LampsOn;
        for (int i = 0; i < _liveCars.Count; i++) _liveCars[i].SetLamps(on);
        for (int i = 0; i < _parkedCars.Count; i++) _parkedCars[i].SetLamps(false);
    }

    // ------------------------------------------------------------------ spawning

    internal void NodeCameIntoView(Nodes node)
    {
        if (!_inView.Contains(node)) _inView.Add(node);
        TrySpawn(node);
    }

    internal void NodeLeftView(Nodes node)
    {
        _inView.Remove(node);
        if (GenerateMethod == GenerationMethod.Vision) node.spawnDone = false;
    }

    private void TrySpawn(Nodes node)
    {
        if (node.spawnDone && node.nodeType != NodeType.ParkedVehicle)
        {
            if (GenerateMethod != GenerationMethod.Vision || Engine.Time.ElapsedTime - node.SpentAt < InViewRearmSeconds || !node.PoolsHome) return;
            node.spawnDone = false;
        }
        var cam = ViewCamera;
        if (cam != null && cam.IsActiveAndEnabled)
        {
            float d = Vector3.Distance(cam.Transform.Position, node.Transform.Position);
            if (d < MinSpawnDistance) return;
            float far = node.nodeType == NodeType.Pedestrian ? MaxWalkerDistance : MaxCarDistance;
            if (d > far) return;
        }
        node.Spawn();
    }

    /// <summary>
    /// Puts a car from <paramref name="node"/>'s pool into the world: a driving car when <paramref name="val"/> is true,
    /// a parked one when false. Returns false, and changes nothing, when the spot is not clear (a car or the bus stands
    /// on it), so the node stays armed; true once the pool was asked, whether or not it had a free car.
    /// </summary>
    public bool ShootV(GameObject node, bool val)
    {
        var n = node.GetComponent<Nodes>();
        if (n == null) return true;
        var pos = node.Transform.Position;
        if (!IsClear(pos, val ? 7f : 3.5f)) return false;
        if (!val && _parkedCars.Count >= maxParkedCars) return true;
        var car = n.Request_PooledVehicle();
        if (car == null) return true;
        car.gameManager = gm;
        car.gl = gl;
        car.wm = this;
        n.PutOut(car.GameObject);
        car.PlaceAt(pos, node.Transform.Rotation);
        if (val)
        {
            var first = n.LinkCount > 0 ? n.connect_Nodes[0] : null;
            car.BeginDriving(n, first, LampsOn);
            currentTrafficCars++;
            car.Counted = true;
            _liveCars.Add(car);
            Stats.carSpawns++;
            car.GameObject.SetActive(true);
            car.Enabled = true;
        }
        else
        {
            car.BeginParked(n);
            n.AddOccupant();
            n.OccupiedBy = car.GameObject;
            _parkedCars.Add(car);
            Stats.parkedSpawns++;
            car.GameObject.SetActive(true);
        }
        return true;
    }

    /// <summary>Puts a walker from <paramref name="node"/>'s pool on the node, within the pedestrian limit.</summary>
    public void ShootAlternate(Nodes node)
    {
        if (currentPedestrians >= maxPedestrians) return;
        var p = node.GetPooledNPC();
        if (p == null) return;
        p.ResetState();
        node.PutOut(p.GameObject);
        p.Transform.Position = node.Transform.Position;
        p.ParentNode = node.GameObject;
        p.wm = this;
        p.gl = gl;
        p.gameManager = gm;
        p.pedType = PedType.Pedestrian;
        if (node.isStaticSpawn)
        {
            p.currentSpeed = 0f;
            p.Transform.Rotation = node.Transform.Rotation;
            if (p._cacheRigidbody != null) p._cacheRigidbody.IsKinematic = true;
        }
        p.StartFrom(node);
        // Until a camera says it sees the new walker, it is on its way out again.
        p.activateTimer = true;
        p.EnablePedestrianVision();
        currentPedestrians++;
        p.Counted = true;
        _liveWalkers.Add(p);
        Stats.walkerSpawns++;
    }

    /// <summary>No car within <paramref name="radius"/> of <paramref name="p"/>, and the player's vehicle not over it.</summary>
    public bool IsClear(Vector3 p, float radius)
    {
        float r2 = radius * radius;
        for (int i = 0; i < _liveCars.Count; i++)
            if (Vector3.DistanceSquared(_liveCars[i].Transform.Position, p) < r2) return false;
        for (int i = 0; i < _parkedCars.Count; i++)
            if (Vector3.DistanceSquared(_parkedCars[i].Transform.Position, p) < r2) return false;
        return !PlayerCovers(p, radius);
    }

    /// <summary>Whether <paramref name="p"/> lies within <paramref name="margin"/> of the player's vehicle's box.</summary>
    public bool PlayerCovers(Vector3 p, float margin)
    {
        var body = PlayerBody;
        if (body == null || !body.IsActiveAndEnabled) return false;
        var local = body.Transform.InverseTransformPoint(p);
        return MathF.Abs(local.X) < PlayerHalfExtents.X + margin && MathF.Abs(local.Z) < PlayerHalfExtents.Z + margin;
    }

    internal void CarSwitchedOff(CarScript car)
    {
        _liveCars.Remove(car);
        _parkedCars.Remove(car);
    }

    internal void WalkerSwitchedOff(OptimizedPedestrians p) => _liveWalkers.Remove(p);

    /// <summary>
    /// Whether a walker may step onto <paramref name="crossing"/>: no car on it or close to it and coming, and the
    /// player's vehicle not about to drive over it.
    /// </summary>
    public bool IsCrossingClear(Crossing crossing)
    {
        var c = crossing.Center;
        float reach = crossing.Length * 0.5f + 2f;
        for (int i = 0; i < _liveCars.Count; i++)
        {
            var car = _liveCars[i];
            var d = c - car.Transform.Position;
            float dist = d.Length();
            if (dist < reach + 3f) return false;
            if (dist < 40f && Vector3.Dot(car.Velocity, d) > 0.5f * dist) return false;
        }
        var body = PlayerBody;
        if (body != null && body.IsActiveAndEnabled)
        {
            var d = c - body.Transform.Position;
            float dist = d.Length();
            if (PlayerCovers(c, 1f)) return false;
            if (dist < 30f && Vector3.Dot(body.Velocity, d) > 1f * dist) return false;
        }
        return true;
    }

    // ------------------------------------------------------------------ per frame

    protected override void Update()
    {
        if (Engine.Input.GetButtonDown(RadioButton)) OnOffCarMusic();
        float dt = Engine.Time.DeltaTime;
        if (dt <= 0f) return;
        _retryClock += dt;
        if (_retryClock >= RetryInterval)
        {
            _retryClock = 0f;
            for (int i = 0; i < _inView.Count; i++) TrySpawn(_inView[i]);
            SweepDistance();
            SweepParked(RetryInterval);
        }
        _checkClock += dt;
        if (_checkClock >= 1f)
        {
            _checkClock = 0f;
            CheckPopulation();
        }
    }

    /// <summary>Far away counts as out of view: what the fog has swallowed starts its switch-off.</summary>
    private void SweepDistance()
    {
        var cam = ViewCamera;
        if (cam == null) return;
        var eye = cam.Transform.Position;
        float carFar2 = MaxCarDistance * MaxCarDistance * 1.2f, walkFar2 = MaxWalkerDistance * MaxWalkerDistance * 1.2f;
        for (int i = 0; i < _liveCars.Count; i++)
        {
            var car = _liveCars[i];
            bool far = Vector3.DistanceSquared(car.Transform.Position, eye) > carFar2;
            bool seen = !far && car.IsSeen;
            if (!seen && !car.activateTimer) { car.disableTimer = CarScript.SwitchOffSeconds; car.activateTimer = true; }
            else if (seen && car.activateTimer) { car.activateTimer = false; car.disableTimer = CarScript.SwitchOffSeconds; }
        }
        for (int i = 0; i < _liveWalkers.Count; i++)
        {
            var w = _liveWalkers[i];
            if (w.pedType == PedType.Passenger) continue;
            bool far = Vector3.DistanceSquared(w.Transform.Position, eye) > walkFar2;
            bool seen = !far && w.IsSeen;
            if (!seen && !w.activateTimer) { w.disableTimer = OptimizedPedestrians.SwitchOffSeconds; w.activateTimer = true; }
            else if (seen && w.activateTimer) { w.activateTimer = false; w.disableTimer = OptimizedPedestrians.SwitchOffSeconds; }
        }
    }

    /// <summary>A parked car out of view for <see cref="CarScript.SwitchOffSeconds"/> goes, and frees its bay.</summary>
    private void SweepParked(float elapsed)
    {
        for (int i = _parkedCars.Count - 1; i >= 0; i--)
        {
            var car = _parkedCars[i];
            if (car.IsSeen) { car.ParkedUnseen = 0f; continue; }
            car.ParkedUnseen += elapsed;
            if (car.ParkedUnseen >= CarScript.SwitchOffSeconds) car.SwitchOff();
        }
    }

    private void CheckPopulation()
    {
        var s = Stats;
        s.checks++;
        int cars = 0, walkers = 0;
        for (int i = 0; i < _liveCars.Count; i++) if (_liveCars[i].Counted && _liveCars[i].GameObject.ActiveSelf) cars++;
        for (int i = 0; i < _liveWalkers.Count; i++) if (_liveWalkers[i].Counted && _liveWalkers[i].GameObject.ActiveSelf) walkers++;
        if (cars != currentTrafficCars || walkers != currentPedestrians) s.countMismatches++;
        if (cars > s.carsPeak) s.carsPeak = cars;
        if (walkers > s.walkersPeak) s.walkersPeak = walkers;
        for (int i = 0; i < _liveCars.Count; i++)
        {
            var a = _liveCars[i];
            if (PlayerInside(a)) { s.overlaps++; continue; }
            for (int j = i + 1; j < _liveCars.Count; j++)
                if (CarScript.Overlap(a, _liveCars[j])) s.overlaps++;
            for (int j = 0; j < _parkedCars.Count; j++)
                if (CarScript.Overlap(a, _parkedCars[j])) s.overlaps++;
        }
    }

    /// <summary>A car whose centre lies inside the player's vehicle's box.</summary>
    private bool PlayerInside(CarScript car)
    {
        var body = PlayerBody;
        if (body == null || !body.IsActiveAndEnabled) return false;
        var local = body.Transform.InverseTransformPoint(car.Transform.Position);
        return MathF.Abs(local.X) < PlayerHalfExtents.X && MathF.Abs(local.Z) < PlayerHalfExtents.Z && MathF.Abs(local.Y) < PlayerHalfExtents.Y * 2f;
    }

    // ------------------------------------------------------------------ radio and crowd

    /// <summary>Toggles between the background music and the car radio.</summary>
    public void OnOffCarMusic()
    {
        bool old = _b_playCarMusic;
        _b_playCarMusic = !old;
        if (old)
        {
            BG_Music?.Play();
            RadioSource?.Stop();
        }
        else
        {
            PlayRadioSong();
            BG_Music?.Stop();
        }
    }

    /// <summary>Stops the background music and plays one random radio song once.</summary>
    public void PlayRadioSong()
    {
        BG_Music?.Stop();
        if (radioSongs.Length == 0 && RadioSongsSource != null) radioSongs = RadioSongsSource().ToArray();
        if (radioSongs.Length == 0 || RadioSource == null) return;
        currentRadioSong = TrafficDice.For(Engine).Index(radioSongs.Length);
        RadioSource.Stop();
        RadioSource.PlayOneShot(radioSongs[currentRadioSong], 1f);
    }

    /// <summary>Ends a panic after <see cref="panicDuration"/> seconds of game time.</summary>
    public IEnumerator<Platform.Scheduling.Wait> PanicCoolDown()
    {
        yield return Platform.Scheduling.Wait.Seconds(panicDuration);
        pedsStatus = PedsStatus.Normal;
        CrowdPanic?.Stop();
    }
}
