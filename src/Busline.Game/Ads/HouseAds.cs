/*
 * Supplies a fixed list of house advert creatives, each made of three strings and two colours. It
 * keeps no other state and has no behaviour, so changing what the adverts say means editing the
 * entries here.
 */
using Busline.Platform.Rendering;
using Busline.Platform.Services.Ads;

namespace Busline.Game.Ads;

/// <summary>The house ads the local ad services show: the game's own buses and levels.</summary>
public static class HouseAds
{
    /// <summary>
    /// Built once when the class is initialised; readers share this one list in this order.
    /// </summary>
    public static readonly IReadOnlyList<HouseAdCreative> Creatives =
    [
        new("City Shuttle", "Bus 2 is waiting at the depot. Unlock it with the coins from your routes.", "Open the depot", Color.FromHex("16324F"), Color.FromHex("FFB000")),
        new("Ten routes, one city", "Every level you finish opens the next. How far can you drive?", "Pick a level", Color.FromHex("3A1F5D"), Color.FromHex("7FD8FF")),
        new("Express Coach", "Bus 3: more seats, a louder horn. The longest routes were made for it.", "See bus 3", Color.FromHex("0F3D2E"), Color.FromHex("9BE564")),
        new("Beat the clock", "Some stops won't wait. Get every passenger on board before time runs out.", "Play now", Color.FromHex("5A1A1A"), Color.FromHex("FFD166")),
    ];
}
