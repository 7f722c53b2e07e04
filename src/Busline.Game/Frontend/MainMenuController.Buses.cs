using System.Globalization;
using Busline.Game.Content.Vehicles;
using Busline.Platform.Core;
using Busline.Platform.Input;
using Busline.Platform.UI;

namespace Busline.Game.Frontend;

public sealed partial class MainMenuController
{
    public const string SelectedBoatKey = "SelectedBoat";

    /// <summary>The first and last bus numbers the browser wraps between.</summary>
    public const int FirstBus = 1, LastBus = 3;

    /// <summary>Name, facts and state labels of the bus on show (optional).</summary>
    public Text? BusNameText;
    public Text? BusFactsText;
    public Text? BusStateText;
    public Text? BusCountText;

    /// <summary>The notice's message, written when it opens.</summary>
    public Text? NotEnoughCoinsText;

    /// <summary>Shows "for level n" on the bus screen.</summary>
    public Text? BusLevelText;

    /// <summary>The bus selection's focus scope (its first focus is Go or the buy button).</summary>
    public FocusScope? BSFocus;

    /// <summary>The arrow buttons either side of the bus.</summary>
    public Button? PrevBusButton;
    public Button? NextBusButton;

    /// <summary>
    /// Left and Right browse the buses, in <see cref="Update"/>: Go and the buy buttons have the arrow buttons as their
    /// left and right neighbours, so a Left or Right press moves the focus there; seeing it arrive by that key, the
    /// menu browses and the focus goes on to Go or Buy of the next bus before anything is drawn. (Tab can still rest
    /// on an arrow button, and Enter presses it.)
    /// </summary>
    private void BrowseByKeys()
    {
        var focused = UISystem.For(Engine).Focused;
        if (focused == null || !CanBrowse) return;
        var input = Engine.Input;
        if (ReferenceEquals(focused, PrevBusButton) && input.IsConsumed(InputState.UILeft)) PreviousBoat();
        else if (ReferenceEquals(focused, NextBusButton) && input.IsConsumed(InputState.UIRight)) NextBoat();
    }

    /// <summary>The ownership key of bus <paramref name="n"/>: "JetSki" and the number. 1 (or missing) is not owned.</summary>
    public static string OwnershipKey(int n) => "JetSki" + n.ToString(CultureInfo.InvariantCulture);

    public bool IsOwned(int n) => Engine.Save.GetInt(OwnershipKey(n), 1) != 1;

    public void NextBoat()
    {
        if (!CanBrowse) return;
        PlayClick();
        HideAllBuses();
        BoatSelected = BoatSelected == LastBus ? FirstBus : BoatSelected + 1;
        DisplaySelectedBoat();
    }

    public void PreviousBoat()
    {
        if (!CanBrowse) return;
        PlayClick();
        HideAllBuses();
        BoatSelected = BoatSelected == FirstBus ? LastBus : BoatSelected - 1;
        DisplaySelectedBoat();
    }

    /// <summary>Browsing only on the bus screen, outside transitions and with no notice in front.</summary>
    private bool CanBrowse => !InTransition && Current == MenuScreen.BusSelection && (NotEnoughCoins == null || !NotEnoughCoins.ActiveSelf);

    /// <summary>Shows bus <see cref="BoatSelected"/>: its model, and for an owned bus Go (and it becomes the bus to drive), else its price.</summary>
    public void DisplaySelectedBoat()
    {
        int n = BoatSelected;
        if (n - 1 < allJetSki.Length) allJetSki[n - 1].SetActive(true);
        bool owned = IsOwned(n);
        var go = GoButton?.GetComponent<Button>();
        if (!owned)
        {
            if (n - 1 < JetSki_BuyButton.Length) JetSki_BuyButton[n - 1].SetActive(true);
            if (go != null) go.Interactable = false;
            Lock?.GameObject.SetActive(true);
        }
        else
        {
            if (n - 1 < JetSki_BuyButton.Length) JetSki_BuyButton[n - 1].SetActive(false);
            if (go != null) go.Interactable = true;
            Engine.Save.SetInt(SelectedBoatKey, n);
            Lock?.GameObject.SetActive(false);
        }
        if (JetSki_BuyButton.Length > 0) JetSki_BuyButton[0].SetActive(false);
        ShowBusInfo(n, owned);
        if (BSFocus != null)
        {
            var target = owned ? go : n - 1 < JetSki_BuyButton.Length ? JetSki_BuyButton[n - 1].GetComponent<Button>() : null;
            BSFocus.DefaultFocus = target;
            // The focus follows: a hidden or disabled control would lose it anyway, and Go or Buy is what comes next.
            var ui = UISystem.For(Engine);
            if (target != null && ui.TopScope == BSFocus && ui.Focused != target) ui.ChangeFocus(target);
        }
    }

