using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Rendering;

namespace Busline.Platform.UI;

public enum SelectionState
{
    Normal,
    /// <summary>Has the keyboard and gamepad focus while the focus ring is shown.</summary>
    Focused,
    Hovered,
    Pressed,
    Disabled,
}

/// <summary>
/// A control that takes the pointer: the UI system sends it press, drag and release; its look follows
/// <see cref="State"/> (the host tints the control's image with <see cref="CurrentTint"/>). Inside an open
/// <see cref="FocusScope"/> it can also hold the keyboard and gamepad focus (<see cref="IsFocused"/>): the
/// navigation keys move it, Submit presses it.
/// </summary>
public abstract class Selectable : Component
{
    private bool _interactable = true;

    /// <summary>A control that is not interactable still takes the pointer but ignores it, and is drawn dimmed.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && IsPressed) Engine.TryGet<UISystem>()?.Cancel(this);
        }
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color HoveredColor { get; set; } = new(0.9f, 0.95f, 1f);
    public Color PressedColor { get; set; } = new(0.72f, 0.76f, 0.82f);
    public Color DisabledColor { get; set; } = new(0.55f, 0.55f, 0.58f, 0.55f);
    public Color FocusedColor { get; set; } = new(0.95f, 0.98f, 1f);

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; private set; }

    /// <summary>Whether this control has the keyboard and gamepad focus (see <see cref="UISystem.ChangeFocus"/>).</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Whether navigation may put the focus here (off for pedals and the steering wheel).</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>Explicit neighbours for the arrow keys and D-pad; where one is unset (or cannot be reached) the
    /// nearest control in that direction is taken.</summary>
    public Selectable? NavigateUp { get; set; }
    public Selectable? NavigateDown { get; set; }
    public Selectable? NavigateLeft { get; set; }
    public Selectable? NavigateRight { get; set; }

    internal Selectable? NeighbourFor(NavigationDirection d) => d switch
    {
        NavigationDirection.Up => NavigateUp,
        NavigationDirection.Down => NavigateDown,
        NavigationDirection.Left => NavigateLeft,
        NavigationDirection.Right => NavigateRight,
        _ => null,
    };

    // Focused and the ring shown: the focused look is for keyboard and pad use, not for a mouse user.
    internal bool FocusShown;

    internal void SetFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        if (!focused) FocusShown = false;
        if (focused) OnFocusGained(); else OnFocusLost();
    }

    protected virtual void OnFocusGained() { }
    protected virtual void OnFocusLost() { }

    /// <summary>False when a canvas group on this object or above switches interaction off.</summary>
    public bool GroupInteractable
    {
        get
        {
            for (var t = GameObject.Transform; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<CanvasGroup>() is { Enabled: true, Interactable: false }) return false;
            return true;
        }
    }

    public bool IsInteractable => _interactable && GroupInteractable && IsActiveAndEnabled;

    public SelectionState State =>
        !_interactable || !GroupInteractable ? SelectionState.Disabled
        : IsPressed ? SelectionState.Pressed
        : IsHovered ? SelectionState.Hovered
        : FocusShown ? SelectionState.Focused
        : SelectionState.Normal;

    public Color CurrentTint => State switch
    {
        SelectionState.Disabled => DisabledColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Hovered => HoveredColor,
        SelectionState.Focused => FocusedColor,
        _ => NormalColor,
    };

    public RectTransform? RectTransform => GameObject.GetComponent<RectTransform>();

    internal void BeginPress(Vector2 canvasPoint)
    {
        IsPressed = true;
        OnPointerDown(canvasPoint);
    }

    internal void Drag(Vector2 canvasPoint) => OnPointerDrag(canvasPoint);

    internal void EndPress(bool releasedInside)
    {
        if (!IsPressed) return;
        IsPressed = false;
        OnPointerUp(releasedInside);
    }

    protected virtual void OnPointerDown(Vector2 canvasPoint) { }
    protected virtual void OnPointerDrag(Vector2 canvasPoint) { }

    /// <summary>The press ended: released over the control (<paramref name="inside"/>), elsewhere, or cancelled.</summary>
    protected virtual void OnPointerUp(bool inside) { }

    protected internal override void OnDisable()
    {
        IsHovered = false;
        if (IsPressed) Engine.TryGet<UISystem>()?.Cancel(this);
    }
}

/// <summary>A push button: a press released over it clicks.</summary>
public sealed class Button : Selectable
{
    public Button() => OnClick = new SceneEvent(this);

    public SceneEvent OnClick { get; }

    /// <summary>Clicks since the object was made (handy in tests and for debugging wiring).</summary>
    public int ClickCount { get; private set; }

    protected override void OnPointerUp(bool inside)
    {
        if (!inside || !IsInteractable) return;
        ClickCount++;
        OnClick.Invoke();
    }
}

/// <summary>
/// A button that acts while held: pedals, left/right steering buttons. While held it drives an input axis
/// (<see cref="Axis"/> to <see cref="AxisValue"/>); several held controls on one axis add up.
/// </summary>
public sealed class HoldButton : Selectable
{
    public string? Axis { get; set; }
    public float AxisValue { get; set; } = 1f;

    public HoldButton()
    {
        Focusable = false;   // a control that acts while held has nothing to do on a key press
        OnPress = new SceneEvent(this);
        OnRelease = new SceneEvent(this);
    }

    public SceneEvent OnPress { get; }
    public SceneEvent OnRelease { get; }

    public bool IsHeld => IsPressed;

    protected override void OnPointerDown(Vector2 canvasPoint) => OnPress.Invoke();

    protected override void OnPointerUp(bool inside) => OnRelease.Invoke();
}
