/*
 * Setup builds one engine holding the renderers, cameras, audio sources and listener, and both
 * benchmarks then work on that same scene. VisibilityPass shifts the movers and runs the
 * visibility system directly, while AudioAdvance steps the audio system directly, so neither
 * timing includes a whole engine frame. Setup must run first, since it fills the system fields and
 * the mover list.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Busline.Platform.Audio;
using Busline.Platform.Core;
using Busline.Platform.Rendering;

namespace Busline.Bench;

/// <summary>
/// The visibility pass over a city's worth of renderers (3,000, a third of them moving each frame) against three
/// cameras (the player's, a stop camera and the minimap into a texture), and the audio model advancing 200 sources.
/// Goal: a small fraction of a millisecond, 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class VisibilityBenchmarks
{
    private Engine _engine = null!;
    private VisibilitySystem _visibility = null!;
    private AudioSystem _audio = null!;
    private readonly List<Transform> _movers = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        var mat = new Material("m");
        // The fixed seed repeats the same layout on every run, so results stay comparable; Next
        // excludes its upper bound, giving whole coordinates from -400 to 399.
        var rng = new Random(3);
        for (int i = 0; i < 3000; i++)
        {
            var go = _engine.CreateObject("r" + i);
            go.Transform.Position = new Vector3(rng.Next(-400, 400), 0, rng.Next(-400, 400));
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = PrimitiveMeshes.Cube;
            r.SharedMaterial = mat;
            // Indices 0, 3, up to 2997 qualify, which makes 1,000 movers.
            if (i % 3 == 0) _movers.Add(go.Transform);
        }
        var cam = _engine.CreateObject("player").AddComponent<Camera>();
        cam.Far = 600;
        var stop = _engine.CreateObject("stop").AddComponent<Camera>();
        stop.Transform.Position = new Vector3(100, 5, 100);
        stop.Transform.EulerAngles = new Vector3(10, 200, 0);
        var map = _engine.CreateObject("map").AddComponent<Camera>();
        map.Transform.Position = new Vector3(0, 120, 0);
        map.Transform.EulerAngles = new Vector3(90, 0, 0);
        map.Orthographic = true;
        map.OrthographicSize = 60;
        map.TargetTexture = new RenderTarget(256, 256);
        _visibility = _engine.Get<VisibilitySystem>();

        var clip = new AudioClip("loop", new float[44100]);
        for (int i = 0; i < 200; i++)
        {
            var s = _engine.CreateObject("s" + i).AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = i % 2 == 0;
            s.SpatialBlend = 1f;
            s.Play();
        }
        _engine.CreateObject("ears").AddComponent<AudioListener>();
        _audio = _engine.Get<AudioSystem>();
    }

    [Benchmark]
    public int VisibilityPass()
    {
        _frame++;
        // Frame 1 shifts by -0.5 and frame 2 by +0.5, so movers return to their start every second
        // call instead of drifting, however many iterations run.
        float dz = (_frame & 1) == 0 ? 0.5f : -0.5f;
        foreach (var t in _movers) t.LocalPosition += new Vector3(0, 0, dz);
        _visibility.Run();
        // BenchmarkDotNet consumes the returned count, which keeps the result in use.
        return _visibility.VisibleCount;
    }

    [Benchmark]
    public void AudioAdvance() => _audio.Advance(1f / 100f);
}
