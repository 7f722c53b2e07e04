using Busline.Game.Content.City;
using Busline.Platform.Core;

namespace Busline.Game.Level;

/// <summary>What a stop of a level asks of the player: pick up the passengers waiting there, or drop off everyone aboard.</summary>
public enum StopKind
{
    PickUp,
    DropOff,
}

/// <summary>
/// One stop of a level, in the order the level plays them: what it asks, where it is (one of the city's stop sites),
/// the objective shown while it is the next stop, and the scene object that carries the stop (switched on when the
/// stop becomes the next one). The stop's completion calls <see cref="LevelManager.StopCompleted"/>.
/// </summary>
public sealed class LevelStop
{
    public LevelStop(int index, StopKind kind, int passengers, StopSite site, string name, string objective)
    {
        Index = index;
        Kind = kind;
        Passengers = passengers;
        Site = site;
        Name = name;
        Objective = objective;
    }

    /// <summary>Position in the level's order, from 0.</summary>
    public int Index { get; }

    public StopKind Kind { get; }

    /// <summary>At a pick-up, the passengers waiting there; at a drop-off, the passengers aboard when the bus arrives.</summary>
    public int Passengers { get; }

    public StopSite Site { get; }

    /// <summary>The stop's name as the objective and the map show it.</summary>
    public string Name { get; }

    /// <summary>The hint shown while this is the next stop.</summary>
    public string Objective { get; }

    /// <summary>The stop's object in the scene: inactive until the stop is the next one.</summary>
    public GameObject? Object { get; set; }

    /// <summary>Set once the stop's sequence has finished.</summary>
    public bool Done { get; internal set; }

    public override string ToString() => $"{Index + 1}: {Kind} {Passengers} at {Name} (site {Site.Id})";
}
