using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Busline.Platform.Services;
using Raylib_cs;

namespace Busline.Desktop.Host;

/// <summary>
/// Reads this frame's keyboard, mouse and first gamepad from Raylib into a snapshot: what is down now, and what went
/// down since the last frame, so a press shorter than a frame still counts.
/// </summary>
internal static class RaylibInput
{
    private static readonly (KeyboardKey Key, HostKeys Flag)[] Keys =
    [
        (KeyboardKey.Up, HostKeys.Up), (KeyboardKey.Down, HostKeys.Down), (KeyboardKey.Left, HostKeys.Left), (KeyboardKey.Right, HostKeys.Right),
        (KeyboardKey.W, HostKeys.W), (KeyboardKey.A, HostKeys.A), (KeyboardKey.S, HostKeys.S), (KeyboardKey.D, HostKeys.D),
        (KeyboardKey.Space, HostKeys.Space), (KeyboardKey.H, HostKeys.H), (KeyboardKey.C, HostKeys.C),
        (KeyboardKey.Escape, HostKeys.Escape), (KeyboardKey.P, HostKeys.P), (KeyboardKey.T, HostKeys.T), (KeyboardKey.R, HostKeys.R),
        (KeyboardKey.Enter, HostKeys.Enter), (KeyboardKey.KpEnter, HostKeys.Enter), (KeyboardKey.Tab, HostKeys.Tab),
        (KeyboardKey.Backspace, HostKeys.Backspace),
        (KeyboardKey.LeftShift, HostKeys.Shift), (KeyboardKey.RightShift, HostKeys.Shift),
    ];

    private static readonly (GamepadButton Button, PadButtons Flag)[] Pad =
    [
        (GamepadButton.RightFaceDown, PadButtons.A), (GamepadButton.RightFaceRight, PadButtons.B),
        (GamepadButton.RightFaceLeft, PadButtons.X), (GamepadButton.RightFaceUp, PadButtons.Y),
        (GamepadButton.MiddleRight, PadButtons.Start),
        (GamepadButton.LeftFaceUp, PadButtons.DpadUp), (GamepadButton.LeftFaceDown, PadButtons.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButtons.DpadLeft), (GamepadButton.LeftFaceRight, PadButtons.DpadRight),
    ];

    /// <summary>Call once after the window is open; says how mouse clicks are caught, for the log.</summary>
    public static void Install(AppLog log) => log.Info(ClickLatch.Install());

    public static InputSnapshot Read()
    {
        var s = new InputSnapshot();
        foreach (var (key, flag) in Keys)
            if (Raylib.IsKeyDown(key)) s.Keys |= flag;
        // Raylib queues every key that went down during its last poll, a tap that was already over included
        // (IsKeyPressed only compares two states and misses it).
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            foreach (var (key, flag) in Keys)
                if ((int)key == k) s.KeysPressed |= flag;

        s.MousePosition = Raylib.GetMousePosition();
        s.MouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        s.MousePressed = ClickLatch.TakePresses() > 0 || Raylib.IsMouseButtonPressed(MouseButton.Left);

        const int pad = 0;
        if (Raylib.IsGamepadAvailable(pad))
        {
            s.PadPresent = true;
            s.PadLeftX = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
            // Triggers rest at -1 and reach 1 fully pulled.
            s.PadLeftTrigger = (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            s.PadRightTrigger = (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) + 1f) * 0.5f;
            foreach (var (button, flag) in Pad)
            {
                if (Raylib.IsGamepadButtonDown(pad, button)) s.PadButtons |= flag;
                if (Raylib.IsGamepadButtonPressed(pad, button)) s.PadPressed |= flag;
            }
        }
        return s;
    }

    /// <summary>
    /// Counts left-button presses as the window system delivers them. Raylib keeps only the button's state, which a
    /// click shorter than a frame (a touchpad tap, a click during a slow frame) leaves unchanged between two polls,
    /// so the press is lost. Raylib's windowing library (linked into it) delivers each press to a callback; this
    /// puts a callback of ours in front of Raylib's, counts presses and passes every event on unchanged. The
    /// library's functions are not exported, so they are found in the shared library's symbol table and checked
    /// against two exported functions first; where that is not possible (another platform, a stripped library)
    /// clicks fall back to Raylib's state and a click shorter than a frame can still be missed.
    /// </summary>
    private static unsafe class ClickLatch
    {
        private static int _presses;
        private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _next;

        public static int TakePresses()
        {
            int n = _presses;
            _presses = 0;
            return n;
        }

