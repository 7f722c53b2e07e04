/*
 * Checks the hooks a frame system gets from the engine and the order in which they come. Probe and
 * the Late component write to the same list, so the position of a system's hooks relative to a
 * component's LateUpdate can be read from it. The list is cleared between stages so that a
 * comparison covers one stage only.
 */
using Busline.Platform.Core;

namespace Busline.Platform.Tests.Core;

public class FrameSystemTests
{
    private sealed class Probe : IFrameSystem
    {
        public readonly List<string> Seen = new();
        public int Steps;
        public void FixedStep(float dt) => Steps++;
        public void AfterLateUpdate() => Seen.Add("after-late");
        public void EndOfFrame() => Seen.Add("end");
        public void ObjectActivated(GameObject go) => Seen.Add("on:" + go.Name);
        public void ObjectDeactivated(GameObject go) => Seen.Add("off:" + go.Name);
        public void ObjectDestroyed(GameObject go) => Seen.Add("gone:" + go.Name);
    }

    private sealed class Late : Component
    {
        /// <summary>
        /// Points at the probe's list; it is null until the test sets it, hence the
        /// null-conditional call.
        /// </summary>
        public List<string>? Seen;
        protected internal override void LateUpdate() => Seen?.Add("late");
    }

    [Fact]
    public void Systems_hook_into_the_frame_in_order_and_hear_about_activation_and_removal()
    {
        var e = TestEngine.Create();
        var probe = e.Register(new Probe());
        var go = e.CreateObject("car");
        go.CreateChild("wheel");
        go.AddComponent<Late>().Seen = probe.Seen;
        Assert.Empty(probe.Seen);                       // born active: no message

        e.Frame(0.02f);
        Assert.Equal(new[] { "late", "after-late", "end" }, probe.Seen);
        // A 0.02 s frame holds exactly one fixed step.
        Assert.Equal(1, probe.Steps);

        probe.Seen.Clear();
        go.SetActive(false);
        // Children are reported before their parent.
        Assert.Equal(new[] { "off:wheel", "off:car" }, probe.Seen);
        probe.Seen.Clear();
        e.Destroy(go);                                  // already inactive: removal is still reported
        e.Frame(0.02f);
        // Removal falls between AfterLateUpdate and EndOfFrame. No second "off" comes, as the tree
        // was already inactive.
        Assert.Equal(new[] { "after-late", "gone:wheel", "gone:car", "end" }, probe.Seen);

        // A replaced system leaves the frame.
        var next = e.Register(new Probe());
        e.Frame(0.02f);
        // The old probe stays at the two steps of the earlier frames; the third frame went to its
        // replacement.
        Assert.Equal(2, probe.Steps);
        Assert.Equal(1, next.Steps);
        Assert.Same(next, e.Get<Probe>());
    }
}
