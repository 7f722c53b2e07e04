/*
 * Checks which control holds the keyboard focus and who receives a key, the UI or the game. Each
 * test builds its own Fixture, whose constructor lays out all panels and runs a few frames, so the
 * menu is open with Play focused when the test begins. Tests then drive the UI in two ways: by
 * calling the UI system directly, or by setting input buttons and running frames. Results are read
 * from the focused name, the button states and the shared list of clicks. Frames must run after a
 * change to panels or input before its effect on focus is checked.
 */
using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Input;
using Busline.Platform.UI;

namespace Busline.Platform.Tests.UI;

public class UIFocusTests
{
    /// <summary>
    /// A menu panel with a two-by-two grid (Play, Options / Locked, Quit) on a canvas whose corner holds a driving HUD
    /// button outside any panel; a confirmation pop-up (No, Yes) on a higher canvas whose back action closes it; and a
    /// consent dialog that opens with nothing focused.
    /// </summary>
    private sealed class Fixture
    {
        public readonly Engine Engine = new() { RethrowExceptions = true };
        public readonly FocusScope Menu;
        public readonly Button Play, Options, Locked, Quit, Horn, No, Yes, Accept;
        public readonly PanelTween Confirm, Consent;
        public readonly List<string> Clicks = new();

        public Fixture()
        {
            var canvas = UIFactory.CreateCanvas(Engine, "UI");
            var menu = UIFactory.CreatePanel(canvas, "MenuPanel");
            menu.Rect().Place(Anchor.Center, Vector2.Zero, new Vector2(700, 400));
            // Offsets are from the panel's centre with y pointing down, so negative y is the upper
            // row. The direction tests depend on these positions: 320 units between columns and
            // 160 between rows.
            Play = Button(menu, "PlayButton", new Vector2(-160, -80));
            Options = Button(menu, "OptionsButton", new Vector2(160, -80));
            Locked = Button(menu, "LockedButton", new Vector2(-160, 80));
            Locked.Interactable = false;
            Quit = Button(menu, "QuitButton", new Vector2(160, 80));
            Menu = UIFactory.AddFocusScope(menu, defaultFocus: Play);

            // Placed straight on the canvas with no focus scope around it, which is what makes it
            // unreachable by keys in the tests below.
            Horn = UIFactory.CreateButton(canvas, "HornButton", "HORN", () => Clicks.Add("HornButton"));
            Horn.Rect().Place(Anchor.BottomRight, new Vector2(-20, -20), new Vector2(120, 80), new Vector2(1, 1));

            var overlay = UIFactory.CreateCanvas(Engine, "Overlay", sortOrder: 10);
            var confirm = UIFactory.CreatePanel(overlay, "ConfirmPanel");
            confirm.Rect().Place(Anchor.Center, Vector2.Zero, new Vector2(500, 260));
            Yes = Button(confirm, "YesButton", new Vector2(-120, 0));
            No = Button(confirm, "NoButton", new Vector2(120, 0));
            Confirm = confirm.GameObject.AddComponent<PanelTween>();
            // Six frames at 1/60 s. Open and Close run three, so the tests look at focus while the
            // pop-up is still halfway through its animation.
            Confirm.Duration = 0.1f;
            // Returning true reports the back action as handled, so the scene is not told of it.
            // The default is No although Yes was created first, so creation order cannot pass for
            // the default.
            UIFactory.AddFocusScope(confirm, defaultFocus: No, onBack: () => { Confirm.SetShown(false); return true; });

            var consent = UIFactory.CreatePanel(overlay, "ConsentPanel");
            consent.Rect().Place(Anchor.Center, Vector2.Zero, new Vector2(500, 260));
            Accept = Button(consent, "AcceptButton", Vector2.Zero);
            Consent = consent.GameObject.AddComponent<PanelTween>();
            Consent.Duration = 0.1f;
            UIFactory.AddFocusScope(consent, defaultFocus: Accept, focusOnOpen: false);

            // Models one physical key that means both submit and handbrake. The submit test relies
            // on this pairing: when the UI takes the submit, the handbrake axis must fall silent
            // too.
            Engine.Input.ShareKeys(InputState.UISubmit, InputState.Handbrake);
            // Lets the hidden pop-ups settle and the menu take its focus before a test looks at
            // either.
            Frames(3);
        }

