/*
 * Runs the renderer outside the game and measures it. Run checks for a display, opens the window,
 * fills an Engine through Build or BuildCity, then loops: move the cars, step the engine, update
 * audio, render, overlay the minimap, swap. Both builders return a ProbeScene, which carries the
 * minimap target and the cars that Animate moves. The last frame is written to a PNG before its
 * swap, then timings and allocations are printed. The window must be open before anything touches
 * the GL context, and the renderer is disposed before the window closes.
 */
using System.Diagnostics;
using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Rendering;
using Busline.Platform.Services;
using Raylib_cs;
using Camera = Busline.Platform.Rendering.Camera;
using Material = Busline.Platform.Rendering.Material;
using PColor = Busline.Platform.Rendering.Color;
using PMesh = Busline.Platform.Rendering.Mesh;
using Transform = Busline.Platform.Core.Transform;

namespace Busline.Desktop.Rendering;

/// <summary>
/// A developer's check of the 3D path on its own: opens a window, builds a small street (road, kerbs, sidewalks,
/// facades, lamps, trees, moving cars, an asymmetric marker set), renders some frames with a minimap camera into a
/// texture, prints frame times and saves a PNG of the last frame.
/// Environment switches: BUSLINE_PROBE_TIME (day, dusk, night), BUSLINE_PROBE_SCENE=city (the game's generated city
/// instead), BUSLINE_PROBE_SIZE (e.g. 640x360), BUSLINE_PROBE_MIRROR=1 (a second window camera in a viewport),
/// BUSLINE_PROBE_DEPTHONLY=1 (that camera clears depth only), BUSLINE_PROBE_BLUR=1 (frame blending on),
/// BUSLINE_PROBE_TARGET_INTERVAL (frames between minimap refreshes).
/// </summary>
internal static class RenderProbe
{
    /// <summary>Renders <paramref name="frames"/> frames of the test street and saves the last to <paramref name="pngPath"/>.</summary>
    public static int Run(string pngPath, int frames) =>
        Run(pngPath, frames, Environment.GetEnvironmentVariable("BUSLINE_PROBE_TIME") ?? "day");

