/*
 * Turns a CarDesign and a paint index into one complete, switched-off traffic car. Build creates
 * the objects from the root down and records the parts in a CarRig, then adds the CarScript and
 * hands it the references and driving numbers once the parts it points to exist. Geometry comes
 * from Meshes and LampMeshes, which look in caches on the VehicleMaterials first and write new
 * meshes only on a miss. Lengths are metres from an origin at ground level under the middle of the
 * car, with +Z towards the front and +X towards the wheels named right.
 */
using System.Numerics;
using Busline.Game.Content.Meshes;
using Busline.Game.Content.Sounds;
using Busline.Game.Traffic;
using Busline.Platform.Audio;
using Busline.Platform.Core;
using Busline.Platform.Physics;
using Busline.Platform.Rendering;

namespace Busline.Game.Content.Vehicles;

/// <summary>
/// Traffic car templates: a painted body of one of the four styles on four wheel colliders, a light group with two
/// head lamps, brake lamps, a horn, and a detection volume ahead, driven by a <see cref="CarScript"/> and switched by
/// visibility through the paint's <see cref="AICullOptimized"/>. Templates are built inactive, so copies start
/// inactive and count as free.
/// </summary>
public static class CarBuilder
{
    /// <summary>A factory for <see cref="Engine.Instantiate"/>: each call makes a fresh inactive copy.</summary>
    public static Func<Engine, GameObject> Template(CarDesign design, int paint) => e => Build(e, design, paint);

    /// <summary>Every style in each of its paints: the set of templates a node's car pool picks from.</summary>
    public static IReadOnlyList<Func<Engine, GameObject>> AllTemplates() =>
        CarCatalog.All.SelectMany(s => Enumerable.Range(0, s.Paints.Length).Select(p => Template(s, p))).ToList();

    /// <summary>
    /// Makes a new object tree on each call, while the meshes and materials come from the engine's
    /// VehicleMaterials. The caller gets the root inactive and can reach the parts through its
    /// CarRig instead of searching by object name.
    /// </summary>
    public static GameObject Build(Engine engine, CarDesign design, int paint)
    {
        var mats = engine.GetOrCreate(VehicleMaterials.Create);
        var root = engine.CreateObject($"{design.Style}Car");
        // Switched off before the first component is added, so nothing below the root is active in
        // the hierarchy while references are still unset.
        root.SetActive(false);
        var rig = root.AddComponent<CarRig>();
        rig.Design = design;
        // Wraps a paint index past the end: 9 on a style with 8 paints becomes 1. The index must
        // not be negative, because the remainder keeps the sign.
        rig.Paint = paint % design.Paints.Length;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = design.Mass;
        rb.CenterOfMass = design.CenterOfMass;
        rb.AngularDrag = 0.5f;
        rig.Body = rb;

        float hw = design.Width / 2, hl = design.Length / 2;
        var box = engine.CreateObject("BodyCollider", root).AddComponent<BoxCollider>();
        // Centre and size together span from 0.3 up to the roof, leaving the lowest 0.3 m to the
        // wheels. A roof at 1.5 gives centre 0.9 and height 1.2.
        box.Center = new Vector3(0, (0.3f + design.RoofHeight) / 2, 0);
        box.Size = new Vector3(design.Width, design.RoofHeight - 0.3f, design.Length);

        // Passes the wrapped rig.Paint, not the raw argument, so that equal paints land on the
        // same cache entry.
        var (paintMesh, glassMesh) = Meshes(mats, design, rig.Paint);
        var body = engine.CreateObject("CarBody", root);
        var pr = engine.CreateObject("Paint", body).AddComponent<MeshRenderer>();
        pr.Mesh = paintMesh; pr.SharedMaterial = mats.Paint;
        var gr = engine.CreateObject("Glass", body).AddComponent<MeshRenderer>();
        gr.Mesh = glassMesh; gr.SharedMaterial = mats.Glass;
        rig.BodyMesh = body;

        var wheels = engine.CreateObject("WheelColliders", root);
        rig.WheelColliders = wheels;
        var visuals = engine.CreateObject("Wheels", root);
        var wheelMesh = mats.CarWheel(design.WheelRadius);
        // Makes a pair for one corner: a collider under one parent and a drawn wheel under
        // another, so either set can be switched without the other. The sign of x also decides
        // which way the tyre faces.
        WheelCollider Wheel(string name, float x, float z)
        {
            var go = engine.CreateObject(name, wheels);
            const float susp = 0.2f;
            // The anchor sits 0.12 above the wheel's rest height: of 0.2 travel, 0.08 is taken up
            // by the car's weight and 0.12 stays extended. The hub then settles at WheelRadius,
            // where the drawn wheel is placed.
            go.Transform.LocalPosition = new Vector3(x, design.WheelRadius + susp * 0.6f, z);
            var wc = go.AddComponent<WheelCollider>();
            wc.Radius = design.WheelRadius;
            wc.SuspensionDistance = susp;
            float share = design.Mass / 4f;
            // Stiffness at which a quarter of the car's weight presses the spring in by 40% of its
            // travel. For 1050 kg the share is 262.5 kg, giving about 32,200 N/m. Changing the 0.4
            // means changing the 0.6 in the anchor height too, as they must add up to 1.
            wc.Spring = share * 9.81f / (0.4f * susp);
            // The damping formula 2 * ratio * sqrt(k * m) with a ratio of 0.7, a little under
            // critical, so the body settles with hardly any bounce. It follows mass and spring by
            // itself.
            wc.Damper = 2f * 0.7f * MathF.Sqrt(wc.Spring * share);
            wc.WheelMass = 15f;
            // The drawn wheel stays where the model holds it, at the wheel's rest height, and only turns and steers.
            var vis = engine.CreateObject(name + "Visual", visuals);
            vis.Transform.LocalPosition = new Vector3(x, design.WheelRadius, z);
            var wv = vis.AddComponent<CarWheel>();
            wv.targetWheel = wc;
            rig.WheelVisuals.Add(wv);
            var m = engine.CreateObject("Tyre", vis);
            // A quarter turn lays the mesh's Y axis along the axle, in opposite directions on the
            // two sides, so the same face of the mesh points outwards on both. It sits on a child,
            // apart from the object that carries CarWheel.
            m.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, x > 0 ? -MathF.PI / 2 : MathF.PI / 2);
            var r = m.AddComponent<MeshRenderer>();
            r.Mesh = wheelMesh; r.SharedMaterial = mats.Paint;
            return wc;
        }
        // Wheel centres lie 0.22 in from the body side, within the 0.35 deep wells that
        // BuildMeshes leaves at the arches.
        float wx = hw - 0.22f, wz = design.WheelBase / 2;
        // The order of these four calls is also the order of WheelVisuals, and so of the CarWheels
        // array: front left, front right, rear left, rear right.
        rig.WheelFL = Wheel("WheelFL", -wx, wz);
        rig.WheelFR = Wheel("WheelFR", wx, wz);
        rig.WheelRL = Wheel("WheelRL", -wx, -wz);
        rig.WheelRR = Wheel("WheelRR", wx, -wz);

