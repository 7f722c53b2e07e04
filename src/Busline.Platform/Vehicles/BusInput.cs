using Busline.Platform.Core;
using Busline.Platform.Input;

namespace Busline.Platform.Vehicles;

/// <summary>
/// Turns the input axes into the bus's <see cref="VehiclePhysics"/> inputs every frame.
/// Forward (W/Up, "Vertical" &gt; 0) is throttle; back (S/Down) brakes while rolling forward and reverses from a
/// standstill (and the other way round while reversing); "Handbrake" (Space) is the handbrake; steering comes from the
/// on-screen wheel ("SteerWheel") or from "Horizontal", which the keys and the on-screen left/right buttons drive.
/// </summary>
public sealed class BusInput : Component
{
    /// <summary>The axis the on-screen steering wheel writes its value into.</summary>
    public const string SteerWheelAxis = "SteerWheel";

    /// <summary>Class-wide: true steers with the on-screen wheel, false with the steer axis (buttons and keys).</summary>
    public static bool isSteer = true;

    /// <summary>While true the handbrake is fully on whatever the handbrake axis says.</summary>
    public bool HandBrakeVal;

    /// <summary>The vehicle driven; the one on this object if not set.</summary>
    public VehiclePhysics? Vehicle { get; set; }

    /// <summary>Below this speed (m/s) the back key reverses instead of braking.</summary>
    public float StandstillSpeed { get; set; } = 0.5f;

    /// <summary>The steer value sent this frame (−1..1); the on-screen wheel shows it when the keys steer.</summary>
    public float SteerValue { get; private set; }

    protected internal override void Awake() => Vehicle ??= GetComponent<VehiclePhysics>();

    protected internal override void Update()
    {
        var vc = Vehicle;
        if (vc == null) return;
        var input = Engine.Input;

        // The keys still steer in wheel mode while the wheel is not being turned, and the wheel follows them.
        float horizontal = input.GetAxis(InputState.Horizontal);
        float steer = horizontal;
        if (isSteer)
        {
            float wheel = input.GetAxis(SteerWheelAxis);
            if (wheel != 0f) steer = wheel;
        }
        SteerValue = steer;
        vc.Steer = steer;

        float v = input.GetAxis(InputState.Vertical);
        float fwd = vc.ForwardSpeed;
        float throttle = 0f, brake = 0f;
        if (v > 0f)
        {
            if (fwd < -StandstillSpeed) brake = v;   // rolling backwards: forward brakes first
            else throttle = v;
        }
        else if (v < 0f)
        {
            if (fwd > StandstillSpeed) brake = -v;   // rolling forwards: back brakes first
            else throttle = v;                       // then reverses
        }
        vc.Throttle = throttle;
        vc.Brake = brake;
        vc.Handbrake = HandBrakeVal ? 1f : Math.Clamp(input.GetAxis(InputState.Handbrake), 0f, 1f);
    }
}
