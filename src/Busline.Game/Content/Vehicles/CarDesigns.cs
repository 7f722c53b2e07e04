/*
 * Holds the measurements, colours and driving numbers from which CarBuilder makes traffic cars.
 * CarCatalog fills one CarDesign per CarStyle, and its All list is what the builder walks to offer
 * every style in each of its paints. The designs are static and shared, and their static fields
 * depend on being declared in the right order.
 */
using System.Numerics;
using Busline.Platform.Rendering;

namespace Busline.Game.Content.Vehicles;

/// <summary>
/// Serves as the key under which lamp and body meshes are cached, so a design with other dimensions
/// needs a style of its own.
/// </summary>
public enum CarStyle { Hatchback, Saloon, Van, Taxi }

/// <summary>A body style of traffic car with its paint options and driving numbers (motor and brake torque per wheel).</summary>
public sealed record CarDesign
{
    public required CarStyle Style { get; init; }
    public required float Length { get; init; }
    public required float Width { get; init; }
    /// <summary>Height of the lower body (bonnet line) and of the cabin roof.</summary>
    public required float BodyHeight { get; init; }
    public required float RoofHeight { get; init; }
    /// <summary>Cabin extent along Z (front and back of the glasshouse).</summary>
    public required float CabinFront { get; init; }
    /// <summary>
    /// Behind the middle of the car, hence negative in the catalogue; it must be less than
    /// CabinFront.
    /// </summary>
    public required float CabinBack { get; init; }
    public required float WheelRadius { get; init; }
    public required float WheelBase { get; init; }
    /// <summary>
    /// Needs at least one colour, since the builder takes the paint index modulo the length.
    /// </summary>
    public required Color[] Paints { get; init; }
    /// <summary>
    /// Also sets wheel spring and damper in CarBuilder, so a heavier car sits at the same height.
    /// </summary>
    public float Mass { get; init; } = 1200f;
    public float MaxMotorTorque { get; init; } = 420f;
    public float MaxBrakeTorque { get; init; } = 1500f;
    public float MaxSpeedKmh { get; init; } = 40f;
    public float MaxSteerAngle { get; init; } = 40f;
    public Vector3 CenterOfMass { get; init; } = new(0, 0.35f, 0.1f);
}

public static class CarCatalog
{
    /// <summary>
    /// Must stay above the designs: static fields are set in textual order, and a design declared
    /// earlier would get null paints.
    /// </summary>
    private static readonly Color[] Everyday =
    {
        new(0.80f, 0.10f, 0.12f), new(0.12f, 0.28f, 0.62f), new(0.92f, 0.92f, 0.90f), new(0.15f, 0.15f, 0.17f),
        new(0.55f, 0.57f, 0.60f), new(0.18f, 0.45f, 0.26f), new(0.95f, 0.62f, 0.14f), new(0.40f, 0.20f, 0.45f),
    };

    public static readonly CarDesign Hatchback = new()
    {
        Style = CarStyle.Hatchback, Length = 3.9f, Width = 1.75f, BodyHeight = 0.85f, RoofHeight = 1.5f,
        CabinFront = 0.7f, CabinBack = -1.85f, WheelRadius = 0.31f, WheelBase = 2.5f, Paints = Everyday, Mass = 1050f,
    };

    public static readonly CarDesign Saloon = new()
    {
        Style = CarStyle.Saloon, Length = 4.7f, Width = 1.82f, BodyHeight = 0.82f, RoofHeight = 1.45f,
        CabinFront = 0.75f, CabinBack = -1.2f, WheelRadius = 0.33f, WheelBase = 2.8f, Paints = Everyday, Mass = 1400f,
        MaxMotorTorque = 480f,
    };

    public static readonly CarDesign Van = new()
    {
        Style = CarStyle.Van, Length = 5.1f, Width = 2.0f, BodyHeight = 1.05f, RoofHeight = 2.3f,
        CabinFront = 1.5f, CabinBack = -2.5f, WheelRadius = 0.36f, WheelBase = 3.2f,
        Paints = new[] { new Color(0.95f, 0.95f, 0.93f), new Color(0.20f, 0.35f, 0.65f), new Color(0.85f, 0.75f, 0.20f), new Color(0.5f, 0.52f, 0.55f) },
        Mass = 2100f, MaxMotorTorque = 650f, MaxBrakeTorque = 2200f, MaxSpeedKmh = 36f, CenterOfMass = new(0, 0.5f, 0.2f),
    };

    /// <summary>
    /// Copies the saloon's remaining values, torque included, so changes there carry over. Saloon
    /// has to be declared first.
    /// </summary>
    public static readonly CarDesign Taxi = Saloon with
    {
        Style = CarStyle.Taxi,
        Paints = new[] { new Color(0.98f, 0.78f, 0.08f), new Color(0.96f, 0.70f, 0.05f) },
    };

    /// <summary>
    /// Comes last so that no entry is null. It yields 8 + 8 + 4 + 2 = 22 templates, so styles with
    /// more paints take a larger share.
    /// </summary>
    public static readonly IReadOnlyList<CarDesign> All = new[] { Hatchback, Saloon, Van, Taxi };
}
