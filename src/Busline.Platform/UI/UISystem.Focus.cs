using System.Numerics;
using Busline.Platform.Input;

namespace Busline.Platform.UI;

// Keyboard and gamepad focus: one focused control per engine, owned by the top-most open focus scope.
public sealed partial class UISystem
{
    private readonly List<FocusScope> _scopes = new();
    private readonly List<Selectable> _candidates = new();
    private readonly List<FocusScope> _backOrder = new();
    private Selectable? _focused;
    private Selectable? _returnFocus;    // who had the focus before the panel that just closed opened
    private FocusScope? _top;
    private int _openCounter;
    private bool _backPending;           // an unhandled Back from the test API, for the next frame

    /// <summary>The control with the keyboard and gamepad focus, or null.</summary>
    public Selectable? Focused => _focused;

    /// <summary>The focused control's object name, or null (for tests).</summary>
    public string? FocusedName => _focused?.Name;

    /// <summary>
    /// Whether the host draws the focus ring round <see cref="Focused"/>: hidden by a pointer press, shown again by
    /// the next navigation, Submit or Back key.
    /// </summary>
    public bool FocusRingVisible { get; private set; } = true;

    /// <summary>The top-most open focus scope (it owns the focus), or null when none is open.</summary>
    public FocusScope? TopScope => _top;

    /// <summary>
    /// True for the frame in which Back (Esc, Backspace, pad B) was pressed and no open panel handled it: the scene's
    /// own back action (pause in play, the quit question on the main menu) reads this. Esc is also the game's
    /// "Pause" button; a panel that handles Back hides that press from the game, so read one or the other.
    /// </summary>
    public bool BackUnhandled { get; private set; }

    /// <summary>
    /// Moves the focus to <paramref name="control"/> (null clears it), telling the old and the new control. A control
    /// that cannot hold the focus (not focusable, hidden, covered, outside the top-most open panel) loses it again at
    /// the next frame start.
    /// </summary>
    public void ChangeFocus(Selectable? control)
    {
        if (ReferenceEquals(control, _focused)) return;
        var old = _focused;
        _focused = control;
        old?.SetFocused(false);
        if (control != null)
        {
            control.SetFocused(true);
            control.FocusShown = FocusRingVisible;
        }
    }

    internal void AddScope(FocusScope s)
    {
        if (!_scopes.Contains(s)) _scopes.Add(s);
    }

    internal void RemoveScope(FocusScope s)
    {
        _scopes.Remove(s);
        if (s.WasOpen) Closed(s);
    }

    private void SetRingVisible(bool visible)
    {
        FocusRingVisible = visible;
        if (_focused != null) _focused.FocusShown = visible;
    }

    // ---- the frame ----

    /// <summary>Opens and closes scopes, drops focus that is no longer valid and hands out the default focus.</summary>
    private void UpdateFocus()
    {
        // Closes first, so a panel replaced by another in one frame gives the focus back before the new one takes it.
        for (int i = 0; i < _scopes.Count; i++)
        {
            var s = _scopes[i];
            if (s.WasOpen && !s.IsOpen) Closed(s);
        }
        for (int i = 0; i < _scopes.Count; i++)
        {
            var s = _scopes[i];
            if (!s.WasOpen && s.IsOpen)
            {
                s.WasOpen = true;
                s.OpenedOrder = ++_openCounter;
                s.ReturnFocus = _focused;
            }
        }
        _top = null;
        for (int i = 0; i < _scopes.Count; i++)
        {
            var s = _scopes[i];
            if (s.WasOpen && (_top == null || Above(s, _top))) _top = s;
        }

        if (_focused != null && !CanFocus(_focused)) ChangeFocus(null);
        if (_focused == null && _returnFocus != null)
        {
            if (CanFocus(_returnFocus)) ChangeFocus(_returnFocus);
            _returnFocus = null;
        }
        if (_focused == null && _top is { FocusOnOpen: true }) ChangeFocus(DefaultOf(_top));
    }

    private void Closed(FocusScope s)
    {
        s.WasOpen = false;
        if (_focused == null || s.Contains(_focused)) _returnFocus = s.ReturnFocus;
        s.ReturnFocus = null;
    }

    private static bool Above(FocusScope a, FocusScope b)
    {
        int ca = a.CanvasOrder, cb = b.CanvasOrder;
        return ca != cb ? ca > cb : a.OpenedOrder > b.OpenedOrder;
    }

