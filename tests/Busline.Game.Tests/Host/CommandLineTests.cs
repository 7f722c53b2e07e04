/*
 * Tests the desktop program's command line: parsing, error messages, exit codes, the display check
 * and the lock on the data folder. Most tests call Program.Run in-process through the Run helper,
 * which supplies a made-up environment and captures both output streams; one starts the real
 * executable, and others call DisplayCheck or the parser directly. Refusals are expected to give
 * exit code 2 and a single line on the error stream. Several tests also check the disk, because a
 * refused start must leave no folder, log or save behind.
 */
using Busline.Desktop;
using Busline.Desktop.Host;

namespace Busline.Game.Tests.Host;

public class CommandLineTests
{
    /// <summary>
    /// Only DISPLAY can be seen by the program, and other variables read as unset, so the machine
    /// running the tests does not influence the result. With the defaults it is a Linux machine
    /// without a display, which stops a normal start with code 2; isLinux: false gets past that
    /// check.
    /// </summary>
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
        // Removing empty entries turns the "" case into no arguments at all, not one empty
        // argument.
        var (code, _, err) = Run(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(2, code);
        Assert.Equal(DisplayCheck.Message + Environment.NewLine, err);
    }

    [Fact]
    public void Display_detection_reads_x11_and_wayland_on_linux_only()
    {
        Assert.False(DisplayCheck.HasDisplay(_ => null, isLinux: true));
        // A blank value counts as no display, the same as an unset one.
        Assert.False(DisplayCheck.HasDisplay(_ => "  ", isLinux: true));
        Assert.True(DisplayCheck.HasDisplay(n => n == "DISPLAY" ? ":0" : null, isLinux: true));
        Assert.True(DisplayCheck.HasDisplay(n => n == "WAYLAND_DISPLAY" ? "wayland-0" : null, isLinux: true));
        // Outside Linux the variables are not consulted: with none set, a display is still
        // assumed.
        Assert.True(DisplayCheck.HasDisplay(_ => null, isLinux: false));
    }

    [Fact]
    public void Help_needs_no_display_and_lists_the_options()
    {
        // Run gives no display here, so exit code 0 shows that help is answered before the display
        // check.
        var (code, output, _) = Run(["--help"]);
        Assert.Equal(0, code);
        foreach (var o in new[] { "--scene", "--data-dir", "--fullscreen", "--screenshot", "--after", "--frames", "--stats" })
            Assert.Contains(o, output);
        // These two options are accepted by the parser but must stay out of the help text.
        Assert.DoesNotContain("--click", output);
        Assert.DoesNotContain("--render-probe", output);
    }

