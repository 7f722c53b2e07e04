using Busline.Platform.Core;
using Busline.Platform.Services.Analytics;

namespace Busline.Game.Ads;

/// <summary>
/// The game's two analytics calls: name-only events to the engine's analytics service and one-parameter
/// events to the analytics SDK. Fire and forget; failures stay inside the services.
/// Reach it with <see cref="For"/> from any component: <c>AnalyticsLog.For(Engine).NamedEvent("MainMenu Splash")</c>.
/// </summary>
public sealed class AnalyticsLog
{
    /// <summary>Event name of every level-progression event.</summary>
    public const string LevelProgression = "LevelProgression";

    /// <summary>Progression moments (the parameter name).</summary>
    public const string Started = "Started";
    public const string Completed = "Completed";
    public const string Restart = "Restart";
    public const string Next = "Next";

    /// <summary>Marks a failed level, told apart from "Completed".</summary>
    public const string Failed = "Failed";

    private readonly EngineAnalytics _engineAnalytics;
    private readonly AnalyticsSdk _sdk;

    private AnalyticsLog(Engine engine)
    {
        _engineAnalytics = EngineAnalytics.For(engine);
        _sdk = AnalyticsSdk.For(engine);
    }

    public static AnalyticsLog For(Engine engine) => engine.GetOrCreate(static e => new AnalyticsLog(e));

    /// <summary>Sends a custom event that is <paramref name="name"/> alone.</summary>
    public void NamedEvent(string name) => _ = _engineAnalytics.CustomEvent(name);

    /// <summary>Sends <paramref name="eventName"/> with one string parameter.</summary>
    public void ParamEvent(string eventName, string parameterName, string parameterValue) =>
        _sdk.LogEvent(eventName, parameterName, parameterValue);

    /// <summary>The progression value of a level: "Level" followed by its number (Level3).</summary>
    public static string LevelValue(int levelNo) => "Level" + levelNo.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
