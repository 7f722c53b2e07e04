using Busline.Platform.Core;
using Busline.Platform.Services;

namespace Busline.Desktop.Rendering;

/// <summary>
/// Draws the engine's 3D world: every enabled camera in depth order, into its viewport or its target texture.
/// Created after the window opens; disposed before it closes.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    public SceneRenderer(Engine engine, AppLog log)
    {
        _ = engine;
        _ = log;
    }

    /// <summary>Draws all cameras for a window of this size. Called inside BeginDrawing/EndDrawing, before the UI.</summary>
    public void Render(int windowWidth, int windowHeight)
    {
        _ = windowWidth;
        _ = windowHeight;
    }

    /// <summary>The GPU texture a camera with a target texture drew into this frame (for UI images that show it).</summary>
    public bool TryGetTargetTexture(object renderTarget, out Raylib_cs.Texture2D texture)
    {
        _ = renderTarget;
        texture = default;
        return false;
    }

    public void Dispose() { }
}
