/*
 * Checks the slow-motion camera sequence that begins when the bus's body collider enters a trigger
 * volume. Rig builds a small engine scene without a level, puts the interface into driving, and
 * hands over the camera, the interface and two colliders. The tests call OnTriggerEnter and
 * OnTriggerExit directly and then advance real time through Real, so a changed time scale slows
 * the game clock but not the test's own steps. Each test makes its own Rig, so no state passes
 * from one to another.
 */
using Busline.Game.Content.Vehicles;
using Busline.Game.Level;
using Busline.Platform.Core;
using Busline.Platform.Physics;
using Busline.Platform.UI;
using Busline.Platform.Vehicles;

namespace Busline.Game.Tests.Level;

public class ActionCamTests
{
    /// <summary>An action-camera volume, the interface it drives (already driving), and the bus's visible body.</summary>
    private sealed class Rig
    {
        public readonly Engine Engine = new() { RethrowExceptions = true };
        public readonly ActionCam Cam;
        public readonly UIController Ui;
        public readonly ChaseCamera Chase;
        public readonly Collider Mesh;
        public readonly Collider Other;

        public Rig()
        {
            // Every reference is set before EndBuild and driving starts only after it, so the
            // first frame already meets a fully wired scene.
            Engine.BeginBuild();
            var canvas = UIFactory.CreateCanvas(Engine, "Canvas");
            Ui = canvas.GameObject.AddComponent<UIController>();
            Ui.InGame = UIFactory.CreateRect(canvas, "InGame").GameObject;
            var flash = UIFactory.CreateImage(canvas, "Flash", Busline.Platform.Rendering.Color.White).GameObject.AddComponent<PanelTween>();
            Ui.ActionFlash = flash;
            for (int i = 0; i < 2; i++) Ui.ActionBars.Add(UIFactory.CreateRect(canvas, "Bar" + i).GameObject.AddComponent<PanelTween>());
            Chase = Engine.CreateObject("Camera").AddComponent<ChaseCamera>();
            // The sequence sets distances of 20, 15 and 10, so finding 14 again afterwards can
            // only mean that the earlier value was put back.
            Chase.Distance = 14f;
            var volume = Engine.CreateObject("ActionCam");
            volume.AddComponent<BoxCollider>().IsTrigger = true;
            Cam = volume.AddComponent<ActionCam>();
            Cam.Cam = Chase;
            Cam.uicontroller = Ui;
            var body = Engine.CreateObject("Body");
            // The two bodies carry the same kind of collider under different tags, which lets a
            // test show that the car's own collider does not set the sequence off.
            body.Tag = BusBuilder.PlayerMeshTag;
            Mesh = body.AddComponent<BoxCollider>();
            var car = Engine.CreateObject("Car");
            car.Tag = "PlayerBus";
            Other = car.AddComponent<BoxCollider>();
            Engine.EndBuild();
            Ui.StartDriving();
            Engine.Frame(0.01f);
        }

        public void Real(float seconds) => Engine.RunFor(seconds, 0.01f);
    }

