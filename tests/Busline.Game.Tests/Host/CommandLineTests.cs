using Busline.Desktop;
using Busline.Desktop.Host;

namespace Busline.Game.Tests.Host;

public class CommandLineTests
{
    private static (int Code, string Out, string Err) Run(string[] args, string? display = null, bool isLinux = true)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, name => name == "DISPLAY" ? display : null, isLinux, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Theory]
    [InlineData("")]
    [InlineData("--frames 10 --stats")]
    [InlineData("--scene 1 --fullscreen")]
    public void Without_a_display_it_exits_2_with_one_clear_line(string args)
    {
        var (code, _, err) = Run(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(2, code);
        Assert.Equal(DisplayCheck.Message + Environment.NewLine, err);
    }

    [Fact]
    public void Display_detection_reads_x11_and_wayland_on_linux_only()
    {
        Assert.False(DisplayCheck.HasDisplay(_ => null, isLinux: true));
        Assert.False(DisplayCheck.HasDisplay(_ => "  ", isLinux: true));
        Assert.True(DisplayCheck.HasDisplay(n => n == "DISPLAY" ? ":0" : null, isLinux: true));
        Assert.True(DisplayCheck.HasDisplay(n => n == "WAYLAND_DISPLAY" ? "wayland-0" : null, isLinux: true));
        Assert.True(DisplayCheck.HasDisplay(_ => null, isLinux: false));
    }

    [Fact]
    public void Help_needs_no_display_and_lists_the_options()
    {
        var (code, output, _) = Run(["--help"]);
        Assert.Equal(0, code);
        foreach (var o in new[] { "--scene", "--data-dir", "--fullscreen", "--screenshot", "--after", "--frames", "--stats" })
            Assert.Contains(o, output);
        Assert.DoesNotContain("--click", output);
        Assert.DoesNotContain("--render-probe", output);
    }

    [Theory]
    [InlineData("--frames", "0", "--frames must be at least 1")]
    [InlineData("--after", "-1", "--after must be zero or more")]
    [InlineData("--screenshot", "shot.jpg", "must name a .png file")]
    [InlineData("--screenshot", "/no/such/folder/shot.png", "does not exist")]
    [InlineData("--scene", "x", "x")]
    [InlineData("--bogus", "1", "--bogus")]
    [InlineData("--render-scale", "0.2", "--render-scale must be between 0.25 and 1")]
    [InlineData("--render-scale", "1.5", "--render-scale must be between 0.25 and 1")]
    [InlineData("--render-scale", "NaN", "--render-scale must be between 0.25 and 1")]
    public void Bad_options_are_refused_before_anything_starts(string option, string value, string message)
    {
        var (code, _, err) = Run([option, value], display: ":0");
        Assert.NotEqual(0, code);
        Assert.NotEqual(2, code);
        Assert.Contains(message, err);
    }

    [Fact]
    public void Options_parse_into_host_options()
    {
        HostOptions? seen = null;
        var root = Busline.Desktop.Host.CommandLine.Build((o, _) => { seen = o; return 0; });
        root.Parse(["--scene", "1", "--data-dir", "d", "--screenshot", "s.png", "--after", "1.5", "--frames", "600", "--stats", "--click", "A", "--click", "B"]).Invoke();
        Assert.Equal(new HostOptions
        {
            Scene = 1, DataDir = "d", ScreenshotPath = "s.png", ScreenshotAfterSeconds = 1.5, Frames = 600, Stats = true, Clicks = seen!.Clicks,
        }, seen);
        Assert.Equal(["A", "B"], seen.Clicks);

        root.Parse(["--render-probe", "probe.png", "30"]).Invoke();
        Assert.Equal(("probe.png", 30), (seen.RenderProbePath, seen.RenderProbeFrames));
        root.Parse(["--render-probe", "probe.png"]).Invoke();
        Assert.Equal(("probe.png", 120), (seen.RenderProbePath, seen.RenderProbeFrames));

        root.Parse(["--render-scale", "0.5", "--stats", "--profile"]).Invoke();
        Assert.Equal((0.5f, true, true), (seen.RenderScale, seen.Stats, seen.Profile));
        root.Parse([]).Invoke();
        Assert.Null(seen.RenderScale); // the host picks one for the GL in use
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits) | 4.5 (Core Profile) Mesa 22.3.6 | Mesa", 0.75f)]
    [InlineData("softpipe | 3.3 (Core Profile) Mesa 22.3.6 | Mesa", 0.75f)]
    [InlineData("Google SwiftShader | OpenGL ES 3.0 | Google Inc.", 0.75f)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6) | 4.6 Mesa 22.3.6 | AMD", 1f)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2 | 4.6.0 NVIDIA 535.54 | NVIDIA Corporation", 1f)]
    [InlineData("3.3 (renderer unknown)", 1f)]
    public void The_3d_view_is_drawn_smaller_by_default_only_on_software_gl(string gl, float scale) =>
        Assert.Equal(scale, GlInfo.DefaultRenderScale(gl));
}
