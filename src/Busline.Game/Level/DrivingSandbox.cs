using Busline.Game.Content.City;
using Busline.Game.Content.Lighting;
using Busline.Game.Content.Vehicles;
using Busline.Platform.Audio;
using Busline.Platform.Core;
using Busline.Platform.UI;
using Busline.Platform.Vehicles;

namespace Busline.Game.Level;

/// <summary>
/// Runs free driving (no level): the horn, the time-of-day key, the steering-control switch, the reverse alarm with
/// its air-brake hiss, the music, and the bus's sounds switched on once it has settled. Reads its keys in
/// <c>Update</c>, after the bus input has set this frame's pedals.
/// </summary>
public sealed class DrivingSandbox : Component
{
    public const string TimeOfDayButton = "TimeOfDay";
    public const string HornButton = "Horn";

    private bool _hissArmed;

    public BusRig? Bus { get; set; }
    public CityLights? Lights { get; set; }
    public Text? TimeLabel { get; set; }
    public GameObject? SteeringWheelControl { get; set; }
    public GameObject? LeftRightControls { get; set; }
    public AudioSource? Music { get; set; }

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
        var shared = BusInput.Shared(Engine);
        shared.isSteer = !shared.isSteer;
        ShowControls();
    }

    private void ShowControls()
    {
        bool wheel = BusInput.Shared(Engine).isSteer;
        SteeringWheelControl?.SetActive(wheel);
        LeftRightControls?.SetActive(!wheel);
    }

    private void ShowTime()
    {
        if (TimeLabel != null && Lights != null) TimeLabel.Value = Lights.Current switch
        {
            TimeOfDay.Dusk => "DUSK",
            TimeOfDay.Night => "NIGHT",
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
        if (Bus?.Vehicle is { } v) ReversingSounds(v.Throttle);
    }
}
