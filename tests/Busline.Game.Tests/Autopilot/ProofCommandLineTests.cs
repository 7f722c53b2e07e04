/*
 * Runs the desktop program's entry point inside the test process and checks what `simulate` leaves
 * behind. `Cli` captures the exit code and both output streams, so the tests compare plain
 * strings. One test feeds it refused arguments, and the other makes a short seeded monkey run in a
 * temporary directory and reads the JSON report back from standard output.
 */
using System.Text.Json;
using Busline.Desktop;

namespace Busline.Game.Tests.Autopilot;

/// <summary>The simulate command's campaign and monkey options: bad combinations are one line and exit code 2.</summary>
public class ProofCommandLineTests
{
    /// <summary>
    /// Both writers are fresh on each call, so a test sees just its own run's text. The lookup
    /// passed in answers null to whatever it is asked.
    /// </summary>
    private static (int Code, string Out, string Err) Cli(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, _ => null, isLinux: true, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Theory]
    [InlineData("--campaign", "--drive", "warp")]
    [InlineData("--campaign", "--monkey", "10")]
    [InlineData("--campaign", "--level", "3")]
    [InlineData("--monkey", "10", "--free")]
    [InlineData("--seed", "4")]
    [InlineData("--monkey", "0")]
    [InlineData("--monkey", "many")]
    [InlineData("--monkey", "10", "--seed", "-1")]
    public void A_bad_combination_or_value_is_one_line_and_exit_code_2(params string[] args)
    {
        var (code, output, err) = Cli(["simulate", .. args]);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // Dropping empty entries keeps the message's closing newline from counting as a second
        // line.
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_short_monkey_run_prints_its_report_last()
    {
        var dir = Directory.CreateTempSubdirectory("busline-monkey").FullName;
        try
        {
            var (code, output, err) = Cli("simulate", "--monkey", "20", "--seed", "3", "--data-dir", dir);
            Assert.True(code == 0, err);
            // Log lines may come before the report, so just the last line is parsed; `TrimEnd`
            // removes the final newline, which would otherwise make `[^1]` an empty string.
            using var doc = JsonDocument.Parse(output.TrimEnd().Split('\n')[^1]);
            Assert.Equal(20, doc.RootElement.GetProperty("presses").GetInt32());
            Assert.Equal(0, doc.RootElement.GetProperty("exceptions").GetInt32());
            // Twenty random presses may end on a screen with or without a way back, so the field
            // has to be a boolean but either value passes.
            Assert.Contains(doc.RootElement.GetProperty("backToMenu").ValueKind, new[] { JsonValueKind.True, JsonValueKind.False });
            Assert.True(File.Exists(Path.Combine(dir, "busline.log")));
        }
        finally { Directory.Delete(dir, true); }
    }
}
