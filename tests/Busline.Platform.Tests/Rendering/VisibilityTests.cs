/*
 * Checks when renderers are reported as entering or leaving the view of a camera. Scene sets up a
 * camera, a cube and a Watcher on the cube; a test then moves, disables or destroys parts of it
 * and runs frames. Becoming visible is found by the visibility pass within a frame, whereas
 * switching an object or renderer off is reported immediately. The Watcher's counters show that
 * each change is sent once, and its Log shows the order. The last test drives the pass directly
 * and measures its allocations.
 */
using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Rendering;

namespace Busline.Platform.Tests.Rendering;

public sealed class VisibilityTests
{
    /// <summary>
    /// Counters and Log record the same messages, but clearing Log leaves the counters running, so
    /// later counts still include earlier ones.
    /// </summary>
    private sealed class Watcher : Component
    {
        public int Visible, Invisible;
        public readonly List<string> Log = new();
        protected internal override void OnBecameVisible() { Visible++; Log.Add("visible"); }
        protected internal override void OnBecameInvisible() { Invisible++; Log.Add("invisible"); }
        protected internal override void OnDisable() => Log.Add("disable");
    }

    private sealed class Scene
    {
        public readonly Engine Engine = new() { RethrowExceptions = true };
        public readonly Camera Camera;
        public readonly MeshRenderer Renderer;
        public readonly Watcher Watcher;

        /// <summary>
        /// The camera keeps its default pose at the origin, looking along +Z, so an object at (0,
        /// 0, 10) starts in view. No frame is run here: nothing has been reported when the
        /// constructor returns.
        /// </summary>
        public Scene(Vector3 objectAt)
        {
            var cam = Engine.CreateObject("cam");
            Camera = cam.AddComponent<Camera>();
            var box = Engine.CreateObject("box");
            box.Transform.Position = objectAt;
            Renderer = box.AddComponent<MeshRenderer>();
            Renderer.Mesh = PrimitiveMeshes.Cube;
            Renderer.SharedMaterial = new Material("m");
            Watcher = box.AddComponent<Watcher>();
        }
    }

    [Fact]
    public void Listeners_only_tests_just_the_renderers_someone_listens_to_and_they_still_hear_every_change()
    {
        var s = new Scene(new Vector3(0, 0, 10));
        s.Engine.GetOrCreate(e => new VisibilitySystem(e)).ListenersOnly = true;
        // Stands in view right beside the watched cube but has no listener, so in this mode it
        // must stay untested and report IsVisible as false.
        var plain = s.Engine.CreateObject("plain");
        plain.Transform.Position = new Vector3(1, 0, 10);
        var pr = plain.AddComponent<MeshRenderer>();
        pr.Mesh = PrimitiveMeshes.Cube;
        pr.SharedMaterial = new Material("m");
        // A listener added after its renderer woke is found when its object is next activated.
        var late = s.Engine.CreateObject("late");
        late.Transform.Position = new Vector3(-1, 0, 10);
        var lr = late.AddComponent<MeshRenderer>();
        lr.Mesh = PrimitiveMeshes.Cube;
        lr.SharedMaterial = new Material("m");
        // This frame runs while "late" has no listener yet, so its renderer is already registered
        // when the Watcher is added.
        s.Engine.Frame(1 / 60f);
        var lateWatcher = late.AddComponent<Watcher>();
        // Switching off and on makes the system look for listeners again; without it the late
        // Watcher would not be found.
        late.SetActive(false);
        late.SetActive(true);

        s.Engine.RunFor(0.5f);
        Assert.Equal((1, 0), (s.Watcher.Visible, s.Watcher.Invisible));
        Assert.True(s.Renderer.IsVisible);
        Assert.False(pr.IsVisible);
        Assert.Equal(1, lateWatcher.Visible);

        // Half a turn puts the objects behind the camera, so both listeners must hear the change
        // while the mode is on.
        s.Camera.Transform.EulerAngles = new Vector3(0, 180, 0);
        s.Engine.RunFor(0.5f);
        Assert.Equal((1, 1), (s.Watcher.Visible, s.Watcher.Invisible));
        Assert.Equal(1, lateWatcher.Invisible);
    }

