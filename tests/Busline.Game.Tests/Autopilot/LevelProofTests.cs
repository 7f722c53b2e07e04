using System.Globalization;
using Busline.Game.Ads;
using Busline.Game.Content.Levels;
using Busline.Game.Content.Scenes;
using Busline.Game.Level;
using Busline.Game.Simulation;
using Busline.Platform.Core;
using Busline.Platform.Services.Analytics;
using Xunit.Abstractions;

namespace Busline.Game.Tests.Autopilot;

/// <summary>
/// Every level proven: the computer driver plays it headless with the city's traffic on, as <c>simulate --level N
/// --drive autopilot</c> does, with bus 1 and a player who has just unlocked it. The level completes with at least a
/// quarter of any countdown left, the completion is reported once, and the save holds the reward and the unlock.
/// A run replays exactly (the same level and bus always play out the same way), so each margin is the one measured.
/// One class per level, so the ten run side by side; they carry the trait Category=LevelProof, so a quick run can leave
/// them out (<c>--filter Category!=LevelProof</c>).
/// </summary>
[Trait("Category", "LevelProof")]
public abstract class LevelProof
{
    private readonly ITestOutputHelper _out;
    protected LevelProof(ITestOutputHelper output) => _out = output;

    protected void Prove(int level, int bus = 1)
    {
        var engine = new Engine { RethrowExceptions = true };
        engine.Save.SetInt(GameController.LevelsUnlockedKey, level);
        engine.Save.SetInt(GameController.CoinsKey, 0);
        var report = LevelSimulation.Run(engine, new SimulationOptions { Level = level, Bus = bus, Drive = SimulationDrivers.Autopilot });
        _out.WriteLine(report.ToJson());
        string n = level.ToString(CultureInfo.InvariantCulture);

        Assert.True(report.Outcome == SimulationReport.Completed, $"level {n}: {report.ToJson()}");
        Assert.Equal(report.StopsTotal, report.StopsDone);
        var design = LevelTable.Designs[level - 1];
        int waiting = design.Stops.Where(s => s.Kind == StopKind.PickUp).Sum(s => s.Passengers);
        Assert.Equal((waiting, waiting), (report.Boarded, report.Alighted));
        if (design.Countdown)
            Assert.True(report.CountdownLeft >= 0.25 * report.TimeToDrop,
                $"level {n}: {report.CountdownLeft} s of {report.TimeToDrop} s left, under a quarter");

        var events = AnalyticsEventsFile.For(engine).Recent;
        Assert.Single(events, e => e.Name == "Level Completed : " + n);
        Assert.Single(events, e => e.Name == AnalyticsLog.LevelProgression && e.ParameterName == AnalyticsLog.Completed
            && e.ParameterValue == AnalyticsLog.LevelValue(level));
        Assert.DoesNotContain(events, e => e.Name.StartsWith("Level Failed", StringComparison.Ordinal));

        // First clear of the newest level: its reward and the next level; level 10 pays the replay coins.
        var save = engine.Save;
        Assert.Equal(Math.Min(level + 1, GameController.LevelCount), save.GetInt(GameController.LevelsUnlockedKey, 0));
        Assert.Equal(level <= 9 ? design.Reward : GameController.ReplayReward, save.GetInt(GameController.CoinsKey, 0));
    }
}

public class Level1Proof(ITestOutputHelper o) : LevelProof(o) { [Fact] public void Completes() => Prove(1); }
public class Level2Proof(ITestOutputHelper o) : LevelProof(o) { [Fact] public void Completes() => Prove(2); }
public class Level3Proof(ITestOutputHelper o) : LevelProof(o) { [Fact] public void Completes() => Prove(3); }
public class Level4Proof(ITestOutputHelper o) : LevelProof(o) { [Fact] public void Completes_with_a_quarter_of_the_countdown_left() => Prove(4); }
public class Level5Proof(ITestOutputHelper o) : LevelProof(o) { [Fact] public void Completes_with_a_quarter_of_the_countdown_left() => Prove(5); }
public class Level6Proof(ITestOutputHelper o) : LevelProof(o) { [Fact] public void Completes_with_a_quarter_of_the_countdown_left() => Prove(6); }
public class Level7Proof(ITestOutputHelper o) : LevelProof(o) { [Fact] public void Completes_with_a_quarter_of_the_countdown_left() => Prove(7); }
public class Level8Proof(ITestOutputHelper o) : LevelProof(o) { [Fact] public void Completes_with_a_quarter_of_the_countdown_left() => Prove(8); }
public class Level9Proof(ITestOutputHelper o) : LevelProof(o) { [Fact] public void Completes_with_a_quarter_of_the_countdown_left() => Prove(9); }
public class Level10Proof(ITestOutputHelper o) : LevelProof(o) { [Fact] public void Completes_with_a_quarter_of_the_countdown_left() => Prove(10); }

/// <summary>
/// The articulated bus on the levels where it keeps least in hand: its tail swings across the opposite lane in a turn,
/// and a car leaving the junction beside it stops for the tail until the bus lets it get clear.
/// </summary>
public class ArticulatedBusProof(ITestOutputHelper o) : LevelProof(o)
{
    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    public void Completes_with_a_quarter_of_the_countdown_left(int level) => Prove(level, bus: 2);
}
