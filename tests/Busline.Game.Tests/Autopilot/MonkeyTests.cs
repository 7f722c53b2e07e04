using Busline.Desktop.Host;
using Busline.Game.Simulation;
using Busline.Platform.Core;
using Xunit.Abstractions;

using Busline.Game.Tests.Ads;

namespace Busline.Game.Tests.Autopilot;

/// <summary>
/// A monkey at the game: a thousand random clicks on whatever a player could click and random presses of the game's
/// keys, through the menus and into levels and out: nothing throws, no count in the save goes below zero, and the way
/// back to the main menu is open: Esc and Enter alone lead there from the front end and from a level's brief and end
/// panels; inside a running level they only pause and resume it, and there the pause panel's Main Menu must be
/// pressable.
/// </summary>
[Trait("Category", "LevelProof")]
[Collection(AdsManagerCollection.Name)]   // the front end's ad manager and menu keep class-wide values
public class MonkeyTests
{
    private readonly ITestOutputHelper _out;
    public MonkeyTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [InlineData(1000, 1UL)]
    public void A_thousand_random_presses_break_nothing_and_the_way_back_to_the_menu_stays_open(int presses, ulong seed)
    {
        var engine = new Engine();   // exceptions are logged, as in the game, and counted from the log
        var report = MonkeySimulation.Run(engine, new MonkeyOptions { Presses = presses, Seed = seed }, SimulateCommand.PressKey);
        _out.WriteLine(report.ToJson());
        Assert.Equal(presses, report.Presses);
        Assert.True(report.Exceptions == 0, report.FirstException);
        Assert.Equal(0, report.NegativeCounts);
        bool inRunningLevel = report.EndScene == 1 && report.EndScreen is "Driving" or "Paused";
        Assert.True(report.BackToMenu || (inRunningLevel && report.WayOut),
            $"no way back to the main menu from scene {report.EndScene}, {report.EndScreen}");
        Assert.True(report.SceneLoads > 0, "the monkey never left the first scene");
    }
}
