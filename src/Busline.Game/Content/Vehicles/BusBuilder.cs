using System.Numerics;
using Busline.Game.Content.Meshes;
using Busline.Game.Content.Sounds;
using Busline.Platform.Animation;
using Busline.Platform.Audio;
using Busline.Platform.Core;
using Busline.Platform.Physics;
using Busline.Platform.Rendering;
using Busline.Platform.Vehicles;

namespace Busline.Game.Content.Vehicles;

/// <summary>
/// Builds a drivable bus from its <see cref="BusDesign"/>: body and glass meshes with wheel arches and door openings,
/// the rigid body on wheel colliders driven by <see cref="VehiclePhysics"/> and <see cref="BusInput"/>, sliding doors,
/// lamps, sounds, and the passenger points. The object's origin is on the ground under the middle of the bus.
/// </summary>
public static class BusBuilder
{
    public const string PlayerBusTag = "PlayerBus";
    public const string PlayerCarTag = "PlayerCar";
    public const string PlayerTag = "Player";
    public const string PlayerMeshTag = "PlayerMesh";

    public static GameObject Build(Engine engine, BusDesign design)
    {
        var mats = engine.GetOrCreate(VehicleMaterials.Create);
        var sounds = engine.GetOrCreate(_ => new SoundBank());
        var root = engine.CreateObject($"Bus{design.Number}");
        root.Tag = PlayerTag;
        var rig = root.AddComponent<BusRig>();
        rig.Design = design;

        var body = root.AddComponent<Rigidbody>();
        body.Mass = design.Mass;
        body.CenterOfMass = design.CenterOfMass;
        body.AngularDrag = 0.6f;
        rig.Body = body;
        var vp = root.AddComponent<VehiclePhysics>();
        vp.Mass = design.Mass;
        vp.CenterOfMass = design.CenterOfMass;
        vp.MaxMotorTorque = design.MotorTorque;
        vp.TopSpeedKmh = design.TopSpeedKmh;
        vp.BrakeTorque = design.BrakeTorque;
        vp.SteeringLock = design.SteerLock;
        rig.Vehicle = vp;
        var input = root.AddComponent<BusInput>();
        input.Vehicle = vp;
        rig.Input = input;

        float L = design.Length, W = design.Width, H = design.Height, hw = W * 0.5f;
        float y0 = design.Shape == BusShape.Coach ? 0.42f : 0.32f;

        // Colliders: the main box carries "PlayerBus"; a box over the nose carries "PlayerCar" for the traffic's eyes.
        var main = engine.CreateObject("BusCollider", root);
        main.Tag = PlayerBusTag;
        var mc = main.AddComponent<BoxCollider>();
        mc.Center = new Vector3(0, (y0 + 0.12f + H) * 0.5f, 0);
        mc.Size = new Vector3(W, H - y0 - 0.12f, L);
        var nose = engine.CreateObject("NoseCollider", root);
        nose.Tag = PlayerCarTag;
        var nc = nose.AddComponent<BoxCollider>();
        nc.Center = new Vector3(0, 1.1f, L * 0.5f - 0.6f);
        nc.Size = new Vector3(W * 0.95f, 1.2f, 1.2f);

        // Visible body with the trigger the action camera's volumes look for.
        var visible = engine.CreateObject("Body", root);
        visible.Tag = PlayerMeshTag;
        var vt = visible.AddComponent<BoxCollider>();
        vt.IsTrigger = true;
        vt.Center = mc.Center;
        vt.Size = mc.Size;
        rig.VisibleBody = visible;
        var (paint, glass, sign) = BodyMeshes(design, y0);
        AddRenderer(engine, visible, "Paint", paint, mats.Paint);
        AddRenderer(engine, visible, "Glass", glass, mats.BusGlass);
        AddRenderer(engine, visible, "DestinationSign", sign, mats.Sign);

        BuildWheels(engine, root, rig, design, vp, mats);
        BuildDoors(engine, root, rig, design, mats, y0);
        BuildLamps(engine, root, rig, design, mats, vp);
        BuildPassengerPoints(engine, root, rig, design);
        BuildSounds(engine, root, rig, sounds, vp);
        return root;
    }

