using System.Numerics;
using Busline.Platform.Core;

namespace Busline.Platform.UI;

/// <summary>
/// The engine's UI service: keeps the canvases in draw order, and at the start of every frame hit-tests the
/// pointer against them (highest sort order first, topmost object first), sends press, drag and release to
/// controls, marks <see cref="Input.InputState.PointerOverUI"/>, and writes the axes that held on-screen
/// controls drive; then it runs the keyboard and gamepad focus (see <see cref="FocusScope"/>). Tests press controls
/// by object name through <see cref="Click"/>, <see cref="Press"/> and <see cref="Release"/>, and use the keys
/// through <see cref="Navigate"/>, <see cref="Submit"/> and <see cref="Back"/>.
/// </summary>
public sealed partial class UISystem : IFrameSystem
{
    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Selectable> _synthetic = new();
    private Dictionary<string, float> _axesNow = new(StringComparer.Ordinal);
    private Dictionary<string, float> _axesBefore = new(StringComparer.Ordinal);
    private Selectable? _pressed;
    private Selectable? _hovered;

    public UISystem(Engine engine) => _engine = engine;

    /// <summary>The engine's UI system, made on first use.</summary>
    public static UISystem For(Engine engine) => engine.GetOrCreate(static e => new UISystem(e));

    /// <summary>The window size in pixels; the host sets it every frame (1280 × 720 until then).</summary>
    public Vector2 ScreenSize { get; private set; } = new(Canvas.DefaultReferenceWidth, Canvas.DefaultReferenceHeight);

    public void SetScreenSize(float width, float height)
    {
        if (width > 0 && height > 0) ScreenSize = new Vector2(width, height);
    }

