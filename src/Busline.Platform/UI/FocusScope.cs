using Busline.Platform.Core;

namespace Busline.Platform.UI;

/// <summary>Where a navigation key moves the keyboard and gamepad focus.</summary>
public enum NavigationDirection
{
    Up,
    Down,
    Left,
    Right,
    /// <summary>Tab: the next control in reading order (rows top to bottom, left to right), wrapping round.</summary>
    Next,
    /// <summary>Shift+Tab: the previous control in reading order, wrapping round.</summary>
    Previous,
}

/// <summary>
/// Marks a panel (or a whole canvas) whose controls the keyboard and gamepad can reach. While it is open — its object
/// active, and shown: by its <see cref="PanelTween"/> when it has one, else by its canvas groups' alpha — the
/// <see cref="UISystem"/> keeps the focus on one of its controls: the top-most open scope (highest canvas sort order,
/// then the one opened last) owns the focus. When it opens it takes the focus (<see cref="DefaultFocus"/>, or its first
/// control in reading order) and remembers who had it; when it closes it gives the focus back. A press of Back goes
/// to <see cref="OnBack"/> of the top-most open scope first, then to the scopes below, and only when none handled it
/// does the scene get it (<see cref="UISystem.BackUnhandled"/>). Controls outside every open scope (a driving HUD)
/// never take the keyboard, so arrows and Space keep driving. All the work happens in the UI system's frame start.
/// </summary>
public sealed class FocusScope : Component
{
    private UISystem? _system;

    /// <summary>The control focused when the panel opens (null: its first control in reading order).</summary>
    public Selectable? DefaultFocus { get; set; }

    /// <summary>
    /// Whether the panel focuses a control as soon as it opens (true) or opens with nothing focused until the player
    /// presses a navigation key (false: for a dialog no stray Enter must answer, such as a consent question).
    /// </summary>
    public bool FocusOnOpen { get; set; } = true;

    /// <summary>The panel's back action (Esc, Backspace, pad B); returns whether it handled the press.</summary>
    public Func<bool>? OnBack { get; set; }

    /// <summary>Whether the panel is open now (see the class summary).</summary>
    public bool IsOpen
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            for (var t = GameObject.Transform; t != null; t = t.Parent)
            {
                var go = t.GameObject;
                if (go.GetComponent<PanelTween>() is { Enabled: true } tween)
                {
                    if (!tween.IsShown) return false;
                }
                else if (go.GetComponent<CanvasGroup>() is { Enabled: true } group && group.Alpha <= 0.001f) return false;
                if (go.GetComponent<Canvas>() is { } canvas && !canvas.IsActiveAndEnabled) return false;
            }
            return true;
        }
    }

    /// <summary>Whether a control lies inside this panel.</summary>
    public bool Contains(Selectable s)
    {
        for (var t = s.GameObject.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.GameObject, GameObject)) return true;
        return false;
    }

    /// <summary>Sort order of the canvas the panel is on.</summary>
    internal int CanvasOrder => GameObject.GetComponentInParent<Canvas>()?.SortOrder ?? 0;

    internal bool WasOpen;
    internal int OpenedOrder;
    internal Selectable? ReturnFocus;

    private UISystem System => _system ??= UISystem.For(Engine);

    protected internal override void OnEnable() => System.AddScope(this);

    protected internal override void OnDisable() => System.RemoveScope(this);
}
