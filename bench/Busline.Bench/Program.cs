namespace Busline.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.Length > 0 ? args[0] : "")
        {
            case "physics": return PhysicsBenchmark.Run(args);
            default:
                Console.Error.WriteLine("usage: Busline.Bench <suite> (suites: physics)");
                return 2;
        }
    }
}
