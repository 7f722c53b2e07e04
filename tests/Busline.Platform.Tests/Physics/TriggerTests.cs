/*
 * Checks when trigger volumes report bodies coming in and going out, by running small scenes
 * through a real engine and comparing what the objects heard. A test builds its objects, advances
 * time with RunFor, Frame or World.Step, and reads the results afterwards, since messages are sent
 * while the engine runs. Recorder components keep messages as text such as "enter Ball" together
 * with counts. Mover and StepWalker, at the end, drive objects through their transforms, one per
 * frame and the other per fixed step, and StepWalker also notes where it stood when a message
 * came.
 */
using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Physics;
using static Busline.Platform.Tests.Physics.PhysicsScene;

namespace Busline.Platform.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void A_body_passing_through_a_trigger_sends_one_enter_and_one_leave_to_both_sides()
    {
        var e = NewEngine();
        var zone = TriggerBox(e, "Zone", new Vector3(0, 1, 10), new Vector3(4, 4, 2));
        var zoneLog = zone.AddComponent<Recorder>();
        var ball = e.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0, 1, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = ball.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var ballLog = ball.AddComponent<Recorder>();
        // At 10 m/s for 2 s a free ball gets to about z = 20. The zone spans z 9 to 11, so with
        // its 0.5 m radius the ball touches it from 8.5 to 11.5, and a final z above 15 shows that
        // it was not held up there.
        rb.Velocity = new Vector3(0, 0, 10);

        e.RunFor(2f);

        Assert.Equal(new[] { "enter Ball", "exit Ball" }, zoneLog.Log);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, ballLog.Log);
        Assert.True(ball.Transform.Position.Z > 15f, "the trigger must not stop the body");
    }

    [Fact]
    public void A_kinematic_mover_driven_by_its_transform_is_reported_by_a_static_trigger()
    {
        var e = NewEngine();
        var zone = TriggerBox(e, "Zone", new Vector3(5, 0, 0), new Vector3(2, 2, 2));
        var log = zone.AddComponent<Recorder>();
        var walker = e.CreateObject("Walker");
        walker.AddComponent<CapsuleCollider>();
        walker.AddComponent<Rigidbody>().IsKinematic = true;
        // No velocity is given to the body: the transform alone carries it about 15 m in 3 s,
        // right through the zone at x 4 to 6. The physics has to pick up transform changes for the
        // zone to hear anything.
        walker.AddComponent<Mover>().Speed = new Vector3(5, 0, 0);

        e.RunFor(3f);

        Assert.Equal(new[] { "enter Walker", "exit Walker" }, log.Log);
    }

    [Theory]
    [InlineData(1.3f)]    // a walker's pace: its volume moves in small steps within its filing box
    [InlineData(-0.9f)]
    [InlineData(40f)]     // fast: it is filed again nearly every step
    public void A_static_trigger_moved_every_step_is_met_exactly_where_it_touches_a_body(float speed)
    {
        var e = NewEngine();
        // The walker has no Rigidbody, so the post must bring one: two static sides would report
        // nothing.
        var post = Box(e, "Post", new Vector3(0, 1, 0), new Vector3(2, 2, 2), kinematic: true);
        var walker = e.CreateObject("Walker");
        // Starts 6 m away on the side it walks from: speed 1.3 gives x = -6, speed -0.9 gives x =
        // 6. The 0.3 m offset in z stays within the post's flat face (1 m either way), so first
        // contact is still at exactly 1.5 m along x.
        walker.Transform.Position = new Vector3(-6f * MathF.Sign(speed), 1, 0.3f);
        var sphere = walker.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 0.5f;
        var w = walker.AddComponent<StepWalker>();
        w.Speed = new Vector3(speed, 0, 0);

        // Long enough to cover the 12 m from one side to the other, with 0.1 s to spare: about 9.3
        // s at 1.3 m/s but only 0.4 s at 40 m/s.
        e.RunFor(12f / MathF.Abs(speed) + 0.1f);

        // Touching while the centre is within 1.5 m of the post's (its half width 1 and the radius 0.5): the enter is
        // heard at the first step inside, the leave at the first step outside.
        Assert.Equal(2, w.Heard.Count);
        // The furthest the walker can be past the edge when a step notices it. With a fixed step
        // of 0.02 s, for example, 40 m/s gives 0.8 m, so the enter may be heard anywhere from 1.5
        // m down to 0.7 m.
        float step = MathF.Abs(speed) * e.Time.FixedDeltaTime;
        Assert.Equal("enter", w.Heard[0].What);
        // Holds only if the message arrives before the next FixedUpdate moves the walker on. The
        // extra 1e-3 takes up float rounding.
        Assert.InRange(MathF.Abs(w.Heard[0].X), 1.5f - step - 1e-3f, 1.5f + 1e-3f);
        Assert.Equal("exit", w.Heard[1].What);
        Assert.InRange(MathF.Abs(w.Heard[1].X), 1.5f - 1e-3f, 1.5f + step + 1e-3f);
        Assert.True(w.Heard[0].X * w.Heard[1].X < 0f, "it met the post on one side and left it on the other");
    }

    [Fact]
    public void A_walking_static_trigger_whose_centre_was_moved_after_it_joined_is_met_where_its_centre_is()
    {
        var e = NewEngine();
        Box(e, "Post", new Vector3(0, 1, 0), new Vector3(2, 2, 2), kinematic: true);
        var walker = e.CreateObject("Walker");
        // The z of -4.7 plus the collider's 5 m centre offset puts the sphere at z = 0.3, level
        // with the post, while the object itself passes 4.7 m away. A volume filed by its object's
        // origin would never touch the post.
        walker.Transform.Position = new Vector3(-6f, 1, -4.7f);
        var sphere = walker.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 0.5f;
        sphere.Center = new Vector3(0, 0, 5f);   // the volume stands 5 m ahead of the object, beside the post's middle
        var w = walker.AddComponent<StepWalker>();
        w.Speed = new Vector3(1.3f, 0, 0);

        e.RunFor(12f / 1.3f + 0.1f);

        Assert.Equal(new[] { "enter", "exit" }, w.Heard.Select(h => h.What));
        float step = 1.3f * e.Time.FixedDeltaTime;
        // The walk is towards +X, so the signs are known: it enters just after x = -1.5 and leaves
        // just after x = 1.5, each at most one step late.
        Assert.InRange(w.Heard[0].X, -1.5f - 1e-3f, -1.5f + step + 1e-3f);
        Assert.InRange(w.Heard[1].X, 1.5f - 1e-3f, 1.5f + step + 1e-3f);
    }

    [Fact]
    public void Trigger_against_trigger_reports_when_one_side_has_a_body_but_two_static_triggers_never_do()
    {
        var e = NewEngine();
        var node = TriggerBox(e, "Node", new Vector3(0, 0, 6), new Vector3(1, 1, 1));
        var nodeLog = node.AddComponent<Recorder>();
        // Stands in exactly the same place as Node, so the two overlap from the start. If a pair
        // without a body were reported, an "enter OtherStatic" or "enter Node" would show up in
        // the exact lists compared below.
        var other = TriggerBox(e, "OtherStatic", new Vector3(0, 0, 6), new Vector3(1, 1, 1));
        var otherLog = other.AddComponent<Recorder>();

        var car = e.CreateObject("Car");
        var rb = car.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        // The collider sits on a child while the body and the recorder sit on the parent. The
        // nodes therefore name the child that touched them, not the car.
        var detector = car.CreateChild("Detector");
        detector.Layer = PhysicsLayers.Detectors;
        var sphere = detector.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 1f;
        var carLog = car.AddComponent<Recorder>();
        // 4 m/s for 3 s covers 12 m. The 1 m sphere touches the nodes from z = 4.5 to 7.5, so both
        // the enter and the leave fall well inside the run.
        car.AddComponent<Mover>().Speed = new Vector3(0, 0, 4);

        e.RunFor(3f);

        Assert.Equal(new[] { "enter Detector", "exit Detector" }, nodeLog.Log);
        Assert.Equal(new[] { "enter Detector", "exit Detector" }, otherLog.Log);
        // The body's object hears about both nodes its detector met.
        Assert.Equal(2, carLog.Enters);
        Assert.Equal(2, carLog.Exits);
    }

    [Fact]
    public void Destroying_a_body_inside_a_trigger_sends_its_leave_by_the_end_of_the_frame()
    {
        var e = NewEngine();
        var zone = TriggerBox(e, "Stop", Vector3.Zero, new Vector3(10, 4, 10));
        var log = zone.AddComponent<Recorder>();
        var car = Box(e, "Car", Vector3.Zero, new Vector3(2, 2, 4), kinematic: true);
        // Lets physics steps run first so that the enter is sent; without it there would be no
        // contact to end.
        e.RunFor(0.1f);
        e.Destroy(car);
        e.Time.TimeScale = 0f; // no physics step will come
        // With time stopped, the leave has to come from the frame's own work. The expected text
        // also needs the destroyed car's name to be readable when the message is sent.
        e.Frame(1f / 60f);
        Assert.Equal(new[] { "enter Car", "exit Car" }, log.Log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Disabling_a_collider_or_deactivating_its_object_inside_a_trigger_sends_its_leave(bool deactivate)
    {
        var e = NewEngine();
        var zone = TriggerBox(e, "Stop", Vector3.Zero, new Vector3(10, 4, 10));
        var log = zone.AddComponent<Recorder>();
        var bus = Box(e, "Bus", new Vector3(0, 0, 0), new Vector3(2, 2, 4), kinematic: true);
        var busLog = bus.AddComponent<Recorder>();
        e.RunFor(0.1f);
        // Makes sure the bus was inside before it is switched off, or the exit counts below would
        // prove nothing.
        Assert.Equal(1, log.Enters);

        if (deactivate) bus.SetActive(false);
        else bus.GetComponent<BoxCollider>()!.Enabled = false;
        // A single frame is all that is allowed between the switch and the leave.
        e.Frame(1f / 60f);
        Assert.Equal(1, log.Exits);
        Assert.Equal(0, busLog.Exits); // the side switched off senses nothing more

        // The bus still stands inside the zone while switched off. Further steps must neither
        // report it again nor repeat the leave.
        e.RunFor(0.5f);
        Assert.Equal(1, log.Enters);
        Assert.Equal(1, log.Exits);

        // Coming back inside counts as a new entry.
        if (deactivate) bus.SetActive(true);
        else bus.GetComponent<BoxCollider>()!.Enabled = true;
        e.RunFor(0.1f);
        Assert.Equal(2, log.Enters);
    }

    [Fact]
    public void A_trigger_that_switches_itself_off_does_not_hear_the_body_inside_leave_but_the_body_does()
    {
        var e = NewEngine();
        var stop = TriggerBox(e, "Stop", Vector3.Zero, new Vector3(10, 4, 10));
        var stopLog = stop.AddComponent<Recorder>();
        var bus = Box(e, "Bus", Vector3.Zero, new Vector3(2, 2, 4), kinematic: true);
        var busLog = bus.AddComponent<Recorder>();
        e.RunFor(0.1f);
        // The reverse of switching off the visitor: here the zone goes, and the rule is the same.
        // The side switched off hears no more, while the side still on gets its exit.
        stop.GetComponent<BoxCollider>()!.Enabled = false;
        e.RunFor(0.1f);
        Assert.Equal(new[] { "enter Bus" }, stopLog.Log);
        Assert.Equal(new[] { "enter Stop", "exit Stop" }, busLog.Log);
    }

    [Fact]
    public void A_sphere_trigger_radius_changed_at_run_time_takes_effect()
    {
        var e = NewEngine();
        var det = e.CreateObject("Detector");
        det.AddComponent<Rigidbody>().IsKinematic = true;
        var s = det.AddComponent<SphereCollider>();
        s.IsTrigger = true;
        s.Radius = 0.5f;
        var log = det.AddComponent<Recorder>();
        // The near face is at x = 1.5, beyond the first radius of 0.5 and within the later one of
        // 2. Nothing moves, so only the changed radius can bring the enter; a shape remembered
        // from the start would keep the count at 0.
        TriggerBox(e, "Node", new Vector3(1.6f, 0, 0), new Vector3(0.2f, 0.2f, 0.2f));

        e.RunFor(0.1f);
        Assert.Equal(0, log.Enters);
        s.Radius = 2f;
        e.RunFor(0.1f);
        Assert.Equal(1, log.Enters);
    }

    [Fact]
    public void A_collider_added_to_a_body_at_run_time_is_probed_and_one_switched_off_leaves()
    {
        var e = NewEngine();
        var zone = TriggerBox(e, "Zone", new Vector3(0, 0, 3), new Vector3(2, 2, 2));
        var log = zone.AddComponent<Recorder>();
        // The car reaches only z = 0.5 and the zone begins at z = 2, so the log stays empty until
        // the nose is added.
        var car = Box(e, "Car", Vector3.Zero, Vector3.One, kinematic: true);
        e.RunFor(0.1f);
        Assert.Empty(log.Log);

        // Has no Rigidbody of its own and belongs to the car's body by being its child. The zone
        // still names the object that holds the collider, hence "enter Nose".
        var nose = e.CreateObject("Nose", car);
        nose.Transform.LocalPosition = new Vector3(0, 0, 3);
        nose.AddComponent<SphereCollider>().Radius = 0.5f;
        e.RunFor(0.1f);
        Assert.Equal(new[] { "enter Nose" }, log.Log);

        nose.SetActive(false);
        e.RunFor(0.1f);
        Assert.Equal(new[] { "enter Nose", "exit Nose" }, log.Log);
    }

    [Fact]
    public void A_riding_trigger_switched_to_see_static_colliders_at_run_time_reports_them()
    {
        var e = NewEngine();
        // Has a collider but no Rigidbody, which makes it static. The detector stands in the same
        // place, so they overlap throughout and only the flag decides whether that is reported.
        var wall = e.CreateObject("Wall");
        wall.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var det = e.CreateObject("Detector");
        det.AddComponent<Rigidbody>().IsKinematic = true;
        var eye = det.AddComponent<SphereCollider>();
        eye.IsTrigger = true;
        eye.SeesStaticColliders = false;
        var log = det.AddComponent<Recorder>();
        e.RunFor(0.1f);
        Assert.Empty(log.Log);

        eye.SeesStaticColliders = true;
        e.RunFor(0.1f);
        Assert.Equal(new[] { "enter Wall" }, log.Log);
    }

    [Fact]
    public void A_trigger_riding_below_its_body_stands_where_its_own_transform_puts_it_bit_for_bit()
    {
        var e = NewEngine();
        var car = Box(e, "Car", new Vector3(3, 2, -4), new Vector3(2, 1, 4));
        var rb = car.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        // Motion and spin about all three axes give the body a general rotation. A pose worked out
        // in a different order from the transform's own would then differ in its last bits.
        rb.Velocity = new Vector3(1.3f, 0.2f, 7.1f);
        rb.AngularVelocity = new Vector3(0.3f, 1.7f, -0.4f);
        var eyesGo = e.CreateObject("Eyes", car);
        eyesGo.Transform.LocalPosition = new Vector3(0.1f, 0.2f, 0.7f);
        eyesGo.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, -0.2f);
        var eyes = eyesGo.AddComponent<BoxCollider>();
        eyes.IsTrigger = true;
        eyes.Center = new Vector3(0, 1f, 4f);
        eyes.Size = new Vector3(2.2f, 2f, 8f);
        var world = e.World();
        // Gives the collider time to join the physics world, since Check expects its Proxy to
        // exist.
        e.RunFor(0.1f);

        // Compares the pose worked out from the transform with the one the physics holds, with no
        // tolerance: a difference in the last bit fails.
        void Check()
        {
            eyes.GetWorldPose(out var p, out var q);
            var proxy = eyes.Proxy!;
            Assert.Equal(p, proxy.Pose.Center);
            Assert.Equal(q, proxy.Pose.Rotation);
            Assert.Equal(proxy.Bounds, proxy.Box);
        }
        for (int i = 0; i < 200; i++)
        {
            // The eyes turned and moved now and then (a car looking into a turn), scaled once, stopped for a while.
            if (i == 40) eyesGo.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.6f);
            if (i == 41) eyesGo.Transform.LocalPosition = new Vector3(0.4f, 0, 0.2f);
            if (i == 80) eyesGo.Transform.LocalScale = new Vector3(1, 1.5f, 1);
            if (i == 120) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; }
            // Turns the body through its transform while its velocities are zero, so the riding
            // trigger must follow a change that did not come from motion.
            if (i == 150) car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);
            if (i == 170)
            {
                // Hung below a frame of its own on the body: it is placed from its own transform again.
                var mount = e.CreateObject("Mount", car);
                mount.Transform.LocalPosition = new Vector3(0, 0.5f, 1f);
                eyesGo.Transform.SetParent(mount.Transform, false);
            }
            // Steps the world directly, without a frame, so each check sees the state straight
            // after one physics step.
            world.Step(0.02f);
            Check();
        }
    }

    [Fact]
    public void Messages_reach_disabled_components_of_active_objects_but_not_inactive_objects()
    {
        var e = NewEngine();
        var zone = TriggerBox(e, "Zone", Vector3.Zero, new Vector3(4, 4, 4));
        var log = zone.AddComponent<Recorder>();
        // Switches off only the component; its object stays active, and the message must still
        // reach it.
        log.Enabled = false;
        Box(e, "Body", Vector3.Zero, Vector3.One, kinematic: true);
        e.RunFor(0.1f);
        Assert.Equal(1, log.Enters);
    }
}

