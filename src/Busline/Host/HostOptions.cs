namespace Busline.Desktop.Host;

/// <summary>What the command line asked of the host.</summary>
internal sealed record HostOptions
{
    public int Scene { get; init; }
    public string? DataDir { get; init; }
    public bool FullScreen { get; init; }
    public bool Msaa { get; init; }

    /// <summary>
    /// The 3D view's size as a fraction of the window (0.25–1). Full size by default: on software GL the extra pass
    /// (a framebuffer switch and a full-window stretch) costs about what the smaller view saves at 0.75.
    /// </summary>
    public float RenderScale { get; init; } = 1f;
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAfterSeconds { get; init; } = 3;
    public int? Frames { get; init; }
    public bool Stats { get; init; }

    /// <summary>With <see cref="Stats"/>: time each stage of the frame, waiting for the GL between stages (developers' tool).</summary>
    public bool Profile { get; init; }

    /// <summary>The 3D path's own check: a PNG to write and the frames to render first (developers' tool).</summary>
    public string? RenderProbePath { get; init; }
    public int RenderProbeFrames { get; init; } = 120;

    /// <summary>Buttons to click by object name, one a second from the first second on (for screenshots and checks);
    /// "key:NAME" presses the input button NAME instead (UISubmit, UIDown, ...), as a key would.</summary>
    public IReadOnlyList<string> Clicks { get; init; } = [];

    /// <summary>
    /// Swap each frame only after the next frame's engine step, so rasterising and simulating overlap on software GL
    /// (input is then a frame older when it is simulated).
    /// </summary>
    public bool Overlap { get; init; }

    /// <summary>The computer drives (developers' tool for measuring full play).</summary>
    public bool AutoDrive { get; init; }
}
