using System.Numerics;

namespace Busline.Platform.Rendering;

/// <summary>
/// How a surface looks: base colour, emission (lamps, lit windows, brake lights), a procedural texture by name with
/// its offset and scale, and whether it is see-through. Several renderers may share one material; a renderer's
/// <see cref="MeshRenderer.Material"/> gives it a copy of its own.
/// </summary>
public sealed class Material
{
    private Color _color = Color.White;
    private Color _emission = Color.Black;
    private string _textureName = TextureNames.White;
    private Vector2 _textureOffset;
    private Vector2 _textureScale = Vector2.One;
    private bool _transparent;
    private bool _fogged = true;

    public Material(string name = "material") => Name = name;

    public Material(string name, Color color, string? textureName = null) : this(name)
    {
        _color = color;
        if (textureName != null) _textureName = textureName;
    }

    public string Name { get; set; }

    public Color Color { get => _color; set { _color = value; Version++; } }

    /// <summary>Light the surface gives off, added after lighting. With a facade texture it lights the windows only.</summary>
    public Color Emission { get => _emission; set { _emission = value; Version++; } }

    /// <summary>One of <see cref="TextureNames"/>.</summary>
    public string TextureName { get => _textureName; set { _textureName = value ?? TextureNames.White; Version++; } }

    /// <summary>Offset of the main texture in texture widths and heights (the scrolling-texture component animates it).</summary>
    public Vector2 TextureOffset { get => _textureOffset; set { _textureOffset = value; Version++; } }

    /// <summary>Repeats of the main texture across the mesh's uv range.</summary>
    public Vector2 TextureScale { get => _textureScale; set { _textureScale = value; Version++; } }

    /// <summary>Drawn after opaque surfaces, back to front, blended by the colour's and texture's alpha.</summary>
    public bool Transparent { get => _transparent; set { _transparent = value; Version++; } }

    /// <summary>Whether distance fog covers the surface; off for markers that must be seen from anywhere.</summary>
    public bool Fogged { get => _fogged; set { _fogged = value; Version++; } }

    /// <summary>Changes with every property change.</summary>
    public int Version { get; private set; }

    /// <summary>Reads and writes by shader property name, for code written against named properties ("_MainTex" is the main texture).</summary>
    public Vector2 GetTextureOffset(string property) => _textureOffset;

    public void SetTextureOffset(string property, Vector2 offset) => TextureOffset = offset;

    public Material Clone(string? name = null) => new(name ?? Name + " (Instance)")
    {
        _color = _color,
        _emission = _emission,
        _textureName = _textureName,
        _textureOffset = _textureOffset,
        _textureScale = _textureScale,
        _transparent = _transparent,
        _fogged = _fogged,
    };

    public override string ToString() => Name;
}
