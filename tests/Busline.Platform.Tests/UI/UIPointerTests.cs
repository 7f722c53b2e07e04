/*
 * Checks how clicks, holds and drags reach buttons, hold buttons and a steering wheel, and whether
 * the UI or the game gets the pointer. The button tests share a Scene layout with a hidden pop-up
 * above the buttons; the axis tests build their own canvas. Tests set the pointer state and run a
 * frame, since a press, release or drag takes effect as the frame is processed, while calls by
 * name skip the pointer altogether. Outcomes are read from click counts, selection states and
 * input axes.
 */
using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Input;
using Busline.Platform.UI;

namespace Busline.Platform.Tests.UI;

public class UIPointerTests
{
    private sealed class Scene
    {
        public readonly Engine Engine = new() { RethrowExceptions = true };
        public readonly Canvas Canvas;
        public readonly Canvas Overlay;
        public readonly Button Play;
        public readonly Button Locked;
        public readonly PanelTween Popup;
        public int Plays;

        public Scene()
        {
            Canvas = UIFactory.CreateCanvas(Engine, "UI");
            Play = UIFactory.CreateButton(Canvas, "PlayButton", "PLAY", () => Plays++);
            Play.Rect().Place(Anchor.Center, Vector2.Zero, new Vector2(300, 80));
            Locked = UIFactory.CreateButton(Canvas, "LockedButton", "LOCKED");
            Locked.Rect().Place(Anchor.TopLeft, new Vector2(20, 20), new Vector2(200, 60));
            Locked.Interactable = false;

            // A modal pop-up on a higher canvas covering the middle of the screen, hidden at start.
            Overlay = UIFactory.CreateCanvas(Engine, "Overlay", sortOrder: 10);
            var panel = UIFactory.CreatePanel(Overlay, "Popup");
            panel.Rect().Place(Anchor.Center, Vector2.Zero, new Vector2(600, 400));
            Popup = panel.GameObject.AddComponent<PanelTween>();
            Popup.Kind = PanelTweenKind.Scale;
            // Settles the pop-up as hidden; the tests expect it not to cover the middle of the
            // screen at the start.
            Engine.Frame(1 / 60f);
        }

        public UISystem UI => Engine.Get<UISystem>();

        /// <summary>
        /// One call is one frame, so a full click takes two calls: down, then up. Calling it again
        /// with the same state means the button is still held.
        /// </summary>
        public void Pointer(Vector2 at, bool down)
        {
            Engine.Input.PointerPosition = at;
            Engine.Input.PointerDown = down;
            Engine.Frame(1 / 60f);
        }
    }

    [Fact]
    public void Click_by_name_honours_interactable_and_covering_panels()
    {
        var s = new Scene();
        Assert.True(s.UI.Click("PlayButton"));
        Assert.Equal(1, s.Plays);

        // A refused click returns false, unlike an unknown name, which throws. A misspelt button
        // therefore cannot pass for a disabled one.
        Assert.False(s.UI.Click("LockedButton"));
        Assert.Equal(0, s.Locked.ClickCount);
        Assert.Equal(SelectionState.Disabled, s.Locked.State);

        s.Popup.OpenClose();
        // Gives the pop-up time to finish opening, so that its 600 × 400 area fully covers the 300
        // × 80 button.
        s.Engine.RunFor(0.5f);
        Assert.False(s.UI.Click("PlayButton"));   // the pop-up covers it
        s.Popup.OpenClose();
        s.Engine.RunFor(0.5f);
        Assert.True(s.UI.Click("PlayButton"));
        Assert.Equal(2, s.Plays);

        Assert.Throws<InvalidOperationException>(() => s.UI.Click("NoSuchButton"));
    }

    [Fact]
    public void Pointer_press_and_release_over_a_button_clicks_once_and_marks_the_pointer_as_taken()
    {
        var s = new Scene();
        var centre = s.UI.ScreenCenterOf("PlayButton");
        s.Pointer(centre, false);
        Assert.Equal(SelectionState.Hovered, s.Play.State);
        Assert.True(s.Engine.Input.PointerOverUI);

        s.Pointer(centre, true);
        Assert.Equal(SelectionState.Pressed, s.Play.State);
        s.Pointer(centre, true);
        // Holding over a second frame must not click: the click comes with the release.
        Assert.Equal(0, s.Plays);
        s.Pointer(centre, false);
        Assert.Equal(1, s.Plays);

        // Pressed on the button, released elsewhere: no click. Empty screen: the game gets the pointer.
        s.Pointer(centre, true);
        // Clear of everything on either canvas: Play spans x 490 to 790 and y 320 to 400, and
        // Locked sits in the top-left corner.
        s.Pointer(new Vector2(50, 650), false);
        Assert.Equal(1, s.Plays);
        s.Pointer(new Vector2(50, 650), true);
        Assert.False(s.Engine.Input.PointerOverUI);

        // A press on the disabled button is taken by the UI but clicks nothing.
        s.Pointer(s.UI.ScreenCenterOf("LockedButton"), false);
        s.Pointer(s.UI.ScreenCenterOf("LockedButton"), true);
        s.Pointer(s.UI.ScreenCenterOf("LockedButton"), false);
        // The last frame was the release over the disabled button, so the pointer still belongs to
        // the UI although nothing can be clicked.
        Assert.True(s.Engine.Input.PointerOverUI);
        Assert.Equal(0, s.Locked.ClickCount);
    }

