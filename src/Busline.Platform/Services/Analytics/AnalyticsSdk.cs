using Busline.Platform.Core;

namespace Busline.Platform.Services.Analytics;

/// <summary>
/// Local stand-in for the analytics SDK: events with one string parameter. Each event is appended to the
/// events file and logged; nothing leaves the machine.
/// </summary>
public sealed class AnalyticsSdk(Engine engine)
{
    public const string ServiceName = "AnalyticsSdk";

    public static AnalyticsSdk For(Engine engine) => engine.GetOrCreate(static e => new AnalyticsSdk(e));

    public void LogEvent(string name, string parameterName, string parameterValue)
    {
        if (string.IsNullOrEmpty(name))
        {
            engine.Log.Warn("AnalyticsSdk: an event needs a name; ignored");
            return;
        }
        AnalyticsEventsFile.For(engine).Append(new AnalyticsEvent(DateTimeOffset.UtcNow, ServiceName, name, parameterName ?? string.Empty, parameterValue ?? string.Empty));
        engine.Log.Info($"AnalyticsSdk: event \"{name}\" {parameterName} = \"{parameterValue}\"");
    }
}
