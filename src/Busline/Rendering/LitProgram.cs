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
    private Material? _applied;
    private int _appliedVersion;

    private readonly bool _array;

    /// <param name="instanced">Per-instance transforms in a vertex attribute.</param>
    /// <param name="array">Samples <see cref="TextureArray"/> by the layer in the vertex colour's alpha (static batches).</param>
    public LitProgram(bool instanced, bool array = false)
    {
        _array = array;
        string defines = (instanced ? "#define INSTANCED\n" : "") + (array ? "#define ARRAY\n" : "");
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
        RlMaterial = Raylib.LoadMaterialDefault();
        RlMaterial.Shader = Shader;
    }

    public Shader Shader;
    public RMaterial RlMaterial;
    public bool IsValid { get; }

    /// <summary>Sun, sky light and fog for one camera.</summary>
    public void SetScene(RenderSettings s, Vector3 viewPos) => SetScene(s, viewPos, s.FogDensity);

    /// <summary>Sun, sky light and fog for one camera, with the fog density that camera draws with.</summary>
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
        _applied = null;
    }

    /// <summary>Colour, texture, emission and uv transform of one material (skipped when it is already set).</summary>
    public void Apply(Material m, TextureCache textures)
    {
        if (ReferenceEquals(m, _applied) && m.Version == _appliedVersion) return;
        _applied = m;
        _appliedVersion = m.Version;
        // The array is bound by the caller; a texture id of 0 keeps raylib from binding a 2D texture over it.
        RlMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _array ? default : textures.Get(m.TextureName);
        RlMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m.Color);
        Vec3(_emission, m.Emission.ToVector3());
        Raylib.SetShaderValue(Shader, _transparent, m.Transparent ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _uvOffset, m.TextureOffset, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _uvScale, m.TextureScale, ShaderUniformDataType.Vec2);
    }

    public void Forget() => _applied = null;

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