    private static void AddRenderer(Engine engine, GameObject parent, string name, Mesh mesh, Material mat)
    {
        var go = engine.CreateObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = mat;
    }

    private static float WindowBottom(BusDesign s) => s.Shape == BusShape.Coach ? 1.75f : 1.08f;
    private static float WindowTop(BusDesign s) => s.Height - (s.Shape == BusShape.Coach ? 0.42f : 0.5f);
    private static float DoorTop(BusDesign s) => s.Shape == BusShape.Coach ? 2.95f : WindowTop(s);

    /// <summary>The paint (with stripes, bumpers and lenses), the glass and the lit destination sign.</summary>
    internal static (Mesh paint, Mesh glass, Mesh sign) BodyMeshes(BusDesign s, float y0)
    {
        var p = new GeometryWriter();
        var g = new GeometryWriter();
        var sg = new GeometryWriter();
        float L = s.Length, W = s.Width, H = s.Height, hw = W * 0.5f;
        float wb = WindowBottom(s), wt = WindowTop(s), dt = DoorTop(s), R = s.WheelRadius;
        float archTop = 2 * R + 0.12f, archHalf = R + 0.14f;
        var dark = new Color(0.08f, 0.08f, 0.09f);
        var lowerPaint = s.Shape == BusShape.Coach ? s.Body * 0.85f : s.Body;
        float stripe0 = wb - 0.28f, stripe1 = wb - 0.06f;

        // Cut the length into stretches at every arch, door and joint edge, then stack each stretch.
        var cuts = new SortedSet<float> { -L / 2, L / 2 };
        foreach (float a in s.Axles) { cuts.Add(a - archHalf); cuts.Add(a + archHalf); }
        foreach (float d in s.Doors) { cuts.Add(d - s.DoorWidth / 2); cuts.Add(d + s.DoorWidth / 2); }
        const float jointZ = -0.8f, jointHalf = 0.45f;
        bool articulated = s.Shape == BusShape.Articulated;
        if (articulated) { cuts.Add(jointZ - jointHalf); cuts.Add(jointZ + jointHalf); }
        var z = cuts.Where(c => c >= -L / 2 && c <= L / 2).ToArray();
        for (int i = 0; i + 1 < z.Length; i++)
        {
            float z0 = z[i], z1 = z[i + 1], zm = (z0 + z1) * 0.5f;
            if (z1 - z0 < 1e-3f) continue;
            bool arch = s.Axles.Any(a => MathF.Abs(zm - a) < archHalf);
            bool door = s.Doors.Any(d => MathF.Abs(zm - d) < s.DoorWidth / 2);
            bool joint = articulated && MathF.Abs(zm - jointZ) < jointHalf;
            if (joint)
            {
                // Concertina bellows between the two halves.
                int ribs = 6;
                for (int k = 0; k < ribs; k++)
                {
                    float a = z0 + (z1 - z0) * k / ribs, b = z0 + (z1 - z0) * (k + 1) / ribs;
                    float inset = k % 2 == 0 ? 0.06f : 0.12f;
                    p.Box(new(-hw + inset, y0 + 0.1f, a), new(hw - inset, H - 0.08f, b), k % 2 == 0 ? dark : new Color(0.16f, 0.16f, 0.17f));
                }
                continue;
            }
            float bottom = arch ? archTop : y0;
            if (arch) p.Box(new(-hw + 0.55f, y0, z0), new(hw - 0.55f, archTop, z1), dark);
            // Left half always whole; the right half opens at a door.
            void Stack(float x0, float x1, float from)
            {
                if (from < stripe0) p.Box(new(x0, from, z0), new(x1, stripe0, z1), lowerPaint);
                float sFrom = MathF.Max(from, stripe0);
                if (sFrom < stripe1) p.Box(new(x0, sFrom, z0), new(x1, stripe1, z1), s.Stripe);
                float pFrom = MathF.Max(from, stripe1);
                if (pFrom < wb) p.Box(new(x0, pFrom, z0), new(x1, wb, z1), s.Body);
                float gFrom = MathF.Max(from, wb);
                if (gFrom < wt) g.Box(new(x0 + 0.02f, gFrom, z0), new(x1 - 0.02f, wt, z1), Color.White);
                float uFrom = MathF.Max(from, wt);
                if (uFrom < H - 0.08f) p.Box(new(x0, uFrom, z0), new(x1, H - 0.08f, z1), s.Body);
                p.Box(new(x0 + 0.04f, H - 0.08f, z0), new(x1 - 0.04f, H, z1), s.Roof);
            }
            if (door)
            {
                Stack(-hw, 0, bottom);
                p.Box(new(0, y0, z0), new(hw - 0.16f, dt, z1), new Color(0.22f, 0.23f, 0.25f));   // the step well
                p.Box(new(0, dt, z0), new(hw, wt, z1), s.Body);
                Stack(0, hw, wt);
            }
            else Stack(-hw, hw, bottom);
        }

        // Windscreen reaching lower than the side windows, and the dark band under the roof line at the front.
        float fz = L / 2;
        g.Quad(new(-hw + 0.08f, wb - 0.35f, fz + 0.01f), new(hw - 0.08f, wb - 0.35f, fz + 0.01f), new(hw - 0.08f, wt, fz + 0.01f), new(-hw + 0.08f, wt, fz + 0.01f),
            Vector3.UnitZ, default, new(1, 0), new(1, 1), new(0, 1), Color.White);
        // A painted rear with a smaller back window (the side glass would otherwise show as one dark pane).
        float rz = -L / 2;
        p.Box(new(-hw, wb, rz - 0.02f), new(hw, wt, rz + 0.03f), s.Body);
        g.Quad(new(-hw + 0.3f, wb + 0.55f, rz - 0.03f), new(hw - 0.3f, wb + 0.55f, rz - 0.03f), new(hw - 0.3f, wt - 0.1f, rz - 0.03f), new(-hw + 0.3f, wt - 0.1f, rz - 0.03f),
            -Vector3.UnitZ, default, new(1, 0), new(1, 1), new(0, 1), Color.White);
        // Bumpers, head lamp housings and tail lamps.
        p.Box(new(-hw, 0.28f, fz), new(hw, 0.62f, fz + 0.12f), dark);
        p.Box(new(-hw, 0.28f, -fz - 0.12f), new(hw, 0.62f, -fz), dark);
        foreach (float sx in new[] { -1f, 1f })
        {
            p.Box(new(sx * hw - sx * 0.55f - 0.2f, 0.72f, fz), new(sx * hw - sx * 0.55f + 0.2f, 0.92f, fz + 0.03f), new(0.92f, 0.92f, 0.86f));
            p.Box(new(sx * hw - sx * 0.3f - 0.14f, 0.75f, -fz - 0.03f), new(sx * hw - sx * 0.3f + 0.14f, 1.35f, -fz), new(0.45f, 0.05f, 0.04f));
            // Mirrors on short arms at the front corners.
            p.Box(new(sx * (hw + 0.02f) - 0.03f, wt - 0.3f, fz - 0.3f), new(sx * (hw + 0.25f), wt - 0.26f, fz - 0.22f), dark);
            p.Box(new(sx * (hw + 0.22f) - 0.06f, wt - 0.8f, fz - 0.28f), new(sx * (hw + 0.22f) + 0.06f, wt - 0.25f, fz - 0.2f), dark);
        }
        // Roof equipment: air-conditioning pods, or the coach's raised roof.
        if (s.Shape == BusShape.Coach)
            p.Box(new(-hw + 0.3f, H, -L / 2 + 0.6f), new(hw - 0.3f, H + 0.12f, L / 2 - 0.9f), s.Roof);
        else
        {
            float podZ = s.Shape == BusShape.Articulated ? 4.5f : 1.2f;
            p.Box(new(-0.8f, H, podZ - 1.3f), new(0.8f, H + 0.3f, podZ + 1.3f), s.Roof * 0.92f);
            if (s.Shape == BusShape.Articulated) p.Box(new(-0.8f, H, -5.8f), new(0.8f, H + 0.3f, -3.6f), s.Roof * 0.92f);
        }
        if (s.Shape == BusShape.Coach)
        {
            // Luggage-bay doors along the lower sides.
            foreach (float sx in new[] { -1f, 1f })
                for (float bz = -3.2f; bz < 3.0f; bz += 2.1f)
                    p.Box(new(sx * hw - (sx > 0 ? 0.01f : -0.01f) - 0.01f, 0.6f, bz), new(sx * hw + (sx > 0 ? 0.02f : -0.02f), 1.35f, bz + 1.9f), s.Body * 0.7f);
        }
        // The route display above the windscreen.
        sg.Box(new(-hw + 0.35f, wt + 0.06f, fz), new(hw - 0.35f, H - 0.14f, fz + 0.02f), Color.White);
        return (p.ToMesh($"Bus{s.Number} paint"), g.ToMesh($"Bus{s.Number} glass"), sg.ToMesh($"Bus{s.Number} sign"));
    }

