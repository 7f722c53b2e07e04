namespace Busline.Platform.Core;

/// <summary>
/// An engine-wide system (physics, visibility, audio) that hooks into the frame.
/// Systems run in the order they were added. Objects are born in their state: creating an object sends no
/// activation message, so a system tracks what it serves (renderers, bodies) from its components' own calls.
/// </summary>
public interface IFrameSystem
{
    /// <summary>At the start of the frame, after input and time are latched and before any component runs (the UI takes the pointer here).</summary>
    void FrameStart() { }

    /// <summary>After every component's fixed update, once per fixed step (physics steps and sends its messages here).</summary>
    void FixedStep(float dt) { }

    /// <summary>After late update (visibility runs here).</summary>
    void AfterLateUpdate() { }

    /// <summary>At the very end of the frame, after destroyed objects have gone.</summary>
    void EndOfFrame() { }

    /// <summary>An object went from inactive to active in the hierarchy.</summary>
    void ObjectActivated(GameObject go) { }

    /// <summary>An object went from active to inactive, or is being destroyed.</summary>
    void ObjectDeactivated(GameObject go) { }

    /// <summary>An object is being removed for good (after its components' destroy calls), active or not.</summary>
    void ObjectDestroyed(GameObject go) { }

    /// <summary>An object's physics layer changed.</summary>
    void LayerChanged(GameObject go) { }
}
