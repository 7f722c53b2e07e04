using Busline.Platform.Core;

namespace Busline.Platform.Scheduling;

/// <summary>
/// Runs step routines and delayed calls for every component of an engine. Scaled waits follow game time,
/// real waits follow real time, so at time scale 0 only real waits move.
/// </summary>
public sealed class Scheduler
{
    private readonly Engine _engine;
    private readonly List<Routine> _routines = new();
    private readonly List<DelayedCall> _calls = new();
    private bool _callsDirty;

    private struct DelayedCall
    {
        public Component Owner;
        public string Name;
        public double DueAt;
        public Action Action;
        public bool Cancelled;
        public int AddedFrame;
    }

    internal Scheduler(Engine engine) => _engine = engine;

    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var r in _routines) if (r.IsRunning) n++;
            return n;
        }
    }

    internal Routine Start(Component owner, string name, IEnumerator<Wait> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var r = new Routine(owner, name, steps);
        if (owner.Removed || owner.GameObject.IsGone || !owner.GameObject.ActiveInHierarchy)
        {
            // A routine cannot start on an inactive object; it is simply not run.
            _engine.Log.Warn($"Routine \"{name}\" not started: '{owner.Name}' is inactive.");
            r.Finished = true;
            return r;
        }
        _routines.Add(r);
        Step(r);
        return r;
    }

    // Index loops: ending a routine runs its finally blocks, which may start another one.
    internal void Stop(Component owner, string name)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (ReferenceEquals(r.Owner, owner) && r.Name == name) RequestStop(r);
        }
    }

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (ReferenceEquals(r.Owner, owner)) RequestStop(r);
        }
    }

    internal void StopAllOf(GameObject go)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (ReferenceEquals(r.Owner.GameObject, go)) RequestStop(r);
        }
    }

    internal bool IsRunning(Component owner, string name)
    {
        foreach (var r in _routines)
            if (ReferenceEquals(r.Owner, owner) && r.Name == name && r.IsRunning) return true;
        return false;
    }

    private void RequestStop(Routine r)
    {
        if (r.Finished) return;
        r.StopRequested = true;
        // A routine stopping itself finishes its current step; it is disposed when that step yields.
        if (!r.InStep) Finish(r);
    }

    private static void Finish(Routine r)
    {
        if (r.Finished) return;
        r.Finished = true;
        r.Steps.Dispose();
    }

    private void Step(Routine r)
    {
        r.LastStepFrame = _engine.Time.FrameCount;
        r.InStep = true;
        bool more;
        try
        {
            more = r.Steps.MoveNext();
        }
        catch (Exception ex)
        {
            r.InStep = false;
            Finish(r);
            _engine.ReportException(ex, $"routine \"{r.Name}\" of {r.Owner}");
            return;
        }
        r.InStep = false;
        if (!more || r.StopRequested)
        {
            Finish(r);
            return;
        }
        var w = r.Steps.Current;
        r.Current = w;
        var t = _engine.Time;
        switch (w.Kind)
        {
            case WaitKind.Seconds: r.ResumeAt = DueTime(t.TimeAsDouble, w.Duration); break;
            case WaitKind.RealSeconds: r.ResumeAt = DueTime(t.UnscaledTimeAsDouble, w.Duration); break;
            case WaitKind.FixedStep: r.FixedStepMark = t.FixedStepCount; break;
        }
    }

    /// <summary>
    /// The clock reading from which a wait of <paramref name="seconds"/> started at <paramref name="now"/> is over:
    /// the first frame at which the time that has passed reaches the wait ends it. Frame times and durations come
    /// in as floats (0.01f is a hair under 0.01), so the sum of a hundred 0.01f frames falls short of 1.0 by about
    /// 2e-8 s; without the slack a one-second wait at 100 fps would end on frame 101. The slack (1 µs plus 1 ppm of
    /// the wait) is far above that rounding (at most about 1.2e-7 of the wait) and far below any real frame time.
    /// </summary>
    internal static double DueTime(double now, float seconds)
    {
        if (float.IsPositiveInfinity(seconds)) return double.PositiveInfinity;
        double d = seconds > 0f ? seconds : 0.0;
        return now + d - 1e-6 * (1.0 + d);
    }

    private bool Due(Routine r)
    {
        if (r.LastStepFrame >= _engine.Time.FrameCount) return false;
        var t = _engine.Time;
        return r.Current.Kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.Seconds => t.TimeAsDouble >= r.ResumeAt,
            WaitKind.RealSeconds => t.UnscaledTimeAsDouble >= r.ResumeAt,
            WaitKind.FixedStep => t.FixedStepCount > r.FixedStepMark,
            WaitKind.Until => r.Current.Condition!(),
            _ => true,
        };
    }

    /// <summary>Resumes routines whose wait is over, then runs delayed calls that are due.</summary>
    internal void Tick()
    {
        int n = _routines.Count; // routines started during this pass wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.Finished) continue;
            bool due;
            try { due = Due(r); }
            catch (Exception ex)
            {
                Finish(r);
                _engine.ReportException(ex, $"wait condition of routine \"{r.Name}\"");
                continue;
            }
            if (due) Step(r);
        }
        _routines.RemoveAll(static r => r.Finished);

        int m = _calls.Count;
        double now = _engine.Time.TimeAsDouble;
        int frame = _engine.Time.FrameCount;
        for (int i = 0; i < m; i++)
        {
            var c = _calls[i];
            if (c.Cancelled || now < c.DueAt || c.AddedFrame >= frame) continue;
            c.Cancelled = true;
            _calls[i] = c;
            _callsDirty = true;
            if (c.Owner.Removed || c.Owner.GameObject.IsGone) continue;
            try { c.Action(); }
            catch (Exception ex) { _engine.ReportException(ex, $"delayed call \"{c.Name}\" of {c.Owner}"); }
        }
        if (_callsDirty)
        {
            _calls.RemoveAll(static c => c.Cancelled);
            _callsDirty = false;
        }
    }

    internal void Invoke(Component owner, string name, float delay, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        // A component already taken off its object has no one left to cancel its calls.
        if (owner.Removed || owner.GameObject.IsGone) return;
        _calls.Add(new DelayedCall
        {
            Owner = owner,
            Name = name,
            DueAt = DueTime(_engine.Time.TimeAsDouble, delay),
            Action = action,
            AddedFrame = _engine.Time.FrameCount,
        });
    }

    /// <summary>Cancels the owner's delayed calls of a name, or all of them when <paramref name="name"/> is null.</summary>
    internal void CancelInvoke(Component owner, string? name)
    {
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (!c.Cancelled && ReferenceEquals(c.Owner, owner) && (name == null || c.Name == name))
            {
                c.Cancelled = true;
                _calls[i] = c;
                _callsDirty = true;
            }
        }
    }

    internal bool IsInvoking(Component owner, string name)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && ReferenceEquals(c.Owner, owner) && c.Name == name) return true;
        return false;
    }

    internal void Clear()
    {
        foreach (var r in _routines) Finish(r);
        _routines.Clear();
        _calls.Clear();
    }
}
