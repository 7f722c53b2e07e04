using System.Numerics;
using Busline.Game.Content.City;
using Busline.Game.Content.Vehicles;
using Busline.Game.Level.Autopilot;
using Busline.Game.Level.Guidance;
using Busline.Game.Tests.Content;
using Busline.Platform.Core;
using Busline.Platform.Input;
using Busline.Platform.Physics;
using Xunit.Abstractions;

namespace Busline.Game.Tests.Autopilot;

public sealed class AutopilotFixture
{
    public CityData City { get; } = CityGenerator.Generate();
    public LaneGraph Graph { get; }
    public AutopilotFixture() => Graph = new LaneGraph(City);
}

/// <summary>Remembers what the bus's body touched other than the ground.</summary>
internal sealed class ContactRecorder : Component, ICollisionHandler
{
    public readonly List<string> Hits = new();

    public void OnCollisionEnter(Collision c)
    {
        string name = c.Collider?.GameObject.Name ?? "?";
        if (name == "Ground") return;
        Hits.Add($"{name} of {c.GameObject.Name} at {c.RelativeVelocity.Length() * 3.6f:0.0} km/h, t {Time.ElapsedTime:0.0} s, bus at {Transform.Position}");
    }

    public void OnCollisionExit(Collision c) { }
}

/// <summary>What one drive to a target saw.</summary>
internal sealed record DriveLog(bool Arrived, float Seconds, float RouteLength, float Miss, float HeadingError, float RestSpeed,
    float WorstPenetration, int SidewalkFrames, float MinUp, int Replans, int Recoveries, IReadOnlyList<string> Hits)
{
    public override string ToString() =>
        $"arrived {Arrived} in {Seconds:0.0} s over {RouteLength:0} m, miss {Miss:0.00} m, heading {HeadingError:0.0}°, rest {RestSpeed:0.00} m/s, " +
        $"into buildings {WorstPenetration:0.00} m, sidewalk frames {SidewalkFrames}, up {MinUp:0.000}, replans {Replans}, recoveries {Recoveries}, " +
        $"hits [{string.Join("; ", Hits)}]";
}

/// <summary>A bus in the real city with the computer driver on it, run at fixed 0.02 s frames.</summary>
internal sealed class AutopilotRun
{
    public const float Dt = 0.02f;
    private readonly CityData _city;
    public Engine Engine { get; }
    public BusRig Rig { get; }
    public BusAutopilot Driver { get; }
    public ContactRecorder Contacts { get; }

    public AutopilotRun(AutopilotFixture f, int bus, Pose2 from)
    {
        _city = f.City;
        (Engine, Rig) = CityDriveTests.Scene(f.City, bus, from);
        Contacts = Rig.GameObject.AddComponent<ContactRecorder>();
        Driver = Rig.GameObject.AddComponent<BusAutopilot>();
        Driver.Planner = new RoutePlanner(f.Graph);
    }

    /// <summary>Drives to <paramref name="stop"/>, then one more second standing, watching the road and the kerbs.</summary>
    public DriveLog DriveTo(StopSite stop, float limit)
    {
        Contacts.Hits.Clear();
        Assert.True(Driver.DriveTo(stop), $"no route to stop {stop.Id}");
        float routeLength = Driver.Route!.Length;
        float t = 0, worst = 0, minUp = 1;
        int sidewalk = 0;
        while (t < limit && Driver.State != AutopilotState.Arrived)
        {
            Engine.Frame(Dt);
            t += Dt;
            worst = MathF.Max(worst, CityDriveTests.WorstPenetration(_city, Rig));
            minUp = MathF.Min(minUp, Rig.Transform.Up.Y);
            foreach (var w in Rig.Wheels)
                if (w.GroundCollider?.GameObject.Name == "Sidewalk") { sidewalk++; break; }
        }
        Engine.RunFor(1f, Dt);
        var p = Geometry.XZ(Rig.Transform.Position);
        float miss = Vector2.Distance(p, Geometry.XZ(stop.BusPose.Position));
        var f = Vector2.Normalize(Geometry.XZ(Rig.Transform.Forward));
        float heading = MathF.Acos(Math.Clamp(Vector2.Dot(f, Geometry.XZ(stop.BusPose.Forward)), -1f, 1f)) * 180f / MathF.PI;
        return new DriveLog(Driver.State == AutopilotState.Arrived, t, routeLength, miss, heading, Rig.Vehicle!.Speed, worst,
            sidewalk, minUp, Driver.Replans, Driver.Recoveries, Contacts.Hits.ToArray());
    }

