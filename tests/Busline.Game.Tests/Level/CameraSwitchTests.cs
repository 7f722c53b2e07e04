/*
 * Checks how the camera key and the on-screen button step through the driving views, and when
 * other states hold them back. Most tests load a LevelScene, start it, change the view through
 * Press or a click, and compare CameraSwitch.Current with what the chase camera and the bus really
 * show. A non-null Mount on the chase camera marks the cab view; in the other views it is null.
 * The view outlives a scene reload in the same engine, and the action camera only borrows the
 * screen and then returns it.
 */
using Busline.Game.Content.Scenes;
using Busline.Game.Level;
using Busline.Platform.Physics;

namespace Busline.Game.Tests.Level;

/// <summary>The camera key's views in the level scene: the order, when it is allowed, the cab, and what takes it over.</summary>
public class CameraSwitchTests
{
    /// <summary>
    /// Holds the button for one frame and releases it for another. The release frame matters:
    /// without it, two calls in a row would look like one long hold instead of two presses.
    /// </summary>
    private static void Press(LevelScene s)
    {
        s.Engine.Input.SetButton(CameraSwitch.CameraInput, true);
        s.Engine.Frame(LevelScene.Frame);
        s.Engine.Input.SetButton(CameraSwitch.CameraInput, false);
        s.Engine.Frame(LevelScene.Frame);
    }

    private static CameraSwitch Switch(LevelScene s) => s.Gc.CameraSwitch!;

