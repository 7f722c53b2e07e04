using System.Runtime.InteropServices;
using Busline.Platform.Rendering;
using Busline.Platform.Services;
using Raylib_cs;
using PMesh = Busline.Platform.Rendering.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Busline.Desktop.Rendering;

/// <summary>GPU copies of the engine's meshes, uploaded on first draw and again when a mesh's version changes.</summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private sealed class Entry
    {
        public RMesh Mesh;
        public int Version;
        public int LastUsedFrame;
        public bool Kept;
    }

    private readonly Dictionary<PMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<PMesh> _evict = new();
    private int _frame;

    public int Count => _entries.Count;
    public int Uploads { get; private set; }

    /// <summary>When set (profiling), uploads are counted here by mesh name.</summary>
    public Dictionary<string, int>? UploadsByName { get; set; }

    public void BeginFrame()
    {
        _frame++;
        // Meshes nobody drew for ten seconds are dropped (a mesh made per object and then thrown away); kept ones
        // (the static batches, freed by their owner) stay, so turning round does not upload the city again.
        if (_frame % 600 != 0) return;
        foreach (var (mesh, e) in _entries)
            if (!e.Kept && _frame - e.LastUsedFrame > 600) _evict.Add(mesh);
        foreach (var m in _evict) Release(m);
        _evict.Clear();
    }

    /// <summary>The GPU copy of <paramref name="mesh"/>; <paramref name="keep"/> exempts it from eviction until released.</summary>
    public RMesh Get(PMesh mesh, bool keep = false)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { Version = int.MinValue, Kept = keep };
            _entries.Add(mesh, e);
        }
        if (e.Version != mesh.Version)
        {
            if (e.Mesh.VaoId != 0) Raylib.UnloadMesh(e.Mesh);
            e.Mesh = Upload(mesh);
            e.Version = mesh.Version;
            Uploads++;
            if (UploadsByName != null) UploadsByName[mesh.Name] = UploadsByName.GetValueOrDefault(mesh.Name) + 1;
        }
        e.LastUsedFrame = _frame;
        return e.Mesh;
    }

    public void Release(PMesh mesh)
    {
        if (!_entries.Remove(mesh, out var e)) return;
        if (e.Mesh.VaoId != 0) Raylib.UnloadMesh(e.Mesh);
    }

    private static RMesh Upload(PMesh m)
    {
        int n = m.VertexCount;
        var rl = new RMesh { VertexCount = n, TriangleCount = m.IndexCount / 3 };
        rl.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rl.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rl.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        MemoryMarshal.Cast<System.Numerics.Vector3, float>(m.Vertices).CopyTo(new Span<float>(rl.Vertices, n * 3));
        MemoryMarshal.Cast<System.Numerics.Vector3, float>(m.Normals).CopyTo(new Span<float>(rl.Normals, n * 3));
        MemoryMarshal.Cast<System.Numerics.Vector2, float>(m.Uv).CopyTo(new Span<float>(rl.TexCoords, n * 2));
        if (m.HasColors)
        {
            rl.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
            var cols = m.Colors;
            for (int i = 0; i < n; i++)
            {
                var c = cols[i];
                rl.Colors[i * 4] = c.R8; rl.Colors[i * 4 + 1] = c.G8; rl.Colors[i * 4 + 2] = c.B8; rl.Colors[i * 4 + 3] = c.A8;
            }
        }
        var tris = m.Triangles;
        rl.Indices = (ushort*)Raylib.MemAlloc((uint)(tris.Length * sizeof(ushort)));
        for (int i = 0; i < tris.Length; i++) rl.Indices[i] = (ushort)tris[i];
        Raylib.UploadMesh(ref rl, false);
        return rl;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (e.Mesh.VaoId != 0) Raylib.UnloadMesh(e.Mesh);
        _entries.Clear();
    }
}

/// <summary>The procedural textures on the GPU, made on first use, mipmapped and repeating.</summary>
internal sealed unsafe class TextureCache(AppLog log) : IDisposable
{
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);

    public Texture2D Get(string name)
    {
        if (_textures.TryGetValue(name, out var t)) return t;
        if (!ProceduralTextures.IsKnown(name))
        {
            log.Warn($"Unknown texture '{name}': drawing it plain white.");
            if (name != TextureNames.White)
            {
                t = Get(TextureNames.White);
                _textures[name] = t;
                return t;
            }
        }
        var img = ProceduralTextures.Generate(name);
        fixed (byte* p = img.Rgba)
        {
            var image = new Image { Data = p, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref t);
        // Bilinear within the nearest mip level: half the texture cost of trilinear on a software rasteriser, hardly visible.
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        _textures[name] = t;
        return t;
    }

    public void Dispose()
    {
        var seen = new HashSet<uint>();
        foreach (var t in _textures.Values)
            if (seen.Add(t.Id)) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}

/// <summary>glClear of the depth buffer alone, which raylib does not offer (depth-only cameras).</summary>
internal static partial class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
    private static bool? _available;

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void glFinishLinux();

    /// <summary>Waits for the GL to finish all queued work (profiling only: it stalls the pipeline).</summary>
    public static void Finish()
    {
        if (OperatingSystem.IsLinux()) glFinishLinux();
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void glClearLinux(uint mask);

    [LibraryImport("opengl32.dll", EntryPoint = "glClear")]
    private static partial void glClearWindows(uint mask);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glClear")]
    private static partial void glClearMac(uint mask);

    /// <summary>Clears depth in the current scissor; false when the GL library cannot be reached.</summary>
    public static bool ClearDepth()
    {
        if (_available == false) return false;
        try
        {
            if (OperatingSystem.IsWindows()) glClearWindows(DepthBufferBit);
            else if (OperatingSystem.IsMacOS()) glClearMac(DepthBufferBit);
            else glClearLinux(DepthBufferBit);
            _available = true;
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _available = false;
            return false;
        }
    }
}
