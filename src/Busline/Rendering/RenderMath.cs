using System.Numerics;
using Busline.Platform.Rendering;

namespace Busline.Desktop.Rendering;

/// <summary>
/// View and projection matrices for OpenGL from the engine's cameras. The engine is left-handed (x right, y up,
/// z forward) and OpenGL's eye space is right-handed looking down −z, so the view mirrors z: +X stays on the
/// right of the screen when looking along +Z. The mirror also turns the engine's clockwise front faces into
/// OpenGL's counter-clockwise ones, so the default back-face culling holds.
/// All matrices here are System.Numerics (row vectors); raylib wants them transposed.
/// </summary>
internal static class RenderMath
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World → OpenGL eye space for a camera at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var inv);
        return inv * MirrorZ;
    }

    /// <summary>OpenGL perspective (depth −1..1) with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>OpenGL orthographic projection with half-height <paramref name="halfHeight"/>.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        float hw = halfHeight * aspect;
        return new Matrix4x4(
            1f / hw, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    public static Matrix4x4 Projection(Camera cam, float aspect) =>
        cam.Orthographic ? Orthographic(cam.OrthographicSize, aspect, cam.Near, cam.DrawFar) : Perspective(cam.FieldOfView, aspect, cam.Near, cam.DrawFar);

    /// <summary>A world point to normalised device coordinates (for tests of the convention).</summary>
    public static Vector3 ToNdc(Vector3 world, in Matrix4x4 view, in Matrix4x4 projection)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), view * projection);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }
}
