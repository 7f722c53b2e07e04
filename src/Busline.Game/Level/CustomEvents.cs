using Busline.Platform.Core;

namespace Busline.Game.Level;

/// <summary>The scene event of trigger volumes (<see cref="OnTrigger"/>): listeners wired in the scene, called in the order wired.</summary>
public sealed class CustomEvents
{
    private readonly SceneEvent _event = new();

    public int ListenerCount => _event.ListenerCount;

    public void AddListener(Action listener) => _event.AddListener(listener);

    public void RemoveListener(Action listener) => _event.RemoveListener(listener);

    public void RemoveAllListeners() => _event.RemoveAllListeners();

    public void Invoke() => _event.Invoke();
}
