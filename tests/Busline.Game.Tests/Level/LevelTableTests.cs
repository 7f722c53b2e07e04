/*
 * Checks the ten level designs and the plans that LevelPlanner makes from them on the generated
 * city. The city and the plans are built once as static fields and shared by the tests, which only
 * read them. The first test pins the hand-written table; the others check what is derived from it:
 * the sites, the passenger counts, the leg lengths and the countdown.
 */
using Busline.Game.Content.City;
using Busline.Game.Content.Levels;
using Busline.Game.Level;
using Busline.Game.Level.Guidance;

namespace Busline.Game.Tests.Level;

public class LevelTableTests
{
    private static readonly CityData City = CityGenerator.Generate();
    /// <summary>
    /// Depends on City, and static fields initialise in the order they are written, so this must
    /// stay below it.
    /// </summary>
    private static readonly IReadOnlyList<LevelPlan> Plans = LevelPlanner.Plan(City, LevelTable.Designs);

    [Fact]
    public void Ten_levels_follow_the_design_table()
    {
        Assert.Equal(Enumerable.Range(1, 10), LevelTable.Designs.Select(d => d.Number));
        // Writes a level as text such as "P4,D,P3,D". Drop-offs carry no number because each one
        // empties the bus, which the next test checks.
        string Stops(LevelDesign d) => string.Join(",", d.Stops.Select(s => s.Kind == StopKind.PickUp ? "P" + s.Passengers : "D"));
        Assert.Equal(
            ["P3,D", "P4,D", "P3,P3,D", "P4,D,P3,D", "P3,P3,D", "P4,D,P4,D", "P3,P3,P3,D", "P4,D,P4,D", "P3,P3,D,P3,D", "P3,P3,D,P3,P3,D"],
            LevelTable.Designs.Select(Stops));
        Assert.Equal([300, 350, 400, 450, 500, 550, 600, 650, 700, 250], LevelTable.Designs.Select(d => d.Reward));
        Assert.Equal([false, false, false, true, true, true, true, true, true, true], LevelTable.Designs.Select(d => d.Countdown));
        Assert.Equal("Day Day Dusk Day Night Dusk Day Night Dusk Night", string.Join(" ", LevelTable.Designs.Select(d => d.Time)));
        Assert.All(LevelTable.Designs, d => Assert.Equal(d.Number == 8 ? 1.3f : 1.5f, d.CountdownFactor));
        Assert.All(LevelTable.Designs, d => Assert.False(string.IsNullOrWhiteSpace(d.Brief)));
    }

    [Fact]
    public void Each_level_stops_at_different_stop_sites_and_ends_with_everyone_dropped_off()
    {
        foreach (var plan in Plans)
        {
            Assert.Equal(plan.Design.Stops.Length, plan.Stops.Count);
            Assert.Equal(plan.Stops.Count, plan.Stops.Select(s => s.Site.Id).Distinct().Count());
            Assert.Equal(StopKind.DropOff, plan.Stops[^1].Kind);
            int aboard = 0;
            foreach (var s in plan.Stops)
            {
                // A drop-off must take everyone collected since the last one: for P3,P3,D the
                // count goes 3, 6, and the drop-off has to say 6.
                if (s.Kind == StopKind.PickUp) aboard += s.Passengers;
                else { Assert.Equal(aboard, s.Passengers); aboard = 0; }
                Assert.Contains(s.Name, s.Objective);
                // The plan must point at the city's own site object, and a site's Id must be its
                // index in StopSites.
                Assert.Same(City.StopSites[s.Site.Id], s.Site);
            }
        }
    }

    [Fact]
    public void Legs_grow_with_the_level_and_level_8_has_the_longest()
    {
        // The mean leg is compared, not the total, so levels with more stops do not count as
        // longer for that alone.
        float Mean(LevelPlan p) => p.Stops.Average(s => s.LegMetres);
        var means = Plans.Select(Mean).ToArray();
        for (int i = 0; i < Plans.Count; i++)
            Assert.InRange(means[i], Plans[i].Design.LegMetres - 80f, Plans[i].Design.LegMetres + 80f);
        Assert.True(means[9] > means[0] + 150f, string.Join(", ", means.Select(m => m.ToString("0"))));
        // Index 7 is level 8, as the plans are in level order.
        Assert.Equal(7, Array.IndexOf(means, means.Max()));
    }

    [Fact]
    public void The_countdown_is_one_and_a_half_times_the_route_and_the_stops_rounded_up_to_ten_seconds()
    {
        // route 1200 m at 6 m/s: 200 s; P4 15 s; D of 4 17 s; P3 15 s; D of 3 16 s: 263 s × 1.5 = 394.5 → 400
        var site = City.StopSites[0];
        // The leg length is left at 0 because the route length is passed to TimeToDrop separately.
        // In the sums here a pick-up costs 15 s whatever its count, and a drop-off 13 s plus one
        // per passenger.
        PlannedStop S(StopKind k, int n) => new(0, k, n, site, "", "", 0f);
        Assert.Equal(400, LevelPlanner.TimeToDrop(1200f, [S(StopKind.PickUp, 4), S(StopKind.DropOff, 4), S(StopKind.PickUp, 3), S(StopKind.DropOff, 3)], 1.5f));
        // × 1.3 = 341.9 → 350
        Assert.Equal(350, LevelPlanner.TimeToDrop(1200f, [S(StopKind.PickUp, 4), S(StopKind.DropOff, 4), S(StopKind.PickUp, 3), S(StopKind.DropOff, 3)], 1.3f));
        // exactly on ten stays: 60 m is 10 s, P 15 s, D of 0 13 s = 38 s × 1.5 = 57 → 60; 1.5 × 40 = 60 stays 60
        Assert.Equal(60, LevelPlanner.TimeToDrop(60f, [S(StopKind.PickUp, 0), S(StopKind.DropOff, 0)], 1.5f));
        // 72 m is 12 s, and with 15 and 13 that makes 40 s, so the product lands on 60 and must
        // not be pushed up to 70.
        Assert.Equal(60, LevelPlanner.TimeToDrop(72f, [S(StopKind.PickUp, 0), S(StopKind.DropOff, 0)], 1.5f));
    }

    [Fact]
    public void Each_plan_measures_its_route_along_the_lanes()
    {
        var planner = RoutePlanner.For(City);
        // One route object is handed to every RouteLength call, so only the returned length is
        // kept from each.
        var scratch = planner.NewRoute();
        foreach (var plan in Plans)
        {
            var at = plan.Spawn;
            float total = 0f;
            foreach (var s in plan.Stops)
            {
                float leg = planner.RouteLength(at, s.Site, scratch);
                Assert.Equal(leg, s.LegMetres, 0.01f);
                float straight = System.Numerics.Vector3.Distance(at.Position, s.Site.BusPose.Position);
                // A lane route cannot be shorter than the straight line; the metre allows for
                // small measuring differences.
                Assert.True(leg >= straight - 1f, $"level {plan.Number}: a leg of {leg:0} m is shorter than the straight line {straight:0} m");
                total += leg;
                // The next leg starts where the bus stands at this stop, so the legs join up from
                // the spawn to the last stop.
                at = s.Site.BusPose;
            }
            Assert.Equal(total, plan.RouteMetres, 0.5f);
            Assert.Equal(LevelPlanner.TimeToDrop(plan.RouteMetres, plan.Stops, plan.Design.CountdownFactor), plan.TimeToDrop);
        }
    }
}
