/*
 * Builds a physics world of vehicles, walkers, triggers and static boxes, then times its fixed
 * steps one by one. Run calls world.Step directly, so the scene's engine runs no frames of its
 * own; Drive stands in for the game by setting wheel torques and moving the walkers before each
 * step. The warm-up and the measured loop work on the same world, so measuring starts from settled
 * vehicles. A second, smaller engine with a driven bus and two cameras is built afterwards and run
 * by whole frames, only to find the bytes allocated per frame.
 */
using System.Diagnostics;
using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Physics;
using Busline.Platform.Vehicles;

namespace Busline.Bench;

/// <summary>
/// One fixed step of a world shaped like the gameplay scene: a bus and 40 cars on wheel colliders, 150 kinematic
/// walkers, 600 small trigger spheres, 400 static boxes and the ground, stepped single-threaded.
/// Prints the median step time and the bytes allocated per step.
/// </summary>
public static class PhysicsBenchmark
{
    private const float Dt = 0.02f;
    /// <summary>
    /// From 2.8 / tan 20° = 7.69. It only places the cars; the turn itself comes from the steer
    /// angle in Drive and the wheel positions in BuildScene, so the three must change together.
    /// </summary>
    private const float TurnRadius = 7.7f; // wheelbase 2.8 m at 20° of steer

    public static int Run(string[] args)
    {
        // The count is the second argument because the caller passes the mode name along as the
        // first. Anything below 10 or unreadable gives 2000, which also keeps the percentile
        // indexes below meaningful.
        int steps = args.Length > 1 && int.TryParse(args[1], out var n) && n >= 10 ? n : 2000;
        var engine = new Engine { RethrowExceptions = true };
        var world = engine.GetOrCreate(static e => new PhysicsWorld(e));
        var cars = new List<WheelCollider[]>();
        var walkers = new List<Transform>();
        engine.BeginBuild();
        BuildScene(engine, cars, walkers);
        engine.EndBuild();

        // Warm up: let everything settle and give the tiered JIT time to finish its optimised code (about 3 s).
        var warm = Stopwatch.StartNew();
        // Both conditions must be met before the loop ends: at least 500 steps and at least 3
        // seconds, whichever takes longer.
        for (int i = 0; i < 500 || warm.ElapsedMilliseconds < 3000; i++) StepOnce(world, cars, walkers, i);

        // The stage times are divided by the measured steps alone, so what the warm-up left in
        // them has to go first.
        Array.Clear(world.Timings);
        var times = new double[steps];
        long allocated = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < steps; i++)
        {
            // Driving stays outside both the byte readings and the stopwatch, so the figures cover
            // world.Step and not the benchmark's own work on wheels and walkers.
            Drive(cars, walkers, i);
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            world.Step(Dt);
            sw.Stop();
            long a = GC.GetAllocatedBytesForCurrentThread() - before;
            allocated += a;
            times[i] = sw.Elapsed.TotalMicroseconds;
        }
        Array.Sort(times);

