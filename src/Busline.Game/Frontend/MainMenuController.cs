using System.Globalization;
using Busline.Game.Ads;
using Busline.Game.Content;
using Busline.Platform.Audio;
using Busline.Platform.Core;
using Busline.Platform.Rendering;
using Busline.Platform.Scheduling;
using Busline.Platform.Services;
using Busline.Platform.UI;

namespace Busline.Game.Frontend;

/// <summary>
/// The front end's one controller: the main menu, the level selection and the bus selection (three panels of the
/// scene), the fade every screen change goes through, the settings panel's quality buttons, the links and the quit
/// question. Its object is inactive until the splash hands over; its first run (<see cref="Start"/>) reads the save,
/// clears the fade and brings the menu items in. Screen changes are step routines waiting in scaled game time; only
/// one runs at a time, and while it runs every menu operation does nothing. Level choice and start are in
/// MainMenuController.Levels.cs, the bus browser and the shop in MainMenuController.Buses.cs.
/// </summary>
public sealed partial class MainMenuController : Component
{
    public const string LevelsUnlockedKey = "LevelsUnlocked";
    public const string EarnedCoinsKey = "EarnedCoins";

    /// <summary>The banner placements of the front end: the menu, and the selection screens.</summary>
    public const int MenuAdPlacement = 0;
    public const int SelectionAdPlacement = 8;

    // ---- class-wide values (one run; see ResetClassState) ----

    /// <summary>The live controller; replaced by each new one.</summary>
    public static MainMenuController? instance { get; private set; }

    /// <summary>
    /// True while the player is on the way back from a level: set by the level's exit to the menu before scene 0
    /// loads; the splash skips itself when it sees it, and the menu's first run clears it.
    /// </summary>
    public static bool isLS { get; set; }

    /// <summary>Forgets the class-wide values of a previous run (tests start a fresh engine per run).</summary>
    public static void ResetClassState()
    {
        instance = null;
        isLS = false;
    }

    // ---- fields set in the scene ----

    public int LevelsUnlocked;
    public int EarnedCoins;
    public int LevelNo = 1;
    public int BoatSelected = 1;
    public GameObject[] allLevels = [];
    public GameObject[] allJetSki = [];
    /// <summary>Full-screen fade: shown covers the screen, hidden clears it.</summary>
    public GameObject? FadePanel;
    /// <summary>The loading overlay shown while a level starts.</summary>
    public GameObject? loading;
    /// <summary>The showroom camera, on only while the bus selection is shown.</summary>
    public Camera? MMCam;
    public GameObject[] MMItems = [];
    public GameObject? MMPanel;
    public GameObject? LSPanel;
    public GameObject? BSPanel;
    public GameObject[] JetSki_BuyButton = [];
    public GameObject? GoButton;
    public GameObject? JetSkiSelectionButtons;
    public Text? earnedCoinsText;
    public GameObject? NotEnoughCoins;
    public Image? Lock;
    public GameObject? SettingsPanel;
    public Button? lowQ;
    public Button? highQ;
    public int graphicsQuality;

    /// <summary>Seconds of game time before each of <see cref="MMItems"/> moves, in the same order.</summary>
    public float[] MMItemDelays = [];

    /// <summary>The "Quit the game?" question.</summary>
    public GameObject? QuitDialog;

    /// <summary>Other labels showing the balance (the level selection's), kept equal to <see cref="earnedCoinsText"/>.</summary>
    public Text[] MoreCoinTexts = [];

    /// <summary>The consent screen, for the settings panel's privacy button.</summary>
    public ConsentScript? Consent;

    private Routine? _transition;
    private AudioSource? _click;
    private bool _itemsShown;

    /// <summary>True while a screen change runs; menu operations do nothing then.</summary>
    public bool InTransition => _transition is { IsRunning: true };

    public enum MenuScreen { MainMenu, LevelSelection, BusSelection, Leaving }

    /// <summary>The screen shown (or, during a transition, the one being left).</summary>
    public MenuScreen Current { get; private set; } = MenuScreen.MainMenu;

    protected override void Awake()
    {
        if (instance is not null && instance.Engine != Engine) ResetClassStateKeepingFlag();
        instance = this;
        _click = GetComponent<AudioSource>();
    }

    // A controller left by a finished engine is stale; the flag may still be this run's (set before scene 0 loaded).
    private static void ResetClassStateKeepingFlag() => instance = null;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        Time.TimeScale = 1f;
        var save = Engine.Save;
        LevelsUnlocked = save.GetIntInRange(LevelsUnlockedKey, 1, 1, Level.GameController.LevelCount);
        EarnedCoins = save.GetIntInRange(EarnedCoinsKey, 0, 0, int.MaxValue);
        ShowCoins();
        graphicsQuality = save.GetInt(GameSettings.GraphicsKey, GameSettings.HighQuality);
        if (graphicsQuality == GameSettings.LowQuality) LowQ();
        else if (graphicsQuality == GameSettings.HighQuality) HighQ();

