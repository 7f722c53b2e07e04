namespace Busline.Game.Content.City;

/// <summary>
/// The dimensions every part of the city is laid out from. Traffic drives on the right: a lane's centre
/// is <see cref="LaneOffset"/> to the right of the road's centreline when seen in its driving direction.
/// Distances across a road are measured from its centreline; the kerb is at <see cref="RoadHalfWidth"/>,
/// the sidewalk runs to the building line at <see cref="BuildingLine"/>.
/// </summary>
public sealed record CityLayout
{
    public int BlocksX { get; init; } = 7;
    public int BlocksZ { get; init; } = 7;
    /// <summary>Distance between neighbouring road centrelines.</summary>
    public float BlockPitch { get; init; } = 140f;
    public ulong Seed { get; init; } = 20261222;

    public float LaneWidth => 3.5f;
    public float LaneOffset => 1.75f;
    public float RoadHalfWidth => 4f;
    public float KerbHeight => 0.15f;
    public float BuildingLine => 10f;
    /// <summary>Where pedestrians walk along a sidewalk.</summary>
    public float PathOffset => 7f;
    /// <summary>Radius of the rounded kerb at a block corner.</summary>
    public float KerbCornerRadius => 6f;
    /// <summary>Distance of a crosswalk's centre from the junction's centre.</summary>
    public float CrosswalkDistance => 13f;
    public float CrosswalkWidth => 3f;
    /// <summary>Radius of a right turn on a lane (kerb corner plus the gap from kerb to lane centre).</summary>
    public float TurnRadius => KerbCornerRadius + RoadHalfWidth - LaneOffset;
    /// <summary>Spacing of traffic points along straight lane stretches.</summary>
    public float LanePointSpacing => 20f;
    public float PathPointSpacing => 22f;
    public float ParkingBayDepth => 2.3f;
    public float ParkingSpotLength => 6f;
    /// <summary>Depth of the band of buildings outside the outer sidewalk that closes the world.</summary>
    public float OuterBandDepth => 26f;

    public float CityWidth => BlocksX * BlockPitch;
    public float CityDepth => BlocksZ * BlockPitch;

    /// <summary>X of the centreline of north-south road <paramref name="i"/> (0..BlocksX).</summary>
    public float RoadX(int i) => (i - BlocksX * 0.5f) * BlockPitch;

    /// <summary>Z of the centreline of east-west road <paramref name="j"/> (0..BlocksZ).</summary>
    public float RoadZ(int j) => (j - BlocksZ * 0.5f) * BlockPitch;
}