    /// <summary>Runs this frame's navigation keys; right after the pointer, before any game code reads input.</summary>
    private void Navigation()
    {
        var input = _engine.Input;
        BackUnhandled = _backPending;
        _backPending = false;

        if (input.PressedForUI(InputState.UIBack))
        {
            if (HandleBack()) input.ConsumeButton(InputState.UIBack);
            else BackUnhandled = true;
        }
        if (_top == null) return;   // no open panel: the keys are the game's

        NavKey(input, InputState.UIUp, NavigationDirection.Up);
        NavKey(input, InputState.UIDown, NavigationDirection.Down);
        NavKey(input, InputState.UILeft, NavigationDirection.Left);
        NavKey(input, InputState.UIRight, NavigationDirection.Right);
        NavKey(input, InputState.UINext, NavigationDirection.Next);
        NavKey(input, InputState.UIPrevious, NavigationDirection.Previous);
        if (input.PressedForUI(InputState.UISubmit))
        {
            input.ConsumeButton(InputState.UISubmit);
            SubmitFocused();
        }
    }

    private void NavKey(InputState input, string button, NavigationDirection d)
    {
        if (!input.PressedForUI(button)) return;
        input.ConsumeButton(button);
        // After the mouse, the first key only shows where the focus is.
        if (!FocusRingVisible && _focused != null) { SetRingVisible(true); return; }
        SetRingVisible(true);
        Move(d);
    }

    private bool Move(NavigationDirection d)
    {
        if (_top == null) return false;
        if (_focused == null)
        {
            var first = d == NavigationDirection.Previous ? LastInReadingOrder() : DefaultOf(_top);
            ChangeFocus(first);
            return first != null;
        }
        var next = d switch
        {
            NavigationDirection.Next => NextInReadingOrder(_focused, forward: true),
            NavigationDirection.Previous => NextInReadingOrder(_focused, forward: false),
            _ => Neighbour(_focused, d),
        };
        if (next == null || ReferenceEquals(next, _focused)) return false;
        ChangeFocus(next);
        return true;
    }

    private bool SubmitFocused()
    {
        SetRingVisible(true);
        if (_focused == null)
        {
            // A panel that opened with nothing focused: the first Submit only shows where the focus starts.
            if (_top != null) ChangeFocus(DefaultOf(_top));
            return false;
        }
        var s = _focused;
        if (!s.IsInteractable) return false;
        s.BeginPress(Center(s));
        s.EndPress(releasedInside: true);
        return true;
    }

    private bool HandleBack()
    {
        SetRingVisible(true);
        // Top-most open panel first, then the ones below it. The order is taken before any handler runs, since a
        // handler may close or switch off panels.
        _backOrder.Clear();
        for (int i = 0; i < _scopes.Count; i++)
        {
            var s = _scopes[i];
            if (!s.WasOpen || s.OnBack == null) continue;
            int j = _backOrder.Count;
            _backOrder.Add(s);
            while (j > 0 && Above(s, _backOrder[j - 1])) { _backOrder[j] = _backOrder[j - 1]; j--; }
            _backOrder[j] = s;
        }
        for (int i = 0; i < _backOrder.Count; i++)
        {
            var s = _backOrder[i];
            var handler = s.OnBack;
            if (handler == null) continue;
            try
            {
                if (handler()) { _backOrder.Clear(); return true; }
            }
            catch (Exception ex)
            {
                _backOrder.Clear();
                _engine.ReportException(ex, $"the back action of {s}");
                return true;
            }
        }
        _backOrder.Clear();
        return false;
    }

    // ---- which controls can hold the focus ----

    /// <summary>Focusable, interactable, inside the top-most open panel, and what the pointer would hit at its centre.</summary>
    private bool CanFocus(Selectable s)
    {
        if (_top == null || !s.Focusable || !s.IsInteractable || !_top.Contains(s)) return false;
        var rt = s.RectTransform;
        if (rt == null) return false;
        HitTest(rt.ScreenRect.Center, out var control);
        return ReferenceEquals(control, s);
    }

    private void GatherCandidates()
    {
        _candidates.Clear();
        if (_top != null) Gather(_top.GameObject.Transform);
    }

