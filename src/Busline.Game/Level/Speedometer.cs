using System.Globalization;
using Busline.Platform.Core;
using Busline.Platform.UI;
using Busline.Platform.Vehicles;

namespace Busline.Game.Level;

/// <summary>
/// The HUD's speedometer: the number in km/h and a three-quarter dial, written in <c>Update</c> only when the shown
/// whole km/h changes (labels made once, so driving builds no strings).
/// </summary>
public sealed class Speedometer : Component
{
    private static readonly string[] SpeedLabels = Enumerable.Range(0, 201).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    private int _shown = -1;

    public VehiclePhysics? Vehicle { get; set; }
    public Text? SpeedText { get; set; }
    public Image? SpeedGauge { get; set; }
    /// <summary>Top of the dial, km/h.</summary>
    public float DialMaxKmh { get; set; } = 120f;

    protected override void Update()
    {
        var v = Vehicle;
        if (v == null) return;
        int kmh = Math.Clamp((int)MathF.Round(v.SpeedKmh), 0, SpeedLabels.Length - 1);
        if (kmh == _shown) return;
        _shown = kmh;
        if (SpeedText != null) SpeedText.Value = SpeedLabels[kmh];
        if (SpeedGauge != null) SpeedGauge.FillAmount = Math.Clamp(kmh / DialMaxKmh, 0f, 1f) * 0.75f;
    }
}
