/*
 * Checks that the settings panel stores a choice, applies it at once and restores it in a later
 * run. OpenSettings brings a rig to the open panel; the tests click there and read the save, the
 * audio system, the screen requests or the consent state. Out-of-range volumes are seeded before
 * the start instead, to check how they are read.
 */
using Busline.Game.Frontend;
using Busline.Game.Tests.Ads;
using Busline.Platform.Audio;
using Busline.Platform.Services;

namespace Busline.Game.Tests.Frontend;

[Collection(AdsManagerCollection.Name)]
public sealed class SettingsTests
{
    /// <summary>
    /// Pass a store to inspect what was written or to start a second rig from it. The wait at the
    /// end lets the panel come in before a test clicks inside it.
    /// </summary>
    private static FrontEndRig OpenSettings(SaveStore? save = null)
    {
        var rig = FrontEndRig.Settled(save: save);
        rig.ToMenu();
        rig.Click("SettingsButton");
        rig.RunFor(0.3f);
        return rig;
    }

    [Fact]
    public void Volume_steps_are_stored_applied_to_the_sound_at_once_and_kept_for_the_next_run()
    {
        var save = new SaveStore();
        var rig = OpenSettings(save);
        var audio = rig.Engine.Get<AudioSystem>();
        var music = rig.Engine.Find("MenuMusic")!.GetComponent<AudioSource>()!;
        // Taken before the clicks, so the later check compares a ratio: music goes from 70 to 50
        // in two steps of 10, and the mixed volume must shrink by 50/70.
        float before = audio.Mix(music).Volume;

        rig.Click("MusicVolumeDown");
        rig.Click("MusicVolumeDown");
        Assert.Equal(50, save.GetInt(GameSettings.MusicVolumeKey, -1));
        Assert.Equal("50%", rig.Menu.VolumeTexts[1]!.Value);
        Assert.Equal(0.5f, rig.Menu.VolumeBars[1]!.FillAmount, 3);
        Assert.Equal(before * 50f / 70f, audio.Mix(music).Volume, 3);

        // Twelve steps of 10 cover 120 points, more than the whole range, so the value must stop
        // at 100 here and at 0 below.
        for (int i = 0; i < 12; i++) rig.Click("MasterVolumeUp");
        Assert.Equal(100, save.GetInt(GameSettings.MasterVolumeKey, -1));
        for (int i = 0; i < 12; i++) rig.Click("EffectsVolumeDown");
        Assert.Equal(0, save.GetInt(GameSettings.EffectsVolumeKey, -1));
        Assert.Equal(0f, audio.EffectsVolume);
        Assert.Equal(0.5f, audio.MusicVolume, 3);

        var next = FrontEndRig.Settled(save: save);
        Assert.Equal((0.5f, 0f), (next.Engine.Get<AudioSystem>().MusicVolume, next.Engine.Get<AudioSystem>().EffectsVolume));
    }

    [Theory]
    [InlineData(-30, 0)]
    [InlineData(140, 100)]
    public void A_volume_stored_out_of_range_reads_as_the_nearest_end(int stored, int read)
    {
        var rig = FrontEndRig.Settled(s => s.SetInt(GameSettings.MasterVolumeKey, stored));
        Assert.Equal(read, GameSettings.GetVolume(rig.Engine, VolumeSetting.Master));
        Assert.Equal(read / 100f, rig.Engine.Get<AudioSystem>().MasterVolume);
    }

    [Fact]
    public void The_full_screen_switch_asks_the_host_and_shows_what_the_host_did()
    {
        var rig = OpenSettings();
        Assert.Equal("OFF", rig.Menu.FullScreenText!.Value);
        rig.Click("FullScreenButton");
        Assert.True(rig.Engine.Screen.TryTakeFullScreenRequest(out bool wanted) && wanted);
        // The label already says ON after the request, before the host has reported anything.
        Assert.Equal("ON", rig.Menu.FullScreenText.Value);

        // The host went back to a window (F11): the label follows.
        rig.Engine.Screen.ReportApplied(1024, 576, false);
        rig.Frames(1);
        Assert.Equal("OFF", rig.Menu.FullScreenText.Value);
    }

    [Fact]
    public void The_privacy_button_asks_the_consent_question_again_without_stopping_time()
    {
        var rig = OpenSettings();
        rig.Click("AdPrivacyButton");
        Assert.True(rig.Shown(Busline.Game.Content.Scenes.FrontEndBuilder.ConsentDialogName));
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        rig.Click("ConsentYesButton");
        Assert.Equal(1, rig.Save.GetInt("setConsent", 0));
        Assert.True(Busline.Game.Ads.AdsManager.userConsent);
    }
}