    [Fact]
    public void Entering_and_leaving_view_sends_one_message_per_change()
    {
        var s = new Scene(new Vector3(0, 0, 10));
        // Runs many frames with nothing changing, so a count of one shows that messages follow
        // changes and not frames.
        s.Engine.RunFor(0.5f);
        Assert.Equal((1, 0), (s.Watcher.Visible, s.Watcher.Invisible));
        Assert.True(s.Renderer.IsVisible);

        s.Camera.Transform.EulerAngles = new Vector3(0, 180, 0); // look away
        s.Engine.RunFor(0.5f);
        Assert.Equal((1, 1), (s.Watcher.Visible, s.Watcher.Invisible));
        Assert.False(s.Renderer.IsVisible);

        s.Camera.Transform.EulerAngles = Vector3.Zero;
        // One frame is enough to be seen again.
        s.Engine.Frame(1 / 60f);
        Assert.Equal((2, 1), (s.Watcher.Visible, s.Watcher.Invisible));
    }

    [Fact]
    public void Object_moving_out_of_view_becomes_invisible_and_back()
    {
        var s = new Scene(new Vector3(0, 0, 10));
        s.Engine.Frame(1 / 60f);
        s.Renderer.Transform.Position = new Vector3(0, 0, 2000); // beyond the far plane
        s.Engine.Frame(1 / 60f);
        // Still out of view, only for another reason. Going from one hidden place to another must
        // not send a second "invisible", as the log at the end confirms.
        s.Renderer.Transform.Position = new Vector3(-50, 0, 10); // off to the left
        s.Engine.Frame(1 / 60f);
        s.Renderer.Transform.Position = new Vector3(0, 0, 10);
        s.Engine.Frame(1 / 60f);
        Assert.Equal(new[] { "visible", "invisible", "visible" }, s.Watcher.Log);
    }

    [Fact]
    public void Deactivating_a_visible_object_sends_invisible_at_once_and_reactivating_shows_it_next_pass()
    {
        var s = new Scene(new Vector3(0, 0, 10));
        s.Engine.Frame(1 / 60f);
        // Drops the first "visible" so that the log holds only what the deactivation causes.
        s.Watcher.Log.Clear();

        s.Renderer.GameObject.SetActive(false);
        // Heard during the deactivation itself, before the components are disabled or the next frame runs.
        Assert.Equal(new[] { "invisible", "disable" }, s.Watcher.Log);
        Assert.False(s.Renderer.IsVisible);
        s.Engine.RunFor(0.2f);
        // The frames after the deactivation must not report the same loss again.
        Assert.Equal(1, s.Watcher.Invisible);

        s.Renderer.GameObject.SetActive(true);
        // Still the count from the first frame: reactivating alone sends nothing until a pass has
        // run.
        Assert.Equal(1, s.Watcher.Visible);
        s.Engine.Frame(1 / 60f);
        Assert.Equal(2, s.Watcher.Visible);
    }

    [Fact]
    public void Deactivating_a_parent_or_disabling_the_renderer_or_destroying_counts_once()
    {
        var s = new Scene(new Vector3(0, 0, 10));
        var parent = s.Engine.CreateObject("parent");
        s.Renderer.Transform.SetParent(parent.Transform);
        s.Engine.Frame(1 / 60f);

        s.Renderer.Enabled = false;
        // No frame has run since the renderer was disabled, so the message came from the setter
        // itself.
        Assert.Equal(1, s.Watcher.Invisible);
        parent.SetActive(false); // already invisible: nothing more
        Assert.Equal(1, s.Watcher.Invisible);
        parent.SetActive(true);
        // Parent and renderer must both be on again before the next pass can find the cube.
        s.Renderer.Enabled = true;
        s.Engine.Frame(1 / 60f);
        Assert.Equal(2, s.Watcher.Visible);

        parent.SetActive(false);
        Assert.Equal(2, s.Watcher.Invisible);
        parent.SetActive(true);
        s.Engine.Frame(1 / 60f);
        // The cube is visible at this point, so destroying it owes one last "invisible". That
        // makes three pairs: renderer disabled, parent deactivated, object destroyed.
        s.Engine.Destroy(s.Renderer.GameObject);
        s.Engine.Frame(1 / 60f);
        Assert.Equal((3, 3), (s.Watcher.Visible, s.Watcher.Invisible));
        // A destroyed renderer must also leave the system's list, or later passes would keep
        // visiting it.
        Assert.DoesNotContain(s.Engine.Get<VisibilitySystem>().Renderers.ToArray(), r => r.GameObject.IsGone);
    }

