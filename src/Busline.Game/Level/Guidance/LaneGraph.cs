using System.Numerics;
using Busline.Game.Content.City;

namespace Busline.Game.Level.Guidance;

/// <summary>
/// The city's roads as a directed graph of lanes. Every road between two junctions carries one lane each way, its
/// centre <see cref="CityLayout.LaneOffset"/> to the right of the centreline seen in its driving direction, so a
/// route on this graph always keeps right. At a junction a lane leads on to every lane leaving it on another arm
/// (straight on, right, left); there are no U-turns, and a lane is never driven against its direction.
/// </summary>
/// <remarks>
/// Built once from the city data and read-only afterwards; planners share it. Turn shapes are polylines through the
/// junction (a quarter circle for a turn, the straight line across for straight on), stored in one point array.
/// </remarks>
public sealed class LaneGraph
{
    /// <summary>Points per turn polyline, the lane ends included.</summary>
    public const int TurnPoints = 7;

    private readonly Vector3[] _laneStart;
    private readonly Vector3[] _laneEnd;
    private readonly Vector3[] _laneDir;
    private readonly float[] _laneLength;
    private readonly int[] _laneFromJunction;
    private readonly int[] _laneToJunction;
    private readonly int[] _firstTurn; // turns out of lane i: [_firstTurn[i], _firstTurn[i + 1])
    private readonly int[] _turnTo;
    private readonly int[] _turnFrom;
    private readonly float[] _turnLength;
    private readonly Vector3[] _turnPoints; // TurnPoints per turn

    public CityData City { get; }
    public int LaneCount => _laneStart.Length;
    public int TurnCount => _turnTo.Length;

    public LaneGraph(CityData city)
    {
        City = city;
        var L = city.Layout;
        float off = L.LaneOffset;
        var junctionAt = new Dictionary<(int, int), int>();
        for (int j = 0; j < city.Junctions.Count; j++) junctionAt[Key(city.Junctions[j].Center)] = j;

        int n = city.Roads.Count * 2;
        _laneStart = new Vector3[n]; _laneEnd = new Vector3[n]; _laneDir = new Vector3[n];
        _laneLength = new float[n]; _laneFromJunction = new int[n]; _laneToJunction = new int[n];
        for (int r = 0; r < city.Roads.Count; r++)
        {
            var road = city.Roads[r];
            var d = road.Direction;
            int ja = NearestJunction(city, junctionAt, road.From, d, -1);
            int jb = NearestJunction(city, junctionAt, road.To, d, +1);
            SetLane(2 * r, road.From, road.To, ja, jb, off);
            SetLane(2 * r + 1, road.To, road.From, jb, ja, off);
        }

        // Turns: from each lane into each lane that leaves its end junction, except the way back.
        var turnFrom = new List<int>(); var turnTo = new List<int>();
        var byJunction = new List<int>[city.Junctions.Count];
        for (int j = 0; j < byJunction.Length; j++) byJunction[j] = new List<int>();
        for (int i = 0; i < n; i++) byJunction[_laneFromJunction[i]].Add(i);
        _firstTurn = new int[n + 1];
        for (int i = 0; i < n; i++)
        {
            _firstTurn[i] = turnFrom.Count;
            foreach (int k in byJunction[_laneToJunction[i]])
            {
                if (Vector3.Dot(_laneDir[k], _laneDir[i]) < -0.99f) continue;
                turnFrom.Add(i); turnTo.Add(k);
            }
        }
        _firstTurn[n] = turnFrom.Count;
        _turnFrom = turnFrom.ToArray();
        _turnTo = turnTo.ToArray();
        _turnLength = new float[_turnTo.Length];
        _turnPoints = new Vector3[_turnTo.Length * TurnPoints];
        for (int t = 0; t < _turnTo.Length; t++) ShapeTurn(t);
    }

    private static (int, int) Key(Vector2 p) => ((int)MathF.Round(p.X * 10), (int)MathF.Round(p.Y * 10));

