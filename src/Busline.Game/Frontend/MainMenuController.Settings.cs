using System.Globalization;
using Busline.Platform.UI;

namespace Busline.Game.Frontend;

public sealed partial class MainMenuController
{
    /// <summary>Per volume (master, music, effects): the bar showing it and its per-cent label.</summary>
    public Image?[] VolumeBars = new Image?[3];
    public Text?[] VolumeTexts = new Text?[3];

    /// <summary>The full-screen switch's label ("ON" / "OFF").</summary>
    public Text? FullScreenText;

    private static readonly string[] Percent = Enumerable.Range(0, 101).Select(static i => i.ToString(CultureInfo.InvariantCulture) + "%").ToArray();
    private int _shownFullScreen = -1;

    public void VolumeUp(VolumeSetting which) => ChangeVolume(which, GameSettings.VolumeStep);

    public void VolumeDown(VolumeSetting which) => ChangeVolume(which, -GameSettings.VolumeStep);

    /// <summary>Sets a volume directly (a click on its bar), in per cent.</summary>
    public void SetVolume(VolumeSetting which, int percent)
    {
        if (InTransition) return;
        GameSettings.SetVolume(Engine, which, percent);
        PlayClick();
        ShowVolumes();
    }

    private void ChangeVolume(VolumeSetting which, int delta)
    {
        if (InTransition) return;
        int now = GameSettings.GetVolume(Engine, which);
        // Steps land on whole tens, so a value stored off the grid rejoins it.
        int next = delta > 0 ? (now / GameSettings.VolumeStep + 1) * GameSettings.VolumeStep : (now - 1) / GameSettings.VolumeStep * GameSettings.VolumeStep;
        if (now == 0 && delta < 0) next = 0;
        GameSettings.SetVolume(Engine, which, next);
        // The click plays after the change, so the player hears the new effects volume.
        PlayClick();
        ShowVolumes();
    }

    /// <summary>Switches between full screen and a window; the host applies it and remembers it for the next run.</summary>
    public void ToggleFullScreen()
    {
        if (InTransition) return;
        PlayClick();
        Engine.Screen.RequestFullScreen(!Engine.Screen.IsFullScreen);
        ShowFullScreen();
    }

    public void ShowVolumes()
    {
        for (int i = 0; i < 3; i++)
        {
            int v = GameSettings.GetVolume(Engine, (VolumeSetting)i);
            if (i < VolumeBars.Length && VolumeBars[i] is { } bar) bar.FillAmount = v / 100f;
            if (i < VolumeTexts.Length && VolumeTexts[i] is { } text) text.Value = Percent[v];
        }
    }

    private void ShowFullScreen()
    {
        bool on = Engine.Screen.IsFullScreen;
        _shownFullScreen = on ? 1 : 0;
        if (FullScreenText != null) FullScreenText.Value = on ? "ON" : "OFF";
    }

    /// <summary>Keeps the settings panel's full-screen label true when F11 or Alt+Enter switch it, and browses buses by key.</summary>
    protected override void Update()
    {
        if ((Engine.Screen.IsFullScreen ? 1 : 0) != _shownFullScreen) ShowFullScreen();
        BrowseByKeys();
    }
}
