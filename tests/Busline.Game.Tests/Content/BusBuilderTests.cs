/*
 * Drives the built buses on a flat test ground and checks how they move and how their parts are
 * wired. `Scene` makes a new engine, ground and bus for each call, and the tests then set input
 * axes and let simulated time run before looking at the rig. Axis values stay set until changed,
 * so the order of the steps within a test matters: each phase starts from the speed and heading
 * the one before left.
 */
using System.Numerics;
using Busline.Game.Content.Vehicles;
using Busline.Platform.Core;
using Busline.Platform.Input;
using Busline.Platform.Physics;
using Busline.Platform.Rendering;

namespace Busline.Game.Tests.Content;

public class BusBuilderTests
{
    /// <summary>
    /// The bus starts 0.3 above the ground and is returned before any time has run, so callers let
    /// it settle first. `rig` belongs to the returned engine and moves only while that engine runs.
    /// </summary>
    private static (Engine engine, GameObject bus, BusRig rig) Scene(int number)
    {
        // Rethrowing makes an exception inside a component fail the test instead of only reaching
        // the log.
        var engine = new Engine { RethrowExceptions = true };
        engine.Instantiate(e =>
        {
            var ground = e.CreateObject("Ground");
            // The box is 2 high and centred at -1, which puts its top face at Y = 0, the level the
            // height checks assume.
            ground.Transform.Position = new Vector3(0, -1, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(2000, 2, 2000);
            return ground;
        });
        var bus = engine.Instantiate(e => BusBuilder.Build(e, BusCatalog.ByNumber(number)));
        bus.Transform.Position = new Vector3(0, 0.3f, 0);
        return (engine, bus, bus.GetComponent<BusRig>()!);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_bus_drives_forward_turns_right_and_stops_upright(int number)
    {
        var (engine, bus, rig) = Scene(number);
        engine.RunFor(1.5f);
        Assert.InRange(bus.Transform.Position.Y, -0.2f, 0.4f);   // settled on its wheels
        engine.Input.SetDeviceAxis(InputState.Vertical, 1f);
        engine.RunFor(6f);
        var p = bus.Transform.Position;
        Assert.True(p.Z > 15f, $"bus {number} only got to {p}");
        // With no steering yet, sideways drift must stay within 1.5 m over the whole run-up.
        Assert.InRange(MathF.Abs(p.X), 0f, 1.5f);
        engine.Input.SetDeviceAxis(InputState.Horizontal, 1f);
        engine.RunFor(2.5f);
        Assert.True(bus.Transform.Position.X > 2f, "steering right turns towards +X");
        engine.Input.SetDeviceAxis(InputState.Horizontal, 0f);
        // The bus is still rolling forward here, so a negative axis brakes. From a standstill the
        // same input reverses, as the lamp test below relies on, so the 0.4 s must stay short
        // enough that the bus has not stopped.
        engine.Input.SetDeviceAxis(InputState.Vertical, -1f);
        engine.RunFor(0.4f);
        Assert.True(rig.BrakeLights!.ActiveSelf, $"brake lamps light while braking (brake {rig.Vehicle!.Brake}, {rig.Vehicle.SpeedKmh:0} km/h)");
        engine.Input.SetDeviceAxis(InputState.Vertical, 0f);
        // The vertical axis goes back to zero first, so that the bus comes to rest on the
        // handbrake and does not go on into reverse.
        engine.Input.SetDeviceAxis(InputState.Handbrake, 1f);
        engine.RunFor(5f);
        Assert.True(rig.Vehicle!.Speed < 1f, $"still at {rig.Vehicle.SpeedKmh:0} km/h");
        // An up vector with Y = 0.97 leans about 14 degrees, the most that passes as upright.
        Assert.True(bus.Transform.Up.Y > 0.97f, "bus tipped over");
        // The visual wheels sit where their colliders say.
        var wheel = rig.Wheels[0];
        // The first child of "Wheels" is compared with the first entry of `rig.Wheels`, so the two
        // must be kept in the same order.
        wheel.GetWorldPose(out var wp, out _);
        var vis = bus.Transform.Find("Wheels")!.GetChild(0);
        Assert.True(Vector3.Distance(vis.Position, wp) < 0.05f, $"{vis.Position} vs {wp} ({vis.GameObject.Name})");
    }

    [Fact]
    public void The_bought_buses_accelerate_harder_than_the_first()
    {
        // Each bus gets its own engine and the same one-second settling and eight seconds of full
        // throttle, so the speeds can be compared directly.
        float SpeedAfter(int n)
        {
            var (engine, _, rig) = Scene(n);
            engine.RunFor(1f);
            engine.Input.SetDeviceAxis(InputState.Vertical, 1f);
            engine.RunFor(8f);
            return rig.Vehicle!.SpeedKmh;
        }
        float s1 = SpeedAfter(1), s2 = SpeedAfter(2), s3 = SpeedAfter(3);
        Assert.True(s2 > s1 && s3 > s1, $"{s1:0} {s2:0} {s3:0} km/h");
    }

    [Fact]
    public void Tags_doors_anchors_lamps_and_sounds_are_where_the_game_expects_them()
    {
        var (engine, bus, rig) = Scene(1);
        Assert.Equal("Player", bus.Tag);
        var colliders = bus.GetComponentsInChildren<Collider>();
        Assert.Contains(colliders, c => c.GameObject.CompareTag("PlayerBus") && !c.IsTrigger);
        Assert.Contains(colliders, c => c.GameObject.CompareTag("PlayerCar"));
        Assert.Contains(colliders, c => c.GameObject.CompareTag("PlayerMesh") && c.IsTrigger);
        Assert.True(rig.VisibleBody!.GetComponentsInChildren<MeshRenderer>().Count >= 2);
        Assert.NotNull(rig.PassengerContainer);
        Assert.False(rig.PassengerInParent!.ActiveSelf);
        Assert.False(rig.PassengerOutParent!.ActiveSelf);
        Assert.False(rig.AudioParent!.ActiveSelf);
        Assert.Same(rig.Horn!.GameObject.Transform.Parent, rig.AudioParent.Transform);
        Assert.NotNull(rig.Reverse!.Clip);
        Assert.NotNull(rig.AirBrakes!.Clip);
        // Door side is the right: the anchors and chains stand at +X, by the doors.
        foreach (var t in new[] { rig.BoardingAnchor!, rig.AlightingAnchor! })
            Assert.True(t.LocalPosition.X > rig.Design.HalfWidth);
        // The inward chain begins outside the body and the outward chain ends there, hence the
        // first point of one and the last of the other.
        Assert.True(rig.PassengerWaypointsIn[0].LocalPosition.X > rig.Design.HalfWidth);
        Assert.True(rig.PassengerWaypointsOut[^1].LocalPosition.X > rig.Design.HalfWidth);

        // The leaf's closed position is read after a second of running, and the closing check
        // further down compares against this value.
        engine.RunFor(1f);
        var leaf = rig.Doors!.GameObject.Transform.GetChild(0);
        var closed = leaf.LocalPosition;
        rig.DoorAnimator!.SetBool("DoorOpen", true);
        engine.RunFor(1.5f);
        Assert.True(rig.Doors.IsOpen);
        // An opening leaf must move both outwards, by more than 0.1 in X, and along the body, by
        // more than 0.4 in Z; either alone would not clear the doorway.
        Assert.True(leaf.LocalPosition.X > closed.X + 0.1f && MathF.Abs(leaf.LocalPosition.Z - closed.Z) > 0.4f);
        rig.DoorAnimator.SetBool("DoorOpen", false);
        engine.RunFor(1.5f);
        Assert.True(rig.Doors.IsClosed);
        Assert.True(Vector3.Distance(leaf.LocalPosition, closed) < 1e-3f);

        // Braking lights the brake lamps; reversing lights the reverse lamps.
        engine.Input.SetDeviceAxis(InputState.Vertical, -1f);
        // The bus has had no throttle so far, so the negative axis means reverse and not brake.
        engine.RunFor(1f);
        Assert.True(rig.ReverseLights!.ActiveSelf);
        engine.Input.SetDeviceAxis(InputState.Vertical, 0f);
        engine.RunFor(0.5f);
        Assert.False(rig.ReverseLights.ActiveSelf);
    }
}