    /// <summary>Enabled canvases, lowest sort order first (the order to draw them in).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return _canvases;
        }
    }

    /// <summary>The control under the pointer this frame (it may be not interactable).</summary>
    public Selectable? Hovered => _hovered;

    /// <summary>The control the pointer is holding.</summary>
    public Selectable? Pressed => _pressed;

    /// <summary>The object that took the pointer this frame, control or not.</summary>
    public GameObject? PointerTarget { get; private set; }

    internal void AddCanvas(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    private void SortCanvases()
    {
        // Insertion sort: a handful of canvases, often already in order, and no allocation.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j])) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.CreationOrder < b.CreationOrder);

    // ---- the frame ----

    void IFrameSystem.FrameStart()
    {
        var input = _engine.Input;
        var screen = input.PointerPosition;
        var target = HitTest(screen, out var control);
        PointerTarget = target;

        if (_hovered != control)
        {
            if (_hovered != null) _hovered.IsHovered = false;
            _hovered = control;
        }
        if (_hovered != null) _hovered.IsHovered = true;

        if (_pressed != null && !_pressed.IsInteractable) Cancel(_pressed);

        // A release since the last frame ends the press that began before it, even when the button went down again.
        if (_pressed != null && (input.PointerReleased || !input.PointerDown))
        {
            var p = _pressed;
            _pressed = null;
            p.EndPress(releasedInside: control == p);
        }
        Selectable? pressedNow = null;
        if (input.PointerPressed)
        {
            // A pointer press hides the focus ring; the next navigation key shows it again.
            SetRingVisible(false);
        }
        if (input.PointerPressed && _pressed == null && control != null && control.IsInteractable)
        {
            pressedNow = control;
            _pressed = control;
            control.BeginPress(CanvasPoint(control, screen));
            if (!input.PointerDown)
            {
                // Pressed and let go between two frames (a touchpad tap, a click during a slow frame): still a click.
                _pressed = null;
                control.EndPress(releasedInside: true);
            }
        }
        else if (_pressed != null && input.PointerDown)
        {
            _pressed.Drag(CanvasPoint(_pressed, screen));
        }

        input.PointerOverUI = target != null || _pressed != null;
        WriteAxes();

        UpdateFocus();
        // A control pressed with the pointer takes the focus, when it can hold it.
        if (pressedNow != null && !ReferenceEquals(pressedNow, _focused) && CanFocus(pressedNow)) ChangeFocus(pressedNow);
        Navigation();
    }

    private static Vector2 CanvasPoint(Selectable s, Vector2 screen)
    {
        var canvas = s.GameObject.GetComponentInParent<Canvas>();
        return canvas == null ? screen : canvas.ScreenToCanvas(screen);
    }

    private void WriteAxes()
    {
        (_axesNow, _axesBefore) = (_axesBefore, _axesNow);
        _axesNow.Clear();
        if (_pressed != null) AddAxis(_pressed);
        for (int i = 0; i < _synthetic.Count; i++)
        {
            var s = _synthetic[i];
            if (!s.IsPressed || !s.IsActiveAndEnabled) { _synthetic.RemoveAt(i--); continue; }
            if (s != _pressed) AddAxis(s);
        }
        var input = _engine.Input;
        foreach (var kv in _axesNow) input.SetVirtualAxis(kv.Key, kv.Value);
        foreach (var kv in _axesBefore)
            if (!_axesNow.ContainsKey(kv.Key)) input.ReleaseVirtualAxis(kv.Key);
    }

    private void AddAxis(Selectable s)
    {
        string? axis;
        float value;
        switch (s)
        {
            case HoldButton h when h.Axis != null: axis = h.Axis; value = h.AxisValue; break;
            case SteeringWheel w: axis = w.AxisName; value = w.Value; break;
            default: return;
        }
        _axesNow[axis] = Math.Clamp(_axesNow.GetValueOrDefault(axis) + value, -1f, 1f);
    }

    /// <summary>Ends a press without a click (the control went away or stopped being interactable).</summary>
    internal void Cancel(Selectable s)
    {
        if (_pressed == s) _pressed = null;
        _synthetic.Remove(s);
        s.EndPress(releasedInside: false);
    }

    // ---- hit-testing ----

    /// <summary>
    /// The object that takes a pointer at <paramref name="screen"/> (window pixels), and the control it belongs to.
    /// Canvases are tried from the highest sort order; inside one, later-drawn objects are on top.
    /// </summary>
    public GameObject? HitTest(Vector2 screen, out Selectable? control)
    {
        SortCanvases();
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            var p = canvas.ScreenToCanvas(screen);
            var hit = Walk(canvas.GameObject, canvas.Rect, UIMap.Identity, p, isRoot: true);
            if (hit == null) continue;
            control = hit.GetComponentInParent<Selectable>();
            return hit;
        }
        control = null;
        return null;
    }

    private static GameObject? Walk(GameObject go, UIRect layout, UIMap map, Vector2 p, bool isRoot = false)
    {
        if (!go.ActiveInHierarchy) return null;
        if (!isRoot)
        {
            if (go.GetComponent<Canvas>() is { Enabled: true }) return null;   // a nested canvas is hit-tested on its own
            if (go.GetComponent<RectTransform>() is { } rt)
            {
                layout = rt.LayoutIn(layout);
                map = map.Compose(rt.LocalMap(layout));
            }
        }
        if (go.GetComponent<CanvasGroup>() is { Enabled: true } group && (group.Alpha <= 0.001f || !group.BlocksRaycasts)) return null;
        var t = go.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = Walk(t.GetChild(i).GameObject, layout, map, p);
            if (hit != null) return hit;
        }
        if (isRoot) return null;
        bool target = go.GetComponent<Selectable>() is { Enabled: true } || go.GetComponent<Graphic>() is { Enabled: true, RaycastTarget: true };
        return target && map.Apply(layout).Contains(p) ? go : null;
    }

    // ---- test and automation API ----

    /// <summary>
    /// Clicks the button (or taps the control) on the active object of this name, as a player would: only when
    /// it is interactable and nothing covers its centre. Returns whether the click happened.
    /// </summary>
    public bool Click(string name)
    {
        var s = ReachableControl(name);
        if (s == null) return false;
        SetRingVisible(false);
        UpdateFocus();
        if (CanFocus(s)) ChangeFocus(s);
        s.BeginPress(Center(s));
        s.EndPress(releasedInside: true);
        return true;
    }

    /// <summary>Starts holding the control of this name (a pedal, a steering button) until <see cref="Release"/>.</summary>
    public bool Press(string name)
    {
        var s = ReachableControl(name);
        if (s == null) return false;
        if (!s.IsPressed)
        {
            s.BeginPress(Center(s));
            _synthetic.Add(s);
            WriteAxes();
        }
        return true;
    }

    /// <summary>Lets go of a control held with <see cref="Press"/>; a button released this way clicks.</summary>
    public bool Release(string name)
    {
        var go = _engine.Find(name) ?? throw new InvalidOperationException($"No active UI object named '{name}'.");
        var s = go.GetComponent<Selectable>();
        if (s == null || !_synthetic.Remove(s)) return false;
        s.EndPress(releasedInside: true);
        WriteAxes();
        return true;
    }

    /// <summary>Whether a player could press the control of this name now (interactable, shown, not covered).</summary>
    public bool IsReachable(string name) => ReachableControl(name) != null;

    /// <summary>The centre of an object's drawn rectangle in window pixels (to aim the pointer in tests).</summary>
    public Vector2 ScreenCenterOf(string name)
    {
        var go = _engine.Find(name) ?? throw new InvalidOperationException($"No active UI object named '{name}'.");
        var rt = go.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{name}' has no rect transform.");
        return rt.ScreenRect.Center;
    }

    private Selectable? ReachableControl(string name)
    {
        var go = _engine.Find(name) ?? throw new InvalidOperationException($"No active UI object named '{name}'.");
        var s = go.GetComponent<Selectable>() ?? throw new InvalidOperationException($"'{name}' is not a button or control.");
        var rt = go.GetComponent<RectTransform>();
        if (rt == null || !s.IsActiveAndEnabled) return null;
        HitTest(rt.ScreenRect.Center, out var control);
        return control == s && s.IsInteractable ? s : null;
    }

    private static Vector2 Center(Selectable s) => s.RectTransform?.CanvasRect.Center ?? Vector2.Zero;
}
