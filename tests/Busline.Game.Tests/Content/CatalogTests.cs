/*
 * Checks the tables of buses, cars, pedestrians and lighting presets as plain data, with no engine
 * running. The checks are mostly relations, such as a bought bus beating the first or night being
 * darker than day, so single figures can be tuned as long as the order holds. `BusLayoutTests`
 * adds the geometry that ties a bus's doors to its axles and length.
 */
using Busline.Game.Content.Lighting;
using Busline.Game.Content.People;
using Busline.Game.Content.Vehicles;

namespace Busline.Game.Tests.Content;

public class CatalogTests
{
    [Fact]
    public void The_three_buses_differ_and_the_bought_ones_drive_better()
    {
        var (b1, b2, b3) = (BusCatalog.ByNumber(1), BusCatalog.ByNumber(2), BusCatalog.ByNumber(3));
        Assert.Equal(new[] { 1, 2, 3 }, BusCatalog.All.Select(b => b.Number));
        // Three distinct values among three buses means no two share a body, and the next line
        // asks the same of the shape.
        Assert.Equal(3, BusCatalog.All.Select(b => b.Body).Distinct().Count());
        Assert.Equal(3, BusCatalog.All.Select(b => b.Shape).Distinct().Count());
        Assert.InRange(b1.Length, 11f, 13f);
        Assert.InRange(b2.Length, 17f, 19f);
        Assert.True(b3.Height > b1.Height + 0.4f);
        // Torque is divided by mass because a heavier bus with more torque could still pull away
        // more slowly.
        foreach (var b in new[] { b2, b3 })
            Assert.True(b.TopSpeedKmh > b1.TopSpeedKmh && b.MotorTorque / b.Mass > b1.MotorTorque / b1.Mass);
        foreach (var b in BusCatalog.All)
        {
            // Z runs along the bus with 0 in the middle, so a 12 m bus must have its door centres
            // between -5.4 and 5.4.
            Assert.All(b.Doors, d => Assert.InRange(d, -b.Length / 2 + 0.6f, b.Length / 2 - 0.6f));
            Assert.True(b.FrontDoorZ > b.RearDoorZ);
            Assert.All(b.Axles, a => Assert.InRange(a, -b.Length / 2, b.Length / 2));
        }
        // Numbers outside 1 to 3 fall back to the first bus, both below and above the range,
        // instead of throwing.
        Assert.Same(b1, BusCatalog.ByNumber(0));
        Assert.Same(b1, BusCatalog.ByNumber(7));
    }

    [Fact]
    public void Cars_come_in_four_styles_and_people_in_several_kinds()
    {
        Assert.Equal(4, CarCatalog.All.Select(c => c.Style).Distinct().Count());
        Assert.All(CarCatalog.All, c => Assert.NotEmpty(c.Paints));
        Assert.True(CarCatalog.All.SelectMany(c => c.Paints).Distinct().Count() >= 8);
        Assert.True(PedestrianCatalog.All.Select(p => p.Build).Distinct().Count() >= 3);
        Assert.True(PedestrianCatalog.All.Select(p => p.Shirt).Distinct().Count() >= 5);
    }

    /// <summary>
    /// Case and surrounding spaces are ignored; an unknown word and a null both give null, so the
    /// caller can tell that nothing was chosen.
    /// </summary>
    [Theory]
    [InlineData("day", TimeOfDay.Day)]
    [InlineData("Dusk", TimeOfDay.Dusk)]
    [InlineData(" NIGHT ", TimeOfDay.Night)]
    [InlineData("noon", null)]
    [InlineData(null, null)]
    public void Time_of_day_parses_from_the_command_line(string? text, TimeOfDay? expected) =>
        Assert.Equal(expected, LightingPresets.Parse(text));

    [Fact]
    public void Presets_get_darker_towards_night_and_light_the_lamps_after_day()
    {
        var (d, u, n) = (LightingPresets.Day, LightingPresets.Dusk, LightingPresets.Night);
        Assert.True(d.SunIntensity > u.SunIntensity && u.SunIntensity > n.SunIntensity);
        Assert.True(d.SkyTop.B > n.SkyTop.B);
        Assert.False(d.LightsOn);
        Assert.True(u.LightsOn && n.LightsOn && n.HeadLightsOn);
        Assert.True(n.WindowEmission.R > 0.5f && n.LampEmission.R > 0.5f);
        Assert.Equal(TimeOfDay.Dusk, LightingPresets.Next(TimeOfDay.Day));
        // `Next` wraps round, so stepping on from night starts again at day.
        Assert.Equal(TimeOfDay.Day, LightingPresets.Next(TimeOfDay.Night));
        var rs = new Busline.Platform.Rendering.RenderSettings();
        n.ApplyTo(rs);
        Assert.Equal(n.FogColor, rs.FogColor);
        Assert.Equal(n.SkyTop, rs.SkyTop);
    }
}

/// <summary>
/// Guards the spacing of doors along the body, which is easily broken by editing one door, axle or
/// length figure in the catalog.
/// </summary>
public class BusLayoutTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Doors_clear_the_wheel_arches_and_open_within_the_body(int number)
    {
        var b = BusCatalog.ByNumber(number);
        // Half the space an arch takes along the body: the wheel radius plus 0.14. With a radius
        // of 0.5 and a door 1.2 wide, the centres of door and axle must be at least 0.6 + 0.64 =
        // 1.24 apart.
        float arch = b.WheelRadius + 0.14f;
        foreach (float d in b.Doors)
        {
            Assert.All(b.Axles, a => Assert.True(MathF.Abs(d - a) >= b.DoorWidth / 2 + arch, $"door at {d} runs into the arch at {a}"));
            // An open leaf slides its own width along the body and must not stick out past either end.
            Assert.InRange(d + b.DoorWidth, -b.Length / 2, b.Length / 2 + 0.05f);
            // The reach is tested towards the rear as well as the front, with 5 cm allowed past
            // the end.
            Assert.InRange(d - b.DoorWidth, -b.Length / 2 - 0.05f, b.Length / 2);
        }
    }
}
