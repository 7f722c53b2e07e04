/*
 * Checks the camera's geometry: which points and spheres its frustum holds, and how world points
 * map to viewport and screen coordinates and back. Most cases place a camera through MakeCamera,
 * whose square render target keeps the numbers free of the window size; the aspect test uses the
 * screen size instead. No frame is run, so the camera has to compute its answers from its
 * transform and settings at the moment of the call.
 */
using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Rendering;

namespace Busline.Platform.Tests.Rendering;

public sealed class CameraTests
{
    /// <summary>
    /// The square target gives the same half-angle sideways as upwards, 30° at the default field of
    /// view, which the expected values below rely on.
    /// </summary>
    private static Camera MakeCamera(Engine e, Vector3 pos, Vector3 euler, float fov = 60f)
    {
        var go = e.CreateObject("cam");
        go.Transform.Position = pos;
        go.Transform.EulerAngles = euler;
        var c = go.AddComponent<Camera>();
        c.FieldOfView = fov;
        c.TargetTexture = new RenderTarget(400, 400); // aspect 1, independent of the window
        return c;
    }

    [Theory]
    [InlineData(0, 0, 10, 0, true)]      // straight ahead
    [InlineData(5, 0, 10, 0, true)]      // 26.6° off axis, inside the 30° half-angle
    [InlineData(10, 0, 10, 0, false)]    // 45° to the right
    [InlineData(10, 0, 10, 6, true)]     // ... but a big sphere still reaches in
    [InlineData(0, 0, -5, 0, false)]     // behind
    [InlineData(0, 0, 0.1, 0, false)]    // before the near plane
    [InlineData(0, 0, 1500, 0, false)]   // beyond the far plane
    [InlineData(0, 7, 10, 0, false)]     // above the top plane
    public void Perspective_frustum_contains_what_the_camera_sees(float x, float y, float z, float radius, bool inside)
    {
        var e = new Engine { RethrowExceptions = true };
        var cam = MakeCamera(e, Vector3.Zero, Vector3.Zero);
        // A zero radius tests a bare point. For the sphere at (10, 0, 10) the right plane is
        // 10·cos 30° - 10·sin 30° = 3.66 away, so radius 6 reaches in and radius 0 does not.
        Assert.Equal(inside, cam.CalculateFrustum().Intersects(new BoundingSphere(new Vector3(x, y, z), radius)));
    }

    [Fact]
    public void Turned_camera_frustum_follows_its_transform()
    {
        var e = new Engine { RethrowExceptions = true };
        var cam = MakeCamera(e, new Vector3(100, 0, 0), new Vector3(0, 90, 0)); // positive yaw turns right: looks along +X
        var f = cam.CalculateFrustum();
        Assert.True(f.Contains(new Vector3(120, 0, 0)));
        // This point lies to the camera's left after the turn. An unturned camera would have it
        // straight ahead, so the check fails if the yaw is ignored.
        Assert.False(f.Contains(new Vector3(100, 0, 20)));
        // Its right hand is now −Z.
        Assert.True(cam.WorldToViewportPoint(new Vector3(120, 0, -3)).X > 0.5f);
    }

    [Fact]
    public void World_to_viewport_puts_plus_x_on_the_right_and_depth_in_z()
    {
        var e = new Engine { RethrowExceptions = true };
        var cam = MakeCamera(e, Vector3.Zero, Vector3.Zero);
        var centre = cam.WorldToViewportPoint(new Vector3(0, 0, 10));
        Assert.Equal(0.5f, centre.X, 4);
        Assert.Equal(0.5f, centre.Y, 4);
        // Z carries the distance in front of the camera in world units, not a normalised depth.
        Assert.Equal(10f, centre.Z, 4);
        var right = cam.WorldToViewportPoint(new Vector3(2, 1, 10));
        Assert.True(right.X > 0.5f && right.Y > 0.5f);
        // The edge of the view: tan(30°)·10 to the right is exactly x = 1.
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(MathF.Tan(MathF.PI / 6) * 10, 0, 10)).X, 3);
        var px = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        // Half of the 400 pixel wide target, so screen points are measured in the render target
        // and not in the window.
        Assert.Equal(200f, px.X, 2);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.1f, 0.9f)]
    [InlineData(0.8f, 0.3f)]
    public void Viewport_ray_and_world_to_viewport_agree(float vx, float vy)
    {
        var e = new Engine { RethrowExceptions = true };
        var cam = MakeCamera(e, new Vector3(3, 4, 5), new Vector3(20, 30, 0));
        var ray = cam.ViewportPointToRay(new Vector2(vx, vy));
        // The distance of 25 is arbitrary: a point anywhere along the ray in front of the camera
        // projects to the same viewport position. The tilted, shifted camera keeps axis mix-ups
        // from cancelling out.
        var back = cam.WorldToViewportPoint(ray.GetPoint(25f));
        Assert.Equal(vx, back.X, 3);
        Assert.Equal(vy, back.Y, 3);
    }

    [Fact]
    public void Orthographic_top_down_camera_sees_a_box_of_its_size()
    {
        var e = new Engine { RethrowExceptions = true };
        var cam = MakeCamera(e, new Vector3(0, 50, 0), new Vector3(90, 0, 0));
        cam.Orthographic = true;
        // The size is half the height of the view, so with aspect 1 the camera covers -10 to 10 on
        // both axes: 9 is inside and 11 outside.
        cam.OrthographicSize = 10;
        var f = cam.CalculateFrustum();
        Assert.True(f.Contains(new Vector3(9, 0, 9)));
        Assert.False(f.Contains(new Vector3(11, 0, 0)));
        Assert.False(f.Contains(new Vector3(0, 60, 0))); // behind it
        // Looking down with no yaw, +Z (the world's forward) is up on the map and +X right.
        var p = cam.WorldToViewportPoint(new Vector3(5, 0, 5));
        // 5 of the 20 units across, counted from the middle: 0.5 + 5 / 20 = 0.75.
        Assert.Equal(0.75f, p.X, 3);
        Assert.Equal(0.75f, p.Y, 3);
    }

    [Fact]
    public void Viewport_and_window_size_give_the_aspect()
    {
        var e = new Engine { RethrowExceptions = true };
        // Has no target texture, so its aspect follows the screen size set on the visibility
        // system.
        var cam = e.CreateObject("cam").AddComponent<Camera>();
        e.Get<VisibilitySystem>().SetScreenSize(1600, 900);
        Assert.Equal(16f / 9f, cam.Aspect, 3);
        cam.Viewport = new ViewportRect(0, 0, 0.5f, 1f);
        // Half the width at full height is 800 × 900 pixels, hence 8 / 9.
        Assert.Equal(8f / 9f, cam.Aspect, 3);
        cam.Viewport = new ViewportRect(0.8f, 0, 0.5f, 1f); // runs off the edge: clamped
        // Starting at 0.8 leaves 1 - 0.8 = 0.2 of the width.
        Assert.Equal(0.2f, cam.ClampedViewport.Width, 4);
    }
}
