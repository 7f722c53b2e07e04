using System.Numerics;
using Busline.Game.Content.City;
using Busline.Game.Traffic;
using Busline.Platform.Core;
using Busline.Platform.Physics;
using Busline.Platform.Rendering;

namespace Busline.Game.Content.Traffic;

/// <summary>
/// The waypoint nodes of the city, made from its data: a traffic node for every point of every lane circuit (linked
/// in driving direction), a parking node for some of the bays' spots, and a footpath node for every path point (linked
/// both ways, the two ends of each crosswalk sharing its <see cref="Crossing"/>). Only a sparse subset spawns: lane
/// points on the straights away from the stops, one spot in two of the bays, and the plain sidewalk and park points;
/// those carry pools of one copy and an invisible marker whose visibility spawns them.
/// </summary>
public sealed class TrafficNetwork
{
    /// <summary>Speed at which traffic takes the corner arcs, km/h.</summary>
    public const float CornerKmh = 18f;
    /// <summary>Every how many straight lane points one spawns traffic.</summary>
    public const int TrafficStride = 3;
    public const int WalkerStride = 3;
    /// <summary>No traffic appears this close to a stop (its bus bay would soon hold the bus).</summary>
    public const float StopClearance = 32f;

    public required GameObject Root { get; init; }
    public required IReadOnlyList<Nodes[]> Lanes { get; init; }
    public required Nodes[] Footpaths { get; init; }
    public required IReadOnlyList<Nodes> Parking { get; init; }
    public required IReadOnlyList<Nodes> Spawners { get; init; }
    /// <summary>The copies the spawners hand out.</summary>
    public required TrafficPool Pool { get; init; }

    public int TrafficSpawners => Spawners.Count(n => n.nodeType == NodeType.Traffic);
    public int WalkerSpawners => Spawners.Count(n => n.nodeType == NodeType.Pedestrian);

    /// <summary>The footpath node of path point <paramref name="id"/>.</summary>
    public Nodes FootpathAt(int id) => Footpaths[id];

