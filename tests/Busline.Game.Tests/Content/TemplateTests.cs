/*
 * Instantiates car and pedestrian templates in a fresh engine, checks how they are put together,
 * then steps time to see them move. The copies start inactive, so a test must activate one before
 * running the engine. WithGround supplies the floor for the tests that step time; the mesh-sharing
 * test never does and goes without.
 */
using System.Numerics;
using Busline.Game.Content.People;
using Busline.Game.Content.Vehicles;
using Busline.Game.Traffic;
using Busline.Platform.Core;
using Busline.Platform.Physics;
using Busline.Platform.Rendering;

namespace Busline.Game.Tests.Content;

public class TemplateTests
{
    private static Engine WithGround()
    {
        var engine = new Engine { RethrowExceptions = true };
        engine.Instantiate(e =>
        {
            var ground = e.CreateObject("Ground");
            // The box is 2 high and centred at -1, so its top lies at -1 + 2 / 2 = 0 and heights
            // in the tests read as height above ground.
            ground.Transform.Position = new Vector3(0, -1, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(500, 2, 500);
            return ground;
        });
        return engine;
    }

    [Theory]
    [InlineData(CarStyle.Hatchback)]
    [InlineData(CarStyle.Saloon)]
    [InlineData(CarStyle.Van)]
    [InlineData(CarStyle.Taxi)]
    public void A_car_template_is_inactive_with_four_wheels_lights_and_detection_and_drives_when_switched_on(CarStyle style)
    {
        var engine = WithGround();
        var design = CarCatalog.All.First(c => c.Style == style);
        var car = engine.Instantiate(CarBuilder.Template(design, 1));
        var rig = car.GetComponent<CarRig>()!;
        Assert.False(car.ActiveSelf);
        // The car is still inactive here, so the search has to include inactive objects.
        Assert.Equal(4, rig.WheelColliders!.GetComponentsInChildren<WheelCollider>(true).Count);
        Assert.False(rig.AllLights!.ActiveSelf);
        // The head lights hang under AllLights, so switching that one object switches them
        // together.
        Assert.All(rig.HeadLights, h => Assert.Same(rig.AllLights.Transform, h.Transform.Parent));
        Assert.Equal(PhysicsLayers.Detectors, rig.Detection!.Layer);
        Assert.True(rig.DetectionVolume!.IsTrigger);
        Assert.False(rig.Detection.ActiveSelf);

        // Dropped from 0.2 m and given 1.5 s to settle before any torque; the height range then
        // catches a car that sank through the ground or was thrown up.
        car.Transform.Position = new Vector3(0, 0.2f, 0);
        car.SetActive(true);
        engine.RunFor(1.5f);
        Assert.InRange(car.Transform.Position.Y, -0.15f, 0.3f);
        // The chained assignment gives each of the two wheels the full torque, not half of it.
        rig.WheelRL!.MotorTorque = rig.WheelRR!.MotorTorque = design.MaxMotorTorque;
        engine.RunFor(3f);
        Assert.True(car.Transform.Position.Z > 3f, $"{style} at {car.Transform.Position}");
        // Up.Y is the cosine of the tilt, so 0.97 allows about 14 degrees.
        Assert.True(car.Transform.Up.Y > 0.97f);
    }

    [Fact]
    public void Car_copies_share_body_meshes_and_styles_look_different()
    {
        var engine = new Engine { RethrowExceptions = true };
        var a = engine.Instantiate(CarBuilder.Template(CarCatalog.Saloon, 0));
        var b = engine.Instantiate(CarBuilder.Template(CarCatalog.Saloon, 0));
        var v = engine.Instantiate(CarBuilder.Template(CarCatalog.Van, 0));
        Mesh Paint(GameObject g) => g.GetComponent<CarRig>()!.BodyMesh!.GetComponentInChildren<MeshRenderer>(true)!.Mesh!;
        // Same compares references: two copies of one design must point at a single Mesh object,
        // not at equal ones.
        Assert.Same(Paint(a), Paint(b));
        Assert.NotEqual(Paint(a).LocalBounds.Extents.Y, Paint(v).LocalBounds.Extents.Y);
        Assert.True(CarBuilder.AllTemplates().Count >= 12);
    }

    [Fact]
    public void A_pedestrian_swings_its_limbs_walking_stands_idle_and_falls_when_knocked_down()
    {
        var engine = WithGround();
        var ped = engine.Instantiate(PedestrianBuilder.Template(PedestrianCatalog.All[1]));
        Assert.False(ped.ActiveSelf);
        var rig = ped.GetComponent<PedestrianRig>()!;
        Assert.True(ped.GetComponentsInChildren<MeshRenderer>(true).Count is >= 5 and <= 7);
        ped.SetActive(true);
        engine.RunFor(0.5f);
        Assert.Equal(PedestrianRig.IdleState, rig.Animator!.CurrentStateName);
        Assert.InRange(MathF.Abs(rig.Pose!.LegAngle), 0f, 1f);

        rig.Animator.Play(PedestrianRig.WalkState);
        float min = 0, max = 0;
        // 90 frames are 1.5 s of walking. The extremes are gathered on each frame because the
        // angle at the end alone could be near zero in mid-swing.
        for (int i = 0; i < 90; i++)
        {
            engine.Frame(1 / 60f);
            min = MathF.Min(min, rig.Pose.LegAngle); max = MathF.Max(max, rig.Pose.LegAngle);
        }
        Assert.True(max > 15f && min < -15f, $"legs swung {min:0}..{max:0}");

        // Death goes through the animator's parameter, not Play, so the transition into the state
        // is tested too.
        rig.Animator.SetBool(PedestrianRig.DeadParameter, true);
        engine.RunFor(1f);
        Assert.Equal(PedestrianRig.DeadState, rig.Animator.CurrentStateName);
        Assert.Equal(1f, rig.Pose.FallAmount);
        // The tilt is read from the Figure child. An up vector with |Y| below 0.1 is within about
        // 6 degrees of level.
        var figureUp = ped.Transform.Find("Figure")!.Up;
        Assert.True(MathF.Abs(figureUp.Y) < 0.1f, "lying flat");
    }
}
