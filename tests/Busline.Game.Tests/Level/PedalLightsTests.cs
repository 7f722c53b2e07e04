/*
 * Checks that the pedal images show what the vehicle has applied. The test builds a small canvas
 * with a Speedometer bound to a vehicle and a PedalLights that reads that meter, sets the
 * vehicle's controls by hand, and runs frames. The result is checked twice, as the Lit number and
 * as the colour of each image.
 */
using Busline.Game.Level;
using Busline.Platform.Core;
using Busline.Platform.UI;
using Busline.Platform.Vehicles;

namespace Busline.Game.Tests.Level;

public class PedalLightsTests
{
    /// <summary>
    /// The last value is a sum of flags: 1 for gas, 2 for brake, 4 for handbrake. Throttle with
    /// handbrake is therefore 1 + 4 = 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0)]
    [InlineData(1f, 0f, 0f, 1)]
    [InlineData(0f, 1f, 0f, 2)]
    [InlineData(-1f, 0f, 0f, 2)]   // reversing: the back pedal is down
    [InlineData(0f, 0f, 1f, 4)]
    [InlineData(1f, 0f, 1f, 5)]
    public void The_buttons_light_for_what_the_bus_has_on(float throttle, float brake, float handbrake, int lit)
    {
        var engine = new Engine { RethrowExceptions = true };
        engine.BeginBuild();
        var canvas = UIFactory.CreateCanvas(engine, "Canvas");
        var vehicle = engine.CreateObject("Bus").AddComponent<VehiclePhysics>();
        var meter = canvas.GameObject.AddComponent<Speedometer>();
        meter.Vehicle = vehicle;
        var lights = canvas.GameObject.AddComponent<PedalLights>();
        lights.Meter = meter;
        lights.Gas = UIFactory.CreateImage(canvas, "Gas", lights.Idle);
        lights.Brake = UIFactory.CreateImage(canvas, "Brake", lights.Idle);
        lights.Handbrake = UIFactory.CreateImage(canvas, "Handbrake", lights.Idle);
        engine.EndBuild();

        vehicle.Throttle = throttle;
        vehicle.Brake = brake;
        vehicle.Handbrake = handbrake;
        engine.Frame(0.01f);
        vehicle.Throttle = throttle;   // the vehicle's own step may not touch what the buttons show
        vehicle.Brake = brake;
        vehicle.Handbrake = handbrake;
        engine.Frame(0.01f);

        Assert.Equal(lit, lights.Lit);
        // Masking out one flag gives the colour expected of that image: for 5, gas and handbrake
        // are lit and the brake stays Idle.
        Assert.Equal((lit & 1) != 0 ? lights.GasOn : lights.Idle, lights.Gas.Color);
        Assert.Equal((lit & 2) != 0 ? lights.BrakeOn : lights.Idle, lights.Brake.Color);
        Assert.Equal((lit & 4) != 0 ? lights.HandbrakeOn : lights.Idle, lights.Handbrake.Color);
    }
}