    /// <summary>Every bad value: one line naming the option and what it must be, exit code 2, and nothing created.</summary>
    [Theory]
    [InlineData("--frames", "abc", "--frames must be a whole number, at least 1; 'abc' is not.")]
    [InlineData("--frames", "99999999999", "--frames must be a whole number, at least 1; '99999999999' is not.")]
    [InlineData("--frames", "0", "--frames must be a whole number, at least 1; '0' is not.")]
    [InlineData("--frames", "1.5", "--frames must be a whole number, at least 1; '1.5' is not.")]
    [InlineData("--after", "abc", "--after must be zero or more seconds; 'abc' is not.")]
    [InlineData("--after", "-1", "--after must be zero or more seconds; '-1' is not.")]
    [InlineData("--after", "1e999", "--after must be zero or more seconds; '1e999' is not.")]
    [InlineData("--after", "NaN", "--after must be zero or more seconds; 'NaN' is not.")]
    [InlineData("--render-scale", "abc", "--render-scale must be between 0.25 and 1; 'abc' is not.")]
    [InlineData("--render-scale", "0.2", "--render-scale must be between 0.25 and 1; '0.2' is not.")]
    [InlineData("--render-scale", "1.5", "--render-scale must be between 0.25 and 1; '1.5' is not.")]
    [InlineData("--render-scale", "NaN", "--render-scale must be between 0.25 and 1; 'NaN' is not.")]
    [InlineData("--render-scale", "0,5", "--render-scale must be between 0.25 and 1; '0,5' is not.")]
    [InlineData("--bus", "abc", "--bus must be 1, 2 or 3; 'abc' is not.")]
    [InlineData("--bus", "4", "--bus must be 1, 2 or 3; '4' is not.")]
    [InlineData("--bus", "99999999999", "--bus must be 1, 2 or 3; '99999999999' is not.")]
    [InlineData("--tod", "noon", "--tod must be day, dusk or night; 'noon' is not.")]
    [InlineData("--scene", "x", "--scene must be one of the game's scenes (0 front end, 1 gameplay); 'x' is not.")]
    [InlineData("--scene", "99", "--scene must be one of the game's scenes (0 front end, 1 gameplay); '99' is not.")]
    [InlineData("--scene", "-1", "--scene must be one of the game's scenes (0 front end, 1 gameplay); '-1' is not.")]
    [InlineData("--data-dir", "", "--data-dir must be a folder, not empty and not a file; '' is not.")]
    [InlineData("--data-dir", "  ", "--data-dir must be a folder, not empty and not a file; '  ' is not.")]
    [InlineData("--data-dir", "<a file>", "--data-dir must be a folder, not empty and not a file; '<a file>' is not.")]
    [InlineData("--screenshot", "shot.jpg", "--screenshot must name a .png file.")]
    [InlineData("--screenshot", "/no/such/folder/shot.png", "--screenshot: the folder '/no/such/folder' does not exist.")]
    [InlineData("--screenshot", "<a folder>.png", "--screenshot: '<a folder>.png' is a folder.")]
    [InlineData("--render-probe", "p.png x", "--render-probe: the frame count must be a positive number.")]
    [InlineData("--bogus", "1", "Unrecognized command or argument '--bogus'.")]
    [InlineData("--level", "abc", "--level must be a level from 1 to 10; 'abc' is not.")]
    [InlineData("--level", "11", "--level must be a level from 1 to 10; '11' is not.")]
    [InlineData("--free", "x", "Unrecognized command or argument 'x'.")]
    [InlineData("simulate --level", "abc", "--level must be a level from 1 to 10; 'abc' is not.")]
    [InlineData("simulate --level", "99999999999", "--level must be a level from 1 to 10; '99999999999' is not.")]
    [InlineData("simulate --bus", "abc", "--bus must be 1, 2 or 3; 'abc' is not.")]
    [InlineData("simulate --seconds", "abc", "--seconds must be a number of seconds above 0; 'abc' is not.")]
    [InlineData("simulate --seconds", "0", "--seconds must be a number of seconds above 0; '0' is not.")]
    [InlineData("simulate --drive", "fly", "--drive must be one of: <drivers>; 'fly' is not.")]
    [InlineData("simulate --data-dir", "", "--data-dir must be a folder, not empty and not a file; '' is not.")]
    [InlineData("simulate --frames", "3", "Unrecognized command or argument '--frames'.")]
    public void A_bad_value_is_one_line_and_exit_code_2_before_anything_is_created(string option, string value, string message)
    {
        // The test assembly is a file sure to exist, which makes it a handy value for a data
        // folder that is really a file.
        var file = typeof(CommandLineTests).Assembly.Location;
        var scratch = Directory.CreateTempSubdirectory("busline-cli-").FullName;
        // A folder whose name ends in .png passes the file-type rule, so the screenshot case gets
        // as far as the "is a folder" message.
        Directory.CreateDirectory(Path.Combine(scratch, "shots.png"));
        // Attribute arguments must be constants, so paths known only at run time are put in here,
        // in both the value and the expected message.
        value = value.Replace("<a file>", file).Replace("<a folder>", Path.Combine(scratch, "shots"));
        message = message.Replace("<a file>", file).Replace("<a folder>", Path.Combine(scratch, "shots"))
            .Replace("<drivers>", string.Join(", ", Busline.Game.Simulation.SimulationDrivers.Names));
        var folder = Path.Combine(Path.GetTempPath(), "busline-cli-" + Guid.NewGuid().ToString("N"));
        // A --data-dir value is passed whole, because splitting would turn two spaces into several
        // empty arguments. Other cases are split and given an unused folder to watch: "simulate
        // --level" with "abc" becomes simulate, --level, abc, --data-dir and the folder, while
        // "p.png x" becomes two values for one option.
        string[] args = option.EndsWith("--data-dir", StringComparison.Ordinal)
            ? [.. option.Split(' '), value]
            : [.. option.Split(' '), .. value.Split(' '), "--data-dir", folder];

        // A display is named so that a missing one cannot be the reason for exit code 2.
        var (code, output, err) = Run(args, display: ":0");

        Assert.Equal(Program.CannotStart, code);
        Assert.Equal(message + " Try --help." + Environment.NewLine, err);
        Assert.Equal("", output);
        // The folder has a fresh random name, so finding it would mean that the program made it
        // before rejecting the value.
        Assert.False(Directory.Exists(folder));
        Directory.Delete(scratch, true);
    }

