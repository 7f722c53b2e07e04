using Busline.Platform.Core;

namespace Busline.Platform.Rendering;

/// <summary>
/// How much the 3D view costs to draw, set by the game's quality setting and honoured by the host: the fraction of
/// the window's size the view is drawn at, and the fraction of each window camera's far plane that is drawn. A
/// shorter draw distance thickens the fog in the same proportion, so the world fades out before the cut instead of
/// ending at a hard edge. Cameras that draw into textures (the minimap) keep their own range.
/// </summary>
public sealed class GraphicsQuality
{
    private float _renderScale = 1f;
    private float _drawDistance = 1f;

    public static GraphicsQuality For(Engine engine) => engine.GetOrCreate(static _ => new GraphicsQuality());

    /// <summary>The 3D view's size as a fraction of the window, 0.25 to 1 (the host may go lower still on request).</summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 1f) : 1f;
    }

    /// <summary>Share of a window camera's far plane that is drawn, 0.2 to 1.</summary>
    public float DrawDistanceScale
    {
        get => _drawDistance;
        set => _drawDistance = float.IsFinite(value) ? Math.Clamp(value, 0.2f, 1f) : 1f;
    }

    /// <summary>The far plane a camera is drawn and culled with.</summary>
    public float FarFor(Camera camera) => camera.TargetTexture == null ? MathF.Max(camera.Near + 0.01f, camera.Far * _drawDistance) : camera.Far;

    /// <summary>The fog density to draw a camera with, thickened by as much as its far plane was shortened.</summary>
    public float FogDensityFor(Camera camera, float density) => camera.TargetTexture == null ? density / _drawDistance : density;
}