        /// <summary>
        /// Each click logs the button's own name, so a test can compare both which buttons fired
        /// and how often.
        /// </summary>
        private Button Button(Component parent, string name, Vector2 at)
        {
            var b = UIFactory.CreateButton(parent, name, name, () => Clicks.Add(name));
            b.Rect().Place(Anchor.Center, at, new Vector2(240, 90));
            return b;
        }

        public UISystem UI => Engine.Get<UISystem>();

        public void Frames(int n) { for (int i = 0; i < n; i++) Engine.Frame(1 / 60f); }

        /// <summary>Taps a named input button for one frame, as the host would from a key.</summary>
        public void Tap(string button)
        {
            // The press gets a frame of its own and so does the release, so two taps in a row
            // count as two presses. Anything that lasts a single frame is already over when this
            // returns.
            Engine.Input.SetButton(button, true);
            Engine.Frame(1 / 60f);
            Engine.Input.SetButton(button, false);
            Engine.Frame(1 / 60f);
        }

        public void Open(PanelTween panel) { panel.SetShown(true); Frames(3); }
        public void Close(PanelTween panel) { panel.SetShown(false); Frames(3); }
    }

    [Fact]
    public void The_top_most_open_panel_focuses_its_default_control()
    {
        var f = new Fixture();
        Assert.Equal("PlayButton", f.UI.FocusedName);
        Assert.True(f.Play.IsFocused);
        Assert.Equal(SelectionState.Focused, f.Play.State);
    }

    [Fact]
    public void Arrows_move_the_focus_by_layout()
    {
        var f = new Fixture();
        // The return value tells whether the focus moved.
        Assert.True(f.UI.Navigate(NavigationDirection.Right));
        Assert.Equal("OptionsButton", f.UI.FocusedName);
        f.UI.Navigate(NavigationDirection.Down);
        Assert.Equal("QuitButton", f.UI.FocusedName);
        Assert.False(f.UI.Navigate(NavigationDirection.Right));   // nothing further right: it stays
        Assert.Equal("QuitButton", f.UI.FocusedName);
    }

    [Fact]
    public void A_locked_button_is_skipped()
    {
        var f = new Fixture();
        // Quit lies 320 units right of Play and 160 below, so a diagonal candidate is accepted
        // when nothing usable is straight below.
        f.UI.Navigate(NavigationDirection.Down);                  // Locked is below Play: the next one that way is Quit
        Assert.Equal("QuitButton", f.UI.FocusedName);
        f.UI.Navigate(NavigationDirection.Left);                  // and from Quit, left passes over Locked to Play
        Assert.Equal("PlayButton", f.UI.FocusedName);
    }

    [Fact]
    public void A_control_in_the_same_row_wins_over_a_nearer_one_on_the_slant()
    {
        var f = new Fixture();
        f.Locked.Interactable = true;
        // From Quit at (160, 80), this spot is 760 units left in the same row, while Play is 320
        // left and 160 up, about 358 away. Plain distance would choose Play, so the test fails if
        // alignment stops counting for more.
        f.Locked.Rect().Place(Anchor.Center, new Vector2(-600, 80), new Vector2(60, 90));   // further away than Play, but in line
        f.Frames(1);
        f.UI.ChangeFocus(f.Quit);
        f.UI.Navigate(NavigationDirection.Left);
        Assert.Equal("LockedButton", f.UI.FocusedName);
    }

    [Fact]
    public void An_explicit_neighbour_wins_over_the_layout()
    {
        var f = new Fixture();
        // By layout Options would win, being in the same row to the right; Quit is a row lower.
        f.Play.NavigateRight = f.Quit;
        f.UI.Navigate(NavigationDirection.Right);
        Assert.Equal("QuitButton", f.UI.FocusedName);
    }

