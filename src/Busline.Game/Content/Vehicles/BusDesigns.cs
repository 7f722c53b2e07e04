using System.Numerics;
using Busline.Platform.Rendering;

namespace Busline.Game.Content.Vehicles;

public enum BusShape { CityBus, Articulated, Coach }

/// <summary>
/// One of the player's buses: its size, look and driving feel. Local axes: +Z forward, +X right (the door side,
/// since traffic keeps right), origin on the ground under the middle of the body.
/// </summary>
public sealed record BusDesign
{
    public required int Number { get; init; }
    public required string Name { get; init; }
    public required BusShape Shape { get; init; }
    public required float Length { get; init; }
    public float Width { get; init; } = 2.55f;
    public required float Height { get; init; }
    /// <summary>Height of the floor above the ground (low-floor city buses, high coach).</summary>
    public required float FloorHeight { get; init; }
    public required Color Body { get; init; }
    public required Color Stripe { get; init; }
    public Color Roof { get; init; } = new(0.92f, 0.92f, 0.9f);
    public Color Glass { get; init; } = new(0.10f, 0.14f, 0.18f);
    public required float WheelRadius { get; init; }
    /// <summary>Axle positions along Z, front first; the first axle steers.</summary>
    public required float[] Axles { get; init; }
    /// <summary>Door centres along Z, front door first; all on the right side.</summary>
    public required float[] Doors { get; init; }
    public float DoorWidth { get; init; } = 1.2f;

    /// <summary>Coins the bus costs in the shop; 0 for the bus every player owns from the start.</summary>
    public int Price { get; init; }

    // Driving feel, for the vehicle physics.
    public required float Mass { get; init; }
    public required float MotorTorque { get; init; }
    public required float TopSpeedKmh { get; init; }
    public required float BrakeTorque { get; init; }
    public required float SteerLock { get; init; }
    public required Vector3 CenterOfMass { get; init; }
    public float SuspensionDistance { get; init; } = 0.25f;

    public float FrontDoorZ => Doors[0];
    public float RearDoorZ => Doors[^1];
    public float HalfWidth => Width * 0.5f;
}

/// <summary>The three buses of the game, numbered as the save and the bus selection number them.</summary>
public static class BusCatalog
{
    public static readonly BusDesign CityBus = new()
    {
        Number = 1, Name = "City Bus", Shape = BusShape.CityBus,
        Length = 12f, Height = 3.1f, FloorHeight = 0.35f,
        Body = new(0.86f, 0.16f, 0.13f), Stripe = new(0.98f, 0.85f, 0.2f),
        WheelRadius = 0.5f, Axles = new[] { 3.3f, -2.3f }, Doors = new[] { 4.75f, -0.6f },
        Mass = 11000f, MotorTorque = 5600f, TopSpeedKmh = 70f, BrakeTorque = 7200f, SteerLock = 38f,
        CenterOfMass = new(0, 0.9f, 0.2f),
    };

    public static readonly BusDesign Articulated = new()
    {
        Number = 2, Name = "Metro Link", Shape = BusShape.Articulated, Price = 1000,
        Length = 18f, Height = 3.1f, FloorHeight = 0.35f,
        Body = new(0.14f, 0.55f, 0.30f), Stripe = new(0.92f, 0.94f, 0.95f),
        WheelRadius = 0.5f, Axles = new[] { 6.3f, 0.9f, -6.2f }, Doors = new[] { 7.75f, 2.4f, -4.2f },
        Mass = 16000f, MotorTorque = 9800f, TopSpeedKmh = 82f, BrakeTorque = 7000f, SteerLock = 42f,
        CenterOfMass = new(0, 0.85f, 0.4f),
    };

    public static readonly BusDesign Coach = new()
    {
        Number = 3, Name = "Express Coach", Shape = BusShape.Coach, Price = 3000,
        Length = 13f, Height = 3.7f, FloorHeight = 1.1f,
        Body = new(0.16f, 0.30f, 0.70f), Stripe = new(0.95f, 0.62f, 0.12f), Roof = new(0.85f, 0.88f, 0.92f),
        WheelRadius = 0.55f, Axles = new[] { 4.0f, -2.4f, -3.7f }, Doors = new[] { 5.45f, -0.4f }, DoorWidth = 1.1f,
        Mass = 12500f, MotorTorque = 8200f, TopSpeedKmh = 100f, BrakeTorque = 6000f, SteerLock = 36f,
        CenterOfMass = new(0, 1.0f, 0.1f),
    };

    public static readonly IReadOnlyList<BusDesign> All = new[] { CityBus, Articulated, Coach };

    /// <summary>Bus by its number 1..3; numbers outside the range fall back to bus 1, which every player owns.</summary>
    public static BusDesign ByNumber(int number) => number is >= 1 and <= 3 ? All[number - 1] : CityBus;
}
