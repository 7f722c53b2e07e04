namespace Busline.Platform.Input;

/// <summary>
/// Named axes and buttons for one frame. The host writes the device state (keys, sticks, pointer) before the
/// frame; on-screen controls write their own axes. Axes are -1..1; buttons are held, pressed or released.
/// </summary>
public sealed class InputState
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string Handbrake = "Handbrake";

    private readonly Dictionary<string, AxisState> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ButtonState> _buttons = new(StringComparer.Ordinal);

    private sealed class AxisState
    {
        public float Device;    // written by the host
        public float Virtual;   // written by on-screen controls
        public bool VirtualHeld;
    }

    private sealed class ButtonState
    {
        public bool Down;
        public bool Pressed;
        public bool Released;
        public bool PressLatched;    // went down since the last frame, even if already up again
        public bool ReleaseLatched;
    }

    /// <summary>The axis value: an on-screen control that is held wins over the device; otherwise the device value.</summary>
    public float GetAxis(string name)
    {
        if (!_axes.TryGetValue(name, out var a)) return 0f;
        return a.VirtualHeld ? a.Virtual : a.Device;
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

    /// <summary>The host's state of a named button (a key, a pad button) for this frame.</summary>
    public void SetButton(string name, bool down)
    {
        if (!_buttons.TryGetValue(name, out var b)) _buttons[name] = b = new ButtonState();
        // A tap shorter than a frame (down and up before the next frame) still counts as one press.
        if (down && !b.Down) b.PressLatched = true;
        if (!down && b.Down) b.ReleaseLatched = true;
        b.Down = down;
    }

    public bool GetButton(string name) => _buttons.TryGetValue(name, out var b) && b.Down;
    public bool GetButtonDown(string name) => _buttons.TryGetValue(name, out var b) && b.Pressed;
    public bool GetButtonUp(string name) => _buttons.TryGetValue(name, out var b) && b.Released;

    /// <summary>Pointer position in window pixels, and whether its primary button is held.</summary>
    public System.Numerics.Vector2 PointerPosition { get; set; }
    public bool PointerDown
    {
        get => _pointerDown;
        set
        {
            if (value && !_pointerDown) _pointerPressLatched = true;
            if (!value && _pointerDown) _pointerReleaseLatched = true;
            _pointerDown = value;
        }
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
        }
        PointerPressed = _pointerPressLatched;
        PointerReleased = _pointerReleaseLatched;
        _pointerPressLatched = _pointerReleaseLatched = false;
    }

    internal void EndFrame() { }
}
