/*
 * Checks when scenes are swapped, what outlives the swap, and the order in which an event calls
 * its listeners. Both scene builders create a Manager: the first claims the static Instance and is
 * kept across loads, a later copy finds it taken and destroys itself in Awake. LoadOnUpdate asks
 * for a load in the middle of a frame, so the test can compare the world just after the request
 * with the world after the frame.
 */
using Busline.Platform.Core;

namespace Busline.Platform.Tests.Core;

public class SceneTests
{
    private sealed class Counter : Component
    {
        public int Value;
        protected internal override void Update() => Value++;
    }

    /// <summary>A run-long manager: the first copy survives loads, a copy built by a later scene removes itself.</summary>
    private sealed class Manager : Component
    {
        /// <summary>
        /// Each thread has its own slot, but the value outlives a test on the same thread, so a
        /// test must clear it before building a scene.
        /// </summary>
        [ThreadStatic] public static Manager? Instance;
        public int Updates, Starts, Enables;
        public bool SawFirst;
        protected internal override void Awake()
        {
            // An Instance whose object is already destroyed does not count, so a new manager may
            // take its place.
            if (Instance != null && Instance != this && !Instance.GameObject.IsDestroyed)
            {
                SawFirst = true;
                Engine.Destroy(GameObject);
                return;
            }
            Instance = this;
            Engine.DontDestroyOnLoad(GameObject);
        }
        protected internal override void OnEnable() => Enables++;
        protected internal override void Start() => Starts++;
        protected internal override void Update() => Updates++;
    }

    private sealed class LoadOnUpdate : Component
    {
        /// <summary>
        /// Negative means no request is pending, because 0 is a valid scene index.
        /// </summary>
        public int Target = -1;
        public bool AfterRequestStillHere;
        protected internal override void Update()
        {
            if (Target < 0) return;
            Engine.Scenes.LoadScene(Target);
            Target = -1;
            // Looked up after the request within the same Update: true only if LoadScene has not
            // yet torn down the old scene.
            AfterRequestStillHere = Engine.Find("menu") != null;
        }
    }

    [Fact]
    public void A_load_requested_mid_frame_happens_at_its_end_and_survivors_keep_their_state()
    {
        Manager.Instance = null;
        var e = TestEngine.Create();
        var copies = new List<Manager>();
        e.Scenes.Register(0, "menu", eng =>
        {
            eng.CreateObject("menu").AddComponent<LoadOnUpdate>();
            // The list keeps a reference to managers that destroy themselves, so the test can
            // still inspect them.
            copies.Add(eng.CreateObject("manager").AddComponent<Manager>());
        });
        e.Scenes.Register(1, "level", eng =>
        {
            eng.CreateObject("level").AddComponent<Counter>();
            copies.Add(eng.CreateObject("manager").AddComponent<Manager>());
        });
        e.Scenes.LoadSceneNow(0);
        var first = copies[0];
        e.RunFor(0.5f);
        int updatesBefore = first.Updates;

        var loader = e.Find("menu")!.GetComponent<LoadOnUpdate>()!;
        loader.Target = 1;
        e.Frame(1f / 60);
        Assert.True(loader.AfterRequestStillHere);   // the old scene lived to the end of that frame
        Assert.Equal(1, e.Scenes.ActiveSceneIndex);
        Assert.Null(e.Find("menu"));
        Assert.NotNull(e.Find("level"));

        var copy = copies[1];
        Assert.True(copy.SawFirst);
        Assert.True(copy.GameObject.IsGone);
        Assert.Same(first, Manager.Instance);
        Assert.False(first.GameObject.IsGone);
        Assert.Single(e.FindComponents<Manager>());

        e.RunFor(0.5f);
        // A copy destroyed during its own Awake must get no OnEnable, Start or Update afterwards.
        Assert.Equal(0, copy.Starts + copy.Updates + copy.Enables);
        Assert.Equal(1, first.Starts);
        // One update for the frame that loaded the level, then 0.5 s at 60 frames a second, which
        // is 30.
        Assert.Equal(updatesBefore + 1 + 30, first.Updates);   // never reset, never interrupted

        // Reloading builds the level afresh; the manager stays.
        var level = e.Find("level")!;
        e.Scenes.ReloadScene();
        e.Frame(1f / 60);
        Assert.True(level.IsGone);
        Assert.NotSame(level, e.Find("level"));
        // The immediate load, the requested one and the reload count one each.
        Assert.Equal(3, e.Scenes.LoadCount);
        Assert.False(first.GameObject.IsGone);
    }

    [Fact]
    public void Scene_events_call_listeners_in_the_order_wired()
    {
        var ev = new SceneEvent();
        var seen = new List<int>();
        ev.AddListener(() => seen.Add(1));
        // A listener added during Invoke is still called in that same round, after those already
        // wired, hence 4 after 3.
        ev.AddListener(() => { seen.Add(2); ev.AddListener(() => seen.Add(4)); });
        ev.AddListener(() => seen.Add(3));
        ev.Invoke();
        Assert.Equal(new[] { 1, 2, 3, 4 }, seen);

        var typed = new SceneEvent<string>();
        var got = new List<string>();
        typed.AddListener(s => got.Add("a" + s));
        typed.AddListener(s => got.Add("b" + s));
        typed.Invoke("!");
        Assert.Equal(new[] { "a!", "b!" }, got);
    }
}
