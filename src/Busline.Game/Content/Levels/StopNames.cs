namespace Busline.Game.Content.Levels;

/// <summary>The names of the city's stop sites, by site number, as objectives and briefs show them.</summary>
public static class StopNames
{
    private static readonly string[] Names =
    [
        "Harbour Gate", "Mill Lane", "Foundry Row", "Station Road", "South Docks", "Brewery Yard", "Lighthouse Point",
        "Elm Street", "Old Town Hall", "Market Square", "Library", "Bakers Row", "Canal Bridge", "Lock Keeper's",
        "West Park", "Chapel Street", "Cathedral", "Museum", "Bank Street", "Theatre", "Riverside",
        "Orchard Lane", "Hospital", "Clock Tower", "Central Station", "City Hall", "Fire Station", "East Gate",
        "Willow Green", "College", "Arcade", "Fountain Square", "Opera House", "Tram Depot", "Rose Garden",
        "North Quay", "Observatory", "Academy", "Stadium", "Exhibition Hall", "Queens Road", "Harbour View",
        "Pine Hill", "Ridgeway", "Castle Street", "Kings Crescent", "Victoria Park", "Signal Box", "Lakeside",
    ];

    /// <summary>The name of stop site <paramref name="siteId"/>; sites past the list are numbered.</summary>
    public static string For(int siteId) =>
        siteId >= 0 && siteId < Names.Length ? Names[siteId] : "Stop " + (siteId + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
