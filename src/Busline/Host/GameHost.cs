using System.CommandLine;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Busline.Desktop.Audio;
using Busline.Desktop.Rendering;
using Busline.Desktop.UI;
using Busline.Game.Content.Scenes;
using Busline.Game.Frontend;
using Busline.Platform.Core;

using Busline.Platform.Services;
using Busline.Platform.UI;
using Raylib_cs;

namespace Busline.Desktop.Host;

/// <summary>
/// The desktop game: opens the window, runs the engine's frame once per drawn frame with the real elapsed
/// time, draws the 3D view, the UI and the help card, and shuts down cleanly.
/// </summary>
internal static unsafe class GameHost
{
    private const int DefaultWidth = 1280;
    private const int DefaultHeight = 720;

    public static int Run(HostOptions options, ParseResult parse, TextWriter stdout, TextWriter stderr)
    {
        // Start-up order: the options are valid by now (nothing was created before); then the data folder, its lock
        // (a second copy stops here, before it reads or writes anything there), then the log and the save.
        using var claim = DataFolderClaim.Take(options.DataDir, stderr);
        if (claim == null) return Program.CannotStart;
        var paths = claim.Paths;

        var log = new AppLog();
        ConsoleLogSink.AttachTo(log);
        using var fileLog = FileLogSink.AttachTo(log, paths.LogPath);
        log.Info($"Busline starting; data folder {paths.Root}.");
        if (claim.Warning != null) log.Warn(claim.Warning);

        var engine = new Engine(log);
        // The stage clocks join before every other frame system, so they can bracket them.
        StageProfile? profile = options.Stats ? new StageProfile(options.Frames ?? 100_000, finishStages: options.Profile) : null;
        profile?.Clocks.Install(engine);
        engine.Register(paths);
        engine.Register(SaveStore.Open(paths.SavePath, log));
        engine.Register(new LinkOpener(log));
        GameSettings.ApplyStored(engine);
        var ui = UISystem.For(engine);
        GameOptions.Apply(parse, engine);
        SceneTable.Register(engine);
        // The city, the level plans and the sounds are worked out on worker threads while the window opens.
        Busline.Game.Util.ScenePreparation.Start(engine);

        FrameStats? stats = options.Stats ? new FrameStats(options.Frames ?? 100_000) : null;
        using var sampler = options.Profile && profile != null ? new AllocationSampler() : null;
        if (profile != null) profile.Sampler = sampler;
        int exitCode;
        try { exitCode = Loop(engine, ui, options, log, stats, profile, stderr); }
        catch (Exception ex)
        {
            log.Error($"The game stopped on an error: {ex}");
            stderr.WriteLine($"Busline stopped on an error: {ex.Message}");
            exitCode = 1;
        }

        if (stats != null)
        {
            // Last lines of the output, after every log line, so scripts can read them.
            stdout.Flush();
            if (profile != null) foreach (var line in profile.Lines()) stdout.WriteLine(line);
            foreach (var line in stats.Lines()) stdout.WriteLine(line);
        }
        return exitCode;
    }

