/*
 * Checks two kinds of scene component: OnTrigger, which raises events when a matching collider
 * enters or leaves, and PlayUIAnim and PlayUIAnimDelay, which toggle a panel after a delay. The
 * trigger tests call the enter and exit methods directly, so no physics step is involved. The
 * panel tests build a small canvas through Panel and compare the tween's IsShown just before and
 * just after the delay.
 */
using Busline.Game.Level;
using Busline.Platform.Core;
using Busline.Platform.Physics;
using Busline.Platform.UI;

namespace Busline.Game.Tests.Level;

public class SceneTriggerTests
{
    private static (Engine e, Collider bus, Collider car) Colliders()
    {
        var e = new Engine();
        var bus = e.CreateObject("Bus01");
        bus.Tag = "PlayerBus";
        var car = e.CreateObject("Car");
        car.Tag = "Traffic";
        return (e, bus.AddComponent<BoxCollider>(), car.AddComponent<BoxCollider>());
    }

    /// <summary>
    /// In the last row the bus matches by tag and by name but counts once, and the car adds the
    /// second. The "playerbus" and "Bus" rows show that case matters and that part of a name is not
    /// enough.
    /// </summary>
    [Theory]
    // tags, names: how many enter and exit events the bus ("Bus01", tagged "PlayerBus") and a car give
    [InlineData(new string[0], new string[0], 0)]
    [InlineData(new[] { "PlayerBus" }, new string[0], 1)]
    [InlineData(new[] { "playerbus" }, new string[0], 0)]
    [InlineData(new string[0], new[] { "Bus01" }, 1)]
    [InlineData(new string[0], new[] { "Bus" }, 0)]
    [InlineData(new[] { "Traffic", "PlayerBus" }, new[] { "Bus01" }, 2)]
    public void A_trigger_counts_an_exact_tag_or_else_an_exact_name(string[] tags, string[] names, int fired)
    {
        var (e, bus, car) = Colliders();
        var t = e.CreateObject("Volume").AddComponent<OnTrigger>();
        t.tagsToDetect.AddRange(tags);
        t.NameToDetect.AddRange(names);
        int enters = 0, exits = 0;
        t.triggerEnter.AddListener(() => enters++);
        t.triggerExit.AddListener(() => exits++);
        foreach (var c in new[] { bus, car })
        {
            t.OnTriggerEnter(c);
            t.OnTriggerExit(c);
        }
        Assert.Equal((fired, fired), (enters, exits));
    }

    [Fact]
    public void A_trigger_event_is_a_scene_event_and_a_failing_listener_leaves_the_others_running()
    {
        // This engine is made without RethrowExceptions, so the listener's exception ends up in
        // the log and does not stop the test.
        var (e, bus, _) = Colliders();
        var t = e.CreateObject("Volume").AddComponent<OnTrigger>();
        t.tagsToDetect.Add("PlayerBus");
        SceneEvent asSceneEvent = t.triggerEnter;
        int after = 0;
        // The failing listener is added first, so the counter moves only if the event carries on
        // after the exception.
        asSceneEvent.AddListener(() => throw new InvalidOperationException("broken"));
        asSceneEvent.AddListener(() => after++);
        t.OnTriggerEnter(bus);
        Assert.Equal(1, after);
        Assert.True(e.Log.Contains("broken"));
    }

    private static (Engine e, PanelTween tween) Panel<T>(Action<T> setUp) where T : Component, new()
    {
        var e = new Engine { RethrowExceptions = true };
        e.BeginBuild();
        var canvas = UIFactory.CreateCanvas(e, "Canvas");
        var panel = UIFactory.CreateImage(canvas, "Panel", Busline.Platform.Rendering.Color.White);
        var tween = panel.GameObject.AddComponent<PanelTween>();
        // The tween is already on the object when the component arrives, and setUp sets its fields
        // before the build ends.
        setUp(panel.GameObject.AddComponent<T>());
        e.EndBuild();
        return (e, tween);
    }

    [Fact]
    public void PlayUIAnim_toggles_its_panel_after_its_delay_only_when_it_plays_by_itself()
    {
        var (e, tween) = Panel<PlayUIAnim>(p => { p.delay = 2f; p.playAutomatically = true; });
        e.RunFor(1.99f, 0.01f);
        Assert.False(tween.IsShown);
        e.RunFor(0.02f, 0.01f);
        Assert.True(tween.IsShown);

        PlayUIAnim? anim = null;
        // playAutomatically is not set here. The component is captured so that the test can play
        // it by hand.
        var (e2, tween2) = Panel<PlayUIAnim>(p => { p.delay = 0.5f; anim = p; });
        e2.RunFor(3f, 0.01f);
        Assert.False(tween2.IsShown);
        // PlayAnim toggles at once, without waiting for the 0.5 s delay.
        anim!.PlayAnim();
        Assert.True(tween2.IsShown);
        anim.PlayAnim();
        Assert.False(tween2.IsShown);
    }

    [Fact]
    public void PlayUIAnimDelay_toggles_its_panel_after_its_delay_of_game_time()
    {
        var (e, tween) = Panel<PlayUIAnimDelay>(p => p.delay = 1f);
        e.RunFor(0.5f, 0.01f);
        // The 3 s with time stopped must not count: 0.5 s before and 0.51 s after make 1.01 s of
        // game time, just past the delay.
        e.Time.TimeScale = 0f;
        e.RunFor(3f, 0.01f);
        Assert.False(tween.IsShown);
        e.Time.TimeScale = 1f;
        e.RunFor(0.51f, 0.01f);
        Assert.True(tween.IsShown);
    }
}
