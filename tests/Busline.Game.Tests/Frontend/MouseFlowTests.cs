/*
 * Plays a new player's whole path, from the consent question through the splash, menu, level and
 * bus selection to the level, with clicks and elapsed time only. It starts from an unsettled rig,
 * so the question is still open, and finally checks the save and events.
 */
using Busline.Game.Tests.Ads;

namespace Busline.Game.Tests.Frontend;

[Collection(AdsManagerCollection.Name)]
public sealed class MouseFlowTests
{
    [Fact]
    public void A_new_player_goes_from_the_consent_question_to_level_one_by_mouse_alone()
    {
        var rig = new FrontEndRig();
        rig.Frames(3);
        rig.Click("ConsentNoButton");
        rig.RunFor(6.2f);
        rig.RunFor(1f);
        rig.Click("PlayButton");
        rig.RunFor(1.2f);
        rig.Click("Level1");
        rig.RunFor(1.2f);
        rig.Click("GoButton");
        rig.RunFor(1.2f);
        Assert.True(rig.Shown("LoadingOverlay"));
        Assert.True(rig.Shown("HintText"));
        rig.RunFor(4f);

        Assert.True(rig.Shown(FrontEndRig.GameplayStub));
        // The defaults differ from the expected values, so a key that was never written fails the
        // check.
        Assert.Equal((1, 0), (rig.Save.GetInt("showConsent", 0), rig.Save.GetInt("setConsent", 9)));
        Assert.Equal((1, 1), (rig.Save.GetInt("LevelNo", 0), rig.Save.GetInt("SelectedBoat", 0)));
        Assert.True(rig.HasNamedEvent("MainMenu Splash"));
        Assert.True(rig.HasNamedEvent("1 Selected"));
        Assert.Contains(rig.Events, e => e.Name == "LevelProgression" && e.ParameterName == "Started" && e.ParameterValue == "Level1");
    }
}
