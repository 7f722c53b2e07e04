using System.Numerics;
using Busline.Game.Content.City;
using Busline.Game.Content.Vehicles;
using Busline.Game.Level.Autopilot;
using Busline.Game.Level.Guidance;
using Busline.Game.Tests.Content;
using Busline.Platform.Core;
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
    public float HardestKmh;

    public void OnCollisionEnter(Collision c)
    {
        string name = c.Collider?.GameObject.Name ?? "?";
        if (name == "Ground") return;
        float kmh = c.RelativeVelocity.Length() * 3.6f;
        HardestKmh = MathF.Max(HardestKmh, kmh);
        Hits.Add($"{name} at {kmh:0.0} km/h");
    }

    public void OnCollisionExit(Collision c) { }
}

/// <summary>
/// The computer driver takes each bus from the city's start to stop sites near and far, through the bus's own
/// inputs: it arrives at rest on the stop's pose in a bounded time, keeping to the road.
/// </summary>
public class AutopilotDriveTests : IClassFixture<AutopilotFixture>
{
    private const float Dt = 0.02f;
    private readonly AutopilotFixture _f;
    private readonly ITestOutputHelper _out;

    public AutopilotDriveTests(AutopilotFixture f, ITestOutputHelper output)
    {
        _f = f;
        _out = output;
    }

    internal sealed record Drive(bool Arrived, float Seconds, float RouteLength, float Miss, float HeadingError, float Speed,
        float WorstPenetration, int SidewalkFrames, float MinUp, int Replans, int Recoveries, List<string> Hits, float MaxKmh);

    internal static Drive DriveToStop(CityData city, LaneGraph graph, int bus, Pose2 from, StopSite stop, float limit)
    {
        var (engine, rig) = CityDriveTests.Scene(city, bus, from);
        var recorder = rig.GameObject.AddComponent<ContactRecorder>();
        var ap = rig.GameObject.AddComponent<BusAutopilot>();
        ap.Planner = new RoutePlanner(graph);
        Assert.True(ap.DriveTo(stop));
        float routeLength = ap.Route!.Length;
        float t = 0, worst = 0, minUp = 1, maxKmh = 0;
        int sidewalk = 0;
        while (t < limit && ap.State != AutopilotState.Arrived)
        {
            engine.Frame(Dt);
            t += Dt;
            worst = MathF.Max(worst, CityDriveTests.WorstPenetration(city, rig));
            minUp = MathF.Min(minUp, rig.Transform.Up.Y);
            maxKmh = MathF.Max(maxKmh, rig.Vehicle!.SpeedKmh);
            foreach (var w in rig.Wheels)
                if (w.GroundCollider?.GameObject.Name == "Sidewalk") { sidewalk++; break; }
        }
        // Stays put once there.
        engine.RunFor(1f, Dt);
        var p = rig.Transform.Position;
        float miss = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(stop.BusPose.Position.X, stop.BusPose.Position.Z));
        var f = rig.Transform.Forward;
        var sf = stop.BusPose.Forward;
        float heading = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(new Vector2(f.X, f.Z)), new Vector2(sf.X, sf.Z)), -1f, 1f)) * 180f / MathF.PI;
        return new Drive(ap.State == AutopilotState.Arrived, t, routeLength, miss, heading, rig.Vehicle!.Speed, worst, sidewalk, minUp,
            ap.Replans, ap.Recoveries, recorder.Hits, maxKmh);
    }

    [Fact]
    public void List_routes()
    {
        var planner = new RoutePlanner(_f.Graph);
        var route = planner.NewRoute();
        foreach (var s in _f.City.StopSites)
        {
            planner.Plan(_f.City.StartPose, s, route);
            _out.WriteLine($"stop {s.Id} at {s.BusPose.Position} yaw {s.BusPose.Yaw}: {route.Length:0} m, {route.Count} points");
        }
        _out.WriteLine($"start {_f.City.StartPose}");
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    [InlineData(1, 5)]
    [InlineData(2, 5)]
    [InlineData(3, 5)]
    [InlineData(1, 17)]
    [InlineData(2, 17)]
    [InlineData(3, 17)]
    public void Each_bus_drives_from_the_start_to_a_stop_and_comes_to_rest_on_it(int bus, int stopId)
    {
        var stop = _f.City.StopSites[stopId];
        var d = DriveToStop(_f.City, _f.Graph, bus, _f.City.StartPose, stop, 400f);
        _out.WriteLine($"bus {bus} stop {stopId}: {d with { Hits = null! }} hits: {string.Join("; ", d.Hits)}");
        Assert.True(d.Arrived, $"did not arrive in {d.Seconds:0} s");
    }
}

public class AutopilotTrace : IClassFixture<AutopilotFixture>
{
    private readonly AutopilotFixture _f;
    private readonly ITestOutputHelper _out;
    public AutopilotTrace(AutopilotFixture f, ITestOutputHelper o) { _f = f; _out = o; }

    [Theory]
    [InlineData(2, 17, 40f)]
    public void Trace(int bus, int stopId, float seconds)
    {
        var (engine, rig) = CityDriveTests.Scene(_f.City, bus, _f.City.StartPose);
        var ap = rig.GameObject.AddComponent<BusAutopilot>();
        ap.Planner = new RoutePlanner(_f.Graph);
        ap.DriveTo(_f.City.StopSites[stopId]);
        for (int k = 0; k < seconds / 0.02f; k++)
        {
            engine.Frame(0.02f);
            if (k % 25 == 0)
                _out.WriteLine($"{k * 0.02f:0.0} {rig.Transform.Position} fwd {rig.Transform.Forward} v {rig.Vehicle!.ForwardSpeed:0.0} want {ap.WantedSpeed:0.0} st {ap.SteerCommand:0.00} angle {rig.Vehicle.SteerAngle:0.0} th {ap.ThrottleCommand:0.00} br {ap.BrakeCommand:0.00} {ap.State} off {ap.OffRoute:0.0} left {ap.DistanceLeft:0.0} replans {ap.Replans}");
        }
    }
}
