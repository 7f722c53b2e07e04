using Busline.Game.Ads;
using Busline.Game.Content.Scenes;
using Busline.Game.Content.Sounds;
using Busline.Game.Frontend;
using Busline.Platform.Core;
using Busline.Platform.Services;
using Busline.Platform.Services.Ads;
using Busline.Platform.Services.Analytics;
using Busline.Platform.UI;

namespace Busline.Game.Tests.Frontend;

/// <summary>
/// Scene 0 in a fresh engine, with ad stand-ins that fill at once and a light stand-in for the gameplay scene. The
/// save can be shared between rigs to play a restart. Tests using it share the ad manager's collection, since both
/// the ad manager and the menu keep class-wide values.
/// </summary>
internal sealed class FrontEndRig
{
    public const string GameplayStub = "GameplayStub";
    public const float Frame = 1f / 60f;

    // The sounds never change once made, and making the music takes longer than a whole test: made once for all rigs.
    private static readonly SoundBank SharedSounds = new();

    public FrontEndRig(SaveStore? save = null, bool load = true)
    {
        AdsManager.ResetClassState();
        MainMenuController.ResetClassState();
        Engine = new Engine { RethrowExceptions = true };
        if (save != null) Engine.Register(save);
        Engine.Register(SharedSounds);
        var mobile = MobileAdsSdk.For(Engine);
        mobile.LoadDelaySeconds = 0.2f;
        mobile.FillRate = 1f;
        mobile.RewardedEventsOffMainThread = false;
        var engineAds = EngineAds.For(Engine);
        engineAds.LoadDelaySeconds = 0.2f;
        engineAds.FillRate = 1f;
        Ui = UISystem.For(Engine);
        Engine.Scenes.Register(SceneTable.FrontEnd, "Front end", FrontEndBuilder.Build);
        Engine.Scenes.Register(SceneTable.Gameplay, "Gameplay stand-in", e => e.CreateObject(GameplayStub));
        if (load) Engine.Scenes.LoadSceneNow(SceneTable.FrontEnd);
    }

    /// <summary>A rig whose save says the consent question is settled (no dialog).</summary>
    public static FrontEndRig Settled(Action<SaveStore>? seed = null, SaveStore? save = null)
    {
        save ??= new SaveStore();
        save.SetInt(ConsentScript.ShowConsentKey, 1);
        seed?.Invoke(save);
        return new FrontEndRig(save);
    }

    public Engine Engine { get; }
    public UISystem Ui { get; }
    public SaveStore Save => Engine.Save;

    public MainMenuController Menu => Engine.FindComponent<MainMenuController>(includeInactive: true)!;
    public loading Splash => Engine.FindComponent<loading>(includeInactive: true)!;
    public ConsentScript Consent => Engine.FindComponent<ConsentScript>(includeInactive: true)!;

    public void RunFor(float seconds) => Engine.RunFor(seconds, Frame);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Frame(Frame);
    }

    /// <summary>Clicks a control as a player would (it must be shown, pressable and uncovered), then runs a frame.</summary>
    public void Click(string name)
    {
        Assert.True(Ui.Click(name), $"{name} could not be clicked");
        Frames(1);
    }

    /// <summary>From the start of the scene (question settled) to the menu with its items in.</summary>
    public void ToMenu()
    {
        RunFor(7.2f);
        Assert.True(Menu.GameObject.ActiveInHierarchy, "the menu is up after the splash");
    }

    /// <summary>Menu → level selection → level <paramref name="level"/> → bus selection.</summary>
    public void ToBusSelection(int level = 1)
    {
        ToMenu();
        Click("PlayButton");
        RunFor(1.1f);
        Click("Level" + level);
        RunFor(1.1f);
        Assert.Equal(MainMenuController.MenuScreen.BusSelection, Menu.Current);
    }

    /// <summary>A key or pad button as the host reports it: down for a frame, then up for a frame.</summary>
    public void Press(string button)
    {
        Engine.Input.SetButton(button, true, pressedSinceLastFrame: true);
        Frames(1);
        Engine.Input.SetButton(button, false);
        Frames(1);
    }

    public string? Focused => Ui.FocusedName;

    public bool Shown(string name) => Engine.Find(name) is { ActiveInHierarchy: true };

    public IReadOnlyList<AnalyticsEvent> Events => AnalyticsEventsFile.For(Engine).Recent;

    public bool HasNamedEvent(string name) => Events.Any(e => e.Service == EngineAnalytics.ServiceName && e.Name == name);

    public int CountNamedEvent(string name) => Events.Count(e => e.Service == EngineAnalytics.ServiceName && e.Name == name);

    public bool FadeCovers => Menu.FadePanel!.GetComponent<PanelTween>()!.IsShown;
}
