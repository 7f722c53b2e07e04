/*
 * Checks how raw button, pointer and axis values set by a host become what game code reads. Values
 * are set between frames, and a frame then turns button changes into press and release edges
 * lasting for that frame, which ButtonWatcher counts from its Update. Consuming a button hides the
 * press from the game, along with whatever shares its key. Axis reads are also tested on a bare
 * InputState with no engine.
 */
using Busline.Platform.Core;
using Busline.Platform.Input;

namespace Busline.Platform.Tests.Core;

public class InputTests
{
    private sealed class ButtonWatcher : Component
    {
        /// <summary>
        /// Edges and held frames are counted apart, so a test can tell a tap from a hold.
        /// </summary>
        public int Presses, Releases, HeldFrames;
        protected internal override void Update()
        {
            if (Engine.Input.GetButtonDown("Horn")) Presses++;
            if (Engine.Input.GetButtonUp("Horn")) Releases++;
            if (Engine.Input.GetButton("Horn")) HeldFrames++;
        }
    }

    [Fact]
    public void A_press_counts_once_for_one_frame_and_a_tap_shorter_than_a_frame_is_not_lost()
    {
        var e = TestEngine.Create();
        var w = e.CreateObject("w").AddComponent<ButtonWatcher>();
        e.Input.SetButton("Horn", true);
        e.RunFor(0.5f);
        e.Input.SetButton("Horn", false);
        e.Frame(0.02f);
        // 0.5 s at the default step is 30 frames held. The frame that sees the release counts as
        // released, not held.
        Assert.Equal((1, 1, 30), (w.Presses, w.Releases, w.HeldFrames));

        e.Input.SetButton("Horn", true);    // down and up between two frames
        e.Input.SetButton("Horn", false);
        e.Frame(0.02f);
        // A second frame proves that the edges of the tap last for one frame and are not counted
        // again.
        e.Frame(0.02f);
        // The tap adds one press and one release but no held frame, because the button was up when
        // the frame began.
        Assert.Equal((2, 2, 30), (w.Presses, w.Releases, w.HeldFrames));

        e.Input.PointerDown = true;
        e.Input.PointerDown = false;
        e.Frame(0.02f);
        Assert.True(e.Input.PointerPressed && e.Input.PointerReleased);
        e.Frame(0.02f);
        Assert.False(e.Input.PointerPressed || e.Input.PointerReleased);
    }

    [Fact]
    public void A_press_the_host_saw_between_frames_counts_even_when_the_button_is_up_again()
    {
        var e = TestEngine.Create();
        var w = e.CreateObject("w").AddComponent<ButtonWatcher>();
        e.Input.SetButton("Horn", down: false, pressedSinceLastFrame: true);   // a pad press shorter than a frame
        e.Frame(0.02f);
        Assert.Equal((1, 1, 0), (w.Presses, w.Releases, w.HeldFrames));
        // Setting the button up again without the flag must not repeat the press.
        e.Input.SetButton("Horn", down: false);
        e.Frame(0.02f);
        Assert.Equal((1, 1, 0), (w.Presses, w.Releases, w.HeldFrames));

        e.Input.SetButton("Horn", down: true, pressedSinceLastFrame: true);
        e.Frame(0.02f);
        e.Input.SetButton("Horn", down: true, pressedSinceLastFrame: true);    // let go and pressed again in a hold
        e.Frame(0.02f);
        // From (1, 1, 0), the first frame adds a press and a held frame. The second sees a release
        // and a new press within the hold, adding one of each and another held frame.
        Assert.Equal((3, 2, 2), (w.Presses, w.Releases, w.HeldFrames));
    }

    [Fact]
    public void A_press_the_UI_used_does_not_reach_the_game_nor_what_shares_its_key_until_let_go()
    {
        var e = TestEngine.Create();
        var input = e.Input;
        // Sharing has to be declared, since the input state sees names and not physical keys. It
        // works between a button and an axis as well as between two buttons.
        input.ShareKeys(InputState.UISubmit, InputState.Handbrake);   // Space is both
        input.ShareKeys(InputState.UIBack, "Pause");                  // Esc is both
        input.SetButton(InputState.UISubmit, true);
        input.SetDeviceAxis(InputState.Handbrake, 1f);
        input.SetButton(InputState.UIBack, true);
        input.SetButton("Pause", true);
        e.Frame(0.02f);
        // Consumed after the frame has raised the edges, so the reads below would otherwise report
        // the presses.
        input.ConsumeButton(InputState.UISubmit);
        input.ConsumeButton(InputState.UIBack);
        Assert.False(input.GetButtonDown(InputState.UISubmit));
        Assert.False(input.GetButtonDown("Pause"));
        Assert.Equal(0f, input.GetAxis(InputState.Handbrake));
        e.Frame(0.02f);
        Assert.Equal(0f, input.GetAxis(InputState.Handbrake));       // still held: still the UI's

        // Letting go of everything and running a frame ends the hold on the shared names; only
        // then does a new press get through.
        input.SetButton(InputState.UISubmit, false);
        input.SetDeviceAxis(InputState.Handbrake, 0f);
        input.SetButton(InputState.UIBack, false);
        input.SetButton("Pause", false);
        e.Frame(0.02f);
        Assert.False(input.GetButtonUp("Pause"));                    // the release of a used press is not the game's either
        input.SetButton(InputState.UISubmit, true);
        input.SetDeviceAxis(InputState.Handbrake, 1f);
        e.Frame(0.02f);
        Assert.Equal(1f, input.GetAxis(InputState.Handbrake));       // a new press the UI leaves is the game's
        Assert.True(input.GetButtonDown(InputState.UISubmit));
    }

    [Fact]
    public void A_held_on_screen_control_wins_over_the_device_and_values_stay_in_range()
    {
        var input = new InputState();
        input.SetDeviceAxis(InputState.Horizontal, 3f);
        // Values are clamped: 3 reads as 1.
        Assert.Equal(1f, input.GetAxis(InputState.Horizontal));
        input.SetVirtualAxis(InputState.Horizontal, -0.5f);
        Assert.Equal(-0.5f, input.GetAxis(InputState.Horizontal));
        input.ReleaseVirtualAxis(InputState.Horizontal);
        // The device value was kept beneath the virtual one, so releasing the control brings it
        // back without setting it again.
        Assert.Equal(1f, input.GetAxis(InputState.Horizontal));
        input.SetDeviceAxis(InputState.Vertical, float.NaN);
        // NaN is turned into 0, as it would otherwise spread through any sum it entered.
        Assert.Equal(0f, input.GetAxis(InputState.Vertical));
        Assert.Equal(0f, input.GetAxis("Unknown"));
    }
}
