namespace Busline.Game.Ads;

/// <summary>
/// The ad ids and keys the content gives the manager. They are configuration, never built into the code;
/// all default to empty (the local stand-in services accept empty ids).
/// </summary>
public sealed record AdSettings
{
    public string AdmobAppId { get; init; } = string.Empty;
    public string AdmobInterstitialId { get; init; } = string.Empty;
    public string AdmobBannerId { get; init; } = string.Empty;
    public string AdmobBigBannerId { get; init; } = string.Empty;
    public string AdmobRewardedVideoId { get; init; } = string.Empty;
    public string VelmoAdsId { get; init; } = string.Empty;
    public string IronSourceappKey { get; init; } = string.Empty;
    public string AppLovin_SDK_KEY { get; init; } = string.Empty;
}