        double median = times[steps / 2];
        // Runs after the last timed step, so building and running the second engine cannot disturb
        // the step times.
        long frameBytes = DrivenBusFrameAllocations();
        Console.WriteLine($"physics.bodies: {cars.Count + 1} vehicles, {walkers.Count} walkers; trigger overlaps: {world.TriggerPairCount}, contacts: {world.ContactPairCount}");
        // The names must keep the order of world.Timings, which are read as stopwatch ticks summed
        // over the measured steps. At 10,000,000 ticks a second, 200,000 ticks over 2000 steps
        // print as 10.0.
        string[] stages = { "sync", "wheels", "jitter", "pull+triggers", "contacts+messages" };
        for (int k = 0; k < stages.Length; k++)
            Console.WriteLine($"physics.stage.{stages[k]}_us: {world.Timings[k] * 1e6 / Stopwatch.Frequency / steps:F1}");
        Console.WriteLine($"physics.bus_frame.alloc_bytes: {frameBytes}");
        // The percentiles are plain indexes into the sorted times: for 2000 steps p10 is entry
        // 200, p75 entry 1500 and p90 entry 1800.
        Console.WriteLine($"physics.step.p10_us: {times[steps / 10]:F1}");
        Console.WriteLine($"physics.step.p75_us: {times[steps * 3 / 4]:F1}");
        Console.WriteLine($"physics.step.p90_us: {times[steps * 9 / 10]:F1}");
        Console.WriteLine($"physics.step.mean_us: {times.Average():F1}");
        Console.WriteLine($"physics.step.median_us: {median:F1}");
        Console.WriteLine($"physics.step.alloc_bytes: {allocated / steps}");
        return 0;
    }

    /// <summary>Bytes allocated per engine frame while a bus is driven by its input with both cameras following.</summary>
    private static long DrivenBusFrameAllocations()
    {
        var e = new Engine { RethrowExceptions = true };
        e.BeginBuild();
        var ground = e.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2000, 1, 2000);
        var wall = e.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0, 5, -30);
        wall.AddComponent<BoxCollider>().Size = new Vector3(40, 10, 2);
        var bus = e.CreateObject("Bus");
        bus.Transform.Position = new Vector3(0, 1.7f, 0);
        bus.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 3f, 12f);
        var vp = bus.AddComponent<VehiclePhysics>();
        for (int k = 0; k < 4; k++)
        {
            var w = bus.CreateChild("Wheel").AddComponent<WheelCollider>();
            // k counts across, then back: 0 and 1 are the pair at z 4, 2 and 3 the pair at z -3.5,
            // with even k at x -1.1. The k < 2 and k >= 2 flags passed to AddWheel rely on this
            // order.
            w.Transform.LocalPosition = new Vector3(k % 2 == 0 ? -1.1f : 1.1f, -1f, k < 2 ? 4f : -3.5f);
            vp.AddWheel(w, k < 2, k >= 2, k >= 2);
        }
        bus.AddComponent<BusInput>();
        var chase = e.CreateObject("Camera").AddComponent<ChaseCamera>();
        chase.SetTarget(bus);
        var follow = e.CreateObject("ActionCamera").AddComponent<FollowCamera>();
        follow.SetTarget(bus);
        e.EndBuild();
        e.Input.SetDeviceAxis("Vertical", 1f);
        e.Input.SetDeviceAxis("Horizontal", 0.3f);
        // Five seconds of driving before the first byte reading, so first-use allocations are left
        // out of the average.
        for (int i = 0; i < 300; i++) e.Frame(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 600;
        for (int i = 0; i < frames; i++)
        {
            // Reverses the vertical input halfway, so the average covers 300 frames at full
            // positive input and 300 at full negative input.
            if (i == 300) e.Input.SetDeviceAxis("Vertical", -1f);
            e.Frame(1f / 60f);
        }
        return (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
    }

    private static void StepOnce(PhysicsWorld world, List<WheelCollider[]> cars, List<Transform> walkers, int i)
    {
        Drive(cars, walkers, i);
        world.Step(Dt);
    }

    // What the game does between steps: cars keep a modest speed on a circle, walkers walk back and forth.
    private static void Drive(List<WheelCollider[]> cars, List<Transform> walkers, int step)
    {
        foreach (var w in cars)
        {
            // Between 6 and 8 neither torque nor brake acts and the car coasts; the gap keeps it
            // from switching between the two at a single speed. Wheels 0 and 1 drive and steer, 2
            // and 3 brake, which depends on the order in which BuildScene fills the array.
            float speed = MathF.Abs(w[0].ForwardSpeed);
            float torque = speed < 6f ? 300f : 0f;
            float brake = speed > 8f ? 400f : 0f;
            for (int k = 0; k < 4; k++)
            {
                w[k].MotorTorque = k < 2 ? torque : 0f;
                w[k].BrakeTorque = k >= 2 ? brake : 0f;
                w[k].SteerAngle = k < 2 ? 20f : 0f;
            }
        }
        // Steps 0 to 249 go towards +x and 250 to 499 back. At 0.03 m a step that is 7.5 m each
        // way, so the walkers stay near their starting rows however long the run is.
        float dir = (step / 250) % 2 == 0 ? 1f : -1f;
        foreach (var t in walkers) t.Position += new Vector3(dir * 1.5f * Dt, 0f, 0f);
    }

    /// <summary>
    /// Fills cars with one array of four wheels per traffic car and walkers with the pedestrians'
    /// transforms, the two lists Drive works on. The bus is in neither: its throttle is set once
    /// here, and the caller adds one for it when printing the vehicle count.
    /// </summary>
    private static void BuildScene(Engine e, List<WheelCollider[]> cars, List<Transform> walkers)
    {
        var ground = e.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(1200, 1, 1200);

        // 400 buildings on a grid of blocks.
        for (int i = 0; i < 400; i++)
        {
            var b = e.CreateObject("Building");
            // Twenty to a row, 50 m apart, from -500 to 450 on both axes; building 21 stands at
            // (-450, -450). Boxes 20 m wide leave streets of 30 m whose middles lie at -475, -425
            // and so on, which the nodes and cars below are placed by.
            b.Transform.Position = new Vector3(-500 + (i % 20) * 50, 5, -500 + (i / 20) * 50);
            b.AddComponent<BoxCollider>().Size = new Vector3(20, 10, 20);
        }

        // 560 waypoint nodes (small static trigger spheres) along the streets.
        for (int i = 0; i < 560; i++)
        {
            var node = e.CreateObject("Node");
            // 28 nodes to a row and 20 rows, each row along the middle of a street.
            node.Transform.Position = new Vector3(-475 + (i % 28) * 35, 0.5f, -475 + (i / 28) * 50);
            var s = node.AddComponent<SphereCollider>();
            s.IsTrigger = true;
            s.Radius = 1f;
        }

        // The bus.
        var bus = e.CreateObject("Bus");
        bus.Transform.Position = new Vector3(-25, 1.7f, 0);
        bus.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 3f, 12f);
        bus.AddComponent<Rigidbody>();
        var vp = bus.AddComponent<VehiclePhysics>();
        var busWheels = new WheelCollider[4];
        for (int k = 0; k < 4; k++)
        {
            var w = bus.CreateChild("Wheel").AddComponent<WheelCollider>();
            w.Transform.LocalPosition = new Vector3(k % 2 == 0 ? -1.1f : 1.1f, -1f, k < 2 ? 4f : -3.5f);
            w.Radius = 0.5f;
            vp.AddWheel(w, k < 2, k >= 2, k >= 2);
            busWheels[k] = w;
        }
        vp.Throttle = 0.3f;

        // 40 traffic cars with a detector sphere each (the other 40 small triggers), on layer 29.
        for (int i = 0; i < 40; i++)
        {
            // Eight cars to a row, five rows. Each starts one turn radius to the -x side of a
            // crossing's middle, so a circle of 7.7 m fits between blocks that stand 15 m from
            // that middle.
            var car = e.CreateObject("Car");
            car.Tag = "Car";
            // Each car circles a street crossing (the streets run between the blocks, 30 m wide).
            car.Transform.Position = new Vector3(-475 + (i % 8) * 100 - TurnRadius, 0.6f, -475 + (i / 8) * 200);
            car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.8f, 4f);
            var rb = car.AddComponent<Rigidbody>();
            rb.Mass = 1000f;
            rb.CenterOfMass = new Vector3(0, -0.3f, 0);
            // A child object of its own, so that the sphere can have a different layer from the
            // car and ride 4 m ahead of it.
            var det = car.CreateChild("Detector");
            det.Layer = PhysicsLayers.Detectors;
            det.Transform.LocalPosition = new Vector3(0, 0, 4);
            var ds = det.AddComponent<SphereCollider>();
            ds.IsTrigger = true;
            ds.Radius = 1f;
            var wheels = new WheelCollider[4];
            for (int k = 0; k < 4; k++)
            {
                var w = car.CreateChild("Wheel").AddComponent<WheelCollider>();
                w.Transform.LocalPosition = new Vector3(k % 2 == 0 ? -0.8f : 0.8f, 0f, k < 2 ? 1.4f : -1.4f);
                w.Radius = 0.35f;
                wheels[k] = w;
            }
            cars.Add(wheels);
        }

        // 150 kinematic pedestrians walking along the pavements with a capsule each.
        for (int i = 0; i < 150; i++)
        {
            // Fifteen to a row, ten rows, on every second row of nodes. Walker 4 starts at x -230,
            // exactly on node 7 of its row (-475 + 7 × 35), and so leaves that trigger and comes
            // back to it.
            var p = e.CreateObject("Pedestrian");
            // On the rows of nodes, so they walk in and out of node triggers.
            p.Transform.Position = new Vector3(-490 + (i % 15) * 65, 1f, -475 + (i / 15) * 100);
            var c = p.AddComponent<CapsuleCollider>();
            c.Radius = 0.3f;
            c.Height = 1.8f;
            // Kinematic because Drive places the walkers by writing their positions and sets no
            // forces on them.
            p.AddComponent<Rigidbody>().IsKinematic = true;
            walkers.Add(p.Transform);
        }
    }
}
