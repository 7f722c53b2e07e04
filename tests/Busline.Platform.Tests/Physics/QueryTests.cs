using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Physics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using static Busline.Platform.Tests.Physics.PhysicsScene;

namespace Busline.Platform.Tests.Physics;

/// <summary>
/// The world's own quick queries (short rays through the solid grid, exact box and sphere overlaps in the trigger pass)
/// give the answers Jitter's general ones give.
/// </summary>
public class QueryTests
{
    /// <summary>
    /// Taking off 0.5 lets each part be negative, so the rotations turn in all directions, though
    /// not evenly spread.
    /// </summary>
    private static Quaternion RandomRotation(Random rng) =>
        Quaternion.Normalize(new Quaternion((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));

    /// <summary>
    /// Size is the full width of the range: 60 gives values from -30 to 30 on each axis.
    /// </summary>
    private static Vector3 RandomVector(Random rng, float size) =>
        new(((float)rng.NextDouble() - 0.5f) * size, ((float)rng.NextDouble() - 0.5f) * size, ((float)rng.NextDouble() - 0.5f) * size);

    [Fact]
    public void Short_rays_through_the_grid_hit_what_rays_through_the_tree_hit()
    {
        var e = NewEngine();
        // The fixed seed gives the same scene and rays on each run, so the ray number in a failure
        // message can be looked up again. Adding or removing one draw changes everything drawn
        // after it.
        var rng = new Random(7);
        Ground(e);
        for (int i = 0; i < 120; i++)
        {
            var go = e.CreateObject("Static" + i);
            // Spreads the objects over layers 0, 1 and 2, so the mask used below, which leaves out
            // layer 1, has something to filter.
            go.Layer = i % 3;
            go.Transform.Position = RandomVector(rng, 60f) with { Y = (float)rng.NextDouble() * 4f };
            go.Transform.Rotation = RandomRotation(rng);
            if (i % 4 == 0) go.AddComponent<SphereCollider>().Radius = 0.5f + (float)rng.NextDouble();
            else go.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f) + new Vector3((float)rng.NextDouble() * 4f, (float)rng.NextDouble() * 2f, (float)rng.NextDouble() * 4f);
        }
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 10; i++)
        {
            var b = Box(e, "Body" + i, RandomVector(rng, 40f) with { Y = 3f }, new Vector3(2, 1, 4), 100f);
            b.Transform.Rotation = RandomRotation(rng);
            bodies.Add(b.GetComponent<Rigidbody>()!);
        }
        e.RunFor(0.5f);
        var world = e.World();