    /// <summary>The checks every clean drive must pass.</summary>
    public static void AssertClean(DriveLog d, float limit)
    {
        Assert.True(d.Arrived, $"did not arrive in {limit:0} s: {d}");
        Assert.True(d.Miss < 1.5f, $"stopped {d.Miss:0.00} m from the stop's pose: {d}");
        Assert.True(d.HeadingError < 4f, $"stood {d.HeadingError:0.0}° off the stop's heading: {d}");
        Assert.True(d.RestSpeed < 0.3f, $"still rolling at {d.RestSpeed:0.00} m/s a second after arriving: {d}");
        Assert.True(d.WorstPenetration < 0.05f, $"reached {d.WorstPenetration:0.00} m into a building: {d}");
        Assert.True(d.SidewalkFrames == 0, $"wheels on the sidewalk for {d.SidewalkFrames} frames: {d}");
        Assert.True(d.Hits.Count == 0, $"touched {string.Join("; ", d.Hits)}: {d}");
        Assert.True(d.MinUp > 0.95f, $"leaned to up.y {d.MinUp:0.000}: {d}");
        Assert.True(d.Recoveries == 0, $"got stuck {d.Recoveries} times: {d}");
    }

    /// <summary>Time a drive may take: the route at an average of 5 m/s (corners and all), and a start and stop.</summary>
    public static float Allowed(float routeLength) => routeLength / 5f + 10f;
}

/// <summary>
/// The computer driver takes each bus from the city's start to stop sites through the bus's own inputs: left and
/// right turns, no wheel on a kerb, nothing touched, at rest on the stop's pose in a bounded time.
/// </summary>
public class AutopilotDriveTests : IClassFixture<AutopilotFixture>
{
    private readonly AutopilotFixture _f;
    private readonly ITestOutputHelper _out;

    public AutopilotDriveTests(AutopilotFixture f, ITestOutputHelper output)
    {
        _f = f;
        _out = output;
    }

