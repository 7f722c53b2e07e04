/*
 * Loads the driving sandbox as a registered scene and plays it through input axes and buttons,
 * checking the bus, speedometer, sounds, lighting and the edge of town. Load gives each test case
 * its own engine, so nothing carries over between them. The tests look objects up by component
 * type or by name, set an input, step the engine and then read the result; an input has no effect
 * on the scene until frames have run.
 */
using System.Numerics;
using Busline.Game.Content.City;
using Busline.Game.Content.Lighting;
using Busline.Game.Content.Scenes;
using Busline.Game.Content.Vehicles;
using Busline.Game.Level;
using Busline.Platform.Core;
using Busline.Platform.Input;
using Busline.Platform.Rendering;
using Busline.Platform.UI;
using Busline.Platform.Vehicles;

namespace Busline.Game.Tests.Content;

public class SandboxSceneTests
{
    /// <summary>
    /// The scene is in place on return, so callers can look up its objects before running a frame.
    /// </summary>
    private static Engine Load(int bus, TimeOfDay time)
    {
        var engine = new Engine { RethrowExceptions = true };
        engine.Scenes.Register(1, "Sandbox", e => GameplaySceneBuilder.BuildDrivingSandbox(e, bus, time));
        engine.Scenes.LoadSceneNow(1);
        return engine;
    }

    [Fact]
    public void The_sandbox_starts_with_the_bus_on_the_start_point_and_drives_with_a_live_speedometer()
    {
        var engine = Load(2, TimeOfDay.Day);
        var rig = engine.FindComponent<BusRig>()!;
        var data = GameplaySceneBuilder.CityData(engine);
        Assert.Equal(2, rig.Design.Number);
        Assert.True(Vector3.Distance(rig.Transform.Position, data.StartPose.Position) < 0.5f);
        Assert.Same(rig.GameObject, engine.FindComponent<ChaseCamera>()!.Target);
        Assert.NotNull(engine.FindComponent<Camera>());

        engine.RunFor(1.2f);
        Assert.True(rig.AudioParent!.ActiveSelf, "the bus's sounds come on after a second");
        engine.Input.SetDeviceAxis(InputState.Vertical, 1f);
        engine.RunFor(3f);
        // Projects the movement onto the starting heading, so sliding sideways adds nothing and
        // rolling backwards counts against it.
        float travelled = Vector3.Dot(rig.Transform.Position - data.StartPose.Position, data.StartPose.Forward);
        Assert.True(travelled > 10f, $"travelled {travelled:0.0} m");
        var speed = engine.Find("SpeedText")!.GetComponent<Text>()!;
        // The text must be a bare whole number; a unit after it would make the parse throw.
        Assert.True(int.Parse(speed.Value) > 10, speed.Value);
        Assert.True(engine.FindComponent<DrivingSandbox>()!.Music!.IsPlaying);

        // Stop, reverse (the alarm sounds), then pull away (it stops and the air brakes hiss once).
        engine.Input.SetDeviceAxis(InputState.Vertical, 0f);
        // The bus has to be standing before the axis goes to -1, since on a moving bus that brakes
        // instead of reversing.
        engine.Input.SetDeviceAxis(InputState.Handbrake, 1f);
        engine.RunFor(4f);
        engine.Input.SetDeviceAxis(InputState.Handbrake, 0f);
        engine.Input.SetDeviceAxis(InputState.Vertical, -1f);
        engine.RunFor(1f);
        Assert.True(rig.Vehicle!.Throttle < -0.99f, $"throttle {rig.Vehicle.Throttle}");
        Assert.True(rig.Reverse!.IsPlaying);
        engine.Input.SetDeviceAxis(InputState.Vertical, 1f);
        // Both sounds are read at the same moment, so by half a second the alarm must have stopped
        // while the hiss is still playing.
        engine.RunFor(0.5f);
        Assert.False(rig.Reverse.IsPlaying);
        Assert.True(rig.AirBrakes!.IsPlaying);
    }

    [Fact]
    public void The_time_of_day_key_cycles_day_dusk_night_and_back()
    {
        var engine = Load(1, TimeOfDay.Day);
        engine.Frame(1 / 60f);
        var lights = engine.FindComponent<CityLights>()!;
        var label = engine.Find("TimeLabel")!.GetComponent<Text>()!;
        // The scene starts in Day, so the first press gives Dusk and the third wraps round to Day.
        foreach (var (expected, text) in new[] { (TimeOfDay.Dusk, "DUSK"), (TimeOfDay.Night, "NIGHT"), (TimeOfDay.Day, "DAY") })
        {
            engine.Input.SetButton(DrivingSandbox.TimeOfDayButton, true);
            engine.Frame(1 / 60f);
            // The release gets a frame of its own so that the next pass counts as a new press.
            engine.Input.SetButton(DrivingSandbox.TimeOfDayButton, false);
            engine.Frame(1 / 60f);
            Assert.Equal(expected, lights.Current);
            Assert.Equal(text, label.Value);
            // Checks that the preset reached the renderer's settings, not just the label and the
            // current value.
            Assert.Equal(LightingPresets.For(expected).FogColor, engine.Get<RenderSettings>().FogColor);
        }
        var rig = engine.FindComponent<BusRig>()!;
        // A fourth press moves Day on to Dusk, when the head lights should be on.
        engine.Input.SetButton(DrivingSandbox.TimeOfDayButton, true);
        engine.Frame(1 / 60f);
        Assert.True(rig.HeadLights!.ActiveSelf, "bus head lights follow the city's lights");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void Driving_flat_out_at_the_edge_of_town_ends_against_the_outer_buildings(float yaw)
    {
        var engine = Load(3, TimeOfDay.Day);
        var data = GameplaySceneBuilder.CityData(engine);
        var rig = engine.FindComponent<BusRig>()!;
        var b = data.Bounds;
        // On the ring road's outer lane, pointing straight out of town (north, then east).
        var start = yaw == 0 ? new Vector3(0, 0, data.Layout.RoadZ(data.Layout.BlocksZ) + 1.75f) : new Vector3(data.Layout.RoadX(data.Layout.BlocksX) + 1.75f, 0, 10f);
        // Moves the bus from its usual start before any frame runs, then gives it a second to
        // settle.
        GameplaySceneBuilder.PlaceOnRoad(rig.GameObject, new Pose2(start, yaw));
        engine.RunFor(1f);
        engine.Input.SetDeviceAxis(InputState.Vertical, 1f);
        engine.RunFor(6f);
        var p = rig.Transform.Position;
        // Only the bus's position is tested, with 1 m of slack beyond the bounds, and only after
        // the six seconds of throttle.
        Assert.True(b.Inflate(1f).Contains(new Vector2(p.X, p.Z)), $"bus left the town at {p}");
        // Catches a bus that stayed within the bounds but fell through the ground.
        Assert.True(p.Y > -0.5f);
    }
}
