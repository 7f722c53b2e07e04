/*
 * Plays the consent question at the start of the front end and checks that the answer reaches the
 * save, the ad manager and the clock. In the save, showConsent at 1 means the question is settled
 * and setConsent holds the answer. A null AdsManager.interstitial shows that the ads have not
 * started. Restarts are played by giving one SaveStore to a second rig, whose constructor resets
 * the ad manager's static state, so what is read afterwards comes from that start.
 */
using Busline.Game.Ads;
using Busline.Game.Frontend;
using Busline.Game.Tests.Ads;
using Busline.Platform.Services;

namespace Busline.Game.Tests.Frontend;

/// <summary>
/// The ad manager's state is static, and xUnit runs the tests of one collection one after another,
/// so they cannot disturb each other.
/// </summary>
[Collection(AdsManagerCollection.Name)]
public sealed class ConsentTests
{
    [Fact]
    public void On_a_first_start_the_question_stops_time_and_the_ads_wait_for_the_answer()
    {
        var rig = new FrontEndRig();
        rig.RunFor(3f);

        Assert.True(rig.Shown(Busline.Game.Content.Scenes.FrontEndBuilder.ConsentDialogName));
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        Assert.Null(AdsManager.interstitial);
        // 3 s of frames were stepped, yet game time is still 0 to three decimals, so the splash
        // has not moved on behind the dialog.
        Assert.Equal(0.0, rig.Engine.Time.TimeAsDouble, 3);

        rig.Click("ConsentYesButton");
        Assert.Equal((1, 1), (rig.Save.GetInt("showConsent", 0), rig.Save.GetInt("setConsent", 0)));
        Assert.True(AdsManager.userConsent);
        Assert.NotNull(AdsManager.interstitial);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.False(rig.Shown(Busline.Game.Content.Scenes.FrontEndBuilder.ConsentDialogName));
        Assert.True(rig.Engine.Log.Contains("Consent: Yes pressed Consent Given 1"));
    }

    [Theory]
    // answer, stored showConsent, stored setConsent, consent handed to the ads, dialog on the next start
    [InlineData("ConsentYesButton", 1, 1, true, false)]
    [InlineData("ConsentNoButton", 1, 0, false, false)]
    [InlineData("ConsentDeclineButton", 0, 0, false, true)]
    public void Each_answer_is_stored_handed_to_the_ads_and_decides_the_next_start(string button, int show, int set, bool consent, bool askedAgain)
    {
        var save = new SaveStore();
        var rig = new FrontEndRig(save);
        rig.Frames(2);
        rig.Click(button);

        // For Decline both values read 0 whether stored or absent; what sets it apart from No is
        // that the next start asks again.
        Assert.Equal((show, set), (save.GetInt("showConsent", 0), save.GetInt("setConsent", 0)));
        Assert.Equal(consent, AdsManager.userConsent);
        // The ads start after a refusal too; the answer only sets the consent flag they start
        // with.
        Assert.NotNull(AdsManager.interstitial);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);

        var next = new FrontEndRig(save);
        next.Frames(2);
        Assert.Equal(askedAgain, next.Shown(Busline.Game.Content.Scenes.FrontEndBuilder.ConsentDialogName));
        // Time is stopped exactly when the dialog is up, so a start without the question must run
        // at normal speed.
        Assert.Equal(askedAgain ? 0f : 1f, next.Engine.Time.TimeScale);
    }

    [Fact]
    public void An_answer_is_one_write_of_both_keys()
    {
        var dir = Directory.CreateTempSubdirectory("busline-consent");
        try
        {
            var save = SaveStore.Open(Path.Combine(dir.FullName, "save.json"), new AppLog());
            var rig = new FrontEndRig(save);
            rig.Frames(2);
            // Taken after the scene has started, so writes made during loading are not counted.
            int before = save.WriteCount;
            rig.Click("ConsentNoButton");
            Assert.Equal(before + 1, save.WriteCount);
            var reread = SaveStore.Open(save.FilePath!, new AppLog());
            // The fallback of 7 proves that the 0 was written, since a missing key would read 7.
            Assert.Equal((1, 0), (reread.GetInt("showConsent", 0), reread.GetInt("setConsent", 7)));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void The_privacy_link_settles_the_question_for_the_next_start_without_consent()
    {
        var save = new SaveStore();
        var rig = new FrontEndRig(save);
        rig.Frames(2);
        rig.Click("ConsentPrivacyButton");
        Assert.Contains(Busline.Game.Content.GameLinks.PrivacyPolicy, rig.Engine.Links.Opened);
        Assert.True(rig.Shown(Busline.Game.Content.Scenes.FrontEndBuilder.ConsentDialogName), "the dialog stays until an answer");
        Assert.Equal(0f, rig.Engine.Time.TimeScale);

        // The first rig never got an answer, so opening the link alone must have settled the
        // question in the save, with consent left false.
        var next = new FrontEndRig(save);
        next.Frames(2);
        Assert.False(next.Shown(Busline.Game.Content.Scenes.FrontEndBuilder.ConsentDialogName));
        Assert.False(AdsManager.userConsent);
        Assert.NotNull(AdsManager.interstitial);
        Assert.True(next.Engine.Log.Contains("Consent Given as False"));
        // Log lines are matched letter for letter, so this spelling has to stay the same as the
        // logged text.
        Assert.True(next.Engine.Log.Contains("Initailizing start called..."));
    }

    [Fact]
    public void A_settled_question_starts_the_ads_with_the_stored_answer_on_every_load()
    {
        // Settled stores showConsent and the seed adds the answer, so the ads start during loading
        // without a click.
        var rig = FrontEndRig.Settled(s => s.SetInt("setConsent", 1));
        rig.Frames(2);
        Assert.True(AdsManager.userConsent);
        Assert.True(rig.Engine.Log.Contains("Consent Given as True"));
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_stored_coming_from_other_scene_leaves_the_dialog_and_the_ads_alone_once()
    {
        var save = new SaveStore();
        save.SetInt("Coming_From_OtherScene", 1);
        var rig = new FrontEndRig(save);
        rig.Frames(2);
        // The fallback of 5 shows that loading reset the flag to 0 and did not remove it, so only
        // one start is skipped.
        Assert.Equal(0, save.GetInt("Coming_From_OtherScene", 5));
        Assert.Null(AdsManager.interstitial);
        Assert.False(rig.Engine.Log.Contains("Initailizing start called..."));
        // Skipping the ads does not release the clock: the time scale is still 0 on this path.
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
    }

    [Fact]
    public void Back_on_the_dialog_means_decline()
    {
        var rig = new FrontEndRig();
        rig.Frames(2);
        // Back returns whether it used the press: true while the dialog is open, false once it has
        // closed, which leaves the press to others.
        Assert.True(rig.Consent.Back());
        // Declining leaves showConsent at 0, so the question stays open for the next start.
        Assert.Equal(0, rig.Save.GetInt("showConsent", 0));
        Assert.False(AdsManager.userConsent);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.False(rig.Consent.Back(), "with the dialog closed, back is not the consent screen's");
    }
}
