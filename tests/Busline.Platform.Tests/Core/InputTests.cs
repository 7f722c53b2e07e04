using Busline.Platform.Core;
using Busline.Platform.Input;

namespace Busline.Platform.Tests.Core;

public class InputTests
{
    private sealed class ButtonWatcher : Component
    {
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
        Assert.Equal((1, 1, 30), (w.Presses, w.Releases, w.HeldFrames));

        e.Input.SetButton("Horn", true);    // down and up between two frames
        e.Input.SetButton("Horn", false);
        e.Frame(0.02f);
        e.Frame(0.02f);
        Assert.Equal((2, 2, 30), (w.Presses, w.Releases, w.HeldFrames));

        e.Input.PointerDown = true;
        e.Input.PointerDown = false;
        e.Frame(0.02f);
        Assert.True(e.Input.PointerPressed && e.Input.PointerReleased);
        e.Frame(0.02f);
        Assert.False(e.Input.PointerPressed || e.Input.PointerReleased);
    }

    [Fact]
    public void A_held_on_screen_control_wins_over_the_device_and_values_stay_in_range()
    {
        var input = new InputState();
        input.SetDeviceAxis(InputState.Horizontal, 3f);
        Assert.Equal(1f, input.GetAxis(InputState.Horizontal));
        input.SetVirtualAxis(InputState.Horizontal, -0.5f);
        Assert.Equal(-0.5f, input.GetAxis(InputState.Horizontal));
        input.ReleaseVirtualAxis(InputState.Horizontal);
        Assert.Equal(1f, input.GetAxis(InputState.Horizontal));
        input.SetDeviceAxis(InputState.Vertical, float.NaN);
        Assert.Equal(0f, input.GetAxis(InputState.Vertical));
        Assert.Equal(0f, input.GetAxis("Unknown"));
    }
}
