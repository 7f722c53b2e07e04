using System.Numerics;
using Busline.Game.Content.Meshes;
using Busline.Game.Traffic;
using Busline.Game.Content.Vehicles;
using Busline.Platform.Animation;
using Busline.Platform.Core;
using Busline.Platform.Physics;
using Busline.Platform.Rendering;

namespace Busline.Game.Content.People;

/// <summary>
/// Pedestrian templates: a jointed figure (body and head, two arms, two legs) in the kind's clothes, with a trigger
/// capsule and no physics body, with "Walk", "Idle" and a knocked-down state on the "isDead" bool, walked by an
/// <see cref="OptimizedPedestrians"/> at the kind's pace and switched by visibility through the body's
/// <see cref="AICullOptimized"/>. Built inactive, like every template; the component starts disabled (not registered).
/// </summary>
public static class PedestrianBuilder
{
    public static Func<Engine, GameObject> Template(PedestrianDesign design) => e => Build(e, design);

    public static IReadOnlyList<Func<Engine, GameObject>> AllTemplates() => PedestrianCatalog.All.Select(Template).ToList();

    /// <summary>
    /// A waiting passenger for a bus stop: a pedestrian of <paramref name="design"/> marked as a passenger, inactive and
    /// not registered. Place it, activate it, and send it to the bus with <see cref="OptimizedPedestrians.EnterInBus"/>.
    /// </summary>
    public static OptimizedPedestrians BuildPassenger(Engine engine, PedestrianDesign design)
    {
        var go = Build(engine, design);
        var op = go.GetComponent<OptimizedPedestrians>()!;
        op.pedType = PedType.Passenger;
        return op;
    }

    private sealed class PartCache
    {
        public readonly Dictionary<string, (Mesh body, Mesh arm, Mesh leg)> Meshes = new();
    }

    public static GameObject Build(Engine engine, PedestrianDesign design)
    {
        var mats = engine.GetOrCreate(VehicleMaterials.Create);
        var cache = engine.GetOrCreate(_ => new PartCache());
        if (!cache.Meshes.TryGetValue(design.Name, out var parts)) cache.Meshes[design.Name] = parts = BuildParts(design);

        float h = design.Height, g = design.Girth;
        float leg = 0.47f * h, torso = 0.3f * h;
        var root = engine.CreateObject($"Pedestrian {design.Name}");
        root.SetActive(false);
        var rig = root.AddComponent<PedestrianRig>();
        rig.Design = design;
        // Moved by its walk, never by the physics: a trigger capsule without a body, so walkers do not shove each other
        // or the traffic, cost the physics nothing but their place in the trigger tree, and are found by what moves (the
        // bus knocks them down with a trigger message rather than stopping against them; the traffic's eyes see them).
        var cap = root.AddComponent<CapsuleCollider>();
        cap.Radius = 0.26f * g;
        cap.Height = h;
        cap.Center = new Vector3(0, h / 2, 0);
        cap.IsTrigger = true;
        rig.Collider = cap;

        var anim = root.AddComponent<Animator>();
        anim.AddState(PedestrianRig.IdleState, 3f, loop: true);
        anim.AddState(PedestrianRig.WalkState, 1.05f, loop: true);
        anim.AddState(PedestrianRig.DeadState, 1f, loop: false);
        anim.AddTransition(null, PedestrianRig.DeadState, PedestrianRig.DeadParameter, true);
        anim.AddTransition(PedestrianRig.DeadState, PedestrianRig.IdleState, PedestrianRig.DeadParameter, false);
        anim.DefaultState = PedestrianRig.IdleState;
        rig.Animator = anim;

        var figure = engine.CreateObject("Figure", root);
        var hips = engine.CreateObject("Hips", figure);
        hips.Transform.LocalPosition = new Vector3(0, leg, 0);
        // Each part draws on its own joint, so a walker is seven objects.
        var bodyRenderer = Renderer(hips, parts.body, mats.Paint);
        float shoulderX = 0.19f * g + 0.06f;
        Transform Limb(string name, Vector3 at, Mesh mesh)
        {
            var pivot = engine.CreateObject(name, hips);
            pivot.Transform.LocalPosition = at;
            Renderer(pivot, mesh, mats.Paint);
            return pivot.Transform;
        }
        var pose = root.AddComponent<WalkerPose>();
        pose.Animator = anim;
        pose.Figure = figure.Transform;
        pose.Hips = hips.Transform;
        pose.HipHeight = leg;
        pose.LeftArm = Limb("ArmL", new(-shoulderX, torso - 0.05f, 0), parts.arm);
        pose.RightArm = Limb("ArmR", new(shoulderX, torso - 0.05f, 0), parts.arm);
        pose.LeftLeg = Limb("LegL", new(-0.1f * g, 0, 0), parts.leg);
        pose.RightLeg = Limb("LegR", new(0.1f * g, 0, 0), parts.leg);
        // A brisker walker takes quicker strides.
        pose.Cycle = 1.05f * MathF.Sqrt(1.35f / MathF.Max(0.5f, design.WalkSpeed));
        rig.Pose = pose;

        var op = root.AddComponent<OptimizedPedestrians>();
        op.Enabled = false;
        op._cacheTransform = root.Transform;
        op._capsuleCollider = cap;
        op.animator = anim;
        op.characterMesh = bodyRenderer;
        op.CustomWalkAnimation = PedestrianRig.WalkState;
        op.CustomIdleAnimation = PedestrianRig.IdleState;
        op.walkSpeed = op.currentSpeed = design.WalkSpeed;
        var cull = bodyRenderer.GameObject.AddComponent<AICullOptimized>();
        cull.objectType = AICullOptimized.ObjectType.NPC;
        cull.op = op;
        op.Cull = cull;
        rig.Walker = op;
        return root;
    }