    private static int Loop(Engine engine, UISystem ui, HostOptions options, AppLog log, FrameStats? stats, StageProfile? profile, TextWriter stderr)
    {
        RaylibLog.RouteTo(log);
        // Multisampling is left to the player: it costs four times the fill on software GL.
        var flags = ConfigFlags.ResizableWindow;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        bool measuring = options.Frames != null || options.Stats;
        bool vsync = !measuring && engine.Time.TargetFrameRate <= 0;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Busline");
        if (!Raylib.IsWindowReady())
        {
            stderr.WriteLine("Busline could not open a window on this display.");
            return DisplayCheck.ExitCode;
        }

        SceneRenderer? renderer = null;
        RaylibAudio? audio = null;
        UIFont? font = null;
        UIRenderer? uiRenderer = null;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);   // Esc pauses the game; closing is the window's job
            RaylibInput.Install(log);
            Raylib.SetWindowMinSize(640, 360);
            Raylib.SetTargetFPS(0);                // the loop paces itself so frame times can be measured
            SetIcon();
            log.Info($"Window {Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()}; GL: {GlInfo.Describe()}.");
            var window = new WindowController(engine, log);
            window.Restore(options.FullScreen);
            var quality = Busline.Platform.Rendering.GraphicsQuality.For(engine);
            var quit = QuitRequest.For(engine);
            renderer = new SceneRenderer(engine, log) { RenderScale = options.RenderScale, FinishEachCamera = profile?.FinishStages == true, CountFragments = profile?.FinishStages == true };
            if (renderer.RenderScale < 1f) log.Info($"3D view at {renderer.RenderScale:0.##} of the window size.");
            audio = RaylibAudio.Open(engine, log);
            font = UIFont.Load(log);
            uiRenderer = new UIRenderer(engine, renderer, font, log);
            var help = new HelpOverlay(font);

            var loadClock = Stopwatch.StartNew();
            engine.Scenes.LoadSceneNow(options.Scene);
            double firstLoadMs = loadClock.Elapsed.TotalMilliseconds;
            log.Info($"Scene {options.Scene} ({engine.Scenes.ActiveSceneName}) loaded.");
            profile?.Clocks.AfterSceneLoad(engine);
            var autoDrive = options.AutoDrive ? new AutoDrive(engine, ui) : null;
            int loadCount = engine.Scenes.LoadCount;
            // A scene's load is timed from the frame that asked for it to the end of the first frame that drew it.
            double loadStartedMs = -1;
            int loadingScene = options.Scene;
            bool firstFrameReported = false;
            int compactAt = 2;

