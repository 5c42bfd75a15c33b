using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ostrevan.Desktop.Graphics;
using Ostrevan.Desktop.Input;
using Ostrevan.Engine;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Rendering;
using Raylib_cs;

namespace Ostrevan.Desktop;

using Engine = Ostrevan.Engine.Engine;

/// <summary>
/// The window and the frame loop: sample input, step the engine, draw every camera, then the UI pass.
/// Every Raylib call of the game lives in this project.
/// </summary>
public sealed unsafe class DesktopHost : IDisposable
{
    const float FixedDelta = 1f / 60f;
    const float MaxFrameDelta = 0.1f;

    readonly Engine engine;
    readonly HostOptions options;
    readonly Log log;
    readonly RenderWorld world;
    readonly DesktopInput input = new();
    GpuResources gpu;
    SceneDrawer drawer;
    readonly SceneTarget sceneTarget = new();
    readonly Action drawScene;
    bool windowOpen;
    int appliedTargetFps = int.MinValue, appliedVSync = int.MinValue;
    readonly RaylibUiPainter uiPainter = new();

    public DesktopHost(Engine engine, HostOptions options)
    {
        this.engine = engine;
        this.options = options;
        log = engine.Log;
        world = RenderWorld.Install(engine);
        drawScene = () =>
        {
            long t0 = Stopwatch.GetTimestamp();
            drawer.Draw(world);
            lastSceneDrawTicks = Stopwatch.GetTimestamp() - t0;
        };
    }

    // How long the last scene draw took on this thread (our code and the driver's), for the benchmark.
    long lastSceneDrawTicks;

    public DesktopInput Input => input;

