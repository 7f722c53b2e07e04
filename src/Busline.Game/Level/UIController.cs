using System.Globalization;
using Busline.Game.Ads;
using Busline.Platform.Core;
using Busline.Platform.Scheduling;
using Busline.Platform.UI;
using Busline.Platform.Vehicles;

namespace Busline.Game.Level;

/// <summary>Where the in-game interface is: the opening brief, driving, paused, at the end panels, or leaving the level.</summary>
public enum UIState
{
    Intro,
    Driving,
    Paused,
    Ended,
    Leaving,
}

/// <summary>
/// The screens of the gameplay scene around the driving: the opening fade and brief ("IntroPanel", started by its
/// start), pause, the steering switch, the level-complete and level-failed sequences (routines "LevelCompletePanel"
/// and "LevelFailedPanel", started by the game controller) and the two ways out, restart ("RestartFade") and back to
/// the menu ("GoToMMAnim"), whose waits are in real time so they run while time stands still. It decides where game
/// time stops and where the big banner and interstitials are asked for. In <c>Update</c>, after the UI system has
/// handled this frame's keys, it reads the pause key (Esc or P, pad Start, or a Back no open panel took) and the horn.
/// </summary>
public sealed class UIController : Component
{
    public const string PauseInput = "Pause";
    public const string HornInput = "Horn";
    public const string IntroRoutine = "IntroPanel";
    public const string CompleteRoutine = "LevelCompletePanel";
    public const string FailedRoutine = "LevelFailedPanel";
    public const string RestartRoutine = "RestartFade";
    public const string MenuRoutine = "GoToMMAnim";
    public const string NextLevelRoutine = "NextLevelFade";
    public const int FrontEndScene = 0;

    /// <summary>The class-wide values of the in-game interface, one set per engine (they live for the run).</summary>
    public sealed class SharedState
    {
        /// <summary>Completed levels since the complete sequence last opened the rating prompt (0..2).</summary>
        public int popUpCount;
    }

    public static SharedState Shared(Engine engine) => engine.GetOrCreate(static _ => new SharedState());

    public GameController? gm;
    /// <summary>Full-screen fade, shown as the scene starts.</summary>
    public PanelTween? fadePanel;
    public GameObject? LevelComplete;
    public GameObject? LevelFailed;
    public Text? levelFailedText;
    /// <summary>The driving display; hidden during the brief, the panels, the stop sequences and the action camera.</summary>
    public GameObject? InGame;
    public GameObject? PausePanel;
    public GameObject? BriefPanel;
    public Text? levelBriefText;
    /// <summary>The brief's heading ("LEVEL 4"), the level's title, its stops and passengers, countdown and reward.</summary>
    public Text? briefTitleText;
    public Text? briefSubtitleText;
    public Text? briefFactsText;
    public Text? briefTimeText;
    public Text? briefRewardText;
    /// <summary>The level's number on the driving display.</summary>
    public Text? levelLabelText;
    public Text? levelRewardText;
    /// <summary>In the bottom cinema bar during a stop's sequence: the stop and who is getting on or off.</summary>
    public Text? stopCaptionText;
    /// <summary>The countdown; hidden until a level with one starts.</summary>
    public Text? timerText;
    /// <summary>The current objective.</summary>
    public Text? hintText;
    public GameObject? steering;
    public GameObject? leftrightControls;
    public PanelTween? ActionFlash;
    /// <summary>The two cinema bars, top and bottom.</summary>
    public List<PanelTween> ActionBars { get; } = new();
    /// <summary>The rating prompt, switched on by the complete sequence.</summary>
    public GameObject? RatePopUp;
    /// <summary>On the complete panel; shown only when the next level exists and is unlocked.</summary>
    public GameObject? NextLevelButton;
    /// <summary>The complete panel's Restart, focused when there is no next level to go to.</summary>
    public Selectable? CompleteRestartButton;

    public UIState State { get; private set; } = UIState.Intro;

    /// <summary>True once the complete or failed sequence has run its last step (time stopped).</summary>
    public bool EndSequenceDone { get; private set; }

    // What a resume restores: the time scale and the driving display as the pause found them.
    private float _resumeTimeScale = 1f;
    private bool _resumeInGame = true;

    private int LevelNo => GameController.Shared(Engine).instance?.LevelNo ?? gm?.LevelNo ?? 0;

    protected override void Start()
    {
        ShowSteering(BusInput.Shared(Engine).isSteer);
        StartRoutine(IntroRoutine, IntroPanel());
    }

    protected override void Update()
    {
        var input = Engine.Input;
        // Esc reaches the game as "Pause" only when no open panel used it as Back; pad B only as an unhandled Back.
        if (input.GetButtonDown(PauseInput) || UISystem.For(Engine).BackUnhandled)
        {
            if (State == UIState.Driving) GamePause(true);
            else if (State == UIState.Paused) GamePause(false);
        }
        if (State == UIState.Driving && input.GetButtonDown(HornInput)) gm?.BusHorn();
    }

