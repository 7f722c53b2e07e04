using Busline.Game.Content.Scenes;
using Busline.Game.Level;
using Busline.Platform.Core;
using Busline.Platform.Services.Analytics;
using Busline.Platform.UI;

namespace Busline.Game.Tests.Level;

/// <summary>The gameplay scene as the game builds it, with handles on its level-play parts and a 100 fps clock.</summary>
internal sealed class LevelScene
{
    public const float Frame = 0.01f;

    public Engine Engine { get; }
    public GameController Gc => GameController.Shared(Engine).instance!;
    public UIController Ui => Gc.uic!;
    public LevelManager Level => Gc.CurrentLevel!;
    public CustomBus Bus => Gc.currentBus!;
    public UISystem UI => UISystem.For(Engine);

    private LevelScene(Engine engine) => Engine = engine;

    /// <summary>Handles on an engine whose scene 1 is already loaded.</summary>
    public static LevelScene Attach(Engine engine) => new(engine);

    /// <summary>Loads scene 1 with the save prepared by <paramref name="save"/>; level and bus come from the save unless given.</summary>
    public static LevelScene Load(int? level = null, int? bus = null, Action<Engine>? prepare = null)
    {
        var engine = new Engine { RethrowExceptions = true };
        SceneTable.Register(engine);
        prepare?.Invoke(engine);
        if (level != null) engine.Save.SetInt(GameController.LevelNoKey, level.Value);
        if (bus != null) engine.Save.SetInt(GameController.SelectedBusKey, bus.Value);
        engine.Scenes.LoadSceneNow(SceneTable.Gameplay);
        return new LevelScene(engine);
    }

    public void Run(float seconds) => Engine.RunFor(seconds, Frame);

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="limit"/> seconds of real time.</summary>
    public void RunUntil(Func<bool> done, float limit = 30f)
    {
        for (float t = 0; t < limit; t += Frame)
        {
            if (done()) return;
            Engine.Frame(Frame);
        }
        Assert.Fail($"still waiting after {limit} s");
    }

    /// <summary>Opens the brief and presses Start, as a player would.</summary>
    public void Start()
    {
        RunUntil(() => UI.IsReachable(LevelInterfaceBuilder.StartButton), 5f);
        Assert.True(UI.Click(LevelInterfaceBuilder.StartButton));
        Engine.Frame(Frame);
    }

    /// <summary>Plays every stop of the level as its completion would.</summary>
    public void FinishStops()
    {
        while (Level.CurrentStop is { } stop)
        {
            Level.StopCompleted(stop);
            if (Level.CurrentStop == stop) return;   // the level has ended; the stop changes nothing
        }
    }

    /// <summary>The analytics events sent so far: "name", or "name/parameter=value".</summary>
    public string[] Events() => AnalyticsEventsFile.For(Engine).Recent
        .Select(e => e.ParameterName == null ? e.Name : $"{e.Name}/{e.ParameterName}={e.ParameterValue}").ToArray();

    public string Text(string name) => Engine.Find(name)!.GetComponent<Text>()!.Value;
}
