using Busline.Game.Content.Lighting;
using Busline.Game.Content.Scenes;
using Busline.Platform.Core;
using Busline.Platform.Input;

namespace Busline.Game.Tests.Content;

public class SandboxAllocationTests
{
    [Fact]
    public void Driving_round_the_sandbox_allocates_nothing_per_frame()
    {
        var engine = new Engine { RethrowExceptions = true };
        engine.Scenes.Register(1, "Sandbox", e => GameplaySceneBuilder.BuildDrivingSandbox(e, 1, TimeOfDay.Night));
        engine.Scenes.LoadSceneNow(1);
        engine.Input.SetDeviceAxis(InputState.Vertical, 1f);
        engine.Input.SetDeviceAxis(InputState.Horizontal, 0.2f);
        // Warm up: first runs, sounds on, caches filled, and the first scrape against the sidewalk furniture (the
        // physics grows its contact pools once, on the first contact of a run).
        engine.RunFor(5f);
        // With the living city about: cars driving and people walking while the frames are counted.
        var wm = engine.FindComponent<Busline.Game.Traffic.WorldManager>()!;
        Assert.True(wm.LiveCars.Count >= 5 && wm.LiveWalkers.Count >= 5, $"{wm.LiveCars.Count} cars, {wm.LiveWalkers.Count} walkers");
        // Steady state: of three 2 s windows, the quietest. A pool that still grows once (a new kind of contact met
        // for the first time) spoils one window; a per-frame allocation spoils all three.
        long quietest = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            engine.RunFor(2f);
            quietest = Math.Min(quietest, (GC.GetAllocatedBytesForCurrentThread() - before) / 120);
        }
        Assert.True(quietest < 64, $"{quietest} bytes a frame");
    }
}
