namespace Busline.Game.Traffic;

/// <summary>
/// What the world manager counts over a run, for the simulation's report: the peaks of live traffic and walkers, cars
/// that stood still with nothing in front of them, checks at which the counted population differed from the live one,
/// and cars found inside other cars or the bus.
/// </summary>
public sealed class TrafficStats
{
    public int carsPeak;
    public int walkersPeak;
    public int stuckCars;
    public int countMismatches;
    public int overlaps;
    /// <summary>Population checks made (once a second of game time).</summary>
    public int checks;
    public int carSpawns;
    public int walkerSpawns;
    public int parkedSpawns;
    public int carsRecovered;

    public void Reset()
    {
        carsPeak = walkersPeak = stuckCars = countMismatches = overlaps = checks = 0;
        carSpawns = walkerSpawns = parkedSpawns = carsRecovered = 0;
    }
}
