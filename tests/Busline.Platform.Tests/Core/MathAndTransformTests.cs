/*
 * Checks the rotation helpers in MathUtil and the Transform hierarchy built on them, under the
 * convention that +Z is forward, +X right and +Y up. The maths tests compare where rotations send
 * vectors, since different numbers can describe the same rotation. The hierarchy tests create
 * objects in a test engine, move parents and children in varied orders, and compare world values
 * with ones worked out by hand. Many reads between the moves are deliberate: they make a transform
 * work out its world values, so that a later move has something to outdate.
 */
using System.Numerics;
using Busline.Platform.Core;

namespace Busline.Platform.Tests.Core;

public class MathAndTransformTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>Compares where the two rotations send the three axes (an angle in radians, for small ones), to float precision.</summary>
    private static void AssertSameRotation(Quaternion a, Quaternion b, float tolRadians = 5e-5f)
    {
        // Comparing components would reject equal rotations, because q and -q turn vectors alike.
        // For a small angle the distance between two turned unit axes is close to that angle, so
        // the worst axis stands for the error.
        float worst = 0;
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            worst = MathF.Max(worst, Vector3.Distance(Vector3.Transform(axis, a), Vector3.Transform(axis, b)));
        Assert.True(worst < tolRadians, $"rotations differ by about {worst * MathUtil.Rad2Deg} degrees");
    }

    [Theory]
    [InlineData(30, 40, 50)]
    [InlineData(0, 270, 0)]
    [InlineData(90, 10, 0)]          // straight down
    [InlineData(-90, 200, 0)]        // straight up
    [InlineData(89.99f, 123, 45)]    // next to straight down, where a plain asin loses a quarter degree
    [InlineData(-89.95f, -70, -160)]
    [InlineData(120, 10, 20)]        // pitch beyond 90 comes back as another triple of the same rotation
    public void Euler_angles_round_trip_to_the_same_rotation(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var e = MathUtil.ToEuler(q);
        AssertSameRotation(q, MathUtil.FromEuler(e));
        // Negative inputs must come back wrapped to non-negative angles; 360 itself passes, as
        // InRange includes both ends.
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 360f));
    }

    [Fact]
    public void Positive_yaw_turns_right_and_positive_pitch_looks_down()
    {
        AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(0, 90, 0)));
        AssertNear(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(90, 0, 0)));
        Assert.Equal(new Vector3(0, 90, 0), MathUtil.ToEuler(MathUtil.FromEuler(0, 90, 0)), new Vector3Comparer(1e-3f));
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(3, -2, 5)]
    [InlineData(0, 1, 0)]   // straight up: any right axis, but forward must still point there
    [InlineData(0, -4, 0)]
    public void LookRotation_points_forward_along_the_direction_with_up_kept_up(float x, float y, float z)
    {
        // The rotated unit Z axis has length 1, so an input such as (3, -2, 5), about 6.16 long,
        // must be normalised before the two can be compared.
        var dir = Vector3.Normalize(new Vector3(x, y, z));
        var q = MathUtil.LookRotation(dir, Vector3.UnitY);
        AssertNear(dir, Vector3.Transform(Vector3.UnitZ, q));
        var up = Vector3.Transform(Vector3.UnitY, q);
        var right = Vector3.Transform(Vector3.UnitX, q);
        Assert.True(MathF.Abs(Vector3.Dot(up, dir)) < 1e-4f);
        // Looking straight up or down, an up axis at right angles to the direction lies level, so
        // its Y is about 0 and the check below could not hold.
        if (MathF.Abs(dir.Y) < 0.99f)
        {
            Assert.True(up.Y > 0, "up stays on the up side");
            Assert.True(MathF.Abs(right.Y) < 1e-4f, "right stays level");
        }
    }

    [Fact]
    public void World_and_local_maths_agree_under_rotated_and_non_uniformly_scaled_parents()
    {
        var e = TestEngine.Create();
        var root = e.CreateObject("root");
        root.Transform.LocalPosition = new Vector3(10, 0, 5);
        root.Transform.LocalRotation = MathUtil.FromEuler(0, 30, 0);
        root.Transform.LocalScale = new Vector3(2, 1, 0.5f);
        var child = root.CreateChild("child");
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        child.Transform.LocalRotation = MathUtil.FromEuler(10, 90, 0);
        var leaf = child.CreateChild("leaf");
        leaf.Transform.LocalPosition = new Vector3(0, 0, 4);

        // The leaf's world position is the chain of parent transforms.
        var rootM = Matrix4x4.CreateScale(2, 1, 0.5f) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(0, 30, 0)) * Matrix4x4.CreateTranslation(10, 0, 5);
        // System.Numerics transforms row vectors, so factors apply from left to right: scale,
        // rotation, translation, and below the child's matrix before the root's.
        var childM = Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(10, 90, 0)) * Matrix4x4.CreateTranslation(1, 2, 3);
        var expected = Vector3.Transform(new Vector3(0, 0, 4), childM * rootM);
        AssertNear(expected, leaf.Transform.Position);

        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(1, -2, 7), new Vector3(-3, 4, 0.5f) })
        {
            // The uneven root scale over a turned child shears the space, so the inverse has to
            // undo the whole chain and not just one position, rotation and scale.
            AssertNear(p, child.Transform.InverseTransformPoint(child.Transform.TransformPoint(p)));
            AssertNear(p, leaf.Transform.TransformPoint(leaf.Transform.InverseTransformPoint(p)));
        }

        // Setting a world position under the scaled parent lands exactly there.
        leaf.Transform.Position = new Vector3(4, 5, 6);
        AssertNear(new Vector3(4, 5, 6), leaf.Transform.Position);

        // Moving the root moves the children (cached world values follow).
        int version = leaf.Transform.Version;
        // The root has no parent, so its 10 units up reach the leaf unscaled: Y goes from 5 to 15.
        // The version was read beforehand to show that a parent's move changes the leaf's as well.
        root.Transform.Position += new Vector3(0, 10, 0);
        AssertNear(new Vector3(4, 15, 6), leaf.Transform.Position);
        Assert.NotEqual(version, leaf.Transform.Version);
    }

    [Theory]
    [InlineData(0b000)]   // nothing below the root is looked at between its moves
    [InlineData(0b111)]   // everything is looked at after every move
    [InlineData(0b010)]   // only the middle one
    [InlineData(0b100)]   // only the leaf, which also works out the middle one
    public void Children_follow_every_move_of_a_parent_whether_or_not_they_were_looked_at_in_between(int lookEvery)
    {
        var e = TestEngine.Create();
        var root = e.CreateObject("root");
        var mid = root.CreateChild("mid");
        mid.Transform.LocalPosition = new Vector3(1, 0, 0);
        var leaf = mid.CreateChild("leaf");
        leaf.Transform.LocalPosition = new Vector3(0, 0, 2);
        // The fixed seed gives the same moves on each run, so a failure can be repeated.
        var rng = new Random(5);
        for (int i = 0; i < 40; i++)
        {
            var at = new Vector3(rng.Next(-50, 50), rng.Next(0, 5), rng.Next(-50, 50));
            var turn = MathUtil.FromEuler(0, rng.Next(0, 360), 0);
            root.Transform.SetPositionAndRotation(at, turn);
            if (i % 3 == 0) mid.Transform.LocalPosition = new Vector3(1, i % 2, 0);
            // Bit 1 of the mask reads the root, 2 the middle and 4 the leaf. The values are
            // discarded; only the act of reading matters.
            if ((lookEvery & 1) != 0) _ = root.Transform.Position;
            if ((lookEvery & 2) != 0) _ = mid.Transform.Position;
            if ((lookEvery & 4) != 0 || i % 7 == 0) _ = leaf.Transform.Position;
            // The root keeps unit scale and the middle has no turn of its own, so the root's turn
            // alone carries both local offsets into the world.
            var expectedMid = at + Vector3.Transform(mid.Transform.LocalPosition, turn);
            // Guarded so that the check does not itself read the middle transform in passes where
            // the mask leaves it alone.
            if (i % 5 == 0 || (lookEvery & 2) != 0) AssertNear(expectedMid, mid.Transform.Position);
            AssertNear(expectedMid + Vector3.Transform(new Vector3(0, 0, 2), turn), leaf.Transform.Position);
        }
    }

    [Fact]
    public void Under_a_parent_at_the_origin_world_values_are_local_ones_and_stay_right_when_the_parent_moves_off_and_back()
    {
        var e = TestEngine.Create();
        var pool = e.CreateObject("pool");
        var copy = pool.CreateChild("copy");
        var part = copy.CreateChild("part");
        part.Transform.LocalPosition = new Vector3(0, 1, 0.5f);
        var turn = MathUtil.FromEuler(0, 30, 0);
        // Six passes run the three container cases twice, so each is also entered after the others
        // have left their state behind.
        for (int i = 0; i < 6; i++)
        {
            // The container stands at the origin, then moved, turned and scaled, then back.
            var poolAt = i % 3 == 1 ? new Vector3(4, 0, -3) : Vector3.Zero;
            var poolTurn = i % 3 == 1 ? MathUtil.FromEuler(0, 90, 0) : Quaternion.Identity;
            pool.Transform.SetPositionAndRotation(poolAt, poolTurn);
            pool.Transform.LocalScale = i % 3 == 2 ? new Vector3(2, 2, 2) : Vector3.One;
            // Undoes the scale just set, so this case ends at the identity again, having passed
            // through a scaled state.
            if (i % 3 == 2) pool.Transform.LocalScale = Vector3.One;
            // Set in world space, so the local value depends on the container. In pass 1 the pool
            // is at (4, 0, -3) with yaw 90, and world (11, 0, 5) becomes local (-8, 0, 7).
            copy.Transform.Position = new Vector3(10 + i, 0, 5);
            copy.Transform.Rotation = turn;
            AssertNear(new Vector3(10 + i, 0, 5), copy.Transform.Position);
            AssertNear(Vector3.Transform(new Vector3(0, 0, 1), turn), copy.Transform.Forward);
            // Yaw leaves Y alone, so the part's height of 1 is added directly and only its 0.5
            // forward is turned.
            AssertNear(new Vector3(10 + i, 1, 5) + Vector3.Transform(new Vector3(0, 0, 0.5f), turn), part.Transform.Position);
            Assert.Equal(poolAt == Vector3.Zero, pool.Transform.IsWorldIdentity);
            // The container moved with the copy in it: the copy goes along.
            var local = copy.Transform.LocalPosition;
            // Local values are taken before the pool moves. Its new pose has no turn and unit
            // scale, so world positions afterwards are simply these plus (0, 0, 7).
            var localTurn = copy.Transform.LocalRotation;
            pool.Transform.SetPositionAndRotation(new Vector3(0, 0, 7), Quaternion.Identity);
            AssertNear(local + new Vector3(0, 0, 7), copy.Transform.Position);
            AssertNear(local + new Vector3(0, 0, 7) + Vector3.Transform(new Vector3(0, 1, 0.5f), localTurn), part.Transform.Position);
            Assert.False(pool.Transform.IsWorldIdentity);
        }
    }

    private sealed class CountingWatcher : ITransformWatcher
    {
        public int Told;
        public void TransformMoved(Transform transform) => Told++;
    }

    [Fact]
    public void A_move_alone_at_the_origin_keeps_pose_matrix_inverse_and_children_right_and_tells_its_watcher_once_until_read()
    {
        var e = TestEngine.Create();
        var pool = e.CreateObject("pool");
        var walker = pool.CreateChild("walker");
        var figure = walker.CreateChild("figure");
        figure.Transform.LocalPosition = new Vector3(0, 1, 0);
        var turn = MathUtil.FromEuler(0, 30, 0);
        walker.Transform.SetPositionAndRotation(new Vector3(1, 0, 2), turn);
        // Works out the figure's world position before the watcher is attached, so the first move
        // starts from values already read.
        _ = figure.Transform.Position;
        var watcher = new CountingWatcher();
        walker.Transform.Watcher = watcher;

        var rng = new Random(3);
        for (int i = 0; i < 30; i++)
        {
            int version = walker.Transform.Version;
            int told = watcher.Told;
            var at = new Vector3(rng.Next(-100, 100) * 0.37f, rng.Next(0, 3) * 0.1f, rng.Next(-100, 100) * 0.41f);
            walker.Transform.Position = at;
            if (i % 3 == 0) walker.Transform.Position = at; // a second move before anyone looks
            // Also updates turn, because passes that skip this line still expect the last
            // rotation: 31 degrees from pass 1 lasts until pass 5 sets 35.
            if (i % 4 == 1) walker.Transform.Rotation = turn = MathUtil.FromEuler(0, 30 + i, 0);
            // One call is expected however many writes came before a read: pass 9 sets the
            // position twice and the rotation once. The reads further down let the next pass be
            // reported again.
            Assert.Equal(told + 1, watcher.Told);
            Assert.True(walker.Transform.Version > version);

            // The same numbers as a transform given these values afresh.
            var fresh = e.CreateObject("fresh");
            fresh.Transform.SetPositionAndRotation(at, turn);
            // Compared exactly, without a tolerance, so whichever way a move updates the matrices
            // must give the very same floats as setting a new transform.
            Assert.Equal(fresh.Transform.LocalToWorld, walker.Transform.LocalToWorld);
            Assert.Equal(fresh.Transform.WorldToLocal, walker.Transform.WorldToLocal);
            Assert.Equal(at, walker.Transform.Position);
            AssertNear(at + Vector3.Transform(Vector3.UnitZ, turn), walker.Transform.TransformPoint(Vector3.UnitZ));
            AssertNear(at + new Vector3(0, 1, 0), figure.Transform.Position);
            if (i % 2 == 0) _ = figure.Transform.Position;
        }
    }

    [Fact]
    public void SetParent_keeps_the_world_pose_or_the_local_values_as_asked()
    {
        var e = TestEngine.Create();
        var a = e.CreateObject("a");
        a.Transform.Position = new Vector3(5, 0, 0);
        a.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 2);

        var kept = e.CreateObject("kept");
        kept.Transform.Position = new Vector3(1, 2, 3);
        kept.Transform.Rotation = MathUtil.FromEuler(0, 45, 0);
        kept.Transform.SetParent(a.Transform, worldPositionStays: true);
        AssertNear(new Vector3(1, 2, 3), kept.Transform.Position);
        AssertSameRotation(MathUtil.FromEuler(0, 45, 0), kept.Transform.Rotation);
        // Under a parent of scale 2, keeping a world scale of 1 means the local scale has to
        // become 0.5.
        AssertNear(new Vector3(1, 1, 1), kept.Transform.LossyScale);

        var local = e.CreateObject("local");
        local.Transform.LocalPosition = new Vector3(0, 0, 1);
        local.Transform.SetParent(a.Transform, worldPositionStays: false);
        AssertNear(new Vector3(0, 0, 1), local.Transform.LocalPosition);
        // Local (0, 0, 1) doubles to (0, 0, 2), yaw 90 turns it to (2, 0, 0), and the parent's (5,
        // 0, 0) makes 7.
        AssertNear(new Vector3(7, 0, 0), local.Transform.Position); // parent faces +X, scale 2

        // The object is already a child of a, so this would close a loop in the hierarchy and must
        // be refused.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(local.Transform));
    }

    [Fact]
    public void LookAt_faces_the_target_and_world_to_local_puts_it_straight_ahead()
    {
        var e = TestEngine.Create();
        var cam = e.CreateObject("cam");
        cam.Transform.Position = new Vector3(0, 5, -10);
        cam.Transform.LookAt(new Vector3(3, 0, 4));
        var local = cam.Transform.InverseTransformPoint(new Vector3(3, 0, 4));
        // The next check takes its expected Z from the result itself, so it would also accept a
        // target straight behind; this one rules that out.
        Assert.True(local.Z > 0);
        AssertNear(new Vector3(0, 0, local.Z), local, 1e-3f);
        Assert.Equal(0f, cam.Transform.EulerAngles.Z, 2);
    }

    private sealed class Vector3Comparer(float tol) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < tol;
        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
