/*
 * Walks pedestrians over small sets of nodes and checks where they turn, how they board and leave
 * a bus, what knocks them down and when they switch off. Each test builds its own TrafficRig,
 * places nodes and walkers, switches a walker on and sends it off with EnterInBus, which serves
 * for any node as a first target. Running the rig then moves it from node to node, with
 * currentNode as the target and PreviousNode as the node it came from. The last test needs no rig
 * and compares two heading checks on random directions.
 */
using System.Numerics;
using Busline.Game.Content.Traffic;
using Busline.Game.Content.Vehicles;
using Busline.Game.Traffic;
using Busline.Platform.Core;
using Busline.Platform.Physics;

namespace Busline.Game.Tests.Traffic;

public class PedestrianTests
{
    [Theory]
    // links of the node reached (by index into a, b, c), which of them the walker came from, the only allowed choices
    [InlineData(new[] { 0 }, 0, new[] { 0 })]          // its only link is where it came from: back it goes
    [InlineData(new[] { 0, 1 }, 0, new[] { 1 })]       // two links, one the previous: always the other
    [InlineData(new[] { 0, 1, 2 }, 1, new[] { 0, 2 })] // never straight back while another link exists
    public void At_a_footpath_node_a_walker_turns_to_a_link_avoiding_the_one_it_came_from(int[] links, int previous, int[] allowed)
    {
        // The turn is picked with the rig's random numbers, so twelve seeds give a forbidden link
        // many chances to show itself.
        for (ulong seed = 1; seed <= 12; seed++)
        {
            var rig = new TrafficRig(seed);
            var others = new[] { rig.Node(new(-10, 0, 0)), rig.Node(new(0, 0, 10)), rig.Node(new(10, 0, 0)) };
            var hub = rig.Node(Vector3.Zero);
            foreach (int i in links) hub.LinkTo(others[i]);
            var w = rig.Walker(new Vector3(0, 0, -3));
            w.GameObject.SetActive(true);
            // Set by hand, since this walker has not walked in from any node.
            w.PreviousNode = others[previous].GameObject;
            w.EnterInBus(hub.Transform); // any node will do as a first target
            rig.Run(3f);
            // In 3 s the walker covers the 3 m to the hub but not the 10 m to the next node, so
            // currentNode is the link it chose. IndexOf gives -1 for anything else, the hub
            // included, and that is never among the allowed.
            Assert.Contains(Array.IndexOf(others.Select(o => o.GameObject).ToArray(), w.currentNode), allowed);
        }
    }

    [Fact]
    public void A_walker_pushed_off_its_line_without_node_volumes_still_reaches_its_nodes_at_a_persons_pace()
    {
        var rig = new TrafficRig();
        var a = rig.Node(new(0, 0, 0), volume: 0f);
        var b = rig.Node(new(0, 0, 13), volume: 0f);
        TrafficRig.LinkBoth(a, b);
        var w = rig.Walker(new Vector3(0, 0, 0), kind: 4); // the 1.3 m/s commuter
        w.GameObject.SetActive(true);
        w.EnterInBus(b.Transform);
        rig.Run(2f);
        // After 2 s the walker is 2.6 m along. From 2.5 m aside about 10.7 m are left to b, some
        // 8.2 s at 1.3 m/s, which fits in the 9 s that follow.
        w.Transform.Position += new Vector3(2.5f, 0, 0); // shoved aside
        rig.Run(9f);
        // The only link of b leads back to a, so a as the target and b as the previous node prove
        // that b was reached.
        Assert.Same(a.GameObject, w.currentNode);
        Assert.Same(b.GameObject, w.PreviousNode);
        Assert.InRange(w.currentSpeed, 1.25f, 1.35f);
    }

