/*
 * Defines the headless simulate command and picks one of three runners for it: LevelSimulation,
 * CampaignSimulation or MonkeySimulation. The static constructor attaches value rules to the
 * option objects, Create puts those same objects into the command, and Run reads them back out of
 * the parse result. Those rules see one value at a time, so Run first refuses bad combinations,
 * then claims the data folder, and only then simulates and writes the JSON. PressKey is the
 * callback that carries the monkey's keys through InputMapper, the mapping table for real device
 * snapshots.
 */
using System.CommandLine;
using Busline.Game.Level;
using Busline.Game.Simulation;

namespace Busline.Desktop.Host;

/// <summary>
/// <c>simulate</c>: plays a level (or, with <c>--free</c>, free drive) headless (no window, no display needed) and prints one JSON object as its last line.
/// The run itself is <see cref="LevelSimulation"/> in the game library; this only reads the options and prints.
/// Bad input is refused like every option of the game: one line on standard error and exit code 2.
/// </summary>
internal static class SimulateCommand
{
    /// <summary>
    /// Nullable, so an omitted option stays null and Run can tell it from a level that was typed;
    /// --free, --campaign and --monkey depend on that.
    /// </summary>
    private static readonly Option<int?> Level = new("--level") { Description = "Level to play, 1 to 10 (default: the one in the save).", HelpName = "N" };
    private static readonly Option<int?> Bus = new("--bus") { Description = "Bus to drive, 1 to 3 (default: the one in the save).", HelpName = "B" };
    private static readonly Option<double> Seconds = new("--seconds")
    {
        Description = "Stop after this many seconds of game time (default 1800).",
        HelpName = "S",
        DefaultValueFactory = _ => LevelSimulation.DefaultSeconds,
    };
    private static readonly Option<string?> DataDir = new("--data-dir") { Description = "Folder for the save, the log and the events file (default: the user's data folder)." };
    private static readonly Option<bool> Free = new("--free") { Description = "Free drive with the traffic and no level (with --drive warp the bus visits the city's stops, 20 s each)." };
    private static readonly Option<string?> Drive = new("--drive")
    {
        Description = "How the bus is driven: " + string.Join(", ", SimulationDrivers.Names) + " (default stand: it stays where it starts).",
    };

    private static readonly Option<bool> Campaign = new("--campaign")
    {
        Description = "Play levels 1 to 10 in order through the menus, as a player would, with the computer driving.",
    };
    private static readonly Option<int?> Monkey = new("--monkey")
    {
        Description = "Press N random controls and keys across the menus and the levels, then check the way back to the menu.",
        HelpName = "N",
    };
    private static readonly Option<int?> Seed = new("--seed") { Description = "The monkey's seed (default 1): the same seed, the same presses.", HelpName = "S" };

    /// <summary>
    /// Runs after the field initialisers and before Create first uses the options, so the parsers
    /// are in place before any command line is parsed.
    /// </summary>
    static SimulateCommand()
    {
        Monkey.WholeNumber(1, 10_000_000, "a number of presses from 1");
        Seed.WholeNumber(0, int.MaxValue, "a whole number from 0");
        // The shared rules (OptionRules): a bad value is one line and exit code 2.
        Level.WholeNumber(1, GameController.LevelCount, "a level from 1 to 10");
        Bus.WholeNumber(1, GameController.BusCount, "1, 2 or 3");
        // Both bounds are inclusive: 0.01 passes, while 0, NaN and infinity are refused.
        Seconds.Number(0.01, 1e7, "a number of seconds above 0");
        Drive.Text(static v => SimulationDrivers.Names.Contains(v), "one of: " + string.Join(", ", SimulationDrivers.Names));
        DataDir.Folder();
    }

    /// <summary>The monkey's keys as the keyboard gives them: down (and pressed since the last frame) for one frame, or none.</summary>
    internal static void PressKey(Busline.Platform.Input.InputState input, MonkeyKey? key)
    {
        // A null key falls to None, which makes the mapper set its buttons up and its axes to 0,
        // releasing what an earlier call held.
        var k = key switch
        {
            MonkeyKey.Escape => HostKeys.Escape,
            MonkeyKey.Enter => HostKeys.Enter,
            MonkeyKey.Up => HostKeys.Up,
            MonkeyKey.Down => HostKeys.Down,
            MonkeyKey.Left => HostKeys.Left,
            MonkeyKey.Right => HostKeys.Right,
            MonkeyKey.Tab => HostKeys.Tab,
            MonkeyKey.P => HostKeys.P,
            MonkeyKey.H => HostKeys.H,
            MonkeyKey.C => HostKeys.C,
            MonkeyKey.Space => HostKeys.Space,
            MonkeyKey.W => HostKeys.W,
            MonkeyKey.S => HostKeys.S,
            _ => HostKeys.None,
        };
        // The same flag in both fields makes every call a fresh press, even for a key repeated
        // from the call before. Space, for example, sets the handbrake axis to 1 and UISubmit to
        // down and pressed. Pad and mouse fields stay at their defaults, so no pad is present.
        var snapshot = new InputSnapshot { Keys = k, KeysPressed = k };
        InputMapper.Apply(snapshot, input);
    }

