using System.Numerics;
using Busline.Platform.Core;

namespace Busline.Platform.UI;

public enum PanelTweenKind
{
    /// <summary>Fades in and out.</summary>
    Fade,
    /// <summary>Grows from smaller with a slight overshoot, fading in; shrinks and fades out.</summary>
    Scale,
    SlideFromLeft,
    SlideFromRight,
    SlideFromTop,
    SlideFromBottom,
}

/// <summary>
/// Shows and hides a panel, fade, bar or flash with a short animation. <see cref="OpenClose"/> toggles it.
/// The animation runs in real time, so panels move while the game is paused. A hidden panel is not drawn
/// and lets the pointer through; its object stays active, so routines on it keep running.
/// </summary>
public sealed class PanelTween : Component
{
    private bool _startShown;
    private bool _shown;
    private float _progress;   // 0 hidden .. 1 shown
    private bool _started;
    private CanvasGroup? _group;
    private RectTransform? _rect;

    public PanelTweenKind Kind { get; set; } = PanelTweenKind.Fade;

    /// <summary>Seconds of real time one show or hide takes.</summary>
    public float Duration { get; set; } = 0.3f;

    /// <summary>Slides and scales fade as they move, unless this is off.</summary>
    public bool AlsoFade { get; set; } = true;

    /// <summary>Smallest scale of the <see cref="PanelTweenKind.Scale"/> kind.</summary>
    public float HiddenScale { get; set; } = 0.6f;

    /// <summary>Whether the panel is shown when the scene starts. Set it while building the scene.</summary>
    public bool StartShown
    {
        get => _startShown;
        set
        {
            _startShown = value;
            if (!_started)
            {
                _shown = value;
                _progress = value ? 1f : 0f;
                Apply();
            }
        }
    }

    /// <summary>The state the panel is in or moving to.</summary>
    public bool IsShown => _shown;

    /// <summary>True while the animation is under way.</summary>
    public bool IsAnimating => _progress != (_shown ? 1f : 0f);

    /// <summary>0 fully hidden .. 1 fully shown.</summary>
    public float Progress => _progress;

    /// <summary>Raised when a show has finished.</summary>
    public SceneEvent Opened { get; }

    /// <summary>Raised when a hide has finished.</summary>
    public SceneEvent Closed { get; }

    public PanelTween()
    {
        Opened = new SceneEvent(this);
        Closed = new SceneEvent(this);
    }

    /// <summary>Toggles between shown and hidden, animating from wherever the panel is now.</summary>
    public void OpenClose()
    {
        _started = true;
        _shown = !_shown;
        if (Duration <= 0f) Finish();
        else Apply();   // a closing panel lets the pointer (and the focus) through at once
    }

    /// <summary>Shows or hides the panel; with <paramref name="instant"/> it jumps there without animating.</summary>
    public void SetShown(bool shown, bool instant = false)
    {
        _started = true;
        _shown = shown;
        if (instant || Duration <= 0f) Finish();
        else Apply();
    }

    protected internal override void Awake()
    {
        _rect = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        _group = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        Apply();
    }

    protected internal override void Start() => _started = true;

    protected internal override void Update()
    {
        float target = _shown ? 1f : 0f;
        if (_progress == target) return;
        float step = Duration <= 0f ? 1f : Time.UnscaledDeltaTime / Duration;
        _progress = target > _progress ? MathF.Min(target, _progress + step) : MathF.Max(target, _progress - step);
        Apply();
        if (_progress == target) (_shown ? Opened : Closed).Invoke();
    }

    private void Finish()
    {
        float target = _shown ? 1f : 0f;
        bool changed = _progress != target;
        _progress = target;
        Apply();
        if (changed) (_shown ? Opened : Closed).Invoke();
    }

    private void Apply()
    {
        if (_group == null || _rect == null) return;
        float p = _progress;
        // Showing eases out; the scale kind overshoots a little for a livelier pop.
        float e = 1f - (1f - p) * (1f - p) * (1f - p);
        bool fade = Kind == PanelTweenKind.Fade || AlsoFade;
        _group.Alpha = p <= 0f ? 0f : fade ? e : 1f;
        // A panel on its way out no longer catches clicks.
        _group.BlocksRaycasts = _shown && p > 0f;

        _rect.VisualScale = Vector2.One;
        _rect.VisualOffset = Vector2.Zero;
        switch (Kind)
        {
            case PanelTweenKind.Scale:
                {
                    const float c1 = 1.70158f, c3 = c1 + 1f;
                    float back = 1f + c3 * MathF.Pow(p - 1f, 3) + c1 * MathF.Pow(p - 1f, 2);
                    float s = HiddenScale + (1f - HiddenScale) * (_shown ? back : e);
                    _rect.VisualScale = new Vector2(s, s);
                    break;
                }
            case PanelTweenKind.SlideFromLeft:
            case PanelTweenKind.SlideFromRight:
            case PanelTweenKind.SlideFromTop:
            case PanelTweenKind.SlideFromBottom:
                _rect.VisualOffset = SlideOffset() * (1f - e);
                break;
        }
    }

    /// <summary>The move that puts the panel just outside its canvas on its edge.</summary>
    private Vector2 SlideOffset()
    {
        if (_rect == null) return Vector2.Zero;
        var r = _rect.LayoutRect;
        var canvas = _rect.Canvas;
        var size = canvas != null && canvas.IsActiveAndEnabled ? canvas.Size : new Vector2(Canvas.DefaultReferenceWidth, Canvas.DefaultReferenceHeight);
        return Kind switch
        {
            PanelTweenKind.SlideFromLeft => new Vector2(-r.Right, 0),
            PanelTweenKind.SlideFromRight => new Vector2(size.X - r.X, 0),
            PanelTweenKind.SlideFromTop => new Vector2(0, -r.Bottom),
            PanelTweenKind.SlideFromBottom => new Vector2(0, size.Y - r.Y),
            _ => Vector2.Zero,
        };
    }
}
