using System.CommandLine;
using System.Runtime.InteropServices;
using Busline.Desktop.Host;

namespace Busline.Desktop;

public static class Program
{
    public static int Main(string[] args) =>
        Run(args, Environment.GetEnvironmentVariable, RuntimeInformation.IsOSPlatform(OSPlatform.Linux), Console.Out, Console.Error);

    /// <summary>The whole program with its surroundings passed in, so the start-up checks can be tested without a window.</summary>
    internal static int Run(string[] args, Func<string, string?> environment, bool isLinux, TextWriter stdout, TextWriter stderr)
    {
        var root = CommandLine.Build((options, parse) =>
        {
            if (!DisplayCheck.HasDisplay(environment, isLinux))
            {
                stderr.WriteLine(DisplayCheck.Message);
                return DisplayCheck.ExitCode;
            }
            if (options.RenderProbePath != null) return Rendering.RenderProbe.Run(options.RenderProbePath, options.RenderProbeFrames);
            return GameHost.Run(options, parse, stdout, stderr);
        });
        var parse = root.Parse(args);
        if (SimulateCommand.RefusedBadInput(parse, stderr)) return SimulateCommand.BadInputExitCode;
        return parse.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
    }
}
