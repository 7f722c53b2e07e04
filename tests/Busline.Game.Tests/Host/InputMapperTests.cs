/*
 * Checks how a snapshot of keyboard, gamepad and mouse becomes the game's named axes and buttons.
 * A test fills an InputSnapshot, passes it to InputMapper.Apply and reads the InputState. Axes and
 * held buttons can be read straight after Apply, but pressed and released edges appear only once
 * the engine has run a Frame, so the tests of edges and of consumed presses use a whole Engine.
 * One key may feed both a game control and a UI button, which is why consuming a press matters.
 */
using System.Numerics;
using Busline.Desktop.Host;
using Busline.Platform.Core;
using Busline.Platform.Input;

namespace Busline.Game.Tests.Host;

public class InputMapperTests
{
    /// <summary>
    /// Opposite keys cancel, so A with D gives 0, and two keys for one direction don't add up, so W
    /// with Up stays at 1. Axes are independent: W, Right and Space together give 1 on all three.
    /// </summary>
    [Theory]
    // keys, horizontal, vertical, handbrake
    [InlineData((int)(HostKeys.None), 0f, 0f, 0f)]
    [InlineData((int)(HostKeys.W), 0f, 1f, 0f)]
    [InlineData((int)(HostKeys.Up), 0f, 1f, 0f)]
    [InlineData((int)(HostKeys.S), 0f, -1f, 0f)]
    [InlineData((int)(HostKeys.Down), 0f, -1f, 0f)]
    [InlineData((int)(HostKeys.A), -1f, 0f, 0f)]
    [InlineData((int)(HostKeys.Left), -1f, 0f, 0f)]
    [InlineData((int)(HostKeys.D), 1f, 0f, 0f)]
    [InlineData((int)(HostKeys.Right), 1f, 0f, 0f)]
    [InlineData((int)(HostKeys.A | HostKeys.D), 0f, 0f, 0f)]
    [InlineData((int)(HostKeys.W | HostKeys.Up), 0f, 1f, 0f)]
    [InlineData((int)(HostKeys.Space), 0f, 0f, 1f)]
    [InlineData((int)(HostKeys.W | HostKeys.Right | HostKeys.Space), 1f, 1f, 1f)]
    public void Keys_map_to_the_driving_axes(int keys, float h, float v, float handbrake)
    {
        var input = new InputState();
        // Theory rows carry the flags as int, so they are cast back to HostKeys here.
        InputMapper.Apply(new InputSnapshot { Keys = (HostKeys)keys }, input);
        Assert.Equal(h, input.GetAxis(InputState.Horizontal));
        Assert.Equal(v, input.GetAxis(InputState.Vertical));
        Assert.Equal(handbrake, input.GetAxis(InputState.Handbrake));
    }

    [Theory]
    [InlineData((int)(HostKeys.H), true, false, false)]
    [InlineData((int)(HostKeys.C), false, true, false)]
    [InlineData((int)(HostKeys.Escape), false, false, true)]
    [InlineData((int)(HostKeys.P), false, false, true)]
    public void Keys_map_to_buttons(int keys, bool horn, bool camera, bool pause)
    {
        var input = new InputState();
        InputMapper.Apply(new InputSnapshot { Keys = (HostKeys)keys }, input);
        // Comparing all three buttons at once also shows that a key presses none of the other two.
        Assert.Equal((horn, camera, pause), (input.GetButton(InputMapper.Horn), input.GetButton(InputMapper.Camera), input.GetButton(InputMapper.Pause)));
    }

