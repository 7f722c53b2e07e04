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
        public bool HasColors;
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
            // A mesh edited in place (the route on the map) keeps its buffers when its size is the same.
            if (e.Mesh.VaoId != 0 && e.Mesh.VertexCount == mesh.VertexCount && e.Mesh.TriangleCount == mesh.IndexCount / 3 &&
                e.HasColors == mesh.HasColors) Update(e.Mesh, mesh);
            else
            {
                if (e.Mesh.VaoId != 0) Raylib.UnloadMesh(e.Mesh);
                e.Mesh = Upload(mesh);
                e.HasColors = mesh.HasColors;
            }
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

    /// <summary>
    /// The mesh on the GPU (static buffers). Raylib keeps CPU copies of what it uploads; they are freed at once, since
    /// the engine's mesh keeps its own arrays (only a token index block stays, which makes raylib draw indexed).
    /// </summary>
    private RMesh Upload(PMesh m)
    {
        int n = m.VertexCount;
        var rl = new RMesh { VertexCount = n, TriangleCount = m.IndexCount / 3 };
        var indices = Indices(m);
        var colors = m.HasColors ? Colors(m) : default;
        fixed (System.Numerics.Vector3* p = m.Vertices)
        fixed (System.Numerics.Vector3* q = m.Normals)
        fixed (System.Numerics.Vector2* t = m.Uv)
        fixed (uint* c = colors)
        fixed (ushort* ix = indices)
        {
            rl.Vertices = (float*)p;
            rl.Normals = (float*)q;
            rl.TexCoords = (float*)t;
            rl.Colors = (byte*)c;
            rl.Indices = ix;
            Raylib.UploadMesh(ref rl, false);
        }
        rl.Vertices = null;
        rl.Normals = null;
        rl.TexCoords = null;
        rl.Colors = null;
        rl.Indices = (ushort*)Raylib.MemAlloc(sizeof(ushort));
        return rl;
    }

    /// <summary>New contents for buffers of the same size.</summary>
    private void Update(RMesh rl, PMesh m)
    {
        int n = m.VertexCount;
        fixed (System.Numerics.Vector3* p = m.Vertices) Raylib.UpdateMeshBuffer(rl, 0, p, n * 12, 0);
        fixed (System.Numerics.Vector2* t = m.Uv) Raylib.UpdateMeshBuffer(rl, 1, t, n * 8, 0);
        fixed (System.Numerics.Vector3* q = m.Normals) Raylib.UpdateMeshBuffer(rl, 2, q, n * 12, 0);
        if (m.HasColors)
        {
            var colors = Colors(m);
            fixed (uint* c = colors) Raylib.UpdateMeshBuffer(rl, 3, c, n * 4, 0);
        }
        var indices = Indices(m);
        fixed (ushort* ix = indices) Raylib.UpdateMeshBuffer(rl, 6, ix, indices.Length * 2, 0);
    }

    private Span<uint> Colors(PMesh m)
    {
        var cols = m.Colors;
        if (_colors.Length < cols.Length) _colors = new uint[Math.Max(cols.Length, _colors.Length * 2)];
        var packed = _colors.AsSpan(0, cols.Length);
        for (int i = 0; i < cols.Length; i++)
        {
            var c = cols[i];
            packed[i] = c.R8 | (uint)c.G8 << 8 | (uint)c.B8 << 16 | (uint)c.A8 << 24;
        }
        return packed;
    }

    /// <summary>The mesh's indices as the GPU takes them, in a buffer reused between uploads.</summary>
    private Span<ushort> Indices(PMesh m)
    {
        var tris = m.Triangles;
        if (_indices.Length < tris.Length) _indices = new ushort[Math.Max(tris.Length, _indices.Length * 2)];
        var indices = _indices.AsSpan(0, tris.Length);
        for (int i = 0; i < tris.Length; i++) indices[i] = (ushort)tris[i];
        return indices;
    }

    private uint[] _colors = new uint[1024];
    private ushort[] _indices = new ushort[4096];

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

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void glFlushLinux();

    /// <summary>Hands the queued work to the GL without waiting (a software rasteriser starts on it at once).</summary>
    public static void Flush()
    {
        if (OperatingSystem.IsLinux()) glFlushLinux();
    }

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
