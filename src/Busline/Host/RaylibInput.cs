using Raylib_cs;

namespace Busline.Desktop.Host;

/// <summary>Reads this frame's keyboard, mouse and first gamepad from Raylib into a snapshot.</summary>
internal static class RaylibInput
{
    private static readonly (KeyboardKey Key, HostKeys Flag)[] Keys =
    [
        (KeyboardKey.Up, HostKeys.Up), (KeyboardKey.Down, HostKeys.Down), (KeyboardKey.Left, HostKeys.Left), (KeyboardKey.Right, HostKeys.Right),
        (KeyboardKey.W, HostKeys.W), (KeyboardKey.A, HostKeys.A), (KeyboardKey.S, HostKeys.S), (KeyboardKey.D, HostKeys.D),
        (KeyboardKey.Space, HostKeys.Space), (KeyboardKey.H, HostKeys.H), (KeyboardKey.C, HostKeys.C),
        (KeyboardKey.Escape, HostKeys.Escape), (KeyboardKey.P, HostKeys.P), (KeyboardKey.T, HostKeys.T), (KeyboardKey.R, HostKeys.R),
    ];

    public static InputSnapshot Read()
    {
        var s = new InputSnapshot();
        foreach (var (key, flag) in Keys)
            // A tap between two polls still counts as pressed for that frame.
            if (Raylib.IsKeyDown(key) || Raylib.IsKeyPressed(key)) s.Keys |= flag;
        s.MousePosition = Raylib.GetMousePosition();
        s.MouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);

        const int pad = 0;
        if (Raylib.IsGamepadAvailable(pad))
        {
            s.PadPresent = true;
            s.PadLeftX = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
            // Triggers rest at -1 and reach 1 fully pulled.
            s.PadLeftTrigger = (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            s.PadRightTrigger = (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) + 1f) * 0.5f;
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown)) s.PadButtons |= PadButtons.A;
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight)) s.PadButtons |= PadButtons.B;
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceLeft)) s.PadButtons |= PadButtons.X;
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceUp)) s.PadButtons |= PadButtons.Y;
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.MiddleRight)) s.PadButtons |= PadButtons.Start;
        }
        return s;
    }
}
