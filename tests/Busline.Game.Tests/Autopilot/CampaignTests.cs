using Busline.Game.Level;
using Busline.Game.Simulation;
using Busline.Platform.Core;
using Xunit.Abstractions;

using Busline.Game.Tests.Ads;

namespace Busline.Game.Tests.Autopilot;

/// <summary>
/// The campaign as a player plays it, shortened to its first two levels for the test run (the whole campaign is
/// <c>simulate --campaign --drive autopilot</c>): through the consent, the splash, the menu, the level and bus selection
/// and the loading screen into each level, the computer driving, and the complete panel's Menu back; in one engine, on
/// one save.
/// </summary>
[Trait("Category", "LevelProof")]
[Collection(AdsManagerCollection.Name)]   // the front end's ad manager and menu keep class-wide values
public class CampaignTests
{
    private readonly ITestOutputHelper _out;
    public CampaignTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void The_first_levels_are_played_in_order_through_the_menus_and_pay_and_unlock_as_they_go()
    {
        var engine = new Engine();   // exceptions are logged, as in the game, and counted from the log
        var report = CampaignSimulation.Run(engine, new SimulationOptions { Drive = SimulationDrivers.Autopilot, CampaignLevels = 2 });
        _out.WriteLine(report.ToJson());
        Assert.Equal(SimulationReport.Completed, report.Outcome);
        Assert.Equal([1, 2], report.Campaign!.Select(c => c.Level));
        Assert.All(report.Campaign!, c => Assert.Equal(SimulationReport.Completed, c.Outcome));
        Assert.Equal(3, report.LevelsUnlocked);
        Assert.Equal(300 + 350, report.EarnedCoins);
        Assert.Equal(0, report.Exceptions);
        Assert.True(report.MemoryGrowth < 0.10, $"managed memory grew {report.MemoryGrowth:P0} after a level");
        Assert.Equal(1, engine.Save.GetInt(GameController.SelectedBusKey, 0));
    }
}
