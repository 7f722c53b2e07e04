/*
 * Runs SaveStore on real files and checks what it does with good, damaged and unexpected content
 * at the save path. Many tests put something at SavePath, open a store on it and write, then open
 * a second store on the same path, because only a fresh one shows what reached the disk. The
 * AppLog given to Open shows what the store reported. The last tests cover the helpers beside it,
 * DataFolderLock for exclusive use of the folder and FileSystemChecks for telling file kinds
 * apart.
 */
using Busline.Platform.Core;
using Busline.Platform.Services;

namespace Busline.Platform.Tests.Services;

public sealed class SaveStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busline-save-" + Guid.NewGuid().ToString("N"));
    private string SavePath => Path.Combine(_dir, DataPaths.SaveFileName);

    /// <summary>
    /// xUnit creates a new instance for each test case, each row of a theory included, so every
    /// case begins with an empty folder of its own.
    /// </summary>
    public SaveStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be removed, for example because a file in it is still open, must
        // not fail a test that has passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_engine_store_is_in_memory_by_default_and_gives_defaults_for_unwritten_keys()
    {
        var e = TestEngine.Create();
        // A null FilePath marks a store without a file, so tests built on TestEngine leave no save
        // behind.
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
        // Two SetInt calls gave two writes, so a value is on disk when SetInt returns. That is why
        // the abandoned store above loses nothing.
        Assert.Equal(2, store.WriteCount);
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_mid_write_is_cleared_and_the_old_save_kept()
    {
        SaveStore.Open(SavePath, new AppLog()).SetInt("LevelNo", 3);
        File.WriteAllText(SavePath + ".0123abcd.tmp", "{\"LevelNo\": 9");   // half-written, never renamed
        var store = SaveStore.Open(SavePath, new AppLog());
        // The value 9 in the leftover must not win: the temporary file is deleted unread, and the
        // real save still says 3.
        Assert.Equal(3, store.GetInt("LevelNo", 1));
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Theory]
    [InlineData("{\"LevelNo\": 3")]               // cut short
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("42")]
    public void A_corrupt_save_is_set_aside_with_a_log_line_and_play_goes_on_from_defaults(string contents)
    {
        // The cases include valid JSON too: an array and a bare number parse well but are not an
        // object of keys, so they are treated like broken text.
        File.WriteAllText(SavePath, contents);
        var log = new AppLog();
        var store = SaveStore.Open(SavePath, log);
        Assert.Equal(1, store.GetInt("LevelNo", 1));
        Assert.Equal(0, store.GetInt("EarnedCoins", 0));
        Assert.False(File.Exists(SavePath));
        // The damaged file is renamed, not deleted, so the save path is free for the next write.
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
        // Zero is also what a missing key often reads as, so it has to be written out explicitly:
        // GetProperty below throws if the key is absent.
        store.SetInt("JetSki1", 0);
        store.SetInt("AppRated", 1);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(SavePath));
        Assert.Equal(0, doc.RootElement.GetProperty("JetSki1").GetInt32());
        Assert.Equal(1, doc.RootElement.GetProperty("AppRated").GetInt32());
    }

    [Fact]
    public void A_write_that_fails_is_logged_and_the_value_kept_for_the_run()
    {
        // A regular file in the place of the parent folder makes each attempt to write the save
        // fail.
        var blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        var log = new AppLog();
        var store = SaveStore.Open(Path.Combine(blocker, "save.json"), log);
        store.SetInt("LevelNo", 5);
        Assert.Equal(5, store.GetInt("LevelNo", 1));
        Assert.True(log.Contains("Could not write the save file"));
    }

    [Theory]
    [InlineData("2.5")]
    [InlineData("\"3\"")]
    [InlineData("99999999999")]                 // beyond 32 bits
    [InlineData("-99999999999")]
    [InlineData("null")]
    [InlineData("true")]
    [InlineData("[1]")]
    [InlineData("{\"a\": 1}")]
    public void One_value_of_the_wrong_kind_is_left_out_and_logged_and_every_other_key_kept(string badValue)
    {
        // The bad value is inserted as raw JSON, so the whole document stays valid and only the
        // type or size of one value is wrong. That separates this case from a corrupt file, where
        // no key is kept.
        var contents = $"{{\"EarnedCoins\": 300, \"LevelNo\": {badValue}, \"LevelsUnlocked\": 4}}";
        File.WriteAllText(SavePath, contents);
        var log = new AppLog();
        var store = SaveStore.Open(SavePath, log);
        Assert.Equal(300, store.GetInt("EarnedCoins", 0));
        Assert.Equal(4, store.GetInt("LevelsUnlocked", 1));
        Assert.Equal(1, store.GetInt("LevelNo", 1));
        Assert.Equal(["EarnedCoins", "LevelsUnlocked"], store.Keys.Order(StringComparer.Ordinal));
        // One line per bad key, and it names that key only, so a reader of the log is not misled
        // about the good ones.
        var line = Assert.Single(log.Recent);
        Assert.Contains("\"LevelNo\"", line);
        Assert.DoesNotContain("EarnedCoins", line);
        // The file is read where it is, and a copy of it as it was is kept for whoever wants to look.
        Assert.True(File.Exists(SavePath));
        Assert.Equal(contents, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, "save.json.corrupt-*"))));

        // The next write replaces the bad value and must carry the two good keys along, as the
        // reopened store shows.
        store.SetInt("LevelNo", 2);
        var reopened = SaveStore.Open(SavePath, new AppLog());
        Assert.Equal((300, 2, 4), (reopened.GetInt("EarnedCoins", 0), reopened.GetInt("LevelNo", 1), reopened.GetInt("LevelsUnlocked", 1)));
    }

    [Theory]
    [InlineData("\uFEFF{\"LevelNo\": 3}")]                                   // saved by an editor that marks UTF-8
    [InlineData("{\n  // my progress\n  \"LevelNo\": 3, /* ok */\n}")]        // comments and a trailing comma
    public void A_hand_edited_save_in_an_editors_style_is_read_as_it_stands(string contents)
    {
        // The encoder is told to add no byte order mark, so the only one in the file is the
        // character at the start of the first case.
        File.WriteAllText(SavePath, contents, new System.Text.UTF8Encoding(false));
        var log = new AppLog();
        Assert.Equal(3, SaveStore.Open(SavePath, log).GetInt("LevelNo", 1));
        Assert.Empty(log.Recent);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(250, 250)]
    [InlineData(-5, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(int.MaxValue, 1_000_000)]
    public void A_read_in_range_clamps_what_the_file_holds_and_says_so_once(int? stored, int expected)
    {
        // A null case writes no file at all, which tests the default of a missing key.
        if (stored is int v) File.WriteAllText(SavePath, $"{{\"EarnedCoins\": {v}}}");
        var log = new AppLog();
        var store = SaveStore.Open(SavePath, log);
        Assert.Equal(expected, store.GetIntInRange("EarnedCoins", 0, 0, 1_000_000));
        Assert.Equal(expected, store.GetIntInRange("EarnedCoins", 0, 0, 1_000_000));
        // Counts log lines after two reads. A stored 250 is in range and gives none, a missing key
        // gives none, and -5 is clamped to 0 twice but reported once.
        Assert.Equal(expected == stored ? 0 : stored == null ? 0 : 1, log.Recent.Count(l => l.Contains("\"EarnedCoins\"")));
        Assert.Equal(stored ?? 0, store.GetInt("EarnedCoins", 0));   // the stored value itself is left as it is
        // LevelNo was not stored, so the default 7 is used and then limited to the range 1 to 3,
        // giving 3.
        Assert.Equal(3, store.GetIntInRange("LevelNo", 7, 1, 3));      // a default outside the range is clamped too
    }

    /// <summary>Things at the save path that are not a save: none may hang or crash start-up; each is set aside.</summary>
    [Theory]
    [InlineData("pipe")]
    [InlineData("device")]
    [InlineData("folder")]
    [InlineData("huge")]
    public async Task Something_at_the_save_path_that_is_not_a_save_file_is_set_aside_without_waiting_on_it(string kind)
    {
        // The pattern "pipe" or "device" is matched as a whole before the && applies, so the
        // folder and huge cases run on other systems as well.
        if (kind is "pipe" or "device" && !OperatingSystem.IsLinux()) return;
        switch (kind)
        {
            // Reading a pipe without a writer would wait, and /dev/zero has no end, so the store
            // must look at the kind of file before reading. The huge case is valid JSON, which
            // leaves its size as the reason to refuse it.
            case "pipe": Assert.Equal(0, MakeFifo(SavePath, 0x1B6)); break;
            case "device": File.CreateSymbolicLink(SavePath, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(SavePath); break;
            case "huge": File.WriteAllText(SavePath, "{\"LevelNo\": 3" + new string(' ', SaveStore.MaxFileBytes) + "}"); break;
        }
        var log = new AppLog();
        // Open is synchronous and could block for good, so it runs on a pool thread where the time
        // limit can give up on it.
        var store = await Task.Run(() => SaveStore.Open(SavePath, log)).WaitAsync(TimeSpan.FromSeconds(10));   // a hang fails here
        Assert.Equal(1, store.GetInt("LevelNo", 1));
        Assert.Contains(log.Recent, l => l.Contains("save.json") && l.Contains("starting from defaults"));
        // Directory.GetFiles would leave out the folder case, so entries of any kind are listed.
        Assert.Single(Directory.GetFileSystemEntries(_dir, "save.json.corrupt-*"));

        store.SetInt("LevelNo", 2);
        Assert.Equal(FileKind.Regular, FileSystemChecks.KindOf(SavePath));
        Assert.Equal(2, SaveStore.Open(SavePath, new AppLog()).GetInt("LevelNo", 1));
    }

    [Fact]
    public void A_temporary_file_that_is_still_being_written_is_left_to_its_writer()
    {
        var inProgress = SavePath + ".0123abcd.tmp";
        // FileShare.None keeps the file locked while the stream is open. That lock is how a live
        // temporary file differs from a leftover: the first Open leaves it, the second, after the
        // stream is closed, deletes it.
        using (var writing = new FileStream(inProgress, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            SaveStore.Open(SavePath, new AppLog());
            Assert.True(File.Exists(inProgress));
        }
        SaveStore.Open(SavePath, new AppLog());
        Assert.False(File.Exists(inProgress));   // once its writer is gone it is a leftover
    }

    [Fact]
    public void One_store_holds_the_data_folder_lock_at_a_time()
    {
        using (var first = DataFolderLock.TryAcquire(_dir, out var none))
        {
            Assert.NotNull(first);
            Assert.Null(none);
            // The lock excludes a second holder even within the same process, so one process
            // cannot open the folder twice by mistake.
            Assert.Null(DataFolderLock.TryAcquire(_dir, out var why));
            Assert.Equal(DataFolderLock.InUseMessage(_dir), why);
            Assert.DoesNotContain('\n', why!);
        }
        // The lock file stays behind after release with the process id in it, so its mere
        // existence does not mean that the folder is in use.
        Assert.Equal($"{Environment.ProcessId}", File.ReadAllText(Path.Combine(_dir, DataFolderLock.FileName)).Trim());   // who had it
        using (var again = DataFolderLock.TryAcquire(_dir, out _)) Assert.NotNull(again);

        // No lock to be had is not "in use": the host plays on with a warning.
        File.Delete(Path.Combine(_dir, DataFolderLock.FileName));
        Directory.CreateDirectory(Path.Combine(_dir, DataFolderLock.FileName));
        // A null result has two meanings, and inUse tells them apart: true for another holder,
        // false when the lock could not be made, as with the folder in its place here.
        Assert.Null(DataFolderLock.TryAcquire(_dir, out var problem, out bool inUse));
        Assert.False(inUse);
        Assert.Contains("not a regular file", problem);
    }

    [Fact]
    public void File_kinds_are_told_apart_and_a_folder_can_be_flushed()
    {
        Assert.Equal(FileKind.Missing, FileSystemChecks.KindOf(SavePath));
        Assert.Equal(FileKind.Directory, FileSystemChecks.KindOf(_dir));
        File.WriteAllText(SavePath, "{}");
        // A regular file is recognised as such on Linux only; other systems answer Unknown, so
        // callers must not take Unknown for a bad file.
        Assert.Equal(OperatingSystem.IsLinux() ? FileKind.Regular : FileKind.Unknown, FileSystemChecks.KindOf(SavePath));
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal(FileKind.Device, FileSystemChecks.KindOf("/dev/null"));
        Assert.True(FileSystemChecks.FlushFolder(_dir));
        // A folder that cannot be opened is answered with false instead of an exception.
        Assert.False(FileSystemChecks.FlushFolder(Path.Combine(_dir, "missing")));
    }

    /// <summary>
    /// Creates a named pipe and returns 0 on success. It is called on Linux only.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc.so.6", EntryPoint = "mkfifo")]
    private static extern int MakeFifo(string path, uint mode);
}
