using System.Numerics;
using Busline.Platform.Input;

namespace Busline.Desktop.Host;

/// <summary>The keys the game listens to, as the host read them this frame.</summary>
[Flags]
internal enum HostKeys
{
    None = 0,
    Up = 1 << 0,
    Down = 1 << 1,
    Left = 1 << 2,
    Right = 1 << 3,
    W = 1 << 4,
    A = 1 << 5,
    S = 1 << 6,
    D = 1 << 7,
    Space = 1 << 8,
    H = 1 << 9,
    C = 1 << 10,
    Escape = 1 << 11,
    P = 1 << 12,
    T = 1 << 13,
    Enter = 1 << 14,
    Tab = 1 << 15,
    Backspace = 1 << 16,
    Shift = 1 << 17,
    R = 1 << 18,
}

[Flags]
internal enum PadButtons
{
    None = 0,
    A = 1 << 0,
    B = 1 << 1,
    X = 1 << 2,
    Y = 1 << 3,
    Start = 1 << 4,
    DpadUp = 1 << 5,
    DpadDown = 1 << 6,
    DpadLeft = 1 << 7,
    DpadRight = 1 << 8,
}

/// <summary>
/// One frame of raw device state: keys, mouse in window pixels, and the first gamepad if there is one. Each has what
/// is down now and what went down since the last frame (a press already over shows only there).
/// </summary>
internal struct InputSnapshot
{
    public HostKeys Keys;
    public HostKeys KeysPressed;
    public Vector2 MousePosition;
    public bool MouseDown;
    public bool MousePressed;
    public bool PadPresent;
    public float PadLeftX;          // -1..1
    public float PadLeftTrigger;    // 0..1
    public float PadRightTrigger;   // 0..1
    public PadButtons PadButtons;
    public PadButtons PadPressed;
}

/// <summary>
/// Turns a device snapshot into the engine's named axes and buttons. Kept free of Raylib so the mapping table
/// can be tested on its own.
/// </summary>
internal static class InputMapper
{
    public const string Horn = "Horn";
    public const string Camera = "Camera";
    public const string Pause = "Pause";
    public const string TimeOfDay = "TimeOfDay";
    /// <summary>The car radio on and off (the world manager's toggle).</summary>
    public const string Radio = "Radio";

    /// <summary>Stick and trigger travel ignored around rest, so a worn pad does not creep.</summary>
    public const float StickDeadzone = 0.18f;
    public const float TriggerDeadzone = 0.08f;

    public static void Apply(in InputSnapshot s, InputState input)
    {
        if (!input.HasSharedKeys) ShareKeys(input);

        float h = Key(s, HostKeys.Right | HostKeys.D) - Key(s, HostKeys.Left | HostKeys.A);
        float v = Key(s, HostKeys.Up | HostKeys.W) - Key(s, HostKeys.Down | HostKeys.S);
        bool handbrake = (s.Keys & HostKeys.Space) != 0;
        if (s.PadPresent)
        {
            // Whichever device is pushed further wins, so resting on one never cancels the other.
            h = Stronger(h, Deadzone(s.PadLeftX, StickDeadzone));
            v = Stronger(v, Deadzone(s.PadRightTrigger, TriggerDeadzone) - Deadzone(s.PadLeftTrigger, TriggerDeadzone));
            handbrake |= (s.PadButtons & PadButtons.A) != 0;
        }
        input.SetDeviceAxis(InputState.Horizontal, h);
        input.SetDeviceAxis(InputState.Vertical, v);
        input.SetDeviceAxis(InputState.Handbrake, handbrake ? 1f : 0f);

        Button(input, Horn, s, HostKeys.H, PadButtons.X);
        Button(input, Camera, s, HostKeys.C, PadButtons.Y);
        Button(input, Pause, s, HostKeys.Escape | HostKeys.P, PadButtons.Start);
        Button(input, TimeOfDay, s, HostKeys.T, PadButtons.None);
        Button(input, Radio, s, HostKeys.R, PadButtons.None);

        Button(input, InputState.UIUp, s, HostKeys.Up, PadButtons.DpadUp);
        Button(input, InputState.UIDown, s, HostKeys.Down, PadButtons.DpadDown);
        Button(input, InputState.UILeft, s, HostKeys.Left, PadButtons.DpadLeft);
        Button(input, InputState.UIRight, s, HostKeys.Right, PadButtons.DpadRight);
        Button(input, InputState.UISubmit, s, HostKeys.Enter | HostKeys.Space, PadButtons.A);
        Button(input, InputState.UIBack, s, HostKeys.Escape | HostKeys.Backspace, PadButtons.B);
        bool shift = (s.Keys & HostKeys.Shift) != 0;
        bool tab = (s.Keys & HostKeys.Tab) != 0, tabPressed = (s.KeysPressed & HostKeys.Tab) != 0;
        input.SetButton(InputState.UINext, tab && !shift, tabPressed && !shift);
        input.SetButton(InputState.UIPrevious, tab && shift, tabPressed && shift);

        input.PointerPosition = s.MousePosition;
        input.SetPointerButton(s.MouseDown, s.MousePressed);
    }

    /// <summary>
    /// The game inputs on the same keys as a UI button: when the UI uses a press (Space on a focused button, Esc
    /// closing a panel, an arrow moving focus), the game does not also see it (no handbrake, no pause, no throttle).
    /// </summary>
    private static void ShareKeys(InputState input)
    {
        input.ShareKeys(InputState.UISubmit, InputState.Handbrake);   // Space, pad A
        input.ShareKeys(InputState.UIBack, Pause);                    // Esc
        input.ShareKeys(InputState.UIUp, InputState.Vertical);        // arrows
        input.ShareKeys(InputState.UIDown, InputState.Vertical);
        input.ShareKeys(InputState.UILeft, InputState.Horizontal);
        input.ShareKeys(InputState.UIRight, InputState.Horizontal);
    }

    private static void Button(InputState input, string name, in InputSnapshot s, HostKeys keys, PadButtons pad)
    {
        bool down = (s.Keys & keys) != 0 || (s.PadPresent && (s.PadButtons & pad) != 0);
        bool pressed = (s.KeysPressed & keys) != 0 || (s.PadPresent && (s.PadPressed & pad) != 0);
        input.SetButton(name, down, pressed);
    }

    /// <summary>Zero inside the deadzone, then rescaled so the full range is still reached.</summary>
    public static float Deadzone(float value, float deadzone)
    {
        if (float.IsNaN(value)) return 0f;
        float a = MathF.Abs(value);
        if (a <= deadzone) return 0f;
        return MathF.Sign(value) * MathF.Min(1f, (a - deadzone) / (1f - deadzone));
    }

    private static float Key(in InputSnapshot s, HostKeys any) => (s.Keys & any) != 0 ? 1f : 0f;

    private static float Stronger(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;
}
