/*
 * Checks the light that street lamps throw on the ground. The first two tests bake lamps into a
 * map of RGBA bytes and read single pixels; the last applies lighting presets to render settings
 * and compares the gain that the lit shader program would give lamp light.
 */
using System.Numerics;
using Busline.Desktop.Rendering;
using Busline.Game.Content.Lighting;
using Busline.Platform.Rendering;

namespace Busline.Game.Tests.Host;

public sealed class LampLightTests
{
    [Fact]
    public void A_baked_lamp_is_brightest_at_its_foot_and_gone_at_its_radius()
    {
        var lamp = new GroundLight(new Vector3(10, 0, 20), 8f, new Color(1f, 0.5f, 0.25f));
        var px = GroundLightMap.Bake(new[] { lamp }, Vector2.Zero, new Vector2(64, 64), 64);
        // The map covers 64 by 64 units with 64 by 64 pixels, so a world position is also a pixel
        // position, and rows run along z.
        byte R(int x, int z) => px[(z * 64 + x) * 4];
        Assert.InRange(R(10, 20), 200, 255);
        Assert.True(R(10, 20) > R(13, 20) && R(13, 20) > R(16, 20));
        // x = 19 is 9 units from the lamp, just past its radius of 8.
        Assert.Equal(0, R(19, 20));
        Assert.Equal(0, R(40, 40));
        // Colour is kept: green at half, blue at a quarter.
        Assert.InRange(px[(20 * 64 + 10) * 4 + 1], 100, 130);
        Assert.InRange(px[(20 * 64 + 10) * 4 + 2], 50, 70);
    }

    [Fact]
    public void Two_lamps_add_up_and_clamp()
    {
        var a = new GroundLight(new Vector3(30, 0, 30), 10f, Color.White);
        // The same lamp three times over must stop at 255 and not wrap round to a dark byte.
        var px = GroundLightMap.Bake(new[] { a, a, a }, Vector2.Zero, new Vector2(64, 64), 64);
        Assert.Equal(255, px[(30 * 64 + 30) * 4]);
    }

    [Fact]
    public void Lamp_light_counts_for_more_the_darker_the_scene()
    {
        float Gain(LightingPreset p)
        {
            var rs = new RenderSettings();
            p.ApplyTo(rs);
            return LitProgram.LightGain(rs);
        }
        Assert.True(Gain(LightingPresets.Night) > Gain(LightingPresets.Dusk));
        Assert.True(Gain(LightingPresets.Dusk) > Gain(LightingPresets.Day));
        Assert.InRange(Gain(LightingPresets.Night), 8f, 24f);
    }
}
