namespace Busline.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--render-probe")
        {
            int frames = args.Length >= 3 && int.TryParse(args[2], out var n) ? n : 120;
            return Rendering.RenderProbe.Run(args[1], frames);
        }
        Console.Error.WriteLine("The desktop host is not built yet.");
        return 1;
    }
}
