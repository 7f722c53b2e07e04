using Busline.Game.Content.City;
using Busline.Game.Content.Vehicles;
using Busline.Platform.Audio;
using Busline.Platform.Core;
using Busline.Platform.UI;
using Busline.Platform.Vehicles;

namespace Busline.Game.Content.Scenes;

/// <summary>
/// Runs the free-driving scene: the speedometer, the horn, the time-of-day key, the steering-control switch, and the
/// bus's sounds switched on once it has settled.
/// </summary>
public sealed class DrivingSandbox : Component
{
    public const string TimeOfDayButton = "TimeOfDay";
    public const string HornButton = "Horn";

    // Speed labels made once, so the speedometer never builds a string while driving.
    private static readonly string[] SpeedLabels = Enumerable.Range(0, 201).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    private int _shownSpeed = -1;
    private bool _hissArmed;

    public BusRig? Bus { get; set; }
    public CityLights? Lights { get; set; }
    public Text? SpeedText { get; set; }
    public Image? SpeedGauge { get; set; }
    public Text? TimeLabel { get; set; }
    public GameObject? SteeringWheelControl { get; set; }
    public GameObject? LeftRightControls { get; set; }
    public AudioSource? Music { get; set; }
    /// <summary>Top of the speedometer's dial, km/h.</summary>
    public float DialMaxKmh { get; set; } = 120f;

    protected override void Start()
    {
        Invoke("EnableAudio", 1f, () => Bus?.AudioParent?.SetActive(true));
        ShowTime();
        ShowControls();
        Music?.Play();
    }

    public void CycleTimeOfDay()
    {
        Lights?.Cycle();
        ShowTime();
    }

    public void SoundHorn()
    {
        var horn = Bus?.Horn;
        if (horn != null && horn.IsActiveAndEnabled && !horn.IsPlaying) horn.Play();
    }

    /// <summary>Swaps steering between the on-screen wheel and the left/right buttons.</summary>
    public void SwitchControls()
    {
        BusInput.isSteer = !BusInput.isSteer;
        ShowControls();
    }

    private void ShowControls()
    {
        SteeringWheelControl?.SetActive(BusInput.isSteer);
        LeftRightControls?.SetActive(!BusInput.isSteer);
    }

    private void ShowTime()
    {
        if (TimeLabel != null && Lights != null) TimeLabel.Value = Lights.Current switch
        {
            Lighting.TimeOfDay.Dusk => "DUSK",
            Lighting.TimeOfDay.Night => "NIGHT",
            _ => "DAY",
        };
    }

    /// <summary>The reverse alarm while reversing, and one hiss of the air brakes on the first pull away after it.</summary>
    private void ReversingSounds(float throttle)
    {
        var alarm = Bus!.Reverse;
        if (alarm == null || !alarm.IsActiveAndEnabled) return;
        if (throttle <= -0.99f && !alarm.IsPlaying) { alarm.Play(); _hissArmed = true; }
        if (throttle >= 0f && alarm.IsPlaying) alarm.Stop();
        if (throttle > 0f && _hissArmed)
        {
            _hissArmed = false;
            Bus.AirBrakes?.Play();
        }
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.GetButtonDown(TimeOfDayButton)) CycleTimeOfDay();
        if (input.GetButtonDown(HornButton)) SoundHorn();
        var v = Bus?.Vehicle;
        if (v == null) return;
        ReversingSounds(v.Throttle);
        int kmh = Math.Clamp((int)MathF.Round(v.SpeedKmh), 0, SpeedLabels.Length - 1);
        if (kmh != _shownSpeed)
        {
            _shownSpeed = kmh;
            if (SpeedText != null) SpeedText.Value = SpeedLabels[kmh];
            if (SpeedGauge != null) SpeedGauge.FillAmount = Math.Clamp(kmh / DialMaxKmh, 0f, 1f) * 0.75f;
        }
    }
}
