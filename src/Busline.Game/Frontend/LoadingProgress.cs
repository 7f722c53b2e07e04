using System.Globalization;
using Busline.Game.Content.Levels;
using Busline.Game.Content.Vehicles;
using Busline.Platform.Core;
using Busline.Platform.UI;

namespace Busline.Game.Frontend;

/// <summary>
/// The loading screen's progress and captions. When the screen is shown (<see cref="OnEnable"/>) it writes the chosen
/// level and bus; in <see cref="Update"/> it fills the bar over <see cref="Seconds"/> of game time (the time the
/// level start takes from here) and moves the little bus along with it.
/// </summary>
public sealed class LoadingProgress : Component
{
    public Image? Fill;
    public RectTransform? Runner;
    public Text? LevelText;
    public Text? BusText;
    public MainMenuController? Menu;
    public float Seconds = 4f;

    private float _elapsed;

    protected override void OnEnable()
    {
        _elapsed = 0f;
        Show(0f);
        if (Menu == null) return;
        if (LevelText != null) LevelText.Value = "LEVEL " + Menu.LevelNo.ToString(CultureInfo.InvariantCulture);
        string bus = BusCatalog.ByNumber(Engine.Save.GetInt(MainMenuController.SelectedBoatKey, 1)).Name;
        string? title = null;
        foreach (var d in LevelTable.Designs) if (d.Number == Menu.LevelNo) title = d.Title;
        if (BusText != null) BusText.Value = title != null ? title + "  ·  " + bus : bus;
    }

    protected override void Update()
    {
        _elapsed += Time.DeltaTime;
        Show(Seconds > 0f ? _elapsed / Seconds : 1f);
    }

    private void Show(float f)
    {
        f = Math.Clamp(f, 0f, 1f);
        if (Fill != null) Fill.FillAmount = f;
        if (Runner != null)
        {
            var parent = Runner.GameObject.Transform.Parent?.GameObject.GetComponent<RectTransform>();
            float width = parent?.LayoutRect.Width ?? 0f;
            Runner.AnchoredPosition = new System.Numerics.Vector2(width * f, Runner.AnchoredPosition.Y);
        }
    }
}
