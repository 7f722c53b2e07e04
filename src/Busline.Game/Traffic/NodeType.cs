namespace Busline.Game.Traffic;

/// <summary>What a waypoint node is for (stored as its number).</summary>
public enum NodeType
{
    /// <summary>A point of the footpath network; spawns pedestrians.</summary>
    Pedestrian = 0,
    /// <summary>A parking bay; spawns one parked car and stays occupied while it stands there.</summary>
    ParkedVehicle = 1,
    /// <summary>A point of a traffic lane; spawns driving cars.</summary>
    Traffic = 2,
    /// <summary>Reserved: nothing spawns or routes at it.</summary>
    Police = 3,
    /// <summary>A point of a boarding or alighting chain at the player's bus.</summary>
    BusInternal = 4,
}
