namespace Busline.Platform.Input;

/// <summary>
/// Named axes and buttons for one frame. The host writes the device state (keys, sticks, pointer) before the
/// frame; on-screen controls write their own axes. Axes are -1..1; buttons are held, pressed or released.
/// Every press counts: the host reports presses since the last frame as well as what is down now, so a tap shorter
/// than a frame is one press and one release in the next frame.
/// </summary>
public sealed class InputState
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string Handbrake = "Handbrake";

    // Buttons the UI navigates with (see UISystem). The host fills them from arrows, Tab, Enter/Space, Esc/Backspace,
    // the D-pad and pad A/B; they are kept apart from the game's own buttons (Pause, Horn).
    public const string UIUp = "UIUp";
    public const string UIDown = "UIDown";
    public const string UILeft = "UILeft";
    public const string UIRight = "UIRight";
    public const string UINext = "UINext";           // Tab
    public const string UIPrevious = "UIPrevious";   // Shift+Tab
    public const string UISubmit = "UISubmit";
    public const string UIBack = "UIBack";

    private readonly Dictionary<string, AxisState> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ButtonState> _buttons = new(StringComparer.Ordinal);

    private sealed class AxisState
    {
        public float Device;    // written by the host
        public float Virtual;   // written by on-screen controls
        public bool VirtualHeld;
        public readonly List<ButtonState> SharedWith = new(2);
    }

    private sealed class ButtonState
    {
        public bool Down;
        public bool Pressed;
        public bool Released;
        public bool PressLatched;    // went down since the last frame, even if already up again
        public bool ReleaseLatched;
        public bool Consumed;        // the UI used this press; it stays used until the button is let go
        public readonly List<ButtonState> SharedWith = new(2);
    }

    /// <summary>The axis value: an on-screen control that is held wins over the device; otherwise the device value.</summary>
    public float GetAxis(string name)
    {
        if (!_axes.TryGetValue(name, out var a)) return 0f;
        if (a.VirtualHeld) return a.Virtual;
        return Blocked(a.SharedWith) ? 0f : a.Device;
    }

    /// <summary>The host's device value of an axis for this frame.</summary>
    public void SetDeviceAxis(string name, float value) => Axis(name).Device = Sanitize(value);

    // A broken device reading (NaN) must not reach the vehicle as a throttle.
    private static float Sanitize(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);

    /// <summary>On-screen controls drive an axis while held; release with <see cref="ReleaseVirtualAxis"/>.</summary>
    public void SetVirtualAxis(string name, float value)
    {
        var a = Axis(name);
        a.Virtual = Sanitize(value);
        a.VirtualHeld = true;
    }

    public void ReleaseVirtualAxis(string name)
    {
        if (_axes.TryGetValue(name, out var a)) { a.VirtualHeld = false; a.Virtual = 0f; }
    }

    private AxisState Axis(string name)
    {
        if (!_axes.TryGetValue(name, out var a)) _axes[name] = a = new AxisState();
        return a;
    }

    private ButtonState Button(string name)
    {
        if (!_buttons.TryGetValue(name, out var b)) _buttons[name] = b = new ButtonState();
        return b;
    }

    /// <summary>
    /// The host's state of a named button (a key, a pad button) for this frame: whether it is down now, and whether
    /// it went down since the last frame (<paramref name="pressedSinceLastFrame"/>; a device that reports only the
    /// state may leave it false). A press that is already over counts as a press and a release in the next frame;
    /// one that came on top of a hold (let go and pressed again between frames) counts as a release and a press.
    /// </summary>
    public void SetButton(string name, bool down, bool pressedSinceLastFrame = false)
    {
        var b = Button(name);
        if (down && !b.Down) b.PressLatched = true;
        if (!down && b.Down) b.ReleaseLatched = true;
        if (pressedSinceLastFrame && !(down && !b.Down))
        {
            // A press the state alone does not show: a tap already over, or a release and a new press in a hold.
            b.PressLatched = true;
            b.ReleaseLatched = true;
        }
        b.Down = down;
    }

    /// <summary>Held now (and not used by the UI, nor sharing its key with a UI button that used it).</summary>
    public bool GetButton(string name) => _buttons.TryGetValue(name, out var b) && b.Down && !b.Consumed && !Blocked(b.SharedWith);

    /// <summary>Pressed since the last frame (a tap shorter than a frame included), unless the UI used the press.</summary>
    public bool GetButtonDown(string name) => _buttons.TryGetValue(name, out var b) && b.Pressed && !b.Consumed && !Blocked(b.SharedWith);

    /// <summary>Released since the last frame, unless the press it ends was used by the UI.</summary>
    public bool GetButtonUp(string name) => _buttons.TryGetValue(name, out var b) && b.Released && !b.Consumed && !Blocked(b.SharedWith);

    // ---- presses the UI uses ----

    /// <summary>
    /// Declares that a game button or axis (<paramref name="gameInput"/>, e.g. "Handbrake" on Space) shares a key with
    /// a UI button (<paramref name="uiButton"/>, e.g. <see cref="UISubmit"/>): while the UI has used a press of the UI
    /// button, the game input reads as at rest until that button is let go. The host declares these once.
    /// </summary>
    public void ShareKeys(string uiButton, string gameInput)
    {
        var ui = Button(uiButton);
        var b = Button(gameInput);
        if (!b.SharedWith.Contains(ui)) b.SharedWith.Add(ui);
        var a = Axis(gameInput);
        if (!a.SharedWith.Contains(ui)) a.SharedWith.Add(ui);
        HasSharedKeys = true;
    }

    /// <summary>Whether any key sharing has been declared (the host declares it on its first frame).</summary>
    public bool HasSharedKeys { get; private set; }

    /// <summary>The UI took this press: the game does not see it, nor what shares its key, until it is let go.</summary>
    public void ConsumeButton(string name)
    {
        if (_buttons.TryGetValue(name, out var b) && (b.Down || b.Pressed)) b.Consumed = true;
    }

    /// <summary>Whether the UI has used the current press of this button.</summary>
    public bool IsConsumed(string name) => _buttons.TryGetValue(name, out var b) && b.Consumed;

    /// <summary>The press as the UI reads it, before deciding whether to use it.</summary>
    internal bool PressedForUI(string name) => _buttons.TryGetValue(name, out var b) && b.Pressed && !b.Consumed;

    private static bool Blocked(List<ButtonState> sharedWith)
    {
        for (int i = 0; i < sharedWith.Count; i++) if (sharedWith[i].Consumed) return true;
        return false;
    }

    // ---- pointer ----

    /// <summary>Pointer position in window pixels.</summary>
    public System.Numerics.Vector2 PointerPosition { get; set; }

    /// <summary>Whether the pointer's primary button is held (setting it latches presses and releases).</summary>
    public bool PointerDown
    {
        get => _pointerDown;
        set => SetPointerButton(value, pressedSinceLastFrame: false);
    }

    /// <summary>
    /// The host's state of the pointer's primary button, with whether it went down since the last frame: a click
    /// shorter than a frame is a press and a release in the next frame, and the UI clicks on it.
    /// </summary>
    public void SetPointerButton(bool down, bool pressedSinceLastFrame)
    {
        if (down && !_pointerDown) _pointerPressLatched = true;
        if (!down && _pointerDown) _pointerReleaseLatched = true;
        if (pressedSinceLastFrame && !(down && !_pointerDown))
        {
            _pointerPressLatched = true;
            _pointerReleaseLatched = true;
        }
        _pointerDown = down;
    }

    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    private bool _pointerDown, _pointerPressLatched, _pointerReleaseLatched;

    /// <summary>Set by the UI when a widget took this frame's pointer, so the game ignores it.</summary>
    public bool PointerOverUI { get; set; }

    internal void BeginFrame()
    {
        foreach (var b in _buttons.Values)
        {
            b.Pressed = b.PressLatched;
            b.Released = b.ReleaseLatched;
            b.PressLatched = b.ReleaseLatched = false;
            // A used press stays used through the frame of its release; a new press is the UI's to take or leave.
            if (b.Pressed || (!b.Down && !b.Released)) b.Consumed = false;
        }
        PointerPressed = _pointerPressLatched;
        PointerReleased = _pointerReleaseLatched;
        _pointerPressLatched = _pointerReleaseLatched = false;
    }

    internal void EndFrame() { }
}
