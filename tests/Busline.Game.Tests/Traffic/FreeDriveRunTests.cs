using Busline.Desktop;
using Busline.Game.Simulation;
using Busline.Platform.Core;

namespace Busline.Game.Tests.Traffic;

/// <summary>The living city over a few minutes of free drive, the bus taken from stop to stop round the city.</summary>
public class FreeDriveRunTests
{
    [Fact]
    public void Touring_the_stops_fills_the_city_and_nothing_sticks_overlaps_or_miscounts()
    {
        // Every exception in a component, a routine or a message fails the run.
        var engine = new Engine { RethrowExceptions = true };
        var report = FreeDriveSimulation.Run(engine, new SimulationOptions { Free = true, Drive = SimulationDrivers.Warp, Seconds = 150 });

        Assert.Equal(150.0, report.GameSeconds, 0.011);
        Assert.Equal((0, SimulationReport.Running), (report.Level, report.Outcome));
        Assert.True(report.CarsPeak >= 25, $"cars peaked at {report.CarsPeak}");
        Assert.True(report.WalkersPeak >= 80, $"walkers peaked at {report.WalkersPeak}");
        Assert.Equal((0, 0, 0), (report.StuckCars, report.CountMismatches, report.Overlaps));
    }

    [Theory]
    [InlineData("--level", "2")]
    [InlineData("--drive", "autopilot")]
    public void Free_drive_refuses_a_level_or_a_driver_it_has_not_in_one_line(string option, string value)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(["simulate", "--free", option, value], _ => null, isLinux: true, o, e);
        Assert.Equal(2, code);
        Assert.Equal("", o.ToString());
        Assert.Single(e.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
