using System.Diagnostics;
using System.Numerics;
using Lifeline.Runtime;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Lifeline.Desktop;

public sealed class WindowOptions
{
    public int Width { get; set; } = 960;
    public int Height { get; set; } = 640;
    public string Title { get; set; } = "Lifeline";
    /// <summary>Wait for the display's refresh; LIFELINE_VSYNC=0 turns it off for measuring.</summary>
    public bool VSync { get; set; } = Environment.GetEnvironmentVariable("LIFELINE_VSYNC") != "0";
    /// <summary>
    /// Frame cap, so frame-counted waits take the time they take on a 60 Hz phone even where vsync has
    /// no effect (Xvfb). 0 is uncapped; LIFELINE_VSYNC=0 uncaps too, for measuring.
    /// </summary>
    public int MaxFps { get; set; } = Environment.GetEnvironmentVariable("LIFELINE_VSYNC") == "0" ? 0 : 60;
    /// <summary>
    /// Four samples a pixel on the window; unset, the quality level at start decides (a change of level shows from
    /// the next start, since the window is made once).
    /// </summary>
    public bool? Msaa { get; set; }
    /// <summary>Draws at this preset instead of the engine's quality level (benches compare effects with it).</summary>
    public QualityPreset? Quality { get; set; }
    /// <summary>Draw the frame-time read-out from the start (F3 toggles it).</summary>
    public bool ShowFrameTime { get; set; }
    /// <summary>
    /// Step the engine this long every frame, whatever the wall clock says: a script then sees the frames and
    /// times the headless host gives it, and a busy machine makes its run slower, never different. Null steps real time.
    /// </summary>
    public double? FixedFrameTime { get; set; }
}

/// <summary>
/// The window: reads input into the engine, runs a frame, draws the cameras' views and the interface
/// over them, plays sound. One per process (Raylib keeps one window).
/// F11 fullscreen, F12 screenshot into the data folder, F3 frame-time read-out; Escape is the back key.
/// </summary>
public sealed class WindowHost
{
    readonly WindowOptions options;
    readonly SceneRenderer scene = new();
    readonly EdgePass edges = new();
    readonly UiRenderer ui = new();
    readonly AudioBackend audio = new();
    RenderTexture2D target;   // made for screenshots only
    bool targetMade;
    bool pointerWasHeld;
    QuickClicks? quickClicks;
    Engine? drawnFor;
    bool open;
    bool showFrameTime;
    readonly double? fixedFrameTime;
    Engine? engine;
    readonly double[] frameTimes = new double[120];
    int frameIndex;
    double lastFrameMs, lastDrawMs;

    public WindowHost(WindowOptions o)
    {
        options = o ?? new WindowOptions();
        showFrameTime = options.ShowFrameTime;
        fixedFrameTime = options.FixedFrameTime;
        scene.Quality = options.Quality;
    }

    public bool IsOpen => open;
    /// <summary>Whether the window was made with four samples a pixel.</summary>
    public bool Multisampled { get; private set; }
    /// <summary>What the last frame drew into the sun's shadow map (0 without one), and its blob shadows.</summary>
    public int LastShadowCasters => scene.ShadowCasters;
    public int LastBlobShadows => scene.BlobShadows;
    /// <summary>Draw calls of the last frame's 3D views.</summary>
    public int LastDrawCalls => scene.DrawCalls;
    /// <summary>Average real frame time over the last 120 frames, in milliseconds.</summary>
    public double AverageFrameMs
    {
        get { double s = 0; int n = 0; foreach (var t in frameTimes) if (t > 0) { s += t; n++; } return n == 0 ? 0 : s / n * 1000; }
    }

    /// <summary>
    /// Runs until the window closes, the engine asks to quit, <paramref name="beforeFrame"/> says false
    /// or <paramref name="afterFrame"/> gives an exit code. Each turn: input, beforeFrame, engine frame, draw, afterFrame.
    /// </summary>
    public int Run(Engine engine, Func<bool>? beforeFrame, Func<int?>? afterFrame)
    {
        ArgumentNullException.ThrowIfNull(engine);
        this.engine = engine;
        Open();
        try
        {
            while (true)
            {
                if (Raylib.WindowShouldClose()) return 0;
                ReadInput(engine);
                if (beforeFrame != null && !beforeFrame()) return 0;
                HostKeys(engine.Input);
                double dt = Raylib.GetFrameTime();
                if (dt <= 0 || dt > 1) dt = 1.0 / 60;
                frameTimes[frameIndex % frameTimes.Length] = dt;
                if (fixedFrameTime is double step) dt = step;
                frameIndex++;
                var sw = Stopwatch.StartNew();
                engine.Frame(dt);
                lastFrameMs = sw.Elapsed.TotalMilliseconds;
                DrawFrame(engine);
                lastDrawMs = sw.Elapsed.TotalMilliseconds - lastFrameMs;
                audio.Update(engine);
                var code = afterFrame?.Invoke();
                if (code != null) return code.Value;
                if (engine.QuitRequested) return 0;
            }
        }
        finally
        {
            if (frameIndex > 0) EngineLog.Write(FormattableString.Invariant($"Window: {frameIndex} frames, {AverageFrameMs:0.00} ms a frame on average over the last {Math.Min(frameIndex, frameTimes.Length)}"));
            Close();
        }
    }

