/*
 * Builds the generated city into an engine and checks the result as the renderer, the detail
 * culler and the physics see it. The city data comes from `CityFixture` and is shared by the tests
 * in the class, while each test builds its own engine and scene from it. The counts are checked
 * against wide ranges or against the city data itself, so the generator can change without the
 * figures here following it.
 */
using Busline.Game.Content.City;
using Busline.Game.Content.Lighting;
using Busline.Platform.Core;
using Busline.Platform.Physics;
using Busline.Platform.Rendering;

namespace Busline.Game.Tests.Content;

public class CityBuilderTests : IClassFixture<CityFixture>
{
    private readonly CityData _city;
    public CityBuilderTests(CityFixture f) => _city = f.City;

    [Fact]
    public void The_built_city_is_a_few_hundred_static_renderers_with_colliders_for_everything_solid()
    {
        var engine = new Engine { RethrowExceptions = true };
        var root = engine.Instantiate(e => CityBuilder.Build(e, _city, TimeOfDay.Night));
        engine.Frame(1 / 60f);

        var renderers = root.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.InRange(renderers.Count, 20, 500);
        // A mesh has a fixed vertex limit, so merged geometry has to be split before it reaches
        // `Mesh.MaxVertices`.
        Assert.All(renderers, r => Assert.True(r.Mesh!.VertexCount <= Mesh.MaxVertices));
        Assert.All(root.Transform.Find("CityMeshes")!.GameObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.IsStatic));
        int materials = renderers.Select(r => r.SharedMaterial).Distinct().Count();
        // Few distinct materials over many renderers shows that they are shared and not created
        // per object.
        Assert.InRange(materials, 5, 20);
        long vertices = renderers.Sum(r => (long)r.Mesh!.VertexCount);
        Assert.InRange(vertices, 10_000, 600_000);

        var colliders = root.GetComponentsInChildren<BoxCollider>();
        // A lower bound: at least one box for each building, lamp and edge wall, with others such
        // as the ground left free to add more.
        Assert.True(colliders.Count >= _city.Buildings.Count + _city.Lamps.Count + _city.EdgeWalls.Count);

        // Night: windows and lamps glow and the lamps light the street; day turns them off.
        var lights = root.GetComponent<CityLights>()!;
        Assert.Equal(TimeOfDay.Night, lights.Current);
        Assert.True(lights.Materials!.FacadePlaster.Emission.R > 0.5f);
        var lamps = engine.Get<RenderSettings>().Lights;
        Assert.Equal(_city.Lamps.Count, lamps.GroundLights.Length);
        Assert.True(lamps.GroundStrength > 0.5f);
        // `GroundMin` and `GroundMax` are two-dimensional, so their Y holds world Z. A lamp
        // outside this rectangle would lie beyond the area the street lighting covers.
        foreach (var l in lamps.GroundLights)
            Assert.True(l.Position.X > lamps.GroundMin.X && l.Position.X < lamps.GroundMax.X && l.Position.Z > lamps.GroundMin.Y && l.Position.Z < lamps.GroundMax.Y);
        // `lamps` was fetched before this call and is read again after it, so `Apply` has to
        // update the existing lights object and not put a new one in its place.
        lights.Apply(TimeOfDay.Day);
        Assert.Equal(Color.Black, lights.Materials.LampGlow.Emission);
        Assert.Equal(0f, lamps.GroundStrength);
        Assert.Equal(LightingPresets.Day.SkyTop, engine.Get<RenderSettings>().SkyTop);
    }

    [Fact]
    public void Details_far_from_the_camera_are_switched_off_and_come_back_as_it_nears()
    {
        var engine = new Engine { RethrowExceptions = true };
        var root = engine.Instantiate(e => CityBuilder.Build(e, _city));
        var cam = engine.CreateObject("Cam");
        cam.AddComponent<Camera>();
        // In a corner of the city most of the cells are far away, which gives the low count that
        // the later one is compared with.
        cam.Transform.Position = new System.Numerics.Vector3(_city.Bounds.MinX, 20, _city.Bounds.MinZ);
        engine.Frame(1 / 60f);
        var culler = root.GetComponent<DetailCuller>()!;
        // Counts the active cells afresh on each call, so it can be used before and after the
        // camera moves.
        int On() => Enumerable.Range(0, culler.CellCount).Count(i => culler.CellObject(i).ActiveSelf);
        int inCorner = On();
        // At least one cell must stay on near the camera, and no more than a quarter of them,
        // rounded down.
        Assert.InRange(inCorner, 1, culler.CellCount / 4);
        // `Bounds.Center` is a 2D point, so its Y is used as world Z. From the middle the camera
        // has cells on all sides, so more come on, though still not the whole city.
        cam.Transform.Position = new System.Numerics.Vector3(_city.Bounds.Center.X, 20, _city.Bounds.Center.Y);
        engine.RunFor(0.5f);
        Assert.True(On() > inCorner);
        Assert.True(On() < culler.CellCount);
    }

    [Fact]
    public void A_ray_dropped_on_any_lane_point_hits_the_road_and_one_on_a_sidewalk_hits_the_kerb_top()
    {
        var engine = new Engine { RethrowExceptions = true };
        engine.Instantiate(e => CityBuilder.Build(e, _city));
        engine.Frame(1 / 60f);
        var world = engine.Get<PhysicsWorld>();
        // The index runs on through the joined list of points, so this takes every seventh point
        // of the whole and still reaches circuits all over the city.
        foreach (var p in _city.Circuits.SelectMany(c => c.Points).Where((_, i) => i % 7 == 0))
        {
            // The ray starts 5 m up and is 10 m long, so it ends well below the road, whose
            // surface must lie within 1 cm of Y = 0.
            Assert.True(world.Raycast(p + new System.Numerics.Vector3(0, 5, 0), -System.Numerics.Vector3.UnitY, 10, -1, null, out var hit));
            Assert.InRange(hit.Point.Y, -0.01f, 0.01f);
        }
        foreach (var p in _city.Paths.Points.Where((_, i) => i % 11 == 0))
        {
            Assert.True(world.Raycast(p.Position + new System.Numerics.Vector3(0, 5, 0), -System.Numerics.Vector3.UnitY, 10, -1, null, out var hit));
            // The lower bound is the kerb top less 1 cm. The upper bound of 0.8 leaves room for a
            // point whose first hit is a little higher than the paving.
            Assert.InRange(hit.Point.Y, _city.Layout.KerbHeight - 0.01f, 0.8f);
        }
    }
}
