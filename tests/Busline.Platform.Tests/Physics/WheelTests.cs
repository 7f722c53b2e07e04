/*
 * Checks wheel colliders by building a small four-wheeled car on flat ground and letting the
 * engine run. BuildCar makes the car, and each test lets it settle, sets torque, brake or steering
 * on the wheels, runs on and reads the body's motion or the wheels' poses. Forward is +Z and right
 * is +X. The ranges are wide enough for the car to rock on its springs, but narrow enough to catch
 * a wrong direction or a wrong scale.
 */
using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Physics;
using static Busline.Platform.Tests.Physics.PhysicsScene;

namespace Busline.Platform.Tests.Physics;

public class WheelTests
{
    private sealed class Car
    {
        public GameObject Root = null!;
        public Rigidbody Body = null!;
        public WheelCollider FL = null!, FR = null!, RL = null!, RR = null!;
        /// <summary>
        /// From m/s to km/h. It is a length, so it has no sign and also counts movement up and
        /// down.
        /// </summary>
        public float SpeedKmh => Body.Velocity.Length() * 3.6f;
        /// <summary>
        /// Distance rolled in an hour by the front left wheel: circumference times turns a minute
        /// times 60, in km. A radius of 0.35 m at 100 rpm gives about 13.2 km/h. Unlike SpeedKmh it
        /// keeps the sign of the rotation.
        /// </summary>
        public float RimKmh => FL.Radius * 6.2831855f * FL.Rpm * 60f / 1000f;
    }

