using Busline.Platform.Core;
using Busline.Platform.Scheduling;
using Busline.Platform.Services.Ads;
using Busline.Platform.UI;

namespace Busline.Game.Ads;

/// <summary>
/// A scene for looking at the ads: an ad manager, initialised without personalised ads, that shows an
/// interstitial and the big banner as soon as they have loaded. Keys: none; close the interstitial with its
/// control once it appears.
/// </summary>
public static class AdsDemoScene
{
    public const string Name = "Ads demo";

    public static void Build(Engine engine)
    {
        // Every load fills here, so the overlays always appear.
        MobileAdsSdk.For(engine).FillRate = 1f;
        EngineAds.For(engine).FillRate = 1f;

        var canvas = UIFactory.CreateCanvas(engine, "DemoBackdrop");
        var bg = UIFactory.CreateImage(canvas, "Backdrop", UIFactory.Palette.Panel);
        bg.RaycastTarget = false;
        var title = UIFactory.CreateText(canvas, "DemoTitle", "Busline: ads demo", 44f);
        title.Rect().Place(Anchor.Top, new System.Numerics.Vector2(0, 90), new System.Numerics.Vector2(900, 60));
        var debugText = UIFactory.CreateText(canvas, "DebugText", "", 28f);
        debugText.Rect().Place(Anchor.Bottom, new System.Numerics.Vector2(0, -60), new System.Numerics.Vector2(600, 40));

        var go = engine.CreateObject("AdsManager");
        go.AddComponent<AdsManager>().Configure(new AdSettings());
        go.AddComponent<AdsDemoDriver>();
    }
}

/// <summary>Initialises the manager, shows the big banner and, once it has loaded, the pause placement's interstitial.</summary>
public sealed class AdsDemoDriver : Component
{
    private const int Pause = 3;

    protected override void Start()
    {
        var ads = AdsManager.Instance;
        if (ads == null) return;
        ads.Initialize(false);
        ads.ShowBigBanner(AdPlacements.BigBanner); // appears when its load completes
        StartRoutine("ShowWhenLoaded", ShowWhenLoaded(ads));
    }

    private static IEnumerator<Wait> ShowWhenLoaded(AdsManager ads)
    {
        yield return Wait.Until(() => AdsManager.interstitial?.IsLoaded() == true);
        ads.ShowInterstitial(Pause);
    }
}
