/*
 * Builds a small driving scene for the vehicle tests and steps it in simulated time. The
 * constructor creates the ground, the bus with its hull and four wheels, and optionally a
 * BusInput, all between BeginBuild and EndBuild. Tests then set values on Vehicle or on the
 * engine's input, advance with Run or RunUntil, and read the result back from Vehicle, Body or
 * Yaw.
 */
using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Physics;
using Busline.Platform.Vehicles;

namespace Busline.Platform.Tests.Vehicles;

/// <summary>A 12-tonne bus on four wheel colliders, on a large flat ground.</summary>
internal sealed class BusFixture
{
    public readonly Engine Engine;
    public readonly GameObject Bus;
    public readonly VehiclePhysics Vehicle;
    public readonly Rigidbody Body;

    public BusFixture(bool withInput = false)
    {
        Engine = new Engine { RethrowExceptions = true };
        var e = Engine;
        e.BeginBuild();
        var ground = e.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(3000, 1, 3000);

        Bus = e.CreateObject("Bus");
        Bus.Tag = "Player";
        // The ground's top is at y = 0. Wheels hang at 1.7 - 1 = 0.7 and reach 0.5 + 0.3 = 0.8
        // down, so they start in contact with the suspension slightly compressed.
        Bus.Transform.Position = new Vector3(0, 1.7f, 0);
        var hull = Bus.CreateChild("Hull");
        hull.Tag = "PlayerBus";
        hull.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 3f, 12f);
        Body = Bus.AddComponent<Rigidbody>();
        Vehicle = Bus.AddComponent<VehiclePhysics>();
        var wheels = Bus.CreateChild("Wheels");
        void Wheel(string name, float x, float z, bool front)
        {
            var go = wheels.CreateChild(name);
            go.Transform.LocalPosition = new Vector3(x, -1f, z);
            var w = go.AddComponent<WheelCollider>();
            w.Radius = 0.5f;
            w.SuspensionDistance = 0.3f;
            Vehicle.AddWheel(w, steers: front, driven: !front, handbrake: !front);
        }
        Wheel("FL", -1.1f, 4f, true);
        Wheel("FR", 1.1f, 4f, true);
        Wheel("RL", -1.1f, -3.5f, false);
        Wheel("RR", 1.1f, -3.5f, false);
        // Optional because BusInput writes the pedals and steering itself, which would overwrite
        // values a test sets directly on Vehicle.
        if (withInput) Bus.AddComponent<BusInput>();
        e.EndBuild();
    }

    public void Run(float seconds) => Engine.RunFor(seconds);

    /// <summary>Runs until <paramref name="until"/> holds or the time is up; returns the seconds taken.</summary>
    public float RunUntil(Func<bool> until, float maxSeconds)
    {
        // The condition is tested before each frame, so one that already holds returns 0. On a
        // timeout the result is at least maxSeconds, which lets callers detect failure with "<
        // maxSeconds".
        float t = 0f;
        while (t < maxSeconds && !until())
        {
            Engine.Frame(0.02f);
            t += 0.02f;
        }
        return t;
    }

    public float Yaw => MathUtil.Wrap180(Bus.Transform.EulerAngles.Y);
}
