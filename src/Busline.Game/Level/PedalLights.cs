using Busline.Platform.Core;
using Busline.Platform.Rendering;
using Busline.Platform.UI;

namespace Busline.Game.Level;

/// <summary>
/// Lights the on-screen gas, brake and handbrake buttons while the bus has them on, whether the keys, a pad or the
/// mouse pressed them: the player sees the handbrake held during the brief and at the stops, and let go at Start.
/// Works in <c>Update</c>, reading the vehicle of the speedometer beside it (set when the bus is placed); it writes
/// the images' colours only when a light changes.
/// </summary>
public sealed class PedalLights : Component
{
    public Speedometer? Meter;
    public Image? Gas;
    public Image? Brake;
    public Image? Handbrake;

    public Color Idle = new(0.2f, 0.24f, 0.3f, 0.85f);
    public Color GasOn = new(0.16f, 0.62f, 0.36f, 0.95f);
    public Color BrakeOn = new(0.86f, 0.3f, 0.28f, 0.95f);
    public Color HandbrakeOn = new(0.92f, 0.34f, 0.34f, 0.95f);

    private int _shown = -1;

    /// <summary>Bit 0 gas, bit 1 brake, bit 2 handbrake: what is lit now.</summary>
    public int Lit => _shown < 0 ? 0 : _shown;

    protected override void Update()
    {
        var v = Meter?.Vehicle;
        if (v == null) return;
        int lit = (v.Throttle > 0.05f ? 1 : 0)
                  | (v.Brake > 0.05f || v.Throttle < -0.05f ? 2 : 0)
                  | (v.Handbrake > 0.5f ? 4 : 0);
        if (lit == _shown) return;
        _shown = lit;
        if (Gas != null) Gas.Color = (lit & 1) != 0 ? GasOn : Idle;
        if (Brake != null) Brake.Color = (lit & 2) != 0 ? BrakeOn : Idle;
        if (Handbrake != null) Handbrake.Color = (lit & 4) != 0 ? HandbrakeOn : Idle;
    }
}
