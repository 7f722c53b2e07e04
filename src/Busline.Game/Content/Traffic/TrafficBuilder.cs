using Busline.Game.Content.City;
using Busline.Game.Content.Lighting;
using Busline.Game.Content.People;
using Busline.Game.Content.Sounds;
using Busline.Game.Content.Vehicles;
using Busline.Game.Traffic;
using Busline.Platform.Audio;
using Busline.Platform.Core;
using Busline.Platform.Rendering;

namespace Busline.Game.Content.Traffic;

/// <summary>
/// The living city in one call: the update registry, the world manager (limits by the player's quality choice, lights
/// tied to <paramref name="cityObject"/>'s <see cref="CityLights"/>, the radio and the crowd sound) and the node
/// network with its pools of cars and walkers. The player's vehicle (the object tagged "Player") is found when the
/// scene starts, so the bus may be built before or after this call.
/// </summary>
public static class TrafficBuilder
{
    /// <summary>Limits at the high quality choice; the low one has about half.</summary>
    public const int HighCars = 40, HighWalkers = 150, LowCars = 20, LowWalkers = 75;
    /// <summary>Parked cars at once, at the high and the low quality choice.</summary>
    public const int HighParked = 24, LowParked = 12;
    /// <summary>Walker copies beyond the limit, so a spawn finds one while another is on its way out.</summary>
    public const int SpareWalkers = 6;

    public static WorldManager Build(Engine engine, CityData city, GameObject cityObject, Camera camera,
        AudioSource? backgroundMusic = null, ITrafficGame? game = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(city);
        ArgumentNullException.ThrowIfNull(cityObject);
        var gl = GameLogic.Ensure(engine);
        var go = engine.CreateObject("WorldManager");
        var wm = go.AddComponent<WorldManager>();
        wm.gl = gl;
        wm.gm = game;
        wm.GenerateMethod = WorldManager.GenerationMethod.Vision;
        bool high = engine.Save.GetInt("Graphics", 1) != 0;
        wm.maxTrafficCars = high ? HighCars : LowCars;
        wm.maxPedestrians = high ? HighWalkers : LowWalkers;
        wm.maxParkedCars = high ? HighParked : LowParked;
        wm.ViewCamera = camera;
        var lights = cityObject.GetComponent<CityLights>();
        if (lights != null)
        {
            wm.CityLights = lights;
            wm.TimeOfDay = (WorldManager.Time)(int)lights.StartTime;
        }

        var sounds = engine.GetOrCreate(_ => new SoundBank());
        // The songs take a second to make: they are made off the main thread and fetched when the radio first plays.
        wm.RadioSongsSource = () => sounds.RadioSongs;
        _ = Task.Run(() => sounds.RadioSongs);
        var radio = engine.CreateObject("Radio", go).AddComponent<AudioSource>();
        radio.Volume = 0.35f;
        wm.RadioSource = radio;
        wm.BG_Music = backgroundMusic;
        var panic = engine.CreateObject("CrowdPanic", go).AddComponent<AudioSource>();
        panic.Clip = sounds.CrowdPanic;
        panic.Loop = true;
        panic.Volume = 0.5f;
        wm.CrowdPanic = panic;

        var network = TrafficNetwork.Build(engine, city, wm, CarBuilder.AllTemplates(), wm.maxTrafficCars + wm.maxParkedCars,
            PedestrianBuilder.AllTemplates(), wm.maxPedestrians + SpareWalkers);
        engine.Register(network);   // the scene's network, for the stops to find their footpaths
        wm.VehiclesHolder = network.Root;
        wm.Spawners = network.Spawners;
        wm.Pool = network.Pool;
        return wm;
    }

    /// <summary>The time of day as the world manager counts it.</summary>
    public static WorldManager.Time ToWorldTime(TimeOfDay t) => (WorldManager.Time)(int)t;
}
