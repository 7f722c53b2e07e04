using BenchmarkDotNet.Running;

namespace Busline.Bench;

/// <summary>
/// dotnet run -c Release --project bench/Busline.Bench -- frame [frames]   quick frame-loop figures
/// dotnet run -c Release --project bench/Busline.Bench -- play [--level N] [--tod T] [--frames N] [--low]   full play headless
/// dotnet run -c Release --project bench/Busline.Bench -- physics [steps] one physics step of a gameplay-sized world
/// dotnet run -c Release --project bench/Busline.Bench -- traffic [steps] one step of the living city at its limits
/// dotnet run -c Release --project bench/Busline.Bench -- bdn [BenchmarkDotNet options]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var mode = args.Length > 0 ? args[0] : "";
        var rest = args.Length > 0 ? args[1..] : args;
        switch (mode)
        {
            case "frame": return FrameMode.Run(rest);
            case "play": return PlayMode.Run(rest);
            case "physics": return PhysicsBenchmark.Run(args);
            case "traffic": return TrafficBenchmark.Run(args);
            case "bdn": BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(rest); return 0;
            default:
                Console.Error.WriteLine("usage: Busline.Bench frame [frames] | play [--level N] [--tod day|dusk|night] [--frames N] [--low] | physics [steps] | traffic [steps] | bdn [BenchmarkDotNet options]");
                return 2;
        }
    }
}
