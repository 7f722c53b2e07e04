using Busline.Platform.Core;
using Busline.Platform.Physics;

namespace Busline.Game.Level;

/// <summary>
/// A trigger volume that fires scene events when an object with one of its tags, or else one of its names, enters or
/// leaves. Works from the trigger messages of its own object's collider; the tests are exact and case-sensitive.
/// </summary>
public sealed class OnTrigger : Component, ITriggerHandler
{
    public OnTrigger()
    {
        triggerEnter = new CustomEvents(this);
        triggerExit = new CustomEvents(this);
    }

    public List<string> tagsToDetect { get; } = new();
    public List<string> NameToDetect { get; } = new();
    public CustomEvents triggerEnter { get; }
    public CustomEvents triggerExit { get; }

    public void OnTriggerEnter(Collider other)
    {
        if (Counts(other.GameObject)) triggerEnter.Invoke();
    }

    public void OnTriggerExit(Collider other)
    {
        if (Counts(other.GameObject)) triggerExit.Invoke();
    }

    private bool Counts(GameObject go)
    {
        for (int i = 0; i < tagsToDetect.Count; i++)
            if (string.Equals(go.Tag, tagsToDetect[i], StringComparison.Ordinal)) return true;
        for (int i = 0; i < NameToDetect.Count; i++)
            if (string.Equals(go.Name, NameToDetect[i], StringComparison.Ordinal)) return true;
        return false;
    }
}
