/*
 * Runs three scene helpers inside a real engine and reads the results back from materials and
 * transforms. A test builds its objects, sets what drives them (a scroll speed, a bus pose or
 * input axes), then steps the engine so that the components can act. Step sizes are passed
 * explicitly, which lets the expected offset, distance or angle be stated as a number.
 */
using System.Numerics;
using Busline.Game.Util;
using Busline.Platform.Core;
using Busline.Platform.Input;
using Busline.Platform.Rendering;

namespace Busline.Game.Tests.Util;

public sealed class SceneUtilityTests
{
    [Fact]
    public void A_scrolling_texture_moves_with_game_time_on_its_own_material_and_stands_still_while_paused()
    {
        var engine = new Engine { RethrowExceptions = true };
        var shared = new Material("Road", Color.White, TextureNames.RoadLanes);
        var go = engine.CreateObject("Road");
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = PrimitiveMeshes.Plane;
        r.SharedMaterial = shared;
        var scroll = go.AddComponent<OffsetTexture>();
        scroll.offsetX = 0.5f;

        engine.RunFor(2f, 0.02f);
        // 0.5 per second for 2 s makes 1, and the texture offset runs in the negative direction.
        Assert.Equal(-1f, r.Material.TextureOffset.X, 2);
        Assert.Equal(0f, r.Material.TextureOffset.Y);
        // The shared material must keep its zero offset, or other objects drawn with it would
        // scroll too.
        Assert.Equal(Vector2.Zero, shared.TextureOffset);

        engine.Time.TimeScale = 0f;
        engine.RunFor(1f, 0.02f);
        Assert.Equal(-1f, r.Material.TextureOffset.X, 2);
    }

    [Fact]
    public void The_minimap_camera_stays_at_its_height_over_the_bus_and_turns_with_it()
    {
        var engine = new Engine { RethrowExceptions = true };
        var bus = engine.CreateObject("Bus");
        var cam = engine.CreateObject("MinimapCamera");
        cam.Transform.Position = new Vector3(0, 50, 0);
        cam.Transform.EulerAngles = new Vector3(90, 0, 0);
        cam.AddComponent<miniCameraScript>().MiniMapTarget = bus.Transform;

        for (int i = 0; i < 100; i++)
        {
            // The bus moves along its old heading and then turns 0.02 radians, about 2 radians
            // over the loop, so the camera is checked at many headings.
            bus.Transform.Position += bus.Transform.Forward * 0.5f;
            bus.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.02f);
            engine.Frame(1f / 60f);
            var p = cam.Transform.Position;
            Assert.Equal(50f, p.Y, 3);
            Assert.Equal(bus.Transform.Position.X, p.X, 3);
            Assert.Equal(bus.Transform.Position.Z, p.Z, 3);
        }
        // Looking straight down with the bus's heading at the top of the picture.
        Assert.Equal(-1f, cam.Transform.Forward.Y, 3);
        var up = cam.Transform.Up;
        var heading = bus.Transform.Forward;
        // Up is flattened onto the ground before the comparison; a dot product of 0.999 allows
        // about 2.5 degrees of error.
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(up.X, 0, up.Z)), heading) > 0.999f);
    }

    [Theory]
    // vertical, horizontal, metres forward after 1 s, degrees turned after 1 s
    [InlineData(1f, 0f, 10f, 0f)]
    [InlineData(-1f, 0f, -10f, 0f)]
    [InlineData(0f, 1f, 0f, 60f)]
    [InlineData(0f, -0.5f, 0f, -30f)]
    public void The_free_body_moves_and_turns_with_the_two_axes(float vertical, float horizontal, float forward, float turned)
    {
        var engine = new Engine { RethrowExceptions = true };
        var body = engine.CreateObject("Body").AddComponent<Player>();
        engine.Input.SetDeviceAxis(InputState.Vertical, vertical);
        engine.Input.SetDeviceAxis(InputState.Horizontal, horizontal);
        engine.RunFor(1f, 0.01f);
        // No row both moves and turns, so the path stays on the Z axis and Z alone is the distance
        // covered.
        Assert.Equal(forward, body.Transform.Position.Z, 1);
        float yaw = body.Transform.EulerAngles.Y;
        // A left turn of 30 degrees reads back as 330, and 330 - 360 gives the signed -30 of the
        // row.
        if (yaw > 180f) yaw -= 360f;
        Assert.Equal(turned, yaw, 1);
    }
}
