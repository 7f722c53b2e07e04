using Busline.Platform.Core;
using Busline.Platform.Rendering;

namespace Busline.Game.Content.Vehicles;

/// <summary>
/// Materials every vehicle shares (paint by vertex colour, so a fleet of colours is still one material).
/// One set per engine: <c>engine.GetOrCreate(VehicleMaterials.Create)</c>.
/// </summary>
public sealed class VehicleMaterials
{
    public static VehicleMaterials Create(Engine _) => new();

    public Material Paint { get; } = new("VehiclePaint", Color.White);
    public Material Glass { get; } = new("VehicleGlass", new Color(0.16f, 0.22f, 0.28f));
    /// <summary>The bus's windows; lit from inside after dark.</summary>
    public Material BusGlass { get; } = new("BusGlass", new Color(0.14f, 0.19f, 0.24f));
    public static readonly Color InteriorLight = new(0.2f, 0.2f, 0.15f);
    public Material HeadLamp { get; } = new("HeadLamp", new Color(1f, 0.97f, 0.88f)) { Emission = new Color(1f, 0.95f, 0.8f) };
    public Material Beam { get; } = new("HeadLampBeam", new Color(1f, 0.95f, 0.8f, 1f)) { Transparent = true, Emission = new Color(0.5f, 0.47f, 0.4f) };
    public Material TailLamp { get; } = new("TailLamp", new Color(0.8f, 0.08f, 0.06f)) { Emission = new Color(0.55f, 0.04f, 0.02f) };
    public Material BrakeLamp { get; } = new("BrakeLamp", new Color(1f, 0.12f, 0.08f)) { Emission = new Color(1f, 0.1f, 0.05f) };
    /// <summary>Soft halos round a car's lamps, so they read at a distance after dark (the vertex alpha fades them out).</summary>
    public Material HeadGlow { get; } = new("HeadLampGlow", new Color(1f, 0.96f, 0.85f, 1f)) { Transparent = true, Emission = new Color(1f, 0.95f, 0.8f) };
    public Material TailGlow { get; } = new("TailLampGlow", new Color(1f, 0.1f, 0.06f, 1f)) { Transparent = true, Emission = new Color(0.9f, 0.06f, 0.03f) };
    public Material BrakeGlow { get; } = new("BrakeLampGlow", new Color(1f, 0.14f, 0.08f, 1f)) { Transparent = true, Emission = new Color(1f, 0.12f, 0.06f) };
    public Material ReverseLamp { get; } = new("ReverseLamp", new Color(1f, 1f, 1f)) { Emission = new Color(0.95f, 0.95f, 0.95f) };
    public Material Sign { get; } = new("DestinationSign", new Color(1f, 0.62f, 0.1f)) { Emission = new Color(0.9f, 0.5f, 0.05f) };
    public Material Interior { get; } = new("BusInterior", new Color(0.18f, 0.19f, 0.21f));

    /// <summary>Car body meshes by style and paint, shared by every copy.</summary>
    internal Dictionary<(CarStyle style, int paint), (Mesh paint, Mesh glass)> CarMeshes { get; } = new();

    /// <summary>A style's lamp meshes, shared by every copy so they draw instanced.</summary>
    internal Dictionary<CarStyle, CarLampMeshes> CarLampMeshes { get; } = new();

    private readonly Dictionary<float, Mesh> _carWheels = new();

    /// <summary>A plainer wheel than the bus's, shared by every car with that wheel size.</summary>
    internal Mesh CarWheel(float radius)
    {
        if (!_carWheels.TryGetValue(radius, out var m)) _carWheels[radius] = m = BusBuilder.WheelMesh(radius, 0.22f, 10, 6, spokes: false);
        return m;
    }
}
