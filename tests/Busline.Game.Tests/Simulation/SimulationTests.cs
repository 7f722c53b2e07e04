/*
 * Checks the simulation from three sides: LevelSimulation.Run called straight on an engine,
 * SimulationReport turned into JSON, and the simulate command run through Program.Run. The report
 * ties them together: one test reads its properties, one pins its field names, order and number
 * format, and one parses the last line that the command prints. Cli runs the program inside the
 * test process and hands back exit code, output and errors, so the command tests need no child
 * process.
 */
using System.Text.Json;
using Busline.Desktop;
using Busline.Game.Level;
using Busline.Game.Simulation;
using Busline.Platform.Core;
using Busline.Platform.Services.Analytics;

namespace Busline.Game.Tests.Simulation;

public class SimulationTests
{
    /// <summary>
    /// Compared with the first names in the JSON, in this order. A new field may follow these, but
    /// one put among them or renamed breaks the test.
    /// </summary>
    private static readonly string[] Fields =
        ["level", "bus", "outcome", "reason", "gameSeconds", "realSeconds", "speedup", "timeToDrop", "countdownLeft", "stopsDone", "stopsTotal", "boarded", "alighted"];

    [Fact]
    public void A_run_plays_the_saved_level_presses_start_and_stops_when_its_time_is_up()
    {
        var engine = new Engine { RethrowExceptions = true };
        // The options carry only the seconds, so level and bus must come from the save; the report
        // has to give back this 5 and 2.
        engine.Save.SetInt(GameController.LevelNoKey, 5);
        engine.Save.SetInt(GameController.SelectedBusKey, 2);
        var report = LevelSimulation.Run(engine, new SimulationOptions { Seconds = 4 });
        Assert.Equal((5, 2, SimulationReport.Running), (report.Level, report.Bus, report.Outcome));
        Assert.Equal(4.0, report.GameSeconds, 0.011);
        Assert.Null(report.Reason);
        Assert.Equal(3, report.StopsTotal);
        Assert.True(report.TimeToDrop > 0);
        // The brief opens at 1.5 s and is started then, so the countdown has run about 2.5 s.
        Assert.InRange(report.CountdownLeft!.Value, report.TimeToDrop - 3, report.TimeToDrop - 2);
        Assert.Contains(AnalyticsEventsFile.For(engine).Recent, e => e.Name == "Level Started : 5");
        // Nothing is heard, so no sound was rendered (the bus's engine and the announcer still played, by their lengths).
        var bank = engine.TryGet<Busline.Game.Content.Sounds.SoundBank>()!;
        Assert.DoesNotContain(bank.All(), s => s.clip.IsRendered);
    }

    [Fact]
    public void The_last_line_is_one_json_object_that_starts_with_the_level_fields_in_order()
    {
        // StopsDone, Boarded and Alighted are left unset and must still be written, as 0. Both
        // times take one decimal, so 421 becomes 421.0 and 2.94 becomes 2.9, while speedup stays a
        // bare 145.
        var json = new SimulationReport
        {
            Level = 4, Bus = 1, Outcome = SimulationReport.Failed, Reason = LevelManager.TimeOutReason, GameSeconds = 421,
            RealSeconds = 2.94, Speedup = 145, TimeToDrop = 410, CountdownLeft = 0, StopsTotal = 4,
        }.ToJson();
        // Fields are only ever added after these.
        Assert.StartsWith(
            """{"level":4,"bus":1,"outcome":"failed","reason":"You ran out of time ! Try Again ... ","gameSeconds":421.0,"realSeconds":2.9,"speedup":145,"timeToDrop":410,"countdownLeft":0,"stopsDone":0,"stopsTotal":4,"boarded":0,"alighted":0""",
            json);
        // Quotes and angle brackets may be escaped in the text but must read back unchanged. The
        // unset countdown has to be written as null, since GetProperty throws on a field that is
        // left out.
        using var doc = JsonDocument.Parse(new SimulationReport { Reason = "it's <late>" }.ToJson());
        Assert.Equal(Fields, doc.RootElement.EnumerateObject().Select(p => p.Name).Take(Fields.Length));
        Assert.Equal("it's <late>", doc.RootElement.GetProperty("reason").GetString());
        Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("countdownLeft").ValueKind);
    }

    /// <summary>
    /// Tells the program it is on Linux whatever machine runs the test, and answers null to each
    /// lookup it makes through the second argument.
    /// </summary>
    private static (int Code, string Out, string Err) Cli(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, _ => null, isLinux: true, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Theory]
    [InlineData("--level", "0")]
    [InlineData("--level", "11")]
    [InlineData("--level", "four")]
    [InlineData("--bus", "4")]
    [InlineData("--seconds", "0")]
    [InlineData("--seconds", "ten")]
    [InlineData("--drive", "fly")]
    public void Bad_input_is_one_line_and_exit_code_2(string option, string value)
    {
        var (code, output, err) = Cli("simulate", option, value);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // Dropping empty entries keeps the line break at the end from counting as a second line.
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(option, err);
    }

    [Fact]
    public void The_command_runs_without_a_display_keeps_the_save_and_prints_the_report_last()
    {
        var dir = Directory.CreateTempSubdirectory("busline-sim").FullName;
        try
        {
            var (code, output, err) = Cli("simulate", "--level", "3", "--bus", "2", "--seconds", "2.5", "--data-dir", dir);
            Assert.True(code == 0, err);
            // Other lines may come before the report. Without TrimEnd the closing line break would
            // make the last piece empty.
            var last = output.TrimEnd().Split('\n')[^1];
            using var doc = JsonDocument.Parse(last);
            Assert.Equal(3, doc.RootElement.GetProperty("level").GetInt32());
            Assert.Equal(2, doc.RootElement.GetProperty("bus").GetInt32());
            Assert.Equal("running", doc.RootElement.GetProperty("outcome").GetString());
            Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("countdownLeft").ValueKind);   // level 3 has none
            var events = AnalyticsEventsFile.ReadAll(Path.Combine(dir, AnalyticsEventsFile.FileName));
            Assert.Equal(["Level Started : 3"], events.Select(e => e.Name));
            // --level and --bus hold for the run only.
            var save = Path.Combine(dir, "save.json");
            Assert.True(!File.Exists(save) || !File.ReadAllText(save).Contains("LevelNo", StringComparison.Ordinal));
        }
        finally { Directory.Delete(dir, true); }
    }
}
