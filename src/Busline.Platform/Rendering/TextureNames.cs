namespace Busline.Platform.Rendering;

/// <summary>
/// The procedural textures the host makes by name. A material names one of these; an unknown name draws plain white
/// (with one log line from the host), so a typo shows rather than breaking the frame.
/// </summary>
public static class TextureNames
{
    /// <summary>Plain white: the material's colour alone.</summary>
    public const string White = "white";
    /// <summary>Dark road surface with grain and patches.</summary>
    public const string Asphalt = "asphalt";
    /// <summary>Asphalt with white edge lines and a dashed yellow centre line along V (one road tile: 2 lanes).</summary>
    public const string RoadLanes = "road_lanes";
    /// <summary>Plaster facade with a grid of windows; the alpha channel marks the windows for emission at night.</summary>
    public const string Facade = "facade";
    /// <summary>Brick facade with windows; alpha marks the windows.</summary>
    public const string FacadeBrick = "facade_brick";
    /// <summary>Office facade, a glass grid; alpha marks the windows.</summary>
    public const string FacadeGlass = "facade_glass";
    public const string Grass = "grass";
    /// <summary>Concrete kerb stones with alternating paint-free joints.</summary>
    public const string Kerb = "kerb";
    /// <summary>Square paving slabs for sidewalks.</summary>
    public const string Sidewalk = "sidewalk";
}
