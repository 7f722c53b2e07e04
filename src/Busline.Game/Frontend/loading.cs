using Busline.Platform.Core;
using Busline.Platform.Input;
using Busline.Platform.Scheduling;
using Busline.Platform.UI;

namespace Busline.Game.Frontend;

/// <summary>
/// The splash of scene 0. At creation (<see cref="Awake"/>, the first of the scene's front-end components) it sets
/// the time scale, the screen size and frame rate, and either starts the splash routine "st" (4 s, fade, 2 s, then
/// the menu) or, on a return from a level (<see cref="MainMenuController.isLS"/>), hands over to the menu at once.
/// The waits run in scaled game time, so they stand still while the consent question holds time at 0. Once the
/// question is settled a key or a click skips the rest (checked in <see cref="Update"/>).
/// </summary>
public sealed class loading : Component
{
    private const string SplashRoutine = "st";

    /// <summary>Input buttons that skip the splash besides a click.</summary>
    public static readonly string[] SkipButtons = [InputState.UISubmit, InputState.UIBack, "Pause"];

    /// <summary>The object that carries <see cref="MainMenuController"/>; inactive until the splash hands over.</summary>
    public GameObject? Mainmenu;

    /// <summary>The splash's fade: shown covers the screen in black, hidden clears it.</summary>
    public GameObject? fadePanel;

    public GameObject? disclaimer;

    /// <summary>The consent screen, to know when a skip is allowed.</summary>
    public ConsentScript? Consent;

    /// <summary>True once the splash has handed over to the menu (or skipped straight to it).</summary>
    public bool HandedOver { get; private set; }

    private bool _skipping;

    protected override void Awake()
    {
        Time.TimeScale = 1f;
        Engine.Screen.SetResolution(1024, 576, true);
        Engine.Screen.TargetFrameRate = 60;
        if (MainMenuController.isLS) DirectLS();
        else
        {
            StartRoutine(SplashRoutine, st());
            // The fade starts covering the screen; clearing it brings the splash in.
            SetFade(covered: false, instant: false);
        }
    }

    /// <summary>The splash: 4 s, the fade closes, 2 s later the menu takes over.</summary>
    private IEnumerator<Wait> st()
    {
        yield return Wait.Seconds(4f);
        SetFade(covered: true, instant: false);
        yield return Wait.Seconds(2f);
        HandOver();
    }

    /// <summary>Back from a level: no splash, no fade left over the menu, the menu at once.</summary>
    private void DirectLS()
    {
        // Cleared outright rather than toggled: the menu must never come up under a black screen.
        SetFade(covered: false, instant: true);
        disclaimer?.SetActive(false);
        if (GetComponent<Image>() is { } image) image.Enabled = false;
        if (Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(false);
        Mainmenu?.SetActive(true);
        HandedOver = true;
    }

    private void HandOver()
    {
        if (HandedOver) return;
        HandedOver = true;
        if (Mainmenu != null && Mainmenu.GetComponent<MainMenuController>() is { MMPanel: { } panel }) panel.SetActive(true);
        Mainmenu?.SetActive(true);
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (HandedOver || _skipping || !CanSkip) return;
        var input = Engine.Input;
        bool pressed = input.PointerPressed;
        for (int i = 0; i < SkipButtons.Length && !pressed; i++) pressed = input.GetButtonDown(SkipButtons[i]);
        if (pressed) Skip();
    }

    /// <summary>A skip is allowed once consent is settled, and not on the frame whose press settled it.</summary>
    public bool CanSkip => Consent == null || (!Consent.IsDialogOpen && Consent.SettledFrame < Time.FrameCount);

    /// <summary>Ends the splash early: a short fade to black, then the menu.</summary>
    public void Skip()
    {
        if (HandedOver || _skipping || !CanSkip) return;
        _skipping = true;
        StopRoutine(SplashRoutine);
        StartRoutine(SplashRoutine, SkipSteps());
    }

    private IEnumerator<Wait> SkipSteps()
    {
        SetFade(covered: true, instant: false);
        var fade = fadePanel?.GetComponent<PanelTween>();
        yield return Wait.RealSeconds(fade?.Duration ?? 0f);
        HandOver();
    }

    private void SetFade(bool covered, bool instant) => fadePanel?.GetComponent<PanelTween>()?.SetShown(covered, instant);
}
