using Busline.Platform.Audio;
using Busline.Platform.Core;
using Busline.Platform.Vehicles;

namespace Busline.Game.Content.Vehicles;

/// <summary>The engine drone: pitch climbs with road speed and throttle, and it gets louder under load.</summary>
public sealed class EngineSound : Component
{
    private float _pitch = 0.8f;

    public AudioSource? Source { get; set; }
    public VehiclePhysics? Vehicle { get; set; }
    public float IdlePitch { get; set; } = 0.75f;
    public float TopPitch { get; set; } = 2.1f;

    protected override void OnEnable()
    {
        if (Source != null && !Source.IsPlaying) Source.Play();
    }

    protected override void Update()
    {
        if (Source == null || Vehicle == null) return;
        float speed = Math.Clamp(Vehicle.Speed / MathF.Max(1f, Vehicle.TopSpeed), 0f, 1f);
        float load = MathF.Abs(Vehicle.Throttle);
        // A gearbox feel: pitch rises through each of three gears and drops back a little at each change.
        float gear = speed * 3f;
        float inGear = gear - MathF.Floor(MathF.Min(gear, 2.999f));
        float want = IdlePitch + (TopPitch - IdlePitch) * (0.35f * speed + 0.45f * inGear * (0.4f + 0.6f * speed)) + 0.12f * load;
        float k = Math.Clamp(Time.DeltaTime * 6f, 0f, 1f);
        _pitch += (want - _pitch) * k;
        Source.Pitch = _pitch;
        Source.Volume = 0.35f + 0.35f * load + 0.15f * speed;
    }
}