    [Fact]
    public void A_camera_drawing_into_a_texture_counts_and_a_disabled_camera_does_not()
    {
        var s = new Scene(new Vector3(0, 100, 0)); // above the main camera, out of its view
        var mm = s.Engine.CreateObject("minimap");
        mm.Transform.Position = new Vector3(0, 150, 0);
        mm.Transform.EulerAngles = new Vector3(90, 0, 0); // straight down
        // Hangs 50 above the cube and covers 20 units to each side of it. The main camera cannot
        // see the cube, so the message is owed to this one alone.
        var map = mm.AddComponent<Camera>();
        map.Orthographic = true;
        map.OrthographicSize = 20;
        map.TargetTexture = new RenderTarget(128, 128);
        s.Engine.Frame(1 / 60f);
        Assert.Equal(1, s.Watcher.Visible);

        // With the only camera that saw the cube off, the next pass must report the loss.
        map.Enabled = false;
        s.Engine.Frame(1 / 60f);
        Assert.Equal(1, s.Watcher.Invisible);
    }

    [Fact]
    public void Seen_by_two_cameras_losing_one_sends_nothing_and_the_culling_mask_hides()
    {
        var s = new Scene(new Vector3(0, 0, 10));
        // Has the same default pose as the first camera, so both see the cube.
        var second = s.Engine.CreateObject("cam2").AddComponent<Camera>();
        s.Engine.Frame(1 / 60f);
        s.Camera.Enabled = false;
        s.Engine.Frame(1 / 60f);
        Assert.Equal((1, 0), (s.Watcher.Visible, s.Watcher.Invisible));

        // Clears bit 5, the layer the cube is moved to on the next line. The first camera is still
        // disabled, so no other view can keep the cube visible.
        second.CullingMask = ~(1 << 5);
        s.Renderer.GameObject.Layer = 5;
        s.Engine.Frame(1 / 60f);
        Assert.Equal((1, 1), (s.Watcher.Visible, s.Watcher.Invisible));
    }

    [Fact]
    public void Renderer_without_mesh_or_camera_is_never_visible()
    {
        var s = new Scene(new Vector3(0, 0, 10));
        // The two causes are tested apart: first a working camera with no mesh, then a mesh with
        // the camera's object switched off.
        s.Renderer.Mesh = null;
        s.Engine.Frame(1 / 60f);
        Assert.Equal(0, s.Watcher.Visible);
        s.Renderer.Mesh = PrimitiveMeshes.Sphere;
        s.Camera.GameObject.SetActive(false);
        s.Engine.Frame(1 / 60f);
        Assert.Equal(0, s.Watcher.Visible);
    }

    [Fact]
    public void The_pass_allocates_nothing_in_steady_state()
    {
        var e = new Engine { RethrowExceptions = true };
        e.CreateObject("cam").AddComponent<Camera>();
        var mat = new Material("m");
        for (int i = 0; i < 2000; i++)
        {
            var go = e.CreateObject("r" + i);
            // Spreads the cubes in rows of 50, with x from -25 to 24 and z from -30 to 87. For i =
            // 1234 that is x = 34 - 25 = 9 and z = 24 · 3 - 30 = 42. Rows with negative z lie
            // behind the camera.
            go.Transform.Position = new Vector3(i % 50 - 25, 0, i / 50 * 3 - 30);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = PrimitiveMeshes.Cube;
            r.SharedMaterial = mat;
        }
        var vis = e.Get<VisibilitySystem>();
        // The first pass finds everything new and may grow its buffers, so it runs before
        // measuring starts.
        vis.Run();
        // The quietest of three windows: a one-off allocation of the runtime (a method tiering up mid-loop) cannot
        // fail the test, while a pass that allocates every time still does.
        long quietest = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) vis.Run();
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, quietest);
        // Shows that the measured pass did real work: it saw a fair number of cubes and also
        // rejected some of the 2000.
        Assert.InRange(vis.VisibleCount, 100, 1999);
    }
}