    [Fact]
    public void Only_the_bus_body_starts_it_and_then_time_runs_at_a_quarter_with_a_short_physics_step_for_five_seconds()
    {
        var r = new Rig();
        r.Cam.OnTriggerEnter(r.Other);
        Assert.False(r.Cam.isActive);
        Assert.Equal(1f, r.Engine.Time.TimeScale);

        r.Cam.OnTriggerEnter(r.Mesh);
        Assert.True(r.Cam.isActive);
        Assert.Equal((0.25f, 0.005f), (r.Engine.Time.TimeScale, r.Engine.Time.FixedDeltaTime));
        r.Engine.Frame(0.01f);
        Assert.False(r.Ui.InGame!.ActiveSelf);
        Assert.All(r.Ui.ActionBars, b => Assert.True(b.IsShown));

        // One entry for the start of each real second. The frame above has used 0.01 s, so the
        // first step is 0.99 s and the later checks fall at 1, 2, 3 and 4 s; the loop ends at 5 s.
        float[] expected = [14f, 20f, 15f, 10f, 10f];
        for (int second = 0; second < 5; second++)
        {
            Assert.Equal(expected[second], r.Chase.Distance);
            r.Real(second == 0 ? 0.99f : 1f);
        }
        // Steps just past the five-second mark, to 5.02 s, where speed, physics step, distance and
        // interface must all be back.
        r.Real(0.02f);
        Assert.Equal((1f, 0.02f), (r.Engine.Time.TimeScale, r.Engine.Time.FixedDeltaTime));
        Assert.Equal(14f, r.Chase.Distance);   // the distance the bus had, not a fixed one
        Assert.True(r.Ui.InGame.ActiveSelf);
        Assert.All(r.Ui.ActionBars, b => Assert.False(b.IsShown));
        Assert.False(r.Ui.ActionFlash!.IsShown);   // each flash fades out by itself
        r.Real(1f);
        Assert.False(r.Cam.isActive);
    }

    [Fact]
    public void It_is_ready_again_only_once_the_bus_has_left_the_volume()
    {
        var r = new Rig();
        r.Cam.OnTriggerEnter(r.Mesh);
        // Seven real seconds outlast the whole sequence, so only the bus's presence in the volume
        // still keeps it from being ready.
        r.Real(7f);
        Assert.False(r.Cam.isActive);
        Assert.False(r.Cam.IsReady);   // still standing in it
        r.Real(10f);
        Assert.False(r.Cam.isActive);

        r.Cam.OnTriggerExit(r.Mesh);
        Assert.True(r.Cam.IsReady);
        r.Cam.OnTriggerEnter(r.Mesh);
        Assert.True(r.Cam.isActive);

        // Leaving during the sequence re-arms it when the sequence ends.
        r.Cam.OnTriggerExit(r.Mesh);
        r.Real(6.1f);
        Assert.True(r.Cam.IsReady);
    }

    [Fact]
    public void A_pause_during_the_sequence_stays_paused_and_the_resume_is_at_normal_speed()
    {
        var r = new Rig();
        r.Cam.OnTriggerEnter(r.Mesh);
        r.Real(1.5f);
        r.Ui.GamePause(true);
        // At 1.5 + 5 = 6.5 s the sequence's five seconds have run out inside the pause; its end
        // must not set the time scale back to 1 there.
        r.Real(5f);
        Assert.Equal(0f, r.Engine.Time.TimeScale);
        Assert.False(r.Ui.InGame!.ActiveSelf);
        r.Ui.GamePause(false);
        Assert.Equal(1f, r.Engine.Time.TimeScale);
        Assert.True(r.Ui.InGame.ActiveSelf);
    }

    [Fact]
    public void There_is_no_slow_motion_after_the_end_and_an_end_during_it_is_never_undone()
    {
        var r = new Rig();
        r.Ui.BeginLevelFailed("over");
        r.Cam.OnTriggerEnter(r.Mesh);
        Assert.False(r.Cam.isActive);

        var s = new Rig();
        s.Cam.OnTriggerEnter(s.Mesh);
        s.Ui.BeginLevelFailed("over");
        // 5 s of slow motion are 1.25 s of game time; the rest of the failed sequence's 3 s runs at normal speed.
        s.Real(6.7f);
        // The remaining 3 - 1.25 = 1.75 s at normal speed put the end at 5 + 1.75 = 6.75 real
        // seconds, between the checks at 6.7 and 6.8.
        Assert.False(s.Ui.EndSequenceDone);
        s.Real(0.1f);
        Assert.True(s.Ui.EndSequenceDone);
        s.Real(2f);
        Assert.Equal(0f, s.Engine.Time.TimeScale);
        Assert.False(s.Ui.InGame!.ActiveSelf);
    }
}