    /// <summary>The junction whose box the road end touches: the junction centre lies a building line beyond it.</summary>
    private static int NearestJunction(CityData city, Dictionary<(int, int), int> at, Vector2 end, Vector2 dir, int sign)
    {
        var c = end + dir * (sign * city.Layout.BuildingLine);
        if (at.TryGetValue(Key(c), out int j)) return j;
        int best = 0; float bestD = float.MaxValue;
        for (int k = 0; k < city.Junctions.Count; k++)
        {
            float d = Vector2.DistanceSquared(city.Junctions[k].Center, c);
            if (d < bestD) { bestD = d; best = k; }
        }
        return best;
    }

    private void SetLane(int i, Vector2 from, Vector2 to, int jFrom, int jTo, float off)
    {
        var d = Vector2.Normalize(to - from);
        var right = new Vector2(d.Y, -d.X); // right of the driving direction, seen from above (X right, Z forward)
        _laneStart[i] = new Vector3(from.X + right.X * off, 0, from.Y + right.Y * off);
        _laneEnd[i] = new Vector3(to.X + right.X * off, 0, to.Y + right.Y * off);
        _laneDir[i] = new Vector3(d.X, 0, d.Y);
        _laneLength[i] = Vector2.Distance(from, to);
        _laneFromJunction[i] = jFrom;
        _laneToJunction[i] = jTo;
    }

    private void ShapeTurn(int t)
    {
        var a = _laneEnd[_turnFrom[t]]; var da = _laneDir[_turnFrom[t]];
        var b = _laneStart[_turnTo[t]]; var db = _laneDir[_turnTo[t]];
        int o = t * TurnPoints;
        float cross = da.X * db.Z - da.Z * db.X;
        if (MathF.Abs(cross) < 1e-3f)
        {
            for (int k = 0; k < TurnPoints; k++) _turnPoints[o + k] = Vector3.Lerp(a, b, k / (float)(TurnPoints - 1));
        }
        else
        {
            // A quarter circle: its centre is where the two lanes' perpendiculars through the lane ends meet.
            // The corner is where the two lane lines cross; the centre is as far from each lane end as the corner is
            // from the other one.
            var ab = b - a;
            float along = (ab.X * db.Z - ab.Z * db.X) / cross;
            var corner = a + da * along;
            var centre = a + (b - corner);
            float r = Vector3.Distance(centre, a);
            float a0 = MathF.Atan2(a.Z - centre.Z, a.X - centre.X);
            float a1 = MathF.Atan2(b.Z - centre.Z, b.X - centre.X);
            float sweep = a1 - a0;
            while (sweep > MathF.PI) sweep -= 2 * MathF.PI;
            while (sweep < -MathF.PI) sweep += 2 * MathF.PI;
            for (int k = 0; k < TurnPoints; k++)
            {
                float ang = a0 + sweep * k / (TurnPoints - 1);
                _turnPoints[o + k] = new Vector3(centre.X + r * MathF.Cos(ang), 0, centre.Z + r * MathF.Sin(ang));
            }
            _turnPoints[o] = a;
            _turnPoints[o + TurnPoints - 1] = b;
        }
        float len = 0;
        for (int k = 1; k < TurnPoints; k++) len += Vector3.Distance(_turnPoints[o + k - 1], _turnPoints[o + k]);
        _turnLength[t] = len;
    }

    public Vector3 LaneStart(int lane) => _laneStart[lane];
    public Vector3 LaneEnd(int lane) => _laneEnd[lane];
    /// <summary>Unit driving direction of a lane.</summary>
    public Vector3 LaneDirection(int lane) => _laneDir[lane];
    public float LaneLength(int lane) => _laneLength[lane];
    public int LaneEndJunction(int lane) => _laneToJunction[lane];
    public int LaneStartJunction(int lane) => _laneFromJunction[lane];

    public int FirstTurn(int lane) => _firstTurn[lane];
    public int TurnEnd(int lane) => _firstTurn[lane + 1];
    public int TurnFrom(int turn) => _turnFrom[turn];
    public int TurnTo(int turn) => _turnTo[turn];
    public float TurnLength(int turn) => _turnLength[turn];
    public Vector3 TurnPoint(int turn, int k) => _turnPoints[turn * TurnPoints + k];
}
