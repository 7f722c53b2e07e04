using System.Numerics;

namespace Busline.Game.Content.City;

/// <summary>Axis-aligned rectangle on the ground plane (X, Z).</summary>
public readonly record struct Rect2(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public float Width => MaxX - MinX;
    public float Depth => MaxZ - MinZ;
    public Vector2 Center => new((MinX + MaxX) * 0.5f, (MinZ + MaxZ) * 0.5f);

    public bool Contains(Vector2 p) => p.X >= MinX && p.X <= MaxX && p.Y >= MinZ && p.Y <= MaxZ;

    /// <summary>True when the interiors overlap (touching edges do not count).</summary>
    public bool Overlaps(Rect2 o, float epsilon = 1e-3f) =>
        MinX < o.MaxX - epsilon && o.MinX < MaxX - epsilon && MinZ < o.MaxZ - epsilon && o.MinZ < MaxZ - epsilon;

    public Rect2 Inflate(float d) => new(MinX - d, MinZ - d, MaxX + d, MaxZ + d);

    public static Rect2 FromCenter(Vector2 c, float width, float depth) =>
        new(c.X - width * 0.5f, c.Y - depth * 0.5f, c.X + width * 0.5f, c.Y + depth * 0.5f);
}

/// <summary>A position and a heading (yaw in degrees, 0 = +Z, positive turns right seen from above).</summary>
public readonly record struct Pose2(Vector3 Position, float Yaw)
{
    public Vector3 Forward => new(MathF.Sin(Yaw * MathF.PI / 180f), 0, MathF.Cos(Yaw * MathF.PI / 180f));
    public Vector3 Right => new(MathF.Cos(Yaw * MathF.PI / 180f), 0, -MathF.Sin(Yaw * MathF.PI / 180f));
}

public enum BlockKind { Buildings, Park }

public sealed record Block(int I, int J, Rect2 Kerb, BlockKind Kind)
{
    /// <summary>The area inside the building line.</summary>
    public Rect2 Lots { get; init; }
}

public enum WindowStyle { Grid, Bands, Tall, Shopfront }

public enum RoofStyle { Flat, Parapet, Plant }

/// <summary>A building: a box on its lot with windows on the faces that look at a street.</summary>
public sealed record Building(Rect2 Footprint, float Height, int ColorIndex, WindowStyle Windows, RoofStyle Roof, float FloorHeight)
{
    /// <summary>Street-facing sides, as outward directions on the ground plane ((0,1) = +Z).</summary>
    public IReadOnlyList<Vector2> StreetSides { get; init; } = Array.Empty<Vector2>();
    /// <summary>Seed for which windows are lit at night, so the pattern is fixed.</summary>
    public int LightSeed { get; init; }
}

public sealed record Tree(Vector3 Position, float Height, float CrownRadius, int Variant);

public sealed record Lamp(Vector3 Position, float Yaw);

public sealed record ParkingBay(Rect2 Area, float Yaw);

public sealed record Crosswalk(Vector2 Center, Vector2 Across, float Length, float Width);

/// <summary>A straight stretch of road between two junctions (kerb-to-kerb corner arcs excluded).</summary>
public sealed record RoadSegment(Vector2 From, Vector2 To)
{
    public Vector2 Direction => Vector2.Normalize(To - From);
    public float Length => Vector2.Distance(From, To);
}

public sealed record Junction(Vector2 Center, bool North, bool East, bool South, bool West);

/// <summary>Boxes on the ground (collider and drawing) that keep everything inside the city.</summary>
public sealed record EdgeWall(Rect2 Area, float Height);

/// <summary>
/// A closed chain of traffic points in driving direction; the last point links back to the first.
/// Circuits never cross one another: the traffic brakes only for the player's bus.
/// </summary>
public sealed record TrafficCircuit(int Id, string Name, IReadOnlyList<Vector3> Points)
{
    public Vector3 Next(int index) => Points[(index + 1) % Points.Count];

    /// <summary>Driving direction at point <paramref name="index"/>.</summary>
    public Vector3 DirectionAt(int index) => Vector3.Normalize(Next(index) - Points[index]);

    public float YawAt(int index)
    {
        var d = DirectionAt(index);
        return MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
    }

    public float Length
    {
        get
        {
            float l = 0;
            for (int i = 0; i < Points.Count; i++) l += Vector3.Distance(Points[i], Next(i));
            return l;
        }
    }
}

public enum PathPointKind { Sidewalk, Corner, CrosswalkEnd, Park, StopWaiting }

public sealed record PathPoint(int Id, Vector3 Position, PathPointKind Kind);

/// <summary>Where pedestrians walk: points with undirected links (each stored both ways).</summary>
public sealed class PathGraph
{
    private readonly List<PathPoint> _points = new();
    private readonly List<List<int>> _links = new();

