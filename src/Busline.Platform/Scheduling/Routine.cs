using Busline.Platform.Core;

namespace Busline.Platform.Scheduling;

/// <summary>A running step routine: a sequence of steps separated by waits, owned by a component.</summary>
public sealed class Routine
{
    internal Routine(Component owner, string name, IEnumerator<Wait> steps)
    {
        Owner = owner;
        Name = name;
        Steps = steps;
    }

    public Component Owner { get; }
    public string Name { get; }
    internal IEnumerator<Wait> Steps { get; }

    /// <summary>True while the routine has steps left and has not been stopped.</summary>
    public bool IsRunning => !Finished && !StopRequested;

    internal bool StopRequested;
    internal bool Finished;
    internal bool InStep;
    internal Wait Current;
    internal double ResumeAt;
    internal long FixedStepMark;
    internal int LastStepFrame;

    public override string ToString() => $"{Name} on {Owner}";
}