    // ---- intro and brief ----

    private IEnumerator<Wait> IntroPanel()
    {
        yield return Wait.Seconds(0.5f);
        fadePanel?.SetShown(false);
        yield return Wait.Seconds(1f);
        SetPanel(BriefPanel, true);
    }

    /// <summary>The brief's Start: the brief closes, the handbrake is released and the level starts.</summary>
    public void StartDriving()
    {
        if (State != UIState.Intro) return;
        StopRoutine(IntroRoutine);
        fadePanel?.SetShown(false);
        SetPanel(BriefPanel, false);
        State = UIState.Driving;
        InGame?.SetActive(true);
        gm?.SetReleaseHandBrake(false);
        gm?.GameStart();
    }

    // ---- steering switch ----

    /// <summary>Swaps steering between the on-screen wheel and the left/right buttons.</summary>
    public void SwitchControls()
    {
        var shared = BusInput.Shared(Engine);
        shared.isSteer = !shared.isSteer;
        ShowSteering(shared.isSteer);
    }

    private void ShowSteering(bool wheel)
    {
        steering?.SetActive(wheel);
        leftrightControls?.SetActive(!wheel);
    }

    // ---- pause ----

    /// <summary>
    /// Pauses (<paramref name="val"/> true) while driving, or resumes while paused; anything else changes nothing.
    /// A resume gives back the time scale and driving display the pause found (slow motion stays slow motion).
    /// </summary>
    public void GamePause(bool val)
    {
        var ads = LevelAds.For(Engine);
        if (val)
        {
            if (State != UIState.Driving) return;
            State = UIState.Paused;
            _resumeTimeScale = Time.TimeScale;
            _resumeInGame = InGame?.ActiveSelf ?? true;
            InGame?.SetActive(false);
            SetPanel(PausePanel, true);
            Engine.Log.Info("GamePause ka method chala hy, Big banner show hoga");
            ads?.ShowBigBanner(LevelAds.BigBannerPlacement);
            Time.TimeScale = 0f;
            ads?.ShowInterstitial(LevelAds.PausePlacement);
            AnalyticsLog.For(Engine).NamedEvent("Game Paused Level : " + LevelNo.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            if (State != UIState.Paused) return;
            State = UIState.Driving;
            InGame?.SetActive(_resumeInGame);
            SetPanel(PausePanel, false);
            Time.TimeScale = _resumeTimeScale;
            Engine.Log.Info("Gamepause chala hy, Hide Big Banner hoga");
            ads?.HideBigBanner();
        }
    }

    /// <summary>
    /// Sets the time scale of driving (slow motion and back): at once while driving or while an end sequence is still
    /// under way, for the resume while paused, and never once the end has stopped time or the level is being left.
    /// </summary>
    public void SetDrivingTimeScale(float scale)
    {
        if (State == UIState.Driving || (State == UIState.Ended && !EndSequenceDone)) Time.TimeScale = scale;
        else if (State == UIState.Paused) _resumeTimeScale = scale;
    }

    /// <summary>Shows or hides the driving display: at once while driving, for the resume while paused, never after the end.</summary>
    public void SetInGameShown(bool shown)
    {
        if (State == UIState.Driving) InGame?.SetActive(shown);
        else if (State == UIState.Paused) _resumeInGame = shown;
    }

    // ---- the end of a level ----

    /// <summary>Starts the complete sequence (the game controller calls it when the level is complete).</summary>
    public void BeginLevelComplete()
    {
        if (!EnterEnd()) return;
        StartRoutine(CompleteRoutine, LevelCompletePanel());
    }

    /// <summary>Starts the failed sequence with the reason (the game controller calls it when the level fails).</summary>
    public void BeginLevelFailed(string reason)
    {
        if (!EnterEnd()) return;
        StartRoutine(FailedRoutine, LevelFailedPanel(reason));
    }

    private bool EnterEnd()
    {
        if (State is UIState.Ended or UIState.Leaving) return false;
        if (State == UIState.Paused)
        {
            SetPanel(PausePanel, false);
            Time.TimeScale = _resumeTimeScale;
        }
        if (State == UIState.Intro) SetPanel(BriefPanel, false);
        State = UIState.Ended;
        return true;
    }

    private IEnumerator<Wait> LevelCompletePanel()
    {
        LevelAds.For(Engine)?.ShowBigBanner(LevelAds.BigBannerPlacement);
        InGame?.SetActive(false);
        yield return Wait.Seconds(2f);
        bool next = NextLevelUnlocked;
        NextLevelButton?.SetActive(next);
        if (LevelComplete?.GetComponent<FocusScope>() is { } scope)
            scope.DefaultFocus = next ? NextLevelButton?.GetComponent<Selectable>() : CompleteRestartButton;
        SetPanel(LevelComplete, true);
        yield return Wait.Seconds(0.5f);
        if (Engine.Save.GetInt(GameController.AppRatedKey, 0) == 0)
        {
            var shared = Shared(Engine);
            if (shared.popUpCount <= 1) shared.popUpCount++;
            if (shared.popUpCount == 2)
            {
                RatePopUp?.SetActive(true);
                shared.popUpCount = 0;
            }
        }
        LevelAds.For(Engine)?.ShowInterstitial(LevelAds.CompletePlacement);
        StopTimeForTheEnd();
    }

    private IEnumerator<Wait> LevelFailedPanel(string s)
    {
        LevelAds.For(Engine)?.ShowBigBanner(LevelAds.BigBannerPlacement);
        InGame?.SetActive(false);
        if (levelFailedText != null) levelFailedText.Value = s;
        yield return Wait.Seconds(2f);
        SetPanel(LevelFailed, true);
        yield return Wait.Seconds(1f);
        StopTimeForTheEnd();
        LevelAds.For(Engine)?.ShowInterstitial(LevelAds.FailPlacement);
        Engine.Log.Info("Failed " + LevelNo.ToString(CultureInfo.InvariantCulture));
        AnalyticsLog.For(Engine).ParamEvent(AnalyticsLog.LevelProgression, AnalyticsLog.Failed, AnalyticsLog.LevelValue(LevelNo));
    }

    private void StopTimeForTheEnd()
    {
        Time.TimeScale = 0f;
        EndSequenceDone = true;
    }

    /// <summary>Whether the complete panel offers the next level: it exists and the save has it unlocked.</summary>
    public bool NextLevelUnlocked
    {
        get
        {
            int next = LevelNo + 1;
            return next <= GameController.LevelCount && Engine.Save.GetIntInRange(GameController.LevelsUnlockedKey, 1, 1, GameController.LevelCount) >= next;
        }
    }

    // ---- leaving the level ----

    /// <summary>Plays the level again from the start.</summary>
    public void RestartLevel()
    {
        if (!Leave()) return;
        StartRoutine(RestartRoutine, RestartFade());
    }

    /// <summary>Back to the front end.</summary>
    public void GoToMM()
    {
        if (!Leave()) return;
        // The menu is the player's own choice from here on; the command line's pick is spent.
        var run = RunChoice.For(Engine);
        run.Level = null;
        run.Bus = null;
        run.Time = null;
        Frontend.MainMenuController.isLS = true;
        StartRoutine(MenuRoutine, GoToMMAnim());
    }

    /// <summary>The complete panel's Next level: stores the next level as the chosen one and plays it.</summary>
    public void NextLevel()
    {
        if (State != UIState.Ended || gm is not { isCompleted: true } || !NextLevelUnlocked) return;
        int next = LevelNo + 1;
        if (!Leave()) return;
        Engine.Save.SetInt(GameController.LevelNoKey, next);
        RunChoice.For(Engine).Level = null;
        StartRoutine(NextLevelRoutine, NextLevelFade());
    }

    /// <summary>One way out per scene: a second press of any exit changes nothing.</summary>
    private bool Leave()
    {
        if (State == UIState.Leaving) return false;
        State = UIState.Leaving;
        LevelAds.For(Engine)?.HideBigBanner();
        return true;
    }

    private IEnumerator<Wait> RestartFade()
    {
        fadePanel?.SetShown(true);
        yield return Wait.RealSeconds(1f);
        Engine.Scenes.ReloadScene();
        AnalyticsLog.For(Engine).ParamEvent(AnalyticsLog.LevelProgression, AnalyticsLog.Restart, AnalyticsLog.LevelValue(LevelNo));
    }

    private IEnumerator<Wait> GoToMMAnim()
    {
        fadePanel?.SetShown(true);
        yield return Wait.RealSeconds(2f);
        Time.FixedDeltaTime = 0.02f;
        Engine.Scenes.LoadScene(FrontEndScene);
        AnalyticsLog.For(Engine).ParamEvent(AnalyticsLog.LevelProgression, AnalyticsLog.Next, AnalyticsLog.LevelValue(LevelNo) + "1");
    }

    private IEnumerator<Wait> NextLevelFade()
    {
        fadePanel?.SetShown(true);
        yield return Wait.RealSeconds(1f);
        Engine.Scenes.ReloadScene();
    }

    private static void SetPanel(GameObject? panel, bool shown)
    {
        if (panel == null) return;
        if (panel.GetComponent<PanelTween>() is { } tween)
        {
            if (shown && !panel.ActiveSelf) panel.SetActive(true);
            tween.SetShown(shown);
        }
        else panel.SetActive(shown);
    }
}
