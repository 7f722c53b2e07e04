using Busline.Platform.Core;

namespace Busline.Bench;

/// <summary>The objects switched on and off in a frame (the first 40 of each), for tracing a slow frame to what changed.</summary>
internal sealed class ActivationLog : IFrameSystem
{
    public const int Kept = 40;

    public List<string> Activated { get; } = new();
    public List<string> Deactivated { get; } = new();

    public void ObjectActivated(GameObject go)
    {
        if (Activated.Count < Kept) Activated.Add(go.Transform.Parent is { } p ? go.Name + "<" + p.GameObject.Name : go.Name);
    }

    public void ObjectDeactivated(GameObject go)
    {
        if (Deactivated.Count < Kept) Deactivated.Add(go.Name);
    }

    public void Clear()
    {
        Activated.Clear();
        Deactivated.Clear();
    }
}
