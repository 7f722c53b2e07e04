/*
 * Drives the bus shop by clicking its controls, and reads the outcome from the menu controller,
 * the objects on screen and the save. Each test starts from a rig with the consent question
 * settled, seeds coins or ownership before the scene loads where it needs them, and walks to bus
 * selection first. The bus on view (BoatSelected) and the stored choice (SelectedBoat) are
 * separate values: browsing moves the first, while the second follows only to a bus that is owned.
 */
using Busline.Game.Frontend;
using Busline.Game.Tests.Ads;
using Busline.Platform.Services;
using Busline.Platform.UI;

namespace Busline.Game.Tests.Frontend;

[Collection(AdsManagerCollection.Name)]
public sealed class BusSelectionTests
{
    private static bool GoEnabled(FrontEndRig rig) => rig.Menu.GoButton!.GetComponent<Button>()!.Interactable;

    [Fact]
    public void A_fresh_player_sees_bus_one_owned_and_the_others_for_sale_with_the_lock_and_no_go()
    {
        var rig = FrontEndRig.Settled();
        rig.ToBusSelection();
        // The array counts from 0 and bus numbers from 1, so index 0 is bus 1 and BuyButton2
        // belongs to index 1.
        Assert.True(rig.Menu.allJetSki[0].ActiveSelf);
        Assert.True(GoEnabled(rig));
        Assert.False(rig.Shown("Lock"));
        // The fallback of 0 differs from the expected 1, so a key that was never written fails the
        // check.
        Assert.Equal(1, rig.Save.GetInt("SelectedBoat", 0));
        Assert.Equal("0", rig.Engine.Find("BusCoinsText")!.GetComponent<Text>()!.Value);

        rig.Click("NextBusButton");
        Assert.True(rig.Menu.allJetSki[1].ActiveSelf && !rig.Menu.allJetSki[0].ActiveSelf);
        Assert.True(rig.Shown("BuyButton2"));
        Assert.True(rig.Shown("Lock"));
        Assert.False(GoEnabled(rig));
        Assert.Equal("BUY   1,000", rig.Engine.Find("BuyButton2")!.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.Value);
        // Looking at a locked bus must not change the stored choice.
        Assert.Equal(1, rig.Save.GetInt("SelectedBoat", 0));

        rig.Click("NextBusButton");
        Assert.True(rig.Shown("BuyButton3"));
        Assert.False(rig.Shown("BuyButton2"));
        // A third Next wraps from bus 3 to 1, and Prev then wraps back from 1 to 3.
        rig.Click("NextBusButton");
        Assert.Equal(1, rig.Menu.BoatSelected);
        rig.Click("PrevBusButton");
        Assert.Equal(3, rig.Menu.BoatSelected);
        Assert.False(rig.Shown("BuyButton1"));
    }

