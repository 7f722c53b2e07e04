using System.Numerics;
using BenchmarkDotNet.Attributes;
using Busline.Platform.Core;
using Busline.Platform.Input;
using Busline.Platform.UI;

namespace Busline.Bench;

/// <summary>
/// One frame of a driving display's UI: ~80 widgets on two canvases, a pointer that moves over them and holds a
/// pedal, a steering wheel, and a panel tween animating. Pointer hit-testing and held-axis writing run every frame.
/// </summary>
[MemoryDiagnoser]
public class UIBenchmarks
{
    private Engine _engine = null!;
    private PanelTween _tween = null!;
    private Vector2 _pedal;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        var hud = UIFactory.CreateCanvas(_engine, "Hud");
        for (int i = 0; i < 12; i++)
        {
            var card = UIFactory.CreatePanel(hud, "Card" + i);
            card.Rect().Place(Anchor.TopLeft, new Vector2(20 + (i % 4) * 300, 20 + (i / 4) * 150), new Vector2(280, 130));
            UIFactory.CreateText(card, "Title", "Card " + i, 24f);
            UIFactory.CreateButton(card, "Button" + i, "GO").Rect().Place(Anchor.BottomRight, new Vector2(-10, -10), new Vector2(90, 40));
        }
        UIFactory.CreateSteeringWheel(hud, "Wheel").Rect().Place(Anchor.BottomLeft, new Vector2(40, -40), new Vector2(240, 240));
        var gas = UIFactory.CreateHoldButton(hud, "Gas", "", InputState.Vertical, 1f);
        gas.Rect().Place(Anchor.BottomRight, new Vector2(-40, -40), new Vector2(100, 160));
        var overlay = UIFactory.CreateCanvas(_engine, "Overlay", 5);
        var panel = UIFactory.CreatePanel(overlay, "Popup");
        panel.Rect().Place(Anchor.Center, Vector2.Zero, new Vector2(500, 300));
        _tween = panel.GameObject.AddComponent<PanelTween>();
        _tween.Duration = 0.5f;
        _pedal = _engine.Get<UISystem>().ScreenCenterOf("Gas");
        for (int i = 0; i < 120; i++) Frame();
    }

    [Benchmark(Description = "UI frame: hit-test, hold a pedal, wheel, tween (80 widgets)")]
    public void Frame()
    {
        _frame++;
        var input = _engine.Input;
        // Alternate between holding the pedal and sweeping over the cards.
        bool hold = (_frame / 60) % 2 == 0;
        input.PointerDown = hold;
        input.PointerPosition = hold ? _pedal : new Vector2(_frame * 7 % 1280, _frame * 3 % 720);
        input.SetDeviceAxis(InputState.Horizontal, (_frame / 30) % 2 == 0 ? 1f : -1f);
        if (_frame % 45 == 0) _tween.OpenClose();
        _engine.Frame(1f / 60f);
    }
}
