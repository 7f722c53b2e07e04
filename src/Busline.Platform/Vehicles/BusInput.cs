using Busline.Platform.Core;
using Busline.Platform.Input;

namespace Busline.Platform.Vehicles;

/// <summary>
/// Turns the input axes into the bus's <see cref="VehiclePhysics"/> inputs every frame.
/// Forward (W/Up, "Vertical" &gt; 0) is throttle; back (S/Down) brakes while rolling forward and reverses from a
/// standstill (and the other way round while reversing); "Handbrake" (Space) is the handbrake; steering comes from the
/// on-screen wheel ("SteerWheel", while <see cref="SharedSettings.isSteer"/> is on) or from "Horizontal", which the keys
/// and the on-screen left/right buttons drive. Works in <c>Update</c>, before the vehicle's fixed steps use the inputs.
/// </summary>
public sealed class BusInput : Component
{
    /// <summary>The axis the on-screen steering wheel writes its value into.</summary>
    public const string SteerWheelAxis = "SteerWheel";

    /// <summary>
    /// The game's class-wide bus-input settings: one set per engine, shared by every bus input of that engine, so
    /// tests with several engines run side by side. <c>BusInput.Shared(engine).isSteer</c>.
    /// </summary>
    public sealed class SharedSettings
    {
        /// <summary>True steers with the on-screen wheel, false with the steer axis (buttons and keys).</summary>
        public bool isSteer = true;
    }

    private SharedSettings? _shared;

    /// <summary>The settings every bus input of <paramref name="engine"/> reads.</summary>
    public static SharedSettings Shared(Engine engine) => engine.GetOrCreate(static _ => new SharedSettings());

    /// <summary>While true the handbrake is fully on whatever the handbrake axis says.</summary>
    public bool HandBrakeVal;

    /// <summary>
    /// While true throttle and brake stay at 0 whatever the player presses (the level holds the bus: the end of a
    /// level). The same holds while the vehicle's body is kinematic (placed and held at a stop). Steering and the
    /// handbrake still follow their inputs.
    /// </summary>
    public bool ThrottleLocked;

    /// <summary>The vehicle driven; the one on this object if not set.</summary>
    public VehiclePhysics? Vehicle { get; set; }

    /// <summary>Below this speed (m/s) the back key reverses instead of braking.</summary>
    public float StandstillSpeed { get; set; } = 0.5f;

    /// <summary>The steer value sent this frame (−1..1); the on-screen wheel shows it when the keys steer.</summary>
    public float SteerValue { get; private set; }

    protected internal override void Awake()
    {
        Vehicle ??= GetComponent<VehiclePhysics>();
        _shared = Shared(Engine);
    }

    protected internal override void Update()
    {
        var vc = Vehicle;
        if (vc == null) return;
        var input = Engine.Input;

        // The keys still steer in wheel mode while the wheel is not being turned, and the wheel follows them.
        float horizontal = input.GetAxis(InputState.Horizontal);
        float steer = horizontal;
        if (_shared!.isSteer)
        {
            float wheel = input.GetAxis(SteerWheelAxis);
            if (wheel != 0f) steer = wheel;
        }
        SteerValue = steer;
        vc.Steer = steer;

        // A body held in place (kinematic: a stop's sequence has the bus) takes no pedals either.
        bool held = ThrottleLocked || vc.Body is { IsKinematic: true };
        float v = held ? 0f : input.GetAxis(InputState.Vertical);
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
