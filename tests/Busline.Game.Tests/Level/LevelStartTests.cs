/*
 * Checks the state a level scene is in once LevelScene.Load has built it: the level and bus in
 * play, the clock, the time of day and the engine sound. A test picks the level either through the
 * numbers given to Load or through a RunChoice filled in by the prepare callback, then reads the
 * controller, the level and the engine. Tests about driving call Start after Load, and use Run to
 * let frames pass before they read what those frames change.
 */
using Busline.Game.Content.Scenes;
using Busline.Game.Level;
using Busline.Platform.Services.Analytics;

namespace Busline.Game.Tests.Level;

public class LevelStartTests
{
    private static string[] Events(LevelScene s) => s.Events();
    [Theory]
    [InlineData(0, 0)]
    [InlineData(11, 4)]
    [InlineData(-3, 99)]
    public void Stored_choices_out_of_range_play_level_1_with_bus_1_and_say_so_in_the_log(int level, int bus)
    {
        var s = LevelScene.Load(level, bus);
        Assert.Equal((1, 1), (s.Gc.LevelNo, s.Gc.selectedBus));
        // The log has to quote the rejected number, not the one played instead: for (11, 4) it
        // holds 11 and 4 while level 1 and bus 1 run.
        Assert.True(s.Engine.Log.Contains("\"LevelNo\" = " + level));
        Assert.True(s.Engine.Log.Contains("\"SelectedBoat\" = " + bus));
        Assert.Equal("Level1", s.Level.Name);
    }

    [Fact]
    public void The_chosen_bus_and_level_are_switched_on_and_every_other_stays_off()
    {
        var s = LevelScene.Load(7, 3);
        Assert.Equal("Level7", s.Level.Name);
        Assert.Equal(3, s.Bus.GameObject.GetComponent<Busline.Game.Content.Vehicles.BusRig>()!.Design.Number);
        // Both arrays count from zero, so bus 3 is index 2 and level 7 is index 6.
        for (int i = 0; i < 3; i++) Assert.Equal(i == 2, s.Gc.PlayerBuses[i].ActiveSelf);
        for (int i = 0; i < 10; i++) Assert.Equal(i == 6, s.Gc.Levels[i].GameObject.ActiveSelf);
        Assert.Same(s.Bus.GameObject, s.Gc.PlayerCamera!.Target);
        Assert.True(Vector3Near(s.Bus.Transform.Position, s.Level.SpawnPosition!.Position));
        Assert.Equal(1f, s.Engine.Time.TimeScale);
        Assert.Equal(100, s.Engine.Time.TargetFrameRate);
        Assert.Equal(["Level Started : 7"], Events(s));
    }

    private static bool Vector3Near(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b) < 0.01f;

    [Fact]
    public void A_run_choice_plays_its_level_and_bus_without_writing_the_save()
    {
        var s = LevelScene.Load(prepare: e =>
        {
            RunChoice.For(e).Level = 6;
            RunChoice.For(e).Bus = 2;
        });
        Assert.Equal((6, 2), (s.Gc.LevelNo, s.Gc.selectedBus));
        // An empty save shows that the run's choice reaches the controller without being stored on
        // the way.
        Assert.Empty(s.Engine.Save.Keys);
    }

    [Fact]
    public void A_restart_during_slow_motion_starts_the_level_with_the_normal_physics_step()
    {
        var s = LevelScene.Load(2);
        s.Start();
        s.Ui.SetDrivingTimeScale(0.25f);
        // A quarter of the normal 0.02 step, matching the 0.25 time scale; the restart has to undo
        // both.
        s.Engine.Time.FixedDeltaTime = 0.005f;
        s.Ui.RestartLevel();
        s.Run(1.1f);
        Assert.Equal(2, s.Engine.Scenes.LoadCount);
        Assert.Equal((1f, 0.02f), (s.Engine.Time.TimeScale, s.Engine.Time.FixedDeltaTime));
    }

    [Theory]
    // level, time of day chosen for the run (or none): the world's time of day and whether lamps are lit
    [InlineData(5, null, Busline.Game.Traffic.WorldManager.Time.Night, true)]
    [InlineData(3, null, Busline.Game.Traffic.WorldManager.Time.Dusk, true)]
    [InlineData(1, null, Busline.Game.Traffic.WorldManager.Time.Day, false)]
    [InlineData(5, TOD.Day, Busline.Game.Traffic.WorldManager.Time.Day, false)]
    public void The_level_sets_the_world_time_of_day_and_the_fog(int level, TOD? run, Busline.Game.Traffic.WorldManager.Time expected, bool lamps)
    {
        // With a null time the level's own one holds, so level 5 is Night; TOD.Day overrides that
        // and its lamps stay off.
        var s = LevelScene.Load(level, prepare: e => RunChoice.For(e).Time = run);
        s.Run(0.1f);
        Assert.Equal(expected, s.Gc.wm!.TimeOfDay);
        Assert.Equal(lamps, s.Gc.wm.LampsOn);
        // The cast goes by number, so the two time-of-day enums must keep matching values.
        var preset = Busline.Game.Content.Lighting.LightingPresets.For((Busline.Game.Content.Lighting.TimeOfDay)(int)expected);
        Assert.Equal(preset.FogColor, s.Engine.Get<Busline.Platform.Rendering.RenderSettings>().FogColor);
        Assert.Equal(preset.Time, s.Gc.wm.CityLights!.Current);
    }

    [Fact]
    public void While_paused_the_bus_engine_is_held_and_it_runs_on_after()
    {
        var s = LevelScene.Load(2);
        s.Start();
        s.Run(1.5f);
        var engineSound = s.Bus.GameObject.GetComponentInChildren<Busline.Game.Content.Vehicles.EngineSound>()!.Source!;
        Assert.True(engineSound.IsPlaying);
        s.Ui.GamePause(true);
        // A frame has to pass after the pause before the sound is seen as held.
        s.Run(0.1f);
        Assert.True(engineSound.IsPaused);
        s.Ui.GamePause(false);
        s.Run(0.1f);
        Assert.True(engineSound.IsPlaying);
    }
}
