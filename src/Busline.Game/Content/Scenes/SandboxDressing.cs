using System.Numerics;
using Busline.Game.Content.City;
using Busline.Game.Content.People;
using Busline.Game.Content.Vehicles;
using Busline.Platform.Core;

namespace Busline.Game.Content.Scenes;

/// <summary>
/// Life for the free-driving scene until traffic and crowds arrive with level play: cars parked in the bays, people
/// waiting at the stops and strolling the sidewalks, all near the start so they cost little.
/// </summary>
public static class SandboxDressing
{
    public static GameObject Populate(Engine engine, CityData city, Vector3 around, float radius, ulong seed = 7)
    {
        var rng = new SeededRandom(seed);
        var root = engine.CreateObject("SandboxDressing");
        bool Near(Vector3 p) => Vector2.Distance(new(p.X, p.Z), new(around.X, around.Z)) < radius;

        foreach (var spot in city.ParkingSpots.Where(s => Near(s.Position)))
        {
            if (!rng.Chance(0.45f)) continue;
            var design = CarCatalog.All[rng.Range(0, CarCatalog.All.Count)];
            var car = CarBuilder.Build(engine, design, rng.Range(0, design.Paints.Length));
            car.Transform.SetParent(root.Transform);
            GameplaySceneBuilder.PlaceOnRoad(car, spot);
            car.SetActive(true);
        }

        var kinds = PedestrianCatalog.All;
        foreach (var stop in city.StopSites.Where(s => Near(s.BusPose.Position)))
        {
            int n = rng.Range(1, 4);
            for (int i = 0; i < n; i++)
            {
                var ped = PedestrianBuilder.Build(engine, kinds[rng.Range(0, kinds.Count)]);
                ped.Transform.SetParent(root.Transform);
                var w = stop.WaitingArea;
                ped.Transform.Position = new Vector3(rng.Range(w.MinX + 0.4f, w.MaxX - 0.4f), city.Layout.KerbHeight, rng.Range(w.MinZ + 0.4f, w.MaxZ - 0.4f));
                // Waiting passengers face the road.
                ped.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (stop.Shelter.Yaw + rng.Range(-25f, 25f)) * MathF.PI / 180f);
                Dress(ped);
                ped.SetActive(true);
            }
        }

        var starts = Enumerable.Range(0, city.Paths.Points.Count).Where(i => Near(city.Paths.Points[i].Position)).ToList();
        int walkers = Math.Min(28, starts.Count / 4);
        for (int i = 0; i < walkers; i++)
        {
            var design = kinds[rng.Range(0, kinds.Count)];
            var ped = PedestrianBuilder.Build(engine, design);
            ped.Transform.SetParent(root.Transform);
            var rig = Dress(ped);
            var stroll = ped.AddComponent<SidewalkStroller>();
            stroll.Rig = rig;
            stroll.Speed = design.WalkSpeed;
            stroll.Begin(city.Paths, starts[rng.Range(0, starts.Count)], rng.NextULong());
            ped.SetActive(true);
        }
        return root;
    }

    private static PedestrianRig Dress(GameObject ped)
    {
        var rig = ped.GetComponent<PedestrianRig>()!;
        // Placed by hand, so they stand on their own rather than being pushed about by the physics.
        rig.Body!.IsKinematic = true;
        ped.AddComponent<KnockDown>().Rig = rig;
        return rig;
    }
}
