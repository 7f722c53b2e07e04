using Busline.Platform.Rendering;

namespace Busline.Game.Content.City;

/// <summary>
/// The few shared materials the whole city is drawn with. Facades tint by vertex colour, so every building colour
/// shares one of three facade materials; the emissive ones change with the time of day.
/// </summary>
public sealed class CityMaterials
{
    public Material Asphalt { get; } = new("Asphalt", new Color(0.55f, 0.55f, 0.56f), TextureNames.Asphalt) { TextureScale = new(1, 1) };
    public Material Road { get; } = new("Road", new Color(0.62f, 0.62f, 0.63f), TextureNames.RoadLanes);
    public Material Sidewalk { get; } = new("Sidewalk", new Color(0.86f, 0.84f, 0.80f), TextureNames.Sidewalk);
    public Material Kerb { get; } = new("Kerb", new Color(0.80f, 0.80f, 0.78f), TextureNames.Kerb);
    public Material Grass { get; } = new("Grass", new Color(0.62f, 0.78f, 0.45f), TextureNames.Grass);
    public Material FacadePlaster { get; } = new("Facade", Color.White, TextureNames.Facade);
    public Material FacadeBrick { get; } = new("FacadeBrick", Color.White, TextureNames.FacadeBrick);
    public Material FacadeGlass { get; } = new("FacadeGlass", Color.White, TextureNames.FacadeGlass);
    /// <summary>Plain surfaces coloured per vertex: markings, roofs, poles, shelters, trees, water.</summary>
    public Material Painted { get; } = new("Painted", Color.White);
    public Material Marking => Painted;
    public Material Roof => Painted;
    public Material Metal => Painted;
    public Material Foliage => Painted;
    public Material Water => Painted;

    public static readonly Color MarkingWhite = new(0.93f, 0.93f, 0.9f);
    public static readonly Color RoofGrey = new(0.55f, 0.54f, 0.52f);
    public static readonly Color WaterBlue = new(0.25f, 0.45f, 0.62f);
    public Material LampGlow { get; } = new("LampGlow", new Color(0.95f, 0.93f, 0.85f));
    public Material Glass { get; } = new("ShelterGlass", new Color(0.55f, 0.70f, 0.78f, 0.45f)) { Transparent = true };

    public Material FacadeFor(WindowStyle s) => s switch
    {
        WindowStyle.Tall => FacadeBrick,
        WindowStyle.Bands => FacadeGlass,
        _ => FacadePlaster,
    };

    /// <summary>Building paints, light enough that the facade texture's own detail shows through.</summary>
    public static readonly Color[] BuildingTints =
    {
        new(1f, 0.95f, 0.86f), new(0.92f, 0.80f, 0.70f), new(0.80f, 0.86f, 0.92f), new(0.95f, 0.88f, 0.70f),
        new(0.86f, 0.92f, 0.84f), new(0.98f, 0.80f, 0.78f), new(0.78f, 0.76f, 0.80f), new(0.96f, 0.96f, 0.96f),
    };
}
