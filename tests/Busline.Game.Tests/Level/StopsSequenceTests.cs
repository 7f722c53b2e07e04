/*
 * Plays the stops of real levels frame by frame and checks the order and timing of doors,
 * passengers, cameras and bus. Play loads a level, attaches the warp that brings the bus to the
 * active stop, and keeps its own clock T. Tests advance it with Until, whose condition is
 * evaluated before every frame and often doubles as a sampler that records times or states as they
 * pass. In level 1, Stops[0] takes passengers on and Stops[1] lets the same ones off, so the
 * riders are found through Stops[0].PassengerStop in both halves.
 */
using System.Numerics;
using Busline.Game.Level;
using Busline.Game.Traffic;
using Busline.Platform.Core;

namespace Busline.Game.Tests.Level;

/// <summary>The stop sequences in the level scene, with the bus put into each stop as it becomes active.</summary>
public class StopsSequenceTests
{
    private const float Step = 0.02f;

    private sealed class Play
    {
        public readonly LevelScene S;
        public readonly List<BusStop> Stops;
        public float T;

        /// <summary>
        /// The network is switched off and the warp attached before Start, so the level begins with
        /// both already in place.
        /// </summary>
        public Play(int level, bool traffic = false, int? bus = null)
        {
            S = LevelScene.Load(level, bus);
            // Only the alighters' walk on needs the footpaths; without the traffic's node volumes a step is far cheaper.
            if (!traffic) S.Engine.Find("TrafficNetwork")!.SetActive(false);
            StopWarp.Attach(S.Engine, S.Gc);
            S.Start();
            Stops = S.Level.Stops.Select(x => x.Object!.GetComponent<BusStop>()!).ToList();
        }

        /// <summary>
        /// A door parameter that has not been set yet counts as closed.
        /// </summary>
        public bool DoorsOpen => S.Bus.DoorAnim!.Bools.TryGetValue(BusStop.DoorParameter, out bool b) && b;

        public void Frame()
        {
            S.Engine.Frame(Step);
            T += Step;
        }

        /// <summary>
        /// A condition that already holds returns without running a frame. Running out of time
        /// fails the test, so code after a call can rely on the condition having been met.
        /// </summary>
        public void Until(Func<bool> done, float limit = 60f)
        {
            for (float t = 0; t < limit; t += Step)
            {
                if (done()) return;
                Frame();
            }
            Assert.Fail($"still waiting after {limit} s");
        }
    }

    [Fact]
    public void Three_on_board_step_off_one_second_apart_and_the_doors_close_six_seconds_after_the_last()
    {
        var p = new Play(1);
        var drop = p.Stops[1];
        p.Until(() => drop.Phase == StopPhase.Passengers);
        Assert.True(p.DoorsOpen);
        Assert.Empty(p.S.Bus.currentPassengers);   // the list is emptied as they leave
        float opened = p.T;
        var riders = p.Stops[0].PassengerStop;
        // Zero means still inside. Seated riders are inactive, so the first frame on which one is
        // active is the moment it steps off.
        var out_ = new float[riders.Count];
        float closed = -1;
        p.Until(() =>
        {
            for (int i = 0; i < riders.Count; i++) if (out_[i] == 0 && riders[i].ActiveSelf) out_[i] = p.T - opened;
            if (closed < 0 && !p.DoorsOpen) closed = p.T - opened;
            return closed > 0;
        }, 20f);
        // Times fall on 0.02 s frames and carry float error, so they are rounded to tenths before
        // the exact comparison.
        Assert.Equal(new[] { 1f, 2f, 3f }, out_.Select(x => MathF.Round(x * 10f) / 10f));
        // The third rider leaves at 3 s and the doors close 6 s later, which makes 9 s.
        Assert.Equal(9f, closed, 1);
        Assert.Equal(3, drop.Alighted);
    }

