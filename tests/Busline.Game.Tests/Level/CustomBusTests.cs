/*
 * Checks the bus's own equipment: the delayed sounds, the reverse alarm, the air brake hiss and
 * the brake lights. Rig puts a CustomBus beside a VehiclePhysics on a kinematic body, so the tests
 * write throttle and brake directly instead of driving. Its Frame method sets the pedals, steps
 * the engine once and counts hisses, after which a test reads the audio sources and lights.
 */
using Busline.Game.Level;
using Busline.Platform.Audio;
using Busline.Platform.Core;
using Busline.Platform.Physics;
using Busline.Platform.Vehicles;

namespace Busline.Game.Tests.Level;

public class CustomBusTests
{
    /// <summary>A bus's equipment on a body with vehicle physics whose inputs the test sets by hand.</summary>
    private sealed class Rig
    {
        public readonly Engine Engine = new() { RethrowExceptions = true };
        public readonly CustomBus Bus;
        public readonly VehiclePhysics Vc;
        public int Hisses;

        public Rig()
        {
            Engine.BeginBuild();
            var go = Engine.CreateObject("Bus");
            // Kinematic, so forces do not move the bus while the tests set full throttle or
            // reverse.
            go.AddComponent<Rigidbody>().IsKinematic = true;
            Vc = go.AddComponent<VehiclePhysics>();
            Bus = go.AddComponent<CustomBus>();
            Bus.vc = Vc;
            var audio = Engine.CreateObject("AudioParent", go);
            var clip = new AudioClip("beep", new float[4410]);
            AudioSource Source(string name)
            {
                var s = Engine.CreateObject(name, audio).AddComponent<AudioSource>();
                s.Clip = clip;
                return s;
            }
            Bus.Reverse = Source("Reverse");
            // The alarm has to loop, or the clip could run out and IsPlaying would turn false
            // while reverse is still held.
            Bus.Reverse.Loop = true;
            Bus.airBrakes = Source("AirBrakes");
            Bus.Horn = Source("Horn");
            // The parent starts switched off, as the bus itself has to switch it on; the
            // constructor therefore runs past that second before any test looks at a sound.
            audio.SetActive(false);
            Bus.AudioParent = audio;
            Bus.brakeLights = Engine.CreateObject("BrakeLights", go);
            Engine.EndBuild();
            Engine.RunFor(1.05f, 0.01f);   // the sounds come on after a second
        }

        /// <summary>One frame with the pedals at these values; counts the hisses begun in it.</summary>
        public void Frame(float throttle, float brake = 0f)
        {
            Vc.Throttle = throttle;
            Vc.Brake = brake;
            // Silencing the hiss before the step means that a clip playing afterwards was begun in
            // this very frame, so a long hiss is not counted twice.
            Bus.airBrakes!.Stop();
            Engine.Frame(0.01f);
            if (Bus.airBrakes.IsClipPlaying) Hisses++;
        }
    }

    [Fact]
    public void The_sounds_come_on_a_second_after_the_bus_starts()
    {
        var e = new Engine { RethrowExceptions = true };
        e.BeginBuild();
        var go = e.CreateObject("Bus");
        var bus = go.AddComponent<CustomBus>();
        var audio = e.CreateObject("AudioParent", go);
        audio.SetActive(false);
        bus.AudioParent = audio;
        e.EndBuild();
        // The two checks fall at 0.99 s and 1.01 s, one on each side of the second.
        e.RunFor(0.99f, 0.01f);
        Assert.False(audio.ActiveSelf);
        e.RunFor(0.02f, 0.01f);
        Assert.True(audio.ActiveSelf);
    }

    /// <summary>
    /// Only full reverse starts the alarm, but a weaker reverse keeps it going. In the last case -1
    /// starts it, -0.5 leaves it on, 0.3 ends it, and 0.6 adds no second hiss. Half reverse alone
    /// neither sounds the alarm nor prepares a hiss.
    /// </summary>
    [Theory]
    // throttle frame by frame; alarm sounding after each frame; hisses in all
    [InlineData(new[] { -1f, 0f, 1f }, new[] { true, false, false }, 1)]
    [InlineData(new[] { -1f, 1f }, new[] { true, false }, 1)]
    [InlineData(new[] { -0.5f, -0.5f }, new[] { false, false }, 0)]
    [InlineData(new[] { 1f, 0.5f, 1f }, new[] { false, false, false }, 0)]
    [InlineData(new[] { -1f, -0.5f, 0.3f, 0.6f }, new[] { true, true, false, false }, 1)]
    public void Full_reverse_sounds_the_alarm_and_the_first_forward_throttle_after_it_hisses_once(float[] throttles, bool[] alarm, int hisses)
    {
        var r = new Rig();
        for (int i = 0; i < throttles.Length; i++)
        {
            r.Frame(throttles[i]);
            Assert.Equal(alarm[i], r.Bus.Reverse!.IsPlaying);
        }
        Assert.Equal(hisses, r.Hisses);
    }

    /// <summary>
    /// The 0.99 case pins the threshold: anything short of full brake leaves the lights off.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.99f, false)]
    [InlineData(0f, false)]
    public void The_brake_lights_show_exactly_at_full_brake(float brake, bool lit)
    {
        var r = new Rig();
        r.Frame(0f, brake);
        Assert.Equal(lit, r.Bus.brakeLights!.ActiveSelf);
    }

    [Fact]
    public void While_time_stands_still_the_alarm_is_held_and_not_restarted_and_it_goes_on_after()
    {
        var r = new Rig();
        var held = r.Bus.GameObject.AddComponent<TimeBoundSounds>();
        held.Sources.Add(r.Bus.Reverse!);
        r.Frame(-1f);
        Assert.True(r.Bus.Reverse!.IsPlaying);
        r.Engine.Time.TimeScale = 0f;
        // A held source reports IsPlaying as false, so starting the alarm on that sign alone would
        // play it again at full reverse. Two frames give such a restart the chance to show up as a
        // lost pause.
        r.Frame(-1f);
        r.Frame(-1f);
        Assert.True(r.Bus.Reverse.IsPaused);
        Assert.False(r.Bus.Reverse.IsPlaying);
        r.Engine.Time.TimeScale = 1f;
        r.Frame(-1f);
        Assert.False(r.Bus.Reverse.IsPaused);
        Assert.True(r.Bus.Reverse.IsPlaying);
    }
}
