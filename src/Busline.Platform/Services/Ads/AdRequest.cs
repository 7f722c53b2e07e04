namespace Busline.Platform.Services.Ads;

/// <summary>
/// What an ad load asks for. Built with <see cref="Builder"/>; the only content the game sends is key/value
/// extras (the consent flag), which every load records.
/// </summary>
public sealed class AdRequest
{
    private static readonly Dictionary<string, string> NoExtras = new();

    private AdRequest(Dictionary<string, string> extras) => Extras = extras;

    public IReadOnlyDictionary<string, string> Extras { get; }

    public override string ToString() =>
        Extras.Count == 0 ? "{}" : "{" + string.Join(", ", Extras.Select(static kv => kv.Key + "=" + kv.Value)) + "}";

    public sealed class Builder
    {
        private Dictionary<string, string>? _extras;

        /// <summary>Adds (or replaces) one extra.</summary>
        public Builder AddExtra(string key, string value)
        {
            ArgumentException.ThrowIfNullOrEmpty(key);
            ArgumentNullException.ThrowIfNull(value);
            (_extras ??= new Dictionary<string, string>(StringComparer.Ordinal))[key] = value;
            return this;
        }

        /// <summary>A request with the extras added so far; later additions do not change it.</summary>
        public AdRequest Build() => new(_extras is null ? NoExtras : new Dictionary<string, string>(_extras, StringComparer.Ordinal));
    }
}

/// <summary>One load sent to an ad service, as the stand-ins keep it for inspection.</summary>
/// <param name="Service">"MobileAds" or "EngineAds".</param>
/// <param name="Format">"interstitial", "banner", "rewarded" or the engine service's placement kind.</param>
/// <param name="AdUnitId">The ad unit id, or the engine service's placement id.</param>
/// <param name="Extras">The request's extras (empty for the engine service).</param>
/// <param name="RealTime">Real seconds since the engine started.</param>
public sealed record AdRequestRecord(string Service, string Format, string AdUnitId, IReadOnlyDictionary<string, string> Extras, double RealTime);