    /// <summary>
    /// Builds the nodes under a new "TrafficNetwork" object; the spawning ones draw on <paramref name="pool"/>, whose
    /// copies are made under its "Vehicles" and "Walkers" objects.
    /// </summary>
    public static TrafficNetwork Build(Engine engine, CityData city, WorldManager wm,
        IReadOnlyList<Func<Engine, GameObject>> cars, int carCopies, IReadOnlyList<Func<Engine, GameObject>> walkers, int walkerCopies)
    {
        var root = engine.CreateObject("TrafficNetwork");
        var vehicles = engine.CreateObject("Vehicles", root);
        var people = engine.CreateObject("Walkers", root);
        var pool = TrafficPool.Build(engine, cars, carCopies, walkers, walkerCopies, vehicles, people);
        var markerMat = new Material("SpawnMarker", new Color(1, 0, 1));
        var spawners = new List<Nodes>();
        var L = city.Layout;

        Nodes Node(string name, GameObject parent, Vector3 p, float yaw, NodeType type)
        {
            var go = engine.CreateObject(name, parent);
            go.Transform.Position = p;
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            var n = go.AddComponent<Nodes>();
            n.nodeType = type;
            n.AllowSpawn = false;
            n.wm = wm;
            n.gl = wm.gl;
            return n;
        }
        void Volume(Nodes n, float radius)
        {
            var sc = n.GameObject.AddComponent<SphereCollider>();
            sc.Radius = radius;
            sc.IsTrigger = true;
        }
        void Spawner(Nodes n, float markerSize, float markerY)
        {
            var eye = engine.CreateObject("Eye", n.GameObject);
            eye.Transform.LocalPosition = new Vector3(0, markerY, 0);
            eye.Transform.LocalScale = new Vector3(markerSize, markerSize * 0.5f, markerSize);
            var r = eye.AddComponent<MeshRenderer>();
            r.Mesh = PrimitiveMeshes.Cube;
            r.SharedMaterial = markerMat;
            r.ProbeOnly = true;
            var cull = eye.AddComponent<AICullOptimized>();
            cull.objectType = AICullOptimized.ObjectType.Node;
            cull.isNode = true;
            cull.node = n;
            spawners.Add(n);
        }

        // Lanes.
        var lanesRoot = engine.CreateObject("Lanes", root);
        var lanes = new List<Nodes[]>();
        foreach (var c in city.Circuits)
        {
            var lane = engine.CreateObject(c.Name, lanesRoot);
            int count = c.Points.Count;
            var nodes = new Nodes[count];
            var corner = new bool[count];
            for (int i = 0; i < count; i++)
            {
                var inDir = c.Points[i] - c.Points[(i - 1 + count) % count];
                var outDir = c.Next(i) - c.Points[i];
                float cos = Vector3.Dot(Vector3.Normalize(inDir), Vector3.Normalize(outDir));
                corner[i] = cos < MathF.Cos(5f * MathF.PI / 180f);
            }
            int straight = 0;
            for (int i = 0; i < count; i++)
            {
                var n = Node($"T{i}", lane, c.Points[i], c.YawAt(i), NodeType.Traffic);
                if (corner[i]) n.speedLimitKmh = CornerKmh;
                nodes[i] = n;
                bool prevCorner = corner[(i - 1 + count) % count];
                if (corner[i] || prevCorner) continue;
                if (straight++ % TrafficStride != 1) continue;
                if (NearStop(city, c.Points[i])) continue;
                n.AllowSpawn = true;
                n.SharedPool = pool;
                n.VehicleContainer = vehicles;
                Volume(n, 2.5f);
                Spawner(n, 4f, 1f);
            }
            for (int i = 0; i < count; i++) nodes[i].LinkTo(nodes[(i + 1) % count]);
            lanes.Add(nodes);
        }

        // Parking bays: one spot in two holds a car now and then.
        var parkRoot = engine.CreateObject("ParkingBays", root);
        var parking = new List<Nodes>();
        for (int i = 0; i < city.ParkingSpots.Count; i += 2)
        {
            var spot = city.ParkingSpots[i];
            var n = Node($"P{i}", parkRoot, spot.Position, spot.Yaw, NodeType.ParkedVehicle);
            n.AllowSpawn = true;
            n.SharedPool = pool;
            n.VehicleContainer = vehicles;
            Volume(n, 1.5f);
            Spawner(n, 4f, 1f);
            parking.Add(n);
        }

        // Footpaths.
        var pathRoot = engine.CreateObject("Footpaths", root);
        var points = city.Paths.Points;
        var paths = new Nodes[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            var n = Node($"W{i}", pathRoot, points[i].Position, 0f, NodeType.Pedestrian);
            // No volume: walkers arrive by distance, and nothing else looks for footpath nodes.
            paths[i] = n;
        }
        for (int i = 0; i < points.Count; i++)
        {
            var links = city.Paths.LinksOf(i);
            for (int k = 0; k < links.Count; k++) paths[i].LinkTo(paths[links[k]]);
        }
        foreach (var cw in city.Crosswalks)
        {
            var across = new Vector3(cw.Across.X, 0, cw.Across.Y);
            var centre = new Vector3(cw.Center.X, 0, cw.Center.Y);
            var crossing = new Crossing(centre, across, cw.Length, 0f, L.KerbHeight);
            var a = city.Paths.Nearest(centre + across * L.PathOffset);
            var b = city.Paths.Nearest(centre - across * L.PathOffset);
            paths[a].crossing = crossing;
            paths[b].crossing = crossing;
        }
        int walkable = 0;
        for (int i = 0; i < points.Count; i++)
        {
            var kind = points[i].Kind;
            if (kind is not (PathPointKind.Sidewalk or PathPointKind.Park)) continue;
            if (walkable++ % WalkerStride != 0) continue;
            var n = paths[i];
            n.AllowSpawn = true;
            n.SharedPool = pool;
            Spawner(n, 2f, 1f);
        }

        return new TrafficNetwork { Root = root, Lanes = lanes, Footpaths = paths, Parking = parking, Spawners = spawners, Pool = pool };
    }

    private static bool NearStop(CityData city, Vector3 p)
    {
        foreach (var s in city.StopSites)
            if (Vector3.Distance(s.BusPose.Position, p) < StopClearance) return true;
        return false;
    }
}
