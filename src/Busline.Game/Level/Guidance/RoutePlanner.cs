using System.Numerics;
using Busline.Game.Content.City;

namespace Busline.Game.Level.Guidance;

/// <summary>Where a pose sits on the lane graph: on a lane or inside a junction on one of its turns.</summary>
public readonly record struct LanePlace(bool OnTurn, int Index, float Along, Vector3 Point);

/// <summary>
/// Shortest routes along the lanes, from a pose (position and heading) to a bus stop: the bus starts on the lane
/// (or junction turn) it is driving along, keeps to its lane's direction, turns only where lanes meet, and ends at
/// the stop's bus position. Dijkstra over lanes with a binary heap; every buffer is allocated when the planner is
/// made, so <see cref="Plan(Vector3, Vector3, int, Route)"/> allocates nothing and can be called whenever the bus
/// leaves its route. One planner per user (it keeps search state); the graph can be shared.
/// </summary>
public sealed class RoutePlanner
{
    private readonly LaneGraph _g;
    private readonly float[] _dist;
    private readonly int[] _prevTurn;
    private readonly bool[] _seeded;
    private readonly bool[] _done;
    private readonly float[] _heapCost;
    private readonly int[] _heapLane;
    private readonly int[] _turnStack;
    private readonly LanePlace[] _stopPlaces;
    private int _heapCount;

    public LaneGraph Graph => _g;
    /// <summary>Enough points for any route on this graph.</summary>
    public int RouteCapacity { get; }

    public RoutePlanner(LaneGraph graph)
    {
        _g = graph;
        int n = graph.LaneCount;
        _dist = new float[n];
        _prevTurn = new int[n];
        _seeded = new bool[n];
        _done = new bool[n];
        _heapCost = new float[graph.TurnCount + n + 8];
        _heapLane = new int[graph.TurnCount + n + 8];
        _turnStack = new int[n + 1];
        RouteCapacity = (n + 2) * (LaneGraph.TurnPoints + 1) + 4;
        var stops = graph.City.StopSites;
        _stopPlaces = new LanePlace[stops.Count];
        for (int i = 0; i < stops.Count; i++)
        {
            var s = stops[i];
            // The route ends exactly where the bus is to stand.
            _stopPlaces[s.Id] = LocateLane(s.BusPose.Position, s.BusPose.Forward) with { Point = s.BusPose.Position };
        }
    }

    public static RoutePlanner For(CityData city) => new(new LaneGraph(city));

    public Route NewRoute() => new(RouteCapacity);

    /// <summary>Where the stop's bus position lies on its lane.</summary>
    public LanePlace StopPlace(int stopId) => _stopPlaces[stopId];

    /// <summary>
    /// Where a bus at <paramref name="position"/> heading along <paramref name="heading"/> is on the graph: the nearest
    /// lane or junction turn that runs its way. Lanes against the heading are only taken when nothing else is near,
    /// so a bus on the wrong side of the road is put on the lane it should be in.
    /// </summary>
    public LanePlace Locate(Vector3 position, Vector3 heading)
    {
        var h = new Vector2(heading.X, heading.Z);
        float hl = h.Length();
        h = hl < 1e-4f ? Vector2.UnitY : h / hl;
        var q = new Vector2(position.X, position.Z);
        float best = float.MaxValue;
        var place = default(LanePlace);
        for (int i = 0; i < _g.LaneCount; i++)
        {
            float s = Score(q, h, _g.LaneStart(i), _g.LaneEnd(i), out float t, out var p);
            if (s < best) { best = s; place = new LanePlace(false, i, t * _g.LaneLength(i), p); }
        }
        for (int u = 0; u < _g.TurnCount; u++)
        {
            // Cheap reject: turns sit inside their junction box, within 12 m of the first point.
            var a0 = _g.TurnPoint(u, 0);
            if (MathF.Abs(a0.X - q.X) > 24f + best || MathF.Abs(a0.Z - q.Y) > 24f + best) continue;
            float along = 0;
            for (int k = 0; k < LaneGraph.TurnPoints - 1; k++)
            {
                var a = _g.TurnPoint(u, k); var b = _g.TurnPoint(u, k + 1);
                float seg = Vector3.Distance(a, b);
                float s = Score(q, h, a, b, out float t, out var p);
                if (s < best) { best = s; place = new LanePlace(true, u, along + t * seg, p); }
                along += seg;
            }
        }
        return place;
    }

    private LanePlace LocateLane(Vector3 position, Vector3 heading)
    {
        var h = new Vector2(heading.X, heading.Z);
        var q = new Vector2(position.X, position.Z);
        float best = float.MaxValue;
        var place = default(LanePlace);
        for (int i = 0; i < _g.LaneCount; i++)
        {
            float s = Score(q, h, _g.LaneStart(i), _g.LaneEnd(i), out float t, out var p);
            if (s < best) { best = s; place = new LanePlace(false, i, t * _g.LaneLength(i), p); }
        }
        return place;
    }

