/*
 * Checks how frame time turns into fixed steps: scaled time is saved up and spent in whole steps
 * of FixedDeltaTime. Build supplies an engine with a component that counts its steps, and each
 * test changes the scale, the step or the frame length and compares the count.
 */
using Busline.Platform.Core;

namespace Busline.Platform.Tests.Core;

public class TimeTests
{
    private sealed class StepCounter : Component
    {
        public int Steps;
        public float LastDelta;
        protected internal override void FixedUpdate() { Steps++; LastDelta = Time.DeltaTime; }
    }

    private static (Engine, StepCounter) Build()
    {
        var e = TestEngine.Create();
        var c = e.CreateObject("c").AddComponent<StepCounter>();
        // A frame of zero length gets set-up out of the way without adding time to what the tests
        // measure.
        e.Frame(0f);
        return (e, c);
    }

    [Theory]
    [InlineData(1f, 0.02f, 50)]
    [InlineData(0.25f, 0.005f, 50)]   // slow motion: a quarter of the time, a quarter of the step
    [InlineData(0.5f, 0.02f, 25)]
    [InlineData(0f, 0.02f, 0)]
    public void One_real_second_runs_scaled_time_over_the_fixed_step(float scale, float step, int expected)
    {
        var (e, c) = Build();
        e.Time.TimeScale = scale;
        e.Time.FixedDeltaTime = step;
        e.RunFor(1f);
        // For example 1 s × 0.25 / 0.005 = 50 steps, and 1 s × 0.5 / 0.02 = 25.
        Assert.Equal(expected, c.Steps);
        if (expected > 0) Assert.Equal(step, c.LastDelta);
        Assert.Equal(scale, e.Time.TimeAsDouble, 3);
        Assert.Equal(1.0, e.Time.UnscaledTimeAsDouble, 3);
    }

    [Fact]
    public void Pausing_right_after_shortening_the_step_runs_no_step()
    {
        var (e, c) = Build();
        for (int i = 0; i < 3; i++) e.Frame(0.015f);  // 0.045 s: two steps, 0.005 s left over
        Assert.Equal(2, c.Steps);
        e.Time.FixedDeltaTime = 0.001f;
        e.Time.TimeScale = 0f;
        e.RunFor(1f);
        // The 0.005 s left over would hold five of the new 0.001 s steps, yet none may run at
        // scale 0.
        Assert.Equal(2, c.Steps);
        e.Time.TimeScale = 1f;
        e.Frame(0.001f);
        Assert.True(c.Steps > 2);
    }

    [Fact]
    public void The_fixed_step_can_change_while_running()
    {
        var (e, c) = Build();
        e.RunFor(1f);
        Assert.Equal(50, c.Steps);
        e.Time.FixedDeltaTime = 0.01f;
        e.RunFor(1f);
        // The first 50 steps plus 1 / 0.01 = 100 more, give or take one for rounding.
        Assert.InRange(c.Steps, 149, 151);
    }

    [Fact]
    public void An_overlong_frame_is_clamped()
    {
        var (e, c) = Build();
        e.Frame(5f);   // a hitch: the debugger stopped the game
        Assert.Equal(e.Time.MaximumDeltaTime, e.Time.UnscaledDeltaTime);
        Assert.Equal(e.Time.MaximumDeltaTime, e.Time.FrameDeltaTime);
        // The cast drops the fraction, as a part step is not run.
        Assert.Equal((int)(e.Time.MaximumDeltaTime / 0.02f), c.Steps);
        // A frame time that is not a number counts as zero.
        e.Frame(float.NaN);
        Assert.Equal(0f, e.Time.UnscaledDeltaTime);
        Assert.Throws<ArgumentOutOfRangeException>(() => e.Time.TimeScale = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => e.Time.FixedDeltaTime = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => e.Time.MaximumDeltaTime = 0);
    }
}
