/*
 * Checks which objects touch, what they are told about it, and what rays can hit. The contact
 * tests drive a player box into a car and back out, then count the enter and exit messages on the
 * recording components. The layer and ray tests arrange objects so that one wrong filter would
 * change where something comes to rest or which collider is reported.
 */
using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Physics;
using static Busline.Platform.Tests.Physics.PhysicsScene;

namespace Busline.Platform.Tests.Physics;

public class ContactTests
{
    /// <summary>Makes its car kinematic while the player touches it and dynamic again afterwards, like a traffic car.</summary>
    private sealed class FreezeOnPlayer : Component, ICollisionHandler
    {
        public int Begins, Ends;
        public void OnCollisionEnter(Collision c)
        {
            // Contacts with anything but the player are ignored, here and on exit, so Begins and
            // Ends pair up and the body changes mode only for the player.
            if (!c.GameObject.CompareTag("Player")) return;
            Begins++;
            // The mode changes inside the contact message itself; that must neither end the
            // contact nor begin a second one.
            GetComponent<Rigidbody>()!.IsKinematic = true;
        }
        public void OnCollisionExit(Collision c)
        {
            if (!c.GameObject.CompareTag("Player")) return;
            Ends++;
            GetComponent<Rigidbody>()!.IsKinematic = false;
        }
    }

    [Fact]
    public void The_player_hitting_a_kinematic_car_begins_and_ends_one_contact_with_a_point_and_normal()
    {
        var e = NewEngine();
        var car = Box(e, "Car", new Vector3(0, 5, 10), new Vector3(2, 1.5f, 4), mass: 1000f, kinematic: true);
        var carLog = car.AddComponent<Recorder>();
        var player = Box(e, "Player", new Vector3(0, 5, 0), new Vector3(2, 1.5f, 4), mass: 1000f);
        player.Tag = "Player";
        var prb = player.GetComponent<Rigidbody>()!;
        prb.UseGravity = false;
        var playerLog = player.AddComponent<Recorder>();
        // The player's front is at 2 and the car's near face at 8, so at speed 5 they meet after
        // 1.2 s, within the 1.5 s run.
        prb.Velocity = new Vector3(0, 0, 5);
        e.RunFor(1.5f);

        Assert.Equal(1, carLog.CollisionEnters);
        Assert.Equal(1, playerLog.CollisionEnters);
        // Each side is told about the other: the car's record holds the player's collider and
        // body.
        Assert.Equal("Player", carLog.LastCollision.Collider.Name);
        Assert.Same(prb, carLog.LastCollision.Rigidbody);
        Assert.InRange(carLog.LastCollision.Point.Z, 7.5f, 8.5f);
        Assert.True(carLog.LastCollision.Normal.Z > 0.9f, "the normal points from the player towards the car");
        Assert.InRange(car.Transform.Position.Z, 9.99f, 10.01f); // kinematic: not pushed

        // Backing away ends the contact, and each side must hear of it once.
        prb.Velocity = new Vector3(0, 0, -5);
        e.RunFor(1f);
        Assert.Equal(1, carLog.CollisionExits);
        Assert.Equal(1, playerLog.CollisionExits);
    }

    [Fact]
    public void A_car_turned_kinematic_by_the_contact_keeps_one_contact_and_turns_dynamic_when_it_ends()
    {
        var e = NewEngine();
        var car = Box(e, "Car", new Vector3(0, 5, 10), new Vector3(2, 1.5f, 4), mass: 1000f);
        // Nothing lies beneath the car, so with gravity it would have fallen away before the
        // player arrives.
        car.GetComponent<Rigidbody>()!.UseGravity = false;
        var freeze = car.AddComponent<FreezeOnPlayer>();
        var player = Box(e, "Player", new Vector3(0, 5, 0), new Vector3(2, 1.5f, 4), mass: 3000f);
        player.Tag = "Player";
        var prb = player.GetComponent<Rigidbody>()!;
        prb.UseGravity = false;
        prb.Velocity = new Vector3(0, 0, 4);
        // Contact comes after 6 / 4 = 1.5 s; for the remaining second the player is up against a
        // car that has become kinematic.
        e.RunFor(2.5f);
        Assert.Equal(1, freeze.Begins);
        Assert.True(car.GetComponent<Rigidbody>()!.IsKinematic);
        // The margin leaves room for a small push before the car turns kinematic.
        Assert.InRange(car.Transform.Position.Z, 9.9f, 10.1f);

        prb.Velocity = new Vector3(0, 0, -4);
        e.RunFor(1f);
        Assert.Equal(1, freeze.Ends);
        Assert.False(car.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void Layers_that_do_not_collide_pass_through_each_other_and_layer_29_touches_nothing_solid()
    {
        var e = NewEngine();
        var world = e.World();
        // This pair is already off in a new world, without any call to SetLayerCollision.
        Assert.False(world.GetLayerCollision(PhysicsLayers.Detectors, 0));
        world.SetLayerCollision(8, 9, false);
        var floor = e.CreateObject("Floor");
        floor.Layer = 8;
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var ghost = Box(e, "Ghost", new Vector3(0, 3, 0), Vector3.One);
        // Box has already added the collider and body, so the layer change must also reach a
        // collider that exists.
        ghost.Layer = 9;
        var det = Box(e, "Detector", new Vector3(3, 3, 0), Vector3.One);
        det.Layer = PhysicsLayers.Detectors;
        var solid = Box(e, "Solid", new Vector3(-3, 3, 0), Vector3.One);
        e.RunFor(1.5f);
        Assert.True(ghost.Transform.Position.Y < -2f);
        Assert.True(det.Transform.Position.Y < -2f);
        // The floor is 1 thick and centred on 0, so its top is at 0.5 and a unit box rests at 1.
        Assert.InRange(solid.Transform.Position.Y, 0.9f, 1.1f);
    }

    [Fact]
    public void Ray_casts_respect_the_layer_mask_the_ignored_body_and_never_hit_triggers()
    {
        var e = NewEngine();
        var world = e.World();
        var wall = e.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, 10);
        wall.Layer = 3;
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 1);
        // The zone lies between the ray's start and the wall, so a ray that saw triggers would
        // stop at 4.5.
        TriggerBox(e, "Zone", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        var self = Box(e, "Self", Vector3.Zero, Vector3.One, kinematic: true);
        var selfRb = self.GetComponent<Rigidbody>()!;
        e.Frame(0.02f);

        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, PhysicsLayers.AllLayers, selfRb, out var hit));
        Assert.Equal("Wall", hit.Collider.Name);
        // The wall is centred at 10 and 1 thick, so its near face is at 9.5.
        Assert.InRange(hit.Distance, 9.49f, 9.51f);
        Assert.True(hit.Normal.Z < -0.99f);
        // Clearing bit 3 leaves out the wall's layer, and then nothing is left to hit.
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, ~(1 << 3), selfRb, out _));
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitZ, 5f, PhysicsLayers.AllLayers, selfRb, out _));
        // With no body ignored, the ray starts inside Self and must report it rather than the
        // wall.
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, PhysicsLayers.AllLayers, null, out hit));
        Assert.Equal("Self", hit.Collider.Name);
    }
}