    [Fact]
    public void Waiting_passengers_stand_near_the_door_clear_of_the_bus_and_are_seated_if_still_walking_when_the_doors_close()
    {
        var p = new Play(1);
        var pick = p.Stops[0];
        var first = p.S.Bus.PassengerWaypoints_IN[0];
        // One frame has to run before the waiting places are read.
        p.Frame();
        // Placed for the bus being driven: a few metres from the kerb by its front door, on the pavement, in the open.
        var stopT = pick.Transform;
        // The two transforms cancel out, which leaves the waypoint's position local to the bus,
        // read as a point in the stop's space. That is where the door will be once the bus stands
        // on the stop, though it is elsewhere now.
        var door = stopT.InverseTransformPoint(stopT.TransformPoint(first.LocalPosition));
        foreach (var go in pick.PassengerStop)
        {
            var local = stopT.InverseTransformPoint(go.Transform.Position);
            // Measured on the ground plane, so the height of the door step does not count.
            Assert.InRange(Vector2.Distance(new(local.X, local.Z), new(door.X, door.Z)), 0.8f, 4f);
            Assert.True(local.X > p.S.Bus.GetComponent<Busline.Game.Content.Vehicles.BusRig>()!.Design.HalfWidth + 1f);
            Assert.True(go.ActiveInHierarchy);
            // The walker component is off while the passenger waits, so nothing moves it from its
            // spot yet.
            Assert.False(go.GetComponent<OptimizedPedestrians>()!.Enabled);
        }
        Assert.Equal(pick.PassengerStop.Count, pick.WaitingSpots.Count);

        // One of them is slow: still on the way when the doors close, it is seated all the same.
        var slow = pick.PassengerStop[2].GetComponent<OptimizedPedestrians>()!;
        // At 0.2 m/s it covers 2 m in 10 s, too little to reach its seat on foot in time.
        slow.walkSpeed = slow.currentSpeed = 0.2f;
        p.Until(() => pick.Phase == StopPhase.Leaving, 30f);
        var container = p.S.Bus.PassengerContainer!.Transform;
        foreach (var go in pick.PassengerStop)
        {
            // Seated means switched off and parented to the bus's container; the slow one must end
            // up just like the two who walked in.
            Assert.False(go.ActiveSelf);
            Assert.Same(container, go.Transform.Parent);
        }
        Assert.Equal(3, p.S.Bus.currentPassengers.Count);
    }

    [Fact]
    public void An_alighter_still_on_the_chain_when_the_doors_close_walks_on_to_the_pavement()
    {
        // Traffic stays on because the alighter needs a footpath node to head for.
        var p = new Play(1, traffic: true);
        var drop = p.Stops[1];
        p.Until(() => drop.Phase == StopPhase.Passengers, 40f);
        var last = p.Stops[0].PassengerStop[2].GetComponent<OptimizedPedestrians>()!;
        last.walkSpeed = last.currentSpeed = 0.15f;
        p.Until(() => drop.Phase == StopPhase.Done, 20f);
        Assert.True(last.GameObject.ActiveSelf);
        // With no parent, the passenger is no longer carried along by the bus's transform; the 30
        // m jump below would otherwise drag it away.
        Assert.Null(last.Transform.Parent);
        var heading = last.currentNode!.GetComponent<Nodes>()!;
        Assert.Equal(NodeType.Pedestrian, heading.nodeType);
        // The bus drives off; the passenger does not follow it.
        var before = last.Transform.Position;
        p.S.Bus.Transform.Position += p.S.Bus.Transform.Forward * 30f;
        for (int i = 0; i < 50; i++) p.Frame();
        // Fifty frames are one second, and 1.2 m allows for a second of walking but not for being
        // pulled along.
        Assert.True(Vector3.Distance(last.Transform.Position, before) < 1.2f);
    }

