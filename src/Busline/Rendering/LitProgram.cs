using System.Numerics;
using Busline.Platform.Rendering;
using Raylib_cs;
using Material = Busline.Platform.Rendering.Material;
using Camera = Busline.Platform.Rendering.Camera;
using PColor = Busline.Platform.Rendering.Color;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Busline.Desktop.Rendering;

/// <summary>One compiled lit shader (plain or instanced) with its raylib material and uniform locations.</summary>
internal sealed unsafe class LitProgram : IDisposable
{
    private readonly int _emission, _transparent, _uvOffset, _uvScale;
    private readonly int _sunDir, _sunColor, _skyTop, _skyGround, _ambient, _fogColor, _fogDensity, _viewPos;
    private readonly int _fogged;
    private readonly int _groundRect, _groundLight, _spotPos, _spotDir, _spotColor, _spotCone, _lightGain;
    private readonly GroundLightMap _lightMap;
    private Material? _applied;
    private int _appliedVersion;

    private readonly bool _array;

    /// <param name="instanced">Per-instance transforms in a vertex attribute.</param>
    /// <param name="array">Samples <see cref="TextureArray"/> by the layer in the vertex colour's alpha (static batches).</param>
    /// <param name="lightMap">The street lamps' light map, shared by every lit program.</param>
    /// <param name="lamps">With the street and head lamps (the variant without them is cheaper per pixel).</param>
    public LitProgram(bool instanced, GroundLightMap lightMap, bool lamps = true) : this(instanced, false, lightMap, lamps) { }

    public LitProgram(bool instanced, bool array, GroundLightMap lightMap, bool lamps = true)
    {
        _array = array;
        _lightMap = lightMap;
        string defines = (instanced ? "#define INSTANCED\n" : "") + (array ? "#define ARRAY\n" : "") + (lamps ? "#define LAMPS\n" : "");
        string vs = Shaders.LitVertex.Replace("#version 330\n", "#version 330\n" + defines);
        string fs = Shaders.LitFragment.Replace("#version 330\n", "#version 330\n" + defines);
        Shader = Raylib.LoadShaderFromMemory(vs, fs);
        IsValid = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        _emission = Raylib.GetShaderLocation(Shader, "emission");
        _transparent = Raylib.GetShaderLocation(Shader, "transparent");
        _uvOffset = Raylib.GetShaderLocation(Shader, "uvOffset");
        _uvScale = Raylib.GetShaderLocation(Shader, "uvScale");
        _sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _skyTop = Raylib.GetShaderLocation(Shader, "skyTop");
        _skyGround = Raylib.GetShaderLocation(Shader, "skyGround");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogDensity = Raylib.GetShaderLocation(Shader, "fogDensity");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _fogged = Raylib.GetShaderLocation(Shader, "fogged");
        _groundRect = Raylib.GetShaderLocation(Shader, "groundRect");
        _groundLight = Raylib.GetShaderLocation(Shader, "groundLight");
        _spotPos = Raylib.GetShaderLocation(Shader, "spotPos");
        _spotDir = Raylib.GetShaderLocation(Shader, "spotDir");
        _spotColor = Raylib.GetShaderLocation(Shader, "spotColor");
        _spotCone = Raylib.GetShaderLocation(Shader, "spotCone");
        _lightGain = Raylib.GetShaderLocation(Shader, "lightGain");
        RlMaterial = Raylib.LoadMaterialDefault();
        RlMaterial.Shader = Shader;
    }

    public Shader Shader;
    public RMaterial RlMaterial;
    public bool IsValid { get; }

    /// <summary>Sun, sky light, fog and the lamps for one camera.</summary>
    public void SetScene(RenderSettings s, Vector3 viewPos) => SetScene(s, viewPos, s.FogDensity);

    /// <summary>Sun, sky light, fog and the lamps for one camera, with the fog density that camera draws with.</summary>
    public void SetScene(RenderSettings s, Vector3 viewPos, float fogDensity)
    {
        Vec3(_sunDir, Vector3.Normalize(s.SunDirection));
        Vec3(_sunColor, s.SunColor.ToVector3() * s.SunIntensity);
        Vec3(_skyTop, s.SkyTop.ToVector3() * s.AmbientIntensity);
        Vec3(_skyGround, s.SkyGround.ToVector3() * s.AmbientIntensity);
        Vec3(_ambient, s.AmbientColor.ToVector3());
        Vec3(_fogColor, s.FogColor.ToVector3());
        float density = s.Fog ? fogDensity : 0f;
        Raylib.SetShaderValue(Shader, _fogDensity, density, ShaderUniformDataType.Float);
        Vec3(_viewPos, viewPos);
        SetLamps(s);
        _applied = null;
    }

