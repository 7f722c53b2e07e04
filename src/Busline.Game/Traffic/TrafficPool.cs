using Busline.Platform.Core;

namespace Busline.Game.Traffic;

/// <summary>
/// The city's copies of cars and walkers, shared by every spawning node: made once when the scene is built (inactive,
/// so they count as free), sized to the population limits, and handed out and taken back without creating or
/// destroying anything in play. A node with a pool of its own (<see cref="Nodes.pooledObjects"/>,
/// <see cref="Nodes.pooled_Vehicles"/>) uses that instead. Does no per-frame work.
/// </summary>
public sealed class TrafficPool
{
    private readonly List<CarScript> _cars = new();
    private readonly List<OptimizedPedestrians> _walkers = new();

    public IReadOnlyList<CarScript> Cars => _cars;
    public IReadOnlyList<OptimizedPedestrians> Walkers => _walkers;

    /// <summary>
    /// Makes <paramref name="cars"/> car copies under <paramref name="carParent"/> and <paramref name="walkers"/> walker
    /// copies under <paramref name="walkerParent"/>, going round the templates so every kind and paint appears.
    /// </summary>
    public static TrafficPool Build(Engine engine, IReadOnlyList<Func<Engine, GameObject>> carTemplates, int cars,
        IReadOnlyList<Func<Engine, GameObject>> walkerTemplates, int walkers, GameObject carParent, GameObject walkerParent)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var pool = new TrafficPool();
        var dice = TrafficDice.For(engine);
        int first = carTemplates.Count > 0 ? dice.Index(carTemplates.Count) : 0;
        for (int i = 0; i < cars && carTemplates.Count > 0; i++)
        {
            var copy = engine.Instantiate(carTemplates[(first + i) % carTemplates.Count]);
            copy.Transform.SetParent(carParent.Transform, worldPositionStays: false);
            if (copy.GetComponent<CarScript>() is { } car) pool._cars.Add(car);
        }
        first = walkerTemplates.Count > 0 ? dice.Index(walkerTemplates.Count) : 0;
        for (int i = 0; i < walkers && walkerTemplates.Count > 0; i++)
        {
            var copy = engine.Instantiate(walkerTemplates[(first + i) % walkerTemplates.Count]);
            copy.Transform.SetParent(walkerParent.Transform, worldPositionStays: false);
            if (copy.GetComponent<OptimizedPedestrians>() is { } w) pool._walkers.Add(w);
        }
        return pool;
    }

    /// <summary>A free car (inactive, not knocked out), from a random place in the pool; null when every one is out.</summary>
    public CarScript? FreeCar(Engine engine)
    {
        int n = _cars.Count;
        if (n == 0) return null;
        int start = TrafficDice.For(engine).Index(n);
        for (int k = 0; k < n; k++)
        {
            var c = _cars[(start + k) % n];
            if (!c.isDead && !c.GameObject.ActiveSelf) return c;
        }
        return null;
    }

    /// <summary>A free walker (inactive, standing), from a random place in the pool; null when every one is out.</summary>
    public OptimizedPedestrians? FreeWalker(Engine engine)
    {
        int n = _walkers.Count;
        if (n == 0) return null;
        int start = TrafficDice.For(engine).Index(n);
        for (int k = 0; k < n; k++)
        {
            var w = _walkers[(start + k) % n];
            if (!w.isDead && !w.GameObject.ActiveSelf) return w;
        }
        return null;
    }
}