        // Lights: tail lamps glow with the group, each head lamp carries its lens and beam.
        var lights = engine.CreateObject("AllLights", root);
        var lamps = LampMeshes(mats, design);
        var tailGo = engine.CreateObject("TailLights", lights);
        var tr = tailGo.AddComponent<MeshRenderer>();
        tr.Mesh = lamps.Tail; tr.SharedMaterial = mats.TailLamp;
        var tg = engine.CreateObject("Glow", tailGo).AddComponent<MeshRenderer>();
        tg.Mesh = lamps.TailGlow; tg.SharedMaterial = mats.TailGlow;
        for (int i = 0; i < 2; i++)
        {
            // Index 0 is the left lamp at -X and index 1 the right, here and in both HeadLights
            // arrays.
            float sx = i == 0 ? -1 : 1;
            var head = engine.CreateObject($"HeadLight{i}", lights);
            var lr = engine.CreateObject("Lens", head).AddComponent<MeshRenderer>();
            lr.Mesh = i == 0 ? lamps.LensLeft : lamps.LensRight; lr.SharedMaterial = mats.HeadLamp;
            var hg = engine.CreateObject("Glow", head).AddComponent<MeshRenderer>();
            hg.Mesh = i == 0 ? lamps.HeadGlowLeft : lamps.HeadGlowRight; hg.SharedMaterial = mats.HeadGlow;
            var beam = engine.CreateObject("Beam", head);
            // Lens and glow meshes have their side offset built in, but both beams share one mesh,
            // so the object is moved instead: 0.39 to each side on a car 1.75 wide.
            beam.Transform.LocalPosition = new Vector3(sx * hw * 0.45f, 0, 0);
            var br = beam.AddComponent<MeshRenderer>();
            br.Mesh = lamps.Beam; br.SharedMaterial = mats.Beam;
            rig.HeadLights[i] = head;
        }
        lights.SetActive(false);
        rig.AllLights = lights;
        // Hangs from the root and not from the light group, so braking can show by day while that
        // group is off.
        var brakeGo = engine.CreateObject("BrakeLights", root);
        var bl = brakeGo.AddComponent<MeshRenderer>();
        bl.Mesh = lamps.Brake; bl.SharedMaterial = mats.BrakeLamp;
        var bg = engine.CreateObject("Glow", brakeGo).AddComponent<MeshRenderer>();
        bg.Mesh = lamps.BrakeGlow; bg.SharedMaterial = mats.BrakeGlow;
        brakeGo.SetActive(false);

