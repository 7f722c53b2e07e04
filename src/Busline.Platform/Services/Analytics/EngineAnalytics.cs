using Busline.Platform.Core;

namespace Busline.Platform.Services.Analytics;

public enum AnalyticsResult
{
    Ok,
    InvalidData,
}

/// <summary>
/// Local stand-in for the engine's analytics service: custom events that are a name only. Each event is
/// appended to the events file and logged; nothing leaves the machine.
/// </summary>
public sealed class EngineAnalytics(Engine engine)
{
    public const string ServiceName = "EngineAnalytics";

    public static EngineAnalytics For(Engine engine) => engine.GetOrCreate(static e => new EngineAnalytics(e));

    public AnalyticsResult CustomEvent(string customEventName)
    {
        if (string.IsNullOrEmpty(customEventName))
        {
            engine.Log.Warn("EngineAnalytics: a custom event needs a name; ignored");
            return AnalyticsResult.InvalidData;
        }
        AnalyticsEventsFile.For(engine).Append(new AnalyticsEvent(DateTimeOffset.UtcNow, ServiceName, customEventName, null, null));
        engine.Log.Info($"EngineAnalytics: custom event \"{customEventName}\"");
        return AnalyticsResult.Ok;
    }
}