    [Fact]
    public void A_click_shorter_than_a_frame_still_clicks_once()
    {
        var s = new Scene();
        var input = s.Engine.Input;
        input.PointerPosition = s.UI.ScreenCenterOf("PlayButton");
        // Lets the pointer come to rest over the button first, so the frame after it tests the
        // short press alone.
        s.Engine.Frame(1 / 60f);

        input.SetPointerButton(down: false, pressedSinceLastFrame: true);   // the host saw a press that is already over
        s.Engine.Frame(1 / 60f);
        Assert.Equal(1, s.Plays);
        Assert.False(s.Play.IsPressed);
        // The short press has to be used up by the frame that handled it; if it lingered, this
        // frame would click again.
        s.Engine.Frame(1 / 60f);
        Assert.Equal(1, s.Plays);

        // Held, let go and pressed again between two frames: the first press clicks, the second is held.
        input.SetPointerButton(down: true, pressedSinceLastFrame: true);
        s.Engine.Frame(1 / 60f);
        // The button was already held and a new press is reported, so there must have been a
        // release in between. That release completes the first click and the new press stays held.
        input.SetPointerButton(down: true, pressedSinceLastFrame: true);
        s.Engine.Frame(1 / 60f);
        Assert.Equal(2, s.Plays);
        Assert.True(s.Play.IsPressed);
        // Now a plain release of the second press, which gives the third click.
        input.SetPointerButton(down: false, pressedSinceLastFrame: false);
        s.Engine.Frame(1 / 60f);
        Assert.Equal(3, s.Plays);
    }

    [Fact]
    public void A_canvas_group_switches_its_controls_off_and_can_let_the_pointer_through()
    {
        var s = new Scene();
        var group = s.Canvas.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        // Read without running a frame: the group on the canvas reaches the button's state at
        // once.
        Assert.Equal(SelectionState.Disabled, s.Play.State);
        Assert.False(s.UI.Click("PlayButton"));
        var centre = s.UI.ScreenCenterOf("PlayButton");
        s.Pointer(centre, false);
        Assert.True(s.Engine.Input.PointerOverUI);   // still takes the pointer

        // Two separate switches: Interactable decides whether controls respond, BlocksRaycasts
        // whether the pointer stops at them or goes on to the game.
        group.BlocksRaycasts = false;
        s.Pointer(centre, true);
        Assert.False(s.Engine.Input.PointerOverUI);
        group.Interactable = true;
        group.BlocksRaycasts = true;
        Assert.True(s.UI.Click("PlayButton"));
    }

    [Fact]
    public void Window_pixels_are_scaled_into_the_canvas()
    {
        var s = new Scene();
        s.UI.SetScreenSize(640, 360);   // half size: the button's centre is at (320, 180) in pixels
        // The button covers 245 to 395 by 160 to 200 in pixels. Taken as canvas units without
        // scaling, this point would miss it, so the click shows that the conversion happens.
        s.Pointer(new Vector2(320, 180), true);
        s.Pointer(new Vector2(320, 180), false);
        Assert.Equal(1, s.Plays);
        // Pixel 630 is 1260 in canvas units, well past the button's right edge at 790.
        s.Pointer(new Vector2(640 - 10, 180), true);
        s.Pointer(new Vector2(640 - 10, 180), false);
        Assert.Equal(1, s.Plays);
    }