    /// <summary>
    /// A buy button, with the bus's price. Too few coins shows the notice and stores nothing. A bus already owned, or a
    /// price of 0 or less, costs nothing. Ownership, the selection and the new balance are stored in one write.
    /// </summary>
    public void BuyJetSki(int val)
    {
        if (!CanBrowse) return;
        PlayClick();
        int n = BoatSelected;
        if (IsOwned(n)) { DisplaySelectedBoat(); return; }
        int price = Math.Max(0, val);
        if (EarnedCoins < price)
        {
            if (NotEnoughCoinsText != null)
                NotEnoughCoinsText.Value = string.Create(CultureInfo.InvariantCulture,
                    $"The {BusCatalog.ByNumber(n).Name} costs {price:N0} coins and you have {EarnedCoins:N0}. Finish levels to earn more.");
            NotEnoughCoins?.SetActive(true);
            JetSkiSelectionButtons?.SetActive(false);
            return;
        }
        Engine.Save.SetInts((OwnershipKey(n), 0), (SelectedBoatKey, n), (EarnedCoinsKey, EarnedCoins - price));
        DisplaySelectedBoat();
        EarnedCoins = Engine.Save.GetInt(EarnedCoinsKey, 0);
        ShowCoins();
    }

    /// <summary>The notice's OK (and Back): the notice goes, the screen's controls come back.</summary>
    public void CloseNotEnoughCoins()
    {
        if (NotEnoughCoins == null || !NotEnoughCoins.ActiveSelf) return;
        PlayClick();
        NotEnoughCoins.SetActive(false);
        JetSkiSelectionButtons?.SetActive(true);
    }

    /// <summary>The price of bus <paramref name="n"/> from the bus table.</summary>
    public static int PriceOf(int n) => BusCatalog.ByNumber(n).Price;

    private void HideAllBuses()
    {
        for (int i = 0; i < allJetSki.Length; i++)
        {
            allJetSki[i].SetActive(false);
            if (i < JetSki_BuyButton.Length) JetSki_BuyButton[i].SetActive(false);
        }
    }

    private void ShowBusInfo(int n, bool owned)
    {
        var design = BusCatalog.ByNumber(n);
        if (BusCountText != null) BusCountText.Value = string.Create(CultureInfo.InvariantCulture, $"BUS {n} OF {LastBus}");
        if (BusLevelText != null) BusLevelText.Value = string.Create(CultureInfo.InvariantCulture, $"for level {LevelNo}");
        if (BusNameText != null) BusNameText.Value = design.Name.ToUpperInvariant();
        if (BusFactsText != null)
            BusFactsText.Value = string.Create(CultureInfo.InvariantCulture,
                $"{design.Length:0} m long  ·  top speed {design.TopSpeedKmh:0} km/h  ·  {design.Mass / 1000f:0.#} t");
        if (BusStateText != null)
        {
            BusStateText.Value = owned ? (n == Engine.Save.GetInt(SelectedBoatKey, 1) ? "OWNED  ·  READY TO DRIVE" : "OWNED")
                : "LOCKED  ·  " + design.Price.ToString("N0", CultureInfo.InvariantCulture) + " COINS";
            BusStateText.Color = owned ? UIFactory.Palette.Good : UIFactory.Palette.Accent;
        }
    }
}
