/*
 * Supplies the fixed list of tips for the loading screen, exposed read-only so that callers share
 * one list built when the class is initialised.
 */
namespace Busline.Game.Content;

/// <summary>The one-line tips the loading screen turns over while a level starts.</summary>
public static class LoadingHints
{
    /// <summary>
    /// Keys and figures here are plain text, not read from the controls or bus designs, so a change
    /// to either needs the wording changed by hand.
    /// </summary>
    public static readonly IReadOnlyList<string> All =
    [
        "Stop inside the bus stop and stand still: the gauge fills while the bus waits.",
        "Brake early. A bus full of passengers is heavy and needs room to stop.",
        "On a timed level the passengers will not wait for ever: take the shortest way to the stop.",
        "The map at the top right turns with the bus, so straight ahead is always up.",
        "Press C to change the camera.",
        "The Metro Link is 18 metres long: take corners wide and let its back end follow.",
        "Every level you finish pays coins. Spend them on new buses.",
        "The Express Coach is the fastest bus in the depot.",
        "Space holds the handbrake; H sounds the horn.",
        "Esc or P pauses the game. Take a breather whenever you like.",
        "Watch out for people crossing the street.",
    ];
}
