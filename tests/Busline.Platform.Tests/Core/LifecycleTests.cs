/*
 * Checks when the engine calls component lifecycle methods and in what order, from a scene build
 * through activation and disabling to destruction and quitting. Recorder components write their
 * calls to a shared journal and keep counters, while small private components act at a chosen
 * moment, such as inside Awake, OnEnable or Update. Tests change state, step the engine and
 * compare journal or counters. Activation changes show at once, whereas Start waits for a frame
 * and destruction for the end of one.
 */
using Busline.Platform.Core;
using Busline.Platform.Scheduling;

namespace Busline.Platform.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void A_built_scene_awakens_in_creation_order_and_starts_before_the_first_fixed_update_and_update()
    {
        var e = TestEngine.Create();
        var j = new List<string>();
        // Between BeginBuild and EndBuild no Awake runs, which gives the builder time to set
        // fields such as Journal that Awake will use.
        e.BeginBuild();
        var first = e.CreateObject("first").AddComponent<Recorder>();
        var second = e.CreateObject("second").AddComponent<Recorder>();
        first.Journal = j; second.Journal = j;   // fields set by the builder before anything runs
        Assert.Empty(j);
        e.EndBuild();
        Assert.Equal(new[] { "first:Awake", "first:OnEnable", "second:Awake", "second:OnEnable" }, j);

        j.Clear();
        e.Frame(0.02f);
        // Both objects finish Start before either gets a fixed update, and the fixed updates of
        // the 0.02 s frame come before its updates.
        Assert.Equal(new[] { "first:Start", "second:Start", "first:FirstFixedUpdate", "second:FirstFixedUpdate", "first:FirstUpdate", "second:FirstUpdate" }, j);
        e.RunFor(1f);
        Assert.Equal(1, first.Starts);
        // One more second adds about 60 updates and 50 fixed steps; the bounds leave room for
        // rounding.
        Assert.True(first.Updates > 50 && first.FixedUpdates >= 50);
    }

    [Fact]
    public void A_component_enabled_later_starts_once_before_its_first_update()
    {
        var e = TestEngine.Create();
        var j = new List<string>();
        var go = e.CreateObject("late");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.Journal = j;
        r.Enabled = false;
        e.RunFor(0.5f);
        Assert.Empty(j);                       // inactive: not even awake

        go.SetActive(true);
        Assert.Equal(new[] { "late:Awake" }, j);  // awake when first active; disabled, so no enable
        e.RunFor(0.5f);
        Assert.Equal(0, r.Updates);

        // Toggling with no frame in between runs OnEnable and OnDisable at once each time, but
        // Start still waits for the next frame and runs once.
        r.Enabled = true;
        r.Enabled = false;
        r.Enabled = true;
        e.Frame(1f / 60);
        Assert.Equal(new[] { "late:Awake", "late:OnEnable", "late:OnDisable", "late:OnEnable", "late:Start", "late:FirstUpdate" }, j);
        // Toggling after Start must not bring on a second one.
        r.Enabled = false;
        r.Enabled = true;
        e.RunFor(0.5f);
        Assert.Equal(1, r.Starts);
    }

    /// <summary>
    /// Holds one endless routine and one delayed call, so tests can see which of the two survives
    /// deactivation or destruction.
    /// </summary>
    private sealed class Looper : Component
    {
        public int Ticks, Calls;
        protected internal override void Start()
        {
            StartRoutine("loop", Loop());
            Invoke("later", 1f, () => Calls++);
        }
        private IEnumerator<Wait> Loop()
        {
            // The endless loop yields every round; without the yield it would never hand control
            // back to the engine.
            while (true) { Ticks++; yield return Wait.NextFrame; }
        }
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_children_and_ends_their_routines_but_delayed_calls_survive()
    {
        var e = TestEngine.Create();
        var j = new List<string>();
        var parent = e.CreateObject("parent");
        var child = parent.CreateChild("child");
        var rec = child.AddComponent<Recorder>(); rec.Journal = j;
        var looper = child.AddComponent<Looper>();
        e.RunFor(0.5f);
        Assert.True(looper.IsRoutineRunning("loop"));

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Contains("child:OnDisable", j);
        Assert.False(looper.IsRoutineRunning("loop"));
        // Snapshots taken while inactive; equal values a second later mean that neither the
        // routine nor Update ran.
        int ticks = looper.Ticks, updates = rec.Updates;
        e.RunFor(1f);
        Assert.Equal(ticks, looper.Ticks);
        Assert.Equal(updates, rec.Updates);
        // The call was due 1 s after Start. 0.5 s passed while active and 1 s while inactive, so
        // it fell due in the inactive stretch.
        Assert.Equal(1, looper.Calls);          // the delayed call still ran while inactive

        parent.SetActive(true);
        e.RunFor(0.5f);
        Assert.Equal(1, rec.Awakes);
        Assert.Equal(1, rec.Starts);
        // One enable at creation and one on reactivation, while Awake and Start stay at one.
        Assert.Equal(2, rec.Enables);
        Assert.True(rec.Updates > updates);
        Assert.False(looper.IsRoutineRunning("loop")); // an ended routine does not come back by itself
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_then_disables_and_destroys_the_whole_tree()
    {
        var e = TestEngine.Create();
        var j = new List<string>();
        var parent = e.CreateObject("parent");
        var child = parent.CreateChild("child");
        var pr = parent.AddComponent<Recorder>(); pr.Journal = j;
        var cr = child.AddComponent<Recorder>(); cr.Journal = j;
        var looper = child.AddComponent<Looper>();
        // This frame lets Looper run Start, so a routine and a delayed call are pending when the
        // tree is destroyed.
        e.Frame(0.1f);
        j.Clear();

        var killer = e.CreateObject("killer").AddComponent<ActionOnUpdate>();
        killer.Action = () =>
        {
            e.Destroy(parent);
            Assert.True(parent.IsDestroyed);
            Assert.False(parent.IsGone);   // still there for the rest of the frame
            Assert.Empty(j);
        };
        e.Frame(0.1f);
        Assert.True(parent.IsGone && child.IsGone);
        Assert.Null(e.Find("parent"));
        Assert.Null(e.Find("child", includeInactive: true));
        // The whole tree is disabled before any of it is destroyed, with children ahead of parents
        // in both passes.
        Assert.Equal(new[] { "child:OnDisable", "parent:OnDisable", "child:OnDestroy", "parent:OnDestroy" }, j);
        Assert.False(looper.IsRoutineRunning("loop"));
        Assert.False(looper.IsInvoking("later"));
        e.RunFor(2f);
        // Two seconds are well past the 1 s delay, so the pending call was cancelled with its
        // component.
        Assert.Equal(0, looper.Calls);
    }

    private sealed class ActionOnUpdate : Component
    {
        public Action? Action;
        public bool Once = true;
        protected internal override void Update()
        {
            // The action is cleared before it is invoked, so with Once set it cannot run again
            // even if it throws.
            var a = Action;
            if (Once) Action = null;
            a?.Invoke();
        }
    }

    [Fact]
    public void A_component_destroyed_before_it_started_never_starts()
    {
        var e = TestEngine.Create();
        var go = e.CreateObject("go");
        Recorder? added = null;
        go.AddComponent<ActionOnUpdate>().Action = () =>
        {
            // Adding to an active object runs Awake immediately. Destroying it in the same Update
            // takes it away before its Start is due, which gives one Awake, one Destroy and no
            // Start.
            added = go.AddComponent<Recorder>();
            e.Destroy(added);
        };
        e.RunFor(0.5f);
        Assert.NotNull(added);
        Assert.Equal(1, added!.Awakes);
        Assert.Equal(0, added.Starts);
        Assert.Equal(0, added.Updates);
        Assert.Equal(1, added.Destroys);
        Assert.Null(go.GetComponent<Recorder>());
        Assert.False(added.IsActiveAndEnabled);
    }

    [Fact]
    public void An_inactive_object_switched_on_during_a_scene_build_is_awakened_with_the_scene()
    {
        var e = TestEngine.Create();
        var pool = e.CreateObject("pool");
        pool.SetActive(false);
        var r = pool.AddComponent<Recorder>();
        // The builder runs during the load and switches on an object from outside the scene.
        // includeInactive is needed because the pool is still off when it is looked up.
        e.Scenes.Register(0, "main", eng => { eng.Find("pool", includeInactive: true)!.SetActive(true); });
        // Without this the scene load would remove the pool before the builder could find it.
        e.DontDestroyOnLoad(pool);
        e.Scenes.LoadSceneNow(0);
        Assert.Equal(1, r.Awakes);
        e.Frame(0.02f);
        Assert.Equal(1, r.Starts);
    }

    [Fact]
    public void Awake_that_switches_its_own_object_off_leaves_the_other_components_asleep()
    {
        var e = TestEngine.Create();
        var go = e.CreateObject("go");
        go.SetActive(false);
        // Added before the Recorder so that its Awake comes first and switches the object off
        // while the Recorder is still waiting.
        go.AddComponent<SwitchOffInAwake>();
        var other = go.AddComponent<Recorder>();
        go.SetActive(true);
        Assert.False(go.ActiveSelf);
        Assert.Equal(0, other.Awakes);
        go.SetActive(true);
        Assert.Equal(1, other.Awakes);
    }

    private sealed class SwitchOffInAwake : Component
    {
        /// <summary>
        /// Lets the object be switched on a second time without being turned off again, should
        /// Awake run once more.
        /// </summary>
        private bool _done;
        protected internal override void Awake()
        {
            if (_done) return;
            _done = true;
            GameObject.SetActive(false);
        }
    }

    [Fact]
    public void Creating_children_while_a_tree_is_being_activated_is_allowed()
    {
        var e = TestEngine.Create();
        var root = e.CreateObject("root");
        root.SetActive(false);
        var mid = root.CreateChild("mid");
        mid.AddComponent<SpawnChildrenOnEnable>();
        root.SetActive(true);
        // The children are added from OnEnable while the activation of root is still walking the
        // tree, so the walk has to cope with a child list that grows under it.
        Assert.Equal(3, mid.Transform.ChildCount);
        Assert.All(mid.Transform.Children, c => Assert.True(c.GameObject.ActiveInHierarchy));
    }

    private sealed class SpawnChildrenOnEnable : Component
    {
        protected internal override void OnEnable()
        {
            for (int i = 0; i < 3; i++) GameObject.CreateChild($"spawn{i}").AddComponent<Recorder>();
        }
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void An_exception_in_a_component_is_logged_and_the_frame_goes_on_unless_tests_ask_for_it()
    {
        // Made directly, without RethrowExceptions, so that exceptions are logged and the frame
        // goes on.
        var e = new Engine();
        e.CreateObject("bad").AddComponent<Thrower>();
        var good = e.CreateObject("good").AddComponent<Recorder>();
        e.RunFor(0.5f);
        // 0.5 s at 60 frames a second is 30 updates: the object after the failing one missed none.
        Assert.Equal(30, good.Updates);
        Assert.True(e.Log.Contains("Exception in Update of Thrower on bad"));

        var strict = TestEngine.Create();
        strict.CreateObject("bad").AddComponent<Thrower>();
        var ex = Assert.Throws<ComponentException>(() => strict.Frame(0.02f));
        // In strict mode the exception is wrapped, and the one thrown by the component is kept as
        // the inner exception.
        Assert.IsType<InvalidOperationException>(ex.InnerException);
    }

    [Fact]
    public void Application_quit_reaches_active_components_and_then_everything_is_destroyed()
    {
        var e = TestEngine.Create();
        var q = e.CreateObject("q").AddComponent<QuitRecorder>();
        e.Frame(0.02f);
        e.Quit();
        Assert.True(q.QuitSeen);
        // Quit destroys objects immediately; no further frame is needed.
        Assert.True(q.GameObject.IsGone);
        Assert.Empty(e.Objects);
    }

    private sealed class QuitRecorder : Component
    {
        public bool QuitSeen;
        protected internal override void OnApplicationQuit() => QuitSeen = true;
    }
}
