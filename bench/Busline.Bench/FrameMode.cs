/*
 * Warms up a FrameScene, times each frame on its own, then prints percentiles of the sorted times
 * and the bytes allocated on the calling thread.
 */
using System.Diagnostics;

namespace Busline.Bench;

/// <summary>A quick headless measure of the frame loop that prints figures in a form scripts can read.</summary>
public static class FrameMode
{
    public static int Run(string[] args)
    {
        // A missing, unreadable or non-positive first argument gives 5000 frames, so the divisions
        // below never meet zero.
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 5000;
        var scene = new FrameScene();
        for (int i = 0; i < 600; i++) scene.Frame();   // warm-up: JIT tiers, list capacities
        GC.Collect();
        GC.WaitForPendingFinalizers();

        // Created before the first byte reading so that the array itself does not count towards
        // the frames' allocation.
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            scene.Frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Array.Sort(times);
        Console.WriteLine($"frame.loop.objects: {FrameScene.ObjectCount}");
        Console.WriteLine($"frame.loop.workers: {FrameScene.WorkerCount}");
        Console.WriteLine($"frame.loop.frames: {frames}");
        Console.WriteLine($"frame.loop.median_us: {times[frames / 2]:F1}");
        // With 5000 frames this reads index 4950; the cast rounds down, so the index stays inside
        // the array.
        Console.WriteLine($"frame.loop.p99_us: {times[(int)(frames * 0.99)]:F1}");
        Console.WriteLine($"frame.loop.alloc_bytes: {allocated / frames}");
        Console.WriteLine($"frame.loop.alloc_total_bytes: {allocated}");
        return 0;
    }
}
