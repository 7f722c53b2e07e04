using Busline.Game.Content;
using Busline.Platform.Core;

namespace Busline.Game.Traffic;

/// <summary>
/// The traffic's dice (pool probes, link choices, template picks): one repeatable generator per engine, so a run is
/// the same every time and tests can fix the outcome with <see cref="SetSeed"/>.
/// </summary>
public sealed class TrafficDice
{
    private SeededRandom _rng = new(0x5EED_7AFF1C);

    public static TrafficDice For(Engine engine) => engine.GetOrCreate(static _ => new TrafficDice());

    public void SetSeed(ulong seed) => _rng = new SeededRandom(seed);

    /// <summary>Uniform integer in [0, <paramref name="count"/>); 0 when the count is not positive.</summary>
    public int Index(int count) => count <= 1 ? 0 : _rng.Range(0, count);

    public float Value() => _rng.NextFloat();
}
