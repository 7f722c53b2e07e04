using System.Globalization;
using Busline.Game.Ads;
using Busline.Game.Content;
using Busline.Platform.Core;
using Busline.Platform.Services;

namespace Busline.Game.Frontend;

/// <summary>
/// The consent screen of scene 0: asks once whether ads may be personalised, stops game time while the question is
/// open (which holds the splash), stores the answer and hands it to the ad manager, which starts the ad networks
/// with it. Its first run is <see cref="Start"/>, after the scene's awake calls (the ad manager must exist by then);
/// the time scale is already set in <see cref="Awake"/>, so not one frame of game time reaches the splash while the
/// question is open. The answer buttons call <see cref="Yes"/>, <see cref="No"/> and <see cref="Decline"/>.
/// </summary>
public sealed class ConsentScript : Component
{
    public const string ShowConsentKey = "showConsent";
    public const string SetConsentKey = "setConsent";
    public const string ComingFromOtherSceneKey = "Coming_From_OtherScene";

    /// <summary>The privacy-policy page; empty hides the link.</summary>
    public string PrivacyPolicy = GameLinks.PrivacyPolicy;

    /// <summary>The dialog with its answer buttons.</summary>
    public GameObject? dialog;

    /// <summary>The frame the question was last settled on (an answer press must not also skip the splash).</summary>
    public int SettledFrame { get; private set; } = -1;

    /// <summary>True while the question is open: the dialog must be shown.</summary>
    public static bool showConsent(Engine engine) => engine.Save.GetInt(ShowConsentKey, 0) == 0;

    /// <summary>True when the player allowed personalised ads.</summary>
    public static bool getuserconsent(Engine engine) => engine.Save.GetInt(SetConsentKey, 0) != 0;

    /// <summary>Whether the dialog is on screen now.</summary>
    public bool IsDialogOpen => dialog != null && dialog.ActiveSelf;

    protected override void Awake() => Time.TimeScale = showConsent(Engine) ? 0f : 1f;

    protected override void Start()
    {
        var save = Engine.Save;
        Time.TimeScale = showConsent(Engine) ? 0f : 1f;
        if (save.GetInt(ComingFromOtherSceneKey, 0) == 0)
        {
            bool open = showConsent(Engine);
            dialog?.SetActive(open);
            if (!open)
            {
                bool consent = save.GetInt(SetConsentKey, 0) == 1;
                AdsManager.Instance?.Initialize(consent);
                Engine.Log.Info(consent ? "Consent Given as True" : "Consent Given as False");
                SettledFrame = Time.FrameCount;
            }
            Engine.Log.Info("Initailizing start called...");
        }
        else save.SetInt(ComingFromOtherSceneKey, 0);
    }

    public void Yes()
    {
        if (!IsDialogOpen) return;
        dialog!.SetActive(false);
        // Both keys in one write: a crash between them cannot leave the question settled without its answer.
        Engine.Save.SetInts((ShowConsentKey, 1), (SetConsentKey, 1));
        AdsManager.Instance?.Initialize(true);
        Time.TimeScale = 1f;
        Settled("Yes");
    }

    public void No()
    {
        if (!IsDialogOpen) return;
        dialog!.SetActive(false);
        Engine.Save.SetInts((ShowConsentKey, 1), (SetConsentKey, 0));
        Settled("No");
        Time.TimeScale = 1f;
        AdsManager.Instance?.Initialize(false);
    }

    /// <summary>Closes the dialog without settling the question: ads stay non-personalised and it is asked again next time.</summary>
    public void Decline()
    {
        if (!IsDialogOpen) return;
        dialog!.SetActive(false);
        Engine.Save.SetInt(SetConsentKey, 0);
        Settled("Decline");
        AdsManager.Instance?.Initialize(false);
        Time.TimeScale = 1f;
    }

    /// <summary>Opens the privacy policy; the question counts as settled from the next start on, with the current answer.</summary>
    public void openPrivacyPolicy()
    {
        Engine.Save.SetInt(ShowConsentKey, 1);
        Engine.Links.Open(PrivacyPolicy);
    }

    /// <summary>Shows the dialog again (the settings panel's privacy button); no key and not the time scale change.</summary>
    public void ShowConsentDialog() => dialog?.SetActive(true);

    /// <summary>Back on the dialog means Decline: the player has not agreed to anything.</summary>
    public bool Back()
    {
        if (!IsDialogOpen) return false;
        Decline();
        return true;
    }

    protected override void OnApplicationQuit()
    {
        if (Engine.Save.GetInt(ComingFromOtherSceneKey, 0) == 1) Engine.Save.SetInt(ComingFromOtherSceneKey, 0);
    }

    private void Settled(string button)
    {
        SettledFrame = Time.FrameCount;
        Engine.Log.Info($"Consent: {button} pressed Consent Given " + Engine.Save.GetInt(SetConsentKey, 0).ToString(CultureInfo.InvariantCulture));
    }
}
