/*
 * Exercises the services between the engine and the operating system: the data folder, the log
 * file, the link opener and the screen requests. Paths are checked on real temporary files, which
 * the tests delete at their end, while links go to a delegate passed to LinkOpener so that no
 * browser starts. Failures are expected to show up as a return value, a property such as OpenError
 * or a line in AppLog, not as an exception.
 */
using System.Diagnostics;
using Busline.Platform.Core;
using Busline.Platform.Services;

namespace Busline.Platform.Tests.Services;

public class PlatformServiceTests
{
    [Theory]
    [InlineData("/opt/x", "/env/dir", "/xdg", "/opt/x")]
    [InlineData(null, "/env/dir", "/xdg", "/env/dir")]
    [InlineData(null, "", "/xdg", "/xdg/busline")]
    [InlineData(null, null, null, "/home/p/.local/share/busline")]
    [InlineData(null, null, "relative/xdg", "/home/p/.local/share/busline")]   // XDG ignores relative paths
    public void The_data_folder_is_the_option_then_the_variable_then_xdg_then_the_home_default(string? option, string? env, string? xdg, string expected)
    {
        // The expected values are Unix paths, rooted at a slash, so these cases do not apply on
        // Windows.
        if (OperatingSystem.IsWindows()) return;
        // Passing the lookup in as a function keeps the test from changing the variables of the
        // whole test process. The empty string in the third case must count as unset, so the
        // search falls through to XDG.
        string? Env(string name) => name switch
        {
            DataPaths.EnvironmentVariable => env,
            "XDG_DATA_HOME" => xdg,
            _ => null,
        };
        Assert.Equal(expected, DataPaths.Resolve(option, Env, "/home/p"));
    }

    [Fact]
    public void The_data_folder_is_created()
    {
        // Neither the "nested" folder nor its parent exists yet, so two levels have to be created.
        // The clean-up deletes the parent, which takes both.
        var dir = Path.Combine(Path.GetTempPath(), "busline-data-" + Guid.NewGuid().ToString("N"), "nested");
        var paths = DataPaths.ResolveAndCreate(dir);
        Assert.True(Directory.Exists(dir));
        Assert.Equal(Path.Combine(dir, "save.json"), paths.SavePath);
        Assert.Equal(Path.Combine(dir, "busline.log"), paths.LogPath);
        Directory.Delete(Path.GetDirectoryName(dir)!, true);
    }

