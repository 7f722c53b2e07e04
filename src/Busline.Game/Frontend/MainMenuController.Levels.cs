using System.Globalization;
using Busline.Game.Ads;
using Busline.Platform.Core;
using Busline.Platform.Scheduling;
using Busline.Platform.UI;

namespace Busline.Game.Frontend;

public sealed partial class MainMenuController
{
    public const string LevelNoKey = "LevelNo";

    /// <summary>Placement of the interstitial asked for while a level loads.</summary>
    public const int LoadingAdPlacement = 2;

    /// <summary>Build index of the gameplay scene.</summary>
    public const int GameplayScene = 1;

    /// <summary>Each level button's lock badge, hidden once the level opens (same order as <see cref="allLevels"/>).</summary>
    public GameObject[] LevelLocks = [];

    /// <summary>
    /// Opens levels 1 to "LevelsUnlocked": their buttons become pressable and their locks go. A stored value below 1
    /// still opens level 1, and one beyond the buttons opens them all.
    /// </summary>
    public void CheckLevels()
    {
        int open = Math.Max(1, LevelsUnlocked);
        for (int i = 0; i < open && i < allLevels.Length; i++)
        {
            if (allLevels[i].GetComponent<Button>() is { } b) b.Interactable = true;
            if (i < LevelLocks.Length) LevelLocks[i].SetActive(false);
        }
        if (LSFocus != null && allLevels.Length > 0) LSFocus.DefaultFocus = allLevels[HighestOpenLevel - 1].GetComponent<Button>();
    }

    /// <summary>The level selection's focus scope (its first focus is the highest open level).</summary>
    public FocusScope? LSFocus;

    /// <summary>The highest level that can be started (the level selection's first focus).</summary>
    public int HighestOpenLevel => Math.Clamp(LevelsUnlocked, 1, Math.Max(1, allLevels.Length));

    /// <summary>A level button: stores the choice and opens the bus selection.</summary>
    public void LevelSelect(int levelno)
    {
        if (!TryBeginTransition()) return;
        LevelNo = levelno;
        Engine.Save.SetInt(LevelNoKey, levelno);
        GoToBS();
        AnalyticsLog.For(Engine).NamedEvent(levelno.ToString(CultureInfo.InvariantCulture) + " Selected");
    }

    /// <summary>Go on the bus selection: into the chosen level, with the bus on show.</summary>
    public void StartRace()
    {
        if (!TryBeginTransition()) return;
        if (GoButton?.GetComponent<Button>() is { Interactable: false }) return;
        Current = MenuScreen.Leaving;
        Run(nameof(StartRaceTransition), StartRaceTransition());
    }

    private IEnumerator<Wait> StartRaceTransition()
    {
        SetFade(covered: true);
        yield return Wait.Seconds(1f);
        SetFade(covered: false);
        loading?.SetActive(true);
        BSPanel?.SetActive(false);
        if (MMCam != null) MMCam.Enabled = false;
        // Nothing of the menu's ads follows the player into the level.
        AdsManager.Instance?.HideBanner();
        AdsManager.Instance?.HideBigBanner();
        AdsManager.Instance?.ShowInterstitial(LoadingAdPlacement);
        yield return Wait.Seconds(3f);
        SetFade(covered: true);
        yield return Wait.Seconds(1f);
        Engine.Scenes.LoadScene(GameplayScene);
        AnalyticsLog.For(Engine).ParamEvent(AnalyticsLog.LevelProgression, AnalyticsLog.Started, AnalyticsLog.LevelValue(LevelNo));
    }
}
