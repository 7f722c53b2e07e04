/*
 * Follows the opening of a level on an empty save, from the fade through the brief to driving,
 * reading the button, handbrake, texts and first stop at each stage.
 */
using Busline.Game.Content.Scenes;
using Busline.Game.Level;

namespace Busline.Game.Tests.Level;

public class LevelFlowTests
{
    [Fact]
    public void A_fresh_save_fades_in_opens_the_brief_and_start_releases_the_handbrake()
    {
        var s = LevelScene.Load();
        Assert.Equal((1, 1), (s.Gc.LevelNo, s.Gc.selectedBus));
        Assert.True(s.Bus.GameObject.ActiveSelf);
        Assert.True(s.Level.GameObject.ActiveSelf);
        Assert.False(s.UI.IsReachable(LevelInterfaceBuilder.StartButton));
        // Start is still out of reach at 1.45 s and must be reachable by 1.85 s, so the fade has
        // to end between them.
        s.Run(1.45f);
        Assert.False(s.UI.IsReachable(LevelInterfaceBuilder.StartButton));
        s.Run(0.4f);
        Assert.True(s.UI.IsReachable(LevelInterfaceBuilder.StartButton));
        Assert.Equal(1f, s.Bus.vc!.Handbrake);
        Assert.Equal("LEVEL 1", s.Text("BriefTitle"));

        s.Start();
        Assert.Equal(UIState.Driving, s.Ui.State);
        Assert.False(s.Bus.input!.HandBrakeVal);
        Assert.Equal(s.Level.Stops[0].Objective, s.Text("HintText"));
        Assert.True(s.Level.Stops[0].Object!.ActiveSelf);
    }
}