    [Fact]
    public void Hold_buttons_drive_axes_while_held_and_add_up()
    {
        var e = new Engine { RethrowExceptions = true };
        var canvas = UIFactory.CreateCanvas(e, "UI");
        // Left and Right push the same axis with opposite signs, so that holding both can be told
        // from holding neither.
        var left = UIFactory.CreateHoldButton(canvas, "Left", "<", InputState.Horizontal, -1f);
        left.Rect().Place(Anchor.BottomLeft, new Vector2(20, -20), new Vector2(100, 100));
        var right = UIFactory.CreateHoldButton(canvas, "Right", ">", InputState.Horizontal, 1f);
        right.Rect().Place(Anchor.BottomLeft, new Vector2(140, -20), new Vector2(100, 100));
        var gas = UIFactory.CreateHoldButton(canvas, "Gas", "", InputState.Vertical, 1f);
        gas.Rect().Place(Anchor.BottomRight, new Vector2(-20, -20), new Vector2(100, 140));
        int presses = 0, releases = 0;
        gas.OnPress.AddListener(() => presses++);
        gas.OnRelease.AddListener(() => releases++);
        var ui = e.Get<UISystem>();
        e.Input.SetDeviceAxis(InputState.Horizontal, 0.3f);   // a key the player also holds
        e.Frame(1 / 60f);

        Assert.True(ui.Press("Left"));
        e.Frame(1 / 60f);
        // The on-screen button replaces the key's 0.3 and is not added to it, which would give
        // -0.7.
        Assert.Equal(-1f, e.Input.GetAxis(InputState.Horizontal));
        Assert.True(ui.Press("Right"));
        e.Frame(1 / 60f);
        // The sum of the held buttons still overrides the device when it is zero; falling back to
        // the key would give 0.3.
        Assert.Equal(0f, e.Input.GetAxis(InputState.Horizontal));   // both held cancel out
        ui.Release("Left");
        e.Frame(1 / 60f);
        Assert.Equal(1f, e.Input.GetAxis(InputState.Horizontal));
        ui.Release("Right");
        e.Frame(1 / 60f);
        Assert.Equal(0.3f, e.Input.GetAxis(InputState.Horizontal));   // back to the keyboard

        // The real pointer holds the gas pedal for as long as it is down.
        var at = ui.ScreenCenterOf("Gas");
        // Up to here buttons were held by name. This part goes through the pointer, so it also
        // covers finding the button under it.
        e.Input.PointerPosition = at;
        e.Input.PointerDown = true;
        e.RunFor(0.5f);
        Assert.True(gas.IsHeld);
        Assert.Equal(1f, e.Input.GetAxis(InputState.Vertical));
        e.Input.PointerDown = false;
        e.Frame(1 / 60f);
        Assert.Equal(0f, e.Input.GetAxis(InputState.Vertical));
        // Many frames of holding make one press and one release; the events mark changes, not
        // frames.
        Assert.Equal((1, 1), (presses, releases));

        // Switched off mid-hold: the axis is let go.
        e.Input.PointerDown = true;
        e.Frame(1 / 60f);
        // The pointer is still down here, so it is the deactivation alone that has to free the
        // axis.
        gas.GameObject.SetActive(false);
        e.Frame(1 / 60f);
        Assert.Equal(0f, e.Input.GetAxis(InputState.Vertical));
    }

    [Fact]
    public void Steering_wheel_turns_by_dragging_round_its_centre_and_springs_back_to_the_keys()
    {
        var e = new Engine { RethrowExceptions = true };
        var canvas = UIFactory.CreateCanvas(e, "UI");
        var wheel = UIFactory.CreateSteeringWheel(canvas, "Wheel");
        wheel.Rect().Place(Anchor.Center, Vector2.Zero, new Vector2(200, 200));
        // Half a turn to each side is full lock, so a quarter turn should read 0.5.
        wheel.MaxAngle = 180f;
        e.Frame(1 / 60f);
        var c = e.Get<UISystem>().ScreenCenterOf("Wheel");

        // Grab the top of the rim and drag a quarter turn clockwise (to the right side) in small steps.
        e.Input.PointerPosition = c + new Vector2(0, -80);
        e.Input.PointerDown = true;
        e.Frame(1 / 60f);
        for (int i = 1; i <= 9; i++)
        {
            // Runs from -90°, the top since y points down, to 0° at the right in nine steps of
            // 10°.
            float a = -MathF.PI / 2 + i * (MathF.PI / 2) / 9;
            e.Input.PointerPosition = c + 80 * new Vector2(MathF.Cos(a), MathF.Sin(a));
            e.Frame(1 / 60f);
        }
        Assert.Equal(0.5f, wheel.Value, 2);
        Assert.Equal(wheel.Value, e.Input.GetAxis(SteeringWheel.DefaultAxis), 3);

        // Keep going past full lock: the wheel stops at 1.
        for (int i = 1; i <= 36; i++)
        {
            // 36 steps of 20° make two more full turns in the same direction. 90° were left, so
            // full lock is reached at the fifth step and the rest must not push the value further
            // or wrap it round.
            float a = i * MathF.PI / 9;
            e.Input.PointerPosition = c + 80 * new Vector2(MathF.Cos(a), MathF.Sin(a));
            e.Frame(1 / 60f);
        }
        Assert.Equal(1f, wheel.Value);

        // Released: it springs back in real time, even while the game is paused; the axis is let go at once.
        e.Time.TimeScale = 0f;
        e.Input.PointerDown = false;
        e.Frame(1 / 60f);
        // One frame after the release the axis already reads 0, although the wheel itself may
        // still be on its way back; the two are checked separately for that reason.
        Assert.Equal(0f, e.Input.GetAxis(SteeringWheel.DefaultAxis));
        e.RunFor(0.5f);
        Assert.Equal(0f, wheel.Value);

        // Not held, it shows the keyboard's steering.
        e.Input.SetDeviceAxis(InputState.Horizontal, -1f);
        // The time scale is still 0, so following the keys must run on real time as well.
        e.RunFor(0.5f);
        Assert.Equal(-1f, wheel.Value);
    }
}
