/*
 * Checks how rigid bodies move and how body and transform keep each other up to date: falling,
 * drag, kinematic switching, teleports, frozen axes, centre of mass, resting heights and compound
 * bodies. Each test builds a small scene with the PhysicsScene helpers, runs the engine for a set
 * time and compares positions or velocities with values worked out by hand. The ranges leave room
 * for solver tolerance, so they should follow from the geometry when a scene is changed.
 */
using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Physics;
using static Busline.Platform.Tests.Physics.PhysicsScene;

namespace Busline.Platform.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_dropped_box_falls_lands_on_the_ground_and_its_transform_follows()
    {
        var e = NewEngine();
        Ground(e);
        var box = Box(e, "Crate", new Vector3(0, 5, 0), Vector3.One, mass: 10f);
        e.RunFor(0.5f);
        // This only asks that the box has moved down and not yet landed; at rest its centre would
        // be near 0.5.
        Assert.InRange(box.Transform.Position.Y, 1f, 4.5f); // falling
        e.RunFor(2.5f);
        // The ground's top is at 0 and the box is 1 high, so its centre rests at about 0.5.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.6f);
        Assert.True(box.GetComponent<Rigidbody>()!.Velocity.Length() < 0.1f);
    }

    [Fact]
    public void Drag_5_slows_a_body_far_more_than_drag_0_05_and_matches_the_game_engine_rule()
    {
        var e = NewEngine();
        Rigidbody Make(string n, float drag, float x)
        {
            var go = e.CreateObject(n);
            go.Transform.Position = new Vector3(x, 10, 0);
            go.AddComponent<SphereCollider>();
            var rb = go.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Drag = drag;
            // With gravity off and nothing in the way, drag alone changes the speed along Z. The
            // two bodies start 10 apart in X, so they do not touch.
            rb.Velocity = new Vector3(0, 0, 10);
            return rb;
        }
        var heavy = Make("Braking", 5f, 0);
        var light = Make("Free", 0.05f, 10);
        e.RunFor(1f);

        // 50 steps of v × 1/(1 + drag × 0.02).
        float expectHeavy = 10f * MathF.Pow(1f / (1f + 5f * 0.02f), 50);
        float expectLight = 10f * MathF.Pow(1f / (1f + 0.05f * 0.02f), 50);
        // In numbers, 10 / 1.1^50 is about 0.085 and 10 / 1.001^50 about 9.51. The margins are
        // relative, 10% and 2%, because the heavy result is so small.
        Assert.InRange(heavy.Velocity.Z, expectHeavy * 0.9f, expectHeavy * 1.1f);
        Assert.InRange(light.Velocity.Z, expectLight * 0.98f, expectLight * 1.02f);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_resumes_cleanly_when_made_dynamic()
    {
        var e = NewEngine();
        Ground(e);
        var go = Box(e, "Bus", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 4), mass: 1000f);
        var rb = go.GetComponent<Rigidbody>()!;
        e.RunFor(0.5f);
        rb.IsKinematic = true;
        // While the body is kinematic the transform leads, so the written pose must still stand
        // after half a second of running.
        go.Transform.Position = new Vector3(20, 0.5f, 0);
        go.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        e.RunFor(0.5f);
        Assert.Equal(20f, go.Transform.Position.X, 3);
        // The jump of 20 units must not be turned into a speed, or the body would shoot off once
        // it is dynamic again.
        Assert.Equal(0f, rb.Velocity.Length(), 3);

        rb.IsKinematic = false;
        e.RunFor(1f);
        // The narrow range in X would show any speed left over from the jump, and the angle check
        // below shows that the rotation was taken over too.
        Assert.InRange(go.Transform.Position.X, 19.95f, 20.05f);
        Assert.InRange(go.Transform.Position.Y, 0.45f, 0.6f);
        Assert.True(rb.Velocity.Length() < 0.1f);
        Assert.InRange(go.Transform.EulerAngles.Y, 89f, 91f);
    }

    [Fact]
    public void Position_writes_teleport_a_dynamic_body()
    {
        var e = NewEngine();
        var go = Box(e, "Thing", new Vector3(0, 10, 0), Vector3.One);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1, 0, 0);
        e.RunFor(0.2f);
        // The write moves the body but keeps its velocity: another 0.2 s at speed 1 ends near
        // 100.2.
        rb.Position = new Vector3(100, 10, 0);
        e.RunFor(0.2f);
        Assert.InRange(go.Transform.Position.X, 100.1f, 100.3f);
    }

    [Fact]
    public void Frozen_axes_do_not_move_and_clearing_constraints_frees_them()
    {
        var e = NewEngine();
        var go = Box(e, "Frozen", new Vector3(0, 10, 0), Vector3.One);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        // Gravity pulls along the frozen Y axis and this impulse tries to spin the body, so both
        // kinds of constraint are put to the test.
        rb.AddTorque(new Vector3(0, 50, 0), ForceMode.Impulse);
        e.RunFor(1f);
        Assert.InRange(go.Transform.Position.Y, 9.99f, 10.01f);
        Assert.True(rb.AngularVelocity.Length() < 1e-3f);

        rb.Constraints = RigidbodyConstraints.None;
        e.RunFor(0.5f);
        // Free again, it must drop by more than 1 within half a second, so lifting the constraints
        // has to take effect on a body that was standing still.
        Assert.True(go.Transform.Position.Y < 9f);
    }

    [Fact]
    public void The_centre_of_mass_is_where_the_body_turns_about_and_gravity_can_be_switched_off()
    {
        var e = NewEngine();
        var go = e.CreateObject("Lever");
        go.Transform.Position = new Vector3(0, 10, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(4, 0.2f, 0.2f);
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.CenterOfMass = new Vector3(2, 0, 0);
        // CenterOfMass is relative to the object: origin (0, 10, 0) plus (2, 0, 0). This must hold
        // before any frame has run.
        Assert.Equal(new Vector3(2, 10, 0), rb.WorldCenterOfMass);
        rb.AngularVelocity = new Vector3(0, 1, 0);
        e.RunFor(1.5f);
        // The object origin circles the fixed centre of mass at radius 2.
        var com = rb.WorldCenterOfMass;
        Assert.InRange(Vector3.Distance(com, new Vector3(2, 10, 0)), 0f, 0.01f);
        Assert.InRange(Vector3.Distance(go.Transform.Position, com), 1.98f, 2.02f);
        // Turning 1.5 radians at radius 2 would carry the origin 2 × 2 × sin 0.75, about 2.7, so
        // 0.5 is an easy bar that still rules out a body turning about its own origin.
        Assert.True(Vector3.Distance(go.Transform.Position, new Vector3(0, 10, 0)) > 0.5f);
    }

    [Theory]
    [InlineData("box", 0.5f)]
    [InlineData("sphere", 0.5f)]
    [InlineData("capsule", 1f)]   // stands on its end: the capsule runs along Y
    public void Each_shape_comes_to_rest_on_the_ground_at_its_own_half_height(string shape, float restY)
    {
        var e = NewEngine();
        Ground(e);
        var go = e.CreateObject(shape);
        go.Transform.Position = new Vector3(0, 3, 0);
        switch (shape)
        {
            // The size is left at its default; resting at 0.5 means an edge of 1.
            case "box": go.AddComponent<BoxCollider>(); break;
            case "sphere": go.AddComponent<SphereCollider>().Radius = 0.5f; break;
            case "capsule":
                var c = go.AddComponent<CapsuleCollider>();
                c.Radius = 0.3f;
                // Height is the whole length with the round ends included, so half of it, 1, is
                // the resting height.
                c.Height = 2f;
                break;
        }
        var rb = go.AddComponent<Rigidbody>();
        rb.Constraints = RigidbodyConstraints.FreezeRotation; // keep the capsule standing
        e.RunFor(3f);
        Assert.InRange(go.Transform.Position.Y, restY - 0.05f, restY + 0.05f);
    }

    [Fact]
    public void Colliders_on_children_make_one_compound_body_that_moves_them_all()
    {
        var e = NewEngine();
        Ground(e);
        var root = e.CreateObject("Cart");
        root.Transform.Position = new Vector3(0, 2, 0);
        var left = root.CreateChild("Left");
        left.Transform.LocalPosition = new Vector3(-1, 0, 0);
        left.AddComponent<BoxCollider>();
        var right = root.CreateChild("Right");
        right.Transform.LocalPosition = new Vector3(1, 0, 0);
        right.AddComponent<BoxCollider>();
        var rb = root.AddComponent<Rigidbody>(); // added last: it adopts the colliders already in the world
        // The collider sits on a child without a body of its own, so its attached body must be the
        // one on the parent.
        Assert.Same(rb, left.GetComponent<BoxCollider>()!.AttachedRigidbody);
        e.RunFor(2f);
        Assert.InRange(root.Transform.Position.Y, 0.45f, 0.55f);
        // The children start at -1 and 1, so they stay 2 apart as long as both follow the root.
        Assert.InRange(right.Transform.Position.X - left.Transform.Position.X, 1.99f, 2.01f);
        Assert.True(root.Transform.Up.Y > 0.999f, "two feet: it stands level");
    }
}
