using System.Globalization;
using System.Numerics;
using Busline.Game.Content.City;
using Busline.Game.Level;
using Busline.Game.Level.Guidance;

namespace Busline.Game.Content.Levels;

/// <summary>One stop of a planned level: what it asks, at which stop site, and the objective shown while it is next.</summary>
public sealed record PlannedStop(int Index, StopKind Kind, int Passengers, StopSite Site, string Name, string Objective, float LegMetres);

/// <summary>A level laid out in the city: where the bus starts, its stops at their sites, the route's length and the countdown.</summary>
public sealed record LevelPlan(LevelDesign Design, Pose2 Spawn, IReadOnlyList<PlannedStop> Stops, float RouteMetres, int TimeToDrop)
{
    /// <summary>Where the slow-motion camera volume stands (a junction on the longest leg), or null.</summary>
    public Vector2? ActionCamAt { get; init; }

    public int Number => Design.Number;
    public int PassengersTotal => Stops.Where(s => s.Kind == StopKind.PickUp).Sum(s => s.Passengers);
}

/// <summary>
/// Lays the designed levels out in the city: each level starts at the depot and takes, for every stop in turn, the
/// unused stop site whose route along the lanes from the last place is nearest the level's leg length (a site an
/// earlier level already visits counts as <see cref="RevisitMetres"/> further off, so the levels spread over the
/// town); then its countdown is worked out from the route. Runs once per city, when the level table is first needed.
/// </summary>
public static class LevelPlanner
{
    /// <summary>The pace the countdown allows along the route, m/s.</summary>
    public const float RouteSpeed = 6f;
    public const float SecondsPerPickUp = 15f;
    /// <summary>A drop-off of n passengers is allowed this many seconds plus one per passenger.</summary>
    public const float SecondsPerDropOff = 13f;
    /// <summary>How much worse a site an earlier level already uses is taken to fit, metres.</summary>
    public const float RevisitMetres = 80f;

    public static IReadOnlyList<LevelPlan> Plan(CityData city, IReadOnlyList<LevelDesign> designs)
    {
        var routes = new RouteLengths(city);
        var visited = new HashSet<int>();
        var plans = new LevelPlan[designs.Count];
        for (int i = 0; i < designs.Count; i++)
        {
            plans[i] = Plan(city, designs[i], routes, visited);
            foreach (var s in plans[i].Stops) visited.Add(s.Site.Id);
        }
        return plans;
    }

    public static LevelPlan Plan(CityData city, LevelDesign design) => Plan(city, design, new RouteLengths(city), new HashSet<int>());

    private static LevelPlan Plan(CityData city, LevelDesign design, RouteLengths routes, HashSet<int> visited)
    {
        var spawn = city.StartPose;
        var used = new HashSet<int>();
        var stops = new List<PlannedStop>();
        var at = spawn;
        float route = 0f;
        int aboard = 0;
        for (int i = 0; i < design.Stops.Length; i++)
        {
            var step = design.Stops[i];
            StopSite? best = null;
            float bestLeg = 0f, bestMiss = float.MaxValue;
            foreach (var site in city.StopSites)
            {
                if (used.Contains(site.Id)) continue;
                float leg = routes.From(at, site);
                if (float.IsInfinity(leg)) continue;
                float miss = MathF.Abs(leg - design.LegMetres) + (visited.Contains(site.Id) ? RevisitMetres : 0f);
                if (miss < bestMiss) { best = site; bestMiss = miss; bestLeg = leg; }
            }
            if (best == null) throw new InvalidOperationException($"Level {design.Number} needs {design.Stops.Length} stops; the city has {city.StopSites.Count}.");
            used.Add(best.Id);
            route += bestLeg;
            at = best.BusPose;

            int passengers = step.Kind == StopKind.PickUp ? step.Passengers : aboard;
            aboard = step.Kind == StopKind.PickUp ? aboard + step.Passengers : 0;
            string name = StopNames.For(best.Id);
            bool last = i == design.Stops.Length - 1;
            stops.Add(new PlannedStop(i, step.Kind, passengers, best, name, Objective(step.Kind, passengers, name, last), bestLeg));
        }
        int timeToDrop = TimeToDrop(route, stops, design.CountdownFactor);
        return new LevelPlan(design, spawn, stops, route, timeToDrop) { ActionCamAt = design.ActionCam ? ActionCamJunction(city, spawn, stops) : null };
    }

    /// <summary>The junction nearest the middle of the level's longest leg: the bus is likely to cross it there.</summary>
    private static Vector2? ActionCamJunction(CityData city, Pose2 spawn, List<PlannedStop> stops)
    {
        var from = spawn.Position;
        Vector3 a = from, b = from;
        float longest = -1f;
        foreach (var s in stops)
        {
            if (s.LegMetres > longest) { longest = s.LegMetres; a = from; b = s.Site.BusPose.Position; }
            from = s.Site.BusPose.Position;
        }
        var mid = new Vector2((a.X + b.X) * 0.5f, (a.Z + b.Z) * 0.5f);
        Vector2? best = null;
        float bestD = float.MaxValue;
        foreach (var j in city.Junctions)
        {
            float d = Vector2.DistanceSquared(j.Center, mid);
            if (d < bestD) { bestD = d; best = j.Center; }
        }
        return best;
    }

    /// <summary>
    /// The countdown: <paramref name="factor"/> × (route ÷ 6 m/s + 15 s per pick-up + (13 + n) s per drop-off of n),
    /// rounded up to whole tens of seconds.
    /// </summary>
    public static int TimeToDrop(float routeMetres, IEnumerable<PlannedStop> stops, float factor)
    {
        double need = routeMetres / RouteSpeed;
        foreach (var s in stops) need += s.Kind == StopKind.PickUp ? SecondsPerPickUp : SecondsPerDropOff + s.Passengers;
        return (int)(Math.Ceiling(factor * need / 10.0 - 1e-9) * 10.0);
    }

    /// <summary>
    /// How far the bus drives along the lanes (keeping to its side of the road, turning where the lanes turn) from
    /// a place to a stop site's place in its lane: the lane route planner's length, infinity where there is no way.
    /// </summary>
    private sealed class RouteLengths(CityData city)
    {
        private readonly RoutePlanner _planner = RoutePlanner.For(city);
        private Route? _scratch;

        public float From(Pose2 from, StopSite to) => _planner.RouteLength(from, to, _scratch ??= _planner.NewRoute());
    }

    private static string Objective(StopKind kind, int passengers, string name, bool last)
    {
        string n = passengers.ToString(CultureInfo.InvariantCulture);
        string people = passengers == 1 ? "passenger" : "passengers";
        return kind == StopKind.PickUp
            ? $"Pick up {n} {people} at {name}"
            : last ? $"Last stop: drop all {n} {people} off at {name}" : $"Drop your {n} {people} off at {name}";
    }
}