    /// <summary>Starts what needs no window on workers (the fonts' glyph atlases), to run while the window opens.</summary>
    public void Prepare()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        uiPainter.Prepare();
    }

    /// <summary>
    /// Opens the window; false (with a log line) when there is no display to open it on. With <paramref name="hiddenUntil"/>
    /// the window is made hidden and shown only once that returns; what it throws leaves the window unseen and is rethrown.
    /// </summary>
    public bool Open(Action hiddenUntil = null)
    {
        Raylib.SetTraceLogCallback(&RaylibLog);
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetConfigFlags(hiddenUntil == null ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(1280, 720, "Ostrevan");
        if (!Raylib.IsWindowReady())
        {
            log.Error("The window could not be opened (no display?).");
            return false;
        }
        windowOpen = true;
        if (hiddenUntil != null)
        {
            hiddenUntil();
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        // Something on the screen at once, before the shader, the font and the content are loaded.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        log.Info($"First frame presented {StartedMs():0} ms after start.");
        // Uploads log a line each; keep Raylib to warnings once the device is described.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        gpu = new GpuResources(log);
        drawer = new SceneDrawer(log, gpu);
        uiPainter.Load(log);
        world.SetScreenSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        log.Info($"Window open: {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}.");
        ReportSoftwareRendering();
        return true;
    }

    /// <summary>Milliseconds since the process started.</summary>
    internal static double StartedMs()
    {
        try { return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return double.NaN; }
    }

    void ReportSoftwareRendering()
    {
        foreach (var line in log.Recent())
        {
            int at = line.Message.IndexOf("> Renderer:", StringComparison.Ordinal);
            if (at < 0) continue;
            var renderer = line.Message[(at + "> Renderer:".Length)..].Trim();
            if (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                || renderer.Contains("software", StringComparison.OrdinalIgnoreCase))
                log.Warning($"No GPU acceleration: drawing in software ({renderer}).");
            return;
        }
    }

    /// <summary>The frame loop; returns the process exit code.</summary>
    public int Run()
    {
        if (options.BenchFrames is int bench) return Bench(bench);
        int frame = 0;
        bool shotTaken = false;
        while (!Raylib.WindowShouldClose() && !engine.Application.QuitRequested)
        {
            ApplyFrameRate();
            float dt = options.FixedDt ? FixedDelta : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameDelta);
            frame++;
            bool last = options.Frames is int n && frame >= n;
            Frame(dt, last && options.ScreenshotPath != null);
            shotTaken |= last && options.ScreenshotPath != null;
            if (last) break;
        }
        if (options.ScreenshotPath != null && !shotTaken)
        {
            // Closed before the frame count: draw the state it ended in once more and keep that.
            Raylib.BeginDrawing();
            DrawFrame();
            Capture(options.ScreenshotPath);
            Raylib.EndDrawing();
        }
        log.Info($"Leaving after {frame} frames.");
        return 0;
    }

    void Frame(float dt, bool capture)
    {
        world.SetScreenSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Ostrevan.Engine.UI.UiSystem.Of(engine)?.SetScreenSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        engine.Step(dt);
        input.Apply(engine.GetService<Ostrevan.Engine.Input.InputSystem>());
        Raylib.BeginDrawing();
        DrawFrame();
        if (capture) Capture(options.ScreenshotPath);
        Raylib.EndDrawing();
    }

    void DrawFrame()
    {
        float scale = SceneTarget.ScaleFor(world.QualityLevel);
        sceneTarget.Draw(scale, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), drawScene);
        DrawUi();
    }

    int debugLines;

    void DrawUi()
    {
        if (Ostrevan.Engine.UI.UiSystem.Of(engine) != null) uiPainter.Draw(engine, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (!options.Debug) return;
        Raylib.DrawFPS(8, 8);
        // Where the eye stands and faces: enough to retrace a play-test route.
        var cam = world.MainCamera?.Transform;
        if (cam == null) return;
        var p = cam.Position;
        var f = cam.Forward;
        float yaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        float pitch = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)) * 180f / MathF.PI;
        string where = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{p.X:0.00} {p.Y:0.00} {p.Z:0.00}  yaw {yaw:0} pitch {pitch:0.0}");
        Raylib.DrawText(where, Raylib.GetRenderWidth() / 2 - 120, 8, 20, Raylib_cs.Color.Lime);
        if (++debugLines % 30 != 0) return;
        log.Info($"[Debug] eye {where}");
        LogNearbyEnemies(p);
    }

    // Each enemy near the eye, nearest first, with its hit zones: a scripted player aims from positions rather than pixels.
    void LogNearbyEnemies(Vector3 eye)
    {
        var near = new List<(float Distance, Ostrevan.Game.IA.Enemy.HittableEnemy Enemy)>();
        foreach (var e in engine.Scenes.FindObjectsOfType<Ostrevan.Game.IA.Enemy.HittableEnemy>())
        {
            float d = Vector3.Distance(e.Transform.Position, eye);
            if (d < 40f) near.Add((d, e));
        }
        near.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var (_, enemy) in near)
        {
            var at = enemy.Transform.Position;
            var line = new System.Text.StringBuilder();
            line.Append(inv, $"[Debug] enemy {enemy.SceneObject.Name} at {at.X:0.00} {at.Y:0.00} {at.Z:0.00} listening {enemy.Listening} alive {enemy.GetComponent<Ostrevan.Game.IA.Enemy.IKillable>()?.IsAlive}");
            foreach (var bone in enemy.GetComponentsInChildren<Ostrevan.Game.IA.Enemy.RagdollBone>(false))
            {
                var b = bone.Transform.Position;
                line.Append(inv, $" {bone.BoneType} {b.X:0.00} {b.Y:0.00} {b.Z:0.00}");
            }
            log.Info(line.ToString());
        }
    }

    void ApplyFrameRate()
    {
        var app = engine.Application;
        if (app.TargetFrameRate != appliedTargetFps)
        {
            appliedTargetFps = app.TargetFrameRate;
            Raylib.SetTargetFPS(appliedTargetFps > 0 ? appliedTargetFps : 0);
        }
        if (app.VSyncCount != appliedVSync)
        {
            appliedVSync = app.VSyncCount;
            if (appliedVSync > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>Writes the frame being drawn as a PNG; call before EndDrawing, while the frame is still in the back buffer.</summary>
    void Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        byte* pixels = Rlgl.ReadScreenPixels(w, h);
        if (pixels == null) { log.Error("Screenshot: the frame could not be read back."); return; }
        var image = new Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        int size = 0;
        byte* png;
        fixed (byte* type = ".png"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        Raylib.MemFree(pixels);
        if (png == null || size <= 0) { log.Error("Screenshot: the frame could not be encoded."); return; }
        try
        {
            var bytes = new ReadOnlySpan<byte>(png, size).ToArray();
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, bytes);
            log.Info($"Screenshot written to {path} ({w}x{h}).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Screenshot: could not write {path}: {e.Message}");
        }
        finally { Raylib.MemFree(png); }
    }

    // ---- benchmark ----

    /// <summary>
    /// Reaches a life as a player would (each stage printed), then for each view N frames of play against N bare
    /// clear-and-swap frames at the same size, in short runs taken in turn: medians, p95 and their ratio.
    /// </summary>
    int Bench(int frames)
    {
        Raylib.SetTargetFPS(0);
        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        var driver = new BenchDriver(engine, () => Frame(Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameDelta), false), () => Frame(FixedDelta, false));
        bool inPlay = driver.DriveToLife(() => Raylib.WindowShouldClose());
        var views = inPlay ? BenchDriver.Views : new[] { (name: engine.Scenes.ActiveScene?.Name ?? "scene", feet: Vector3.NaN, yaw: 0f) };
        foreach (var view in views)
        {
            if (Raylib.WindowShouldClose()) break;
            if (inPlay && !driver.Exists(view)) continue;
            if (inPlay) driver.Show(view);
            BenchView(view.name, frames);
            if (options.ScreenshotPath != null) ShotOfView(view.name);
        }
        if (!inPlay || options.ScreenshotPath == null) return 0;
        foreach (var view in BenchDriver.PictureViews)
        {
            if (Raylib.WindowShouldClose()) break;
            if (!driver.Exists(view)) continue;
            driver.Show(view);
            ShotOfView(view.name);
        }
        var (feet, yaw, door) = BenchDriver.DoorView;
        driver.Show(("door", feet, yaw));
        driver.SwingDoor(door, 8, f => ShotOfView($"door-{(int)MathF.Round(f * 100f):000}"));
        return 0;
    }

    /// <summary>The view as measured, beside the screenshot path with the view's name added (to compare pictures).</summary>
    void ShotOfView(string name)
    {
        var path = options.ScreenshotPath;
        string Named(string suffix) => Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + "-" + name + suffix + Path.GetExtension(path));
        // The same frame drawn whole too, every draw sent: the two pictures must match.
        drawer.Occlusion = false;
        Raylib.BeginDrawing();
        DrawFrame();
        Capture(Named("-whole"));
        Raylib.EndDrawing();
        drawer.Occlusion = true;
        Raylib.BeginDrawing();
        DrawFrame();
        Capture(Named(""));
        Raylib.EndDrawing();
    }

    void BenchView(string name, int frames)
    {
        var clock = Stopwatch.StartNew();
        // Warm up: a second and a few hundred real frames, so the optimising JIT tier and the driver caches are in place.
        int warm = 0;
        while ((clock.Elapsed.TotalSeconds < 1.0 || warm < 200) && !Raylib.WindowShouldClose()) { Frame(FixedDelta, false); warm++; }

        var bareColor = RaylibConvert.Color(world.Settings.skyboxColor);
        var scene = new double[frames];
        var bare = new double[frames];
        var sceneDraw = new double[frames];
        var hiding = new double[frames];
        int gen0 = GC.CollectionCount(0);
        long allocated = 0, largest = 0;
        int allocatingFrames = 0;
        // Where the largest allocating frame's bytes went inside the engine's step (the rest was the drawing).
        var probe = new Ostrevan.Engine.Diagnostics.FrameAllocations();
        var probeBefore = engine.Allocations;
        engine.Allocations = probe;
        string largestWhere = "none";
        // Short runs of play frames and of bare frames in turn: on a shared machine both see the same load, so
        // their ratio holds where either alone drifts. The first bare frames of a run still finish the drawing
        // queued before them and are not counted. Processor time over all threads (the rasteriser's too) as well.
        var sceneCpu = TimeSpan.Zero;
        var bareCpu = TimeSpan.Zero;
        var process = Process.GetCurrentProcess();
        const int Run = 30;
        for (int start = 0; start < frames; start += Run)
        {
            int end = Math.Min(frames, start + Run);
            process.Refresh();
            var c0 = process.TotalProcessorTime;
            for (int i = start; i < end; i++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                Frame(FixedDelta, false);
                scene[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                sceneDraw[i] = lastSceneDrawTicks * 1000.0 / Stopwatch.Frequency;
                hiding[i] = drawer.Stats.OcclusionTicks * 1000.0 / Stopwatch.Frequency;
                long used = GC.GetAllocatedBytesForCurrentThread() - a0;
                allocated += used;
                if (used > 0)
                {
                    allocatingFrames++;
                    if (used > largest) { largest = used; largestWhere = $"frame {i}: {probe.Describe()}"; }
                }
            }
            process.Refresh();
            sceneCpu += process.TotalProcessorTime - c0;
            for (int i = 0; i < 3; i++) BareFrame(bareColor);
            process.Refresh();
            var c1 = process.TotalProcessorTime;
            for (int i = start; i < end; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                BareFrame(bareColor);
                bare[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            process.Refresh();
            bareCpu += process.TotalProcessorTime - c1;
        }
        gen0 = GC.CollectionCount(0) - gen0;
        engine.Allocations = probeBefore;
        var stats = drawer.Stats;
        // A few frames more with every draw sent, for what leaving out the hidden ones saves on this thread.
        var whole = new double[Math.Min(frames, 60)];
        drawer.Occlusion = false;
        for (int i = 0; i < whole.Length; i++)
        {
            Frame(FixedDelta, false);
            whole[i] = lastSceneDrawTicks * 1000.0 / Stopwatch.Frequency;
        }
        var wholeStats = drawer.Stats;
        drawer.Occlusion = true;

        double sceneP50 = Percentile(scene, 0.5), sceneP95 = Percentile(scene, 0.95), sceneP99 = Percentile(scene, 0.99);
        double bareP50 = Percentile(bare, 0.5), bareP95 = Percentile(bare, 0.95), bareP99 = Percentile(bare, 0.99);
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var lines = new[]
        {
            $"bench [{name}]: {frames} frames at {w}x{h}, scene '{engine.Scenes.ActiveScene?.Name}': {stats.DrawCalls} draw calls, {stats.Triangles} triangles, {stats.Lights} lights, {stats.Particles} particles, {stats.Culled} culled, {stats.Occluded} hidden behind {stats.Covers} still covers, {stats.MergedCells} static cells in shared draws",
            $"bench [{name}]: scene frame  p50 {sceneP50:0.000} ms  p95 {sceneP95:0.000} ms  p99 {sceneP99:0.000} ms",
            $"bench [{name}]: bare frame   p50 {bareP50:0.000} ms  p95 {bareP95:0.000} ms  p99 {bareP99:0.000} ms",
            $"bench [{name}]: ratio scene/bare  p50 {sceneP50 / bareP50:0.00}x  p95 {sceneP95 / bareP95:0.00}x",
            $"bench [{name}]: scene draw on the main thread (ours and the driver's) p50 {Percentile(sceneDraw, 0.5):0.000} ms, of it hiding behind walls p50 {Percentile(hiding, 0.5):0.000} ms; lighting programs built on first use so far: {drawer.ProgramsMadeOnFirstUse}",
            $"bench [{name}]: with every draw sent ({whole.Length} frames after): {wholeStats.DrawCalls} draw calls, {wholeStats.Triangles} triangles, scene draw on the main thread p50 {Percentile(whole, 0.5):0.000} ms",
            $"bench [{name}]: processor time per frame, all threads: scene {sceneCpu.TotalMilliseconds / frames:0.000} ms, bare {bareCpu.TotalMilliseconds / frames:0.000} ms",
            // Split so a steady allocation (most frames) is told from an event's (a few frames: a new path, a state change).
            $"bench [{name}]: managed allocation {allocated / (double)frames:0.#} B/frame over the scene frames ({allocatingFrames} of {frames} frames allocated, the most {largest} B), {gen0} gen-0 collections",
            $"bench [{name}]: the largest allocating frame in the engine's step: {largestWhere}",
        };
        // Figures go to standard output only, clean for scripts to read.
        foreach (var line in lines) Console.WriteLine(line);
    }

    static void BareFrame(Raylib_cs.Color color)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(color);
        Raylib.EndDrawing();
    }

    static double Percentile(double[] samples, double q)
    {
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        if (sorted.Length == 0) return 0;
        int i = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    // ---- Raylib's own log lines go to the engine's log ----

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void RaylibLog(int level, sbyte* text, sbyte* args)
    {
        var log = Engine.Current?.Log;
        if (log == null) return;
        string message;
        try { message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args); }
        catch (Exception) { message = Marshal.PtrToStringUTF8((IntPtr)text) ?? ""; }
        var l = (TraceLogLevel)level;
        if (l >= TraceLogLevel.Error) log.Error("raylib: " + message);
        else if (l == TraceLogLevel.Warning) log.Warning("raylib: " + message);
        else if (Describes(message)) log.Info("raylib: " + message.Trim());
    }

    // Of Raylib's start-up chatter, only what says which display and driver we got.
    static bool Describes(string m)
        => m.StartsWith("DISPLAY:", StringComparison.Ordinal) || m.StartsWith("PLATFORM:", StringComparison.Ordinal)
        || m.Contains("> Renderer:", StringComparison.Ordinal) || m.Contains("> Version:", StringComparison.Ordinal)
        || m.Contains("> GLSL:", StringComparison.Ordinal) || m.Contains("> Render size:", StringComparison.Ordinal);

    public void Dispose()
    {
        if (!windowOpen) return;
        uiPainter.Unload();
        sceneTarget.Dispose();
        drawer?.Dispose();
        gpu?.Dispose();
        Raylib.CloseWindow();
        windowOpen = false;
    }
}