    /// <summary>
    /// Returns 2 when there is no display, 0 when a file exists at pngPath at the end, and 1
    /// otherwise. Any time of day other than "night" or "dusk" is treated as day.
    /// </summary>
    public static int Run(string pngPath, int frames, string timeOfDay)
    {
        // Checked before InitWindow, so a missing display ends in a clear message and an exit
        // code. Either variable is enough, and other systems skip the test.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("No display: run under a desktop session or xvfb-run.");
            return 2;
        }
        // At least one frame has to run: the PNG is taken on the last one, and the medians index
        // into arrays that must not be empty.
        frames = Math.Max(1, frames);
        int w = 1280, h = 720;
        // "640x360" splits into exactly two parts and sets w and h. Unset, or with another number
        // of parts, the size stays 1280 × 720; a part that is not a number makes int.Parse throw.
        if (Environment.GetEnvironmentVariable("BUSLINE_PROBE_SIZE") is { } size && size.Split('x') is [var sw0, var sh0])
        {
            w = int.Parse(sw0);
            h = int.Parse(sh0);
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(w, h, "Busline render probe");
        // Zero lifts raylib's frame cap, so the times show work done and not a wait for a target
        // rate.
        Raylib.SetTargetFPS(0);
        var log = new AppLog();
        var engine = new Engine(log);
        // Reads from the GL context, so it has to come after InitWindow.
        Console.WriteLine($"GL renderer: {Rlgl.GetVersion()}");
        var scene = Environment.GetEnvironmentVariable("BUSLINE_PROBE_SCENE") == "city" ? BuildCity(engine, timeOfDay) : Build(engine, timeOfDay);
        Console.WriteLine($"scene: {engine.Objects.Count} objects, {engine.Get<VisibilitySystem>().Renderers.Length} renderers");

        var audio = Audio.RaylibAudio.Open(engine, log);
        Console.WriteLine($"audio device ready: {audio.DeviceReady}");
        // Audio runs along with the picture: a looping hum whose pitch is swept, and a beep laid
        // over it, so both looped and one-shot playback are exercised.
        var hum = engine.CreateObject("engine hum").AddComponent<Busline.Platform.Audio.AudioSource>();
        hum.Clip = Tone("hum", 110f, 0.5f, 0.2f);
        hum.Loop = true;
        hum.Volume = 0.3f;
        hum.Play();
        var beep = Tone("beep", 880f, 0.15f, 0.3f);
        var renderer = new SceneRenderer(engine, log);
        // An unset or non-numeric value leaves the renderer's own interval in place.
        if (int.TryParse(Environment.GetEnvironmentVariable("BUSLINE_PROBE_TARGET_INTERVAL"), out var ti)) renderer.TargetTextureInterval = ti;
        var times = new double[frames];
        var renderTimes = new double[frames];
        var swapTimes = new double[frames];
        var sw = new Stopwatch();
        long allocBefore = 0, renderAlloc = 0;
        for (int f = 0; f < frames; f++)
        {
            // Allocation counting starts at frame 30, once the warm-up is over. A shorter run
            // takes its baseline at the last frame: with 10 frames that is f = 9.
            if (f == Math.Min(30, frames - 1)) allocBefore = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            scene.Animate(f / 60f);
            // A fixed step, whatever the real frame time, so a given frame number shows the same
            // simulated moment on a slow or a fast machine.
            engine.Frame(1f / 60f);
            // Climbs from 0.8 towards 1.2 over 120 frames and then drops back; f = 60 gives 1.0.
            hum.Pitch = 0.8f + 0.4f * (f % 120) / 120f;
            // Once per simulated second, starting with the first frame.
            if (f % 60 == 0) hum.PlayOneShot(beep, 0.5f);
            audio.Update();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            // The render time starts here, after the simulation, audio and clear, so it covers
            // Render and the batch flush only.
            double t0 = sw.Elapsed.TotalMilliseconds;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            renderer.Render(w, h);
            // Sums only what Render allocates from frame 30 on; a run of 30 frames or fewer
            // reports 0 here.
            if (f >= 30) renderAlloc += GC.GetAllocatedBytesForCurrentThread() - a0;
            // Sends whatever raylib still holds in its batch, so that cost counts as render time
            // and doesn't slip into the minimap or the swap.
            Rlgl.DrawRenderBatchActive();
            renderTimes[f] = sw.Elapsed.TotalMilliseconds - t0;
            DrawMinimap(renderer, scene.Minimap, w);
            Raylib.DrawText("render probe", 12, 10, 20, Raylib_cs.Color.White);
            bool last = f == frames - 1;
            if (last)
            {
                // The minimap and text may still be waiting in the batch; without this flush they
                // could be missing from the PNG. The read also has to come before EndDrawing,
                // which swaps the buffers.
                Rlgl.DrawRenderBatchActive();
                var img = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(img, pngPath);
                Raylib.UnloadImage(img);
            }
            // Taken after the export, so writing the PNG is not counted as swap time.
            double t1 = sw.Elapsed.TotalMilliseconds;
            Raylib.EndDrawing();
            swapTimes[f] = sw.Elapsed.TotalMilliseconds - t1;
            times[f] = sw.Elapsed.TotalMilliseconds;
        }
        // Managed bytes on this thread for everything in the loop since the baseline, including
        // engine, audio and the final export; renderAlloc is the renderer's share.
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        var s = renderer.Stats;
        // Drops the warm-up frames but always keeps at least one, then sorts so that percentiles
        // are plain indexes. With 100 frames 70 remain: the median is element 35 and the 99th
        // percentile is element 69, the slowest.
        var steady = times.Skip(Math.Min(30, frames - 1)).OrderBy(x => x).ToArray();
        Console.WriteLine($"stats: cameras {s.Cameras}, draw calls {s.DrawCalls}, instanced {s.InstancedCalls}, dynamic objects drawn {s.ObjectsDrawn}, static members {s.StaticMembers}, static batches drawn {s.StaticBatchesDrawn}, triangles {s.Triangles}, rebuilds {s.StaticRebuilds}, uploads {s.MeshUploads}");
        Console.WriteLine($"render (cpu submit) median ms: {Median(renderTimes)}, end-drawing (gpu finish + swap) median ms: {Median(swapTimes)}");
        Console.WriteLine($"frame.median_ms: {steady[steady.Length / 2]:0.00}");
        Console.WriteLine($"frame.p99_ms: {steady[(int)(steady.Length * 0.99)]:0.00}");
        Console.WriteLine($"steady bytes allocated over {steady.Length} frames: {alloc} (in the renderer: {renderAlloc})");
        Console.WriteLine($"wrote {pngPath}");
        Console.WriteLine($"hum playing: {hum.IsPlaying}, one-shots sounding: {hum.OneShotCount}");
        // The renderer goes while the window, and with it the GL context, still exists;
        // CloseWindow comes last.
        renderer.Dispose();
        engine.Quit();
        audio.Dispose();
        Raylib.CloseWindow();
        return File.Exists(pngPath) ? 0 : 1;
    }