        SetFade(covered: false);
        if (isLS)
        {
            MMPanel?.SetActive(true);
            LSPanel?.SetActive(false);
            ShowMenuItems(true);
            isLS = false;
        }
        else ShowMenuItems(true);
        // The showroom camera stays off until the bus selection opens.
        if (MMCam != null) MMCam.Enabled = false;
        CheckLevels();
        ShowVolumes();
        ShowFullScreen();
        save.SetInt(OwnershipKey(1), 0);
        AnalyticsLog.For(Engine).NamedEvent("MainMenu Splash");
        AdsManager.Instance?.ShowBanner(MenuAdPlacement);
        Current = MenuScreen.MainMenu;
    }

    // ---- main menu buttons ----

    public void PlayButton()
    {
        if (!TryBeginTransition()) return;
        PlayClick();
        Run(nameof(MMToLS), MMToLS());
    }

    public void BackToMM()
    {
        if (!TryBeginTransition()) return;
        PlayClick();
        Run(nameof(LSToMM), LSToMM());
    }

    public void BackToLS()
    {
        if (!TryBeginTransition()) return;
        PlayClick();
        Run(nameof(BSToLS), BSToLS());
    }

    public void GoToBS()
    {
        if (!TryBeginTransition()) return;
        PlayClick();
        Run(nameof(LSToBS_Transition), LSToBS_Transition());
    }

    /// <summary>Opens or closes the settings panel.</summary>
    public void Settings()
    {
        if (InTransition || SettingsPanel?.GetComponent<PanelTween>() is not { } tween) return;
        tween.OpenClose();
    }

    public bool IsSettingsOpen => SettingsPanel?.GetComponent<PanelTween>() is { IsShown: true };

    public void HighQ()
    {
        GameSettings.SetQuality(Engine, GameSettings.HighQuality);
        if (lowQ != null) lowQ.Interactable = true;
        if (highQ != null) highQ.Interactable = false;
    }

    public void LowQ()
    {
        GameSettings.SetQuality(Engine, GameSettings.LowQuality);
        if (lowQ != null) lowQ.Interactable = false;
        if (highQ != null) highQ.Interactable = true;
    }

    /// <summary>The developer's page of games.</summary>
    public void More() => OpenLink(GameLinks.DeveloperPage);

    /// <summary>The game's store page. Rating from the menu does not count as rated: the store may not have opened.</summary>
    public void Rate() => OpenLink(GameLinks.GameStorePage);

    public void OpenCross(string url) => OpenLink(url);

    public void PrivacyPolicy() => OpenLink(GameLinks.PrivacyPolicy);

    /// <summary>Shows the consent question again (the settings panel's privacy button).</summary>
    public void AdPreferences()
    {
        if (InTransition || Consent == null) return;
        PlayClick();
        Consent.ShowConsentDialog();
    }

    /// <summary>Loads a scene by build index at once; an index with no scene is logged and ignored.</summary>
    public void LoadDirectLevel(int val)
    {
        if (!Engine.Scenes.IsRegistered(val))
        {
            Engine.Log.Warn($"LoadDirectLevel: there is no scene {val}.");
            return;
        }
        Engine.Scenes.LoadScene(val);
    }

    // ---- quitting ----

    /// <summary>Asks "Quit the game?" (the menu's Quit button, and Back on the main menu).</summary>
    public void AskQuit()
    {
        if (InTransition || QuitDialog == null || Current != MenuScreen.MainMenu) return;
        PlayClick();
        QuitDialog.SetActive(true);
    }

    public void CancelQuit()
    {
        if (QuitDialog == null || !QuitDialog.ActiveSelf) return;
        PlayClick();
        QuitDialog.SetActive(false);
    }

    public void ConfirmQuit()
    {
        if (QuitDialog == null || !QuitDialog.ActiveSelf) return;
        QuitRequest.For(Engine).Request();
    }

    // ---- back (Esc, Backspace, pad B) ----

    /// <summary>
    /// The screen's back action: the top-most pop-up closes first (the notice, the settings, the quit question); then
    /// the bus selection goes back to the level selection, the level selection to the menu, and the menu asks whether
    /// to quit. During a transition nothing happens (the press is still taken).
    /// </summary>
    public bool Back()
    {
        if (InTransition) return true;
        if (NotEnoughCoins != null && NotEnoughCoins.ActiveSelf) { CloseNotEnoughCoins(); return true; }
        if (QuitDialog != null && QuitDialog.ActiveSelf) { CancelQuit(); return true; }
        if (IsSettingsOpen) { Settings(); return true; }
        switch (Current)
        {
            case MenuScreen.BusSelection: BackToLS(); return true;
            case MenuScreen.LevelSelection: BackToMM(); return true;
            case MenuScreen.MainMenu: AskQuit(); return true;
            default: return true;
        }
    }

    // ---- screen transitions ----

    private IEnumerator<Wait> MMToLS()
    {
        ShowMenuItems(false);
        SetFade(covered: true);
        yield return Wait.Seconds(1f);
        SetFade(covered: false);
        MMPanel?.SetActive(false);
        LSPanel?.SetActive(true);
        loading?.SetActive(false);
        Current = MenuScreen.LevelSelection;
        AdsManager.Instance?.ShowBanner(SelectionAdPlacement);
    }

    private IEnumerator<Wait> LSToMM()
    {
        SetFade(covered: true);
        yield return Wait.Seconds(1f);
        LSPanel?.SetActive(false);
        MMPanel?.SetActive(true);
        ShowMenuItems(true);
        SetFade(covered: false);
        Current = MenuScreen.MainMenu;
        AdsManager.Instance?.ShowBanner(MenuAdPlacement);
    }

    /// <summary>Seconds into the 1 s cover of the bus selection's transition at which the showroom starts drawing (the fade is black by then).</summary>
    internal const float ShowroomWarmStart = 0.55f;

    private IEnumerator<Wait> LSToBS_Transition()
    {
        SetFade(covered: true);
        // Once the fade is black the showroom starts drawing behind it, so its first frames (the first sight of its
        // meshes and shaders, a fraction of a second on a software GL) pass while nothing shows.
        yield return Wait.Seconds(ShowroomWarmStart);
        DisplaySelectedBoat();
        if (MMCam != null) MMCam.Enabled = true;
        yield return Wait.Seconds(1f - ShowroomWarmStart);
        SetFade(covered: false);
        LSPanel?.SetActive(false);
        MMPanel?.SetActive(false);
        BSPanel?.SetActive(true);
        Current = MenuScreen.BusSelection;
    }

    private IEnumerator<Wait> BSToLS()
    {
        SetFade(covered: true);
        yield return Wait.Seconds(1f);
        BSPanel?.SetActive(false);
        BoatSelected = 1;
        for (int i = 0; i < allJetSki.Length; i++)
        {
            allJetSki[i].SetActive(false);
            if (i < JetSki_BuyButton.Length) JetSki_BuyButton[i].SetActive(false);
        }
        // The showroom is not drawn while nobody looks at it.
        if (MMCam != null) MMCam.Enabled = false;
        NotEnoughCoins?.SetActive(false);
        JetSkiSelectionButtons?.SetActive(true);
        LSPanel?.SetActive(true);
        SetFade(covered: false);
        Current = MenuScreen.LevelSelection;
    }

    /// <summary>Starts a screen change unless one is running (one at a time: a second press does nothing).</summary>
    private bool TryBeginTransition() => !InTransition && Current != MenuScreen.Leaving;

    private void Run(string name, IEnumerator<Wait> steps) => _transition = StartRoutine(name, steps);

    /// <summary>Covers or clears the screen; set outright, never toggled, so two callers cannot leave it the wrong way.</summary>
    private void SetFade(bool covered) => FadePanel?.GetComponent<PanelTween>()?.SetShown(covered);

    /// <summary>Brings the menu items in (or takes them out), each after its own delay of game time.</summary>
    private void ShowMenuItems(bool shown)
    {
        _itemsShown = shown;
        for (int i = 0; i < MMItems.Length; i++)
        {
            var tween = MMItems[i].GetComponent<PanelTween>();
            if (tween == null) continue;
            float delay = i < MMItemDelays.Length ? MMItemDelays[i] : 0f;
            // Going out, every item leaves at once: the fade is already closing over them.
            if (!shown || delay <= 0f) { tween.SetShown(shown); continue; }
            CancelInvoke("MMItem" + i);
            Invoke("MMItem" + i, delay, () => { if (_itemsShown) tween.SetShown(true); });
        }
    }

    private void ShowCoins()
    {
        string text = EarnedCoins.ToString("N0", CultureInfo.InvariantCulture);
        if (earnedCoinsText != null) earnedCoinsText.Value = text;
        foreach (var t in MoreCoinTexts) t.Value = text;
    }

    private void OpenLink(string url)
    {
        if (InTransition) return;
        PlayClick();
        Engine.Links.Open(url);
    }

    /// <summary>The click: the controller's own sound, from the start.</summary>
    private void PlayClick()
    {
        if (_click == null) return;
        _click.Stop();
        _click.Play();
    }
}