    [Theory]
    // Stop 25: a right then a left turn, 318 m; stop 30: left, right, left, 461 m; stop 18: right, left, right, right, 584 m.
    [InlineData(1, 25)]
    [InlineData(1, 30)]
    [InlineData(1, 18)]
    [InlineData(2, 25)]
    [InlineData(2, 30)]
    [InlineData(2, 18)]
    [InlineData(3, 25)]
    [InlineData(3, 30)]
    [InlineData(3, 18)]
    public void Each_bus_drives_from_the_start_to_a_stop_and_comes_to_rest_on_it(int bus, int stopId)
    {
        var run = new AutopilotRun(_f, bus, _f.City.StartPose);
        var stop = _f.City.StopSites[stopId];
        var planned = run.Driver.Planner!.RouteLength(_f.City.StartPose, stop, run.Driver.Planner.NewRoute());
        float limit = AutopilotRun.Allowed(planned);
        var d = run.DriveTo(stop, limit);
        _out.WriteLine($"bus {bus} to stop {stopId}: {d}");
        AutopilotRun.AssertClean(d, limit);
        Assert.Equal(0, d.Replans);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void From_one_stop_it_drives_on_to_the_next(int bus)
    {
        // The way a level goes: arrive, wait, get the next stop, drive on from standing at the kerb.
        var stops = _f.City.StopSites;
        var run = new AutopilotRun(_f, bus, stops[17].BusPose);
        foreach (int next in new[] { 33, 24 })
        {
            var route = run.Driver.Planner!.NewRoute();
            float limit = AutopilotRun.Allowed(run.Driver.Planner.RouteLength(new Pose2(run.Rig.Transform.Position,
                MathF.Atan2(run.Rig.Transform.Forward.X, run.Rig.Transform.Forward.Z) * 180f / MathF.PI), stops[next], route));
            run.Engine.RunFor(2f, AutopilotRun.Dt);
            var d = run.DriveTo(stops[next], limit);
            _out.WriteLine($"bus {bus} to stop {next}: {d}");
            AutopilotRun.AssertClean(d, limit);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Out_of_a_corner_it_speeds_up_on_the_straight_that_follows(int bus)
    {
        // Stop 18 lies four turns away, along straights of 100 m and more. Once the whole bus is out of a corner the
        // corner no longer holds it: held to a corner's speed, it is braking for a corner ahead or turning in one,
        // never cruising on along a straight at that speed.
        var run = new AutopilotRun(_f, bus, _f.City.StartPose);
        Assert.True(run.Driver.DriveTo(_f.City.StopSites[18]));
        float held = 0f, longest = 0f, last = 0f;
        var from = run.Rig.Transform.Forward;
        for (float t = 0; t < 150f && run.Driver.State != AutopilotState.Arrived; t += AutopilotRun.Dt)
        {
            run.Engine.Frame(AutopilotRun.Dt);
            float v = run.Rig.Vehicle!.Speed;
            var f = run.Rig.Transform.Forward;
            bool straightAtCornerSpeed = run.Driver.Limit == AutopilotLimit.Corner && v >= last - 0.02f && Vector3.Dot(f, from) > 0.9994f;
            held = straightAtCornerSpeed ? held + v * AutopilotRun.Dt : 0f;
            if (!straightAtCornerSpeed) from = f;
            longest = MathF.Max(longest, held);
            last = v;
        }
        Assert.Equal(AutopilotState.Arrived, run.Driver.State);
        Assert.True(longest < 30f, $"drove {longest:0} m straight on at a corner's speed");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Set_down_off_its_lane_and_facing_the_wrong_way_it_finds_its_way(int bus)
    {
        // Half across the road, turned 150° from the lane: it plans from the way it faces, straightens up and goes.
        var start = _f.City.StartPose;
        var pose = new Pose2(start.Position - start.Right * 2.6f, start.Yaw + 150f);
        var run = new AutopilotRun(_f, bus, pose);
        var d = run.DriveTo(_f.City.StopSites[25], 200f);
        _out.WriteLine($"bus {bus}: {d}");
        Assert.True(d.Arrived, d.ToString());
        Assert.True(d.Miss < 1.5f, d.ToString());
        Assert.True(d.WorstPenetration < 0.05f, d.ToString());
        Assert.True(d.MinUp > 0.95f, d.ToString());
    }

    [Fact]
    public void It_obeys_the_held_handbrake_and_hands_the_bus_back_to_the_keys_when_switched_off()
    {
        var run = new AutopilotRun(_f, 1, _f.City.StartPose);
        var input = run.Rig.Input!;
        Assert.False(input.Enabled);   // the driver drives; the keys do not fight it
        input.HandBrakeVal = true;
        run.Driver.DriveTo(_f.City.StopSites[25]);
        var p0 = run.Rig.Transform.Position;
        run.Engine.RunFor(3f, AutopilotRun.Dt);
        Assert.True(Vector3.Distance(p0, run.Rig.Transform.Position) < 0.2f, "moved against the handbrake");
        input.HandBrakeVal = false;
        run.Engine.RunFor(3f, AutopilotRun.Dt);
        Assert.True(run.Rig.Vehicle!.Speed > 2f, "did not set off once the handbrake was released");

        run.Driver.Enabled = false;
        Assert.True(input.Enabled);
        run.Engine.Input.SetDeviceAxis(InputState.Vertical, -1f);
        run.Engine.Input.SetDeviceAxis(InputState.Horizontal, 1f);
        run.Engine.RunFor(0.1f, AutopilotRun.Dt);
        Assert.Equal(1f, run.Rig.Vehicle.Brake);   // the keys drive again
        Assert.Equal(1f, run.Rig.Vehicle.Steer);
    }

    [Fact]
    public void Following_a_route_allocates_nothing_per_step()
    {
        var run = new AutopilotRun(_f, 2, _f.City.StartPose);
        run.Driver.DriveTo(_f.City.StopSites[30]);
        run.Engine.RunFor(3f, AutopilotRun.Dt);
        // Quietest of three windows: a pool growing once elsewhere in the engine cannot fail it, a per-step allocation still does.
        long best = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int k = 0; k < 100; k++) run.Engine.Frame(AutopilotRun.Dt);
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, best);
    }
}
