/*
 * Checks how a stop notices a bus, fills its waiting gauge and runs its sequence, with no level
 * loaded around it. Rig builds an engine, a stop with a trigger box and a kinematic bus parked 60
 * m away, then counts the stop's enter and exit events. A test puts the bus somewhere with MoveTo
 * or Creep and lets time pass with Run; the stop reacts during those frames, so assertions come
 * after a Run and not straight after a move. Timings are in game seconds at 0.02 s a frame.
 */
using System.Numerics;
using Busline.Game.Level;
using Busline.Platform.Core;
using Busline.Platform.Physics;

namespace Busline.Game.Tests.Level;

/// <summary>The stop's volume and gauge on a bare scene: a stop and a box moved by the test for a bus.</summary>
public class StopsGaugeTests
{
    /// <summary>
    /// The stop's box reaches 2 m either side of z = 0 and the bus's 6 m either side of its own
    /// position, so the two overlap while the bus is within 8 m of z = 0. The positions used below
    /// follow from that: -60 is well outside, -7.9 is 0.1 m inside.
    /// </summary>
    private sealed class Rig
    {
        public readonly Engine Engine = new() { RethrowExceptions = true };
        public readonly BusStop Stop;
        public readonly GameObject Bus;
        public int Enters, Exits;

        /// <summary>
        /// The tag goes on the child collider, not on the bus root, so a test can pass another tag
        /// and keep the same shape and movement.
        /// </summary>
        public Rig(string tag = BusStop.PlayerBusTag)
        {
            Stop = Engine.Instantiate(e =>
            {
                var go = e.CreateObject("Stop");
                var box = go.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Center = new Vector3(0, 1.5f, 0);
                box.Size = new Vector3(3, 3, 4);
                return go;
            }).AddComponent<BusStop>();
            Stop.TriggerEnter.AddListener(() => Enters++);
            Stop.TriggerExit.AddListener(() => Exits++);
            Bus = Engine.Instantiate(e =>
            {
                var bus = e.CreateObject("Bus");
                bus.Transform.Position = new Vector3(0, 0, -60);
                var rb = bus.AddComponent<Rigidbody>();
                // Kinematic, so gravity and contacts leave the bus alone and its position is just
                // what the test sets.
                rb.IsKinematic = true;
                var body = e.CreateObject("BusCollider", bus);
                body.Tag = tag;
                body.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
                body.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 3f, 12f);
                return bus;
            });
            // Lets a few frames pass with the bus outside, so a later move into the box is seen as
            // an entry.
            Run(0.1f);
        }

        public void Run(float seconds) => Engine.RunFor(seconds, 0.02f);

        public void MoveTo(float z) => Bus.Transform.Position = new Vector3(0, 0, z);