    [Fact]
    public void Tab_walks_reading_order_and_wraps_and_shift_tab_walks_back()
    {
        var f = new Fixture();
        var seen = new List<string?>();
        // Three steps cover the three usable buttons and return to Play, with Locked left out of
        // the walk.
        for (int i = 0; i < 3; i++) { f.UI.Navigate(NavigationDirection.Next); seen.Add(f.UI.FocusedName); }
        Assert.Equal(new[] { "OptionsButton", "QuitButton", "PlayButton" }, seen);
        f.UI.Navigate(NavigationDirection.Previous);
        Assert.Equal("QuitButton", f.UI.FocusedName);
    }

    [Fact]
    public void A_panel_takes_focus_on_open_and_gives_it_back_on_close()
    {
        var f = new Fixture();
        // Moves off the default first, so that the last check can tell a remembered focus
        // (Options) from a fresh default (Play).
        f.UI.Navigate(NavigationDirection.Right);
        f.Open(f.Confirm);
        Assert.Equal("NoButton", f.UI.FocusedName);
        f.UI.Navigate(NavigationDirection.Left);
        Assert.Equal("YesButton", f.UI.FocusedName);
        f.UI.Navigate(NavigationDirection.Down);                  // the menu below is covered: nothing to go to
        Assert.Equal("YesButton", f.UI.FocusedName);
        f.Close(f.Confirm);
        Assert.Equal("OptionsButton", f.UI.FocusedName);
    }

    [Fact]
    public void Back_closes_the_top_most_panel_first_and_only_then_does_the_scene_get_it()
    {
        var f = new Fixture();
        f.Open(f.Confirm);
        // The pop-up's back action runs within this call, which is why the result is known before
        // any frame passes.
        Assert.True(f.UI.Back());
        f.Frames(3);
        Assert.False(f.Confirm.IsShown);
        Assert.False(f.UI.BackUnhandled);

        Assert.False(f.UI.Back());                                // the menu has no back action of its own
        // The unhandled flag is raised by the next frame, not by the call itself, and the frame
        // after that clears it.
        f.Frames(1);
        Assert.True(f.UI.BackUnhandled);
        f.Frames(1);
        Assert.False(f.UI.BackUnhandled);                         // for one frame only

        // The tap's second frame has already cleared the flag, so it reads false here. Holding the
        // key and running a single frame, as below, catches it while it is up.
        f.Tap(InputState.UIBack);                                 // the same through the key
        Assert.False(f.UI.BackUnhandled);
        f.Engine.Input.SetButton(InputState.UIBack, true);
        f.Frames(1);
        Assert.True(f.UI.BackUnhandled);
    }

    [Fact]
    public void Submit_presses_the_focused_button_and_the_game_does_not_see_the_key()
    {
        var f = new Fixture();
        var input = f.Engine.Input;
        input.SetButton(InputState.UISubmit, true);               // Space: submit and handbrake
        input.SetDeviceAxis(InputState.Handbrake, 1f);
        // The UI reads the input within the frame and takes the key, so afterwards both the button
        // and its paired axis look untouched to the game.
        f.Frames(1);
        Assert.Equal(new[] { "PlayButton" }, f.Clicks);
        Assert.False(input.GetButtonDown(InputState.UISubmit));
        Assert.Equal(0f, input.GetAxis(InputState.Handbrake));
        f.Frames(5);                                              // held: still one click, still no handbrake
        Assert.Single(f.Clicks);
        Assert.Equal(0f, input.GetAxis(InputState.Handbrake));
    }

    [Fact]
    public void With_no_panel_open_the_keys_are_the_games_and_the_HUD_takes_no_focus()
    {
        var f = new Fixture();
        // With the menu inactive and both pop-ups hidden no focus scope is open, and the horn
        // button is the one control left on screen.
        f.Menu.GameObject.SetActive(false);
        f.Frames(1);
        Assert.Null(f.UI.FocusedName);
        var input = f.Engine.Input;
        input.SetButton(InputState.UISubmit, true);
        input.SetDeviceAxis(InputState.Handbrake, 1f);
        f.Frames(1);
        Assert.Empty(f.Clicks);
        // Same input as in the previous test, but nothing in the UI claimed it, so the press and
        // the axis reach the game unchanged.
        Assert.True(input.GetButtonDown(InputState.UISubmit));
        Assert.Equal(1f, input.GetAxis(InputState.Handbrake));
        Assert.False(f.UI.Navigate(NavigationDirection.Down));
        Assert.Null(f.UI.FocusedName);
    }

