using System.Diagnostics;
using System.Numerics;
using Marivane.Desktop.Audio;
using Marivane.Desktop.Rendering;
using Marivane.Engine;
using Marivane.Engine.Input;
using Marivane.Engine.Logging;
using Marivane.Engine.Ui;
using Raylib_cs;

namespace Marivane.Desktop.Window;

/// <summary>How the game window opens.</summary>
public sealed record WindowHostOptions
{
    /// <summary>Where F12 screenshots go.</summary>
    public required string DataDirectory { get; init; }

    public string Title { get; init; } = GameInfo.Title;

    /// <summary>Preferred client size in pixels (shrunk to fit a smaller screen, keeping the shape).</summary>
    public int Width { get; init; } = 480;

    public int Height { get; init; } = 1040;

    /// <summary>Frames per second the loop keeps to (0: as fast as drawing allows).</summary>
    public int TargetFps { get; init; } = 30;

    /// <summary>4× multisampling of the 3D edges (drawn off screen, resolved into the window).</summary>
    public bool Msaa { get; init; } = true;

    /// <summary>Largest frame step fed to the game, so a stall doesn't jump the game ahead.</summary>
    public float MaxFrameSeconds { get; init; } = 0.25f;
}

/// <summary>
/// The game in a Raylib window: real frame time, mouse and keys into the engine's input,
/// pause on minimise (not on focus loss), then the 3D cameras and the UI canvas drawn into the
/// letterboxed canvas area.
/// </summary>
public sealed class WindowHost : IGameHost
{
    /// <summary>The colour of the bars around the canvas.</summary>
    public static readonly Engine.Color BarColor = Engine.Color.FromHex("#0E1A2B");

    static readonly Vector2 CanvasSize = new(UiCanvas.ReferenceWidth, UiCanvas.ReferenceHeight);

    readonly WindowHostOptions _options;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly List<string> _screenshots = new();
    readonly SceneRenderer _scene;
    readonly UiRenderer _ui;
    readonly UiFonts _fonts;
    readonly PointerEventQueue? _events;
    double _lastFrameStart = -1;
    bool? _away;
    bool _disposed;

    public WindowHost(WindowHostOptions options)
    {
        _options = options;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is done in the scene renderer's own buffer: a multisampled window would
        // be a second, unused copy (and Xvfb offers none).
        // Always-run: without it Raylib stops in WindowShouldClose while the window is
        // minimised, and the paused game could neither answer its close button nor show reminders.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("Could not open a window (is a display available? Use --headless without one).");

        FitToMonitor(options.Width, options.Height);
        Raylib.SetWindowMinSize(120, 240);
        // Escape is the game's back key, never "close the window".
        Raylib.SetExitKey(KeyboardKey.Null);
        // The loop paces itself, so the time spent drawing can be measured apart from the wait.
        Raylib.SetTargetFPS(0);

        // Every quick click and wheel step, not only the state at the end of each frame.
        _events = GlfwInputTap.TryInstall() ? GlfwInputTap.Queue : null;

        _fonts = UiFonts.Load();
        UiLabel.Measurer = _fonts.Measurer;
        _scene = new SceneRenderer(options.Msaa ? 4 : 0);
        _ui = new UiRenderer(_fonts);
        Log.Info($"Window: {Raylib.GetScreenWidth()}×{Raylib.GetScreenHeight()}, fonts {(_fonts.IsTrueType ? "DejaVu Sans" : "built-in")}");
    }

    /// <inheritdoc />
    public bool IsWindowed => true;

    /// <inheritdoc />
    public double LastDrawMilliseconds { get; private set; }