    private void SetLamps(RenderSettings s)
    {
        var lights = s.Lights;
        _lightMap.Update(lights);
        // Always bound, so the light map's sampler sits on its own unit even while the lamps are off (two samplers of
        // different types on one unit would fail the draw where the city's texture array is on unit 0).
        RlMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = _lightMap.Texture;
        var size = _lightMap.Max - _lightMap.Min;
        Raylib.SetShaderValue(Shader, _groundRect, new Vector4(_lightMap.Min.X, _lightMap.Min.Y, 1f / size.X, 1f / size.Y), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _groundLight, _lightMap.HasLights ? MathF.Max(0f, lights.GroundStrength) : 0f, ShaderUniformDataType.Float);
        float range = MathF.Max(0f, lights.SpotRange);
        var dir = lights.SpotDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(lights.SpotDirection) : Vector3.UnitZ;
        float cosEdge = MathF.Cos(Math.Clamp(lights.SpotAngle, 1f, 89f) * MathF.PI / 180f);
        // The beam fades in from its edge to 45 % of the way to its axis (a smooth step over the cosine).
        float cosFull = cosEdge + (1f - cosEdge) * 0.45f;
        float coneScale = 1f / (cosFull - cosEdge);
        Raylib.SetShaderValue(Shader, _spotPos, new Vector4(lights.SpotPosition, range > 0f ? 1f / range : 0f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _spotDir, new Vector4(dir, cosEdge), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _spotCone, new Vector2(coneScale, -cosEdge * coneScale), ShaderUniformDataType.Vec2);
        Vec3(_spotColor, range > 0f ? lights.SpotColor.ToVector3() : Vector3.Zero);
        Raylib.SetShaderValue(Shader, _lightGain, LightGain(s), ShaderUniformDataType.Float);
    }

    /// <summary>
    /// How much a unit of lamp light brightens a surface relative to the light it already has: one over the scene's
    /// own light on an upward face, so lamps read as bright at night and barely matter at dusk.
    /// </summary>
    internal static float LightGain(RenderSettings s)
    {
        var hemi = (s.SkyTop.ToVector3() * 0.75f + s.SkyGround.ToVector3() * 0.25f) * s.AmbientIntensity;
        float up = MathF.Max(Vector3.Dot(Vector3.Normalize(s.SunDirection), -Vector3.UnitY) * 0.9f + 0.1f, 0f);
        var light = s.AmbientColor.ToVector3() + hemi + s.SunColor.ToVector3() * (s.SunIntensity * up);
        float lum = light.X * 0.3f + light.Y * 0.59f + light.Z * 0.11f;
        return Math.Clamp(2.4f / MathF.Max(lum, 0.01f), 0.5f, 24f);
    }

    /// <summary>Colour, texture, emission and uv transform of one material (skipped when it is already set).</summary>
    public void Apply(Material m, TextureCache textures)
    {
        if (ReferenceEquals(m, _applied) && m.Version == _appliedVersion) return;
        _changes++;
        _applied = m;
        _appliedVersion = m.Version;
        // The array is bound by the caller; a texture id of 0 keeps raylib from binding a 2D texture over it.
        RlMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _array ? default : textures.Get(m.TextureName);
        RlMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m.Color);
        Vec3(_emission, m.Emission.ToVector3());
        Raylib.SetShaderValue(Shader, _transparent, m.Transparent ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _fogged, m.Fogged ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _uvOffset, m.TextureOffset, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _uvScale, m.TextureScale, ShaderUniformDataType.Vec2);
    }

    public void Forget() => _applied = null;

    private int _changes;

    /// <summary>Materials applied since the last call (each a set of uniform writes and a texture bind).</summary>
    public int TakeChanges()
    {
        int n = _changes;
        _changes = 0;
        return n;
    }

    private void Vec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    internal static RColor ToRl(PColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        // The material's maps are freed here; the shader separately (UnloadMaterial would skip a custom shader's free).
        Raylib.UnloadShader(Shader);
        RlMaterial.Shader = default;
        Raylib.MemFree(RlMaterial.Maps);
    }
}

