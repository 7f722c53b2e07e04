/*
 * Tests the world manager together with cars, cameras, city lights, crossings, music and the
 * quality setting. Small cases use the rig, with a camera or a car spawner added by the helpers;
 * cases that need sky, sound or saved settings build the driving sandbox and load it as a scene. A
 * view camera has to be handed to the manager by hand in the rig. Several tests assert directly
 * after setting a value, which requires the change to arrive without a frame in between.
 */
using System.Numerics;
using Busline.Game.Content.City;
using Busline.Game.Content.Lighting;
using Busline.Game.Content.Scenes;
using Busline.Game.Content.Vehicles;
using Busline.Game.Traffic;
using Busline.Platform.Core;
using Busline.Platform.Rendering;

namespace Busline.Game.Tests.Traffic;

public class WorldManagerTests
{
    /// <summary>
    /// With a render target it becomes a map camera, whose view does not count for visibility;
    /// without one it is an ordinary camera.
    /// </summary>
    private static Camera Camera(TrafficRig rig, Vector3 at, Vector3 look, RenderTarget? target = null)
    {
        return rig.Engine.Instantiate(e =>
        {
            var go = e.CreateObject(target == null ? "Camera" : "MapCamera");
            go.Transform.Position = at;
            go.Transform.LookAt(look);
            var cam = go.AddComponent<Camera>();
            cam.Far = 500f;
            cam.TargetTexture = target;
            return go;
        }).GetComponent<Camera>()!;
    }

    private static Nodes CarSpawner(TrafficRig rig, Vector3 at, NodeType type, Vector3 towards)
    {
        // A parking bay gets a 1.5 m trigger volume, a lane node none.
        var n = rig.Node(at, type, type == NodeType.ParkedVehicle ? 1.5f : 0f);
        n.AllowSpawn = true;
        n.VehiclesToPool = new[] { CarBuilder.Template(CarCatalog.Hatchback, 2) };
        n.pooled_Vehicles = new CarScript?[1];
        // Fills the one-car pool at once instead of waiting for the node's first run; permission,
        // template and slots have to be set before this call.
        n.InstantiateObjects();
        if (type == NodeType.Traffic)
        {
            // Linked both ways, so a car that reaches the far node has somewhere to go. A parking
            // bay needs no link and ignores the direction.
            var next = rig.Node(towards, NodeType.Traffic, 0f);
            n.LinkTo(next);
            next.LinkTo(n);
        }
        return n;
    }

    [Theory]
    // time of day at spawn, then the time it changes to while the car drives: lamps lit before and after
    [InlineData(WorldManager.Time.Day, WorldManager.Time.Night, false, true)]
    [InlineData(WorldManager.Time.Dusk, WorldManager.Time.Day, true, false)]
    [InlineData(WorldManager.Time.Night, WorldManager.Time.Dusk, true, true)]
    public void Car_lamps_are_lit_at_dusk_and_night_and_follow_the_time_of_day_both_ways(WorldManager.Time at, WorldManager.Time then, bool litBefore, bool litAfter)
    {
        var rig = new TrafficRig();
        rig.Wm.TimeOfDay = at;
        var n = CarSpawner(rig, Vector3.Zero, NodeType.Traffic, new Vector3(0, 0, 200));
        rig.Run(0.05f);
        n.Spawn();
        var car = n.pooled_Vehicles[0]!;
        Assert.Equal(litBefore, car.AllLights!.ActiveSelf);
        Assert.All(car.HeadLights, h => Assert.Equal(litBefore, h!.ActiveSelf));
        // No step runs before the checks, so the change has to reach cars already on the road from
        // within the setter.
        rig.Wm.TimeOfDay = then;
        Assert.Equal(litAfter, car.AllLights.ActiveSelf);
        Assert.All(car.HeadLights, h => Assert.Equal(litAfter, h!.ActiveSelf));
    }

    [Fact]
    public void The_time_of_day_drives_the_citys_sky_and_the_city_driving_it_drives_the_traffic()
    {
        var engine = new Engine { RethrowExceptions = true };
        engine.Scenes.Register(1, "Free", e => GameplaySceneBuilder.BuildDrivingSandbox(e, 1, TimeOfDay.Day));
        engine.Scenes.LoadSceneNow(1);
        engine.Frame(1 / 60f);
        var wm = engine.FindComponent<WorldManager>()!;
        var city = engine.FindComponent<CityLights>()!;
        // Setting the manager's time must change the city's lights at once, and applying a time to
        // the city below must come back to the manager.
        wm.TimeOfDay = WorldManager.Time.Night;
        Assert.Equal(TimeOfDay.Night, city.Current);
        Assert.Equal(LightingPresets.Night.FogColor, engine.Get<RenderSettings>().FogColor);
        city.Apply(TimeOfDay.Day);
        Assert.Equal(WorldManager.Time.Day, wm.TimeOfDay);
        Assert.False(wm.LampsOn);
    }