            // Ctrl+C or a polite kill ends the loop, so the game still quits cleanly (application quit, saves, log).
            bool stopRequested = false;
            void RequestStop(PosixSignalContext c) { c.Cancel = true; stopRequested = true; }
            using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestStop);
            using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestStop);

            var clock = Stopwatch.StartNew();
            double last = clock.Elapsed.TotalSeconds;
            int frames = 0;
            int clicked = 0;
            var cursor = MouseCursor.Default;
            const int WarmUpFrames = 60;
            long allocatedAtWarmUp = 0;
            double cpuAtWarmUp = 0, threadCpuAtWarmUp = 0;
            long aPrevEnd = 0;
            // With overlap on, a frame's swap waits until the next frame's engine step has run: the GL is flushed
            // after drawing, so the software rasteriser draws the frame while the main thread simulates the next one.
            bool overlap = options.Overlap, swapPending = false;
            while (!Raylib.WindowShouldClose() && !Volatile.Read(ref stopRequested))
            {
                long aTop = GC.GetAllocatedBytesForCurrentThread();
                double frameStart = clock.Elapsed.TotalSeconds;
                float dt = (float)(frameStart - last);
                last = frameStart;

                if (Raylib.IsKeyPressed(KeyboardKey.F1)) help.Toggle();
                window.Update(frameStart);
                // The quality setting can lower the 3D view's size below the command line's, never raise it.
                renderer.RenderScale = Math.Min(options.RenderScale, quality.RenderScale);
                // Vsync only while the game asks for "as fast as the display allows"; a set rate is paced below.
                bool wantVsync = !measuring && engine.Time.TargetFrameRate <= 0;
                if (wantVsync != vsync)
                {
                    if (wantVsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                    else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                    vsync = wantVsync;
                }

                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                ui.SetScreenSize(w, h);
                var snapshot = RaylibInput.Read();
                InputMapper.Apply(snapshot, engine.Input);
                window.AfterInput(engine.Input);

                if (clicked < options.Clicks.Count && frameStart >= 1.0 + clicked)
                {
                    var name = options.Clicks[clicked++];
                    // "key:UISubmit" presses an input button for a frame instead (keyboard use, with its focus ring).
                    bool ok = name.StartsWith("key:", StringComparison.Ordinal)
                        ? PressButton(engine, name[4..])
                        : engine.Find(name) != null && ui.Click(name);
                    log.Info(ok ? $"Clicked {name}." : $"Could not click {name}.");
                }
                autoDrive?.BeforeFrame();
                double t0 = clock.Elapsed.TotalMilliseconds;
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                int gcBefore = GC.CollectionCount(0);
                engine.Frame(dt);
                double tEngine = clock.Elapsed.TotalMilliseconds;
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                if (engine.Scenes.LoadCount != loadCount)
                {
                    // The load ran at the end of this frame: from the frame's start (where the request was taken) on.
                    loadCount = engine.Scenes.LoadCount;
                    loadStartedMs = frameStart * 1000.0;
                    loadingScene = engine.Scenes.ActiveSceneIndex;
                    profile?.Clocks.AfterSceneLoad(engine);
                }
                audio.Update();
                // Raylib makes a new cursor object on every call, so only on a change.
                var wantCursor = ui.Hovered is { IsInteractable: true } ? MouseCursor.PointingHand : MouseCursor.Default;
                if (wantCursor != cursor) Raylib.SetMouseCursor(cursor = wantCursor);

                double deferredSwapMs = 0;
                if (swapPending)
                {
                    double ts = clock.Elapsed.TotalMilliseconds;
                    Raylib.EndDrawing();
                    swapPending = false;
                    deferredSwapMs = clock.Elapsed.TotalMilliseconds - ts;
                }
                double t1 = clock.Elapsed.TotalMilliseconds;
                Raylib.BeginDrawing();
                // The renderer clears what its cameras leave uncovered; a full clear under them is wasted fill.
                if (profile?.FinishStages == true) { Rlgl.DrawRenderBatchActive(); GlNative.Finish(); }
                double t2 = clock.Elapsed.TotalMilliseconds;
                long a2 = GC.GetAllocatedBytesForCurrentThread();
                renderer.Render(w, h);
                // The 3D view goes to the rasteriser now, so it draws while the UI is submitted.
                if (overlap) { Rlgl.DrawRenderBatchActive(); GlNative.Flush(); }
                long a3 = GC.GetAllocatedBytesForCurrentThread();
                double t2b = clock.Elapsed.TotalMilliseconds;
                if (profile?.FinishStages == true) { Rlgl.DrawRenderBatchActive(); GlNative.Finish(); }
                double t3 = clock.Elapsed.TotalMilliseconds;
                uiRenderer.Draw();
                help.Draw(w, h, frameStart, dt);
                long a4 = GC.GetAllocatedBytesForCurrentThread();
                if (profile?.FinishStages == true) { Rlgl.DrawRenderBatchActive(); GlNative.Finish(); }
                double t4 = clock.Elapsed.TotalMilliseconds;

                bool shoot = options.ScreenshotPath != null && frameStart >= options.ScreenshotAfterSeconds;
                if (shoot)
                {
                    Rlgl.DrawRenderBatchActive();
                    if (!SaveScreenshot(options.ScreenshotPath!, log))
                    {
                        Raylib.EndDrawing();
                        stderr.WriteLine($"Busline could not write the screenshot {options.ScreenshotPath}.");
                        return 1;
                    }
                }
                bool lastFrame = shoot || engine.IsQuitting || quit.IsRequested || (options.Frames is int fn && frames + 1 >= fn);
                if (overlap && !lastFrame)
                {
                    Rlgl.DrawRenderBatchActive();
                    GlNative.Flush();
                    swapPending = true;
                }
                else Raylib.EndDrawing();
                double frameEndMs = clock.Elapsed.TotalMilliseconds;
                if (!firstFrameReported)
                {
                    firstFrameReported = true;
                    double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                    log.Info(FormattableString.Invariant($"First frame drawn {sinceStart:0} ms after the process started (scene {options.Scene} built in {firstLoadMs:0} ms, its first frame {frameEndMs - frameStart * 1000.0:0} ms)."));
                    if (profile != null) profile.StartupLines.Add(FormattableString.Invariant($"startup.first_frame_ms: {sinceStart:0} (scene {options.Scene} built {firstLoadMs:0}, first frame {frameEndMs - frameStart * 1000.0:0})"));
                }
                else if (loadStartedMs >= 0 && engine.Scenes.LoadCount == loadCount)
                {
                    double loadMs = frameEndMs - loadStartedMs;
                    log.Info(FormattableString.Invariant($"Scene {loadingScene} loaded and drawn {loadMs:0} ms after the frame that asked for it began."));
                    profile?.StartupLines.Add(FormattableString.Invariant($"scene.{loadingScene}.load_ms: {loadMs:0}"));
                    loadStartedMs = -1;
                    compactAt = frames + 2;
                }
                if (frames == compactAt)
                {
                    // What the scene's build left behind (generation buffers, the old scene) goes at once, while
                    // the level's brief is up, instead of in a collection during play; the freed memory goes back.
                    var gcClock = Stopwatch.StartNew();
                    System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
                    GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                    log.Info(FormattableString.Invariant($"Memory compacted after the load in {gcClock.Elapsed.TotalMilliseconds:0} ms."));
                }
                var (physicsMs, visibilityMs, fixedSteps) = profile?.Clocks.Take() ?? default;
                if (profile != null && frames >= WarmUpFrames)
                {
                    double t5 = frameEndMs;
                    profile.Add(StageProfile.Stage.Input, t0 - frameStart * 1000.0);
                    profile.Add(StageProfile.Stage.Physics, physicsMs);
                    profile.Add(StageProfile.Stage.Visibility, visibilityMs);
                    profile.Add(StageProfile.Stage.Simulation, Math.Max(0, tEngine - t0 - physicsMs - visibilityMs));
                    profile.Add(StageProfile.Stage.Audio, t1 - tEngine - deferredSwapMs);
                    var rs = renderer.Stats;
                    profile.Add(StageProfile.Stage.StaticBatches, rs.BatchMs);
                    profile.Add(StageProfile.Stage.TextureCameras, rs.TextureCameraMs);
                    profile.Add(StageProfile.Stage.WindowCameras, rs.WindowCameraMs);
                    profile.AddCameras(renderer.CameraTimes);
                    profile.Add(StageProfile.Stage.Engine, t1 - t0);
                    profile.Add(StageProfile.Stage.Clear, t2 - t1);
                    profile.Add(StageProfile.Stage.Render3D, t3 - t2);
                    profile.Add(StageProfile.Stage.Render3DSubmit, t2b - t2);
                    profile.Add(StageProfile.Stage.UI, t4 - t3);
                    profile.Add(StageProfile.Stage.Swap, t5 - t4 + deferredSwapMs);
                    profile.AddAllocation(StageProfile.Part.BetweenFrames, aTop - aPrevEnd);
                    profile.AddAllocation(StageProfile.Part.BeforeEngine, a0 - aTop);
                    profile.AddAllocation(StageProfile.Part.Engine, a1 - a0);
                    profile.AddAllocation(StageProfile.Part.AudioAndInput, a2 - a1);
                    profile.AddAllocation(StageProfile.Part.Render3D, a3 - a2);
                    profile.AddAllocation(StageProfile.Part.UI, a4 - a3);
                    profile.AddAllocation(StageProfile.Part.AfterUI, GC.GetAllocatedBytesForCurrentThread() - a4);
                    profile.AddRender(rs, fixedSteps, GC.CollectionCount(0) - gcBefore);
                }
                frames++;
                double frameMs = (clock.Elapsed.TotalSeconds - frameStart) * 1000.0;
                stats?.Add(frameMs);
                if (profile != null && frames > WarmUpFrames)
                {
                    profile.Add(StageProfile.Stage.Frame, frameMs);
                    profile.EndFrame(frames, frameMs);
                }
                if (frames == WarmUpFrames)
                {
                    allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
                    cpuAtWarmUp = CpuTime.ProcessMs();
                    threadCpuAtWarmUp = CpuTime.ThreadMs();
                    if (profile?.Sampler != null) profile.Sampler.Counting = true;
                    if (profile?.FinishStages == true) renderer.CountUploads();
                }

                if (shoot || engine.IsQuitting || quit.IsRequested) break;
                if (options.Frames is int n && frames >= n) break;
                Pace(engine.Time.TargetFrameRate, frameStart, clock);
                aPrevEnd = GC.GetAllocatedBytesForCurrentThread();
            }
            // Read before any message is built: formatting one allocates, which is not the frame's doing.
            long allocatedAfterWarmUp = GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarmUp;
            double cpuAfterWarmUp = CpuTime.ProcessMs() - cpuAtWarmUp, threadCpuAfterWarmUp = CpuTime.ThreadMs() - threadCpuAtWarmUp;
            window.Shutdown();
            if (profile != null)
            {
                using var self = Process.GetCurrentProcess();
                self.Refresh();
                profile.StartupLines.Add(FormattableString.Invariant($"memory.resident_mb: {self.WorkingSet64 / 1048576.0:0} (peak {self.PeakWorkingSet64 / 1048576.0:0}, managed heap {GC.GetTotalMemory(false) / 1048576.0:0})"));
                int measured = Math.Max(1, frames - WarmUpFrames);
                profile.StartupLines.Add(FormattableString.Invariant($"alloc.per_frame_bytes: {(frames > WarmUpFrames ? allocatedAfterWarmUp / (double)measured : 0):0.0}"));
                // Processor time barely depends on what else the machine runs: the figure to compare changes by.
                profile.StartupLines.Add(FormattableString.Invariant($"cpu.process_ms_per_frame: {cpuAfterWarmUp / measured:0.00} (main thread {threadCpuAfterWarmUp / measured:0.00}, the rest mostly rasterising)"));
            }
            if (renderer.UploadsByName is { Count: > 0 } uploads)
                log.Info("Mesh uploads after the warm-up: " + string.Join(", ", uploads.OrderByDescending(u => u.Value).Take(12).Select(u => $"{u.Key} {u.Value}")));
            if (profile?.FinishStages == true) log.Info($"Static rebuilds {renderer.Stats.StaticRebuilds}, uploads {renderer.Stats.MeshUploads}. Static batches: " + renderer.DescribeBatches());
            if (frames > WarmUpFrames)
                log.Info($"Closing after {frames} frames; {allocatedAfterWarmUp} bytes allocated on the main thread after frame {WarmUpFrames}.");
            else log.Info($"Closing after {frames} frames.");
            return 0;
        }
        finally
        {
            // Application quit first, while everything still exists; then sound, drawing and the window.
            engine.Quit();
            audio?.Dispose();
            uiRenderer?.Dispose();
            font?.Dispose();
            renderer?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static bool PressButton(Engine engine, string button)
    {
        if (button.Length == 0) return false;
        // The mapper sets it up again from the keyboard next frame, which ends the press.
        engine.Input.SetButton(button, true, pressedSinceLastFrame: true);
        return true;
    }

    private static void Pace(int targetFps, double frameStart, Stopwatch clock)
    {
        if (targetFps <= 0) return;
        double remaining = 1.0 / targetFps - (clock.Elapsed.TotalSeconds - frameStart);
        if (remaining > 0) Raylib.WaitTime(remaining);
    }

    private static bool SaveScreenshot(string path, AppLog log)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            bool ok = Raylib.ExportImage(image, full);
            if (ok) log.Info($"Screenshot saved to {full}.");
            return ok && File.Exists(full);
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static void SetIcon()
    {
        const int size = 64;
        var pixels = BusIcon.Pixels(size);
        var image = Raylib.GenImageColor(size, size, Color.Blank);
        Marshal.Copy(pixels, 0, (nint)image.Data, pixels.Length);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
