/*
 * Puts traffic cars on a short straight lane and checks how they drive, queue, brake, sound the
 * horn, steer, spawn and switch off. Lane builds the rig, the linked nodes and a camera, and its
 * Spawn puts one car out at a node; Bus adds a player's bus that stands where it is put. Most
 * tests then let the engine run through Lane.Run. Where the number of steps or the order of
 * contacts matters, they call Gl.Pass or the car's own handlers directly.
 */
using System.Numerics;
using Busline.Game.Content.Vehicles;
using Busline.Game.Traffic;
using Busline.Platform.Core;
using Busline.Platform.Physics;
using Busline.Platform.Rendering;

namespace Busline.Game.Tests.Traffic;

public class CarTests
{
    /// <summary>A straight lane north along x = 0, a node every 20 m, a camera over it so its cars are seen.</summary>
    private sealed class Lane
    {
        public readonly TrafficRig Rig = new();
        public readonly Nodes[] Nodes;
        public readonly Camera Camera;

        /// <summary>
        /// With volumes off the nodes get a volume of 0, so a car has to notice by itself that it
        /// has reached one. Thirty nodes reach from z = 0 to z = 580.
        /// </summary>
        public Lane(int count = 30, bool volumes = false)
        {
            Nodes = new Nodes[count];
            for (int i = 0; i < count; i++)
            {
                Nodes[i] = Rig.Node(new Vector3(0, 0, i * 20f), NodeType.Traffic, volumes ? 2.5f : 0f);
                // Links run forward only, which makes the lane one-way and leaves the last node
                // without a link.
                if (i > 0) Nodes[i - 1].LinkTo(Nodes[i]);
            }
            Camera = Rig.Engine.Instantiate(e =>
            {
                var go = e.CreateObject("Camera");
                go.Transform.Position = new Vector3(0, 60, -40);
                go.Transform.LookAt(new Vector3(0, 0, 200));
                var cam = go.AddComponent<Camera>();
                cam.Far = 1000f;
                cam.FieldOfView = 80f;
                return go;
            }).GetComponent<Camera>()!;
            Rig.Wm.ViewCamera = Camera;
            // A minimum of 0 lets a car spawn however near the camera is, and 2000 m is far beyond
            // the end of the lane, so distance does not decide these tests.
            Rig.Wm.MinSpawnDistance = 0f;
            Rig.Wm.MaxCarDistance = 2000f;
        }

        /// <summary>
        /// Arms the node by hand with a pool of one: InstantiateObjects fills the slot, then ShootV
        /// puts that car on the road. A refused spawn fails right here, so a test that expects a
        /// refusal has to arm its node itself.
        /// </summary>
        public CarScript Spawn(int at, CarDesign? design = null)
        {
            var n = Nodes[at];
            n.AllowSpawn = true;
            n.VehiclesToPool = new[] { CarBuilder.Template(design ?? CarCatalog.Saloon, 0) };
            n.pooled_Vehicles = new CarScript?[1];
            n.hasInstantiate = false;
            n.InstantiateObjects();
            Assert.True(Rig.Wm.ShootV(n.GameObject, true));
            return n.pooled_Vehicles[0]!;
        }

        public void Run(float s) => Rig.Run(s);
    }

