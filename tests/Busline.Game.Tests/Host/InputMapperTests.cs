using System.Numerics;
using Busline.Desktop.Host;
using Busline.Platform.Input;

namespace Busline.Game.Tests.Host;

public class InputMapperTests
{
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
        Assert.Equal((horn, camera, pause), (input.GetButton(InputMapper.Horn), input.GetButton(InputMapper.Camera), input.GetButton(InputMapper.Pause)));
    }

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
        Assert.Equal(1f, input.GetAxis(InputState.Handbrake));
        Assert.True(input.GetButton(InputMapper.Horn) && input.GetButton(InputMapper.Camera) && input.GetButton(InputMapper.Pause));
        Assert.Equal(new Vector2(100, 50), input.PointerPosition);
        Assert.True(input.PointerDown);

        // Without a pad its stale values are ignored.
        InputMapper.Apply(new InputSnapshot { PadPresent = false, PadLeftX = 1f, PadButtons = PadButtons.A }, input);
        Assert.Equal(0f, input.GetAxis(InputState.Horizontal));
        Assert.Equal(0f, input.GetAxis(InputState.Handbrake));
    }
}