    public IReadOnlyList<PathPoint> Points => _points;
    public IReadOnlyList<int> LinksOf(int id) => _links[id];

    public int LinkCount => _links.Sum(l => l.Count) / 2;

    internal int Add(Vector3 position, PathPointKind kind)
    {
        _points.Add(new PathPoint(_points.Count, position, kind));
        _links.Add(new List<int>());
        return _points.Count - 1;
    }

    internal void Link(int a, int b)
    {
        if (a == b || _links[a].Contains(b)) return;
        _links[a].Add(b);
        _links[b].Add(a);
    }

    public int Nearest(Vector3 p)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < _points.Count; i++)
        {
            float d = Vector3.DistanceSquared(_points[i].Position, p);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>Number of points reachable from point 0 (the whole graph when it is connected).</summary>
    public int ReachableFromFirst()
    {
        if (_points.Count == 0) return 0;
        var seen = new bool[_points.Count];
        var stack = new Stack<int>();
        stack.Push(0);
        seen[0] = true;
        int n = 0;
        while (stack.Count > 0)
        {
            int i = stack.Pop();
            n++;
            foreach (int j in _links[i])
                if (!seen[j]) { seen[j] = true; stack.Push(j); }
        }
        return n;
    }
}

/// <summary>
/// A bus stop position: where the bus stands in the kerb-side lane, the shelter on the sidewalk beside it,
/// the waiting area, and the walking chains between the sidewalk and the doors on the bus's right side.
/// </summary>
public sealed record StopSite(int Id, Pose2 BusPose, Pose2 Shelter, Rect2 WaitingArea, int CircuitId, int PathPointId)
{
    /// <summary>Distance from the lane centre to the kerb edge.</summary>
    public float KerbDistance { get; init; }

    /// <summary>Sign post beside the shelter, on the kerb side.</summary>
    public Vector3 SignPosition { get; init; }

    /// <summary>Points a boarding passenger walks: from the waiting area to the kerb by the door, then to the door.</summary>
    public Vector3[] BoardingChain(float doorLocalZ, float busHalfWidth)
    {
        var f = BusPose.Forward; var r = BusPose.Right; var c = BusPose.Position;
        var wait = new Vector3(WaitingArea.Center.X, c.Y, WaitingArea.Center.Y);
        var kerb = c + f * doorLocalZ + r * (KerbDistance + 0.4f);
        var door = c + f * doorLocalZ + r * (busHalfWidth + 0.2f);
        return new[] { wait, kerb, door };
    }

    /// <summary>Points an alighting passenger walks: from the door to the kerb, then onto the sidewalk path.</summary>
    public Vector3[] AlightingChain(float doorLocalZ, float busHalfWidth, Vector3 pathPoint)
    {
        var f = BusPose.Forward; var r = BusPose.Right; var c = BusPose.Position;
        var door = c + f * doorLocalZ + r * (busHalfWidth + 0.2f);
        var kerb = c + f * doorLocalZ + r * (KerbDistance + 0.6f);
        return new[] { door, kerb, pathPoint };
    }
}

/// <summary>Everything the city generator lays out; plain data the builders and the traffic and pedestrian network read.</summary>
public sealed class CityData
{
    public required CityLayout Layout { get; init; }
    public required IReadOnlyList<Block> Blocks { get; init; }
    public required IReadOnlyList<Junction> Junctions { get; init; }
    public required IReadOnlyList<RoadSegment> Roads { get; init; }
    public required IReadOnlyList<Crosswalk> Crosswalks { get; init; }
    public required IReadOnlyList<Building> Buildings { get; init; }
    public required IReadOnlyList<Tree> Trees { get; init; }
    public required IReadOnlyList<Lamp> Lamps { get; init; }
    public required IReadOnlyList<ParkingBay> ParkingBays { get; init; }
    public required IReadOnlyList<Pose2> ParkingSpots { get; init; }
    public required IReadOnlyList<StopSite> StopSites { get; init; }
    public required IReadOnlyList<TrafficCircuit> Circuits { get; init; }
    public required PathGraph Paths { get; init; }
    public required IReadOnlyList<EdgeWall> EdgeWalls { get; init; }
    /// <summary>Where the player's bus starts: in a lane, facing along it, with a clear road ahead.</summary>
    public required Pose2 StartPose { get; init; }

    /// <summary>The whole drivable and walkable area: roads, sidewalks and the outer sidewalk.</summary>
    public Rect2 Bounds => new(Layout.RoadX(0) - Layout.BuildingLine, Layout.RoadZ(0) - Layout.BuildingLine,
        Layout.RoadX(Layout.BlocksX) + Layout.BuildingLine, Layout.RoadZ(Layout.BlocksZ) + Layout.BuildingLine);
}