    [Fact]
    public void A_named_display_that_does_not_open_is_one_line_and_exit_code_2()
    {
        var folder = Path.Combine(Path.GetTempPath(), "busline-cli-" + Guid.NewGuid().ToString("N"));
        var (code, _, err) = Run(["--data-dir", folder], display: ":987");   // no X server there
        Assert.Equal(2, code);
        // Either message is right, depending on whether the machine has the X11 library; the added
        // newline makes sure that the message is the whole output.
        Assert.Contains(err, new[] { DisplayCheck.CannotOpenMessage(":987"), DisplayCheck.NoX11LibraryMessage }.Select(m => m + Environment.NewLine));
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void The_display_check_opens_the_named_display_and_explains_each_failure()
    {
        string? Env(string name, string? display, string? wayland) => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null };
        bool? Opens(string _) => true;
        bool? Fails(string _) => false;
        bool? NoLibrary(string _) => null;

        Assert.Null(DisplayCheck.Problem(n => Env(n, ":0", null), isLinux: true, Opens));
        // DISPLAY wins over WAYLAND_DISPLAY: when the named X display fails, the message is about
        // that display and not about Wayland.
        Assert.Equal(DisplayCheck.CannotOpenMessage(":5"), DisplayCheck.Problem(n => Env(n, ":5", "wayland-0"), isLinux: true, Fails));
        Assert.Equal(DisplayCheck.NoX11LibraryMessage, DisplayCheck.Problem(n => Env(n, ":0", null), isLinux: true, NoLibrary));
        // Wayland alone is refused with its own message even though the opening check would
        // succeed.
        Assert.Equal(DisplayCheck.WaylandOnlyMessage, DisplayCheck.Problem(n => Env(n, null, "wayland-0"), isLinux: true, Opens));
        Assert.Equal(DisplayCheck.Message, DisplayCheck.Problem(n => Env(n, " ", null), isLinux: true, Opens));
        // Outside Linux a failing check makes no difference, and no problem is reported.
        Assert.Null(DisplayCheck.Problem(_ => null, isLinux: false, Fails));
        // The result is nullable: false and null both pass, so the test also works on a machine
        // without the X11 library.
        Assert.False(DisplayCheck.TryOpenX(":987") == true);   // the real check: nothing answers there
    }

