using Busline.Platform.Core;

namespace Busline.Platform.Rendering;

/// <summary>
/// A post effect on a camera's object: the motion-blur image effect with its extra-blur switch. While enabled with
/// <see cref="ExtraBlur"/> on, the host blends each new frame over the previous ones.
/// </summary>
public sealed class ImageEffect : Component
{
    private float _blurAmount = 0.8f;

    /// <summary>The extra-blur switch the action camera turns on and off.</summary>
    public bool ExtraBlur { get; set; }

    /// <summary>How much of the previous frames stays, 0 (none) to 0.95 (heavy trails).</summary>
    public float BlurAmount
    {
        get => _blurAmount;
        set => _blurAmount = Math.Clamp(value, 0f, 0.95f);
    }

    /// <summary>Whether the host should blend frames for this camera now.</summary>
    public bool IsBlurring => IsActiveAndEnabled && ExtraBlur && _blurAmount > 0f;
}