    /// <summary>Distance to the segment plus a penalty for running against the heading.</summary>
    private static float Score(Vector2 q, Vector2 h, Vector3 a3, Vector3 b3, out float t, out Vector3 point)
    {
        var a = new Vector2(a3.X, a3.Z); var b = new Vector2(b3.X, b3.Z);
        var ab = b - a;
        float len2 = ab.LengthSquared();
        t = len2 < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0f, 1f);
        var p = a + ab * t;
        point = new Vector3(p.X, 0, p.Y);
        float d = Vector2.Distance(q, p);
        float c = len2 < 1e-9f ? 1 : Vector2.Dot(ab, h) / MathF.Sqrt(len2);
        return d + 6f * (1f - c) + (c < 0 ? 40f : 0f);
    }

    /// <summary>Plans from a pose to stop site <paramref name="stopId"/> into <paramref name="route"/>.</summary>
    public bool Plan(Vector3 position, Vector3 heading, int stopId, Route route) =>
        Plan(Locate(position, heading), _stopPlaces[stopId], route);

    public bool Plan(Pose2 from, StopSite to, Route route) => Plan(from.Position, from.Forward, to.Id, route);

    /// <summary>Length in metres of the route from one stop's bus position to another's (0 for the same stop).</summary>
    public float RouteLength(StopSite from, StopSite to, Route scratch)
    {
        if (from.Id == to.Id) return 0;
        return Plan(_stopPlaces[from.Id], _stopPlaces[to.Id], scratch) ? scratch.Length : float.PositiveInfinity;
    }

    /// <summary>Length of the route from a pose to a stop, in metres (infinity when none exists).</summary>
    public float RouteLength(Pose2 from, StopSite to, Route scratch) =>
        Plan(from, to, scratch) ? scratch.Length : float.PositiveInfinity;

    /// <summary>Plans from <paramref name="start"/> to a point on a lane.</summary>
    public bool Plan(LanePlace start, LanePlace goal, Route route)
    {
        route.Clear();
        int target = goal.Index;
        float targetAlong = goal.Along;
        route.Add(start.Point);

        if (!start.OnTurn && start.Index == target && start.Along <= targetAlong + 0.01f)
        {
            route.Add(goal.Point);
            route.Finish(true);
            return true;
        }

        int n = _g.LaneCount;
        for (int i = 0; i < n; i++)
        {
            _dist[i] = float.PositiveInfinity;
            _prevTurn[i] = -1;
            _seeded[i] = false;
            _done[i] = false;
        }
        _heapCount = 0;

        if (start.OnTurn)
        {
            int lane = _g.TurnTo(start.Index);
            _dist[lane] = MathF.Max(0, _g.TurnLength(start.Index) - start.Along);
            _prevTurn[lane] = start.Index;
            _seeded[lane] = true;
            Push(_dist[lane], lane);
        }
        else
        {
            float rest = _g.LaneLength(start.Index) - start.Along;
            for (int t = _g.FirstTurn(start.Index); t < _g.TurnEnd(start.Index); t++)
            {
                int lane = _g.TurnTo(t);
                float c = rest + _g.TurnLength(t);
                if (c < _dist[lane])
                {
                    _dist[lane] = c;
                    _prevTurn[lane] = t;
                    _seeded[lane] = true;
                    Push(c, lane);
                }
            }
        }

        bool found = false;
        while (_heapCount > 0)
        {
            Pop(out float cost, out int lane);
            if (_done[lane] || cost > _dist[lane]) continue;
            _done[lane] = true;
            if (lane == target) { found = true; break; }
            float leave = cost + _g.LaneLength(lane);
            for (int t = _g.FirstTurn(lane); t < _g.TurnEnd(lane); t++)
            {
                int next = _g.TurnTo(t);
                float c = leave + _g.TurnLength(t);
                if (c < _dist[next])
                {
                    _dist[next] = c;
                    _prevTurn[next] = t;
                    _seeded[next] = false;
                    Push(c, next);
                }
            }
        }
        if (!found)
        {
            route.Finish(false);
            return false;
        }

        // Walk back from the goal lane to the seed, then lay the points out forwards.
        int depth = 0;
        int l = target;
        while (true)
        {
            int turn = _prevTurn[l];
            _turnStack[depth++] = turn;
            if (_seeded[l] || depth >= _turnStack.Length) break;
            l = _g.TurnFrom(turn);
        }

        int first = _turnStack[depth - 1];
        if (start.OnTurn)
        {
            // Rest of the turn the bus is in.
            float along = 0;
            for (int k = 1; k < LaneGraph.TurnPoints; k++)
            {
                var a = _g.TurnPoint(first, k - 1); var b = _g.TurnPoint(first, k);
                along += Vector3.Distance(a, b);
                if (along > start.Along + 0.01f) route.Add(b);
            }
        }
        else
        {
            route.Add(_g.LaneEnd(start.Index));
            AddTurn(first, route);
        }
        for (int k = depth - 2; k >= 0; k--)
        {
            int turn = _turnStack[k];
            route.Add(_g.LaneEnd(_g.TurnFrom(turn)));
            AddTurn(turn, route);
        }
        route.Add(goal.Point);
        route.Finish(true);
        return true;
    }

    private void AddTurn(int turn, Route route)
    {
        for (int k = 1; k < LaneGraph.TurnPoints; k++) route.Add(_g.TurnPoint(turn, k));
    }

    private void Push(float cost, int lane)
    {
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heapCost[parent] <= cost) break;
            _heapCost[i] = _heapCost[parent];
            _heapLane[i] = _heapLane[parent];
            i = parent;
        }
        _heapCost[i] = cost;
        _heapLane[i] = lane;
    }

    private void Pop(out float cost, out int lane)
    {
        cost = _heapCost[0];
        lane = _heapLane[0];
        int last = --_heapCount;
        if (last == 0) return;
        float c = _heapCost[last];
        int v = _heapLane[last];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= last) break;
            if (child + 1 < last && _heapCost[child + 1] < _heapCost[child]) child++;
            if (_heapCost[child] >= c) break;
            _heapCost[i] = _heapCost[child];
            _heapLane[i] = _heapLane[child];
            i = child;
        }
        _heapCost[i] = c;
        _heapLane[i] = v;
    }
}
