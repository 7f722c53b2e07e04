using System.Runtime.InteropServices;
using Busline.Platform.Rendering;
using Busline.Platform.Services;

namespace Busline.Desktop.Rendering;

/// <summary>
/// Every procedural texture in one mipmapped, repeating 2D texture array, so the static city can draw a whole cell in
/// one call whatever its surfaces: the layer rides in the vertex colour's alpha (batches are opaque, so it is free).
/// Raylib has no texture arrays, so the few GL calls go straight to the driver; where they are missing the renderer
/// keeps one batch per texture.
/// </summary>
internal sealed unsafe class TextureArray : IDisposable
{
    public const int Size = 256;

    /// <summary>The layers, in order; a name not listed draws as the first (white).</summary>
    public static readonly string[] Layers =
    [
        TextureNames.White, TextureNames.Asphalt, TextureNames.RoadLanes, TextureNames.Facade, TextureNames.FacadeBrick,
        TextureNames.FacadeGlass, TextureNames.Grass, TextureNames.Kerb, TextureNames.Sidewalk,
    ];

    public static int LayerOf(string name)
    {
        int i = Array.IndexOf(Layers, name);
        return i < 0 ? 0 : i;
    }

    private const uint Texture2DArray = 0x8C1A, Texture0 = 0x84C0, Rgba8 = 0x8058, Rgba = 0x1908, UnsignedByte = 0x1401;
    private const uint MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803;
    private const int Linear = 0x2601, LinearMipmapNearest = 0x2701, Repeat = 0x2901;

    private readonly Gl _gl;
    private uint _id;

    private TextureArray(Gl gl, uint id)
    {
        _gl = gl;
        _id = id;
    }

    public uint Id => _id;

    /// <summary>Makes the array on the current GL context; null (and one log line) when the driver lacks the calls.</summary>
    public static TextureArray? TryCreate(AppLog log)
    {
        var gl = Gl.Load();
        if (gl == null)
        {
            log.Info("No texture arrays on this GL; the city draws one batch per texture.");
            return null;
        }
        var pixels = new byte[Size * Size * 4 * Layers.Length];
        for (int l = 0; l < Layers.Length; l++)
            Resample(ProceduralTextures.Generate(Layers[l]), pixels.AsSpan(l * Size * Size * 4, Size * Size * 4));
        uint id;
        gl.GenTextures(1, &id);
        gl.BindTexture(Texture2DArray, id);
        fixed (byte* p = pixels) gl.TexImage3D(Texture2DArray, 0, (int)Rgba8, Size, Size, Layers.Length, 0, Rgba, UnsignedByte, p);
        gl.GenerateMipmap(Texture2DArray);
        // Bilinear within the nearest mip level, as the single textures.
        gl.TexParameteri(Texture2DArray, MinFilter, LinearMipmapNearest);
        gl.TexParameteri(Texture2DArray, MagFilter, Linear);
        gl.TexParameteri(Texture2DArray, WrapS, Repeat);
        gl.TexParameteri(Texture2DArray, WrapT, Repeat);
        gl.BindTexture(Texture2DArray, 0);
        return new TextureArray(gl, id);
    }

    /// <summary>Nearest-pixel resize to the array's size (the textures are 256 or smaller and tile, so this is exact or a plain upscale).</summary>
    internal static void Resample(TextureImage src, Span<byte> dst)
    {
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var (r, g, b, a) = src.Get(x * src.Width / Size, y * src.Height / Size);
                int i = (y * Size + x) * 4;
                dst[i] = r; dst[i + 1] = g; dst[i + 2] = b; dst[i + 3] = a;
            }
    }

    /// <summary>Binds the array to texture unit 0 for the draws that follow.</summary>
    public void Bind()
    {
        _gl.ActiveTexture(Texture0);
        _gl.BindTexture(Texture2DArray, _id);
    }

    public void Unbind()
    {
        _gl.ActiveTexture(Texture0);
        _gl.BindTexture(Texture2DArray, 0);
    }

    public void Dispose()
    {
        if (_id == 0) return;
        uint id = _id;
        _gl.DeleteTextures(1, &id);
        _id = 0;
    }

    /// <summary>The GL entry points the array needs, found through the platform's GetProcAddress.</summary>
    internal sealed class Gl
    {
        public delegate* unmanaged<int, uint*, void> GenTextures;
        public delegate* unmanaged<int, uint*, void> DeleteTextures;
        public delegate* unmanaged<uint, uint, void> BindTexture;
        public delegate* unmanaged<uint, void> ActiveTexture;
        public delegate* unmanaged<uint, uint, int, void> TexParameteri;
        public delegate* unmanaged<uint, int, int, int, int, int, int, uint, uint, void*, void> TexImage3D;
        public delegate* unmanaged<uint, void> GenerateMipmap;

        public static Gl? Load()
        {
            try
            {
                var find = Finder();
                if (find == null) return null;
                var gl = new Gl
                {
                    GenTextures = (delegate* unmanaged<int, uint*, void>)find("glGenTextures"),
                    DeleteTextures = (delegate* unmanaged<int, uint*, void>)find("glDeleteTextures"),
                    BindTexture = (delegate* unmanaged<uint, uint, void>)find("glBindTexture"),
                    ActiveTexture = (delegate* unmanaged<uint, void>)find("glActiveTexture"),
                    TexParameteri = (delegate* unmanaged<uint, uint, int, void>)find("glTexParameteri"),
                    TexImage3D = (delegate* unmanaged<uint, int, int, int, int, int, int, uint, uint, void*, void>)find("glTexImage3D"),
                    GenerateMipmap = (delegate* unmanaged<uint, void>)find("glGenerateMipmap"),
                };
                bool ok = gl.GenTextures != null && gl.DeleteTextures != null && gl.BindTexture != null && gl.ActiveTexture != null &&
                          gl.TexParameteri != null && gl.TexImage3D != null && gl.GenerateMipmap != null;
                return ok ? gl : null;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                return null;
            }
        }

        /// <summary>Name → entry point: the library's own export first, then the context's GetProcAddress.</summary>
        internal static Func<string, nint>? Finder()
        {
            string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
            if (!NativeLibrary.TryLoad(lib, out var handle)) return null;
            delegate* unmanaged<byte*, nint> getProc = null;
            if (OperatingSystem.IsWindows() && NativeLibrary.TryGetExport(handle, "wglGetProcAddress", out var w)) getProc = (delegate* unmanaged<byte*, nint>)w;
            else if (OperatingSystem.IsLinux() && NativeLibrary.TryGetExport(handle, "glXGetProcAddressARB", out var x)) getProc = (delegate* unmanaged<byte*, nint>)x;
            return name =>
            {
                if (NativeLibrary.TryGetExport(handle, name, out var fn)) return fn;
                if (getProc == null) return 0;
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                fixed (byte* p = bytes)
                {
                    nint f = getProc(p);
                    // Some Windows drivers answer 1, 2, 3 or -1 for "not here".
                    return f is 1 or 2 or 3 or -1 ? 0 : f;
                }
            };
        }
    }
}
