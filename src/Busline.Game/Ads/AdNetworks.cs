namespace Busline.Game.Ads;

// The two rotating enumerations number Velmo and Ironsource differently; each is dispatched by its own values.

public enum InterstitialAdNetwork
{
    None = 0,
    Admob = 1,
    Ironsource = 2,
    Velmo = 3,
    Applovin = 4,
}

public enum RewardedAdNetwork
{
    None = 0,
    Admob = 1,
    Velmo = 2,
    Ironsource = 3,
    Applovin = 4,
}

public enum BannerAdNetwork
{
    None = 0,
    Admob = 1,
}

public enum BigBannerAdNetwork
{
    None = 0,
    Admob = 1,
}
