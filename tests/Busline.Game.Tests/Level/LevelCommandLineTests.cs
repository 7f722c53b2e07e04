/*
 * Checks that command-line options reach the engine as choices for the run, that bad level numbers
 * are refused, and that help names the options. Apply parses arguments into a fresh engine with
 * GameOptions, while the refusal and help tests go through Program.Run and read its exit code and
 * output. The last test sets the free-drive choice directly and loads scene 1 to see which mode it
 * builds.
 */
using Busline.Desktop;
using Busline.Desktop.Host;
using Busline.Game.Content.Lighting;
using Busline.Game.Content.Scenes;
using Busline.Game.Level;
using Busline.Platform.Core;

namespace Busline.Game.Tests.Level;

public class LevelCommandLineTests
{
    /// <summary>
    /// Uses the real command-line builder but replaces the run action, so options are applied to a
    /// bare engine without starting the game. Exit code 0 shows that parsing succeeded.
    /// </summary>
    private static Engine Apply(params string[] args)
    {
        var engine = new Engine();
        var root = Busline.Desktop.Host.CommandLine.Build((_, parse) =>
        {
            GameOptions.Apply(parse, engine);
            return 0;
        });
        Assert.Equal(0, root.Parse(args).Invoke());
        return engine;
    }

    [Fact]
    public void Level_bus_and_time_of_day_hold_for_the_run_without_writing_the_save()
    {
        var e = Apply("--scene", "1", "--level", "7", "--bus", "3", "--tod", "night");
        var run = RunChoice.For(e);
        Assert.Equal((7, 3, TOD.Night), (run.Level, run.Bus, run.Time));
        Assert.False(DriveChoice.For(e).Free);
        // The choices live beside the save: with no keys written, a level picked for one run
        // cannot alter the player's stored progress.
        Assert.Empty(e.Save.Keys);

        var free = Apply("--scene", "1", "--free", "--tod", "dusk");
        Assert.True(DriveChoice.For(free).Free);
        Assert.Equal(TimeOfDay.Dusk, DriveChoice.For(free).Time);
        // Without --level the value stays null, which keeps "not given" apart from any real level.
        Assert.Null(RunChoice.For(free).Level);
    }

    [Theory]
    [InlineData("--level", "0")]
    [InlineData("--level", "11")]
    [InlineData("--level", "x")]
    public void A_level_outside_1_to_10_is_refused_in_one_line(string option, string value)
    {
        var err = new StringWriter();
        int code = Program.Run([option, value], _ => ":0", isLinux: true, new StringWriter(), err);
        // Numbers just outside the range and text that is no number all end with exit code 2 and
        // the same message.
        Assert.Equal(2, code);
        Assert.Contains("--level must be a level from 1 to 10", err.ToString());
    }

    [Fact]
    public void Help_lists_the_level_options_and_the_simulate_command()
    {
        var output = new StringWriter();
        Assert.Equal(0, Program.Run(["--help"], _ => null, isLinux: true, output, new StringWriter()));
        foreach (var word in new[] { "--level", "--bus", "--tod", "--free", "simulate" }) Assert.Contains(word, output.ToString());
        output = new StringWriter();
        Assert.Equal(0, Program.Run(["simulate", "--help"], _ => null, isLinux: true, output, new StringWriter()));
        foreach (var word in new[] { "--level", "--bus", "--seconds", "--data-dir", "--drive" }) Assert.Contains(word, output.ToString());
    }

    [Fact]
    public void Scene_1_plays_the_levels_and_free_drive_only_with_its_choice()
    {
        var level = new Engine();
        SceneTable.Register(level);
        level.Scenes.LoadSceneNow(SceneTable.Gameplay);
        Assert.NotNull(GameController.Shared(level).instance);
        Assert.Null(level.FindComponent<DrivingSandbox>());

        var free = new Engine();
        // Set before the scene loads, because loading is when either the level controller or the
        // sandbox is built.
        DriveChoice.For(free).Free = true;
        SceneTable.Register(free);
        free.Scenes.LoadSceneNow(SceneTable.Gameplay);
        Assert.Null(GameController.Shared(free).instance);
        Assert.NotNull(free.FindComponent<DrivingSandbox>());
    }
}
