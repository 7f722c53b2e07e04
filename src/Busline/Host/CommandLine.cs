/*
 * Declares the options, attaches the checks that run while the arguments are parsed, and gathers
 * everything in one root command. When parsing succeeds, the root's action copies the values into
 * a HostOptions and calls the run delegate, whose result becomes the exit code. Bad input is
 * therefore reported before the host starts, and the action can rely on the checks having passed.
 */
using System.CommandLine;
using Busline.Game.Content.Scenes;
using Busline.Platform.Core;

namespace Busline.Desktop.Host;

/// <summary>The game's command line: the host's own options plus the game's (<see cref="GameOptions"/>).</summary>
internal static class CommandLine
{
    /// <summary>
    /// The caller supplies run, so this class knows the options but not how the host uses them. The
    /// ParseResult is passed along as well, because the options from GameOptions are not copied
    /// into HostOptions.
    /// </summary>
    public static RootCommand Build(Func<HostOptions, ParseResult, int> run)
    {
        var scene = new Option<int>("--scene") { Description = "Start in this scene (0 front end, 1 gameplay).", DefaultValueFactory = _ => 0 };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the save, the log and other files (default: the user's data folder)." };
        var fullScreen = new Option<bool>("--fullscreen") { Description = "Start full screen for this run (F11 or Alt+Enter switches; the game keeps the player's own choice)." };
        var msaa = new Option<bool>("--msaa") { Description = "Smooth edges with 4x multisampling (slow on software GL)." };
        var renderScale = new Option<float>("--render-scale")
        {
            Description = "Draw the 3D view at this fraction of the window size, 0.25 to 1, and stretch it (default 1; the Low graphics setting draws at 0.7 when that is smaller).",
            HelpName = "SCALE",
            DefaultValueFactory = _ => 1f,
        };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the window to this file and exit.", HelpName = "FILE" };
        var after = new Option<double>("--after") { Description = "Seconds of real time before the screenshot.", DefaultValueFactory = _ => 3.0, HelpName = "SECONDS" };
        var frames = new Option<int?>("--frames") { Description = "Exit after this many frames.", HelpName = "N" };
        var stats = new Option<bool>("--stats") { Description = "Print the median and 99th-percentile frame times on exit." };
        var profile = new Option<bool>("--profile") { Hidden = true };
        // Each value needs its own option name: --click A --click B gives two entries.
        var click = new Option<string[]>("--click") { Hidden = true, AllowMultipleArgumentsPerToken = false };
        // The computer drives the level (Start, then stop after stop) or tours the city, for measuring full play.
        var autodrive = new Option<bool>("--autodrive") { Hidden = true };
        // The swap of each frame waits for the next frame's engine step (rasterising and simulating overlap).
        var overlap = new Option<bool>("--overlap") { Hidden = true };
        // --render-probe FILE [FRAMES]: the renderer's standalone check.
        var renderProbe = new Option<string[]>("--render-probe") { Hidden = true, Arity = new ArgumentArity(1, 2), AllowMultipleArgumentsPerToken = true };

        // Numbers parse through the shared rules: a word, a number too large or one out of range is one line, exit 2.
        scene.WholeNumber(0, int.MaxValue, "one of the game's scenes (0 front end, 1 gameplay)", IsScene);
        dataDir.Folder();
        // Zero is allowed and means no wait before the screenshot.
        after.Number(0, double.MaxValue, "zero or more seconds");
        renderScale.Number(0.25f, 1f, "between 0.25 and 1");
        frames.WholeNumber(1, int.MaxValue, "a whole number, at least 1");
        // Checked up front because the picture is written only after the game has run for a while.
        // The name is tested first, then whether it is an existing folder, then whether its parent
        // folder exists.
        screenshot.Validators.Add(r =>
        {
            // With the option left out there is no path and nothing to check.
            if (r.GetValueOrDefault<string?>() is not string path) return;
            if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) r.AddError("--screenshot must name a .png file.");
            else if (Directory.Exists(path)) r.AddError($"--screenshot: '{path}' is a folder.");
            else
            {
                // The full path is taken first so that a bare name such as a.png has a parent to
                // test, namely the current folder.
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (dir != null && !Directory.Exists(dir)) r.AddError($"--screenshot: the folder '{dir}' does not exist.");
            }
        });

        var root = new RootCommand("Busline: drive a city bus, pick up and drop off passengers.")
        {
            scene, dataDir, fullScreen, msaa, renderScale, screenshot, after, frames, stats, profile, click, autodrive, overlap, renderProbe,
        };
        // Adds the game's options to the same root, so both sets are parsed and listed in the help
        // together.
        foreach (var o in GameOptions.All) root.Options.Add(o);
        root.Subcommands.Add(SimulateCommand.Create());

        // The second value arrives as text, so its type is checked here: "out.png 60" passes,
        // "out.png 0" and "out.png abc" do not, and a single value passes and leaves the count at
        // 120.
        renderProbe.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string[]?>();
            if (v is { Length: 2 } && (!int.TryParse(v[1], out int n) || n <= 0)) r.AddError("--render-probe: the frame count must be a positive number.");
        });

        // Runs only after a parse without errors. The int.Parse of the probe's frame count depends
        // on the validator above having accepted that text. A missing --click becomes an empty
        // array, so the host gets no null there.
        root.SetAction(parse => run(new HostOptions
        {
            Scene = parse.GetValue(scene),
            DataDir = parse.GetValue(dataDir),
            FullScreen = parse.GetValue(fullScreen),
            Msaa = parse.GetValue(msaa),
            RenderScale = parse.GetValue(renderScale),
            ScreenshotPath = parse.GetValue(screenshot),
            ScreenshotAfterSeconds = parse.GetValue(after),
            Frames = parse.GetValue(frames),
            Stats = parse.GetValue(stats),
            Profile = parse.GetValue(profile),
            Clicks = parse.GetValue(click) ?? [],
            AutoDrive = parse.GetValue(autodrive),
            Overlap = parse.GetValue(overlap),
            RenderProbePath = parse.GetValue(renderProbe) is { Length: > 0 } probe ? probe[0] : null,
            RenderProbeFrames = parse.GetValue(renderProbe) is { Length: 2 } p2 ? int.Parse(p2[1]) : 120,
        }, parse));
        return root;
    }

    /// <summary>Whether the game's scene table has this scene (asked of a bare engine: registering builds nothing).</summary>
    private static bool IsScene(int index)
    {
        // Throwaway engine, used just to ask which indexes the scene table registers; that way the
        // option's check follows the table when scenes are added.
        var engine = new Engine();
        SceneTable.Register(engine);
        return engine.Scenes.IsRegistered(index);
    }
}
