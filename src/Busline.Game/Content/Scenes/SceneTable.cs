using Busline.Game.Ads;
using Busline.Platform.Core;

namespace Busline.Game.Content.Scenes;

/// <summary>The game's scenes by build index, registered in one place for the host and for tests.</summary>
public static class SceneTable
{
    public const int FrontEnd = 0;
    public const int Gameplay = 1;
    public const int AdsShowcase = 2;
    /// <summary>The chosen bus at a stop with its doors open, for a close look at it.</summary>
    public const int BusShowcase = 3;

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(FrontEnd, "Front end", FrontEndBuilder.Build);
        engine.Scenes.Register(Gameplay, "Gameplay", e =>
        {
            var choice = DriveChoice.For(e);
            if (!choice.Free)
            {
                GameplaySceneBuilder.BuildLevelScene(e);
                return;
            }
            // Play is drawn at 1280 x 720; the host keeps the desktop unless the player asks for full screen.
            e.Screen.SetResolution(1280, 720, true);
            GameplaySceneBuilder.BuildDrivingSandbox(e, choice.Bus, choice.Time);
        });
        engine.Scenes.Register(AdsShowcase, AdsDemoScene.Name, AdsDemoScene.Build);
        engine.Scenes.Register(BusShowcase, "Bus showcase", e =>
        {
            var choice = DriveChoice.For(e);
            GameplaySceneBuilder.BuildBusShowcase(e, choice.Bus, choice.Time);
        });
    }
}
