/*
 * Checks separate pieces of the desktop host: frame timing statistics, the drawn window icon, the
 * routing of native library output into the log, and start-up from a damaged save. The first three
 * run on their own. The save test writes a JSON file and opens it in two engines, one with the
 * menu and one with the level, to see that both read values in range.
 */
using Busline.Desktop.Host;
using Busline.Game.Content.Scenes;
using Busline.Game.Frontend;
using Busline.Game.Tests.Level;
using Busline.Platform.Core;
using Busline.Platform.Services;
using Busline.Platform.UI;
using Raylib_cs;

namespace Busline.Game.Tests.Host;

public class HostPartsTests
{
    [Fact]
    public void Frame_stats_report_median_and_p99_as_the_last_lines()
    {
        var s = new FrameStats(200);
        for (int i = 1; i <= 100; i++) s.Add(i);     // 1..100 ms
        s.Add(1000);                                  // one hitch
        // Of 101 sorted samples the middle one, the 51st, is 51. The 99th percentile falls on the
        // 100th sample, 100, so the single 1000 ms hitch moves neither figure.
        Assert.Equal(51, s.Median);
        Assert.Equal(100, s.P99);
        Assert.Equal(["frame.median_ms: 51.00", "frame.p99_ms: 100.00"], s.Lines());
        // With no samples the median is 0 instead of an error.
        Assert.Equal(0, new FrameStats(10).Median);
    }

    [Fact]
    public void The_icon_is_a_bus_on_a_rounded_tile()
    {
        var px = BusIcon.Pixels(64);
        Assert.Equal(64 * 64 * 4, px.Length);
        // Pixels are four bytes in red, green, blue, alpha order, so index 3 is the alpha of the
        // first corner pixel.
        Assert.Equal(0, px[3]);                                     // the corner outside the rounded tile is clear
        int yellow = 0;
        for (int i = 0; i < px.Length; i += 4)
            if (px[i] == 0xFF && px[i + 1] == 0xB0 && px[i + 2] == 0x00) yellow++;
        Assert.InRange(yellow, 500, 2000);                          // a body of about 52 × 30 less windows
    }

    [Fact]
    public void Native_chatter_while_the_sound_device_opens_goes_to_the_log_file_and_raylib_warnings_to_the_log()
    {
        // The test writes through libc.so.6, which can be loaded only on Linux.
        if (!OperatingSystem.IsLinux()) return;
        var log = new AppLog();
        var lines = new List<(LogLevel Level, string Text)>();
        // The list is locked here and where it is read, so a line logged from another thread can't
        // disturb either.
        log.AddSink((level, text) => { lock (lines) lines.Add((level, text)); });
        RaylibLog.RouteTo(log);

        // Inside Quietly, text written to descriptor 2 becomes Debug lines under the given prefix,
        // and raylib's own warnings drop to Debug too. The warning raised after it returns must
        // arrive as a Warning again.
        RaylibLog.Quietly(() =>
        {
            var bytes = "ALSA lib pcm.c:2666:(snd_pcm_open_noupdate) Unknown PCM default\n"u8.ToArray();
            // Writing to the descriptor bypasses Console.Error, just as a native library does; the
            // returned count shows that the whole line was accepted.
            Assert.Equal(bytes.Length, (int)WriteFd(2, bytes, (nuint)bytes.Length));
            Raylib.TraceLog(TraceLogLevel.Warning, "AUDIO: Failed to initialize playback device");
        }, "Audio library");
        Raylib.TraceLog(TraceLogLevel.Warning, "TEXTURE: Failed to load");

        lock (lines)
        {
            Assert.Contains((LogLevel.Debug, "Audio library: ALSA lib pcm.c:2666:(snd_pcm_open_noupdate) Unknown PCM default"), lines);
            Assert.Contains((LogLevel.Debug, "raylib: AUDIO: Failed to initialize playback device"), lines);
            Assert.Contains((LogLevel.Warning, "raylib: TEXTURE: Failed to load"), lines);
        }
        Assert.Equal("after\n", NativeStderr.Capture(() => WriteFd(2, "after\n"u8.ToArray(), 6)));   // descriptor 2 is given back each time
    }

    [System.Runtime.InteropServices.DllImport("libc.so.6", EntryPoint = "write")]
    private static extern nint WriteFd(int fd, byte[] buffer, nuint count);
}

/// <summary>Start-up on hostile saves; the menu's and the ads' class-wide state is shared, hence the collection.</summary>
[Collection(Busline.Game.Tests.Ads.AdsManagerCollection.Name)]
public class HostileSaveStartTests
{
    /// <summary>A save a player edited by hand, opened as the host opens it: the menu and the level read it in range.</summary>
    [Theory]
    [InlineData(int.MinValue, int.MinValue, 99, 0, 1, 3)]
    [InlineData(int.MaxValue, int.MaxValue, -4, int.MaxValue, 10, 1)]
    [InlineData(4750, 4, 2, 4750, 4, 2)]
    public void A_hand_edited_save_is_read_in_range_by_the_menu_and_the_level(int coins, int unlocked, int bus, int coinsRead, int unlockedRead, int busRead)
    {
        var folder = Directory.CreateTempSubdirectory("busline-host-").FullName;
        try
        {
            var path = Path.Combine(folder, DataPaths.SaveFileName);
            // Doubled braces are literal JSON braces in an interpolated string. The numbers go in
            // unchecked, so the file can hold values that the game would not write.
            File.WriteAllText(path, $"{{\"EarnedCoins\": {coins}, \"LevelsUnlocked\": {unlocked}, \"{DriveChoice.SelectedBusKey}\": {bus}}}");

            var menuEngine = new Engine { RethrowExceptions = true };
            // The store is registered before the menu exists, so the menu finds it when it starts.
            menuEngine.Register(SaveStore.Open(path, menuEngine.Log));
            var menu = menuEngine.CreateObject("Menu").AddComponent<MainMenuController>();
            menuEngine.RunFor(0.1f);
            // Coins below zero read as 0 while int.MaxValue is kept; unlocked levels are held to 1
            // to 10, and bus 99 reads as 3 and -4 as 1. The third row is in range and comes
            // through unchanged.
            Assert.Equal((coinsRead, unlockedRead), (menu.EarnedCoins, menu.LevelsUnlocked));
            Assert.Equal(busRead, DriveChoice.For(menuEngine).Bus);

            // The level gets an engine of its own, and the prepare callback registers the same
            // save file in it.
            var level = LevelScene.Load(prepare: e => e.Register(SaveStore.Open(path, e.Log)));
            Assert.Equal(coinsRead, level.Gc.EarnedCoins);
        }
        finally { Directory.Delete(folder, true); }
    }
}
