using System.Numerics;
using Busline.Game.Content.City;
using Busline.Game.Content.Scenes;
using Busline.Platform.Core;
using Busline.Platform.Rendering;
using Busline.Platform.UI;

namespace Busline.Game.Level.Guidance;

/// <summary>
/// Everything that shows the way to the active stop, in one place for the level to point at a stop: the route
/// (<see cref="RouteGuide"/>), its line and the stop's pin on the map, and the HUD arrow with the distance. The stop's
/// own tall marker belongs to the stop. Has no per-frame work of its own.
/// </summary>
public sealed class StopGuidance : Component
{
    /// <summary>The colour of everything that marks the active stop.</summary>
    public static readonly Color StopColor = new(0.18f, 0.86f, 0.46f);
    /// <summary>The route's colour on the map.</summary>
    public static readonly Color RouteColor = new(0.16f, 0.55f, 1f);

    public RouteGuide? Guide { get; private set; }
    public RouteMapLine? Line { get; private set; }
    public StopMapPin? Pin { get; private set; }
    public GuidanceHud? Hud { get; private set; }

    /// <summary>Shows the way to <paramref name="stop"/> (null hides it all).</summary>
    public void ShowStop(StopSite? stop) => Guide?.SetTarget(stop);

    /// <summary>
    /// The way-finding for <paramref name="bus"/> (or the bus given later to <see cref="RouteGuide.Vehicle"/>): planner
    /// over <paramref name="city"/>'s lanes, the map's line and pin (when there is a map camera) and the HUD panel on
    /// <paramref name="hud"/> (when there is one), drawn for <paramref name="viewer"/>.
    /// </summary>
    public static StopGuidance Build(Engine engine, CityData city, Transform? bus, Transform viewer, Camera? mapCamera, Component? hud, Vector2? hudPosition = null)
    {
        var go = engine.CreateObject("StopGuidance");
        var guide = go.AddComponent<RouteGuide>();
        guide.Planner = engine.GetOrCreate(_ => RoutePlanner.For(city));
        guide.Vehicle = bus;
        var g = go.AddComponent<StopGuidance>();
        g.Guide = guide;
        if (mapCamera != null)
        {
            g.Line = RouteMapLine.Build(engine, guide, RouteColor);
            g.Pin = StopMapPin.Build(engine, guide, mapCamera, StopColor);
        }
        if (hud != null) g.Hud = GuidanceHud.Build(hud, guide, viewer, StopColor, hudPosition);
        return g;
    }
}
