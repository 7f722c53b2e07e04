using Busline.Game.Ads;
using Busline.Platform.Core;

namespace Busline.Game.Level;

/// <summary>
/// The level's way to the ad manager: the live manager of this engine, or none when the gameplay scene was started
/// without the front end (then every ad call is skipped rather than failing).
/// </summary>
internal static class LevelAds
{
    public const int PausePlacement = 3;
    public const int CompletePlacement = 4;
    public const int FailPlacement = 5;
    public const int BigBannerPlacement = 9;

    public static AdsManager? For(Engine engine) =>
        AdsManager.Instance is { } m && m.Engine == engine && !m.GameObject.IsDestroyed ? m : null;
}