    [Fact]
    public void A_passenger_walks_the_boarding_chain_up_into_the_bus_and_vanishes_into_its_container_without_changing_the_count()
    {
        var rig = new TrafficRig();
        // A number set by hand: the test's walker is not part of it, so any counting up or down on
        // the way in or out would show.
        rig.Wm.currentPedestrians = 3;
        var container = rig.Engine.Instantiate(e => e.CreateObject("PassengerContainer"));
        // The points climb from 0.15 m to a floor at 0.9 m and then lead back through the bus; the
        // chain made from them ends in the container.
        var pts = new[] { new Vector3(2, 0.15f, 0), new Vector3(1, 0.9f, 0), new Vector3(0, 0.9f, -1), new Vector3(0, 0.9f, -3) }
            .Select(p => rig.Engine.Instantiate(e => { var g = e.CreateObject("Point"); g.Transform.Position = p; return g; }).Transform).ToList();
        var first = NodeChains.Make(pts, container.Transform);
        var w = rig.Walker(new Vector3(5, 0.15f, 1));
        w.pedType = PedType.Passenger;
        w.GameObject.SetActive(true);
        w.EnterInBus(first.Transform);
        float top = 0f;
        // Runs until the passenger switches itself off, for 10 s at most. The greatest height is
        // noted on the way, because being inside the container at the end does not show that it
        // climbed the step.
        for (int i = 0; i < 500 && w.GameObject.ActiveSelf; i++) { rig.Run(0.02f); top = MathF.Max(top, w.Transform.Position.Y); }
        Assert.False(w.GameObject.ActiveSelf);
        Assert.Same(container.Transform, w.Transform.Parent);
        Assert.False(rig.Gl.IsRegistered(w));
        Assert.True(top > 0.85f, $"climbed to {top}");
        Assert.Equal(3, rig.Wm.currentPedestrians);

        // Out again: the alighting chain ends on a footpath node, where the passenger joins the city's walkers.
        var path = rig.Node(new Vector3(6, 0.15f, -4));
        var beyond = rig.Node(new Vector3(6, 0.15f, -20));
        TrafficRig.LinkBoth(path, beyond);
        var outPts = new[] { new Vector3(0, 0.9f, -3), new Vector3(1, 0.9f, -3.5f), new Vector3(2.2f, 0.15f, -3.5f) }
            .Select(p => rig.Engine.Instantiate(e => { var g = e.CreateObject("Out"); g.Transform.Position = p; return g; }).Transform).ToList();
        // With a footpath node as its third argument the chain goes on to that node instead of
        // ending in the container.
        var exit = NodeChains.Make(outPts, container.Transform, path);
        w.ExitBus(exit.Transform);
        Assert.True(w.GameObject.ActiveSelf);
        Assert.Null(w.Transform.Parent);
        // From the first point out to the footpath node is about 6.4 m, and the next node lies 16
        // m beyond, so after 5.5 s the walker has passed the one and is still heading for the
        // other.
        rig.Run(5.5f);
        Assert.Same(beyond.GameObject, w.currentNode);
        Assert.Equal(PedType.Pedestrian, w.pedType);
        Assert.True(w.activateTimer, "no camera sees it, so it is on its way out");
        rig.Run(2f);
        Assert.False(w.GameObject.ActiveSelf);
        Assert.Equal(3, rig.Wm.currentPedestrians); // never counted, so never taken off the count
    }

