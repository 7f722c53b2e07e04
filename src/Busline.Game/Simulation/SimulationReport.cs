using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Busline.Game.Simulation;

/// <summary>
/// What a headless run of a level ended with. <see cref="ToJson"/> is the one-line JSON object the simulate command
/// prints last: scripts read it, so fields are only ever added (a property and its line in <see cref="ToJson"/>), never
/// renamed or dropped.
/// </summary>
public sealed class SimulationReport
{
    public const string Completed = "completed";
    public const string Failed = "failed";
    public const string Running = "running";

    public int Level { get; init; }
    public int Bus { get; init; }
    /// <summary>completed, failed or running (the time ran out first).</summary>
    public string Outcome { get; init; } = Running;
    /// <summary>The failure reason, or null.</summary>
    public string? Reason { get; init; }
    /// <summary>Game time from the scene's start, seconds.</summary>
    public double GameSeconds { get; init; }
    public double RealSeconds { get; init; }
    /// <summary>Game seconds per real second.</summary>
    public int Speedup { get; init; }
    /// <summary>The level's countdown length, seconds.</summary>
    public int TimeToDrop { get; init; }
    /// <summary>Seconds left on the countdown, or null for a level without one.</summary>
    public int? CountdownLeft { get; init; }
    public int StopsDone { get; init; }
    public int StopsTotal { get; init; }
    /// <summary>Passengers who boarded, and who stepped off, during the run.</summary>
    public int Boarded { get; init; }
    public int Alighted { get; init; }
    /// <summary>The traffic's figures over the run (see <see cref="Traffic.TrafficStats"/>).</summary>
    public int CarsPeak { get; init; }
    public int WalkersPeak { get; init; }
    public int StuckCars { get; init; }
    public int CountMismatches { get; init; }
    public int Overlaps { get; init; }

    /// <summary>A campaign run's levels in the order played (null for a run of one level).</summary>
    public IReadOnlyList<CampaignLevel>? Campaign { get; init; }
    /// <summary>A campaign's end: the save's unlocked levels and coins, exceptions in the log, the largest growth of
    /// managed memory after a level over the first level's (a share: 0.05 is 5 %).</summary>
    public int LevelsUnlocked { get; init; }
    public int EarnedCoins { get; init; }
    public int Exceptions { get; init; }
    public double MemoryGrowth { get; init; }

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("level", Level);
            w.WriteNumber("bus", Bus);
            w.WriteString("outcome", Outcome);
            w.WriteString("reason", Reason);
            w.WritePropertyName("gameSeconds");
            w.WriteRawValue(GameSeconds.ToString("0.0", CultureInfo.InvariantCulture));
            w.WritePropertyName("realSeconds");
            w.WriteRawValue(RealSeconds.ToString("0.0", CultureInfo.InvariantCulture));
            w.WriteNumber("speedup", Speedup);
            w.WriteNumber("timeToDrop", TimeToDrop);
            if (CountdownLeft is int left) w.WriteNumber("countdownLeft", left);
            else w.WriteNull("countdownLeft");
            w.WriteNumber("stopsDone", StopsDone);
            w.WriteNumber("stopsTotal", StopsTotal);
            w.WriteNumber("boarded", Boarded);
            w.WriteNumber("alighted", Alighted);
            w.WriteNumber("carsPeak", CarsPeak);
            w.WriteNumber("walkersPeak", WalkersPeak);
            w.WriteNumber("stuckCars", StuckCars);
            w.WriteNumber("countMismatches", CountMismatches);
            w.WriteNumber("overlaps", Overlaps);
            if (Campaign is { } campaign)
            {
                w.WriteStartArray("campaign");
                foreach (var c in campaign)
                {
                    w.WriteStartObject();
                    w.WriteNumber("level", c.Level);
                    w.WriteString("outcome", c.Outcome);
                    w.WritePropertyName("gameSeconds");
                    w.WriteRawValue(c.GameSeconds.ToString("0.0", CultureInfo.InvariantCulture));
                    w.WriteNumber("timeToDrop", c.TimeToDrop);
                    if (c.CountdownLeft is int cl) w.WriteNumber("countdownLeft", cl);
                    else w.WriteNull("countdownLeft");
                    w.WriteNumber("managedBytes", c.ManagedBytes);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteNumber("levelsUnlocked", LevelsUnlocked);
                w.WriteNumber("earnedCoins", EarnedCoins);
                w.WriteNumber("exceptions", Exceptions);
                w.WritePropertyName("memoryGrowth");
                w.WriteRawValue(MemoryGrowth.ToString("0.000", CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
