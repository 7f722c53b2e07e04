using BenchmarkDotNet.Attributes;

namespace Busline.Bench;

/// <summary>One frame of the loop over the benchmark scene (time and bytes allocated per frame).</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private FrameScene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new FrameScene();
        for (int i = 0; i < 300; i++) _scene.Frame();
    }

    [Benchmark(Description = "frame: 2000 objects, 500 with update and fixed update")]
    public void Frame() => _scene.Frame();
}