    public static Command Create()
    {
        var command = new Command("simulate", "Play a level (or, with --free, free drive) headless, as fast as the machine allows, and print the outcome as JSON.")
        {
            Level, Bus, Seconds, DataDir, Drive, Free, Campaign, Monkey, Seed,
        };
        command.SetAction(parse => Run(parse, parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return command;
    }

    private static int Run(ParseResult parse, TextWriter stdout, TextWriter stderr)
    {
        // The data folder as the game takes it: created, and locked for the run, so a game running on the same
        // folder is never overwritten (one line and exit code 2 instead).
        bool free = parse.GetValue(Free);
        // From here on an omitted --drive looks the same as a typed "stand"; the campaign check
        // below therefore reads the option again.
        string drive = parse.GetValue(Drive) ?? SimulationDrivers.Stand;
        if (free && parse.GetValue(Level) != null)
        {
            stderr.WriteLine("--free plays no level; leave out --level.");
            return Program.CannotStart;
        }
        if (free && !FreeDriveSimulation.Drives.Contains(drive))
        {
            stderr.WriteLine($"--drive in free drive must be one of: {string.Join(", ", FreeDriveSimulation.Drives)}.");
            return Program.CannotStart;
        }
        bool campaign = parse.GetValue(Campaign);
        int? monkey = parse.GetValue(Monkey);
        if ((campaign || monkey != null) && (free || parse.GetValue(Level) != null))
        {
            stderr.WriteLine("--campaign and --monkey start from the menu; leave out --free and --level.");
            return Program.CannotStart;
        }
        if (campaign && monkey != null)
        {
            stderr.WriteLine("--campaign and --monkey are two different runs; give one of them.");
            return Program.CannotStart;
        }
        // Tests the raw option, not the defaulted variable, so a plain --campaign passes but
        // --campaign with --drive stand is refused.
        if (campaign && parse.GetValue(Drive) is string given && given != SimulationDrivers.Autopilot)
        {
            stderr.WriteLine("--campaign is driven by the computer: leave --drive out or give --drive autopilot.");
            return Program.CannotStart;
        }
        // Seed has no default on the option itself; the 1 is filled in where the monkey starts,
        // which lets this check see whether a seed was typed.
        if (parse.GetValue(Seed) != null && monkey == null)
        {
            stderr.WriteLine("--seed is the monkey's: give it with --monkey N.");
            return Program.CannotStart;
        }
        // Comes after the combination checks, so a refused command line never touches the folder.
        // The claim is disposed when Run returns, which is after the simulation has finished.
        using var claim = DataFolderClaim.Take(parse.GetValue(DataDir), stderr);
        if (claim == null) return Program.CannotStart;
        if (claim.Warning != null) stderr.WriteLine(claim.Warning);
        var options = new SimulationOptions
        {
            Level = parse.GetValue(Level),
            Bus = parse.GetValue(Bus),
            Seconds = parse.GetValue(Seconds),
            DataDir = claim.Paths.Root,
            Drive = drive,
            Free = free,
        };
        if (monkey is int presses)
        {
            // The seed rule starts at 0, so the cast to ulong cannot turn a negative number into a
            // huge one. Only presses, seed and folder are passed on; the options built above are
            // not used here.
            var m = new MonkeyOptions { Presses = presses, Seed = (ulong)(parse.GetValue(Seed) ?? 1), DataDir = claim.Paths.Root };
            stdout.WriteLine(MonkeySimulation.Run(m, PressKey).ToJson());
            return 0;
        }
        if (campaign)
        {
            // Without --drive the options hold Stand, so the copy sets Autopilot explicitly.
            stdout.WriteLine(CampaignSimulation.Run(options with { Drive = SimulationDrivers.Autopilot }).ToJson());
            return 0;
        }
        // Serves both a level and free drive, told apart by options.Free. The exit code is 0 once
        // a run completes, so the outcome has to be read from the JSON.
        stdout.WriteLine(LevelSimulation.Run(options).ToJson());
        return 0;
    }
}
