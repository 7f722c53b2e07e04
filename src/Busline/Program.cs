using System.CommandLine;
using System.CommandLine.Invocation;
using System.Runtime.InteropServices;
using Busline.Desktop.Host;

namespace Busline.Desktop;

/// <summary>
/// The executable. Exit codes: 0 a normal end, 1 the game stopped on an error (or the screenshot could not be
/// written), 2 it could not start (a bad option, no usable display, the data folder unusable or in use by another copy).
/// </summary>
public static class Program
{
    /// <summary>Exit code for every refusal to start; each comes with one line on standard error.</summary>
    public const int CannotStart = 2;

    public static int Main(string[] args) =>
        Run(args, Environment.GetEnvironmentVariable, RuntimeInformation.IsOSPlatform(OSPlatform.Linux), Console.Out, Console.Error);

    /// <summary>The whole program with its surroundings passed in, so the start-up checks can be tested without a window.</summary>
    internal static int Run(string[] args, Func<string, string?> environment, bool isLinux, TextWriter stdout, TextWriter stderr)
    {
        var root = CommandLine.Build((options, parse) =>
        {
            if (DisplayCheck.Problem(environment, isLinux) is string problem)
            {
                stderr.WriteLine(problem);
                return CannotStart;
            }
            if (options.RenderProbePath != null) return Rendering.RenderProbe.Run(options.RenderProbePath, options.RenderProbeFrames);
            return GameHost.Run(options, parse, stdout, stderr);
        });
        var parse = root.Parse(args);
        // A bad option is one line (the first problem found), not the whole help; nothing has been created yet.
        if (parse.Action is ParseErrorAction && parse.Errors.Count > 0)
        {
            stderr.WriteLine($"{parse.Errors[0].Message} Try --help.");
            return CannotStart;
        }
        return parse.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
    }
}