    private static MeshRenderer Renderer(GameObject on, Mesh mesh, Material mat)
    {
        var r = on.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = mat;
        return r;
    }

    private static readonly Mesh HeadShape = Mesh.Sphere(0.5f, 6, 4, "Head");

    private static (Mesh body, Mesh arm, Mesh leg) BuildParts(PedestrianDesign s)
    {
        float h = s.Height, g = s.Girth;
        float leg = 0.47f * h, torso = 0.3f * h, head = 0.13f * h;
        var b = new GeometryWriter();
        float tw = 0.19f * g, td = 0.11f * g;
        b.Box(new(-tw * 0.85f, -0.06f, -td), new(tw * 0.85f, 0.12f, td), s.Trousers);              // seat of the trousers
        b.Box(new(-tw, 0.1f, -td), new(tw, torso, td), s.Shirt, bottom: true);                       // torso
        b.Box(new(-0.05f, torso, -0.05f), new(0.05f, torso + 0.06f, 0.05f), s.Skin);                 // neck
        var hm = Matrix4x4.CreateScale(head * 0.85f, head, head * 0.9f) * Matrix4x4.CreateTranslation(0, torso + 0.06f + head * 0.5f, 0);
        b.Append(HeadShape, hm, s.Skin);
        if (s.Hair is { } hair)
        {
            var hh = Matrix4x4.CreateScale(head * 0.9f, head * 0.55f, head * 0.95f) * Matrix4x4.CreateTranslation(0, torso + 0.06f + head * 0.78f, -0.01f);
            b.Append(HeadShape, hh, hair);
        }
        var a = new GeometryWriter();
        float arm = 0.36f * h;
        a.Box(new(-0.05f, -arm * 0.62f, -0.055f), new(0.05f, 0.03f, 0.055f), s.Shirt, bottom: true);
        a.Box(new(-0.042f, -arm, -0.045f), new(0.042f, -arm * 0.62f, 0.045f), s.Skin, bottom: true);
        var l = new GeometryWriter();
        l.Box(new(-0.075f * g, -leg + 0.08f, -0.08f), new(0.075f * g, 0.02f, 0.08f), s.Trousers, bottom: true);
        l.Box(new(-0.06f, -leg, -0.08f), new(0.06f, -leg + 0.08f, 0.17f), s.Shoes, bottom: true);
        return (b.ToMesh(s.Name + " body"), a.ToMesh(s.Name + " arm"), l.ToMesh(s.Name + " leg"));
    }
}