    /// <summary>The real executable, as a player starts it: a display it cannot use must not crash it (it used to die of SIGSEGV).</summary>
    [Theory]
    [InlineData(":987", null)]
    [InlineData(null, "wayland-0")]
    public void The_executable_with_an_unusable_display_says_so_and_exits_2(string? display, string? wayland)
    {
        // On other systems the test passes without doing anything, as the display variables matter
        // on Linux only.
        if (!OperatingSystem.IsLinux()) return;
        var exe = Path.Combine(AppContext.BaseDirectory, "Busline");
        var folder = Path.Combine(Path.GetTempPath(), "busline-cli-" + Guid.NewGuid().ToString("N"));
        var info = new System.Diagnostics.ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add("--frames");
        info.ArgumentList.Add("5");
        // The child process inherits this process's environment, so both variables are removed
        // first; otherwise a real display on the test machine could let the game start.
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (display != null) info.Environment["DISPLAY"] = display;
        if (wayland != null) info.Environment["WAYLAND_DISPLAY"] = wayland;
        // The folder is given through the environment here, not by option, and must still not be
        // created.
        info.Environment["BUSLINE_DATA_DIR"] = folder;
        using var p = System.Diagnostics.Process.Start(info)!;
        var err = p.StandardError.ReadToEnd();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000));
        Assert.Equal(2, p.ExitCode);
        // Dropping empty entries ignores the piece after the final newline, so exactly one line of
        // text must remain.
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("", output);
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_one_line_and_exit_code_2()
    {
        // A path below an existing file can never become a folder, so creating it fails.
        var underAFile = Path.Combine(typeof(CommandLineTests).Assembly.Location, "data");
        var (code, _, err) = Run(["--data-dir", underAFile], isLinux: false);   // past the display check
        Assert.Equal(2, code);
        // Only the start is compared, as the rest of the line is not fixed by this test; the next
        // check keeps it to one line.
        Assert.StartsWith("Busline cannot use the data folder: ", err);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Simulate_takes_the_data_folder_lock_like_the_game()
    {
        var folder = Directory.CreateTempSubdirectory("busline-cli-").FullName;
        try
        {
            string[] args = ["simulate", "--level", "1", "--seconds", "0.05", "--data-dir", folder];
            // Holds the lock as a running game would. The block ends before the second run, and
            // that release is what lets the same arguments succeed.
            using (var game = Busline.Platform.Services.DataFolderLock.TryAcquire(folder, out _))
            {
                var (refused, _, why) = Run(args);
                Assert.Equal(2, refused);
                Assert.Equal(Busline.Platform.Services.DataFolderLock.InUseMessage(folder) + Environment.NewLine, why);
                // The log must not appear either: a refused run may not write into a folder that
                // another copy is using.
                Assert.False(File.Exists(Path.Combine(folder, "busline.log")));
            }
            var (code, output, err) = Run(args);
            // Run names no display, so success also shows that simulate works without one.
            Assert.Equal(0, code);
            Assert.Equal("", err);
            // Takes the last line of the output, after trimming the final newline; it must start
            // with a brace, whatever was printed before it.
            Assert.StartsWith("{", output.TrimEnd().Split('\n')[^1]);
            // Getting the lock again proves that simulate let go of it. This one is disposed on
            // leaving the try block, before the folder is deleted.
            using var released = Busline.Platform.Services.DataFolderLock.TryAcquire(folder, out _);
            Assert.NotNull(released);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_second_copy_on_a_data_folder_in_use_says_so_in_one_line_and_leaves_the_first_copys_files_alone()
    {
        var folder = Directory.CreateTempSubdirectory("busline-cli-").FullName;
        try
        {
            // Held until the try block ends, so the second copy finds the folder in use for its
            // whole run.
            using var first = Busline.Platform.Services.DataFolderLock.TryAcquire(folder, out _);
            Assert.NotNull(first);
            // Stands for a save being written. A second copy that tidied up temporary files before
            // checking the lock would destroy it, which the check below would catch.
            var inProgress = Path.Combine(folder, "save.json.0123abcd.tmp");    // the first copy's save, mid-write
            File.WriteAllText(inProgress, "{");

            var (code, _, err) = Run(["--data-dir", folder], isLinux: false);   // past the display check

            Assert.Equal(2, code);
            Assert.Equal(Busline.Platform.Services.DataFolderLock.InUseMessage(folder) + Environment.NewLine, err);
            Assert.True(File.Exists(inProgress));
            Assert.False(File.Exists(Path.Combine(folder, "busline.log")));
            Assert.False(File.Exists(Path.Combine(folder, "save.json")));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Options_parse_into_host_options()
    {
        // The callback stands in for the host: it keeps the parsed options and returns 0, so
        // nothing is started. Every Invoke replaces the previous value.
        HostOptions? seen = null;
        var root = Busline.Desktop.Host.CommandLine.Build((o, _) => { seen = o; return 0; });
        root.Parse(["--scene", "1", "--data-dir", "d", "--screenshot", "s.png", "--after", "1.5", "--frames", "600", "--stats", "--click", "A", "--click", "B"]).Invoke();
        // Options not named here must come out at their defaults. Clicks is taken from the result
        // itself, so this comparison does not depend on the list; its contents and order are
        // checked next.
        Assert.Equal(new HostOptions
        {
            Scene = 1, DataDir = "d", ScreenshotPath = "s.png", ScreenshotAfterSeconds = 1.5, Frames = 600, Stats = true, Clicks = seen!.Clicks,
        }, seen);
        Assert.Equal(["A", "B"], seen.Clicks);

        root.Parse(["--render-probe", "probe.png", "30"]).Invoke();
        Assert.Equal(("probe.png", 30), (seen.RenderProbePath, seen.RenderProbeFrames));
        // Without a frame count the probe falls back to 120 frames.
        root.Parse(["--render-probe", "probe.png"]).Invoke();
        Assert.Equal(("probe.png", 120), (seen.RenderProbePath, seen.RenderProbeFrames));

        root.Parse(["--render-scale", "0.5", "--stats", "--profile"]).Invoke();
        Assert.Equal((0.5f, true, true), (seen.RenderScale, seen.Stats, seen.Profile));
        // Parsing nothing must give scale 1 again, so the 0.5 from the parse before does not carry
        // over.
        root.Parse([]).Invoke();
        Assert.Equal(1f, seen.RenderScale);
    }
}
