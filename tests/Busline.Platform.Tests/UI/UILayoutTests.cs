/*
 * Checks the arithmetic that turns window pixels, anchors and visual transforms into canvas
 * rectangles. Canvases here start at 1280 × 720 units with scale 1, the origin at the top left and
 * y pointing down, and the expected numbers follow from that. Rectangles are read straight after a
 * change with no frame in between, so layout has to be up to date whenever it is asked for.
 */
using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.UI;

namespace Busline.Platform.Tests.UI;

public class UILayoutTests
{
    [Theory]
    // screen w, h, match, expected scale
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(1024, 576, 0.5f, 0.8f)]
    [InlineData(1920, 1080, 0f, 1.5f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    [InlineData(2560, 720, 0.5f, 1.41421356f)]   // geometric mean of 2 and 1
    public void Canvas_scale_blends_width_and_height_ratios(float w, float h, float match, float expected)
    {
        // A match of 0 takes the width ratio, 1 the height ratio, and values between blend them as
        // powers: for 2560 × 720 at 0.5 that is 2^0.5 × 1^0.5, about 1.414.
        Assert.Equal(expected, Canvas.ComputeScale(new Vector2(w, h), new Vector2(1280, 720), match), 4);
    }

    [Fact]
    public void Canvas_size_is_the_window_in_reference_units()
    {
        var e = new Engine { RethrowExceptions = true };
        var canvas = UIFactory.CreateCanvas(e, "UI");
        canvas.System.SetScreenSize(1920, 1080);
        Assert.Equal(new Vector2(1280, 720), canvas.Size);
        canvas.System.SetScreenSize(1000, 1000);
        canvas.MatchWidthOrHeight = 1f;   // keep the height: a square window shows 720 × 720 units
        Assert.Equal(720f, canvas.Size.X, 3);
        var px = canvas.CanvasToScreen(new Vector2(360, 360));
        // The scale is 1000 / 720, about 1.389, so 360 units come to 500 pixels, the middle of the
        // window.
        Assert.Equal(500f, px.X, 3);
        Assert.Equal(500f, px.Y, 3);
    }

    [Fact]
    public void Anchors_pivot_and_size_lay_out_against_the_parent()
    {
        var e = new Engine { RethrowExceptions = true };
        var canvas = UIFactory.CreateCanvas(e, "UI");

        // A 200 × 100 box pinned 20 units in from the bottom-right corner.
        var box = UIFactory.CreateRect(canvas, "Box").Place(Anchor.BottomRight, new Vector2(-20, -20), new Vector2(200, 100));
        // x is 1280 - 20 - 200 and y is 720 - 20 - 100: the box's own bottom-right corner sits at
        // the offset point.
        Assert.Equal(new UIRect(1060, 600, 200, 100), box.CanvasRect);

        // A child stretched inside the box less margins, and one centred in it.
        var inner = UIFactory.CreateRect(box, "Inner").Stretch(10, 5, 10, 5);
        // Margins run left, top, right, bottom: 1060 + 10, 600 + 5, 200 - 20 and 100 - 10.
        Assert.Equal(new UIRect(1070, 605, 180, 90), inner.CanvasRect);
        var dot = UIFactory.CreateRect(box, "Dot").Place(Anchor.Center, new Vector2(0, 10), new Vector2(10, 10));
        // The box's centre is (1160, 650); moved down 10 and back by half the dot's size, it gives
        // (1155, 655).
        Assert.Equal(new UIRect(1155, 655, 10, 10), dot.CanvasRect);

        // A stretch between anchors follows the canvas when the window's shape changes.
        var bar = UIFactory.CreateRect(canvas, "Bar").SetAnchors(new Vector2(0, 0.9f), new Vector2(1, 1));
        canvas.MatchWidthOrHeight = 1f;
        canvas.System.SetScreenSize(1920, 720);
        // The canvas is now 1920 × 720 units, so the top edge is at 0.9 × 720 = 648. The box keeps
        // its size and follows the corner to 1920 - 220 = 1700.
        Assert.Equal(new UIRect(0, 648, 1920, 72), bar.CanvasRect);
        Assert.Equal(new UIRect(1700, 600, 200, 100), box.CanvasRect);
    }

    [Fact]
    public void Visual_scale_and_offset_move_the_whole_subtree_without_changing_layout()
    {
        var e = new Engine { RethrowExceptions = true };
        var canvas = UIFactory.CreateCanvas(e, "UI");
        var panel = UIFactory.CreateRect(canvas, "Panel").Place(Anchor.Center, Vector2.Zero, new Vector2(400, 200));
        var child = UIFactory.CreateRect(panel, "Child").Place(Anchor.TopLeft, Vector2.Zero, new Vector2(100, 50));
        panel.VisualScale = new Vector2(0.5f, 0.5f);
        panel.VisualOffset = new Vector2(10, 0);

        Assert.Equal(new UIRect(440, 260, 400, 200), panel.LayoutRect);
        Assert.Equal(new UIRect(550, 310, 200, 100), panel.CanvasRect);   // halved about its centre, moved right
        // The child goes through its parent's transform: its left edge is 200 units left of the
        // panel's centre, which halves to 100, so x is 640 - 100 + 10 = 550.
        Assert.Equal(new UIRect(550, 310, 50, 25), child.CanvasRect);
        Assert.Equal(new UIRect(440, 260, 100, 50), child.LayoutRect);
    }

    [Fact]
    public void Viewport_points_map_to_the_canvas_with_y_flipped()
    {
        var e = new Engine();
        var canvas = UIFactory.CreateCanvas(e, "UI");
        // Viewport y grows upwards, so 0.25 from the bottom is 0.75 from the top: 0.75 × 720 =
        // 540.
        Assert.Equal(new Vector2(320, 540), canvas.ViewportToCanvas(new Vector2(0.25f, 0.25f)));
    }

    [Fact]
    public void World_points_map_through_a_camera_onto_the_canvas()
    {
        var e = new Engine();
        var canvas = UIFactory.CreateCanvas(e, "UI");
        var cam = e.CreateObject("Camera").AddComponent<Busline.Platform.Rendering.Camera>();
        cam.FieldOfView = 90f;
        cam.Viewport = new Busline.Platform.Rendering.ViewportRect(0.5f, 0f, 0.5f, 1f);   // right half of the window

        Assert.True(canvas.TryWorldToCanvas(cam, new Vector3(0, 0, 10), out var centre));
        // The camera draws into x 640 to 1280, so a point straight ahead lands in the middle of
        // that half and not of the window.
        Assert.Equal(960f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        // Up in the world is up on the canvas (y down); right is right.
        Assert.True(canvas.TryWorldToCanvas(cam, new Vector3(1, 1, 10), out var upRight));
        Assert.True(upRight.X > 960f && upRight.Y < 360f);
        // A point behind the camera has no place on the canvas, so the call reports false and its
        // output is ignored.
        Assert.False(canvas.TryWorldToCanvas(cam, new Vector3(0, 0, -10), out _));
    }
}
