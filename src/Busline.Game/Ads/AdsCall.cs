using Busline.Platform.Core;

namespace Busline.Game.Ads;

/// <summary>Relay for scene controls and animations: forwards each call to the live <see cref="AdsManager"/>.</summary>
public sealed class AdsCall : Component
{
    public void Addscall(int ad) => AdsManager.Instance?.ShowInterstitial(ad);

    public void AddsBanner(int ad) => AdsManager.Instance?.ShowBanner(ad);

    public void BigBannerCall(int ad) => AdsManager.Instance?.ShowBigBanner(ad);
}