        /// <summary>Moves the bus along at <paramref name="speed"/> m/s for <paramref name="seconds"/>, one step per frame.</summary>
        public void Creep(float speed, float seconds)
        {
            // The bus moves before the frame is run, so the stop sees a fresh displacement of
            // speed * 0.02 m in every frame of the loop.
            for (float t = 0; t < seconds; t += 0.02f)
            {
                Bus.Transform.Position += new Vector3(0, 0, speed * 0.02f);
                Engine.Frame(0.02f);
            }
        }
    }

    [Fact]
    public void Standing_fills_the_gauge_in_about_five_seconds_and_starts_the_sequence_once()
    {
        var r = new Rig();
        r.MoveTo(0);
        r.Run(0.1f);
        Assert.Equal(1, r.Enters);
        Assert.Equal(StopPhase.Waiting, r.Stop.Phase);
        // About 4.8 s have now passed since the bus arrived, which puts a five-second gauge near
        // 0.96: almost full, but not done.
        r.Run(4.7f);
        Assert.False(r.Stop.isWaitDone);
        Assert.InRange(r.Stop.Fill, 0.9f, 0.99f);
        r.Run(0.5f);
        Assert.True(r.Stop.isWaitDone);
        // Fill drops back to 0 once the wait is done, so a zero alone does not tell an empty gauge
        // from a finished one; isWaitDone does.
        Assert.Equal(0f, r.Stop.Fill);
        // The started stop stops polling.
        Assert.False(r.Stop.IsRoutineRunning(BusStop.WaitRoutine));
        Assert.True(r.Stop.IsRoutineRunning(BusStop.PickRoutine));
    }

    [Fact]
    public void Driving_out_after_three_seconds_and_back_starts_the_gauge_again_from_empty()
    {
        var r = new Rig();
        r.MoveTo(0);
        r.Run(3f);
        Assert.InRange(r.Stop.Fill, 0.55f, 0.62f);
        r.MoveTo(-60);
        r.Run(0.1f);
        Assert.Equal(1, r.Exits);
        Assert.Equal(0f, r.Stop.Fill);
        Assert.Null(r.Stop.currentBus);
        Assert.Equal(StopPhase.Idle, r.Stop.Phase);
        r.MoveTo(0);
        // Three seconds again give about 3 / 5 = 0.6. Had the first visit been kept, the gauge
        // would have filled 2 s after the return and isWaitDone would be true here.
        r.Run(3f);
        Assert.InRange(r.Stop.Fill, 0.55f, 0.62f);
        Assert.False(r.Stop.isWaitDone);
        r.Run(2.2f);
        Assert.True(r.Stop.isWaitDone);
    }

    [Theory]
    // speed (m/s), whether the gauge moves
    [InlineData(0.6f, false)]
    [InlineData(0.55f, false)]
    [InlineData(0.3f, true)]
    public void Creeping_at_half_a_metre_a_second_or_more_never_fills_the_gauge(float speed, bool fills)
    {
        var r = new Rig();
        r.MoveTo(-7.9f);
        r.Run(0.06f);
        // The time is chosen to keep the bus inside the box: 0.6 m/s for 16.7 s is 10 m, from -7.9
        // to 2.1, and 0.3 m/s for 20 s is 6 m. A gauge that stays at 0 is therefore due to the
        // speed, not to the bus having left.
        r.Creep(speed, 20f * 0.5f / MathF.Max(speed, 0.5f));
        // Either result counts, because a gauge that has filled reads 0 again.
        if (fills) Assert.True(r.Stop.Fill > 0.3f || r.Stop.isWaitDone);
        else
        {
            Assert.Equal(0f, r.Stop.Fill);
            Assert.False(r.Stop.isWaitDone);
        }
    }

    [Fact]
    public void Moving_in_the_volume_pauses_the_gauge_without_emptying_it()
    {
        var r = new Rig();
        r.MoveTo(-2f);
        r.Run(2f);
        float before = r.Stop.Fill;
        // Two metres at 1 m/s take the bus from -2 to 0, inside the box all the way.
        r.Creep(1f, 2f);
        Assert.Equal(before, r.Stop.Fill, 2);
        r.Run(1f);
        // A second of standing adds about 0.2, so 0.15 leaves room for the frames needed to notice
        // that the bus has stopped.
        Assert.True(r.Stop.Fill > before + 0.15f);
    }

    [Fact]
    public void A_collider_without_the_bus_tag_changes_nothing()
    {
        var r = new Rig(tag: "Untagged");
        r.MoveTo(0);
        r.Run(6f);
        r.MoveTo(-60);
        r.Run(0.1f);
        Assert.Equal(0, r.Enters + r.Exits);
        Assert.Null(r.Stop.currentBus);
        Assert.False(r.Stop.isWaitDone);
        Assert.Equal(StopPhase.Idle, r.Stop.Phase);
    }

    [Fact]
    public void Pausing_freezes_the_gauge_and_the_sequence()
    {
        var r = new Rig();
        r.MoveTo(0);
        r.Run(2f);
        float f = r.Stop.Fill;
        r.Engine.Time.TimeScale = 0f;
        // Frames still run here, but with a time scale of 0 no game time passes; the exact
        // comparison of Fill shows that nothing was added.
        r.Run(10f);
        Assert.Equal(f, r.Stop.Fill);
        r.Engine.Time.TimeScale = 1f;
        // 2 s before the pause and 3.2 s after it make 5.2 s, just past the full gauge and still
        // inside the one second before the doors open.
        r.Run(3.2f);
        Assert.True(r.Stop.isWaitDone);
        Assert.Equal(StopPhase.Arriving, r.Stop.Phase);
        r.Engine.Time.TimeScale = 0f;
        r.Run(10f);
        Assert.Equal(StopPhase.Arriving, r.Stop.Phase);
        r.Engine.Time.TimeScale = 1f;
        r.Run(1.1f);
        Assert.Equal(StopPhase.Passengers, r.Stop.Phase);
    }

    [Fact]
    public void Once_started_the_volume_is_ignored_and_the_empty_pick_up_still_waits_eight_seconds()
    {
        var r = new Rig();
        // The listener captures t itself, so closed gets the loop's time at the moment the event
        // fires. A value of -1 means not seen yet.
        float opened = -1, closed = -1, t = 0;
        r.Stop.OnPickDropCompleted.AddListener(() => closed = t);
        r.MoveTo(0);
        for (; t < 40f && closed < 0; t += 0.02f)
        {
            r.Engine.Frame(0.02f);
            if (opened < 0 && r.Stop.Phase == StopPhase.Passengers) opened = t;
            // Placing the bus can carry it out of the volume and back: the sequence goes on regardless.
            if (r.Stop.isWaitDone && r.Stop.Phase == StopPhase.Passengers && t - opened is > 1f and < 1.05f) r.MoveTo(-60);
            if (r.Stop.isWaitDone && r.Stop.Phase == StopPhase.Passengers && t - opened is > 2f and < 2.05f) r.MoveTo(0);
        }
        Assert.True(closed > 0, "the sequence never ended");
        // Doors open 1 s after the start, close 8 s later, and control comes back 1 s after that.
        Assert.Equal(9f, closed - opened, 1);
        // The bus left and came back during the sequence, yet the counts stay at one entry and no
        // exit.
        Assert.Equal(1, r.Enters);
        Assert.Equal(0, r.Exits);
        Assert.Equal(StopPhase.Done, r.Stop.Phase);
        Assert.False(r.Stop.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(0, r.Stop.Boarded);
    }
}
