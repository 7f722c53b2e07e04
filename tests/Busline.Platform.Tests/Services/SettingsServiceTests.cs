/*
 * Checks the engine-side settings a player can change, and the grouped save write that keeps
 * related values together. Volumes, draw distance and render scale are set on their engine service
 * and read back through what they affect, such as a source's mix or a camera's far plane. Full
 * screen and quitting work differently: they are requests that the engine notes and the host
 * carries out.
 */
using Busline.Platform.Audio;
using Busline.Platform.Core;
using Busline.Platform.Rendering;
using Busline.Platform.Services;

namespace Busline.Platform.Tests.Services;

/// <summary>The engine's side of the player's settings and of stores that must change together.</summary>
public sealed class SettingsServiceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busline-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsServiceTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Several_values_stored_together_reach_the_file_in_one_write_and_read_back_together()
    {
        var path = Path.Combine(_dir, DataPaths.SaveFileName);
        var store = SaveStore.Open(path, new AppLog());
        store.SetInt("EarnedCoins", 1000);
        int writes = store.WriteCount;
        // Boat and coins change together in one write, so a crash cannot leave the purchase stored
        // without the payment. The same values again cause no write, which keeps WriteCount at one
        // above the starting number.
        store.SetInts(("JetSki2", 0), ("SelectedBoat", 2), ("EarnedCoins", 0));
        Assert.Equal(writes + 1, store.WriteCount);
        store.SetInts(("JetSki2", 0), ("SelectedBoat", 2));
        Assert.Equal(writes + 1, store.WriteCount);   // nothing changed: nothing written

        var again = SaveStore.Open(path, new AppLog());
        // The defaults differ from the stored values, so a key missing from the file would show.
        Assert.Equal((0, 2, 0), (again.GetInt("JetSki2", 1), again.GetInt("SelectedBoat", 1), again.GetInt("EarnedCoins", -1)));
    }

    [Fact]
    public void Music_and_effects_volumes_scale_only_their_own_sources_on_top_of_the_master()
    {
        var e = TestEngine.Create();
        var music = e.CreateObject("Music").AddComponent<AudioSource>();
        music.Channel = AudioChannel.Music;
        music.Volume = 0.5f;
        var horn = e.CreateObject("Horn").AddComponent<AudioSource>();
        var audio = e.Get<AudioSystem>();
        audio.MasterVolume = 0.8f;
        audio.MusicVolume = 0.5f;
        audio.EffectsVolume = 0.25f;
        // The source's own volume, the master and the channel volume are multiplied: 0.5 x 0.8 x
        // 0.5 = 0.2. The horn has no channel set and follows the effects volume: 0.8 x 0.25 = 0.2.
        Assert.Equal(0.5f * 0.8f * 0.5f, audio.Mix(music).Volume, 4);
        Assert.Equal(0.8f * 0.25f, audio.Mix(horn).Volume, 4);
        // A clip made as music follows the music volume on any source.
        var radio = e.CreateObject("Radio").AddComponent<AudioSource>();
        radio.Clip = new AudioClip("Song", new float[441]) { Channel = AudioChannel.Music };
        Assert.Equal(0.8f * 0.5f, audio.Mix(radio).Volume, 4);
        // NaN would spread through each product it enters, so the setter replaces it with full
        // volume.
        audio.MusicVolume = float.NaN;
        Assert.Equal(1f, audio.MusicVolume);
    }

    [Fact]
    public void A_shorter_draw_distance_shortens_window_cameras_and_thickens_their_fog_but_not_a_map_camera()
    {
        var e = TestEngine.Create();
        var main = e.CreateObject("Main").AddComponent<Camera>();
        main.Far = 400f;
        var map = e.CreateObject("Map").AddComponent<Camera>();
        map.Far = 260f;
        // Drawing into a texture is what exempts this camera from the player's draw distance.
        map.TargetTexture = new RenderTarget(64, 64, "Map");
        Assert.Equal(400f, main.DrawFar);

        var q = GraphicsQuality.For(e);
        q.DrawDistanceScale = 0.5f;
        Assert.Equal(200f, main.DrawFar);
        Assert.Equal(260f, map.DrawFar);
        // Density is divided by the scale, 0.004 / 0.5 = 0.008, so the fog is as thick at 200 as
        // it was at 400 and still covers the far edge.
        Assert.Equal(0.008f, q.FogDensityFor(main, 0.004f), 5);
        Assert.Equal(0.004f, q.FogDensityFor(map, 0.004f), 5);
        var frustum = main.CalculateFrustum(16f / 9f);
        // Points at 199 and 201 lie on either side of the shortened far plane at 200, so culling
        // must use DrawFar and not Far.
        Assert.True(frustum.Contains(main.Transform.Position + main.Transform.Forward * 199f));
        Assert.False(frustum.Contains(main.Transform.Position + main.Transform.Forward * 201f));

        // Values below the lower limit are raised to 0.25.
        q.RenderScale = 0.1f;
        Assert.Equal(0.25f, q.RenderScale);
    }

    [Fact]
    public void The_players_full_screen_choice_is_a_request_of_its_own_and_the_state_is_what_the_host_reports()
    {
        var e = TestEngine.Create();
        Assert.False(e.Screen.TryTakeFullScreenRequest(out _));
        e.Screen.RequestFullScreen(true);
        // The wish counts as the state until the host answers. Its report then decides, so a
        // declined request turns IsFullScreen back to false.
        Assert.True(e.Screen.IsFullScreen);
        Assert.True(e.Screen.TryTakeFullScreenRequest(out bool on) && on);
        Assert.False(e.Screen.TryTakeFullScreenRequest(out _));
        e.Screen.ReportApplied(1280, 720, false);
        Assert.False(e.Screen.IsFullScreen);
    }

    [Fact]
    public void A_quit_request_is_only_noted_for_the_host()
    {
        var e = TestEngine.Create();
        var q = QuitRequest.For(e);
        Assert.False(q.IsRequested);
        q.Request();
        Assert.True(q.IsRequested);
        // The engine does not stop by itself: the host has to read IsRequested and act on it.
        Assert.False(e.IsQuitting);
    }
}
