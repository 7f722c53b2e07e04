namespace Busline.Platform.Core;

/// <summary>
/// Game clock. Scaled time follows <see cref="TimeScale"/>; unscaled time follows the real frame time.
/// Elapsed times are kept in double so long sessions keep sub-millisecond precision.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    /// <summary>Multiplier of game time: 1 in play, 0 paused, 0.25 in slow motion.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite value >= 0.");
            _timeScale = value;
        }
    }

    /// <summary>Length of one physics step in scaled seconds (0.02 by default); may change at any time.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be positive.");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Longest real frame time the loop accepts; a longer frame (a hitch, a debugger stop) is clamped.</summary>
    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The longest frame must be positive.");
            _maximumDeltaTime = value;
        }
    }

    private float _maximumDeltaTime = 1f / 3f;

    /// <summary>Frames per second the host should aim for; -1 means as fast as the display allows.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Scaled seconds of this frame, or the fixed step while fixed updates run.</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of this frame.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Real seconds of this frame (after the clamp).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the engine started.</summary>
    public double TimeAsDouble { get; private set; }
    public float ElapsedTime => (float)TimeAsDouble;

    /// <summary>Real seconds since the engine started.</summary>
    public double UnscaledTimeAsDouble { get; private set; }
    public float UnscaledElapsedTime => (float)UnscaledTimeAsDouble;

    /// <summary>Scaled time at the current (or last) fixed step.</summary>
    public double FixedTimeAsDouble { get; internal set; }

    public bool InFixedStep { get; internal set; }
    public int FrameCount { get; private set; }
    public long FixedStepCount { get; internal set; }

    internal void AdvanceFrame(float realDelta)
    {
        if (!(realDelta >= 0f) || float.IsInfinity(realDelta)) realDelta = 0f;
        if (realDelta > MaximumDeltaTime) realDelta = MaximumDeltaTime;
        UnscaledDeltaTime = realDelta;
        FrameDeltaTime = realDelta * _timeScale;
        // Summed in double from the real delta, so a scaled clock gains no float rounding of its own.
        TimeAsDouble += (double)realDelta * _timeScale;
        UnscaledTimeAsDouble += realDelta;
        FrameCount++;
    }
}
