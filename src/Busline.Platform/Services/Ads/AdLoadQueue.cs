namespace Busline.Platform.Services.Ads;

/// <summary>Something that loads after a delay and then fills or not.</summary>
internal interface IAdLoad
{
    /// <summary>Real seconds left until the load completes; the queue counts it down.</summary>
    float LoadRemaining { get; set; }

    void CompleteLoad(bool filled);
}

/// <summary>
/// Loads in flight for one stand-in: each completes after <see cref="LoadDelaySeconds"/> of real time and is
/// filled with probability <see cref="FillRate"/>. Ticked once a frame; allocation-free.
/// </summary>
internal sealed class AdLoadQueue
{
    private readonly List<IAdLoad> _loading = new();
    private Random _random;

    public AdLoadQueue(int seed) => _random = new Random(seed);

    public float LoadDelaySeconds { get; set; } = 1.5f;

    public float FillRate { get; set; } = 0.9f;

    public int Count => _loading.Count;

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>Starts (or restarts) a load.</summary>
    public void Start(IAdLoad load)
    {
        load.LoadRemaining = MathF.Max(0f, LoadDelaySeconds);
        if (!_loading.Contains(load)) _loading.Add(load);
    }

    public void Cancel(IAdLoad load) => _loading.Remove(load);

    public bool IsLoading(IAdLoad load) => _loading.Contains(load);

    public void Tick(float realSeconds)
    {
        for (int i = _loading.Count - 1; i >= 0; i--)
        {
            if (i >= _loading.Count) continue;
            var load = _loading[i];
            load.LoadRemaining -= realSeconds;
            if (load.LoadRemaining > 0f) continue;
            _loading.RemoveAt(i);
            bool filled = FillRate >= 1f || _random.NextDouble() < FillRate;
            load.CompleteLoad(filled);
        }
    }
}
