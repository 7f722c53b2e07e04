/*
 * Describes the kinds of walker as plain data, from which PedestrianBuilder makes meshes, collider
 * and walking pace. Height and Girth scale the figure, and a null Hair leaves the hair shape out.
 * Bus stops draw their waiting passengers from the same catalogue.
 */
using Busline.Platform.Rendering;

namespace Busline.Game.Content.People;

public enum PedestrianBuild { Slim, Average, Stocky, Tall }

/// <summary>One kind of walker: body proportions, clothes and pace.</summary>
public sealed record PedestrianDesign(string Name, PedestrianBuild Build, float Height, float Girth,
    Color Skin, Color Shirt, Color Trousers, Color Shoes, Color? Hair, float WalkSpeed);

public static class PedestrianCatalog
{
    /// <summary>
    /// Must stay above All: static fields initialise in textual order, so All would otherwise index
    /// a null array.
    /// </summary>
    private static readonly Color[] Skins =
    {
        new(0.96f, 0.80f, 0.69f), new(0.87f, 0.67f, 0.52f), new(0.62f, 0.43f, 0.30f), new(0.40f, 0.27f, 0.18f),
    };

    /// <summary>
    /// Names must be unique, since PedestrianBuilder caches meshes by name. Order matters too:
    /// stops pick (site id * 3 + i) % count, so with six entries site 1 starts at index 3, the
    /// Runner.
    /// </summary>
    public static readonly IReadOnlyList<PedestrianDesign> All = new[]
    {
        new PedestrianDesign("Office worker", PedestrianBuild.Average, 1.78f, 1.0f, Skins[0], new(0.30f, 0.45f, 0.75f), new(0.15f, 0.16f, 0.2f), new(0.1f, 0.08f, 0.07f), new(0.25f, 0.17f, 0.1f), 1.35f),
        new PedestrianDesign("Student", PedestrianBuild.Slim, 1.70f, 0.85f, Skins[2], new(0.92f, 0.36f, 0.25f), new(0.22f, 0.32f, 0.55f), new(0.9f, 0.9f, 0.9f), new(0.08f, 0.06f, 0.05f), 1.5f),
        new PedestrianDesign("Shopper", PedestrianBuild.Stocky, 1.66f, 1.2f, Skins[1], new(0.55f, 0.75f, 0.35f), new(0.35f, 0.28f, 0.22f), new(0.3f, 0.2f, 0.15f), new(0.55f, 0.55f, 0.55f), 1.1f),
        new PedestrianDesign("Runner", PedestrianBuild.Tall, 1.88f, 0.9f, Skins[3], new(0.95f, 0.85f, 0.2f), new(0.12f, 0.12f, 0.12f), new(0.85f, 0.2f, 0.2f), null, 1.7f),
        new PedestrianDesign("Commuter", PedestrianBuild.Average, 1.74f, 1.05f, Skins[1], new(0.55f, 0.25f, 0.45f), new(0.4f, 0.4f, 0.45f), new(0.12f, 0.1f, 0.1f), new(0.12f, 0.08f, 0.05f), 1.3f),
        new PedestrianDesign("Pensioner", PedestrianBuild.Slim, 1.64f, 0.95f, Skins[0], new(0.72f, 0.62f, 0.48f), new(0.3f, 0.3f, 0.28f), new(0.2f, 0.15f, 0.1f), new(0.85f, 0.85f, 0.85f), 0.95f),
    };
}
