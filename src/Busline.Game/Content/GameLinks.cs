namespace Busline.Game.Content;

/// <summary>
/// Every page the game can open in the browser, in one table. Only absolute http(s) addresses are opened (the link
/// opener refuses anything else); an entry left empty hides the button that would open it.
/// </summary>
public static class GameLinks
{
    /// <summary>The game's own store page (the menu's Rate button, the in-level rating invitation).</summary>
    public const string GameStorePage = "https://busline.example.org/rate";

    /// <summary>The developer's page listing their other games (the menu's More Games button).</summary>
    public const string DeveloperPage = "https://busline.example.org/games";

    /// <summary>The privacy policy (the consent dialog's link, the menu's Privacy button).</summary>
    public const string PrivacyPolicy = "https://busline.example.org/privacy";

    /// <summary>Cross-promotion tiles on the main menu: a title and the page it opens.</summary>
    public static readonly IReadOnlyList<(string Title, string Url)> CrossPromotion = new[]
    {
        ("Ferry Captain", "https://busline.example.org/games/ferry-captain"),
        ("Night Tram", "https://busline.example.org/games/night-tram"),
    };
}
