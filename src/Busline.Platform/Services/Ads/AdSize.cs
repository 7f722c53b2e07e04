namespace Busline.Platform.Services.Ads;

/// <summary>A banner's size in the UI's reference pixels.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner, 320 × 50.</summary>
    public static readonly AdSize Banner = new(320, 50);

    /// <summary>The medium rectangle, 300 × 250.</summary>
    public static readonly AdSize MediumRectangle = new(300, 250);

    public override string ToString() => $"{Width}x{Height}";
}

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Center,
}

/// <summary>A rectangle in UI reference pixels, origin top-left, y down.</summary>
public readonly record struct AdRect(float X, float Y, float Width, float Height)
{
    /// <summary>Where a banner of <paramref name="size"/> at <paramref name="position"/> lies on a screen of the given size.</summary>
    public static AdRect Place(AdSize size, AdPosition position, float screenWidth, float screenHeight)
    {
        float w = size.Width, h = size.Height;
        float left = 0, centreX = (screenWidth - w) / 2f, right = screenWidth - w;
        float top = 0, centreY = (screenHeight - h) / 2f, bottom = screenHeight - h;
        return position switch
        {
            AdPosition.Top => new(centreX, top, w, h),
            AdPosition.Bottom => new(centreX, bottom, w, h),
            AdPosition.TopLeft => new(left, top, w, h),
            AdPosition.TopRight => new(right, top, w, h),
            AdPosition.BottomLeft => new(left, bottom, w, h),
            AdPosition.BottomRight => new(right, bottom, w, h),
            _ => new(centreX, centreY, w, h),
        };
    }
}
