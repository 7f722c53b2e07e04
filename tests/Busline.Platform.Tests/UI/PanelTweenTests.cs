/*
 * Checks how a panel opens and closes over time, through its progress, its group's alpha and
 * raycast blocking, and its drawn rectangle. Build makes a fresh engine with one centred panel and
 * runs a frame, so each test starts from a settled shown or hidden state. The tests then toggle
 * the panel and advance the engine by hand, reading the state partway and after the end.
 */
using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.UI;

namespace Busline.Platform.Tests.UI;

public class PanelTweenTests
{
    private static (Engine, PanelTween, RectTransform) Build(PanelTweenKind kind, bool startShown)
    {
        var e = new Engine { RethrowExceptions = true };
        PanelTween tween = null!;
        // The tween is set up inside the callback, before the first frame, because the tests read
        // that frame's outcome as the starting state. The callback also fills the captured
        // variable, so it must have run before the return line uses it.
        e.Instantiate(en =>
        {
            var canvas = UIFactory.CreateCanvas(en, "UI");
            var panel = UIFactory.CreatePanel(canvas, "Panel");
            panel.Rect().Place(Anchor.Center, Vector2.Zero, new Vector2(400, 300));
            tween = panel.GameObject.AddComponent<PanelTween>();
            tween.Kind = kind;
            tween.Duration = 0.4f;
            tween.StartShown = startShown;
            return canvas.GameObject;
        });
        e.Frame(1 / 60f);
        return (e, tween, tween.Rect());
    }

    [Theory]
    [InlineData(PanelTweenKind.Fade)]
    [InlineData(PanelTweenKind.Scale)]
    [InlineData(PanelTweenKind.SlideFromLeft)]
    [InlineData(PanelTweenKind.SlideFromBottom)]
    public void OpenClose_animates_in_real_time_while_the_game_is_paused(PanelTweenKind kind)
    {
        var (e, tween, rect) = Build(kind, startShown: false);
        var group = tween.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, group.Alpha);
        Assert.False(tween.IsShown);

        e.Time.TimeScale = 0f;
        tween.OpenClose();
        e.RunFor(0.2f);
        Assert.True(tween.IsShown);
        Assert.True(tween.IsAnimating);
        // 0.2 s of the 0.4 s duration puts progress near 0.5; the band leaves room for the run
        // being cut into whole frames.
        Assert.InRange(tween.Progress, 0.4f, 0.6f);
        if (kind == PanelTweenKind.SlideFromLeft) Assert.True(rect.CanvasRect.X < rect.LayoutRect.X);
        if (kind == PanelTweenKind.SlideFromBottom) Assert.True(rect.CanvasRect.Y > rect.LayoutRect.Y);

        e.RunFor(0.25f);
        Assert.False(tween.IsAnimating);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(rect.LayoutRect, rect.CanvasRect);
        Assert.True(group.BlocksRaycasts);

        tween.OpenClose();
        e.Frame(1 / 60f);
        Assert.False(group.BlocksRaycasts);   // a closing panel lets clicks through at once
        e.RunFor(0.5f);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void A_panel_shown_at_start_hides_on_the_first_toggle_and_reports_the_end()
    {
        var (e, tween, _) = Build(PanelTweenKind.Fade, startShown: true);
        int closed = 0, opened = 0;
        tween.Closed.AddListener(() => closed++);
        tween.Opened.AddListener(() => opened++);
        Assert.Equal(1f, tween.GetComponent<CanvasGroup>()!.Alpha);
        tween.OpenClose();
        e.RunFor(1f);
        Assert.Equal((1, 0), (closed, opened));
        // Toggled back mid-way: it turns round from where it is.
        tween.OpenClose();
        e.RunFor(0.1f);
        tween.OpenClose();
        // Opening for 0.1 s reached about 0.25, so closing from there takes about 0.1 s and 0.2 s
        // is ample. Opened stays at 0 because the panel turned back before it was fully open.
        e.RunFor(0.2f);
        Assert.False(tween.IsShown);
        Assert.Equal(0f, tween.Progress);
        Assert.Equal((2, 0), (closed, opened));
    }
}
