namespace Busline.Platform.Rendering;

/// <summary>
/// An off-screen image a camera draws into (the minimap); a UI image can show it. The host makes the GPU texture
/// on first use and again when the size changes.
/// </summary>
public sealed class RenderTarget
{
    private int _width;
    private int _height;

    public RenderTarget(int width, int height, string name = "target")
    {
        Name = name;
        Resize(width, height);
    }

    public string Name { get; }
    public int Width => _width;
    public int Height => _height;

    /// <summary>Changes with every resize.</summary>
    public int Version { get; private set; }

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render target needs a positive size, not {width} × {height}.");
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        Version++;
    }

    public override string ToString() => $"{Name} ({Width} × {Height})";
}