        public static string Install()
        {
            try
            {
                if (!OperatingSystem.IsLinux()) return "Mouse: clicks read from Raylib's button state.";
                string? path = LoadedLibraryPath("libraylib.so");
                if (path == null) return "Mouse: Raylib's library not found; clicks read from its button state.";
                const string SetCallback = "glfwSetMouseButtonCallback", CurrentContext = "glfwGetCurrentContext";
                const string CheckA = "IsMouseButtonDown", CheckB = "IsMouseButtonPressed";
                var found = ElfSymbols.Find(path, [SetCallback, CurrentContext, CheckA, CheckB]);
                if (found == null || found.Count < 4) return "Mouse: no symbol table in Raylib's library; clicks read from its button state.";
                var lib = NativeLibrary.Load(path);
                long bias = (long)NativeLibrary.GetExport(lib, CheckA) - (long)found[CheckA];
                if ((long)NativeLibrary.GetExport(lib, CheckB) != bias + (long)found[CheckB])
                    return "Mouse: Raylib's symbol table does not match the loaded library; clicks read from its button state.";
                var currentContext = (delegate* unmanaged[Cdecl]<IntPtr>)(bias + (long)found[CurrentContext]);
                var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(bias + (long)found[SetCallback]);
                IntPtr window = currentContext();
                if (window == IntPtr.Zero) return "Mouse: no window yet; clicks read from Raylib's button state.";
                IntPtr raylibs = setCallback(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton);
                if (raylibs == IntPtr.Zero)
                {
                    setCallback(window, IntPtr.Zero);
                    return "Mouse: Raylib had no click callback; clicks read from its button state.";
                }
                _next = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)raylibs;
                return "Mouse: every click is counted, also one shorter than a frame.";
            }
            catch (Exception ex)
            {
                return $"Mouse: clicks read from Raylib's button state ({ex.GetType().Name}: {ex.Message}).";
            }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static void OnMouseButton(IntPtr window, int button, int action, int mods)
        {
            const int Left = 0, Press = 1;
            if (button == Left && action == Press) _presses++;
            _next(window, button, action, mods);
        }

        private static string? LoadedLibraryPath(string fileName)
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                int slash = line.IndexOf('/');
                if (slash >= 0 && line.EndsWith("/" + fileName, StringComparison.Ordinal)) return line[slash..];
            }
            return null;
        }
    }

    /// <summary>Reads symbol values from a 64-bit little-endian ELF file's symbol table.</summary>
    private static class ElfSymbols
    {
        public static Dictionary<string, ulong>? Find(string path, string[] names)
        {
            var data = File.ReadAllBytes(path).AsSpan();
            if (data.Length < 64 || data[0] != 0x7F || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F') return null;
            if (data[4] != 2 || data[5] != 1) return null;   // 64-bit, little-endian
            long shoff = (long)U64(data, 0x28);
            int shentsize = U16(data, 0x3A), shnum = U16(data, 0x3C);
            var result = new Dictionary<string, ulong>(StringComparer.Ordinal);
            for (int i = 0; i < shnum; i++)
            {
                var sh = data.Slice(checked((int)(shoff + (long)i * shentsize)), 64);
                const uint SymbolTable = 2;
                if (U32(sh, 4) != SymbolTable) continue;
                long off = (long)U64(sh, 0x18), size = (long)U64(sh, 0x20), entsize = (long)U64(sh, 0x38);
                int link = (int)U32(sh, 0x28);
                var strtab = data.Slice(checked((int)(shoff + (long)link * shentsize)), 64);
                long stroff = (long)U64(strtab, 0x18), strsize = (long)U64(strtab, 0x20);
                var strings = data.Slice(checked((int)stroff), checked((int)strsize));
                if (entsize < 24) return null;
                for (long e = off; e + entsize <= off + size; e += entsize)
                {
                    var sym = data.Slice(checked((int)e), 24);
                    int nameStart = (int)U32(sym, 0);
                    if (nameStart >= strings.Length) continue;
                    var rest = strings[nameStart..];
                    int end = rest.IndexOf((byte)0);
                    if (end < 0) continue;
                    var name = rest[..end];
                    foreach (var wanted in names)
                        if (name.Length == wanted.Length && System.Text.Encoding.ASCII.GetString(name) == wanted && U64(sym, 8) != 0)
                            result[wanted] = U64(sym, 8);
                }
            }
            return result;
        }

        private static ushort U16(ReadOnlySpan<byte> d, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(d[at..]);
        private static uint U32(ReadOnlySpan<byte> d, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(d[at..]);
        private static ulong U64(ReadOnlySpan<byte> d, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(d[at..]);
    }
}
