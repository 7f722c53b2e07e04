using System.Numerics;
using Busline.Game.Content.Vehicles;
using Busline.Platform.Core;
using Xunit.Abstractions;

namespace Busline.Game.Tests.Content;

/// <summary>Hands off the wheel, full throttle on a flat pad: every bus holds its line.</summary>
public class StraightLineTests
{
    private readonly ITestOutputHelper _out;
    public StraightLineTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Bus_runs_straight_with_no_steering(int number)
    {
        var pad = new DrivingFeelTests.Pad(number);
        var t = pad.Rig.Transform;
        var start = t.Position;
        var dir = t.Forward with { Y = 0 };
        dir = Vector3.Normalize(dir);
        float yaw0 = MathUtil.ToEuler(t.Rotation).Y;
        pad.Pedal(1f);
        pad.RunUntil(() => false, 20f);
        var d = t.Position - start;
        float along = Vector3.Dot(d, dir);
        float across = Vector3.Dot(d, Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)));
        float yaw = MathUtil.Wrap180(MathUtil.ToEuler(t.Rotation).Y - yaw0);
        _out.WriteLine($"bus {number}: {along:0.0} m along, {across:0.000} m across, heading {yaw:0.000} deg");
        Assert.True(along > 250f, $"only {along:0} m in 20 s");
        Assert.InRange(across, -0.2f, 0.2f);
        Assert.InRange(yaw, -0.1f, 0.1f);
    }
}
