using System.Collections.Concurrent;
using Busline.Platform.Core;

namespace Busline.Platform.Services;

/// <summary>
/// Hands work from other threads (ad SDK callbacks) to the engine's main loop. <see cref="Post"/> is safe from
/// any thread; the queue is drained once a frame after late update, on the thread that runs the frame.
/// </summary>
public sealed class MainThreadDispatcher : IFrameSystem
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly Engine _engine;
    private volatile int _mainThreadId;

    public MainThreadDispatcher(Engine engine)
    {
        _engine = engine;
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>The engine's dispatcher, created and registered on first use.</summary>
    public static MainThreadDispatcher For(Engine engine) => engine.GetOrCreate(static e => new MainThreadDispatcher(e));

    /// <summary>True on the thread that runs the engine's frames (the creating thread until the first frame).</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Work waiting for the next drain.</summary>
    public int PendingCount => _queue.Count;

    /// <summary>Queues <paramref name="action"/> for the main loop.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>Runs <paramref name="action"/> now when called on the main thread, otherwise queues it.</summary>
    public void RunOnMainThread(Action action)
    {
        if (IsMainThread) action();
        else Post(action);
    }

    void IFrameSystem.AfterLateUpdate() => Drain();

    /// <summary>Runs everything queued so far. Work queued while draining waits for the next drain, so a
    /// callback that re-posts itself cannot hold the frame.</summary>
    public void Drain()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception ex) { _engine.ReportException(ex, "a main-loop callback"); }
        }
    }
}