    [Theory]
    // keys, pad buttons, the UI button they press
    [InlineData((int)HostKeys.Enter, 0, InputState.UISubmit)]
    [InlineData((int)HostKeys.Space, 0, InputState.UISubmit)]
    [InlineData(0, (int)PadButtons.A, InputState.UISubmit)]
    [InlineData((int)HostKeys.Escape, 0, InputState.UIBack)]
    [InlineData((int)HostKeys.Backspace, 0, InputState.UIBack)]
    [InlineData(0, (int)PadButtons.B, InputState.UIBack)]
    [InlineData((int)HostKeys.Up, 0, InputState.UIUp)]
    [InlineData(0, (int)PadButtons.DpadUp, InputState.UIUp)]
    [InlineData((int)HostKeys.Down, 0, InputState.UIDown)]
    [InlineData(0, (int)PadButtons.DpadDown, InputState.UIDown)]
    [InlineData((int)HostKeys.Left, 0, InputState.UILeft)]
    [InlineData(0, (int)PadButtons.DpadLeft, InputState.UILeft)]
    [InlineData((int)HostKeys.Right, 0, InputState.UIRight)]
    [InlineData(0, (int)PadButtons.DpadRight, InputState.UIRight)]
    [InlineData((int)HostKeys.Tab, 0, InputState.UINext)]
    [InlineData((int)(HostKeys.Tab | HostKeys.Shift), 0, InputState.UIPrevious)]
    public void Keys_and_pad_buttons_map_to_the_UI_buttons(int keys, int pad, string uiButton)
    {
        var input = new InputState();
        // The pad is marked present even in the keyboard rows, because pad buttons are ignored
        // without it; those rows simply hold no pad button.
        InputMapper.Apply(new InputSnapshot { Keys = (HostKeys)keys, PadPresent = true, PadButtons = (PadButtons)pad }, input);
        string[] all = [InputState.UIUp, InputState.UIDown, InputState.UILeft, InputState.UIRight, InputState.UINext, InputState.UIPrevious, InputState.UISubmit, InputState.UIBack];
        // Exactly one of the eight UI buttons may be held. This is what proves that Shift with Tab
        // gives UIPrevious and not UINext as well.
        foreach (var b in all) Assert.Equal(b == uiButton, input.GetButton(b));
    }

    [Fact]
    public void A_key_pad_button_or_click_already_over_when_the_host_reads_still_counts_as_a_press()
    {
        var e = new Engine();
        // Only the pressed fields are set, and the held ones stay empty, as when a tap starts and
        // ends between two reads. Without the pressed fields the tap would be lost.
        InputMapper.Apply(new InputSnapshot
        {
            KeysPressed = HostKeys.H | HostKeys.Enter,
            PadPresent = true,
            PadPressed = PadButtons.Y,
            MousePressed = true,
        }, e.Input);
        e.Frame(0.02f);
        // A tap shows its press and its release in the same frame, yet never counts as held when
        // the frame reads it.
        Assert.True(e.Input.GetButtonDown(InputMapper.Horn) && e.Input.GetButtonUp(InputMapper.Horn));
        Assert.True(e.Input.GetButtonDown(InputState.UISubmit));
        Assert.True(e.Input.GetButtonDown(InputMapper.Camera));
        Assert.False(e.Input.GetButton(InputMapper.Horn));
        Assert.True(e.Input.PointerPressed && e.Input.PointerReleased && !e.Input.PointerDown);

        // An empty snapshot followed by a frame must end the tap; otherwise one press would sound
        // the horn again every frame.
        InputMapper.Apply(new InputSnapshot(), e.Input);
        e.Frame(0.02f);
        Assert.False(e.Input.GetButtonDown(InputMapper.Horn) || e.Input.PointerPressed);
    }

    [Fact]
    public void A_press_the_UI_uses_does_not_also_reach_the_game()
    {
        var e = new Engine();
        // Space is both UISubmit and the handbrake, and Escape is both UIBack and pause, so each
        // key reaches two listeners.
        InputMapper.Apply(new InputSnapshot { Keys = HostKeys.Space | HostKeys.Escape, KeysPressed = HostKeys.Space | HostKeys.Escape }, e.Input);
        e.Frame(0.02f);
        // Consuming a UI button also silences the game control fed by the same key, for as long as
        // that key stays down.
        e.Input.ConsumeButton(InputState.UISubmit);   // a focused button took Space
        e.Input.ConsumeButton(InputState.UIBack);     // a panel took Esc
        Assert.Equal(0f, e.Input.GetAxis(InputState.Handbrake));
        Assert.False(e.Input.GetButtonDown(InputMapper.Pause));
        // Space is in Keys but not in KeysPressed: it is still held from before, not pressed anew,
        // so its consumption lasts. Escape is gone from the snapshot, which is its release.
        InputMapper.Apply(new InputSnapshot { Keys = HostKeys.Space }, e.Input);
        e.Frame(0.02f);
        Assert.Equal(0f, e.Input.GetAxis(InputState.Handbrake));   // Space still held from the press the UI used
        Assert.False(e.Input.GetButtonUp(InputMapper.Pause));      // nor is the release of the Esc it used
        // P feeds the same Pause button as Escape did. Since Escape has been let go, the new press
        // must get through while Space is still held.
        InputMapper.Apply(new InputSnapshot { Keys = HostKeys.Space | HostKeys.P, KeysPressed = HostKeys.P }, e.Input);
        e.Frame(0.02f);
        Assert.True(e.Input.GetButtonDown(InputMapper.Pause));     // P is the game's
    }