    [Fact]
    public void The_key_goes_round_chase_far_chase_and_cab()
    {
        var s = LevelScene.Load(1, 1);
        s.Start();
        var chase = s.Gc.PlayerCamera!;
        Assert.NotEmpty(s.Bus.CabShown);
        // The first entry is the view before any press, so four entries need three presses, and
        // the last one shows the wrap from the cab back to the chase view.
        CameraView[] order = [CameraView.Chase, CameraView.FarChase, CameraView.Cab, CameraView.Chase];
        for (int presses = 0; presses < order.Length; presses++)
        {
            var expected = order[presses];
            if (presses > 0) Press(s);
            Assert.Equal(expected, Switch(s).Current);
            Assert.Equal(expected == CameraView.Cab, chase.Mount != null);
            var (distance, height, _) = CameraSwitch.RigFor(s.Bus, expected);
            Assert.Equal((distance, height), (chase.Distance, chase.Height));
            // Only the far view may stand further off than the bus's own camera distance, which
            // keeps the two chase views from being the same rig.
            Assert.Equal(expected == CameraView.FarChase, chase.Distance > s.Bus.CameraDistance);
            // In the cab the frame round the windscreen shows and the outside glass goes.
            Assert.All(s.Bus.CabShown, p => Assert.Equal(expected == CameraView.Cab, p.ActiveSelf));
            Assert.All(s.Bus.CabHidden, p => Assert.Equal(expected != CameraView.Cab, p.ActiveSelf));
            if (presses > 0) Assert.Equal(CameraSwitch.ViewName(expected), s.Text(LevelInterfaceBuilder.CameraViewLabel));
        }
        // The name goes again after a moment.
        s.Run(CameraSwitch.LabelSeconds + 0.1f);
        Assert.False(Switch(s).Label!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_cab_eye_rides_with_the_bus_inside_its_body_looking_ahead()
    {
        var s = LevelScene.Load(1, 1);
        s.Start();
        Press(s);
        Press(s);
        s.Engine.Input.SetDeviceAxis(Busline.Platform.Input.InputState.Vertical, 1f);
        s.Run(2f);
        var cam = s.Gc.PlayerCamera!.Transform;
        var local = s.Bus.Transform.InverseTransformPoint(cam.Position);
        // The camera position is turned into the bus's local space, so the comparison holds
        // wherever two seconds of full throttle have taken the bus.
        Assert.True(Vector3Near(local, s.Bus.CabEye, 0.05f), $"eye at {local}, wanted {s.Bus.CabEye}");
        // A dot product above 0.98 allows about 11 degrees between the camera's direction and the
        // bus's.
        Assert.True(System.Numerics.Vector3.Dot(cam.Forward, s.Bus.Transform.Forward) > 0.98f);
    }

    private static bool Vector3Near(System.Numerics.Vector3 a, System.Numerics.Vector3 b, float d) => System.Numerics.Vector3.Distance(a, b) < d;

    [Fact]
    public void The_chase_view_opens_with_speed_and_the_cab_keeps_its_own()
    {
        var s = LevelScene.Load(1, 1);
        // With the traffic switched off, no other vehicle can get in the way of the eight seconds
        // of full throttle that the widening needs.
        s.Engine.Find("TrafficNetwork")!.SetActive(false);
        s.Start();
        var views = Switch(s);
        var cam = s.Gc.PlayerCamComponent!;
        Assert.Equal(views.ChaseFieldOfView, cam.FieldOfView, 0.01f);
        s.Engine.Input.SetDeviceAxis(Busline.Platform.Input.InputState.Vertical, 1f);
        s.Run(8f);
        // The lower bound proves that speed widened the view visibly, the upper one that the
        // widening stays within SpeedWidening.
        Assert.InRange(cam.FieldOfView, views.ChaseFieldOfView + 2f, views.ChaseFieldOfView + views.SpeedWidening);
        Press(s);
        Press(s);
        s.Run(0.5f);
        // The bus is still moving fast here, so an exact match shows that speed adds nothing to
        // the cab's field of view.
        Assert.Equal(views.CabFieldOfView, cam.FieldOfView);
    }

    /// <summary>
    /// Four states refuse the key: the brief, a pause, a disabled player camera and a failed level.
    /// The one press accepted in between proves that the key does work in this scene, so the
    /// refusals are not just a dead input.
    /// </summary>
    [Fact]
    public void The_view_changes_only_while_driving()
    {
        var s = LevelScene.Load(1, 1);
        s.Run(0.5f);
        Press(s);   // the brief is up
        Assert.Equal(CameraView.Chase, Switch(s).Current);

        s.Start();
        s.Ui.GamePause(true);
        Press(s);
        Assert.Equal(CameraView.Chase, Switch(s).Current);
        s.Ui.GamePause(false);
        Press(s);
        Assert.Equal(CameraView.FarChase, Switch(s).Current);

        s.Gc.PlayerCamComponent!.Enabled = false;   // a stop sequence has the screen
        Press(s);
        Assert.Equal(CameraView.FarChase, Switch(s).Current);
        s.Gc.PlayerCamComponent.Enabled = true;

        s.Gc.LevelFailed("done");
        Press(s);
        Assert.Equal(CameraView.FarChase, Switch(s).Current);
    }

    [Fact]
    public void The_on_screen_button_changes_the_view_too_and_a_restart_keeps_it()
    {
        var s = LevelScene.Load(1, 1);
        s.Start();
        Assert.True(s.UI.Click(LevelInterfaceBuilder.CameraButton));
        s.Engine.Frame(LevelScene.Frame);
        Assert.True(s.UI.Click(LevelInterfaceBuilder.CameraButton));
        s.Engine.Frame(LevelScene.Frame);
        Assert.Equal(CameraView.Cab, Switch(s).Current);

        // Reloads the scene in the same engine. Attach then wraps the new scene, and the cab has
        // to be in place there without a further press and before the level is started.
        s.Engine.Scenes.LoadSceneNow(SceneTable.Gameplay);
        var again = LevelScene.Attach(s.Engine);
        again.Run(0.1f);
        Assert.Equal(CameraView.Cab, Switch(again).Current);
        Assert.NotNull(again.Gc.PlayerCamera!.Mount);
        Assert.All(again.Bus.CabShown, p => Assert.True(p.ActiveSelf));
    }

    [Fact]
    public void The_action_camera_flies_the_chase_camera_from_the_cab_and_gives_the_cab_back()
    {
        var s = LevelScene.Load(5, 1);
        s.Start();
        Press(s);
        Press(s);
        Assert.Equal(CameraView.Cab, Switch(s).Current);

        var action = s.Engine.FindComponent<ActionCam>()!;
        var body = s.Bus.GameObject.Transform.Find("Body")!.GameObject.GetComponent<BoxCollider>()!;
        action.OnTriggerEnter(body);
        s.Engine.Frame(LevelScene.Frame);
        Assert.True(action.isActive);
        Assert.Null(s.Gc.PlayerCamera!.Mount);
        Assert.All(s.Bus.CabShown, p => Assert.False(p.ActiveSelf));
        // If this press were counted or stored for later, the view after the sequence would be the
        // chase view, the one after the cab, and the last checks would fail.
        Press(s);   // no change of view while it has the screen
        Assert.True(Switch(s).IsHeld);

        // The sequence lasts five real seconds, so 5.2 s takes the scene past its end and the hold
        // must be gone.
        s.Engine.RunFor(5.2f, LevelScene.Frame);
        Assert.False(Switch(s).IsHeld);
        Assert.Equal(CameraView.Cab, Switch(s).Current);
        Assert.NotNull(s.Gc.PlayerCamera.Mount);
    }

    [Fact]
    public void Free_driving_has_the_same_views()
    {
        var engine = new Busline.Platform.Core.Engine { RethrowExceptions = true };
        SceneTable.Register(engine);
        // The choice has to be made before the scene loads, because the load builds either a level
        // or free driving from it.
        DriveChoice.For(engine).Free = true;
        engine.Scenes.LoadSceneNow(SceneTable.Gameplay);
        engine.Frame(LevelScene.Frame);
        var views = engine.FindComponent<CameraSwitch>()!;
        var chase = views.Chase!;
        Assert.Null(chase.Mount);
        foreach (var expected in new[] { CameraView.FarChase, CameraView.Cab })
        {
            // The same press and release as in Press, written out because there is no LevelScene
            // to pass to it here.
            engine.Input.SetButton(CameraSwitch.CameraInput, true);
            engine.Frame(LevelScene.Frame);
            engine.Input.SetButton(CameraSwitch.CameraInput, false);
            engine.Frame(LevelScene.Frame);
            Assert.Equal(expected, views.Current);
        }
        Assert.Equal(views.Bus!.CabEye, chase.Mount);
    }
}
