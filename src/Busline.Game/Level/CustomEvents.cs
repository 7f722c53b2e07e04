using Busline.Platform.Core;

namespace Busline.Game.Level;

/// <summary>The scene event of trigger volumes (<see cref="OnTrigger"/>): a scene event of its own kind, with nothing added.</summary>
public sealed class CustomEvents : SceneEvent
{
    public CustomEvents() { }

    /// <summary>An event of <paramref name="owner"/>: a listener that throws is reported to its engine.</summary>
    public CustomEvents(Component? owner) : base(owner) { }
}
