namespace Busline.Game.Traffic;

/// <summary>
/// A walker of the footpaths, or a passenger placed by a bus stop. The culling leaves passengers alone (they are not
/// switched on or off by visibility) until they step off an alighting chain onto the footpaths.
/// </summary>
public enum PedType { Pedestrian = 0, Passenger = 1 }