    [Fact]
    public void A_pointer_press_hides_the_focus_ring_and_the_next_key_only_shows_it()
    {
        var f = new Fixture();
        var input = f.Engine.Input;
        // The menu panel covers x 290 to 990 and y 160 to 560, so this corner is outside it as
        // well.
        input.PointerPosition = new Vector2(5, 5);                // on the canvas, away from every control
        input.PointerDown = true;
        f.Frames(1);
        input.PointerDown = false;
        f.Frames(1);
        Assert.False(f.UI.FocusRingVisible);
        Assert.Equal(SelectionState.Normal, f.Play.State);        // still focused, but no focused look for the mouse
        f.Tap(InputState.UIRight);
        Assert.True(f.UI.FocusRingVisible);
        Assert.Equal("PlayButton", f.UI.FocusedName);             // the first key shows where the focus is
        f.Tap(InputState.UIRight);
        Assert.Equal("OptionsButton", f.UI.FocusedName);
    }

    [Fact]
    public void A_control_pressed_with_the_pointer_takes_the_focus()
    {
        var f = new Fixture();
        var input = f.Engine.Input;
        input.PointerPosition = f.UI.ScreenCenterOf("QuitButton");
        // Describes a press that began and ended between two frames, so one frame has to deliver
        // both the click and the change of focus.
        input.SetPointerButton(down: false, pressedSinceLastFrame: true);
        f.Frames(1);
        Assert.Equal(new[] { "QuitButton" }, f.Clicks);
        Assert.Equal("QuitButton", f.UI.FocusedName);
    }

    [Fact]
    public void A_panel_can_open_with_nothing_focused_and_the_first_key_only_finds_its_default()
    {
        var f = new Fixture();
        f.Open(f.Consent);
        Assert.Null(f.UI.FocusedName);
        // With nothing focused, the first submit just moves the focus to the default and returns
        // false; the second one presses it. No frame is needed between the two.
        Assert.False(f.UI.Submit());                              // a stray Enter answers nothing
        Assert.Empty(f.Clicks);
        Assert.Equal("AcceptButton", f.UI.FocusedName);
        Assert.True(f.UI.Submit());
        Assert.Equal(new[] { "AcceptButton" }, f.Clicks);
    }

    [Fact]
    public void Focus_on_a_control_that_can_no_longer_be_pressed_is_dropped_and_the_default_takes_it()
    {
        var f = new Fixture();
        f.UI.Navigate(NavigationDirection.Right);
        f.Options.Interactable = false;
        // Focus is checked again during the frame, which drops Options and falls back to the
        // scope's default.
        f.Frames(1);
        Assert.False(f.Options.IsFocused);
        Assert.Equal("PlayButton", f.UI.FocusedName);
        f.UI.ChangeFocus(f.Horn);                                 // outside every open panel: dropped as well
        f.Frames(1);
        Assert.Equal("PlayButton", f.UI.FocusedName);
    }

    [Fact]
    public void Navigating_allocates_nothing()
    {
        var f = new Fixture();
        string[] keys = [InputState.UIRight, InputState.UIDown, InputState.UILeft, InputState.UIUp, InputState.UINext, InputState.UIPrevious, InputState.UIBack];
        // Covers each of the seven keys about seven times, so first-use work is done before
        // measuring starts.
        for (int i = 0; i < 50; i++) f.Tap(keys[i % keys.Length]);   // warm up
        // The quietest of three windows: a one-off allocation of the runtime (tiering, a pool growing once) cannot
        // fail the test, while navigation that allocates on every press still does.
        long quietest = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // 200 taps are 400 frames, so the figure covers the whole frame as well as the
            // navigation in it. The back key is among them and takes the unhandled path, as the
            // menu has no back action.
            for (int i = 0; i < 200; i++) f.Tap(keys[i % keys.Length]);
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // An allocation on every tap would show up in all three windows, and so in their minimum
        // too.
        Assert.Equal(0, quietest);
    }
}
