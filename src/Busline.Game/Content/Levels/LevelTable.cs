using Busline.Game.Level;

namespace Busline.Game.Content.Levels;

/// <summary>One stop of a level's design: pick up <see cref="Passengers"/> waiting there, or drop off everyone aboard.</summary>
public readonly record struct StopStep(StopKind Kind, int Passengers)
{
    public static StopStep P(int waiting) => new(StopKind.PickUp, waiting);
    public static StopStep D => new(StopKind.DropOff, 0);
}

/// <summary>
/// A level as designed: its time of day, its stops in order, whether it runs against the passenger countdown (and how
/// tight: the countdown is this factor times the time the route needs), the coins of a first completion, how long a
/// leg between stops should be along the lanes, whether a slow-motion camera moment waits on its longest leg, and the
/// texts of its brief.
/// </summary>
public sealed record LevelDesign(
    int Number, TOD Time, StopStep[] Stops, bool Countdown, float CountdownFactor, int Reward, float LegMetres,
    bool ActionCam, string Title, string Brief);

/// <summary>
/// The game's ten levels, in one place: adding or retuning a level is an edit of this table. Where each level's stops
/// are in the city, and how long its countdown is, is worked out from these rows by <see cref="LevelPlanner"/>.
/// </summary>
public static class LevelTable
{
    /// <summary>The countdown of most levels: one and a half times what the route and the stops need.</summary>
    public const float Usual = 1.5f;

    /// <summary>Level 8's tighter countdown.</summary>
    public const float Tight = 1.3f;

    public static readonly IReadOnlyList<LevelDesign> Designs =
    [
        // number, time of day, stops, countdown, its factor, first-clear coins, leg length (m), slow-motion moment,
        // title, brief
        new(1, TOD.Day, [StopStep.P(3), StopStep.D], false, Usual, 300, 320f, false,
            "First Shift",
            "Welcome to the depot! Three people are waiting at the first stop. Pull in beside the shelter, stop until the gauge fills, then take them to their stop."),
        new(2, TOD.Day, [StopStep.P(4), StopStep.D], false, Usual, 350, 360f, false,
            "Morning Regulars",
            "The morning regulars are waiting: four passengers at one stop, all heading the same way. Bring them there safely and on time."),
        new(3, TOD.Dusk, [StopStep.P(3), StopStep.P(3), StopStep.D], false, Usual, 400, 380f, false,
            "Evening Round",
            "The sun is going down and people want to get home. Collect two groups of three on the way, then drop everyone off together."),
        new(4, TOD.Day, [StopStep.P(4), StopStep.D, StopStep.P(3), StopStep.D], true, Usual, 450, 420f, false,
            "Against the Clock",
            "Today the timetable counts. Run two trips back to back before the passenger timer runs out: if it reaches zero, the shift is over."),
        new(5, TOD.Night, [StopStep.P(3), StopStep.P(3), StopStep.D], true, Usual, 500, 440f, true,
            "Night Service",
            "Night service: two stops of late travellers are waiting in the dark. Mind the streets and get them all home before the timer ends."),
        new(6, TOD.Dusk, [StopStep.P(4), StopStep.D, StopStep.P(4), StopStep.D], true, Usual, 550, 460f, false,
            "Rush Hour",
            "Rush hour at dusk. Two full trips across town, four passengers each way, and the clock is running from the moment you leave."),
        new(7, TOD.Day, [StopStep.P(3), StopStep.P(3), StopStep.P(3), StopStep.D], true, Usual, 600, 480f, false,
            "Market Day",
            "Market day brings crowds. Pick up three groups around town and take all nine passengers to the last stop before time runs out."),
        new(8, TOD.Night, [StopStep.P(4), StopStep.D, StopStep.P(4), StopStep.D], true, Tight, 650, 700f, true,
            "Last Bus Home",
            "The last bus of the night covers the long way round. Long legs and a tight timer: no time to lose between the stops."),
        new(9, TOD.Dusk, [StopStep.P(3), StopStep.P(3), StopStep.D, StopStep.P(3), StopStep.D], true, Usual, 700, 520f, false,
            "Crosstown",
            "A crosstown route with five stops. Two pick-ups, a drop-off, then one more round before the timer runs out."),
        new(10, TOD.Night, [StopStep.P(3), StopStep.P(3), StopStep.D, StopStep.P(3), StopStep.P(3), StopStep.D], true, Usual, 250, 560f, true,
            "The Grand Tour",
            "The whole city is waiting tonight. Six stops, twelve passengers, one timer. Finish this and you are the best driver on the line."),
    ];
}