    [Fact]
    public void During_a_sequence_the_bus_is_held_on_the_stop_and_the_stop_camera_shows_the_door_from_the_kerb()
    {
        var p = new Play(1);
        var pick = p.Stops[0];
        p.Until(() => pick.Phase == StopPhase.Passengers, 30f);
        var bus = p.S.Bus;
        Assert.True(bus.GetComponent<Busline.Platform.Physics.Rigidbody>()!.IsKinematic);
        // Compared to three decimals, so the bus is set on the stop's own position and not just
        // near it. Height is left out.
        Assert.Equal(pick.Transform.Position.X, bus.Transform.Position.X, 3);
        Assert.Equal(pick.Transform.Position.Z, bus.Transform.Position.Z, 3);
        Assert.True(pick.StopCamera!.Enabled);
        Assert.False(p.S.Gc.PlayerCamComponent!.Enabled);
        Assert.False(p.S.Ui.InGame!.ActiveSelf);
        Assert.False(pick.stopGlow!.ActiveSelf);
        var camLocal = pick.Transform.InverseTransformPoint(pick.StopCamera.Transform.Position);
        // Positive X in the stop's space is the kerb side.
        Assert.True(camLocal.X > 4f, "the camera stands on the kerb side");
        var look = pick.StopCamera.Transform.Forward;
        var toDoor = bus.PassengerWaypoints_IN[0].Position - pick.StopCamera.Transform.Position;
        // A dot product above 0.95 means the door lies within about 18 degrees of the centre of
        // the view.
        Assert.True(Vector3.Dot(Vector3.Normalize(toDoor), look) > 0.95f);

        // What the sequence took over must be given back by Done: physics on the bus, the player's
        // camera and the in-game display.
        p.Until(() => pick.Phase == StopPhase.Done, 15f);
        Assert.False(bus.GetComponent<Busline.Platform.Physics.Rigidbody>()!.IsKinematic);
        Assert.False(pick.StopCamera.Enabled);
        Assert.True(p.S.Gc.PlayerCamComponent.Enabled);
        Assert.True(p.S.Ui.InGame.ActiveSelf);
        // The next stop is active, with its marker, and the way points to it.
        Assert.True(p.Stops[1].GameObject.ActiveSelf && p.Stops[1].stopGlow!.ActiveInHierarchy);
        Assert.Equal(p.Stops[1].Site!.Id, p.Stops[1].Guidance!.Guide!.TargetStop);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void With_every_bus_the_passengers_walk_all_the_way_in_and_out_before_the_doors_close(int bus)
    {
        var p = new Play(1, bus: bus);
        var pick = p.Stops[0];
        var drop = p.Stops[1];
        bool allIn = false;
        p.Until(() =>
        {
            // Overwritten on every frame of the Passengers phase and left alone afterwards, so it
            // holds the state just before the doors close. Looking later would prove nothing,
            // since stragglers are seated at closing and would be inactive too.
            if (pick.Phase == StopPhase.Passengers) allIn = pick.PassengerStop.All(g => !g.ActiveSelf);
            return pick.Phase == StopPhase.Leaving;
        }, 30f);
        Assert.True(allIn, $"bus {bus}: a passenger was still walking in when the doors closed");
        var riders = pick.PassengerStop.Select(g => g.GetComponent<OptimizedPedestrians>()!).ToList();
        bool allOut = false;
        p.Until(() =>
        {
            // Sampled the same way: the last value taken before Leaving counts, and a rider must
            // be both out and off the bus's chain.
            if (drop.Phase == StopPhase.Passengers) allOut = riders.All(w => w.GameObject.ActiveSelf && !w.OnBusChain);
            return drop.Phase == StopPhase.Leaving;
        }, 40f);
        Assert.True(allOut, $"bus {bus}: a passenger was still on the alighting chain when the doors closed");
        // Off the chain they stand on the pavement, beyond the kerb.
        foreach (var w in riders)
        {
            var local = drop.Transform.InverseTransformPoint(w.Transform.Position);
            Assert.True(local.X > 2.3f, $"bus {bus}: {w.Name} at {local}");
        }
    }
}