/// <summary>
/// The street lamps' light on the ground as one texture seen from above, baked on the CPU whenever the lamps change
/// (once per scene) and read by the lit shader at each pixel's ground position. One texture per set of lights, so
/// cameras with lighting of their own (the minimap) do not make the city's map bake again each time they draw; a
/// 1 × 1 black texture stands in for lights without lamps.
/// </summary>
internal sealed unsafe class GroundLightMap : IDisposable
{
    /// <summary>Texels per side: about a metre each over the city.</summary>
    public const int Size = 1024;

    /// <summary>Baked maps kept at once (the city's, the minimap's, one scene's worth more); the least used goes first.</summary>
    private const int MaxKept = 4;

    private sealed class Entry
    {
        public SceneLights Lights = null!;
        public int Version;
        public Texture2D Texture;
        public Vector2 Min, Max;
        public bool HasLights;
        public long LastUsed;
    }

    private readonly List<Entry> _entries = new(MaxKept);
    private Entry? _current;
    private long _uses;
    private Texture2D _black;

    public Texture2D Texture => _current?.Texture ?? _black;
    public Vector2 Min => _current?.Min ?? Vector2.Zero;
    public Vector2 Max => _current?.Max ?? Vector2.One;
    public bool HasLights => _current?.HasLights ?? false;

    /// <summary>Bakes done since the start (steady while the lamps stay as they are).</summary>
    public int Bakes { get; private set; }

    public void Update(SceneLights lights)
    {
        _uses++;
        if (_current != null && ReferenceEquals(_current.Lights, lights) && _current.Version == lights.GroundVersion)
        {
            _current.LastUsed = _uses;
            return;
        }
        Entry? e = null;
        foreach (var x in _entries)
            if (ReferenceEquals(x.Lights, lights)) { e = x; break; }
        if (e == null)
        {
            if (_entries.Count >= MaxKept)
            {
                var oldest = _entries[0];
                foreach (var x in _entries) if (x.LastUsed < oldest.LastUsed) oldest = x;
                Unload(oldest);
                _entries.Remove(oldest);
            }
            e = new Entry { Lights = lights, Version = lights.GroundVersion - 1 };
            _entries.Add(e);
        }
        if (e.Version != lights.GroundVersion || (e.Texture.Id == 0 && e.HasLights)) Bake(e);
        e.LastUsed = _uses;
        _current = e;
    }

    private void Bake(Entry e)
    {
        Unload(e);
        e.Version = e.Lights.GroundVersion;
        var ground = e.Lights.GroundLights;
        if (ground.Length == 0)
        {
            e.HasLights = false;
            e.Min = Vector2.Zero;
            e.Max = Vector2.One;
            if (_black.Id == 0)
            {
                byte* black = stackalloc byte[4] { 0, 0, 0, 255 };
                _black = Load(black, 1, 1);
            }
            e.Texture = _black;
            return;
        }
        e.Min = e.Lights.GroundMin;
        e.Max = e.Lights.GroundMax;
        var pixels = Bake(ground, e.Min, e.Max, Size);
        fixed (byte* p = pixels) e.Texture = Load(p, Size, Size);
        e.HasLights = true;
        Bakes++;
    }

    private void Unload(Entry e)
    {
        if (e.Texture.Id != 0 && e.Texture.Id != _black.Id) Raylib.UnloadTexture(e.Texture);
        e.Texture = default;
    }

    /// <summary>RGBA bytes, row 0 at <paramref name="min"/>.Y: each lamp adds (1 − d / r)² of its colour, clamped at 1.</summary>
    internal static byte[] Bake(ReadOnlySpan<GroundLight> lights, Vector2 min, Vector2 max, int size)
    {
        var acc = new float[size * size * 3];
        float sx = size / (max.X - min.X), sz = size / (max.Y - min.Y);
        foreach (var l in lights)
        {
            float cx = (l.Position.X - min.X) * sx, cz = (l.Position.Z - min.Y) * sz;
            float rx = l.Radius * sx, rz = l.Radius * sz;
            int x0 = Math.Max(0, (int)(cx - rx)), x1 = Math.Min(size - 1, (int)(cx + rx) + 1);
            int z0 = Math.Max(0, (int)(cz - rz)), z1 = Math.Min(size - 1, (int)(cz + rz) + 1);
            for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                float dx = (x + 0.5f - cx) / sx, dz = (z + 0.5f - cz) / sz;
                float d = MathF.Sqrt(dx * dx + dz * dz) / l.Radius;
                if (d >= 1f) continue;
                float k = (1f - d) * (1f - d);
                int i = (z * size + x) * 3;
                acc[i] += l.Color.R * k; acc[i + 1] += l.Color.G * k; acc[i + 2] += l.Color.B * k;
            }
        }
        var bytes = new byte[size * size * 4];
        for (int i = 0, j = 0; i < acc.Length; i += 3, j += 4)
        {
            bytes[j] = (byte)(Math.Clamp(acc[i], 0f, 1f) * 255f);
            bytes[j + 1] = (byte)(Math.Clamp(acc[i + 1], 0f, 1f) * 255f);
            bytes[j + 2] = (byte)(Math.Clamp(acc[i + 2], 0f, 1f) * 255f);
            bytes[j + 3] = 255;
        }
        return bytes;
    }

    private static Texture2D Load(byte* data, int w, int h)
    {
        var image = new Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        foreach (var e in _entries) Unload(e);
        _entries.Clear();
        _current = null;
        if (_black.Id != 0) Raylib.UnloadTexture(_black);
        _black = default;
    }
}

