/*
 * Checks when, and on which thread, work handed to an engine's dispatcher runs. Posts from another
 * thread wait in a queue that Engine.Frame drains on the thread calling it. RunOnMainThread runs
 * its work at once when called on that thread, and work posted during a frame waits for the next.
 */
using Busline.Platform.Core;
using Busline.Platform.Services;

namespace Busline.Platform.Tests.Services;

public sealed class MainThreadDispatcherTests
{
    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_next_frame_on_the_frame_thread_in_order()
    {
        var engine = new Engine { RethrowExceptions = true };
        var dispatcher = MainThreadDispatcher.For(engine);
        int main = Environment.CurrentManagedThreadId;
        var ran = new List<(int Value, int Thread)>();

        bool offMain = true;
        var worker = new Thread(() =>
        {
            offMain = !dispatcher.IsMainThread;
            // The value is the list's length when the item runs, not when it is posted, so five
            // runs record 0 to 4.
            for (int i = 0; i < 5; i++) dispatcher.Post(() => ran.Add((ran.Count, Environment.CurrentManagedThreadId)));
        });
        worker.Start();
        worker.Join();
        Assert.True(offMain);
        Assert.Empty(ran);
        Assert.Equal(5, dispatcher.PendingCount);

        engine.Frame(1f / 60f);

        Assert.Equal([0, 1, 2, 3, 4], ran.Select(r => r.Value));
        Assert.All(ran, r => Assert.Equal(main, r.Thread));
    }

    [Fact]
    public void On_the_main_thread_work_runs_at_once_and_reposted_work_waits_a_frame()
    {
        var engine = new Engine { RethrowExceptions = true };
        var dispatcher = MainThreadDispatcher.For(engine);
        int runs = 0;
        dispatcher.RunOnMainThread(() => runs++);
        Assert.Equal(1, runs);

        // The count goes 1 from RunOnMainThread, 2 in the first frame and 3 in the second. If a
        // frame also drained what was posted during it, the first Frame call would not return.
        void Again() { runs++; dispatcher.Post(Again); }
        dispatcher.Post(Again);
        engine.Frame(1f / 60f);
        engine.Frame(1f / 60f);
        Assert.Equal(3, runs);
    }
}