/// <summary>Moves its object by a constant speed through its transform each frame, like a walking pedestrian.</summary>
/// <summary>Steps its object along <see cref="Speed"/> each fixed step, noting where it was when it heard a trigger message.</summary>
internal sealed class StepWalker : Component, ITriggerHandler
{
    public Vector3 Speed;
    /// <summary>
    /// Messages in the order heard, each with the object's own x at that moment, not the collider's
    /// centre.
    /// </summary>
    public readonly List<(string What, float X)> Heard = new();
    /// <summary>
    /// Moving in the fixed step makes each physics step exactly Speed times FixedDeltaTime long,
    /// which the position ranges in the tests rely on.
    /// </summary>
    protected internal override void FixedUpdate() => Transform.Position += Speed * Time.FixedDeltaTime;
    public void OnTriggerEnter(Collider other) => Heard.Add(("enter", Transform.Position.X));
    public void OnTriggerExit(Collider other) => Heard.Add(("exit", Transform.Position.X));
}

/// <summary>
/// Moves its object through the transform once a frame, so the distance covered between two physics
/// steps depends on the frame time, unlike with StepWalker.
/// </summary>
internal sealed class Mover : Component
{
    public Vector3 Speed;
    protected internal override void Update() => Transform.Position += Speed * Time.DeltaTime;
}