    /// <summary>
    /// The body is 12 m long about the bus's position, so it ends 6 m ahead and 6 m behind; the
    /// nose box, centred at 5.4 with a length of 1.2, ends at the same 6 m. Being kinematic by
    /// default, the bus moves only when a test sets its position. FindPlayer comes last because the
    /// bus must exist, with its tag, before it can be found.
    /// </summary>
    private static GameObject Bus(TrafficRig rig, Vector3 at, bool kinematic = true)
    {
        var bus = rig.Engine.Instantiate(e =>
        {
            var go = e.CreateObject("Bus");
            go.Tag = BusBuilder.PlayerTag;
            go.Transform.Position = at;
            var rb = go.AddComponent<Rigidbody>();
            rb.IsKinematic = kinematic;
            rb.Mass = 12000f;
            var box = e.CreateObject("BusCollider", go);
            box.Tag = BusBuilder.PlayerBusTag;
            box.Transform.LocalPosition = new Vector3(0, 1.7f, 0);
            box.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 3f, 12f);
            var nose = e.CreateObject("NoseCollider", go);
            nose.Tag = BusBuilder.PlayerCarTag;
            nose.Transform.LocalPosition = new Vector3(0, 1.1f, 5.4f);
            nose.AddComponent<BoxCollider>().Size = new Vector3(2.4f, 1.2f, 1.2f);
            return go;
        });
        rig.Wm.FindPlayer();
        return bus;
    }

    [Fact]
    public void A_spawned_car_drives_its_lane_from_node_to_node_without_any_node_volume_at_a_town_pace()
    {
        var lane = new Lane();
        var car = lane.Spawn(1);
        Assert.True(car.isAI && car.Counted);
        Assert.Equal(1, lane.Rig.Wm.currentTrafficCars);
        Assert.True(lane.Rig.Gl.IsRegistered(car));
        Assert.True(lane.Nodes[1].isOccupied, "the spawn holds its node");
        lane.Run(12f);
        var p = car.Transform.Position;
        Assert.InRange(MathF.Abs(p.X), 0f, 0.5f);
        // The car starts at node 1, z = 20, so passing 90 within 12 s takes about 5.8 m/s on
        // average, the pull away from standstill included.
        Assert.True(p.Z > 90f, $"only at {p}");
        Assert.InRange(car.currentSpeed, 25f, car.maxSpeed + 3f);
        Assert.False(lane.Nodes[1].isOccupied, "driven off its spawn node, the car lets it go");
        // An upward part of 0.98 allows a lean of about 11 degrees.
        Assert.True(car.Transform.Up.Y > 0.98f);
    }

    [Fact]
    public void A_car_queues_behind_the_bus_and_behind_the_car_ahead_without_touching_and_goes_when_the_bus_leaves()
    {
        var lane = new Lane();
        var bus = Bus(lane.Rig, new Vector3(0, 0, 200));
        var first = lane.Spawn(2);
        lane.Run(2f);
        var second = lane.Spawn(1, CarCatalog.Hatchback);
        lane.Run(22f);
        // The two cars are held in different ways: the bus sets isBraking through the detection
        // volume, while a car ahead shows as ObstacleAhead.
        Assert.True(first.isBraking, "held up by the bus");
        Assert.True(second.ObstacleAhead, "held up by the car ahead");
        Assert.True(first.currentSpeed < 1f && second.currentSpeed < 1f);
        // Gaps run from bumper to bumper. The bus at 200 has its rear at 194, and a car's front is
        // its centre plus half its length. Below 0.3 m the cars would be as good as touching,
        // above 9 m they would have stopped too early.
        float gapBus = bus.Transform.Position.Z - 6f - (first.Transform.Position.Z + first.HalfExtents.Z);
        float gapCar = first.Transform.Position.Z - first.HalfExtents.Z - (second.Transform.Position.Z + second.HalfExtents.Z);
        Assert.InRange(gapBus, 0.3f, 9f);
        Assert.InRange(gapCar, 0.3f, 9f);
        // Waiting in a queue must not be counted as being stuck.
        Assert.Equal(0, lane.Rig.Wm.Stats.stuckCars);
        Assert.True(first.BrakeLights!.ActiveSelf);

        bus.Transform.Position = new Vector3(30, 0, 200); // the bus pulls out of the lane
        lane.Run(6f);
        Assert.False(first.isBraking);
        Assert.True(first.currentSpeed > 10f && second.currentSpeed > 10f);
    }

    [Fact]
    public void Held_up_by_the_bus_for_two_seconds_a_car_sounds_its_horn_every_two_seconds_until_let_go()
    {
        var lane = new Lane();
        var car = lane.Spawn(8);
        // The car spawns at node 8, z = 160, and the bus's rear is at 166, so the car is held
        // almost from its first step.
        var bus = Bus(lane.Rig, new Vector3(0, 0, 172));
        int blasts = 0;
        bool wasPlaying = false;
        for (int i = 0; i < 350; i++)
        {
            // The horn flag stays up for several steps, so only its change from off to on counts
            // as a blast. The 350 steps of 0.02 s make the 7 s.
            lane.Run(0.02f);
            if (car.isHornPlay && !wasPlaying) blasts++;
            wasPlaying = car.isHornPlay;
        }
        Assert.True(car.isBraking);
        Assert.InRange(blasts, 2, 3); // 7 s held: the first blast after 2 s, then every 2 s
        bus.Transform.Position = new Vector3(40, 0, 172);
        lane.Run(0.1f);
        Assert.False(car.detectionRange_AI!.IsRoutineRunning(AICarTrigger.HornRoutine));
    }

    [Fact]
    public void A_car_brakes_while_any_player_collider_is_in_its_volume_and_a_second_one_changes_nothing()
    {
        var lane = new Lane();
        var car = lane.Spawn(1);
        var eyes = car.detectionRange_AI!;
        // The bus stands 50 m to the side, out of reach of the car's volume, so the only contacts
        // are those the test reports by hand.
        var bus = Bus(lane.Rig, new Vector3(50, 0, 0));
        var main = bus.Transform.Find("BusCollider")!.GameObject.GetComponent<BoxCollider>()!;
        var nose = bus.Transform.Find("NoseCollider")!.GameObject.GetComponent<BoxCollider>()!;
        eyes.OnTriggerEnter(nose);
        Assert.True(car.isBraking);
        Assert.Equal(CarScript.BrakingDrag, car.rg!.Drag);
        // A marker value: if the second collider started the braking over again, BrakingDrag would
        // overwrite it.
        car.rg.Drag = 1f;
        eyes.OnTriggerEnter(main);
        Assert.Equal(1f, car.rg.Drag); // already braking: the drag is not set again
        // The first collider to enter is also the first to leave, so the car has to keep track of
        // how many are inside and may not let go at the first exit.
        eyes.OnTriggerExit(nose);
        Assert.True(car.isBraking, "the bus's side is still in front");
        eyes.OnTriggerExit(main);
        Assert.False(car.isBraking);
        Assert.Equal(CarScript.ReleasedDrag, car.rg.Drag);
    }

    [Theory]
    // seconds left on the countdown, steps of 0.02 s, still driving afterwards
    [InlineData(0.04f, 2, true)]   // exactly 0 left keeps the car one more step
    [InlineData(0.04f, 3, false)]
    public void Out_of_view_a_car_switches_off_once_its_countdown_falls_below_zero_and_the_count_drops(float left, int steps, bool alive)
    {
        var lane = new Lane();
        var car = lane.Spawn(1);
        lane.Run(0.5f);
        car.disableTimer = left;
        car.activateTimer = true;
        // Each Pass takes one step off the countdown. From 0.04 two steps leave exactly 0, as
        // 0.04f is twice 0.02f, and the car drives on; the third gives -0.02 and switches it off.
        for (int i = 0; i < steps; i++) lane.Rig.Gl.Pass(0.02f);
        Assert.Equal(alive, car.GameObject.ActiveSelf);
        Assert.Equal(alive ? 1 : 0, lane.Rig.Wm.currentTrafficCars);
        if (!alive)
        {
            Assert.True(car.rg!.IsKinematic);
            Assert.False(lane.Rig.Gl.IsRegistered(car));
            Assert.All(lane.Nodes, n => Assert.False(n.isOccupied));
            // A car switched off is free in its node's pool again, so the next request gets this
            // same car.
            Assert.Same(car, lane.Nodes[1].Request_PooledVehicle());
        }
    }

    [Fact]
    public void A_car_that_switches_off_with_its_volume_over_nodes_lets_them_go()
    {
        var lane = new Lane(volumes: true);
        var car = lane.Spawn(1);
        // Runs for up to 6 s and stops as soon as the car's volume covers a node, so that the
        // switch-off comes in the middle of an overlap. Nodes 0 and 1 are skipped because the
        // spawn itself holds node 1.
        for (int i = 0; i < 300 && !lane.Nodes.Skip(2).Any(n => n.isOccupied); i++) lane.Run(0.02f);
        Assert.True(car.detectionRange_AI!.NodesCovered > 0);
        Assert.Contains(lane.Nodes.Skip(2), n => n.isOccupied);
        car.SwitchOff();
        lane.Run(0.1f);
        Assert.All(lane.Nodes, n => Assert.Equal(0, n.Occupants));
    }

    [Fact]
    public void No_car_is_put_down_on_a_car_or_under_the_bus_and_the_node_stays_armed()
    {
        var lane = new Lane();
        var ahead = lane.Spawn(3);
        // z = 100 is where node 5 stands, so the bus covers it from 94 to 106.
        Bus(lane.Rig, new Vector3(0, 0, 100));
        var under = lane.Nodes[5];
        under.AllowSpawn = true;
        under.VehiclesToPool = new[] { CarBuilder.Template(CarCatalog.Van, 0) };
        under.pooled_Vehicles = new CarScript?[1];
        under.InstantiateObjects();
        under.Spawn();
        Assert.False(under.spawnDone);
        Assert.False(under.pooled_Vehicles[0]!.GameObject.ActiveSelf);
        Assert.Equal(1, lane.Rig.Wm.currentTrafficCars);

        var behind = lane.Nodes[3]; // where the first car stands
        // Makes the node ask again as if its car had not gone out. The refusal must also leave
        // that car, which stands on the node, switched on.
        behind.spawnDone = false;
        Assert.False(lane.Rig.Wm.ShootV(behind.GameObject, true));
        Assert.True(ahead.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_car_without_the_AI_flag_never_registers_drives_or_counts_down()
    {
        var lane = new Lane();
        var car = lane.Spawn(1);
        // The car goes off before the flag is cleared, so that switching it on again already
        // happens with isAI false.
        car.SwitchOff();
        car.isAI = false;
        car.GameObject.SetActive(true);
        car.activateTimer = true;
        car.disableTimer = 0.01f;
        lane.Run(1f);
        Assert.False(lane.Rig.Gl.IsRegistered(car));
        Assert.True(car.GameObject.ActiveSelf);
        // Even a direct update of 1 s, far more than the 0.01 s on the timer, must not run the
        // countdown out.
        car.OnUpdate(1f);
        Assert.True(car.activateTimer);
    }

    [Fact]
    public void Steering_points_the_front_wheels_at_the_waypoint_and_braking_cuts_the_motor_and_brakes_the_rear()
    {
        var lane = new Lane();
        var car = lane.Spawn(1);
        lane.Run(0.5f);
        // The node lies straight to the right, 90 degrees off the heading, so the steering has to
        // stop at its limit. One pass must be enough to get there.
        var side = lane.Rig.Node(car.Transform.Position + car.Transform.Right * 10f, NodeType.Traffic, 0f);
        car.waypoint = side.GameObject;
        car.isBraking = true;
        lane.Rig.Gl.Pass(0.02f);
        Assert.Equal(car.maxSteerAngle, car.wheelFL!.SteerAngle, 1);
        Assert.Equal(0f, car.wheelFL.MotorTorque);
        Assert.Equal(0f, car.wheelFR!.MotorTorque);
        Assert.Equal(car.maxBrakeTorque, car.wheelRL!.BrakeTorque);
        Assert.Equal(0f, car.wheelFL.BrakeTorque);
    }

    [Fact]
    public void Touching_the_players_body_freezes_a_traffic_car_until_the_contact_ends()
    {
        var lane = new Lane();
        var car = lane.Spawn(1);
        var bus = Bus(lane.Rig, new Vector3(50, 0, 0));
        var main = bus.Transform.Find("BusCollider")!.GameObject.GetComponent<BoxCollider>()!;
        // Collision has no public constructor, so it is made by reflection. The arguments have to
        // match that constructor in number, type and order, or CreateInstance throws.
        var c = (Collision)Activator.CreateInstance(typeof(Collision), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance, null, new object[] { main, Vector3.Zero, Vector3.UnitY, Vector3.Zero }, null)!;
        car.OnCollisionEnter(c);
        Assert.True(car.rg!.IsKinematic);
        car.OnCollisionExit(c);
        Assert.False(car.rg.IsKinematic);
    }

    [Fact]
    public void A_seen_cars_drawn_wheels_show_the_steer_and_spin_of_its_wheel_colliders_after_every_frame()
    {
        var lane = new Lane();
        var car = lane.Spawn(1);
        lane.Run(1f);
        // Ten metres right and ten ahead put the waypoint at 45 degrees: enough to steer well past
        // 10 degrees while the car still rolls and spins its wheels.
        var side = lane.Rig.Node(car.Transform.Position + car.Transform.Right * 10f + car.Transform.Forward * 10f, NodeType.Traffic, 0f);
        car.waypoint = side.GameObject;
        lane.Run(0.3f);
        Assert.True(car.IsSeen);
        Assert.True(car.wheelFL!.SteerAngle > 10f);
        foreach (var drawn in car.CarWheels)
        {
            var wheel = drawn.targetWheel!;
            // The drawn wheel's world turn is its collider's frame turned by the collider's steer and spin.
            var expected = wheel.Transform.Rotation * wheel.LocalTurn;
            // A quaternion and its negative are the same turn, hence the absolute value. A match
            // of 0.99999 allows about half a degree between the two.
            float match = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), drawn.Transform.Rotation));
            Assert.True(match > 0.99999f, $"{drawn.GameObject.Name}: {drawn.Transform.Rotation} against {expected}");
        }
    }
}
