using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.UI;

namespace Busline.Game.Frontend;

/// <summary>
/// Slides a UI object sideways for ever, in <see cref="Update"/>, by real time so it keeps moving while the game is
/// stopped: from <see cref="StartOffset"/> over <see cref="Span"/> canvas units, then back to the start (the lane markings
/// and the passing bus of the menu's backdrop).
/// </summary>
public sealed class UIScroller : Component
{
    /// <summary>Canvas units per second; negative moves left.</summary>
    public float Speed = 60f;

    /// <summary>How far it goes before it starts again.</summary>
    public float Span = 100f;

    /// <summary>Offset from its laid-out place at the start of each pass.</summary>
    public float StartOffset;

    private float _travelled;
    private RectTransform? _rect;

    protected override void Awake() => _rect = GetComponent<RectTransform>();

    protected override void Update()
    {
        if (_rect == null || Span <= 0f) return;
        _travelled = (_travelled + MathF.Abs(Speed) * Time.UnscaledDeltaTime) % Span;
        _rect.VisualOffset = new Vector2(StartOffset + MathF.Sign(Speed) * _travelled, 0f);
    }
}