    /// <summary>
    /// A kinematic body 10 m long that stays put until a test sets its position. The tags on the
    /// body and on its collider mark it as the player's.
    /// </summary>
    private static GameObject PlayerBus(TrafficRig rig, Vector3 at)
    {
        return rig.Engine.Instantiate(e =>
        {
            var bus = e.CreateObject("Bus");
            bus.Tag = BusBuilder.PlayerTag;
            bus.Transform.Position = at;
            var rb = bus.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            var box = e.CreateObject("BusCollider", bus);
            box.Tag = BusBuilder.PlayerBusTag;
            box.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 3f, 10f);
            box.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
            return bus;
        });
    }

    [Fact]
    public void The_bus_knocks_a_walker_down_for_good_but_not_its_own_passengers_on_their_chain()
    {
        var rig = new TrafficRig();
        var a = rig.Node(new(0, 0, 0));
        var b = rig.Node(new(0, 0, 30));
        TrafficRig.LinkBoth(a, b);
        var walker = rig.Walker(new Vector3(0, 0, 1));
        walker.GameObject.SetActive(true);
        walker.EnterInBus(b.Transform);
        var chainPt = rig.Engine.Instantiate(e => { var g = e.CreateObject("Door"); g.Transform.Position = new Vector3(20, 0.15f, 10); return g; });
        // A chain of a single point without a container. The passenger's pedType is not set here,
        // unlike in the boarding test; heading for a chain node is what this walker has different
        // from the other.
        var door = NodeChains.Make(new[] { chainPt.Transform }, null);
        var passenger = rig.Walker(new Vector3(20, 0.15f, 4));
        passenger.GameObject.SetActive(true);
        passenger.EnterInBus(door.Transform);
        rig.Run(0.5f);

        var bus = PlayerBus(rig, new Vector3(0, 0, 30));
        // This bus reaches from z = 1 to 11, so it already covers the passenger at 4 before it is
        // moved right onto it.
        var onChain = PlayerBus(rig, new Vector3(20, 0, 6));
        rig.Run(0.2f);
        // Now the bus reaches from z = 0 to 10, over the walker that set out from z = 1.
        bus.Transform.Position = new Vector3(0, 0, 5); // the bus runs into the walker
        onChain.Transform.Position = passenger.Transform.Position;
        rig.Run(0.5f);
        Assert.True(walker.isDead);
        Assert.Equal(0f, walker.currentSpeed);
        Assert.True(walker.animator!.GetBool(OptimizedPedestrians.DeadParameter));
        Assert.False(passenger.isDead);
        // The bus stays on top of the walker for 2 s more, so an unchanged position means that it
        // neither walks on nor is pushed along.
        var p = walker.Transform.Position;
        rig.Run(2f);
        Assert.Equal(p, walker.Transform.Position);
        Assert.True(rig.Gl.IsRegistered(walker), "a knocked-down walker stays registered until it switches off");
    }

    [Theory]
    // seconds left on the countdown when it starts, steps run, whether the walker is still out
    [InlineData(0.06f, 2, true)]
    [InlineData(0.06f, 3, false)]  // 0.06 - 3 x 0.02 reaches 0: a walker goes at 0 (cars wait for below 0)
    public void Out_of_view_a_walker_switches_off_when_its_countdown_reaches_zero_and_is_reset_free(float left, int steps, bool stillOut)
    {
        var rig = new TrafficRig();
        var a = rig.Node(new(0, 0, 0));
        var b = rig.Node(new(0, 0, 30));
        TrafficRig.LinkBoth(a, b);
        var w = rig.Walker(Vector3.Zero);
        w.GameObject.SetActive(true);
        w.EnterInBus(b.Transform);
        // Knocked down first so that the reset has something to undo: both isDead and the
        // animator's flag must be cleared, or the walker would come back lying down.
        w.KnockDown();
        w.disableTimer = left;
        w.activateTimer = true;
        for (int i = 0; i < steps; i++) rig.Engine.Gl().Pass(0.02f);
        Assert.Equal(stillOut, w.GameObject.ActiveSelf);
        if (!stillOut)
        {
            Assert.False(w.isDead);
            Assert.False(w.animator!.GetBool(OptimizedPedestrians.DeadParameter));
            // The countdown must be full again, or the next outing would begin with the spent
            // timer.
            Assert.Equal(OptimizedPedestrians.SwitchOffSeconds, w.disableTimer);
            Assert.False(rig.Gl.IsRegistered(w));
        }
    }

    [Fact]
    public void Walkers_pass_through_each_other_without_shoving()
    {
        var rig = new TrafficRig();
        var west = rig.Node(new(-10, 0, 0));
        var east = rig.Node(new(10, 0, 0));
        TrafficRig.LinkBoth(west, east);
        var one = rig.Walker(new Vector3(-8, 0, 0));
        var two = rig.Walker(new Vector3(8, 0, 0), kind: 1);
        foreach (var (w, to) in new[] { (one, east), (two, west) })
        {
            w.GameObject.SetActive(true);
            w.EnterInBus(to.Transform);
        }
        // The two have 8 s to close the 16 m between them, so they cross if their speeds add up to
        // more than 2 m/s. Both walk along x, so a shove sideways shows as a drift in z of more
        // than a centimetre.
        for (int i = 0; i < 400; i++)
        {
            rig.Run(0.02f);
            Assert.InRange(one.Transform.Position.Z, -0.01f, 0.01f);
            Assert.InRange(two.Transform.Position.Z, -0.01f, 0.01f);
        }
    }

    [Theory]
    [InlineData(0.01f)]   // a hundredth of a degree: just over what a walker lets pass as the same heading
    [InlineData(0.5f)]
    [InlineData(170f)]
    public void A_walker_faces_its_new_node_after_a_turn_however_slight_it_is(float degrees)
    {
        var rig = new TrafficRig();
        var w = rig.Walker(new Vector3(0, 0, 0), kind: 4);
        w.GameObject.SetActive(true);
        var ahead = rig.Node(new(0, 0, 100), volume: 0f);
        w.EnterInBus(ahead.Transform);
        rig.Run(1f);
        // The angle runs from +Z towards +X, the same way Atan2(X, Z) measures the heading below.
        float turn = degrees * MathF.PI / 180f;
        var p = w.Transform.Position;
        // Placed 100 m from where the walker is now, so the few centimetres walked in the next 0.1
        // s hardly change the bearing.
        var next = rig.Node(p + 100f * new Vector3(MathF.Sin(turn), 0, MathF.Cos(turn)), volume: 0f);
        w.EnterInBus(next.Transform);
        rig.Run(0.1f);
        var heading = w.Transform.Forward;
        float facing = MathF.Atan2(heading.X, heading.Z);
        // A hundredth of a degree is about 1.7e-4 rad, nearly nine times this tolerance, so a
        // walker that kept its old heading would fail even the slightest case.
        Assert.InRange(facing, turn - 2e-5f, turn + 2e-5f);
    }

    [Fact]
    public void A_heading_the_cheap_test_keeps_is_one_the_full_test_would_not_turn_from()
    {
        // Headings near the edge of the cheap test (9e-5 rad) and of the full one (1e-4 rad), at every bearing, with a
        // climb or a drop and lengths far from one: whatever the cheap test keeps, the full test must keep too, or a
        // walker would stay unturned where it used to turn.
        var rng = new Random(7);
        int kept = 0, turned = 0;
        for (int i = 0; i < 200_000; i++)
        {
            float bearing = (float)(rng.NextDouble() * 2 * Math.PI);
            var facing = Vector2.Normalize(new Vector2(MathF.Sin(bearing), MathF.Cos(bearing)));
            // Up to 1.2e-4 rad to either side, so the headings fall below, between and above the
            // two limits.
            float off = (float)((rng.NextDouble() * 2 - 1) * 1.2e-4);
            // From 0.01 to 100, spread evenly over the powers of ten, so a test that forgot to
            // allow for the length would be caught.
            float len = (float)Math.Pow(10, rng.NextDouble() * 4 - 2);
            var flat = new Vector2(MathF.Sin(bearing + off), MathF.Cos(bearing + off)) * len;
            var dir = new Vector3(flat.X, (float)(rng.NextDouble() * 2 - 1) * len * 3f, flat.Y);
            float ground2 = dir.X * dir.X + dir.Z * dir.Z;
            bool turns = OptimizedPedestrians.TurnsTo(dir, facing, out _);
            // The squared length leaves out the climb, as only the ground direction counts. A
            // refusal by the cheap test just leaves the choice to the full one, so a heading
            // refused here but kept there is no error and is not counted.
            if (OptimizedPedestrians.KeepsHeading(dir, facing, ground2))
            {
                kept++;
                Assert.False(turns, $"kept but the full test turns: bearing {bearing}, off {off}, length {len}");
            }
            else if (turns) turned++;
        }
        // Guards against a test that passes because hardly anything was kept or turned. With even
        // offsets about three quarters, 150,000, lie within 9e-5 and a sixth, 33,000, beyond 1e-4,
        // so both bounds leave ample room.
        Assert.True(kept > 100_000 && turned > 10_000, $"kept {kept}, turned {turned}");
        // Facing back is never kept, however straight the line.
        Assert.False(OptimizedPedestrians.KeepsHeading(new Vector3(0, 0, -1), new Vector2(0, 1), 1f));
    }
}

internal static class EngineTestExtensions
{
    /// <summary>
    /// Searches the engine on each call. The null warning is silenced, so an engine without a
    /// GameLogic only fails where the result is used.
    /// </summary>
    public static GameLogic Gl(this Engine engine) => engine.FindComponent<GameLogic>()!;
}