        // Detection ahead of the bonnet, on the detector layer so wheels and cameras look through it.
        var det = engine.CreateObject("DetectionRange", root);
        det.Layer = PhysicsLayers.Detectors;
        var dv = det.AddComponent<BoxCollider>();
        dv.IsTrigger = true;
        dv.SeesStaticColliders = false;
        // Centre and depth make the volume start at the nose and reach 8 m ahead. With a length of
        // 3.9 it runs from z 1.95 to 9.95, and from the ground up to 2 m.
        dv.Center = new Vector3(0, 1f, hl + 4f);
        dv.Size = new Vector3(design.Width + 0.4f, 2f, 8f);
        det.SetActive(false);
        rig.Detection = det;
        rig.DetectionVolume = dv;
        var eyes = det.AddComponent<AICarTrigger>();

        var horn = engine.CreateObject("Horn", root).AddComponent<AudioSource>();
        horn.Clip = engine.GetOrCreate(_ => new SoundBank()).Horn;
        horn.Pitch = design.Style == CarStyle.Van ? 1.15f : 1.45f;
        horn.Volume = 0.6f;
        horn.SpatialBlend = 1f;
        horn.MinDistance = 6f;
        horn.MaxDistance = 80f;

        var car = root.AddComponent<CarScript>();
        // The trigger and the driver refer to each other. The trigger was added first, so its side
        // of the link can only be filled in here.
        eyes.cs = car;
        car._cacheTransform = root.Transform;
        car.rg = rb;
        car.detectionRange_AI = eyes;
        car.CarBodyMesh = body;
        car.ParentWheelColliders = wheels;
        car.wheelFL = rig.WheelFL; car.wheelFR = rig.WheelFR; car.wheelRL = rig.WheelRL; car.wheelRR = rig.WheelRR;
        // A copy of the list taken now; a wheel added to the rig later would not reach the script.
        car.CarWheels = rig.WheelVisuals.ToArray();
        car.AllLights = lights;
        car.HeadLights = new GameObject?[] { rig.HeadLights[0], rig.HeadLights[1] };
        car.BrakeLights = brakeGo;
        car.Horn = horn;
        car.isEngineOn = true;
        car.maxSteerAngle = design.MaxSteerAngle;
        car.maxMotorTorque = design.MaxMotorTorque;
        car.maxBrakeTorque = design.MaxBrakeTorque;
        car.maxSpeed = design.MaxSpeedKmh;
        car.centerOfMass = design.CenterOfMass;
        car.HalfExtents = new Vector3(hw, design.RoofHeight * 0.5f, hl);
        // Put on the paint renderer's own object, not on the root, and linked with the driver in
        // both directions.
        var cull = pr.GameObject.AddComponent<AICullOptimized>();
        cull.objectType = AICullOptimized.ObjectType.Car;
        cull.isCar = true;
        cull.cs = car;
        car.Cull = cull;
        rig.Driver = car;
        return root;
    }

    /// <summary>Lamp meshes depend on the style alone, so every copy shares them (and they draw instanced).</summary>
    private static CarLampMeshes LampMeshes(VehicleMaterials mats, CarDesign design)
    {
        // Keyed by style only, so two designs with the same Style must also have the same
        // dimensions: the second would receive the meshes built for the first.
        if (mats.CarLampMeshes.TryGetValue(design.Style, out var m)) return m;
        float hw = design.Width / 2, hl = design.Length / 2, top = design.BodyHeight - 0.08f;
        // Tail and brake lamps: 0.4 m wide clusters near the corners; head lamps 0.4 m lenses.
        const float lampHalf = 0.2f, lampHeight = 0.2f;
        // With lamps 0.2 to each side of these centres, the tail clusters end 0.06 inside the
        // body's edge and the head lamps 0.12.
        float tailX = hw - 0.26f, headX = hw - 0.32f;
        var tail = new GeometryWriter();
        var brakes = new GeometryWriter();
        var tailGlow = new GeometryWriter();
        var brakeGlow = new GeometryWriter();
        foreach (float sx in new[] { -1f, 1f })
        {
            float x = sx * tailX;
            // Four layers stack outwards behind the car: tail lamp, brake lamp, tail halo, brake
            // halo. Each outer face is 0.02 beyond the one before, so lit brake lamps cover the
            // tail lamps and no two faces share a plane and flicker.
            tail.Box(new(x - lampHalf, top - lampHeight, -hl - 0.03f), new(x + lampHalf, top, -hl - 0.01f), Color.White, bottom: true);
            brakes.Box(new(x - lampHalf, top - lampHeight, -hl - 0.05f), new(x + lampHalf, top, -hl - 0.03f), Color.White, bottom: true);
            Glow(tailGlow, new Vector3(x, top - lampHeight / 2, -hl - 0.07f), -Vector3.UnitZ, 0.5f, 0.3f, 0.85f);
            Glow(brakeGlow, new Vector3(x, top - lampHeight / 2, -hl - 0.09f), -Vector3.UnitZ, 0.55f, 0.34f, 0.85f);
        }
        Mesh Lens(float sx)
        {
            var lens = new GeometryWriter();
            lens.Box(new(sx * headX - lampHalf, top - 0.18f, hl + 0.01f), new(sx * headX + lampHalf, top - 0.02f, hl + 0.03f), Color.White, bottom: true);
            return lens.ToMesh("CarHeadLens");
        }
        Mesh HeadGlow(float sx)
        {
            var glow = new GeometryWriter();
            // Placed 0.03 in front of the lens face, so the halo draws over the lens and not
            // inside it.
            Glow(glow, new Vector3(sx * headX, top - 0.1f, hl + 0.06f), Vector3.UnitZ, 0.5f, 0.3f, 0.9f);
            return glow.ToMesh("CarHeadGlow");
        }
        m = new CarLampMeshes
        {
            Tail = tail.ToMesh("CarTail"),
            LensLeft = Lens(-1f),
            LensRight = Lens(1f),
            Brake = brakes.ToMesh("CarBrake"),
            Beam = BusBuilder.BeamMesh(hw * 0.5f, hl + 0.3f, 14f),
            TailGlow = tailGlow.ToMesh("CarTailGlow"),
            BrakeGlow = brakeGlow.ToMesh("CarBrakeGlow"),
            HeadGlowLeft = HeadGlow(-1f),
            HeadGlowRight = HeadGlow(1f),
        };
        mats.CarLampMeshes[design.Style] = m;
        return m;
    }

    /// <summary>A soft elliptical halo facing <paramref name="normal"/>: bright in the middle, clear at the rim.</summary>
    private static void Glow(GeometryWriter w, Vector3 centre, Vector3 normal, float halfWidth, float halfHeight, float alpha)
    {
        // A fan around one centre vertex: the loop adds 12 rim vertices and 11 triangles, and the
        // call after it closes the ring with the twelfth. Alpha fades from the centre to 0 at the
        // rim.
        const int segments = 12;
        int c = w.Vertex(centre, normal, default, new Color(1, 1, 1, alpha));
        int first = -1, prev = -1;
        for (int i = 0; i < segments; i++)
        {
            float a = i * (2f * MathF.PI / segments);
            // The rim is laid out in the XY plane whatever the normal is, so the halo only suits
            // normals along +Z or -Z.
            var p = centre + new Vector3(MathF.Cos(a) * halfWidth, MathF.Sin(a) * halfHeight, 0f);
            int v = w.Vertex(p, normal, default, new Color(1, 1, 1, 0f));
            // The first rim vertex has no neighbour yet, so it makes no triangle and is kept for
            // closing the ring.
            if (prev >= 0) w.Triangle(c, prev, v, normal);
            else first = v;
            prev = v;
        }
        w.Triangle(c, prev, first, normal);
    }

    /// <summary>Body meshes are shared between copies of the same style and paint.</summary>
    internal static (Mesh paint, Mesh glass) Meshes(VehicleMaterials mats, CarDesign s, int paint)
    {
        // The key is the index as given, before any wrapping, so callers should pass it already
        // reduced to the style's range.
        if (mats.CarMeshes.TryGetValue((s.Style, paint), out var m)) return m;
        m = BuildMeshes(s, s.Paints[paint % s.Paints.Length]);
        mats.CarMeshes[(s.Style, paint)] = m;
        return m;
    }

    private static (Mesh paint, Mesh glass) BuildMeshes(CarDesign s, Color col)
    {
        // Two writers because paint and glass become separate meshes, each drawn with its own
        // material. Body colours go into the vertices, which lets differently painted cars share
        // one paint material.
        var p = new GeometryWriter();
        var g = new GeometryWriter();
        float hw = s.Width / 2, hl = s.Length / 2, bh = s.BodyHeight, rh = s.RoofHeight, R = s.WheelRadius;
        var dark = new Color(0.08f, 0.08f, 0.09f);
        float arch = R + 0.08f, wz = s.WheelBase / 2;
        // Lower body in three stretches so the wheels show through their arches.
        float[] cuts = { -hl, -wz - arch, -wz + arch, wz - arch, wz + arch, hl };
        // Six cuts make five stretches, of which 1 and 3 are the rear and front arches. The cuts
        // must ascend, so wheelbase and wheel radius have to fit within the length. The hatchback
        // gives -1.95, -1.64, -0.86, 0.86, 1.64, 1.95.
        for (int i = 0; i + 1 < cuts.Length; i++)
        {
            bool isArch = i == 1 || i == 3;
            // Over a wheel the painted side starts just above the tyre's top, at 0.67 for a radius
            // of 0.31. This must stay below BodyHeight, or the box would turn inside out.
            float from = isArch ? 2 * R + 0.05f : 0.28f;
            p.Box(new(-hw, from, cuts[i]), new(hw, bh, cuts[i + 1]), col);
            // Fills the middle under the arch in dark, so one cannot see through the car, and
            // leaves 0.35 free on each side for the wheel.
            if (isArch) p.Box(new(-hw + 0.35f, 0.28f, cuts[i]), new(hw - 0.35f, from, cuts[i + 1]), dark);
        }
        // Bumpers, grille.
        p.Box(new(-hw + 0.02f, 0.25f, hl - 0.02f), new(hw - 0.02f, 0.45f, hl + 0.06f), dark);
        p.Box(new(-hw + 0.02f, 0.25f, -hl - 0.06f), new(hw - 0.02f, 0.45f, -hl + 0.02f), dark);
        p.Box(new(-hw * 0.45f, bh - 0.28f, hl), new(hw * 0.45f, bh - 0.1f, hl + 0.02f), dark);
        // The glasshouse: pillars in paint, glass between, roof on top; narrower than the body.
        float cf = s.CabinFront, cb = s.CabinBack, inset = s.Style == CarStyle.Van ? 0.04f : 0.1f;
        float topInset = s.Style == CarStyle.Van ? 0.08f : 0.2f;
        // Kept 0.02 narrower on each side than the pillars, so that they stand out from the glass.
        g.Box(new(-hw + inset + 0.02f, bh, cb + 0.05f), new(hw - inset - 0.02f, rh - 0.08f, cf - 0.05f), Color.White);
        // Each z gives one slab across the whole cabin, seen as a pillar on both sides. The middle
        // one is dark, and is recognised by comparing z with the same expression that produced it,
        // so both must change together.
        foreach (float z in new[] { cf - 0.08f, cb + 0.04f, (cf + cb) / 2 })
            p.Box(new(-hw + inset, bh, z), new(hw - inset, rh - 0.08f, z + 0.06f), z == (cf + cb) / 2 ? dark : col);
        p.Box(new(-hw + topInset, rh - 0.08f, cb + 0.06f), new(hw - topInset, rh, cf - 0.1f), col);
        if (s.Style == CarStyle.Taxi)
        {
            // The roof sign rises 0.22 above RoofHeight and thus above the body collider, which
            // ends at the roof.
            p.Box(new(-0.35f, rh, (cf + cb) / 2 - 0.15f), new(0.35f, rh + 0.22f, (cf + cb) / 2 + 0.15f), new(0.98f, 0.95f, 0.85f));
            // The band stands 0.005 out from the sides, because faces in the same plane as the
            // paint would flicker.
            p.Box(new(-hw - 0.005f, bh - 0.32f, -hl + 0.4f), new(hw + 0.005f, bh - 0.22f, hl - 0.4f), new(0.1f, 0.1f, 0.1f));
        }
        // Mirrors.
        foreach (float sx in new[] { -1f, 1f })
            p.Box(new(sx * hw - (sx < 0 ? 0.12f : 0f), bh, cf - 0.2f), new(sx * hw + (sx > 0 ? 0.12f : 0f), bh + 0.12f, cf - 0.08f), col);
        return (p.ToMesh($"{s.Style} paint"), g.ToMesh($"{s.Style} glass"));
    }
}

/// <summary>A car style's lamp meshes: the lamps themselves and the halos that make them read at a distance.</summary>
internal sealed class CarLampMeshes
{
    /// <summary>
    /// Shared by the cars of a style, so changing one of these meshes alters them all. Left means
    /// -X, as in the head lamp loop of Build.
    /// </summary>
    public required Mesh Tail, LensLeft, LensRight, Brake, Beam, TailGlow, BrakeGlow, HeadGlowLeft, HeadGlowRight;
}