    private static Car BuildCar(Engine e, float mass = 500f)
    {
        var car = new Car();
        e.BeginBuild();
        car.Root = e.CreateObject("Car");
        // The wheel hubs start 0.7 m up, while radius and suspension together reach 0.65 m, so the
        // car starts just clear of the ground and drops onto its springs. That is why tests run
        // the engine for a while before they measure.
        car.Root.Transform.Position = new Vector3(0, 0.7f, 0);
        car.Root.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.8f, 4f);
        car.Body = car.Root.AddComponent<Rigidbody>();
        car.Body.Mass = mass;
        // Lowered below the middle of the box, which makes the car less ready to roll over in the
        // steering test.
        car.Body.CenterOfMass = new Vector3(0, -0.2f, 0);
        var wheels = car.Root.CreateChild("Wheels");
        WheelCollider W(string n, float x, float z)
        {
            var go = wheels.CreateChild(n);
            go.Transform.LocalPosition = new Vector3(x, 0f, z);
            var w = go.AddComponent<WheelCollider>();
            w.Radius = 0.35f;
            w.SuspensionDistance = 0.3f;
            return w;
        }
        car.FL = W("FL", -0.8f, 1.4f);
        car.FR = W("FR", 0.8f, 1.4f);
        car.RL = W("RL", -0.8f, -1.4f);
        car.RR = W("RR", 0.8f, -1.4f);
        e.EndBuild();
        return car;
    }

    [Fact]
    public void A_cars_look_for_bodies_near_its_wheels_follows_colliders_added_to_it_and_taken_off_and_never_lists_its_own()
    {
        var e = NewEngine();
        Ground(e);
        var car = BuildCar(e);
        var other = Box(e, "Other", new Vector3(3.2f, 0.5f, 0f), new Vector3(1f, 1f, 1f), 50f).GetComponent<Rigidbody>()!;
        e.RunFor(0.2f);
        // The same list is looked at again after later runs, which relies on the body refilling it
        // in place.
        var near = car.Body.WheelNeighbours;
        Assert.Contains(near, s => s.Collider.Owner == other);
        Assert.DoesNotContain(near, s => s.Collider.Owner == car.Body);
        float top = car.Body.WheelArea.Max.Y;

        // A second collider on the car, standing beside it over the other body: the car's own, so never its
        // wheels' neighbour, and where the wheels may reach grows with it.
        var side = car.Root.CreateChild("Side");
        // The top of this box is 2 m above the car's origin, against 0.4 m for the car's own box.
        // The reach should therefore rise by about 1.6 m, and the check asks for more than 1.
        side.Transform.LocalPosition = new Vector3(2.2f, 1.5f, 0f);
        var box = side.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.6f, 1f, 1f);
        e.RunFor(0.05f);
        Assert.DoesNotContain(near, s => s.Collider.Owner == car.Body);
        Assert.Contains(near, s => s.Collider.Owner == other);
        Assert.True(car.Body.WheelArea.Max.Y > top + 1f, $"reach top {car.Body.WheelArea.Max.Y} against {top}");

        // Taken off again: the reach is the car's own box's once more.
        box.Enabled = false;
        e.RunFor(0.05f);
        // The 0.2 m either way allows for the car moving on its springs between the two readings.
        Assert.InRange(car.Body.WheelArea.Max.Y, top - 0.2f, top + 0.2f);
        Assert.DoesNotContain(near, s => s.Collider.Owner == car.Body);
    }

    [Fact]
    public void A_car_on_four_wheels_stands_on_its_springs_with_the_visual_wheels_on_the_ground()
    {
        var e = NewEngine();
        Ground(e);
        var car = BuildCar(e);
        e.RunFor(2f);
        Assert.True(car.FL.IsGrounded && car.RR.IsGrounded);
        Assert.True(car.Body.Velocity.Length() < 0.05f);
        car.FL.GetWorldPose(out var pos, out _);
        Assert.InRange(pos.Y, 0.33f, 0.37f); // wheel centre one radius above the ground
        Assert.InRange(car.FL.Compression, 0.05f, 0.5f);
        Assert.InRange(car.FL.Rpm, -2f, 2f);
    }

    [Fact]
    public void Front_motor_torque_80_accelerates_the_car_its_rim_speed_matches_and_rear_brake_150_stops_it()
    {
        var e = NewEngine();
        Ground(e, 2000f);
        var car = BuildCar(e);
        e.RunFor(1f);
        // Two wheels at 80 on a 0.35 m radius push with about 457 N, which gives 500 kg some 0.9
        // m/s². After 6 s that is near 20 km/h, the middle of the range below.
        car.FL.MotorTorque = car.FR.MotorTorque = 80f;
        e.RunFor(6f);
        float speed = car.SpeedKmh;
        Assert.InRange(speed, 10f, 30f);
        // A rolling wheel's rim runs at the speed of the car; the 3% leaves room for a little
        // slip.
        Assert.InRange(car.RimKmh, speed * 0.97f, speed * 1.03f);
        Assert.True(car.Root.Transform.Position.Z > 5f, "it drives forward (+Z)");
        Assert.InRange(MathF.Abs(car.Root.Transform.Position.X), 0f, 0.2f);

        // The drive has to be taken off first, or the front wheels would go on pulling against the
        // rear brakes.
        car.FL.MotorTorque = car.FR.MotorTorque = 0f;
        car.RL.BrakeTorque = car.RR.BrakeTorque = 150f;
        e.RunFor(6f);
        Assert.True(car.SpeedKmh < 0.5f, $"still at {car.SpeedKmh} km/h");
        // The front wheels are not braked; they stop because the car that rolls them has stopped.
        Assert.InRange(car.FL.Rpm, -1f, 1f);
    }

    [Fact]
    public void A_45_degree_steer_turns_the_car_to_the_right()
    {
        var e = NewEngine();
        Ground(e, 2000f);
        var car = BuildCar(e);
        e.RunFor(0.5f);
        car.FL.MotorTorque = car.FR.MotorTorque = 80f;
        car.FL.SteerAngle = car.FR.SteerAngle = 45f;
        e.RunFor(6f);
        // Wrapped to half a turn either way, so a right turn of 200° reads as -160 and passes,
        // while a slight left turn of 30° reads as -30 and fails.
        float yaw = MathUtil.Wrap180(car.Root.Transform.EulerAngles.Y);
        Assert.True(yaw > 45f || yaw < -90f, $"yaw {yaw}"); // turned right, possibly all the way round
        // Allows a lean of about 18° at most.
        Assert.True(car.Root.Transform.Up.Y > 0.95f, "still upright");
    }

    [Fact]
    public void The_world_pose_of_a_wheel_turns_with_the_steer_angle_and_spins_with_rpm()
    {
        var e = NewEngine();
        Ground(e, 2000f);
        var car = BuildCar(e);
        e.RunFor(0.5f);
        car.FL.SteerAngle = 30f;
        e.Frame(0.02f);
        car.FL.GetWorldPose(out _, out var rot);
        // The axle (+X) of a wheel steered 30° right points 30° round from the car's right.
        var axle = Vector3.Transform(Vector3.UnitX, rot);
        Assert.InRange(MathUtil.Angle(axle, car.Root.Transform.Right), 29f, 31f);
        // The angle above has no sign, so this tells right from left: at 30° right the axle's z is
        // about -0.5.
        Assert.True(axle.Z < 0f, "steering right swings the axle's outer end back");

        // Straightened again so that the difference between the two poses below comes from
        // spinning, not from steering.
        car.FL.SteerAngle = 0f;
        car.FL.MotorTorque = car.FR.MotorTorque = 80f;
        e.RunFor(2f);
        car.FL.GetWorldPose(out _, out var a);
        e.Frame(0.02f);
        car.FL.GetWorldPose(out _, out var b);
        // The wheel's own up direction is square to the axle, so it swings round as the wheel
        // turns. At roughly 1.8 m/s one 0.02 s frame turns the wheel by about 6°, well over the 1°
        // asked for.
        Assert.True(MathUtil.Angle(Vector3.Transform(Vector3.UnitY, a), Vector3.Transform(Vector3.UnitY, b)) > 1f, "the wheel spins");
    }
}
