namespace Busline.Platform.Scheduling;

public enum WaitKind : byte
{
    NextFrame,
    Seconds,
    RealSeconds,
    FixedStep,
    Until,
}

/// <summary>
/// What a step routine waits for before its next step. A value type, so yielding allocates nothing:
/// <c>yield return Wait.Seconds(5);</c>
/// </summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly float Duration;
    public readonly Func<bool>? Condition;

    private Wait(WaitKind kind, float duration, Func<bool>? condition)
    {
        Kind = kind;
        Duration = duration;
        Condition = condition;
    }

    /// <summary>Resume on the next frame.</summary>
    public static Wait NextFrame => new(WaitKind.NextFrame, 0, null);

    /// <summary>Resume after this many seconds of scaled game time (stands still at time scale 0).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds, null);

    /// <summary>Resume after this many real seconds, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds, null);

    /// <summary>Resume on the first frame after the next fixed step.</summary>
    public static Wait FixedStep => new(WaitKind.FixedStep, 0, null);

    /// <summary>Resume on the first frame the condition holds (checked once a frame; cache the delegate to avoid allocations).</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition ?? throw new ArgumentNullException(nameof(condition)));

    public override string ToString() => Kind switch
    {
        WaitKind.Seconds => $"Seconds({Duration})",
        WaitKind.RealSeconds => $"RealSeconds({Duration})",
        _ => Kind.ToString(),
    };
}