    [Fact]
    public void The_log_file_gets_one_timestamped_line_per_entry_from_any_thread_and_never_throws()
    {
        var dir = Path.Combine(Path.GetTempPath(), "busline-log-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "busline.log");
        var log = new AppLog();
        var sink = FileLogSink.AttachTo(log, path);
        Parallel.For(0, 200, i => log.Info($"entry {i}"));
        // The line break has to become a space, or this entry would take two lines. With the 200
        // parallel entries that makes 201 lines, and the warning logged after Dispose must not add
        // another.
        log.Error("first line\nsecond line");
        sink.Dispose();
        log.Warn("after close");   // dropped, not thrown

        var lines = File.ReadAllLines(path);
        Assert.Equal(201, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d (INFO|WARN|ERROR) ", l));
        Assert.Equal(200, lines.Count(l => l.Contains(" INFO entry ")));
        Assert.EndsWith("ERROR first line second line", lines[^1]);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void An_unwritable_log_file_is_reported_and_the_game_goes_on()
    {
        // GetTempFileName creates the file, so the log path below has a regular file where its
        // folder should be and cannot be opened.
        var file = Path.GetTempFileName();
        var log = new AppLog();
        using var sink = FileLogSink.AttachTo(log, Path.Combine(file, "busline.log"));
        Assert.NotNull(sink.OpenError);
        log.Info("still fine");
        Assert.True(log.Contains("cannot be written"));
        File.Delete(file);
    }

    [Theory]
    [InlineData(1)]     // busline.log.1 is a folder: the old log goes to .2
    [InlineData(9)]     // .1 to .9 are all folders: the log is written on where it is
    public void A_grown_log_whose_rotation_name_is_a_folder_is_rotated_around_it_and_logging_stays_on(int folders)
    {
        var dir = Directory.CreateTempSubdirectory("busline-rotate-").FullName;
        var path = Path.Combine(dir, "busline.log");
        // One byte over the limit is the smallest size that triggers a rotation. The text is ASCII
        // and written without a byte order mark, so characters and bytes are the same number.
        File.WriteAllText(path, new string('x', (int)FileLogSink.MaxBytesAtOpen + 1));
        for (int n = 1; n <= folders; n++) Directory.CreateDirectory($"{path}.{n}");
        var log = new AppLog();
        using (var sink = FileLogSink.AttachTo(log, path))
        {
            Assert.Null(sink.OpenError);
            log.Info("after the rotation");
            // With one folder in the way the old log moves to .2. With nine there is no free name,
            // so RotatedTo stays null and the entry is added to the oversized file.
            Assert.Equal(folders < 9 ? $"{path}.{folders + 1}" : null, sink.RotatedTo);
        }
        // The old content has no line break at its end, so only the end of the last line is
        // compared, which holds even if the entry follows the old text directly.
        Assert.EndsWith("INFO after the rotation", File.ReadAllLines(path)[^1]);
        if (folders < 9)
        {
            Assert.Equal(FileLogSink.MaxBytesAtOpen + 1, new FileInfo($"{path}.{folders + 1}").Length);
            Assert.Single(File.ReadAllLines(path));
            Assert.DoesNotContain(log.Recent, l => l.Contains("could not be moved aside"));
        }
        else Assert.Contains(log.Recent, l => l.Contains("could not be moved aside"));
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task A_pipe_where_the_log_file_should_be_is_reported_not_waited_on()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("busline-logpipe-").FullName;
        var path = Path.Combine(dir, "busline.log");
        Assert.Equal(0, MakeFifo(path, 0x1B6));
        var log = new AppLog();
        // Opening a named pipe for writing normally blocks until somebody reads from it. Running
        // the call on a pool thread lets WaitAsync turn such a hang into a failure after 10
        // seconds.
        using var sink = await Task.Run(() => FileLogSink.AttachTo(log, path)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.NotNull(sink.OpenError);
        Assert.Contains(log.Recent, l => l.Contains("cannot be written"));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Returns 0 on success. The library is looked up at the first call, so the declaration does no
    /// harm on other systems as long as callers check for Linux first.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc.so.6", EntryPoint = "mkfifo")]
    private static extern int MakeFifo(string path, uint mode);

    [Theory]
    [InlineData("https://example.com/store?id=busline&x=1", true)]
    [InlineData("http://example.com/privacy", true)]
    [InlineData("  https://example.com/a b  ", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://example.com/", false)]
    [InlineData("--help", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_http_and_https_links_reach_the_opener_as_one_argument_without_a_shell(string? url, bool opened)
    {
        var log = new AppLog();
        var started = new List<ProcessStartInfo>();
        // Adding to the list takes the place of starting a process, so the test can inspect the
        // start info itself.
        var links = new LinkOpener(log, started.Add);
        Assert.Equal(opened, links.Open(url));
        if (!opened)
        {
            Assert.Empty(started);
            Assert.True(log.Contains("Link refused"));
            return;
        }
        var psi = Assert.Single(started);
        Assert.False(psi.UseShellExecute);
        // The link must travel in ArgumentList, which passes each item as one argument, and not in
        // the Arguments string, which is split at spaces. The case with "a b" shows that the space
        // inside the link is escaped and the outer ones are gone.
        Assert.Empty(psi.Arguments);
        var arg = Assert.Single(psi.ArgumentList);
        Assert.StartsWith("http", arg);
        Assert.DoesNotContain(' ', arg);
        Assert.Equal(arg, Assert.Single(links.Opened));
        if (OperatingSystem.IsLinux()) Assert.Equal("xdg-open", psi.FileName);
    }

    [Fact]
    public void A_missing_opener_is_logged_and_reported_as_not_opened()
    {
        var log = new AppLog();
        // This is the exception Process.Start throws when the program is not found. Open has to
        // catch it, return false and leave the link out of Opened.
        var links = new LinkOpener(log, _ => throw new System.ComponentModel.Win32Exception("No such file"));
        Assert.False(links.Open("https://example.com"));
        Assert.True(log.Contains("Could not open the link"));
        Assert.Empty(links.Opened);
    }

    [Fact]
    public void The_engine_default_link_opener_only_records()
    {
        var e = TestEngine.Create();
        // True here means that the link was accepted, not that a browser came up: the log line
        // says it was not opened.
        Assert.True(e.Links.Open("https://example.com/"));
        Assert.True(e.Log.Contains("Link not opened"));
    }

    [Fact]
    public void Screen_requests_are_recorded_for_the_host_to_take_once()
    {
        var e = TestEngine.Create();
        e.Screen.SetResolution(1024, 576, true);
        // The second request replaces the first before the host takes it, yet both count. The
        // later request with width 0 is refused, so RequestCount stays at 2.
        e.Screen.SetResolution(1280, 720, true);
        e.Screen.TargetFrameRate = 100;
        Assert.Equal(new ResolutionRequest(1280, 720, true), e.Screen.LastRequest);
        Assert.Equal(100, e.Time.TargetFrameRate);
        Assert.True(e.Screen.TryTakeRequest(out var r));
        Assert.Equal(1280, r.Width);
        Assert.False(e.Screen.TryTakeRequest(out _));
        e.Screen.ReportApplied(1280, 720, false);   // the host declined full screen
        Assert.False(e.Screen.Applied!.Value.FullScreen);
        e.Screen.SetResolution(0, 720, false);
        Assert.Equal(2, e.Screen.RequestCount);
        Assert.True(e.Log.Contains("refused"));
    }
}