    [Theory]
    // coins, bus bought, balance after (-1: the purchase fails and nothing is stored)
    [InlineData(1000, 2, 0)]
    [InlineData(1500, 2, 500)]
    [InlineData(999, 2, -1)]
    [InlineData(3000, 3, 0)]
    [InlineData(2999, 3, -1)]
    public void A_purchase_needs_the_price_in_coins_and_stores_everything_or_nothing(int coins, int bus, int after)
    {
        var rig = FrontEndRig.Settled(s => s.SetInt("EarnedCoins", coins));
        rig.ToBusSelection();
        // Browsing starts at bus 1, so bus 3 takes two clicks.
        for (int i = 1; i < bus; i++) rig.Click("NextBusButton");
        // ToDictionary copies the integer readings now, so a failed purchase that changes a value
        // or adds a key shows up in the comparison below.
        var keysBefore = rig.Save.Keys.ToDictionary(k => k, k => rig.Save.GetInt(k, 0));
        rig.Click("BuyButton" + bus);

        if (after < 0)
        {
            Assert.True(rig.Shown("NotEnoughCoins"));
            Assert.False(rig.Shown("JetSkiSelectionButtons"));
            Assert.Equal(keysBefore, rig.Save.Keys.ToDictionary(k => k, k => rig.Save.GetInt(k, 0)));
            // The invariant culture fixes the separator, so 2999 reads 2,999 on any machine.
            Assert.Contains(coins.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), rig.Menu.NotEnoughCoinsText!.Value);
            rig.Click("NoticeOkButton");
            Assert.False(rig.Shown("NotEnoughCoins"));
            Assert.True(rig.Shown("JetSkiSelectionButtons"));
            return;
        }
        // An owned bus is stored as 0. The fallback of 1 makes a missing key fail.
        Assert.Equal(0, rig.Save.GetInt("JetSki" + bus, 1));
        Assert.Equal(bus, rig.Save.GetInt("SelectedBoat", 0));
        Assert.Equal(after, rig.Save.GetInt("EarnedCoins", -1));
        Assert.Equal(after.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), rig.Menu.earnedCoinsText!.Value);
        // The balance is shown in two texts, and a purchase has to refresh both.
        Assert.Equal(rig.Menu.earnedCoinsText.Value, rig.Engine.Find("BusCoinsText")!.GetComponent<Text>()!.Value);
        Assert.True(GoEnabled(rig));
        Assert.False(rig.Shown("BuyButton" + bus));
        Assert.False(rig.Shown("Lock"));
    }

    [Fact]
    public void A_bought_bus_and_the_balance_survive_a_restart_in_one_write()
    {
        var dir = Directory.CreateTempSubdirectory("busline-shop");
        try
        {
            string path = Path.Combine(dir.FullName, "save.json");
            var save = SaveStore.Open(path, new AppLog());
            save.SetInt("EarnedCoins", 1000);
            var rig = FrontEndRig.Settled(save: save);
            rig.ToBusSelection();
            rig.Click("NextBusButton");
            // Counted after browsing, so only the purchase is measured. With ownership, balance
            // and choice in one write, no saved file can hold the coins spent without the bus.
            int writes = save.WriteCount;
            rig.Click("BuyButton2");
            Assert.Equal(writes + 1, save.WriteCount);
            // The second try on the same bus costs nothing.
            rig.Menu.BuyJetSki(1000);
            Assert.Equal(0, save.GetInt("EarnedCoins", -1));

            // Opening the path again reads what reached the disk, not the values held by the first
            // store.
            var again = FrontEndRig.Settled(save: SaveStore.Open(path, new AppLog()));
            again.ToBusSelection();
            again.Click("NextBusButton");
            Assert.True(again.Menu.IsOwned(2));
            Assert.False(again.Shown("BuyButton2"));
            Assert.Equal(2, again.Save.GetInt("SelectedBoat", 0));
            Assert.Equal("0", again.Menu.earnedCoinsText!.Value);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-500)]
    public void A_price_of_nothing_or_less_gives_the_bus_and_keeps_the_balance(int price)
    {
        var rig = FrontEndRig.Settled(s => s.SetInt("EarnedCoins", 10));
        rig.ToBusSelection();
        rig.Click("NextBusButton");
        // Called directly to pass a price of the test's own; the bus on view, 2, is the one
        // bought. Plain subtraction of -500 would raise 10 coins to 510, but the balance must stay
        // at 10.
        rig.Menu.BuyJetSki(price);
        rig.Frames(1);
        Assert.True(rig.Menu.IsOwned(2));
        Assert.Equal(10, rig.Save.GetInt("EarnedCoins", -1));
    }

    [Fact]
    public void A_stored_ownership_of_two_counts_as_owned_and_browsing_past_a_locked_bus_keeps_the_last_owned_one()
    {
        // Ownership is stored as 2 here, not the 0 a purchase writes, and must count as well.
        var rig = FrontEndRig.Settled(s => s.SetInt("JetSki3", 2));
        rig.ToBusSelection();
        rig.Click("PrevBusButton");
        Assert.True(GoEnabled(rig));
        Assert.Equal(3, rig.Save.GetInt("SelectedBoat", 0));
        // This moves from owned bus 3 to locked bus 2, so the stored choice stays at 3.
        rig.Click("PrevBusButton");
        Assert.False(GoEnabled(rig));
        Assert.Equal(3, rig.Save.GetInt("SelectedBoat", 0));
    }

    [Fact]
    public void Back_closes_the_notice_before_leaving_the_screen()
    {
        var rig = FrontEndRig.Settled();
        rig.ToBusSelection();
        rig.Click("NextBusButton");
        rig.Click("BuyButton2");
        Assert.True(rig.Shown("NotEnoughCoins"));
        // Calling the controller skips the rig's check that a button is uncovered, so the menu
        // itself must refuse to browse behind the notice.
        rig.Menu.NextBoat();
        Assert.Equal(2, rig.Menu.BoatSelected);
        rig.Menu.Back();
        Assert.False(rig.Shown("NotEnoughCoins"));
        Assert.Equal(MainMenuController.MenuScreen.BusSelection, rig.Menu.Current);
    }
}
