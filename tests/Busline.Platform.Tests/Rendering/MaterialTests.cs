/*
 * Checks material ownership on renderers, version counting, the render settings presets and the
 * blur switch of the image effect. Everything is set and read directly, without running a frame,
 * so each property must take effect at once.
 */
using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Rendering;

namespace Busline.Platform.Tests.Rendering;

public sealed class MaterialTests
{
    [Fact]
    public void Each_renderer_gets_its_own_material_instance_on_first_access()
    {
        var e = new Engine { RethrowExceptions = true };
        var shared = new Material("road", Color.White, TextureNames.RoadLanes);
        var a = e.CreateObject("a").AddComponent<MeshRenderer>();
        var b = e.CreateObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // The first read makes a copy of the shared material and puts it in this renderer's slot,
        // which is why SharedMaterial returns the copy afterwards. Edits to it must not reach the
        // other renderer.
        var own = a.Material;
        own.SetTextureOffset("_MainTex", new Vector2(-1, 0));
        own.Color = Color.Red;

        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.NotSame(shared, own);
        Assert.Equal(Vector2.Zero, shared.TextureOffset);
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(TextureNames.RoadLanes, own.TextureName); // copied, not reset
        Assert.Equal(new Vector2(-1, 0), own.GetTextureOffset("_MainTex"));
    }

    [Fact]
    public void A_renderer_without_material_gets_a_white_one_and_changes_bump_the_version()
    {
        var e = new Engine { RethrowExceptions = true };
        var r = e.CreateObject("a").AddComponent<MeshRenderer>();
        // The renderer has neither mesh nor material yet, so there is nothing to draw.
        Assert.False(r.ShouldDraw);
        var m = r.Material;
        Assert.Equal(Color.White, m.Color);
        int v = m.Version;
        m.Emission = new Color(1, 0.8f, 0.4f);
        // Only a difference is required, so the size of the version step is free to change.
        Assert.NotEqual(v, m.Version);
    }

    [Fact]
    public void Render_settings_presets_darken_from_day_to_night_and_a_sky_material_sets_the_gradient()
    {
        var s = new RenderSettings();
        s.ApplyDay();
        // Sky colour length times sun intensity serves as one brightness figure, so the presets
        // can be compared without fixing their exact colours.
        float day = s.SkyTop.ToVector3().Length() * s.SunIntensity;
        s.ApplyDusk();
        float dusk = s.SkyTop.ToVector3().Length() * s.SunIntensity;
        s.ApplyNight();
        float night = s.SkyTop.ToVector3().Length() * s.SunIntensity;
        Assert.True(day > dusk && dusk > night);
        s.Skybox = new SkyMaterial("sunset", Color.Red, Color.Yellow, Color.Black);
        // Night colours were in force just before, so this also shows that assigning a sky
        // material replaces all three gradient colours.
        Assert.Equal((Color.Red, Color.Yellow, Color.Black), (s.SkyTop, s.SkyHorizon, s.SkyGround));
    }

    [Fact]
    public void Image_effect_blurs_only_while_switched_on_and_enabled()
    {
        var e = new Engine { RethrowExceptions = true };
        var fx = e.CreateObject("cam").AddComponent<ImageEffect>();
        Assert.False(fx.IsBlurring);
        fx.ExtraBlur = true;
        Assert.True(fx.IsBlurring);
        fx.Enabled = false;
        Assert.False(fx.IsBlurring);
        // Amounts are limited to 0.95 at the top, and the setter works while the component is
        // disabled.
        fx.BlurAmount = 5f;
        Assert.Equal(0.95f, fx.BlurAmount);
    }
}