        int hits = 0;
        for (int i = 0; i < 3000; i++)
        {
            var origin = RandomVector(rng, 64f) with { Y = (float)rng.NextDouble() * 6f };
            // Even rays point mostly downwards, with at most 0.2 of sideways tilt before
            // normalising; odd ones go in any direction.
            var dir = Vector3.Normalize(i % 2 == 0 ? new Vector3(0, -1, 0) + RandomVector(rng, 0.4f) : RandomVector(rng, 2f));
            float len = 0.2f + (float)rng.NextDouble() * 12f;
            int mask = i % 5 == 0 ? ~(1 << 1) : PhysicsLayers.AllLayers;
            var ignore = i % 7 == 0 ? bodies[i % bodies.Count] : null;
            // Mask, ignored body and static-only switch repeat every 5, 7 and 11 rays. These share
            // no factor, so each combination turns up within 385 rays.
            bool staticOnly = i % 11 == 0;
            bool a = world.Raycast(origin, dir, len, mask, ignore, staticOnly, out var ha);
            bool b = world.RaycastTree(origin, dir, len, mask, ignore, staticOnly, out var hb);
            if (a != b)
            {
                // A graze at the very end of the ray or along an edge may fall either way.
                float near = MathF.Min(a ? ha.Distance : float.MaxValue, b ? hb.Distance : float.MaxValue);
                // The query that missed counts as infinitely far, so near is the distance of the
                // one that hit. The difference is accepted only within 0.01 of the ray's end.
                Assert.True(MathF.Abs(near - len) < 1e-2f, $"ray {i}: grid {a} tree {b} at {near} of {len}");
                continue;
            }
            if (!a) continue;
            hits++;
            Assert.True(MathF.Abs(ha.Distance - hb.Distance) < 2e-3f, $"ray {i}: {ha.Distance} vs {hb.Distance}");
            // Two colliders may lie at the same depth and face different ways, so normals are
            // compared only for the same collider, and only when the ray does not start right at
            // it.
            if (ha.Collider != hb.Collider) Assert.True(MathF.Abs(ha.Distance - hb.Distance) < 2e-3f);
            else if (ha.Distance > 1e-4f) Assert.True(Vector3.Dot(ha.Normal, hb.Normal) > 0.95f, $"ray {i}: normals {ha.Normal} vs {hb.Normal}");
        }
        // Without this floor the test could pass with hardly any hits, since two misses always
        // agree.
        Assert.True(hits > 300, $"only {hits} rays hit anything");
    }

    [Fact]
    public void A_wheels_ray_from_its_bodys_kept_statics_hits_what_a_plain_ray_hits()
    {
        // Kerbs, ramps and posts, square to the axes or turned, on two layers, around a tilted body; its wheels' rays
        // test the statics kept for it four sides at a time and cross square boxes with the kept reciprocals of the
        // direction, and must find the same collider at the same distance as a plain short ray.
        var e = NewEngine();
        var rng = new Random(11);
        Ground(e);
        for (int i = 0; i < 60; i++)
        {
            var go = e.CreateObject("Static" + i);
            go.Layer = i % 2;
            // Boxes large enough for the rays to meet often, few enough around the body to be kept for it.
            go.Transform.Position = RandomVector(rng, 36f) with { Y = (float)rng.NextDouble() * 0.6f };
            if (i % 3 == 0) go.Transform.Rotation = RandomRotation(rng);
            if (i % 5 == 0) go.AddComponent<SphereCollider>().Radius = 0.2f + 0.4f * (float)rng.NextDouble();
            else go.AddComponent<BoxCollider>().Size = new Vector3(1f + 3f * (float)rng.NextDouble(), 0.1f + 0.4f * (float)rng.NextDouble(), 1f + 3f * (float)rng.NextDouble());
        }
        var car = Box(e, "Car", new Vector3(0, 1.2f, 0), new Vector3(1.8f, 0.6f, 4f), 800f);
        car.GetComponent<Rigidbody>()!.UseGravity = false;
        e.RunFor(0.1f);
        var world = e.World();
        var body = car.GetComponent<Rigidbody>()!;

        int hits = 0, keptAnswers = 0;
        for (int i = 0; i < 4000; i++)
        {
            var up = Vector3.Normalize(new Vector3(0, 1, 0) + RandomVector(rng, i % 4 == 0 ? 0f : 0.3f));
            // A direction the plain ray's normalising leaves as it is, so both rays run along the same one.
            var down = -up;
            for (int k = 0; k < 3 && down / down.Length() != down; k++) down /= down.Length();
            if (down / down.Length() != down) continue;
            // Tops go round the body at up to 16 m, leaving the box the statics were kept for on every side, so the
            // kept statics are used and gathered again.
            float turn = i * (MathF.Tau / 1000f), far = 16f * (i % 1000) / 1000f;
            var top = new Vector3(far * MathF.Cos(turn), 0.6f + (float)rng.NextDouble() * 0.8f, far * MathF.Sin(turn)) + RandomVector(rng, 1f) with { Y = 0f };
            float reach = 0.4f + (float)rng.NextDouble();
            int mask = i % 3 == 0 ? ~(1 << 1) : PhysicsLayers.AllLayers;
            bool a = world.CastWheel(body, top, down, Vector3.One / down, reach, mask, out var ground, out float distance, out var normal);
            bool b = world.Raycast(top, down, reach, mask, body, false, out var plain);
            Assert.Equal(b, a);
            // The wheels' common route, from the kept statics alone, answers the same whenever it answers.
            int kept = world.CastWheelKept(body, top, down, Vector3.One / down, reach, mask, out int index, out var neighbour, out float keptDistance, out int axis, out float side);
            if (kept != 2)
            {
                keptAnswers++;
                Assert.Equal(a, kept == 0);
                if (a)
                {
                    var statics = body.WheelStatics;
                    Assert.Same(ground, neighbour != null ? neighbour.Collider : statics.Items[index].Collider);
                    Assert.Equal(distance, keptDistance);
                    Assert.Equal(normal, axis < 0 ? default : SolidProxy.FaceNormal(neighbour != null ? neighbour.Pose : statics.Poses[index], axis, side));
                }
            }
            if (!a) continue;
            hits++;
            Assert.Equal(plain.Distance, distance);
            if (ground != plain.Collider) continue; // two colliders met at the same distance: either may answer
            Assert.Equal(plain.Normal, normal);
        }
        Assert.True(hits > 1500, $"only {hits} rays hit anything");
        Assert.True(keptAnswers > 2000, $"only {keptAnswers} rays answered from the kept statics");
    }

    [Fact]
    public void Static_colliders_and_triggers_moved_by_their_transforms_or_a_parent_are_found_where_they_went()
    {
        var e = NewEngine();
        var world = e.World();
        var holder = e.CreateObject("Holder");
        // The wall has no body and its own transform is never written, so it moves only through
        // its parent.
        var wall = e.CreateObject("Wall", holder);
        wall.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 0.5f);
        var zone = TriggerBox(e, "Zone", new Vector3(0, 0, 40), new Vector3(2, 2, 2));
        var zoneLog = zone.AddComponent<Recorder>();
        var ball = e.CreateObject("Ball");
        ball.Transform.Position = new Vector3(10, 0, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.AddComponent<Rigidbody>().UseGravity = false;
        e.RunFor(0.1f);
        Assert.True(world.Raycast(new Vector3(0, 0, -3), Vector3.UnitZ, 5f, PhysicsLayers.AllLayers, null, out var hit));
        // The wall is 0.5 deep around 0, so its face is at -0.25, which is 2.75 from -3.
        Assert.Equal(2.75f, hit.Distance, 0.01f);

        // The parent moves: the wall goes with it, for short rays and long ones alike.
        holder.Transform.Position = new Vector3(0, 0, 20);
        e.Frame(1 / 60f);
        // The old place must be empty too: a stale entry would still answer here.
        Assert.False(world.Raycast(new Vector3(0, 0, -3), Vector3.UnitZ, 5f, PhysicsLayers.AllLayers, null, out _));
        Assert.True(world.Raycast(new Vector3(0, 0, 18), Vector3.UnitZ, 5f, PhysicsLayers.AllLayers, null, out hit));
        // The face has moved to 19.75, which is 1.75 from 18; for the long ray from -30 below it
        // is 49.75.
        Assert.Equal(1.75f, hit.Distance, 0.01f);
        Assert.True(world.Raycast(new Vector3(0, 0, -30), Vector3.UnitZ, 100f, PhysicsLayers.AllLayers, null, out hit));
        Assert.Equal(49.75f, hit.Distance, 0.01f);

        // A static trigger moved onto the resting ball reports it, also when moved while time stands still.
        e.Time.TimeScale = 0f;
        // The zone starts on the ball at i = 0 and slides off to z = 29 while no scaled time
        // passes. After it is put back, the log must hold a single enter, without extra pairs from
        // the sweep.
        for (int i = 0; i < 30; i++) { zone.Transform.Position = new Vector3(10, 0, i); e.Frame(1 / 60f); }
        e.Time.TimeScale = 1f;
        zone.Transform.Position = new Vector3(10, 0, 0);
        e.RunFor(0.1f);
        Assert.Equal(["enter Ball"], zoneLog.Log);
        zone.Transform.Position = new Vector3(10, 0, 30);
        e.RunFor(0.1f);
        Assert.Equal(["enter Ball", "exit Ball"], zoneLog.Log);
    }

    [Fact]
    public void Two_static_triggers_on_one_object_under_a_moving_parent_each_follow_it_and_one_switched_off_stops()
    {
        var e = NewEngine();
        var holder = e.CreateObject("Holder");
        var mid = e.CreateObject("Mid", holder.Transform);
        var zones = e.CreateObject("Zones", mid.Transform);
        var near = zones.AddComponent<BoxCollider>();
        near.Size = new Vector3(2, 2, 2);
        near.IsTrigger = true;
        var far = zones.AddComponent<SphereCollider>();
        far.Radius = 1f;
        far.Center = new Vector3(0, 0, 10);
        far.IsTrigger = true;
        var log = zones.AddComponent<Recorder>();
        var ball = e.CreateObject("Ball");
        ball.Transform.Position = new Vector3(30, 0, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.AddComponent<Rigidbody>().UseGravity = false;
        e.RunFor(0.1f);
        Assert.Empty(log.Log);

        // Several moves of the holder between steps, and steps between moves: the box, then the sphere, reach the ball.
        for (int i = 0; i < 5; i++) holder.Transform.Position = new Vector3(30 - i, 0, 0);
        holder.Transform.Position = new Vector3(30, 0, 0);
        e.RunFor(0.1f);
        Assert.Equal(["enter Ball"], log.Log);
        holder.Transform.Position = new Vector3(30, 0, -5);
        e.RunFor(0.05f);
        holder.Transform.Position = new Vector3(30, 0, -10);
        e.RunFor(0.05f);
        Assert.Equal(["enter Ball", "exit Ball", "enter Ball"], log.Log);

        // The box switched off no longer follows; the sphere still does.
        near.Enabled = false;
        holder.Transform.Position = new Vector3(30, 0, 0);
        e.RunFor(0.1f);
        Assert.Equal(["enter Ball", "exit Ball", "enter Ball", "exit Ball"], log.Log);
        near.Enabled = true;
        e.RunFor(0.1f);
        Assert.Equal(["enter Ball", "exit Ball", "enter Ball", "exit Ball", "enter Ball"], log.Log);
    }

    [Fact]
    public void Exact_box_and_sphere_overlaps_agree_with_the_convex_solver()
    {
        var rng = new Random(11);
        int overlaps = 0, checkedCases = 0;
        for (int i = 0; i < 4000; i++)
        {
            var a = RandomPose(rng, i % 3 == 0);
            // The two remainders give all four pairings: i = 0 is sphere and box, 1 box and
            // sphere, 2 two boxes, 9 two spheres.
            var b = RandomPose(rng, i % 4 == 1);
            // Places b at most 3 away from a on each axis, near enough for a good share of the
            // pairs to overlap.
            b.Center = a.Center + RandomVector(rng, 6f);
            bool exact = ShapePose.Overlap(a, b);
            // Skip grazing cases, where a tolerance decides.
            if (Solver(Grown(a, 1.01f), Grown(b, 1.01f)) != Solver(Grown(a, 0.99f), Grown(b, 0.99f))) continue;
            // Counts only cases where the solver gives one answer for both shapes 1% larger and 1%
            // smaller.
            checkedCases++;
            bool solver = Solver(a, b);
            Assert.True(exact == solver, $"case {i}: exact {exact}, solver {solver}");
            if (exact) overlaps++;
        }
        // Guards against skipping too much, and against cases that nearly all lie apart.
        Assert.True(checkedCases > 3000 && overlaps > 500, $"{checkedCases} cases, {overlaps} overlaps");
    }

    /// <summary>
    /// A sphere carries its radius in all three parts of Half, and Solver reads it from X. The
    /// centre is left for the caller to set.
    /// </summary>
    private static ShapePose RandomPose(Random rng, bool sphere) => new()
    {
        Kind = sphere ? ShapePose.ShapeKind.Sphere : ShapePose.ShapeKind.Box,
        Half = sphere ? new Vector3(0.3f + (float)rng.NextDouble() * 2f) : new Vector3(0.2f + (float)rng.NextDouble() * 2f, 0.2f + (float)rng.NextDouble() * 2f, 0.2f + (float)rng.NextDouble() * 2f),
        Rotation = sphere ? Quaternion.Identity : RandomRotation(rng),
    };

    /// <summary>
    /// Scales the half sizes only; centre and rotation stay, so the shapes grow or shrink in place.
    /// </summary>
    private static ShapePose Grown(ShapePose p, float k) { p.Half *= k; return p; }

    /// <summary>
    /// Rebuilds both poses as Jitter shapes for the reference answer. BoxShape takes full edge
    /// lengths, hence the doubling, while SphereShape takes the radius as it is.
    /// </summary>
    private static bool Solver(in ShapePose a, in ShapePose b)
    {
        RigidBodyShape Shape(in ShapePose p) => p.Kind == ShapePose.ShapeKind.Sphere
            ? new SphereShape(p.Half.X)
            : new BoxShape(p.Half.X * 2f, p.Half.Y * 2f, p.Half.Z * 2f);
        var sa = Shape(a);
        var sb = Shape(b);
        var qa = new JQuaternion(a.Rotation.X, a.Rotation.Y, a.Rotation.Z, a.Rotation.W);
        var qb = new JQuaternion(b.Rotation.X, b.Rotation.Y, b.Rotation.Z, b.Rotation.W);
        var pa = new JVector(a.Center.X, a.Center.Y, a.Center.Z);
        var pb = new JVector(b.Center.X, b.Center.Y, b.Center.Z);
        return NarrowPhase.Overlap(sa, sb, qa, qb, pa, pb);
    }
}
