using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Input;

namespace Busline.Platform.UI;

/// <summary>
/// An on-screen steering wheel. Dragging around its centre turns it; <see cref="Value"/> runs from −1 (full
/// left) to 1 (full right). While held it drives the input axis <see cref="AxisName"/>; released, it springs back.
/// When nobody holds it, it follows the keyboard's steering axis so the keys visibly turn it too.
/// </summary>
public sealed class SteeringWheel : Selectable
{
    public const string DefaultAxis = "SteerWheel";

    private float _angle;
    private float _lastPointerAngle;
    private bool _hasPointerAngle;

    /// <summary>Wheel rotation in degrees (clockwise on screen) at full lock.</summary>
    public float MaxAngle { get; set; } = 200f;

    /// <summary>How fast the released wheel turns back, in degrees per real second.</summary>
    public float ReturnSpeed { get; set; } = 600f;

    public string AxisName { get; set; } = DefaultAxis;

    /// <summary>The axis the wheel shows while not held (null for none: it then returns to the centre).</summary>
    public string? FollowAxis { get; set; } = InputState.Horizontal;

    /// <summary>Pointer positions closer to the centre than this share of the radius do not turn the wheel.</summary>
    public float DeadRadius { get; set; } = 0.12f;

    /// <summary>Current rotation in degrees, clockwise on screen.</summary>
    public float Angle => _angle;

    public float Value => MaxAngle <= 0 ? 0 : Math.Clamp(_angle / MaxAngle, -1f, 1f);

    public bool IsHeld => IsPressed;

    public SteeringWheel() => Focusable = false;

    protected override void OnPointerDown(Vector2 canvasPoint) => _hasPointerAngle = TryPointerAngle(canvasPoint, out _lastPointerAngle);

    protected override void OnPointerDrag(Vector2 canvasPoint)
    {
        if (!TryPointerAngle(canvasPoint, out float a))
        {
            _hasPointerAngle = false;
            return;
        }
        if (_hasPointerAngle)
        {
            float delta = a - _lastPointerAngle;
            if (delta > 180f) delta -= 360f;
            else if (delta < -180f) delta += 360f;
            _angle = Math.Clamp(_angle + delta, -MaxAngle, MaxAngle);
        }
        _lastPointerAngle = a;
        _hasPointerAngle = true;
    }

    protected override void OnPointerUp(bool inside) => _hasPointerAngle = false;

    private bool TryPointerAngle(Vector2 canvasPoint, out float degrees)
    {
        degrees = 0;
        var rt = RectTransform;
        if (rt == null) return false;
        var r = rt.CanvasRect;
        var d = canvasPoint - r.Center;
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        if (d.Length() < radius * DeadRadius) return false;
        // y grows downwards on the canvas, so atan2 already reads clockwise.
        degrees = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
        return true;
    }

    protected internal override void Update()
    {
        if (IsPressed) return;
        float target = FollowAxis == null ? 0f : Engine.Input.GetAxis(FollowAxis) * MaxAngle;
        float step = ReturnSpeed * Time.UnscaledDeltaTime;
        float diff = target - _angle;
        _angle = MathF.Abs(diff) <= step ? target : _angle + MathF.Sign(diff) * step;
    }

    /// <summary>Sets the wheel (for scene set-up and tests); the value is clamped to −1..1.</summary>
    public void SetValue(float value) => _angle = Math.Clamp(value, -1f, 1f) * MaxAngle;
}
