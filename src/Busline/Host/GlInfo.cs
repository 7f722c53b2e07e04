using System.Runtime.InteropServices;
using Raylib_cs;

namespace Busline.Desktop.Host;

/// <summary>The GL renderer and version of the window's context, for the start-up log.</summary>
internal static unsafe class GlInfo
{
    private const uint GlVendor = 0x1F00, GlRenderer = 0x1F01, GlVersion = 0x1F02;

    public static string Describe()
    {
        var api = Rlgl.GetVersion();
        var get = LoadGetString();
        if (get == null) return $"{api} (renderer unknown)";
        return $"{Read(get, GlRenderer)} | {Read(get, GlVersion)} | {Read(get, GlVendor)}";
    }

    /// <summary>True when the description names a software rasteriser (every pixel costs CPU time there).</summary>
    public static bool IsSoftware(string description)
    {
        foreach (var name in SoftwareRenderers)
            if (description.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast", "SwiftShader", "Software Rasterizer", "Basic Render Driver"];

    /// <summary>The 3D view's scale when the player did not choose one: less fill on software GL, full size otherwise.</summary>
    public static float DefaultRenderScale(string description) => IsSoftware(description) ? SoftwareRenderScale : 1f;

    public const float SoftwareRenderScale = 0.75f;

    private static string Read(delegate* unmanaged<uint, byte*> get, uint name)
    {
        var p = get(name);
        return p == null ? "?" : Marshal.PtrToStringUTF8((nint)p) ?? "?";
    }

    // glGetString is a GL 1.1 entry point every desktop GL library exports, and the window's context is current here.
    private static delegate* unmanaged<uint, byte*> LoadGetString()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var n in names)
        {
            if (NativeLibrary.TryLoad(n, out var lib) && NativeLibrary.TryGetExport(lib, "glGetString", out var fn))
                return (delegate* unmanaged<uint, byte*>)fn;
        }
        return null;
    }
}
