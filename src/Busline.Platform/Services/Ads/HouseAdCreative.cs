using Busline.Platform.Rendering;

namespace Busline.Platform.Services.Ads;

/// <summary>
/// What a stand-in ad shows: a house ad for the game's own content. The game supplies its creatives to
/// <see cref="AdDisplay.Creatives"/>; the stand-ins take them in turn.
/// </summary>
/// <param name="Headline">Large line, e.g. the bus or level promoted.</param>
/// <param name="Body">One or two lines under it.</param>
/// <param name="CallToAction">Label of the creative's button.</param>
/// <param name="Background">Fill of the ad.</param>
/// <param name="Accent">Headline and button colour.</param>
public sealed record HouseAdCreative(string Headline, string Body, string CallToAction, Color Background, Color Accent)
{
    /// <summary>Shown when the game has supplied no creatives.</summary>
    public static readonly HouseAdCreative Generic = new("Busline", "Drive the city. Pick up every passenger.", "Play", Color.FromHex("1E3A5F"), Color.FromHex("FFC83D"));
}