    internal static Mesh WheelMesh(float radius, float width, int tyreSegments = 16, int hubSegments = 12, bool spokes = true)
    {
        var w = new GeometryWriter();
        var tyre = new Color(0.07f, 0.07f, 0.08f);
        var hub = new Color(0.72f, 0.73f, 0.75f);
        w.Cylinder(new(0, -width / 2, 0), radius, width, tyreSegments, tyre);
        w.Cylinder(new(0, -width / 2 - 0.005f, 0), radius * 0.58f, width + 0.01f, hubSegments, hub);
        if (!spokes) return w.ToMesh("Wheel");
        // A dark bar across the hub so the spin shows.
        w.Box(new(-radius * 0.55f, width / 2, -0.05f), new(radius * 0.55f, width / 2 + 0.02f, 0.05f), tyre);
        w.Box(new(-0.05f, width / 2, -radius * 0.55f), new(0.05f, width / 2 + 0.02f, radius * 0.55f), tyre);
        return w.ToMesh("Wheel");
    }

    private static void BuildWheels(Engine engine, GameObject root, BusRig rig, BusDesign s, VehiclePhysics vp, VehicleMaterials mats)
    {
        var colliders = engine.CreateObject("WheelColliders", root);
        var visuals = engine.CreateObject("Wheels", root);
        var mesh = WheelMesh(s.WheelRadius, 0.34f);
        for (int a = 0; a < s.Axles.Length; a++)
        {
            bool front = a == 0, last = a == s.Axles.Length - 1;
            // The front axle steers; on three-axle buses the middle axle drives and the rear one trails.
            bool driven = s.Axles.Length == 2 ? !front : a == 1;
            foreach (float side in new[] { -1f, 1f })
            {
                string name = $"Wheel{(front ? "F" : a == 1 ? "M" : "R")}{(side < 0 ? "L" : "R")}";
                if (s.Axles.Length == 2 && !front) name = $"WheelR{(side < 0 ? "L" : "R")}";
                var wgo = engine.CreateObject(name, colliders);
                wgo.Transform.LocalPosition = new Vector3(side * (s.HalfWidth - 0.32f), s.WheelRadius + s.SuspensionDistance * 0.6f, s.Axles[a]);
                var wc = wgo.AddComponent<WheelCollider>();
                wc.Radius = s.WheelRadius;
                wc.SuspensionDistance = s.SuspensionDistance;
                wc.WheelMass = 60f;
                // A rigid three-axle body cannot pivot on two fixed axles: the coach's trailing axle grips lightly, and
                // the articulated bus's rear axle counter-steers so the body turns about its driven middle axle.
                if (s.Axles.Length == 3 && last && s.Shape != BusShape.Articulated) wc.SidewaysGrip = 0.45f;
                var vw = vp.AddWheel(wc, steers: front, driven: driven, handbrake: !front);
                if (s.Axles.Length == 3 && last && s.Shape == BusShape.Articulated)
                    vw.CounterSteer = -(s.Axles[1] - s.Axles[2]) / (s.Axles[0] - s.Axles[1]);
                rig.Wheels.Add(wc);

                var vis = engine.CreateObject(name + "Visual", visuals);
                vis.AddComponent<WheelVisual>().Wheel = wc;
                var m = engine.CreateObject("Tyre", vis);
                m.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side > 0 ? -MathF.PI / 2 : MathF.PI / 2);
                var r = m.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.SharedMaterial = mats.Paint;
            }
        }
    }

    private static void BuildDoors(Engine engine, GameObject root, BusRig rig, BusDesign s, VehicleMaterials mats, float y0)
    {
        var doors = engine.CreateObject("Doors", root);
        var anim = doors.AddComponent<Animator>();
        BusDoors.SetUp(anim);
        var bd = doors.AddComponent<BusDoors>();
        bd.Animator = anim;
        rig.DoorAnimator = anim;
        rig.Doors = bd;
        float dt = DoorTop(s), leafW = s.DoorWidth / 2 - 0.02f, x = s.HalfWidth - 0.03f;
        var frame = s.Body * 0.75f;
        var leafMesh = new GeometryWriter();
        // A glazed leaf in a painted frame, 5 cm thick, standing on the floor of the step well.
        float h = dt - y0 - 0.04f;
        leafMesh.Box(new(-0.03f, 0, -leafW / 2), new(0.03f, 0.12f, leafW / 2), frame);
        leafMesh.Box(new(-0.03f, h - 0.1f, -leafW / 2), new(0.03f, h, leafW / 2), frame);
        leafMesh.Box(new(-0.03f, 0.12f, -leafW / 2), new(0.03f, h - 0.1f, -leafW / 2 + 0.06f), frame);
        leafMesh.Box(new(-0.03f, 0.12f, leafW / 2 - 0.06f), new(0.03f, h - 0.1f, leafW / 2), frame);
        var frameMesh = leafMesh.ToMesh("DoorLeafFrame");
        var glass = new GeometryWriter();
        glass.Box(new(-0.015f, 0.12f, -leafW / 2 + 0.06f), new(0.015f, h - 0.1f, leafW / 2 - 0.06f), Color.White);
        var glassMesh = glass.ToMesh("DoorLeafGlass");
        for (int d = 0; d < s.Doors.Length; d++)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                var leaf = engine.CreateObject($"Door{d}{(side < 0 ? "Rear" : "Front")}Leaf", doors);
                leaf.Transform.LocalPosition = new Vector3(x, y0 + 0.02f, s.Doors[d] + side * (leafW / 2 + 0.01f));
                var fr = engine.CreateObject("Frame", leaf).AddComponent<MeshRenderer>();
                fr.Mesh = frameMesh; fr.SharedMaterial = mats.Paint;
                var gl = engine.CreateObject("Glass", leaf).AddComponent<MeshRenderer>();
                gl.Mesh = glassMesh; gl.SharedMaterial = mats.BusGlass;
                bd.AddLeaf(leaf.Transform, new Vector3(0.14f, 0, side * (leafW - 0.05f)));
            }
        }
    }

    private static GameObject LampGroup(Engine engine, GameObject root, string name, Material mat, IEnumerable<(Vector3 min, Vector3 max)> boxes)
    {
        var go = engine.CreateObject(name, root);
        var w = new GeometryWriter();
        foreach (var (min, max) in boxes) w.Box(min, max, Color.White, bottom: true);
        var r = engine.CreateObject(name + "Lenses", go).AddComponent<MeshRenderer>();
        r.Mesh = w.ToMesh(name);
        r.SharedMaterial = mat;
        return go;
    }

    /// <summary>The soft patch of light a head lamp throws on the road ahead, fading with distance.</summary>
    internal static Mesh BeamMesh(float halfWidth, float from, float length)
    {
        var w = new GeometryWriter();
        var near = new Color(1, 1, 1, 0.28f); var far = new Color(1, 1, 1, 0f);
        int a = w.Vertex(new(-halfWidth * 0.7f, 0.04f, from), Vector3.UnitY, default, near);
        int b = w.Vertex(new(halfWidth * 0.7f, 0.04f, from), Vector3.UnitY, default, near);
        int c = w.Vertex(new(halfWidth * 1.9f, 0.04f, from + length), Vector3.UnitY, default, far);
        int d = w.Vertex(new(-halfWidth * 1.9f, 0.04f, from + length), Vector3.UnitY, default, far);
        w.Triangle(a, b, c, Vector3.UnitY); w.Triangle(a, c, d, Vector3.UnitY);
        return w.ToMesh("HeadLampBeam");
    }

    private static void BuildLamps(Engine engine, GameObject root, BusRig rig, BusDesign s, VehicleMaterials mats, VehiclePhysics vp)
    {
        float hw = s.HalfWidth, fz = s.Length / 2;
        var head = LampGroup(engine, root, "HeadLights", mats.HeadLamp, new[] { -1f, 1f }.Select(sx =>
            (new Vector3(sx * hw - sx * 0.55f - 0.19f, 0.73f, fz + 0.03f), new Vector3(sx * hw - sx * 0.55f + 0.19f, 0.91f, fz + 0.05f))));
        var tail = engine.CreateObject("TailLights", head);
        var tw = new GeometryWriter();
        foreach (float sx in new[] { -1f, 1f })
            tw.Box(new(sx * hw - sx * 0.3f - 0.13f, 1.05f, -fz - 0.05f), new(sx * hw - sx * 0.3f + 0.13f, 1.33f, -fz - 0.03f), Color.White, bottom: true);
        var tr = tail.AddComponent<MeshRenderer>(); tr.Mesh = tw.ToMesh("TailLights"); tr.SharedMaterial = mats.TailLamp;
        var brake = LampGroup(engine, root, "BrakeLights", mats.BrakeLamp, new[] { -1f, 1f }.Select(sx =>
            (new Vector3(sx * hw - sx * 0.3f - 0.14f, 0.76f, -fz - 0.06f), new Vector3(sx * hw - sx * 0.3f + 0.14f, 1.0f, -fz - 0.04f))));
        var reverse = LampGroup(engine, root, "ReverseLights", mats.ReverseLamp, new[] { -1f, 1f }.Select(sx =>
            (new Vector3(sx * hw - sx * 0.75f - 0.1f, 0.76f, -fz - 0.06f), new Vector3(sx * hw - sx * 0.75f + 0.1f, 0.9f, -fz - 0.04f))));
        brake.SetActive(false);
        reverse.SetActive(false);
        head.SetActive(false);
        rig.HeadLights = head; rig.BrakeLights = brake; rig.ReverseLights = reverse;
        var lamps = root.AddComponent<VehicleLamps>();
        lamps.Vehicle = vp; lamps.InteriorGlass = mats.BusGlass; lamps.HeadLights = head; lamps.BrakeLights = brake; lamps.ReverseLights = reverse;
        rig.Lamps = lamps;
        // The lamps' light on the road comes from the lit shader's spot light.
        var spot = root.AddComponent<BusHeadLamps>();
        spot.HeadLights = head;
        spot.LocalPosition = new Vector3(0, 0.85f, fz + 0.1f);
    }

    /// <summary>
    /// Across from the lane's centre to where a passenger steps onto the kerb, when the bus stands at a stop (the
    /// stop places it on the lane's centre, 2.25 m from the kerb).
    /// </summary>
    public const float KerbStepX = 2.65f;

    /// <summary>Height of the pavement, where the chains start and end.</summary>
    public const float PavementY = 0.15f;

    /// <summary>
    /// The boarding chain, in the bus's own space: from the kerb by the front door, up the step, into the aisle and
    /// along it towards the back, where the passenger takes a seat (hidden inside the bus). Points at least 0.9 m
    /// apart, so a walker arriving within half a metre of one never skips the next.
    /// </summary>
    public static Vector3[] BoardingPoints(BusDesign s)
    {
        float hw = s.HalfWidth, floor = s.FloorHeight, z = s.FrontDoorZ;
        float step = PavementY + (floor - PavementY) * 0.4f;
        return new Vector3[]
        {
            new(KerbStepX, PavementY, z), new(hw + 0.2f, step, z), new(hw - 0.7f, floor, z - 0.1f),
            new(0.1f, floor, z - 1.2f), new(0f, floor, z - 3.2f),
        };
    }

    /// <summary>
    /// The door passengers leave by: the rear door, or on a bus with three the middle one, nearest the seats, so
    /// everyone is out on the pavement well before the doors close.
    /// </summary>
    public static float AlightingDoorZ(BusDesign s) => s.Doors.Length > 2 ? s.Doors[1] : s.RearDoorZ;

    /// <summary>
    /// The alighting chain, in the bus's own space: along the aisle to the exit door, down the step and out onto the
    /// kerb. The stop links its last point on to the pavement's path, so alighted passengers walk off along the
    /// footpaths.
    /// </summary>
    public static Vector3[] AlightingPoints(BusDesign s)
    {
        float hw = s.HalfWidth, floor = s.FloorHeight, z = AlightingDoorZ(s);
        float step = PavementY + (floor - PavementY) * 0.4f;
        return new Vector3[]
        {
            new(0f, floor, z + 1.4f), new(hw - 0.7f, floor, z), new(hw + 0.2f, step, z), new(KerbStepX, PavementY, z),
        };
    }

    private static void BuildPassengerPoints(Engine engine, GameObject root, BusRig rig, BusDesign s)
    {
        var container = engine.CreateObject("PassengerContainer", root);
        container.Transform.LocalPosition = new Vector3(0, s.FloorHeight, 0);
        rig.PassengerContainer = container;

        var inPts = BoardingPoints(s);
        var outPts = AlightingPoints(s);
        var board = engine.CreateObject("BoardingAnchor", root);
        board.Transform.LocalPosition = inPts[0];
        rig.BoardingAnchor = board.Transform;
        var alight = engine.CreateObject("AlightingAnchor", root);
        alight.Transform.LocalPosition = outPts[^1];
        rig.AlightingAnchor = alight.Transform;

        var inParent = engine.CreateObject("PassengerIN_Parent", root);
        for (int i = 0; i < inPts.Length; i++)
        {
            var n = engine.CreateObject($"In{i}", inParent);
            n.Transform.LocalPosition = inPts[i];
            rig.PassengerWaypointsIn.Add(n.Transform);
        }
        inParent.SetActive(false);
        rig.PassengerInParent = inParent;

        var outParent = engine.CreateObject("PassengerOUT_Parent", root);
        for (int i = 0; i < outPts.Length; i++)
        {
            var n = engine.CreateObject($"Out{i}", outParent);
            n.Transform.LocalPosition = outPts[i];
            rig.PassengerWaypointsOut.Add(n.Transform);
        }
        outParent.SetActive(false);
        rig.PassengerOutParent = outParent;
    }

    private static void BuildSounds(Engine engine, GameObject root, BusRig rig, SoundBank sounds, VehiclePhysics vp)
    {
        var parent = engine.CreateObject("AudioParent", root);
        AudioSource Source(string name, AudioClip clip, bool loop, float volume)
        {
            var src = engine.CreateObject(name, parent).AddComponent<AudioSource>();
            src.Clip = clip; src.Loop = loop; src.Volume = volume;
            return src;
        }
        rig.Horn = Source("Horn", sounds.Horn, false, 0.9f);
        rig.Reverse = Source("Reverse", sounds.ReverseAlarm, false, 0.6f);
        rig.AirBrakes = Source("AirBrakes", sounds.AirBrake, false, 0.7f);
        rig.EngineAudio = Source("Engine", sounds.Engine, true, 0.5f);
        var es = rig.EngineAudio.GameObject.AddComponent<EngineSound>();
        es.Source = rig.EngineAudio;
        es.Vehicle = vp;
        // Silent until the bus has settled on its wheels; the bus equipment switches this on.
        parent.SetActive(false);
        rig.AudioParent = parent;
    }
}
