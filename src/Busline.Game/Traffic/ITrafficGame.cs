using Busline.Platform.Core;

namespace Busline.Game.Traffic;

/// <summary>
/// What cars and pedestrians need of the gameplay scene's hub: the world manager whose counts they keep, and the
/// passenger container of the bus being driven (where a boarding passenger goes at the end of its chain).
/// </summary>
public interface ITrafficGame
{
    WorldManager? wm { get; }
    Transform? CurrentPassengerContainer { get; }
}