    /// <summary>Where the canvas sits in the window now.</summary>
    public Letterbox CurrentLetterbox => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), CanvasSize);

    /// <summary>Meshes drawn in the last frame.</summary>
    public int LastDrawnMeshes => _scene.DrawnMeshes;

    /// <inheritdoc />
    public int LastDrawCalls => _scene.DrawCalls;

    /// <inheritdoc />
    public int LastDrawnTriangles => _scene.DrawnTriangles;

    /// <summary>UI nodes drawn in the last frame.</summary>
    public int LastDrawnUiNodes => _ui.DrawnNodes;

    void FitToMonitor(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var (w, h) = Letterbox.FitWindowToScreen(width, height, mw, mh);
        if (w == Raylib.GetScreenWidth() && h == Raylib.GetScreenHeight()) return;
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
        // Raylib takes the new size at once, but the GL viewport follows only when the window
        // system confirms it; until then the first frames (and their screenshots) would be
        // drawn for the old size and read back shifted. Wait for that, briefly.
        var waited = Stopwatch.StartNew();
        while (waited.ElapsedMilliseconds < 1000)
        {
            Raylib.PollInputEvents();
            if (Raylib.IsWindowResized()) break;
            Thread.Sleep(5);
        }
    }

    /// <inheritdoc />
    public bool RunFrame(Runtime runtime, bool scriptedInput)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Raylib.WindowShouldClose()) return false;

        double now = _clock.Elapsed.TotalSeconds;
        // The game may ask for its own rate; otherwise the host's.
        int fps = runtime.TargetFrameRate > 0 ? runtime.TargetFrameRate : _options.TargetFps;
        float frame = fps > 0 ? 1f / fps : 1f / 60f;
        float dt = _lastFrameStart < 0 ? frame : (float)(now - _lastFrameStart);
        dt = Math.Clamp(dt, 0f, _options.MaxFrameSeconds);
        _lastFrameStart = now;

        UpdatePause(runtime);
        var box = CurrentLetterbox;
        ReadKeys(runtime.Input, scriptedInput);
        if (!scriptedInput) ReadPointer(runtime.Input, box);
        if (runtime.Services.Audio is RaylibAudio audio) audio.Update();

        runtime.Step(dt);

        var watch = Stopwatch.StartNew();
        Draw(runtime, box, dt);
        TakePendingScreenshots();
        Raylib.EndDrawing();
        LastDrawMilliseconds = watch.Elapsed.TotalMilliseconds;

        if (fps > 0) Pace(now, frame);
        return true;
    }

    void Pace(double frameStart, float frame)
    {
        double left = frameStart + frame - _clock.Elapsed.TotalSeconds;
        if (left > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    void UpdatePause(Runtime runtime)
    {
        // Minimised is the desktop's background. Focus loss is not: an idle game is watched
        // from the side while the player works in another window.
        bool away = Raylib.IsWindowMinimized();
        // Only changes count.
        if (_away == null) { _away = away; return; }
        if (away == _away) return;
        _away = away;
        runtime.SetPaused(away);
    }

    void ReadPointer(InputState input, Letterbox box)
    {
        var at = Raylib.GetMousePosition();
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (_events != null)
        {
            // One change of the button a frame, so a press and its release within one frame
            // still reach the game as a click.
            _events.Feed(input, at, held, box.WindowToCanvas);
            return;
        }
        input.SetPointer(box.WindowToCanvas(at), held);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddWheel(wheel);
    }

    void ReadKeys(InputState input, bool scriptedInput)
    {
        // Drain the queue every frame so keys typed during a script don't arrive later.
        // A Shift pressed and let go within the frame, before the key, still counts.
        bool shiftInQueue = false;
        for (int guard = 0; guard < 64; guard++)
        {
            var key = (KeyboardKey)Raylib.GetKeyPressed();
            if (key == KeyboardKey.Null) break;
            if (key == KeyboardKey.F12) Screenshot(Path.Combine(_options.DataDirectory, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
            if (key is KeyboardKey.LeftShift or KeyboardKey.RightShift) shiftInQueue = true;
            bool shift = shiftInQueue || Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
            if (!scriptedInput) input.PressKey(KeyMap.FromRaylib(key, shift));
        }
    }

    void Draw(Runtime runtime, Letterbox box, float dt)
    {
        int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RaylibMath.ToRaylib(BarColor));
        _scene.Draw(runtime, box);
        _ui.Draw(runtime.Canvas, box, dt, ww, wh);
        DrawBars(box, ww, wh);
    }

    // UI that slid off the canvas stays hidden behind the bars.
    static void DrawBars(Letterbox box, int ww, int wh)
    {
        var (x, y, w, h) = box.PixelRect();
        var c = RaylibMath.ToRaylib(BarColor);
        if (x > 0) Raylib.DrawRectangle(0, 0, x, wh, c);
        if (x + w < ww) Raylib.DrawRectangle(x + w, 0, ww - x - w, wh, c);
        if (y > 0) Raylib.DrawRectangle(0, 0, ww, y, c);
        if (y + h < wh) Raylib.DrawRectangle(0, y + h, ww, wh - y - h, c);
    }

    /// <inheritdoc />
    public void Screenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return;
        _screenshots.Add(Path.GetFullPath(path));
    }

    void TakePendingScreenshots()
    {
        if (_screenshots.Count == 0) return;
        // Everything batched so far must reach the framebuffer before it is read back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var path in _screenshots) SaveImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
            _screenshots.Clear();
        }
    }

    static void SaveImage(Image image, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // ExportImage takes the path as given (TakeScreenshot would drop the folder).
            bool ok = Raylib.ExportImage(image, path);
            if (ok && File.Exists(path)) Log.Info($"Screenshot saved: {path}");
            else Log.Error($"Screenshot could not be written: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot could not be written: {path} ({e.Message})");
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _scene.Dispose();
        if (!_fonts.IsTrueType) UiLabel.Measurer = HeadlessTextMeasurer.Instance;
        _fonts.Dispose();
        Raylib.CloseWindow();
    }
}