    const string RunUnderXvfb = "; run it under a virtual screen " +
        "(xvfb-run -a -s \"-screen 0 1280x800x24\" lifeline ...) or with --headless";

    /// <summary>Why no window can open here (with what to do instead), or null.</summary>
    public static string? DisplayProblem() => DisplayProbe.Problem() is { } problem ? problem + RunUnderXvfb : null;

    void Open()
    {
        if (open) return;
        // Without a display the library crashes rather than fails: say what to do instead.
        var problem = DisplayProbe.Problem();
        if (problem != null) throw new StartupException(problem + RunUnderXvfb);
        // A window that fails to open is our one line, not the library's warnings.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        var quality = options.Quality ?? QualityLevels.Get(engine?.Device.QualityLevel ?? QualityLevels.High);
        Multisampled = options.Msaa ?? quality.Edges == EdgeSmoothing.Msaa4x;
        if (Multisampled) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(160, options.Width), Math.Max(120, options.Height), options.Title);
        bool ready = Raylib.IsWindowReady();
        DisplayProbe.Release();
        if (!ready) throw new StartupException("the window could not be opened on this display" + RunUnderXvfb);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetWindowMinSize(320, 240);
        EngineLog.Write($"Window: graphics {quality.Name}: sun shadow map {(quality.ShadowMapSize > 0 ? $"{quality.ShadowMapSize} x {quality.ShadowMapSize}" : "off, blob shadows")}, " +
            $"edges {(Multisampled ? "MSAA 4x" : quality.Edges == EdgeSmoothing.EdgePass ? "edge pass" : "not smoothed")}, fog {(quality.Fog ? "on" : "off")}");
        if (options.MaxFps > 0) Raylib.SetTargetFPS(options.MaxFps);
        Raylib.SetExitKey(KeyboardKey.Null);   // Escape is the game's back key
        open = true;
        quickClicks = QuickClicks.Open();
        scene.Load();
        edges.Load();
        ui.Load();
        audio.Init();
        if (engine != null)
        {
            engine.Device.LinkLauncher ??= DeviceServices.LaunchWithSystemOpener;
            engine.Device.ScreenWidth = Raylib.GetScreenWidth();
            engine.Device.ScreenHeight = Raylib.GetScreenHeight();
        }
    }

    void Close()
    {
        if (!open) return;
        open = false;
        audio.Dispose();
        ui.Dispose();
        scene.Dispose();
        edges.Dispose();
        if (targetMade) Raylib.UnloadRenderTexture(target);
        targetMade = false;
        drawnFor = null;
        Gpu.UnloadAll();
        quickClicks?.Dispose();
        quickClicks = null;
        Raylib.CloseWindow();
    }

    // ---------------------------------------------------------------- input

    static readonly (Key key, KeyboardKey rl)[] KeyMap = BuildKeyMap();

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.D0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.Add((Key.Up, KeyboardKey.Up)); list.Add((Key.Down, KeyboardKey.Down));
        list.Add((Key.Left, KeyboardKey.Left)); list.Add((Key.Right, KeyboardKey.Right));
        list.Add((Key.Space, KeyboardKey.Space)); list.Add((Key.Enter, KeyboardKey.Enter));
        list.Add((Key.Escape, KeyboardKey.Escape)); list.Add((Key.Backspace, KeyboardKey.Backspace));
        list.Add((Key.Tab, KeyboardKey.Tab));
        list.Add((Key.LeftShift, KeyboardKey.LeftShift)); list.Add((Key.RightShift, KeyboardKey.RightShift));
        list.Add((Key.LeftControl, KeyboardKey.LeftControl)); list.Add((Key.RightControl, KeyboardKey.RightControl));
        return list.ToArray();
    }

    void ReadInput(Engine engine)
    {
        var input = engine.Input;
        foreach (var (key, rl) in KeyMap) input.SetKey(key, Raylib.IsKeyDown(rl));

        Vector2 pointer = Raylib.GetMousePosition();
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        // A click pressed and released between two frames leaves the button up in both readings; the server
        // still saw the press. Over the window it counts as a tap: held for this frame, released the next.
        int presses = quickClicks?.Presses() ?? 0;
        if (!held && !pointerWasHeld && presses > 0
            && pointer.X >= 0 && pointer.Y >= 0 && pointer.X < Raylib.GetScreenWidth() && pointer.Y < Raylib.GetScreenHeight())
            held = true;
        if (Raylib.GetTouchPointCount() > 0) { pointer = Raylib.GetTouchPosition(0); held = true; }
        pointerWasHeld = held;
        input.SetPointer(pointer, held);

        float steer = 0, throttle = 0;
        bool back = false;
        if (Raylib.IsGamepadAvailable(0))
        {
            steer = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            float rt = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger), lt = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger);
            // Triggers rest at −1 and press to +1.
            throttle = (rt + 1) / 2 - (lt + 1) / 2;
            if (MathF.Abs(steer) < 0.12f) steer = 0;
            if (MathF.Abs(throttle) < 0.05f)
            {
                float stick = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);   // stick up is negative
                throttle = MathF.Abs(stick) > 0.2f ? stick : 0;
            }
            back = Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleLeft) || Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight);
        }
        if (steer == 0) steer = (Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D) ? 1 : 0) - (Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A) ? 1 : 0);
        if (throttle == 0) throttle = (Raylib.IsKeyDown(KeyboardKey.Up) || Raylib.IsKeyDown(KeyboardKey.W) ? 1 : 0) - (Raylib.IsKeyDown(KeyboardKey.Down) || Raylib.IsKeyDown(KeyboardKey.S) ? 1 : 0);
        input.SteerAxis = Math.Clamp(steer, -1, 1);
        input.ThrottleAxis = Math.Clamp(throttle, -1, 1);
        input.GamepadBack = back;

        engine.Device.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        engine.Device.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
    }

    bool pendingScreenshot;

    /// <summary>The host's own keys, read after the script's presses so scripts can use them too.</summary>
    void HostKeys(InputState input)
    {
        if (input.WentDown(Key.F11)) Raylib.ToggleBorderlessWindowed();
        if (input.WentDown(Key.F3)) showFrameTime = !showFrameTime;
        if (input.WentDown(Key.F12)) pendingScreenshot = true;
    }

    // ---------------------------------------------------------------- drawing

    void DrawFrame(Engine engine)
    {
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
        drawnFor = engine;
        // Previews and world canvases first: texture modes do not nest.
        scene.DrawOffscreen(engine, ui);
        if (scene.WantsEdgePass(engine))
        {
            edges.Draw3D(scene, engine, w, h);
            Raylib.BeginDrawing();
            edges.Present(w, h);
            ui.Draw(engine);
            if (showFrameTime) DrawFrameTime(w);
            Raylib.EndDrawing();
            TakePendingScreenshot(engine);
            return;
        }
        // Straight into the window: a software renderer pays dearly for a full-window copy. A screenshot draws
        // the same picture again into a target of its own.
        Raylib.BeginDrawing();
        DrawPicture(engine, w, h);
        Raylib.EndDrawing();
        TakePendingScreenshot(engine);
    }

    void TakePendingScreenshot(Engine engine)
    {
        if (pendingScreenshot)
        {
            pendingScreenshot = false;
            var path = Path.Combine(engine.Options.DataDir, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            if (SaveScreenshot(path)) EngineLog.Write("Screenshot saved: " + path);
        }
    }

    /// <summary>The frame's picture into the current target: the views (which clear it) and the interface over them.</summary>
    void DrawPicture(Engine engine, int w, int h)
    {
        if (scene.WantsEdgePass(engine))
        {
            // Into the screenshot's own target: the 3D through the edge pass, as on the window.
            uint into = Rlgl.GetActiveFramebuffer();
            edges.Draw3D(scene, engine, w, h);
            Rlgl.EnableFramebuffer(into);
            Rlgl.Viewport(0, 0, w, h);
            edges.Present(w, h);
        }
        else scene.Draw(engine, w, h);
        ui.Draw(engine);
        if (showFrameTime) DrawFrameTime(w);
    }

    void DrawFrameTime(int width)
    {
        double avg = AverageFrameMs;
        var text = $"{avg:0.0} ms  {(avg > 0 ? 1000 / avg : 0):0} fps  engine {lastFrameMs:0.0} ms  draw {lastDrawMs:0.0} ms  calls {scene.DrawCalls}";
        float size = 16;
        Raylib.DrawRectangleRounded(new Rectangle(8, 8, UiText.Measurer.Measure(text, size) + 16, 26), 0.4f, 6, new RColor(0, 0, 0, 150));
        ui.DrawString(text, new Vector2(16, 12), size, new RColor(180, 255, 190, 255));
    }

    /// <summary>Saves the last drawn frame as a PNG at <paramref name="path"/>; false (with a log line) when it cannot.</summary>
    public bool SaveScreenshot(string path)
    {
        if (!open || drawnFor == null) { EngineLog.Error($"Screenshot '{path}' not saved: no window is open."); return false; }
        try
        {
            var full = System.IO.Path.GetFullPath(path);
            var dir = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
            if (!targetMade || target.Texture.Width != w || target.Texture.Height != h)
            {
                if (targetMade) Raylib.UnloadRenderTexture(target);
                target = Raylib.LoadRenderTexture(w, h);
                targetMade = true;
            }
            Raylib.BeginTextureMode(target);
            DrawPicture(drawnFor, w, h);
            Raylib.EndTextureMode();
            var img = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref img);
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);   // no alpha: the picture as seen
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (!ok) EngineLog.Error($"Screenshot '{path}' could not be written.");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"Screenshot '{path}' not saved: {e.Message}");
            return false;
        }
    }
}
