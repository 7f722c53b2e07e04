/*
 * Checks the star rating prompt from the tap on a star to its closing. Rig builds the panel with
 * five stars and the two follow-up objects, then stops game time, so the delays have to run on
 * real time. A low rating leads to the thanks and a full one to the store invitation, with the
 * rated flag in the save and the analytics events recorded along the way.
 */
using Busline.Game.Frontend;
using Busline.Game.Level;
using Busline.Platform.Core;
using Busline.Platform.Services.Analytics;

namespace Busline.Game.Tests.Level;

public class RatingPromptTests
{
    private sealed class Rig
    {
        public readonly Engine Engine = new() { RethrowExceptions = true };
        public readonly LocalIngameRating Rating;
        public readonly GameObject Panel, Store, Thanks;
        public readonly GameObject[] Stars = new GameObject[5];

        public Rig()
        {
            // The rating component is added before its stars and follow-up objects exist, so its
            // fields are filled in before EndBuild closes the build.
            Engine.BeginBuild();
            Panel = Engine.CreateObject("RatePopUp");
            Rating = Panel.AddComponent<LocalIngameRating>();
            for (int i = 0; i < 5; i++) Stars[i] = Engine.CreateObject("Lit" + i, Panel);
            Store = Engine.CreateObject("Store", Panel);
            Thanks = Engine.CreateObject("Thanks", Panel);
            Rating._RatePanel = Panel;
            Rating._stars = Stars;
            Rating._takeHimToStore = Store;
            Rating._ThankYouSoMuch = Thanks;
            Engine.EndBuild();
            // The complete panel that opens the prompt has stopped game time.
            Engine.Time.TimeScale = 0f;
        }

        public int Lit => Stars.Count(s => s.ActiveSelf);
        public string[] Events => AnalyticsEventsFile.For(Engine).Recent.Select(e => e.Name).ToArray();
        public int Rated => Engine.Save.GetInt(LocalIngameRating.AppRatedKey, 0);
        /// <summary>
        /// Advances in steps of 0.01 s, fine enough for the tests to look just before and just
        /// after a delay ends.
        /// </summary>
        public void Real(float seconds) => Engine.RunFor(seconds, 0.01f);
    }

    [Fact]
    public void Two_stars_are_thanked_a_second_later_and_the_prompt_closes_two_seconds_after_while_time_stands_still()
    {
        var r = new Rig();
        Assert.Equal(0, r.Lit);
        r.Rating.InGameRate(2);
        Assert.Equal(2, r.Lit);
        Assert.Equal(["Rating Ingame : 2"], r.Events);
        Assert.Equal(1, r.Rated);
        // The checks sit on either side of each delay: 0.99 and 1.01 s for the thanks, then 2.99
        // and 3.01 s for the closing.
        r.Real(0.99f);
        Assert.False(r.Thanks.ActiveSelf);
        r.Real(0.02f);
        Assert.True(r.Thanks.ActiveSelf);
        r.Real(1.98f);
        Assert.True(r.Panel.ActiveSelf);
        r.Real(0.02f);
        Assert.False(r.Panel.ActiveSelf);
    }

    [Fact]
    public void Five_stars_bring_the_store_invitation_and_its_button_opens_the_store_and_counts_as_rated()
    {
        var r = new Rig();
        r.Rating.InGameRate(5);
        // The count must be capped at the five stars, as a sixth would run past the array.
        r.Rating.InGameRate(7);   // more stars than there are light them all
        Assert.Equal(5, r.Lit);
        r.Real(1.01f);
        Assert.True(r.Store.ActiveSelf);
        // Five stars alone do not count as rated; the flag is set once the player agrees to go to
        // the store.
        Assert.Equal(0, r.Rated);

        var gc = r.Engine.CreateObject("GameController").AddComponent<GameController>();
        gc.RateUs();
        r.Rating.AgreesToRateOnStore();
        // The comparison is with the whole list, so the two calls above may open the page just
        // once between them.
        Assert.Equal([Busline.Game.Content.GameLinks.GameStorePage], r.Engine.Links.Opened);
        Assert.Equal(1, r.Rated);
        Assert.Contains("Agrees To Rate On Store", r.Events);
    }

    [Fact]
    public void Opening_the_prompt_again_starts_with_no_star_lit()
    {
        var r = new Rig();
        r.Rating.InGameRate(3);
        // Long enough to pass the closing at 3 s, so the panel is reopened after a full run.
        r.Real(3.1f);
        Assert.False(r.Panel.ActiveSelf);
        r.Panel.SetActive(true);
        Assert.Equal(0, r.Lit);
        Assert.False(r.Thanks.ActiveSelf);
    }
}
