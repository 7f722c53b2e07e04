using Busline.Platform.Core;
using Busline.Platform.Services;

namespace Busline.Platform.Tests.Services;

public sealed class SaveStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busline-save-" + Guid.NewGuid().ToString("N"));
    private string SavePath => Path.Combine(_dir, DataPaths.SaveFileName);

    public SaveStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_engine_store_is_in_memory_by_default_and_gives_defaults_for_unwritten_keys()
    {
        var e = TestEngine.Create();
        Assert.Null(e.Save.FilePath);
        Assert.Equal(1, e.Save.GetInt("LevelNo", 1));
        e.Save.SetInt("LevelNo", 4);
        Assert.Equal(4, e.Save.GetInt("LevelNo", 1));
        Assert.Equal(0, e.Save.GetInt("levelno", 0));   // keys are case-sensitive
        Assert.Same(e.Save, e.Get<SaveStore>());
    }

    [Fact]
    public void A_value_survives_a_process_that_dies_right_after_SetInt_and_no_temporary_file_is_left()
    {
        var log = new AppLog();
        var store = SaveStore.Open(SavePath, log);
        store.SetInt("EarnedCoins", int.MaxValue);
        store.SetInt("LevelsUnlocked", -7);
        // No dispose, no flush call: the store is simply abandoned as a killed process would leave it.
        var reopened = SaveStore.Open(SavePath, new AppLog());
        Assert.Equal(int.MaxValue, reopened.GetInt("EarnedCoins", 0));
        Assert.Equal(-7, reopened.GetInt("LevelsUnlocked", 1));
        Assert.Equal(new[] { DataPaths.SaveFileName }, Directory.GetFiles(_dir).Select(Path.GetFileName));
        Assert.Equal(2, store.WriteCount);
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_mid_write_is_cleared_and_the_old_save_kept()
    {
        SaveStore.Open(SavePath, new AppLog()).SetInt("LevelNo", 3);
        File.WriteAllText(SavePath + ".0123abcd.tmp", "{\"LevelNo\": 9");   // half-written, never renamed
        var store = SaveStore.Open(SavePath, new AppLog());
        Assert.Equal(3, store.GetInt("LevelNo", 1));
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Theory]
    [InlineData("{\"LevelNo\": 3")]               // cut short
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"LevelNo\": 2.5}")]
    [InlineData("{\"LevelNo\": \"3\"}")]
    [InlineData("{\"EarnedCoins\": 99999999999}")]  // beyond 32 bits
    public void A_corrupt_save_is_set_aside_with_a_log_line_and_play_goes_on_from_defaults(string contents)
    {
        File.WriteAllText(SavePath, contents);
        var log = new AppLog();
        var store = SaveStore.Open(SavePath, log);
        Assert.Equal(1, store.GetInt("LevelNo", 1));
        Assert.Equal(0, store.GetInt("EarnedCoins", 0));
        Assert.False(File.Exists(SavePath));
        var aside = Assert.Single(Directory.GetFiles(_dir, "save.json.corrupt-*"));
        Assert.Equal(contents, File.ReadAllText(aside));          // kept for whoever wants to look at it
        Assert.Contains(log.Recent, l => l.Contains("save.json") && l.Contains("starting from defaults"));

        store.SetInt("LevelNo", 2);                                 // and the next write starts a good file
        Assert.Equal(2, SaveStore.Open(SavePath, new AppLog()).GetInt("LevelNo", 1));
    }

    [Fact]
    public void The_file_is_plain_json_of_integers()
    {
        var store = SaveStore.Open(SavePath, new AppLog());
        store.SetInt("JetSki1", 0);
        store.SetInt("AppRated", 1);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(SavePath));
        Assert.Equal(0, doc.RootElement.GetProperty("JetSki1").GetInt32());
        Assert.Equal(1, doc.RootElement.GetProperty("AppRated").GetInt32());
    }

    [Fact]
    public void A_write_that_fails_is_logged_and_the_value_kept_for_the_run()
    {
        var blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        var log = new AppLog();
        var store = SaveStore.Open(Path.Combine(blocker, "save.json"), log);
        store.SetInt("LevelNo", 5);
        Assert.Equal(5, store.GetInt("LevelNo", 1));
        Assert.True(log.Contains("Could not write the save file"));
    }
}