    /// <summary>
    /// Makes a sine tone at 44100 samples per second. Over the last 400 samples, about 9 ms, the
    /// gain falls from 1 to 1/400, so the end does not click.
    /// </summary>
    private static Busline.Platform.Audio.AudioClip Tone(string name, float hz, float seconds, float amp)
    {
        // The sample count is cut to a whole number: half a second gives 22050.
        int n = (int)(44100 * seconds);
        var data = new float[n];
        for (int i = 0; i < n; i++) data[i] = amp * MathF.Sin(i * hz * MathF.Tau / 44100f) * MathF.Min(1f, (n - i) / 400f);
        return new Busline.Platform.Audio.AudioClip(name, data);
    }

    /// <summary>
    /// Skips the same warm-up frames as the frame statistics. With an even count it takes the upper
    /// of the two middle values, so four values give the third smallest. It sorts a copy, leaving
    /// xs in frame order.
    /// </summary>
    private static string Median(double[] xs)
    {
        var s = xs.Skip(Math.Min(30, xs.Length - 1)).OrderBy(x => x).ToArray();
        return s[s.Length / 2].ToString("0.00");
    }

    private static void DrawMinimap(SceneRenderer renderer, RenderTarget target, int screenWidth)
    {
        // Without a texture for the target, the overlay is left out and the frame carries on.
        if (!renderer.TryGetTargetTexture(target, out var tex)) return;
        int size = 220;
        // Top right corner with a 16 pixel margin: on a 1280 wide window the square starts at x =
        // 1044.
        var dst = new Rectangle(screenWidth - size - 16, 16, size, size);
        Raylib.DrawRectangle((int)dst.X - 3, (int)dst.Y - 3, size + 6, size + 6, new Raylib_cs.Color(20, 20, 20, 200));
        // Render textures are stored upside down: negative source height.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), dst, Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    /// <summary>
    /// What a builder hands to Run. Cars and CarSpeeds are parallel lists: entry i of one belongs
    /// to entry i of the other, so both must grow together. BuildCity adds no cars, which makes
    /// Animate do nothing there.
    /// </summary>
    internal sealed class ProbeScene
    {
        /// <summary>
        /// Null until a builder assigns it; both do so before returning, and Run passes it on to
        /// DrawMinimap.
        /// </summary>
        public RenderTarget Minimap = null!;
        public readonly List<Transform> Cars = new();
        public readonly List<float> CarSpeeds = new();

        public void Animate(float t)
        {
            // Each call moves every car by a sixtieth of its speed, so the distance covered
            // depends on the number of calls: 12 m/s gives 0.2 m per frame.
            for (int i = 0; i < Cars.Count; i++)
            {
                var c = Cars[i];
                var p = c.LocalPosition;
                float z = p.Z + CarSpeeds[i] / 60f;
                // The street runs from −260 to 300, which is 560 m. A car leaving one end comes
                // back at the other with its overshoot kept: 300.1 becomes −259.9. These limits
                // must match z0 and len in Build.
                if (z > 300) z -= 560;
                if (z < -260) z += 560;
                c.LocalPosition = new Vector3(p.X, p.Y, z);
            }
        }
    }

    /// <summary>The game's own generated city with a street-level camera at the start pose and the minimap above.</summary>
    internal static ProbeScene BuildCity(Engine engine, string timeOfDay)
    {
        // Unknown names fall through to day, as they do in Build.
        var time = timeOfDay switch { "night" => Busline.Game.Content.Lighting.TimeOfDay.Night, "dusk" => Busline.Game.Content.Lighting.TimeOfDay.Dusk, _ => Busline.Game.Content.Lighting.TimeOfDay.Day };
        engine.BeginBuild();
        var data = Busline.Game.Content.City.CityGenerator.Generate();
        Busline.Game.Content.City.CityBuilder.Build(engine, data, time);
        var start = data.StartPose;
        var camGo = engine.CreateObject("Main Camera");
        // Nine metres behind the start pose along its own heading and 4.5 m up, so the view
        // follows the street whichever way the pose faces.
        camGo.Transform.Position = start.Position - start.Forward * 9f + new Vector3(0, 4.5f, 0);
        camGo.Transform.EulerAngles = new Vector3(10, start.Yaw, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.Far = 900;
        var scene = new ProbeScene { Minimap = new RenderTarget(256, 256, "minimap") };
        var mm = engine.CreateObject("Minimap Camera");
        mm.Transform.Position = start.Position + new Vector3(0, 120, 0);
        // Pitch 90 looks straight down; the start yaw turns the map to match the starting heading.
        mm.Transform.EulerAngles = new Vector3(90, start.Yaw, 0);
        var mc = mm.AddComponent<Camera>();
        mc.Orthographic = true;
        // This is half the view's height, so the square target shows 160 m across, or 1.6 pixels
        // per metre at 256 pixels.
        mc.OrthographicSize = 80;
        mc.TargetTexture = scene.Minimap;
        mc.ClearFlags = CameraClearFlags.SolidColor;
        mc.Depth = -1;
        // The camera hangs 120 m above the start position, so the far plane has to lie well beyond
        // that for the ground to show.
        mc.Far = 300;
        engine.EndBuild();
        return scene;
    }

    /// <summary>The test street: about 800 objects, most of them static.</summary>
    internal static ProbeScene Build(Engine engine, string timeOfDay)
    {
        var scene = new ProbeScene();
        var rs = engine.GetOrCreate(RenderSettings.Create);
        bool night = timeOfDay == "night";
        switch (timeOfDay)
        {
            case "night": rs.ApplyNight(); break;
            case "dusk": rs.ApplyDusk(); break;
            default: rs.ApplyDay(); break;
        }
        // A fixed seed gives the same street on every run, so pictures and timings can be
        // compared. Buildings, towers and cars draw from it in turn; adding or removing one Next
        // call changes everything placed after it.
        var rng = new Random(7);
        engine.BeginBuild();

        var grass = new Material("grass", new PColor(1, 1, 1), TextureNames.Grass) { TextureScale = new Vector2(1, 1) };
        var road = new Material("road", PColor.White, TextureNames.RoadLanes);
        var asphalt = new Material("asphalt", PColor.White, TextureNames.Asphalt);
        var sidewalk = new Material("sidewalk", PColor.White, TextureNames.Sidewalk);
        var kerb = new Material("kerb", PColor.White, TextureNames.Kerb);
        // Emission colour for the facades, whose alpha channel marks the windows. Black by day
        // means no glow, and dusk gets a weaker version of the warm night colour.
        var windowGlow = night ? new PColor(1.0f, 0.78f, 0.45f) : timeOfDay == "dusk" ? new PColor(0.35f, 0.26f, 0.15f) : PColor.Black;
        var facades = new[]
        {
            new Material("facade plaster", new PColor(1f, 0.97f, 0.92f), TextureNames.Facade) { Emission = windowGlow },
            new Material("facade plaster blue", new PColor(0.78f, 0.86f, 0.95f), TextureNames.Facade) { Emission = windowGlow },
            new Material("facade brick", PColor.White, TextureNames.FacadeBrick) { Emission = windowGlow },
            new Material("facade glass", PColor.White, TextureNames.FacadeGlass) { Emission = windowGlow * 0.8f },
        };
        var roof = new Material("roof", new PColor(0.32f, 0.31f, 0.30f));
        var pole = new Material("pole", new PColor(0.25f, 0.26f, 0.28f));
        // Lamps keep a faint glow even by day, unlike the windows.
        var lampOn = new Material("lamp", new PColor(1f, 0.95f, 0.8f)) { Emission = night || timeOfDay == "dusk" ? new PColor(1.0f, 0.85f, 0.55f) : new PColor(0.15f, 0.14f, 0.12f) };
        var trunk = new Material("trunk", new PColor(0.36f, 0.25f, 0.16f));
        var leaves = new Material("leaves", new PColor(0.55f, 0.75f, 0.45f), TextureNames.Grass);
        var brake = new Material("brake light", new PColor(0.5f, 0.05f, 0.05f)) { Emission = new PColor(0.9f, 0.05f, 0.03f) };
        // The alpha of 0.35 goes together with the Transparent flag; this is the one see-through
        // material in the street.
        var glass = new Material("bus stop glass", new PColor(0.7f, 0.85f, 0.95f, 0.35f)) { Transparent = true };

        // Creates one object with a renderer marked static. Only use it for things that stay put:
        // cars, lamp heads, tree crowns and the shelter pane are built by hand without the flag.
        // Positions are the centre of the mesh, so boxes standing on the ground are placed at half
        // their height.
        GameObject Static(string name, PMesh mesh, Material mat, Vector3 pos, Vector3? scale = null, float yaw = 0)
        {
            var go = engine.CreateObject(name);
            go.Transform.LocalPosition = pos;
            go.Transform.LocalScale = scale ?? Vector3.One;
            go.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = mat;
            r.IsStatic = true;
            return go;
        }

        // Ground and the street along Z: road 12 m wide, kerbs, 4 m sidewalks.
        Static("ground", PMesh.Plane(1200, 1200, 1200 / 8f, 1200 / 8f), grass, new Vector3(0, -0.02f, 0));
        // The street spans z from −260 to 300. The 14 pieces of 40 m below add up to len, and
        // Animate wraps cars at the same two ends.
        const float len = 560f, z0 = -260f;
        for (int i = 0; i < 14; i++)
        {
            // Centre of piece i: −240 for the first and 280 for the last, so the pieces meet edge
            // to edge.
            float zc = z0 + (i + 0.5f) * 40f;
            // One texture width covers the 12 m of road, and 40 / 12 repeats along it keep the
            // same scale, so the lane markings are not stretched.
            Static("road", PMesh.Plane(12, 40, 1, 40 / 12f), road, new Vector3(0, 0, zc));
            foreach (var side in new[] { -1f, 1f })
            {
                // Centred at 6.15 and 0.3 wide, the kerb fills 6.0 to 6.3, starting exactly at the
                // road's edge.
                Static("kerb", PMesh.Box(new Vector3(0.3f, 0.18f, 40), new Vector2(1, 0.36f)), kerb, new Vector3(side * 6.15f, 0.09f, zc));
                // Covers 6.3 to 10.3 from the centre line, meeting the kerb; its top at 0.16 sits
                // 2 cm below the kerb's 0.18.
                Static("sidewalk", PMesh.Box(new Vector3(4, 0.16f, 40), new Vector2(2, 2)), sidewalk, new Vector3(side * 8.3f, 0.08f, zc));
            }
        }
        // Cross street at z = 60.
        Static("cross road", PMesh.Plane(300, 12, 300 / 12f, 1), asphalt, new Vector3(0, 0.005f, 60));

        // Buildings both sides, facade uv in storeys (4 m wide bays, 3.2 m storeys per texture quarter).
        var facadeTile = new Vector2(16f, 12.8f);
        for (int side = -1; side <= 1; side += 2)
        {
            float z = z0;
            while (z < z0 + len)
            {
                // Plot length of 12, 16, 20 or 24 m, as the upper bound of Next is exclusive.
                float wz = 12 + rng.Next(0, 4) * 4f;
                // Skips a plot whose centre is within 14 m of the cross street: z = 40 with a 24 m
                // plot is centred on 52, 8 m away. z must still advance before continuing, or the
                // loop could stay at the crossing for ever.
                if (MathF.Abs(z + wz / 2 - 60) < 14) { z += wz; continue; } // leave the crossing open
                float wx = 12 + rng.Next(0, 3) * 4f;
                // Three to ten storeys of 3.2 m, so from 9.6 to 32 m. Whole storeys keep the
                // window rows from being cut at the roof.
                float hgt = 9.6f + rng.Next(0, 8) * 3.2f;
                var mat = facades[rng.Next(facades.Length)];
                // Adding half the width puts the street side at 10.5 for every building, just
                // behind the sidewalk. Taking 1 m off the length leaves a gap between neighbours.
                var b = Static("building", PMesh.Box(new Vector3(wx, hgt, wz - 1), facadeTile), mat, new Vector3(side * (10.5f + wx / 2), hgt / 2, z + wz / 2));
                // Overhangs the walls by 0.3 m on each side; raising it by half its 0.5 m
                // thickness rests it on top of the building.
                Static("roof", PMesh.Box(new Vector3(wx + 0.6f, 0.5f, wz - 0.4f)), roof, new Vector3(side * (10.5f + wx / 2), hgt + 0.25f, z + wz / 2));
                _ = b;
                z += wz;
            }
        }
        // A second row of taller blocks behind, for depth.
        for (int i = 0; i < 40; i++)
        {
            // Even towers stand on the left and odd ones on the right, so those on one side are 28
            // m apart.
            float side = i % 2 == 0 ? -1 : 1;
            float hgt = 20 + rng.Next(0, 10) * 3.2f;
            // Left towers get facades[3], the glass one, and right towers facades[2], the brick.
            // They stand 52, 76 or 100 m out, behind the first row.
            Static("tower", PMesh.Box(new Vector3(20, hgt, 20), facadeTile), facades[3 - (i % 2)], new Vector3(side * (52 + rng.Next(0, 3) * 24), hgt / 2, z0 + 14 * i));
        }

        // Street lamps and trees along the sidewalks.
        var poleMesh = PrimitiveMeshes.Cylinder;
        for (int i = 0; i < 28; i++)
        {
            // Lamps every 20 m from −250, with a tree halfway to the next one.
            float z = z0 + 10 + i * 20f;
            foreach (var side in new[] { -1f, 1f })
            {
                // The nearest lamps stand at z = 50 and 70, exactly 10 m from the crossing, and
                // the strict comparison keeps them.
                if (MathF.Abs(z - 60) < 10) continue;
                Static("lamp pole", poleMesh, pole, new Vector3(side * 6.9f, 3.5f, z), new Vector3(0.18f, 7f, 0.18f));
                Static("lamp arm", PrimitiveMeshes.Cube, pole, new Vector3(side * 6.2f, 7f, z), new Vector3(1.6f, 0.12f, 0.12f));
                // Lamp heads stay dynamic while sharing one mesh and one material, which gives the
                // renderer many alike moving-type objects. At 5.5 they hang over the road, whose
                // edge is at 6.
                var head = engine.CreateObject("lamp head");
                head.Transform.LocalPosition = new Vector3(side * 5.5f, 6.9f, z);
                head.Transform.LocalScale = new Vector3(0.8f, 0.25f, 0.45f);
                var hr = head.AddComponent<MeshRenderer>();
                hr.Mesh = PrimitiveMeshes.Cube;
                hr.SharedMaterial = lampOn;
                float tz = z + 10;
                // Drops the tree that would stand at z = 60, in the middle of the cross street.
                // The lamp before it has already been placed.
                if (MathF.Abs(tz - 60) < 10) continue;
                Static("trunk", poleMesh, trunk, new Vector3(side * 8.8f, 1.4f, tz), new Vector3(0.35f, 2.8f, 0.35f));
                var crown = engine.CreateObject("crown");
                crown.Transform.LocalPosition = new Vector3(side * 8.8f, 4.2f, tz);
                crown.Transform.LocalScale = new Vector3(3.4f, 3.8f, 3.4f);
                var cr = crown.AddComponent<MeshRenderer>();
                cr.Mesh = PrimitiveMeshes.Sphere;
                cr.SharedMaterial = leaves;
            }
        }

        // A bus shelter with glass, near the camera on the right.
        Static("shelter roof", PrimitiveMeshes.Cube, pole, new Vector3(8.6f, 2.7f, 30), new Vector3(2.2f, 0.1f, 5));
        var pane = engine.CreateObject("shelter glass");
        pane.Transform.LocalPosition = new Vector3(9.6f, 1.4f, 30);
        pane.Transform.LocalScale = new Vector3(0.05f, 2.5f, 4.8f);
        var pr = pane.AddComponent<MeshRenderer>();
        pr.Mesh = PrimitiveMeshes.Cube;
        pr.SharedMaterial = glass;

        // Cars: shared meshes and a handful of paints, so they draw instanced.
        var paints = new[] { new PColor(0.75f, 0.1f, 0.1f), new PColor(0.1f, 0.25f, 0.6f), new PColor(0.9f, 0.9f, 0.88f), new PColor(0.12f, 0.12f, 0.13f), new PColor(0.85f, 0.7f, 0.1f) }
            .Select((c, i) => new Material("paint " + i, c)).ToArray();
        var cabin = new Material("cabin glass", new PColor(0.15f, 0.2f, 0.25f));
        for (int i = 0; i < 70; i++)
        {
            // Even cars head towards +Z at x = 2.6 and odd ones the other way at −2.6, so each
            // drives on its own right-hand side.
            bool north = i % 2 == 0;
            var car = engine.CreateObject("car");
            // Starting points from −260 to 299 all lie inside the range that Animate wraps to.
            car.Transform.LocalPosition = new Vector3(north ? 2.6f : -2.6f, 0.75f, z0 + rng.Next(0, 560));
            car.Transform.LocalEulerAngles = new Vector3(0, north ? 0 : 180, 0);
            // The size is set on the child, not on the car, because a scale on the parent would
            // also stretch the cabin and the lights.
            var body = car.CreateChild("body");
            body.Transform.LocalScale = new Vector3(1.8f, 0.8f, 4.2f);
            var br = body.AddComponent<MeshRenderer>();
            br.Mesh = PrimitiveMeshes.Cube;
            br.SharedMaterial = paints[rng.Next(paints.Length)];
            var top = car.CreateChild("cabin");
            top.Transform.LocalPosition = new Vector3(0, 0.65f, -0.2f);
            top.Transform.LocalScale = new Vector3(1.6f, 0.55f, 2.2f);
            var tr = top.AddComponent<MeshRenderer>();
            tr.Mesh = PrimitiveMeshes.Cube;
            tr.SharedMaterial = cabin;
            foreach (var sx in new[] { -0.65f, 0.65f })
            {
                var bl = car.CreateChild("brake light");
                // The body is 4.2 long, so its rear is at −2.1, and the light sits just beyond to
                // avoid being buried. The car's own yaw turns it, so the lights trail in both
                // directions.
                bl.Transform.LocalPosition = new Vector3(sx, 0.1f, -2.11f);
                bl.Transform.LocalScale = new Vector3(0.35f, 0.15f, 0.04f);
                var blr = bl.AddComponent<MeshRenderer>();
                blr.Mesh = PrimitiveMeshes.Cube;
                blr.SharedMaterial = brake;
            }
            // Added as a pair with the speed below to keep the two lists aligned. The speed's sign
            // has to agree with the yaw above, or the car would drive backwards; sizes run from 9
            // to 13 m/s.
            scene.Cars.Add(car.Transform);
            scene.CarSpeeds.Add(north ? 9f + rng.Next(0, 5) : -9f - rng.Next(0, 5));
        }

        // Handedness markers in front of the camera: red on the right (+X), blue on the left (−X), a tall yellow post ahead.
        var red = new Material("marker red", new PColor(0.9f, 0.1f, 0.1f)) { Emission = new PColor(0.3f, 0, 0) };
        var blue = new Material("marker blue", new PColor(0.1f, 0.2f, 0.9f)) { Emission = new PColor(0, 0, 0.3f) };
        var yellow = new Material("marker yellow", new PColor(0.95f, 0.85f, 0.1f));
        // A box on the right against a sphere on the left: the shapes alone tell whether the
        // picture is mirrored.
        Static("marker right", PrimitiveMeshes.Cube, red, new Vector3(4.5f, 1f, 16), new Vector3(1.2f, 2f, 1.2f));
        Static("marker left", PrimitiveMeshes.Sphere, blue, new Vector3(-4.5f, 1f, 16), new Vector3(2f, 2f, 2f));
        Static("marker ahead", PrimitiveMeshes.Cylinder, yellow, new Vector3(0, 4f, 40), new Vector3(0.4f, 8f, 0.4f));
        // A mirrored (negative scale) dynamic box beside the red one: it must look solid, not inside out.
        var mirroredBox = engine.CreateObject("marker mirrored");
        mirroredBox.Transform.LocalPosition = new Vector3(-7.5f, 0.8f, 12);
        // One negative axis reverses the winding of the triangles, which back-face culling would
        // show as an inside-out box unless the renderer allows for it.
        mirroredBox.Transform.LocalScale = new Vector3(-1.2f, 1.2f, 1.2f);
        var mbr = mirroredBox.AddComponent<MeshRenderer>();
        mbr.Mesh = PrimitiveMeshes.Cube;
        mbr.SharedMaterial = yellow;

        // The player's view: standing over the road looking along +Z, slightly down.
        var camGo = engine.CreateObject("Main Camera");
        camGo.Transform.LocalPosition = new Vector3(0, 4.5f, -6);
        camGo.Transform.LocalEulerAngles = new Vector3(8, 0, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60;
        cam.Far = 900;
        if (Environment.GetEnvironmentVariable("BUSLINE_PROBE_BLUR") == "1") camGo.AddComponent<ImageEffect>().ExtraBlur = true;

        // A rear-view mirror: a second window camera in a strip at the top, looking back (BUSLINE_PROBE_MIRROR=1).
        if (Environment.GetEnvironmentVariable("BUSLINE_PROBE_MIRROR") != "1") goto minimap;
        // Stands where the main camera does, turned 180 degrees.
        var mirror = engine.CreateObject("Mirror Camera");
        mirror.Transform.LocalPosition = new Vector3(0, 4.5f, -6);
        mirror.Transform.LocalEulerAngles = new Vector3(5, 180, 0);
        var mcam = mirror.AddComponent<Camera>();
        // Fractions of the window: 0.36 plus half of 0.28 is 0.5, so the strip is centred, and
        // 0.82 + 0.15 ends just under the top edge.
        mcam.Viewport = new ViewportRect(0.36f, 0.82f, 0.28f, 0.15f);
        mcam.Depth = 1;
        mcam.FieldOfView = 30;
        mcam.ClearFlags = Environment.GetEnvironmentVariable("BUSLINE_PROBE_DEPTHONLY") == "1" ? CameraClearFlags.DepthOnly : CameraClearFlags.Skybox;

        // Minimap: orthographic, straight down, into a texture.
        minimap:
        scene.Minimap = new RenderTarget(256, 256, "minimap");
        var mm = engine.CreateObject("Minimap Camera");
        // Centred on z = 20 with a half-height of 60, the map covers z from −40 to 80, which takes
        // in both the main camera at −6 and the crossing at 60.
        mm.Transform.LocalPosition = new Vector3(0, 120, 20);
        mm.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var mc = mm.AddComponent<Camera>();
        mc.Orthographic = true;
        mc.OrthographicSize = 60;
        mc.TargetTexture = scene.Minimap;
        mc.ClearFlags = CameraClearFlags.SolidColor;
        mc.BackgroundColor = new PColor(0.2f, 0.3f, 0.2f);
        mc.Depth = -1;
        mc.Far = 300;

        // Closes the BeginBuild above; the jump past the mirror camera also ends here, so every
        // path through the method reaches it.
        engine.EndBuild();
        return scene;
    }
}
