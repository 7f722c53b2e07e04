using Busline.Platform.Services.Ads;

namespace Busline.Game.Ads;

public sealed partial class AdsManager
{
    /// <summary>The small banner, top centre; created at initialisation.</summary>
    public static BannerView? admobBanner { get; private set; }

    /// <summary>The big banner (medium rectangle), bottom right; created at initialisation.</summary>
    public static BannerView? admobBigBanner { get; private set; }

    /// <summary>Loads a fresh ad into the small banner and shows it, if the placement's banner network is Admob.</summary>
    public void ShowBanner(int sceneIndex)
    {
        if (adPlaceholdersList[sceneIndex].bannerAd == BannerAdNetwork.Admob) ShowAdmobBanner();
    }

    public void HideBanner() => HideAdmobBanner();

    /// <summary>Loads a fresh ad into the big banner and shows it, if the placement's big-banner network is Admob.</summary>
    public void ShowBigBanner(int sceneIndex)
    {
        if (adPlaceholdersList[sceneIndex].bigBannerAd == BigBannerAdNetwork.Admob) ShowAdmobBigBanner();
    }

    public void HideBigBanner() => HideAdmobBigBanner();

    private void RequestBanner()
    {
        // A view replaced by a new initialisation would otherwise stay on screen with nothing left to hide it.
        admobBanner?.Destroy();
        admobBanner = _mobileAds.CreateBannerView(AdmobBannerId, AdSize.Banner, AdPosition.Top);
    }

    private void RequestBigBanner()
    {
        admobBigBanner?.Destroy();
        admobBigBanner = _mobileAds.CreateBannerView(AdmobBigBannerId, AdSize.MediumRectangle, AdPosition.BottomRight);
    }

    private void ShowAdmobBanner()
    {
        if (admobBanner is null) return;
        admobBanner.LoadAd(createAdRequest());
        admobBanner.Show();
    }

    private void HideAdmobBanner() => admobBanner?.Hide();

    private void ShowAdmobBigBanner()
    {
        if (admobBigBanner is null) return;
        admobBigBanner.LoadAd(createAdRequest());
        admobBigBanner.Show();
    }

    private void HideAdmobBigBanner() => admobBigBanner?.Hide();
}
