using Chuhan.Game.Storage;
using System.Numerics;
using System.Diagnostics;
using System.Globalization;
using Chuhan.Desktop.Artwork;
using Chuhan.Desktop.Platform;
using Chuhan.Desktop.Rendering;
using Chuhan.Desktop.Text;
using Chuhan.Game.Framework;
using Chuhan.Game.UI;
using Raylib_cs;

namespace Chuhan.Desktop;

/// <summary>
/// The window and its frame loop: poll input, run the frame, draw the scene letterboxed into the window.
/// Every Raylib call happens on this thread.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private static readonly Color Bars = new(18, 16, 14, 255);

    /// <summary>Longest a screenshot waits for the scene to settle, in frames.</summary>
    private const int MAX_SETTLE_FRAMES = 600;

    private readonly DesktopOptions options;
    private readonly Stopwatch sinceStart;
    private FontCache? fonts;
    private ArtworkCache? artwork;
    private DrawContext? context;
    private float lastScale = -1f;

    public DesktopWindow(DesktopOptions options, Stopwatch sinceStart)
    {
        this.options = options;
        this.sinceStart = sinceStart;
    }

    public DesktopScreen Screen { get; } = new();
    public DesktopBackKey BackKey { get; } = new();
    public DesktopLifetime Lifetime { get; } = new();

    /// <summary>Milliseconds from process start to the first frame on screen.</summary>
    public double FirstFrameMs { get; private set; } = -1;

    public Letterbox Box { get; private set; }

    /// <summary>The smallest window: the board's cells stay about 37 pixels and its characters readable.</summary>
    public const int MIN_WIDTH = 360, MIN_HEIGHT = 640;

    /// <summary>Opens the window; false when there is none to be had (no usable display or OpenGL).</summary>
    public bool Open(IEnumerable<string> uiTexts)
    {
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (options.ScreenshotFile is not null || options.BenchFrames > 0) flags |= ConfigFlags.HiddenWindow;
        // The caller says in one line why a window failed; the library's own lines would only repeat it.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(options.Width, MIN_WIDTH), Math.Max(options.Height, MIN_HEIGHT), "Chuhan");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetWindowMinSize(MIN_WIDTH, MIN_HEIGHT);
        Raylib.SetExitKey(KeyboardKey.Null);
        if (KeepsPlacement)
        {
            windowed = GameData.GetWindowPlacement() is { } stored ? stored with { FullScreen = false } : null;
            RestorePlacement();
        }
        Raylib.SetTargetFPS(options.BenchFrames > 0 || options.ScreenshotFile is not null ? 0 : 60);
        fonts = new FontCache(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"), uiTexts);
        artwork = new ArtworkCache(new ArtworkPainter(fonts));
        context = new DrawContext(artwork, fonts);
        Screen.Update();
        return true;
    }

    public bool ShouldClose => Raylib.WindowShouldClose() || Lifetime.QuitRequested;

    /// <summary>Runs until the window closes, or for a screenshot or benchmark until that is done. Returns the exit code.</summary>
    public int Run(IDesktopScene scene)
    {
        if (options.BenchFrames > 0) return Bench(scene);
        int frames = 0;
        using StreamWriter? frameLog = options.FrameLogFile is { } logFile ? new StreamWriter(logFile) : null;
        frameLog?.WriteLine("frame update_ms draw_ms present_ms engine_searching");
        bool interactive = options.ScreenshotFile is null;
        var frameClock = Stopwatch.StartNew();
        double last = 0;
        while (!ShouldClose)
        {
            if (options.RunSeconds > 0 && frameClock.Elapsed.TotalSeconds >= options.RunSeconds) break;
            (long u, long d, long p) = (updateTicks, drawTicks, presentTicks);
            double now = frameClock.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;
            // Screenshots run on a fixed frame time, as fast as the machine goes.
            bool presented = Frame(scene, interactive ? dt : 1f / 60f, quiet: interactive && !options.NoFrameCache);
            // A frame that showed nothing new was not presented: Raylib's end of frame (which polls the
            // input and keeps the pace) did not run, so both happen here.
            if (!presented) IdleUntil(frameClock, now + 1.0 / TARGET_FPS);
            frames++;
            if (frameLog != null)
            {
                static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
                frameLog.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} {1:0.000} {2:0.000} {3:0.000} {4}", frames,
                    Ms(updateTicks - u), Ms(drawTicks - d), Ms(presentTicks - p), scene.IsEngineSearching ? 1 : 0));
            }
            if (KeysPressed.Has(KeyboardKey.F12)) SaveWindowShot();
            if (KeysPressed.Has(KeyboardKey.F11)) ToggleFullScreen();
            if (options.ScreenshotFile is not null && (scene.IsSettled || frames >= MAX_SETTLE_FRAMES))
            {
                // Draw the settled state once more so the captured buffer is complete.
                Frame(scene, 0f, capture: true);
                return SaveScreenshot(options.ScreenshotFile) ? 0 : 1;
            }
        }
        if (KeepsPlacement) StorePlacement();
        return 0;
    }

    /// <summary>Runs that show a window to a person keep its place, size and full-screen state for the next run.</summary>
    private bool KeepsPlacement => options.ScreenshotFile is null && options.BenchFrames == 0;

    /// <summary>The window's place and size before it went full screen, to keep for the next run.</summary>
    private WindowPlacement? windowed;

    private static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    /// <summary>F11: full screen as a borderless window over the whole monitor, and back.</summary>
    private void ToggleFullScreen()
    {
        if (!IsFullScreen) windowed = CurrentWindow(false);
        Raylib.ToggleBorderlessWindowed();
    }

    private static WindowPlacement CurrentWindow(bool full)
    {
        System.Numerics.Vector2 at = Raylib.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), full);
    }

    private static void RestorePlacement()
    {
        if (GameData.GetWindowPlacement() is not { } p) return;
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        // A window stored on a larger or a missing screen is brought back onto this one.
        int w = mw > 0 ? Math.Min(p.Width, mw) : p.Width, h = mh > 0 ? Math.Min(p.Height, mh) : p.Height;
        // A size kept from before the minimum existed is brought up to it.
        w = Math.Max(w, MIN_WIDTH);
        h = Math.Max(h, MIN_HEIGHT);
        Raylib.SetWindowSize(w, h);
        int x = mw > 0 ? Math.Clamp(p.X, 0, Math.Max(0, mw - w)) : p.X, y = mh > 0 ? Math.Clamp(p.Y, 0, Math.Max(0, mh - h)) : p.Y;
        Raylib.SetWindowPosition(x, y);
        if (p.FullScreen && !IsFullScreen) Raylib.ToggleBorderlessWindowed();
    }

    private void StorePlacement()
    {
        bool full = IsFullScreen;
        // Full screen keeps the windowed place and size to come back to.
        WindowPlacement p = !full ? CurrentWindow(false)
            : (windowed ?? GameData.GetWindowPlacement() ?? CurrentWindow(false)) with { FullScreen = true };
        GameData.SetWindowPlacement(p);
    }

    private int Bench(IDesktopScene scene)
    {
        // Warm up (bakes the artwork and font atlases), then time only the steady frames.
        for (int i = 0; i < 30; i++) Frame(scene, 1f / 60f);
        var sw = Stopwatch.StartNew();
        updateTicks = drawTicks = presentTicks = 0;
        ReusedFrames = 0;
        double worst = 0;
        for (int i = 0; i < options.BenchFrames; i++)
        {
            long t0 = sw.ElapsedTicks;
            Frame(scene, 1f / 60f);
            worst = Math.Max(worst, (sw.ElapsedTicks - t0) * 1000.0 / Stopwatch.Frequency);
        }
        double mean = sw.Elapsed.TotalMilliseconds / options.BenchFrames;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "bench: {0} frames at {1}x{2}: mean {3:0.000} ms/frame, worst {4:0.000} ms, first frame {5:0} ms after process start",
            options.BenchFrames, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), mean, worst, FirstFrameMs));
        double Per(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / options.BenchFrames;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "bench: per frame: game update {0:0.000} ms, drawing {1:0.000} ms, present (GPU and swap) {2:0.000} ms; {3} of {4} frames unchanged (last frame shown again)",
            Per(updateTicks), Per(drawTicks), Per(presentTicks), ReusedFrames, options.BenchFrames));
        return 0;
    }

    private const int TARGET_FPS = 60;

    /// <summary>Without input for this long, redraws that only ambient animation asks for (a clock, a think ring, a blink) are spaced out.</summary>
    private const double QUIET_AFTER_INPUT = 3.0;

    /// <summary>The least time between two such redraws: 20 a second.</summary>
    private const double AMBIENT_REDRAW = 0.05;

    /// <summary>At least one redraw a second repairs a window the system has cleared.</summary>
    private const double KEEP_ALIVE_REDRAW = 1.0;

    private readonly Stopwatch presentClock = Stopwatch.StartNew();
    private double lastInputAt = double.NegativeInfinity;
    private double lastPresentAt = double.NegativeInfinity;

    /// <summary>Frames since start that were not drawn (nothing had changed, or an ambient change waited).</summary>
    public int SkippedFrames { get; private set; }

    private static void IdleUntil(Stopwatch clock, double until)
    {
        double left = until - clock.Elapsed.TotalSeconds;
        if (left > 0) Raylib.WaitTime(left);
        Raylib.PollInputEvents();
    }

    /// <summary>Whether the person did anything since the last frame (keys, the mouse, a touch, a resize).</summary>
    private static bool InputSeen()
        => KeysPressed.Any || Raylib.GetMouseDelta() != Vector2.Zero || Raylib.GetMouseWheelMove() != 0f
           || Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Right)
           || Raylib.IsMouseButtonReleased(MouseButton.Left) || Raylib.GetTouchPointCount() > 0 || Raylib.IsWindowResized();

    /// <summary>
    /// One frame; returns whether it was drawn and presented. With <paramref name="quiet"/> a frame whose
    /// picture would not change is not drawn at all, and a change with no input for a while is drawn at
    /// most <see cref="AMBIENT_REDRAW"/> apart; input is read every frame either way.
    /// </summary>
    private bool Frame(IDesktopScene scene, float dt, bool capture = false, bool quiet = false)
    {
        Screen.Update();
        System.Numerics.Vector2 layout = scene.LayoutSize;
        Box = Letterbox.Fit(Screen.Width, Screen.Height, layout.X, layout.Y);
        if (!MathUtils.Approximately(Box.Scale, lastScale))
        {
            // Artwork is baked per pixel size: a new scale means new textures.
            if (lastScale > 0) artwork!.Clear();
            lastScale = Box.Scale;
        }
        long t0 = phaseClock.ElapsedTicks;
        KeysPressed.Poll();
        scene.Update(dt, Box);
        long t1 = phaseClock.ElapsedTicks;

        context!.Box = Box;
        int? signature = scene.CoversLayout && !options.NoFrameCache ? scene.Signature : null;
        bool reuse = signature is not null && signature == lastSignature && FrameCacheFits() && !capture;
        if (quiet && signature is not null && !capture)
        {
            double now = presentClock.Elapsed.TotalSeconds;
            if (InputSeen()) lastInputAt = now;
            // F12 reads the picture back after the frame: it needs one drawn.
            bool keepAlive = now - lastPresentAt >= KEEP_ALIVE_REDRAW || KeysPressed.Has(KeyboardKey.F12);
            bool ambientWait = !reuse && now - lastInputAt > QUIET_AFTER_INPUT && now - lastPresentAt < AMBIENT_REDRAW;
            if ((reuse || ambientWait) && !keepAlive)
            {
                SkippedFrames++;
                updateTicks += phaseClock.ElapsedTicks - t0;
                return false;
            }
            lastPresentAt = now;
        }
        if (signature is not null && !reuse)
        {
            // Draw into the frame cache, which is then shown; an unchanged next frame just shows it again.
            scene.Prepare(context);
            EnsureFrameCache();
            Raylib.BeginTextureMode(frameCache);
            scene.Draw(context);
            Raylib.EndTextureMode();
        }
        if (reuse) ReusedFrames++;
        lastSignature = signature;
        Raylib.BeginDrawing();
        if (signature is not null)
        {
            Rlgl.DisableColorBlend();
            Raylib.DrawTextureRec(frameCache.Texture, new Rectangle(0, 0, frameCache.Texture.Width, -frameCache.Texture.Height), Vector2.Zero, Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        else
        {
            if (!scene.CoversLayout) Raylib.ClearBackground(Bars);
            scene.Draw(context);
        }
        DrawBars();
        if (capture)
        {
            // Draws still waiting in the batch would be missing from the picture.
            Rlgl.DrawRenderBatchActive();
            capturedImage = Raylib.LoadImageFromScreen();
        }
        long t2 = phaseClock.ElapsedTicks;
        Raylib.EndDrawing();
        long t3 = phaseClock.ElapsedTicks;
        updateTicks += t1 - t0;
        drawTicks += t2 - t1;
        presentTicks += t3 - t2;
        if (FirstFrameMs < 0) FirstFrameMs = SinceProcessStart(sinceStart);
        return true;
    }

    private Image? capturedImage;
    private int shotCount;

    /// <summary>F12: the window as it is now, as a PNG in the data folder.</summary>
    private void SaveWindowShot()
    {
        Image img = Raylib.LoadImageFromScreen();
        string file = Path.Combine(DataFolder ?? Path.GetTempPath(), $"screenshot-{++shotCount}.png");
        bool ok = Raylib.ExportImage(img, file);
        Raylib.UnloadImage(img);
        Console.WriteLine(ok ? "screenshot: " + file : "screenshot: could not write " + file);
    }

    /// <summary>Where F12 puts its pictures.</summary>
    public string? DataFolder { get; set; }
    private RenderTexture2D frameCache;
    private int? lastSignature;

    public int ReusedFrames { get; private set; }

    private bool FrameCacheFits()
        => frameCache.Id != 0 && frameCache.Texture.Width == Screen.Width && frameCache.Texture.Height == Screen.Height;

    private void EnsureFrameCache()
    {
        if (FrameCacheFits()) return;
        if (frameCache.Id != 0) Raylib.UnloadRenderTexture(frameCache);
        frameCache = Raylib.LoadRenderTexture(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
        Raylib.SetTextureFilter(frameCache.Texture, TextureFilter.Point);
        lastSignature = null;
    }

    /// <summary>Milliseconds since the process was launched (runtime start-up included), else since Main.</summary>
    private static double SinceProcessStart(Stopwatch sinceMain)
    {
        try
        {
            return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return sinceMain.Elapsed.TotalMilliseconds;
        }
    }
    private readonly Stopwatch phaseClock = Stopwatch.StartNew();
    private long updateTicks, drawTicks, presentTicks;

    /// <summary>
    /// Covers whatever was drawn outside the layout. (A scissor would also clip the artwork baked on the
    /// fly during the frame, so the bars are painted over instead.)
    /// </summary>
    private void DrawBars()
    {
        float x = Box.Offset.X, y = Box.Offset.Y;
        float w = Box.LogicalWidth * Box.Scale, h = Box.LogicalHeight * Box.Scale;
        int sw = Screen.Width, sh = Screen.Height;
        if (x > 0) Raylib.DrawRectangleRec(new Rectangle(0, 0, x, sh), Bars);
        if (x + w < sw) Raylib.DrawRectangleRec(new Rectangle(x + w, 0, sw - x - w, sh), Bars);
        if (y > 0) Raylib.DrawRectangleRec(new Rectangle(0, 0, sw, y), Bars);
        if (y + h < sh) Raylib.DrawRectangleRec(new Rectangle(0, y + h, sw, sh - y - h), Bars);
    }

    private bool SaveScreenshot(string file)
    {
        if (capturedImage is not Image img) return false;
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            bool ok = Raylib.ExportImage(img, file);
            string full = Path.GetFullPath(file);
            Console.WriteLine(ok ? "screenshot: " + full : "screenshot: could not write " + full);
            return ok;
        }
        finally
        {
            Raylib.UnloadImage(img);
            capturedImage = null;
        }
    }

    public void Dispose()
    {
        if (frameCache.Id != 0) Raylib.UnloadRenderTexture(frameCache);
        artwork?.Dispose();
        fonts?.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
