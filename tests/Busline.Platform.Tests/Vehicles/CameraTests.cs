/*
 * Checks where the chase and follow cameras place themselves and which way they look. Each test
 * builds a bare engine with a target object and a camera, calls SetTarget, and runs long enough
 * for the camera to take its place. Targets stay at the origin, so the camera's own position
 * doubles as its offset from the target.
 */
using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Physics;
using Busline.Platform.Vehicles;

namespace Busline.Platform.Tests.Vehicles;

public class CameraTests
{
    [Fact]
    public void The_chase_camera_sits_behind_and_above_its_target_and_looks_at_it()
    {
        var e = new Engine { RethrowExceptions = true };
        var target = e.CreateObject("Bus");
        target.Transform.Rotation = MathUtil.FromEuler(0, 90, 0); // facing +X
        var cam = e.CreateObject("Camera").AddComponent<ChaseCamera>();
        cam.SetTarget(target);
        e.RunFor(0.1f);
        var p = cam.Transform.Position;
        // The target faces +X, so behind it is -X and the expected x is simply minus Distance.
        Assert.InRange(p.X, -cam.Distance - 0.1f, -cam.Distance + 0.1f);
        Assert.InRange(p.Y, cam.Height - 0.1f, cam.Height + 0.1f);
        var look = Vector3.Normalize(target.Transform.Position + Vector3.UnitY * cam.LookHeight - p);
        // A dot product above 0.999 allows about 2.5 degrees of aiming error.
        Assert.True(Vector3.Dot(cam.Transform.Forward, look) > 0.999f);

        // It swings round smoothly rather than jumping when the target turns.
        target.Transform.Rotation = MathUtil.FromEuler(0, 180, 0);
        e.Frame(1f / 60f);
        // Behind the target is now +Z, so a jump would bring x close to 0. After one frame at
        // least 80% of the old offset must remain.
        Assert.True(cam.Transform.Position.X < -cam.Distance * 0.8f);
        e.RunFor(3f);
        Assert.InRange(cam.Transform.Position.Z, cam.Distance - 0.5f, cam.Distance + 0.5f);
    }

    [Fact]
    public void The_chase_camera_pulls_in_rather_than_go_inside_a_building()
    {
        var e = new Engine { RethrowExceptions = true };
        var building = e.CreateObject("Building");
        building.Transform.Position = new Vector3(0, 5, -8);
        building.AddComponent<BoxCollider>().Size = new Vector3(20, 10, 4); // front face at z = -6
        var target = e.CreateObject("Bus");
        target.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 4);
        // There is no ground in this scene; kinematic keeps the target from falling.
        target.AddComponent<Rigidbody>().IsKinematic = true;
        var cam = e.CreateObject("Camera").AddComponent<ChaseCamera>();
        // Unobstructed, the camera would stand at z = -12, beyond the building, which spans z =
        // -10 to -6. It must stop short of -6, yet stay further back than -3, clear of the bus's
        // own box that ends at z = -2.
        cam.Distance = 12f;
        cam.SetTarget(target);
        e.RunFor(0.2f);
        var p = cam.Transform.Position;
        Assert.True(p.Z > -6f, $"camera at {p} is inside the building");
        Assert.True(p.Z < -3f, "but it still stands behind the bus");
    }

    [Fact]
    public void The_follow_distance_can_change_while_following()
    {
        var e = new Engine { RethrowExceptions = true };
        var target = e.CreateObject("Bus");
        var cam = e.CreateObject("ActionCam").AddComponent<FollowCamera>();
        cam.SetTarget(target);
        // The list shrinks the distance in steps and then jumps from 10 back to 25, so both
        // directions are covered.
        foreach (var d in new[] { 25f, 20f, 15f, 10f, 25f })
        {
            cam.Distance = d;
            e.RunFor(0.2f);
            var flat = cam.Transform.Position;
            // Distance is measured horizontally, so the camera's height is dropped before taking
            // the length.
            flat.Y = 0;
            Assert.InRange(flat.Length(), d - 0.01f, d + 0.01f);
            Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(-cam.Transform.Position)) > 0.999f);
        }
    }
}
