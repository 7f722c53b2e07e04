/*
 * Tests that saves survive a process killed while writing. Parallel loops, one folder per writer,
 * call KillOnce repeatedly; it starts a SaveWriterProcess, waits for its first printed counter,
 * kills it and opens the save that is left. The printed numbers are the promise: a printed value
 * must be in the file. The lastSeen value is handed from one kill to the next, because a restarted
 * writer has to go on from what the previous one stored.
 */
using System.Diagnostics;
using Busline.Platform.Services;

namespace Busline.Platform.Tests.Services;

public sealed class SaveStoreKillTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "busline-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// 8 writers side by side, each killed 25 times at a random moment of its writing and started again on what it
    /// left: every save must open whole, with every value the writer had been told was stored.
    /// </summary>
    [Fact]
    public void A_writer_killed_at_random_moments_always_leaves_a_whole_save_with_every_acknowledged_value()
    {
        const int Writers = 8, KillsEach = 25;
        var failures = new List<string>();
        int kills = 0;
        Parallel.For(0, Writers, new ParallelOptions { MaxDegreeOfParallelism = Writers }, w =>
        {
            var folder = Path.Combine(_root, $"w{w}");
            Directory.CreateDirectory(folder);
            var random = new Random(1000 + w);
            int lastSeen = 0;
            for (int k = 0; k < KillsEach; k++)
            {
                // The lock is checked on kills 0, 5, 10, 15 and 20 of each writer. A problem is
                // collected instead of thrown, so the remaining kills still run and the final
                // assertion lists them together.
                var problem = KillOnce(folder, random, k % 5 == 0, ref lastSeen);
                if (problem != null) lock (failures) failures.Add($"writer {w}, kill {k}: {problem}");
                else Interlocked.Increment(ref kills);
            }
        });
        Assert.Empty(failures);
        Assert.Equal(Writers * KillsEach, kills);
    }

    /// <summary>
    /// Returns null when the save held up, otherwise a description of the problem. lastSeen moves
    /// forward only on success.
    /// </summary>
    private static string? KillOnce(string folder, Random random, bool checkLock, ref int lastSeen)
    {
        int acknowledged = -1;
        using var firstLine = new ManualResetEventSlim();
        using var process = SaveWriterProcess.Start(folder);
        process.OutputDataReceived += (_, e) =>
        {
            // This handler runs on another thread, hence the Volatile access. End of output
            // arrives as null data and is skipped.
            if (e.Data != null && int.TryParse(e.Data, out int v)) { Volatile.Write(ref acknowledged, v); firstLine.Set(); }
        };
        process.BeginOutputReadLine();
        if (!firstLine.Wait(TimeSpan.FromSeconds(20)))
        {
            process.Kill();
            return "the writer never wrote: " + process.StandardError.ReadToEnd();
        }
        if (checkLock)
        {
            using var second = DataFolderLock.TryAcquire(folder, out var why);
            if (second != null) return "a second holder got the lock of a running writer";
            if (why != DataFolderLock.InUseMessage(Path.GetFullPath(folder))) return "unexpected lock answer: " + why;
        }
        // A random moment within the next few writes.
        var until = Stopwatch.GetTimestamp() + (long)(random.NextDouble() * 0.02 * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(50);
        process.Kill();
        // Without a timeout, WaitForExit also waits until the redirected output has been read to
        // its end, so acknowledged is final when it is read below.
        process.WaitForExit();
        int acked = Volatile.Read(ref acknowledged);

        var log = new AppLog();
        var store = SaveStore.Open(Path.Combine(folder, DataPaths.SaveFileName), log);
        if (log.Recent.Count > 0) return "opening said: " + string.Join(" / ", log.Recent);
        int counter = store.GetInt("Counter", -1), mirror = store.GetInt("Mirror", -1);
        // A number is printed after Counter and Mirror are both written. If 10 was the last one
        // printed, Counter may be 10, or 11 when the kill came before 11 was printed.
        if (counter < acked || counter > acked + 1) return $"Counter {counter} after {acked} was acknowledged";
        // Mirror is written after Counter, so it may equal it or trail by one: with 10
        // acknowledged and Counter at 11, Mirror is 10 or 11.
        if (mirror < acked || mirror > counter || mirror < counter - 1) return $"Mirror {mirror} beside Counter {counter} (acknowledged {acked})";
        // The writer starts at the stored Counter plus one, so after a save holding 11 the first
        // number printed is 12.
        if (acked <= lastSeen) return $"the writer did not go on from {lastSeen}";
        if (store.GetInt("Pad39", -1) != 39 * 1_000_003) return "a key written once was lost";
        lastSeen = counter;
        if (checkLock)
        {
            // The killed process had no chance to release its lock, so acquiring it here shows
            // that the system let go of it.
            using var after = DataFolderLock.TryAcquire(folder, out var why);
            if (after == null) return "the lock outlived its killed holder: " + why;
        }
        return null;
    }
}