    /// <summary>
    /// A stick value inside the deadzone gives 0, and the rest of the travel is stretched back to
    /// the full range. The rows fit a stick deadzone of 0.18: 0.5 gives (0.5 - 0.18) / 0.82 =
    /// 0.3902, and -0.59 gives -0.41 / 0.82 = -0.5. The right trigger drives forward, the left one
    /// back.
    /// </summary>
    [Theory]
    // stick x, left trigger, right trigger, keys, horizontal, vertical
    [InlineData(0.1f, 0.05f, 0.05f, (int)HostKeys.None, 0f, 0f)]             // resting pad: inside the deadzones
    [InlineData(1f, 0f, 1f, (int)HostKeys.None, 1f, 1f)]                     // full travel still reaches 1
    [InlineData(-0.59f, 1f, 0f, (int)HostKeys.None, -0.5f, -1f)]             // rescaled past the deadzone
    [InlineData(0.1f, 0f, 0f, (int)HostKeys.A, -1f, 0f)]                      // keys win over a resting stick
    [InlineData(0.5f, 0f, 0f, (int)HostKeys.None, 0.3902439f, 0f)]
    [InlineData(float.NaN, 0f, 0f, (int)HostKeys.None, 0f, 0f)]               // a broken axis reads as rest
    public void The_first_gamepad_steers_and_drives_with_deadzones(float stickX, float lt, float rt, int keys, float h, float v)
    {
        var input = new InputState();
        InputMapper.Apply(new InputSnapshot { Keys = (HostKeys)keys, PadPresent = true, PadLeftX = stickX, PadLeftTrigger = lt, PadRightTrigger = rt }, input);
        // The last argument compares to four decimals, which absorbs the rounding of the
        // rescaling.
        Assert.Equal(h, input.GetAxis(InputState.Horizontal), 4);
        Assert.Equal(v, input.GetAxis(InputState.Vertical), 4);
    }

    [Fact]
    public void Pad_buttons_and_the_mouse_reach_the_engine()
    {
        var input = new InputState();
        InputMapper.Apply(new InputSnapshot
        {
            PadPresent = true,
            PadButtons = PadButtons.A | PadButtons.X | PadButtons.Y | PadButtons.Start,
            MousePosition = new Vector2(100, 50),
            MouseDown = true,
        }, input);
        // The four held pad buttons together must give the handbrake, horn, camera and pause.
        Assert.Equal(1f, input.GetAxis(InputState.Handbrake));
        Assert.True(input.GetButton(InputMapper.Horn) && input.GetButton(InputMapper.Camera) && input.GetButton(InputMapper.Pause));
        Assert.Equal(new Vector2(100, 50), input.PointerPosition);
        Assert.True(input.PointerDown);

        // Without a pad its stale values are ignored.
        InputMapper.Apply(new InputSnapshot { PadPresent = false, PadLeftX = 1f, PadButtons = PadButtons.A }, input);
        // The same InputState is used again, so this also shows that the handbrake set by the pad
        // a moment ago is taken back.
        Assert.Equal(0f, input.GetAxis(InputState.Horizontal));
        Assert.Equal(0f, input.GetAxis(InputState.Handbrake));
    }
}