    private void Gather(Core.Transform t)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        if (t.GameObject.GetComponent<Selectable>() is { } s && CanFocus(s)) _candidates.Add(s);
        for (int i = 0; i < t.ChildCount; i++) Gather(t.GetChild(i));
    }

    private Selectable? DefaultOf(FocusScope scope)
    {
        if (scope.DefaultFocus != null && CanFocus(scope.DefaultFocus)) return scope.DefaultFocus;
        GatherCandidates();
        Selectable? first = null;
        for (int i = 0; i < _candidates.Count; i++)
            if (first == null || ReadsBefore(_candidates[i], first)) first = _candidates[i];
        return first;
    }

    private Selectable? LastInReadingOrder()
    {
        GatherCandidates();
        Selectable? last = null;
        for (int i = 0; i < _candidates.Count; i++)
            if (last == null || ReadsBefore(last, _candidates[i])) last = _candidates[i];
        return last;
    }

    /// <summary>The nearest reachable control whose centre lies that way, unless an explicit neighbour is set.</summary>
    private Selectable? Neighbour(Selectable from, NavigationDirection d)
    {
        var explicitOne = from.NeighbourFor(d);
        if (explicitOne != null && CanFocus(explicitOne)) return explicitOne;
        var dir = d switch
        {
            NavigationDirection.Up => new Vector2(0, -1),
            NavigationDirection.Down => new Vector2(0, 1),
            NavigationDirection.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var a = ScreenRect(from);
        GatherCandidates();
        // Controls in line with this one (overlapping it across the direction of travel: the same row for left and
        // right, the same column for up and down) come first, the nearest of them; only when there is none, the
        // nearest other one that way, sideways distance counting double.
        Selectable? best = null;
        bool bestInLine = false;
        float bestCost = float.MaxValue;
        bool vertical = dir.Y != 0;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (ReferenceEquals(c, from)) continue;
            var b = ScreenRect(c);
            var v = b.Center - a.Center;
            float along = Vector2.Dot(v, dir);
            if (along <= 0.5f) continue;
            float overlap = vertical
                ? MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X)
                : MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y);
            bool inLine = overlap > 0;
            float cost = inLine ? along : along + 2f * MathF.Abs(vertical ? v.X : v.Y);
            if (bestInLine && !inLine) continue;
            if ((inLine && !bestInLine) || cost < bestCost)
            {
                best = c;
                bestCost = cost;
                bestInLine = inLine;
            }
        }
        return best;
    }

    /// <summary>The next (or previous) control in reading order, wrapping round at the end.</summary>
    private Selectable? NextInReadingOrder(Selectable from, bool forward)
    {
        GatherCandidates();
        Selectable? next = null, wrap = null;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (ReferenceEquals(c, from)) continue;
            if (forward)
            {
                if (ReadsBefore(from, c) && (next == null || ReadsBefore(c, next))) next = c;
                if (wrap == null || ReadsBefore(c, wrap)) wrap = c;
            }
            else
            {
                if (ReadsBefore(c, from) && (next == null || ReadsBefore(next, c))) next = c;
                if (wrap == null || ReadsBefore(wrap, c)) wrap = c;
            }
        }
        return next ?? wrap;
    }

    /// <summary>Reading order: rows from the top (centres within half a control's height share a row), then left to right.</summary>
    private static bool ReadsBefore(Selectable a, Selectable b)
    {
        var ra = ScreenRect(a);
        var rb = ScreenRect(b);
        float dy = ra.Center.Y - rb.Center.Y;
        if (MathF.Abs(dy) > 0.5f * MathF.Min(ra.Height, rb.Height)) return dy < 0;
        float dx = ra.Center.X - rb.Center.X;
        if (dx != 0) return dx < 0;
        return a.CreationOrder < b.CreationOrder;
    }

    private static UIRect ScreenRect(Selectable s) => s.RectTransform?.ScreenRect ?? default;

    // ---- test and automation API ----

    /// <summary>Moves the focus as a navigation key would; returns whether it moved.</summary>
    public bool Navigate(NavigationDirection direction)
    {
        UpdateFocus();
        SetRingVisible(true);
        return Move(direction);
    }

    /// <summary>Presses the focused control as Enter or pad A would; returns whether a control was pressed.</summary>
    public bool Submit()
    {
        UpdateFocus();
        return _top != null && SubmitFocused();
    }

    /// <summary>
    /// Presses Back as Esc or pad B would: the open panels' back actions, top-most first. Returns whether one handled
    /// it; when none did, <see cref="BackUnhandled"/> is true during the next frame, for the scene.
    /// </summary>
    public bool Back()
    {
        UpdateFocus();
        bool handled = HandleBack();
        if (!handled) _backPending = true;
        return handled;
    }
}
