/*
 * Measures drift by comparing a bus's pose before and after a full-throttle run. Dot products
 * split the displacement into metres along the starting heading and metres to its side, and the
 * yaw change is taken separately. One test uses the Pad rig from DrivingFeelTests, the other the
 * city shared through CityFixture. Both print their figures before asserting, so a failing run
 * still shows them.
 */
using System.Numerics;
using Busline.Game.Content.City;
using Busline.Platform.Core;
using Busline.Platform.Input;
using Xunit.Abstractions;

namespace Busline.Game.Tests.Content;

/// <summary>Hands off the wheel, full throttle: every bus holds its line, on a flat pad and away from the city's start.</summary>
public class StraightLineTests : IClassFixture<CityFixture>
{
    private readonly CityData _city;
    private readonly ITestOutputHelper _out;
    public StraightLineTests(CityFixture f, ITestOutputHelper output) { _city = f.City; _out = output; }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Bus_runs_straight_with_no_steering(int number)
    {
        var pad = new DrivingFeelTests.Pad(number);
        var t = pad.Rig.Transform;
        // Vector3 is a struct, so this keeps the starting point while the transform moves on.
        var start = t.Position;
        var dir = t.Forward with { Y = 0 };
        dir = Vector3.Normalize(dir);
        float yaw0 = MathUtil.ToEuler(t.Rotation).Y;
        pad.Pedal(1f);
        // The condition is never true, so the run lasts the full 20 s.
        pad.RunUntil(() => false, 20f);
        var d = t.Position - start;
        float along = Vector3.Dot(d, dir);
        // Up crossed with forward gives the level side axis: for a heading of +Z it is +X.
        float across = Vector3.Dot(d, Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)));
        // Wrapping keeps a small turn across north small: from 359.95 to 0.02 is 0.07, not
        // -359.93.
        float yaw = MathUtil.Wrap180(MathUtil.ToEuler(t.Rotation).Y - yaw0);
        _out.WriteLine($"bus {number}: {along:0.0} m along, {across:0.000} m across, heading {yaw:0.000} deg");
        Assert.True(along > 250f, $"only {along:0} m in 20 s");
        Assert.InRange(across, -0.2f, 0.2f);
        Assert.InRange(yaw, -0.1f, 0.1f);
    }

    [Fact]
    public void City_bus_keeps_its_lane_from_the_start_pose()
    {
        var (engine, rig) = CityDriveTests.Scene(_city, 1, _city.StartPose);
        var t = rig.Transform;
        var start = t.Position;
        var dir = Vector3.Normalize(t.Forward with { Y = 0 });
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        float yaw0 = MathUtil.ToEuler(t.Rotation).Y;
        engine.Input.SetDeviceAxis(InputState.Vertical, 1f);
        engine.Input.SetDeviceAxis(InputState.Horizontal, 0f);
        // Up to the first junction: about 50 m of straight road.
        for (float s = 0; s < 10f && Vector3.Dot(t.Position - start, dir) < 50f; s += 1 / 50f) engine.Frame(1 / 50f);
        float along = Vector3.Dot(t.Position - start, dir);
        float across = Vector3.Dot(t.Position - start, right);
        float yaw = MathUtil.Wrap180(MathUtil.ToEuler(t.Rotation).Y - yaw0);
        _out.WriteLine($"from the start: {along:0.0} m along, {across:0.000} m across, heading {yaw:0.000} deg");
        // The drive stops at 50 m or after about 10 s. This check proves the bus moved, as a
        // parked one would pass the two below.
        Assert.True(along > 40f, $"only {along:0} m");
        Assert.InRange(across, -0.1f, 0.1f);
        Assert.InRange(yaw, -0.1f, 0.1f);
    }
}