    [Fact]
    public void A_parked_car_stands_kinematic_without_wheels_and_goes_five_seconds_after_leaving_view_freeing_its_bay()
    {
        var rig = new TrafficRig();
        var cam = Camera(rig, new Vector3(0, 20, -60), Vector3.Zero);
        rig.Wm.ViewCamera = cam;
        var bay = CarSpawner(rig, Vector3.Zero, NodeType.ParkedVehicle, Vector3.Zero);
        rig.Run(0.1f);
        bay.Spawn();
        rig.Run(0.4f);
        Assert.Single(rig.Wm.ParkedCars);
        var car = bay.pooled_Vehicles[0]!;
        Assert.True(car.rg!.IsKinematic);
        Assert.False(car.ParentWheelColliders!.ActiveSelf);
        Assert.Same(car.GameObject, bay.OccupiedBy);
        // Parked cars are kept in their own list and take no share of the traffic count.
        Assert.Equal(0, rig.Wm.currentTrafficCars);
        rig.Run(3f);
        Assert.True(car.GameObject.ActiveSelf, "still seen");
        // The camera stays at z -60 and turns to face away, which puts the car behind it.
        cam.Transform.LookAt(new Vector3(0, 20, -200));
        rig.Run(4f);
        Assert.True(car.GameObject.ActiveSelf);
        // 4 s out of view are still within the limit of five; with this it comes to 5.5 s and the
        // car has to be gone.
        rig.Run(1.5f);
        Assert.False(car.GameObject.ActiveSelf);
        Assert.Null(bay.OccupiedBy);
        Assert.False(bay.isOccupied);
    }

    [Fact]
    public void Nodes_spawn_only_at_forty_metres_or_more_and_what_only_the_map_camera_sees_does_not_count()
    {
        var rig = new TrafficRig();
        // Looks straight down from 100 m. Its render target is what keeps it from counting.
        var map = Camera(rig, new Vector3(0, 100, 0), Vector3.Zero, new RenderTarget(64, 64, "Map"));
        var cam = Camera(rig, new Vector3(0, 5, -20), new Vector3(0, 0, 100));
        rig.Wm.ViewCamera = cam;
        // From the camera at z -20 the three nodes are about 30, 100 and 60 m away. The first is
        // in view but under 40 m, the second qualifies, and the third is far enough but behind the
        // camera.
        var near = CarSpawner(rig, new Vector3(0, 0, 10), NodeType.Traffic, new Vector3(0, 0, 300));
        var far = CarSpawner(rig, new Vector3(0, 0, 80), NodeType.Traffic, new Vector3(0, 0, 300));
        var behind = CarSpawner(rig, new Vector3(0, 0, -80), NodeType.Traffic, new Vector3(0, 0, 300));
        foreach (var n in new[] { near, far, behind })
        {
            var eye = rig.Engine.Instantiate(e =>
            {
                var go = e.CreateObject("Eye", n.GameObject);
                var r = go.AddComponent<MeshRenderer>();
                r.Mesh = PrimitiveMeshes.Cube; r.SharedMaterial = new Material("m"); r.ProbeOnly = true;
                var c = go.AddComponent<AICullOptimized>();
                // Ties the probe cube's visibility to its node, so that the node learns when it is
                // seen and can spawn.
                c.objectType = AICullOptimized.ObjectType.Node; c.node = n;
                return go;
            });
            eye.Transform.SetParent(n.Transform, false);
        }
        rig.Run(0.5f);
        Assert.False(map.CountsForVisibility);
        Assert.True(far.spawnDone);
        Assert.False(near.spawnDone, "too close to the camera");
        Assert.False(behind.spawnDone, "seen only by the map");
        Assert.Equal(1, rig.Wm.currentTrafficCars);
    }

