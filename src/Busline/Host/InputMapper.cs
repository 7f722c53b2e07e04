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
    R = 1 << 14,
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
}

/// <summary>One frame of raw device state: keys, mouse in window pixels, and the first gamepad if there is one.</summary>
internal struct InputSnapshot
{
    public HostKeys Keys;
    public Vector2 MousePosition;
    public bool MouseDown;
    public bool PadPresent;
    public float PadLeftX;          // -1..1
    public float PadLeftTrigger;    // 0..1
    public float PadRightTrigger;   // 0..1
    public PadButtons PadButtons;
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
        float h = Key(s, HostKeys.Right | HostKeys.D) - Key(s, HostKeys.Left | HostKeys.A);
        float v = Key(s, HostKeys.Up | HostKeys.W) - Key(s, HostKeys.Down | HostKeys.S);
        bool handbrake = (s.Keys & HostKeys.Space) != 0;
        bool horn = (s.Keys & HostKeys.H) != 0;
        bool camera = (s.Keys & HostKeys.C) != 0;
        bool pause = (s.Keys & (HostKeys.Escape | HostKeys.P)) != 0;
        bool timeOfDay = (s.Keys & HostKeys.T) != 0;
        bool radio = (s.Keys & HostKeys.R) != 0;

        if (s.PadPresent)
        {
            // Whichever device is pushed further wins, so resting on one never cancels the other.
            h = Stronger(h, Deadzone(s.PadLeftX, StickDeadzone));
            v = Stronger(v, Deadzone(s.PadRightTrigger, TriggerDeadzone) - Deadzone(s.PadLeftTrigger, TriggerDeadzone));
            handbrake |= (s.PadButtons & PadButtons.A) != 0;
            horn |= (s.PadButtons & PadButtons.X) != 0;
            camera |= (s.PadButtons & PadButtons.Y) != 0;
            pause |= (s.PadButtons & PadButtons.Start) != 0;
        }

        input.SetDeviceAxis(InputState.Horizontal, h);
        input.SetDeviceAxis(InputState.Vertical, v);
        input.SetDeviceAxis(InputState.Handbrake, handbrake ? 1f : 0f);
        input.SetButton(Horn, horn);
        input.SetButton(Camera, camera);
        input.SetButton(Pause, pause);
        input.SetButton(TimeOfDay, timeOfDay);
        input.SetButton(Radio, radio);
        input.PointerPosition = s.MousePosition;
        input.PointerDown = s.MouseDown;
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
