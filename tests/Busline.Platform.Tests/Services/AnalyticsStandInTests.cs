/*
 * Checks that events from both analytics services end up in one shared file, a JSON object to a
 * line, and that trouble with the file never stops play. The events file finds its folder through
 * the DataPaths registered on the engine; without one it keeps events in memory only. Tests send
 * events, then read the file back, raw or through ReadAll, and look at the engine log and the
 * recent events.
 */
using System.Text.Json;
using Busline.Platform.Core;
using Busline.Platform.Services;
using Busline.Platform.Services.Analytics;

namespace Busline.Platform.Tests.Services;

public sealed class AnalyticsStandInTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so cases do not share a
    /// folder, and Dispose removes it with whatever the case put there.
    /// </summary>
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("busline-events-");
    private string EventsPath => Path.Combine(_folder.FullName, AnalyticsEventsFile.FileName);

    public void Dispose() => _folder.Delete(recursive: true);

    private Engine EngineWithDataFolder(string folder)
    {
        var engine = new Engine { RethrowExceptions = true };
        engine.Register(new DataPaths(folder));
        return engine;
    }

    [Fact]
    public void Each_event_is_one_json_line_with_time_service_name_parameter_and_value()
    {
        var engine = EngineWithDataFolder(_folder.FullName);
        // Quotes and a non-ASCII letter are in the name to prove that it survives escaping and
        // parsing unchanged.
        EngineAnalytics.For(engine).CustomEvent("Level Failed : 3 => Reason : \"quoted\" ü");
        AnalyticsSdk.For(engine).LogEvent("LevelProgression", "Started", "Level1");

        var lines = File.ReadAllLines(EventsPath);
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal("EngineAnalytics", first.RootElement.GetProperty("service").GetString());
        Assert.Equal("Level Failed : 3 => Reason : \"quoted\" ü", first.RootElement.GetProperty("name").GetString());
        // An event without a parameter still carries the property, as JSON null; GetProperty would
        // throw if it were left out.
        Assert.Equal(JsonValueKind.Null, first.RootElement.GetProperty("parameter").ValueKind);
        Assert.Equal(("LevelProgression", "Started", "Level1"),
            (second.RootElement.GetProperty("name").GetString(), second.RootElement.GetProperty("parameter").GetString(), second.RootElement.GetProperty("value").GetString()));
        Assert.True(DateTimeOffset.TryParse(second.RootElement.GetProperty("time").GetString(), out _));
        Assert.True(engine.Log.Contains("AnalyticsSdk: event \"LevelProgression\" Started = \"Level1\""));
    }

    [Fact]
    public void A_file_with_a_cut_off_last_line_gets_new_events_on_lines_of_their_own()
    {
        // The fragment has no line break at its end, so a plain append would join the first new
        // event to it and spoil both.
        File.WriteAllText(EventsPath, "{\"time\":\"2024-01-01T00:00:00Z\",\"service\":\"Eng");
        var engine = EngineWithDataFolder(_folder.FullName);

        EngineAnalytics.For(engine).CustomEvent("MainMenu Splash");
        EngineAnalytics.For(engine).CustomEvent("3 Selected");

        Assert.Equal(["MainMenu Splash", "3 Selected"], AnalyticsEventsFile.ReadAll(EventsPath).Select(e => e.Name));
        Assert.StartsWith("{\"time\":\"2024", File.ReadAllLines(EventsPath)[0]); // the old text is kept as it was
    }

    [Fact]
    public void An_unwritable_events_file_is_reported_once_and_play_goes_on()
    {
        Directory.CreateDirectory(EventsPath); // a folder where the file should be
        var engine = EngineWithDataFolder(_folder.FullName);

        for (int i = 0; i < 3; i++) EngineAnalytics.For(engine).CustomEvent("Level Started : 1");
        AnalyticsSdk.For(engine).LogEvent("LevelProgression", "Started", "Level1");

        Assert.Single(engine.Log.Recent, l => l.StartsWith("Analytics: cannot write", StringComparison.Ordinal));
        // Events that could not be written still count as recent, so all four are there although
        // the failure was logged once.
        Assert.Equal(4, AnalyticsEventsFile.For(engine).Recent.Count);

        // With the folder gone the path can be written again. The file then holds just the new
        // event: the four earlier ones are not written afterwards.
        Directory.Delete(EventsPath);
        EngineAnalytics.For(engine).CustomEvent("Level Started : 2");
        Assert.Single(AnalyticsEventsFile.ReadAll(EventsPath));
        Assert.True(engine.Log.Contains("works again"));
    }

    [Theory]
    [InlineData("full disk")]
    [InlineData("pipe")]
    public async Task A_full_disk_or_a_pipe_for_a_file_is_reported_once_over_many_events_and_never_waited_on(string what)
    {
        // The pipe call and the /dev/full device are tied to Linux, so on other systems the case
        // returns early and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        if (what == "pipe") Assert.Equal(0, MakeFifo(EventsPath, 0x1B6));
        else File.CreateSymbolicLink(EventsPath, "/dev/full");   // every write fails as on a full disk
        var engine = EngineWithDataFolder(_folder.FullName);

        // Opening a pipe that has no reader can block for good. Running the events on another
        // thread lets the time limit fail the test instead of hanging the run.
        await Task.Run(() =>
        {
            for (int i = 0; i < 5; i++) EngineAnalytics.For(engine).CustomEvent($"Level Started : {i}");
        }).WaitAsync(TimeSpan.FromSeconds(10));   // an event that waits on the file fails here

        Assert.Single(engine.Log.Recent, l => l.StartsWith("Analytics: cannot write", StringComparison.Ordinal));
        Assert.DoesNotContain(engine.Log.Recent, l => l.Contains("works again"));
        Assert.Equal(5, AnalyticsEventsFile.For(engine).Recent.Count);
    }

    /// <summary>
    /// Creates a named pipe through the C library; it returns 0 on success, which the caller
    /// asserts.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc.so.6", EntryPoint = "mkfifo")]
    private static extern int MakeFifo(string path, uint mode);

    [Fact]
    public void Without_a_data_folder_events_are_kept_in_memory_and_an_empty_name_is_refused()
    {
        var engine = new Engine { RethrowExceptions = true };
        Assert.Equal(AnalyticsResult.Ok, EngineAnalytics.For(engine).CustomEvent("MainMenu Splash"));
        Assert.Equal(AnalyticsResult.InvalidData, EngineAnalytics.For(engine).CustomEvent(""));
        Assert.Null(AnalyticsEventsFile.For(engine).FilePath);
        // Two events were sent but one is kept: the refused empty name is not recorded even in
        // memory.
        Assert.Single(AnalyticsEventsFile.For(engine).Recent);
    }
}