    [Fact]
    public void A_walker_waits_at_the_kerb_while_a_car_comes_and_crosses_once_it_has_passed()
    {
        var rig = new TrafficRig();
        var crossing = new Crossing(new Vector3(0, 0, 0), Vector3.UnitX, 8f);
        var kerb = rig.Node(new Vector3(-7, 0.15f, 0));
        var far = rig.Node(new Vector3(7, 0.15f, 0));
        var back = rig.Node(new Vector3(-7, 0.15f, -20));
        // Both kerb nodes share one crossing, so the same rule holds whichever side a walker
        // starts from.
        kerb.crossing = far.crossing = crossing;
        kerb.LinkTo(far);
        far.LinkTo(kerb);
        var w = rig.Walker(new Vector3(-7, 0.15f, -3));
        w.GameObject.SetActive(true);
        w.PreviousNode = back.GameObject;
        // The lane runs along x 1.75 and the car starts 30 m before the crossing line at z 0, so
        // it is still on its way when the walker reaches the kerb.
        var lane = CarSpawner(rig, new Vector3(1.75f, 0, -30), NodeType.Traffic, new Vector3(1.75f, 0, 300));
        rig.Run(0.05f);
        lane.Spawn();
        var car = lane.pooled_Vehicles[0]!;
        w.EnterInBus(kerb.Transform);
        bool waited = false, crossedBehind = false;
        for (int i = 0; i < 900; i++)
        {
            // No camera sees the car, so its switch-off countdown is held back at every step;
            // otherwise it could vanish before reaching the crossing.
            car.activateTimer = false;
            rig.Run(0.02f);
            if (w.IsWaitingToCross) waited = true;
            var at = w.Transform.Position;
            // Feet on the road between the kerbs, on the kerb beyond them.
            if (MathF.Abs(at.X) < 3.5f) Assert.InRange(at.Y, -0.01f, 0.01f);
            // Between 3.5 and 4.5 m from the middle neither check applies, as that is where the
            // height changes between road and kerb.
            if (MathF.Abs(at.X) > 4.5f) Assert.InRange(at.Y, 0.14f, 0.16f);
            // Looks at the car once, in the first step that finds the walker past x -4 and on its
            // way over. By then the car must be more than 2 m beyond the crossing line.
            if (w.Transform.Position.X > -4f && !crossedBehind)
            {
                crossedBehind = true;
                Assert.True(car.Transform.Position.Z > 2f, "it stepped out in front of the car");
            }
        }
        // Without this, a walker who merely arrived after the car had gone would pass as well.
        Assert.True(waited);
        Assert.True(crossedBehind, $"walker at {w.Transform.Position}");
    }

    [Fact]
    public void The_radio_toggle_swaps_background_music_and_a_radio_song()
    {
        var engine = new Engine { RethrowExceptions = true };
        engine.Scenes.Register(1, "Free", e => GameplaySceneBuilder.BuildDrivingSandbox(e, 1, TimeOfDay.Day));
        engine.Scenes.LoadSceneNow(1);
        engine.RunFor(0.2f);
        var wm = engine.FindComponent<WorldManager>()!;
        engine.Input.SetButton(WorldManager.RadioButton, true);
        engine.Frame(1 / 60f);
        // One frame pressed and one released make a single press. The radio is off afterwards, so
        // the scene starts with it on.
        engine.Input.SetButton(WorldManager.RadioButton, false);
        engine.Frame(1 / 60f);
        Assert.False(wm._b_playCarMusic);
        Assert.True(wm.BG_Music!.IsPlaying);
        // Toggles back through the method itself, without the button, and the two sources must
        // swap at once.
        wm.OnOffCarMusic();
        Assert.True(wm._b_playCarMusic);
        Assert.True(wm.RadioSource!.IsPlaying);
        Assert.False(wm.BG_Music.IsPlaying);
    }

    [Theory]
    [InlineData(1, 40, 150)]
    [InlineData(0, 20, 75)]
    public void Population_limits_follow_the_quality_choice(int graphics, int cars, int walkers)
    {
        var engine = new Engine { RethrowExceptions = true };
        // Saved before the scene is built, because the limits are already expected right after
        // loading, with no frame run.
        engine.Save.SetInt("Graphics", graphics);
        engine.Scenes.Register(1, "Free", e => GameplaySceneBuilder.BuildDrivingSandbox(e, 1, TimeOfDay.Day));
        engine.Scenes.LoadSceneNow(1);
        var wm = engine.FindComponent<WorldManager>()!;
        Assert.Equal((cars, walkers), (wm.maxTrafficCars, wm.maxPedestrians));
    }
}
