using Busline.Platform.Core;
using Busline.Platform.Scheduling;
using Busline.Platform.UI;

namespace Busline.Game.Frontend;

/// <summary>
/// Turns over one-line hints on a loading screen every 3 seconds, in order or at random. The rotation is the step
/// routine "ShowHints" (each run starts the next); it starts when the loading screen carrying the component is shown
/// (<see cref="OnEnable"/>) and ends when it is hidden. A run waits in game time, or in real time while the game is
/// stopped, so the hints also turn over under a paused game.
/// </summary>
public sealed class hintLoading : Component
{
    public const string RoutineName = "ShowHints";

    public string[] hints = [];

    /// <summary>The object whose text label shows the hint.</summary>
    public GameObject? hint_text;

    /// <summary>Index of the hint last chosen; -1 marks the wrap of the in-order cycle.</summary>
    public int hintsIndex;

    public bool isLinear;

    /// <summary>The dice of the random order (replaceable so tests can repeat a sequence).</summary>
    public Random Random { get; set; } = Random.Shared;

    protected override void OnEnable()
    {
        StopRoutine(RoutineName);
        StartRoutine(RoutineName, ShowHints());
    }

    private IEnumerator<Wait> ShowHints()
    {
        hintsIndex = isLinear ? hintsIndex + 1 : Random.Next(hints.Length);
        yield return Time.TimeScale != 0f ? Wait.Seconds(3f) : Wait.RealSeconds(3f);
        if (hintsIndex >= 0 && hintsIndex < hints.Length)
        {
            if (hint_text?.GetComponent<Text>() is { } label) label.Value = hints[hintsIndex];
        }
        else hintsIndex = -1;
        StartRoutine(RoutineName, ShowHints());
    }
}