/// <summary>The sky gradient shader with its locations.</summary>
internal sealed unsafe class SkyProgram : IDisposable
{
    private readonly int _right, _up, _forward, _tanHalf, _ortho, _top, _horizon, _ground, _fog, _haze, _sunDir, _sunColor;

    public SkyProgram()
    {
        Shader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        IsValid = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        _right = Raylib.GetShaderLocation(Shader, "camRight");
        _up = Raylib.GetShaderLocation(Shader, "camUp");
        _forward = Raylib.GetShaderLocation(Shader, "camForward");
        _tanHalf = Raylib.GetShaderLocation(Shader, "tanHalf");
        _ortho = Raylib.GetShaderLocation(Shader, "ortho");
        _top = Raylib.GetShaderLocation(Shader, "skyTop");
        _horizon = Raylib.GetShaderLocation(Shader, "skyHorizon");
        _ground = Raylib.GetShaderLocation(Shader, "skyGround");
        _fog = Raylib.GetShaderLocation(Shader, "fogColor");
        _haze = Raylib.GetShaderLocation(Shader, "haze");
        _sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        RlMaterial = Raylib.LoadMaterialDefault();
        RlMaterial.Shader = Shader;
    }

    public Shader Shader;
    public RMaterial RlMaterial;
    public bool IsValid { get; }

    public void Set(Camera cam, RenderSettings s, float aspect)
    {
        var rot = cam.Transform.Rotation;
        V3(_right, Vector3.Transform(Vector3.UnitX, rot));
        V3(_up, Vector3.Transform(Vector3.UnitY, rot));
        V3(_forward, Vector3.Transform(Vector3.UnitZ, rot));
        float tv = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        Raylib.SetShaderValue(Shader, _tanHalf, new Vector2(tv * aspect, tv), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _ortho, cam.Orthographic ? 1 : 0, ShaderUniformDataType.Int);
        V3(_top, s.SkyTop.ToVector3());
        V3(_horizon, s.SkyHorizon.ToVector3());
        V3(_ground, s.SkyGround.ToVector3());
        V3(_fog, s.FogColor.ToVector3());
        float haze = s.Fog ? Math.Clamp(s.FogDensity * 120f, 0f, 0.9f) : 0f;
        Raylib.SetShaderValue(Shader, _haze, haze, ShaderUniformDataType.Float);
        V3(_sunDir, Vector3.Normalize(s.SunDirection));
        V3(_sunColor, s.SunColor.ToVector3() * s.SunIntensity);
    }

    private void V3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        Raylib.UnloadShader(Shader);
        Raylib.MemFree(RlMaterial.Maps);
    }
}

/// <summary>
/// The sky dome's shaders (one with the sun's disc, one without) and its mesh: directions from the eye, in rows packed
/// round the horizon, where the gradient and the haze turn fastest.
/// </summary>
internal sealed unsafe class SkyDomeProgram : IDisposable
{
    private readonly Variant _plain, _disc;

    /// <summary>Elevations of the dome's rows, in degrees: dense round the horizon and where the ground shade stops.</summary>
    private static readonly float[] Rows =
        [-90f, -60f, -35f, -20f, -14.48f, -10f, -6f, -3.5f, -2f, -1f, -0.4f, 0f, 0.4f, 1f, 2f, 3.5f, 5.5f, 8f, 11f, 15f, 20f, 27f, 36f, 48f, 62f, 76f, 90f];

    private const int Columns = 64;

    public SkyDomeProgram()
    {
        _plain = new Variant(false);
        _disc = new Variant(true);
        IsValid = _plain.IsValid && _disc.IsValid;
    }

