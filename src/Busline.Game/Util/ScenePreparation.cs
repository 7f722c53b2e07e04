using Busline.Game.Content.City;
using Busline.Game.Content.Levels;
using Busline.Game.Content.Sounds;
using Busline.Platform.Core;

namespace Busline.Game.Util;

/// <summary>
/// Works out on worker threads, while the window opens and the front end runs, what the levels' scene needs and that
/// depends on nothing in the engine: the city layout, the ten level plans and every sound (the music and the radio's
/// songs take over a second to render). The scene builders take the results when they first ask for them, waiting
/// for a piece still being made, so a level loads in a fraction of a second. Started by the host once, before the
/// first scene loads; an engine without one (tests, headless runs) works everything out when it is first needed.
/// </summary>
public sealed class ScenePreparation
{
    private readonly Task<CityData> _city;
    private readonly Task<IReadOnlyList<LevelPlan>> _plans;

    private ScenePreparation(SoundBank? sounds)
    {
        _city = Task.Run(() => CityGenerator.Generate());
        _plans = _city.ContinueWith(t => LevelPlanner.Plan(t.Result, LevelTable.Designs), TaskScheduler.Default);
        // The menu's music first (the front end plays it), then everything else; each clip renders once, whichever
        // thread asks first, and a thread asking for one being rendered waits for it.
        Sounds = sounds == null ? Task.CompletedTask : Task.Run(() =>
        {
            _ = sounds.BackgroundMusic.Samples;
            foreach (var (clip, _) in sounds.All()) _ = clip.Samples;
        });
    }

    /// <summary>The sounds being rendered (done when every clip of the engine's sound bank is ready).</summary>
    public Task Sounds { get; }

    /// <summary>Starts the work for <paramref name="engine"/> and registers it, so the builders find it (once per engine).</summary>
    public static ScenePreparation Start(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.TryGet<ScenePreparation>() is { } started) return started;
        var sounds = engine.GetOrCreate(_ => new SoundBank());
        return engine.Register(new ScenePreparation(sounds));
    }

    /// <summary>
    /// Starts only the layout (the city and the level plans) for <paramref name="engine"/>, for a run that plays no
    /// sound (a headless run): the plans are worked out on a worker while the scene builds the city. Nothing is started
    /// when the engine already has the city or a preparation.
    /// </summary>
    public static void StartLayout(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.TryGet<ScenePreparation>() != null || engine.TryGet<CityData>() != null) return;
        engine.Register(new ScenePreparation(null));
    }

    /// <summary>The city layout (waits if it is still being generated).</summary>
    public CityData City => _city.GetAwaiter().GetResult();

    /// <summary>The level plans (waits if they are still being worked out).</summary>
    public IReadOnlyList<LevelPlan> Plans => _plans.GetAwaiter().GetResult();
}