    public bool IsValid { get; }

    /// <summary>The dome: a unit sphere of directions, faces turned inwards (drawn without culling anyway).</summary>
    public static Busline.Platform.Rendering.Mesh BuildMesh()
    {
        int rows = Rows.Length, cols = Columns + 1;
        var vertices = new Vector3[rows * cols];
        for (int r = 0; r < rows; r++)
        {
            float el = Rows[r] * MathF.PI / 180f;
            float y = MathF.Sin(el), ring = MathF.Cos(el);
            for (int c = 0; c < cols; c++)
            {
                float az = c * (2f * MathF.PI / Columns);
                vertices[r * cols + c] = new Vector3(ring * MathF.Cos(az), y, ring * MathF.Sin(az));
            }
        }
        var indices = new int[(rows - 1) * Columns * 6];
        int k = 0;
        for (int r = 0; r < rows - 1; r++)
            for (int c = 0; c < Columns; c++)
            {
                int a = r * cols + c, b = a + 1, d = a + cols, e = d + 1;
                indices[k++] = a; indices[k++] = d; indices[k++] = b;
                indices[k++] = b; indices[k++] = d; indices[k++] = e;
            }
        var mesh = new Busline.Platform.Rendering.Mesh("sky dome");
        mesh.SetData(vertices, indices);
        return mesh;
    }

    /// <summary>
    /// Sets the sky's colours for this camera and returns the material to draw the dome with: the one with the sun's
    /// disc only while the sun is lit and close enough to the view to show.
    /// </summary>
    public RMaterial Set(Camera cam, RenderSettings s, float aspect)
    {
        var sunDir = Vector3.Normalize(s.SunDirection);
        var sunColor = s.SunColor.ToVector3() * s.SunIntensity;
        var forward = Vector3.Transform(Vector3.UnitZ, cam.Transform.Rotation);
        // Half the view's diagonal plus the disc's own glow (its last visible shade is about 7 degrees out).
        float tv = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        float halfDiagonal = MathF.Atan(tv * MathF.Sqrt(1f + aspect * aspect));
        float reach = halfDiagonal + 8f * MathF.PI / 180f;
        bool sunLit = sunColor.X + sunColor.Y + sunColor.Z > 0f && -sunDir.Y > -0.15f;
        bool inView = Vector3.Dot(forward, -sunDir) > MathF.Cos(MathF.Min(reach, MathF.PI));
        var v = sunLit && inView ? _disc : _plain;
        v.Set(s, sunDir, sunColor);
        return v.Material;
    }

    public void Dispose()
    {
        _plain.Dispose();
        _disc.Dispose();
    }

    private sealed class Variant : IDisposable
    {
        private readonly int _top, _horizon, _ground, _fog, _haze, _sunDir, _sunColor;
        public readonly Shader Shader;
        public RMaterial Material;
        public readonly bool IsValid;

        public Variant(bool disc)
        {
            string define = disc ? "#version 330\n#define SUN_DISC\n" : "#version 330\n";
            Shader = Raylib.LoadShaderFromMemory(Shaders.SkyDomeVertex.Replace("#version 330\n", define), Shaders.SkyDomeFragment.Replace("#version 330\n", define));
            IsValid = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
            _top = Raylib.GetShaderLocation(Shader, "skyTop");
            _horizon = Raylib.GetShaderLocation(Shader, "skyHorizon");
            _ground = Raylib.GetShaderLocation(Shader, "skyGround");
            _fog = Raylib.GetShaderLocation(Shader, "fogColor");
            _haze = Raylib.GetShaderLocation(Shader, "haze");
            _sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
            _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
        }

        public void Set(RenderSettings s, Vector3 sunDir, Vector3 sunColor)
        {
            V3(_top, s.SkyTop.ToVector3());
            V3(_horizon, s.SkyHorizon.ToVector3());
            V3(_ground, s.SkyGround.ToVector3());
            V3(_fog, s.FogColor.ToVector3());
            float haze = s.Fog ? Math.Clamp(s.FogDensity * 120f, 0f, 0.9f) : 0f;
            Raylib.SetShaderValue(Shader, _haze, haze, ShaderUniformDataType.Float);
            V3(_sunDir, sunDir);
            V3(_sunColor, sunColor);
        }

        private void V3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

        public void Dispose()
        {
            Raylib.UnloadShader(Shader);
            Raylib.MemFree(Material.Maps);
        }
    }
}
