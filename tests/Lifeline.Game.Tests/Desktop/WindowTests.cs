using System.Diagnostics;
using System.Numerics;
using Lifeline.Desktop;
using Lifeline.Samples;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Desktop;

/// <summary>
/// Opens the real window (under Xvfb when there is no display) in a child process, one per test,
/// takes a screenshot of the demo town and checks its interface pixels against the layout.
/// </summary>
public sealed class WindowTests
{
    internal static string Exe => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "lifeline.exe" : "lifeline");

    internal static (int code, string output) RunLifeline(string dataDir, string script, params string[] args)
    {
        var scriptPath = Path.Combine(dataDir, "script.txt");
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(scriptPath, script);
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (display) psi.FileName = Exe;
        else
        {
            // No display: the window test must still run, so it needs Xvfb (the CI script installs it).
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1600x1000x24", Exe }) psi.ArgumentList.Add(a);
        }
        foreach (var a in new[] { "--data-dir", dataDir, "--script", scriptPath }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000)) { p.Kill(true); throw new TimeoutException("lifeline did not finish: " + stdout.Result); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>The demo's interface rects on a screen of the given size, worked out headless.</summary>
    static Dictionary<string, RectF> Layout(int w, int h, params string[] names)
    {
        var engine = TestEngine.Boot(w, h).Engine;
        try
        {
            EngineLog.ToConsole = false;
            DesktopText.InstallMeasurer();
            SceneLoader.Register(DemoScene.Name, DemoScene.Build);
            engine.LoadSceneNow(DemoScene.Name);
            engine.Frame(1.0 / 60);
            var result = new Dictionary<string, RectF>();
            foreach (var n in names) result[n] = engine.Ui.FindVisibleElement(n)!.ScreenRect;
            var title = (UiText)SceneObject.Find("Title")!.GetComponent<UiText>()!;
            var lay = title.Layout(title.GetComponent<UiRect>()!.LayoutRect.Width);
            var scale = engine.Ui.DesignScale;
            result["TitleInk"] = new RectF(result["Title"].X, result["Title"].Y, lay.Width * scale, result["Title"].Height);
            return result;
        }
        finally { TestEngine.Shutdown(engine); }
    }

    static bool Near((byte r, byte g, byte b) px, string hex, int tolerance = 12)
    {
        var c = Color.Hex(hex);
        return Math.Abs(px.r - c.R8) <= tolerance && Math.Abs(px.g - c.G8) <= tolerance && Math.Abs(px.b - c.B8) <= tolerance;
    }

    [Theory]
    [InlineData(960, 640)]
    [InlineData(1440, 810)]
    public void The_window_draws_the_lit_town_and_its_interface_where_the_layout_puts_it(int width, int height)
    {
        var dir = GameHost.NewDataDir();
        var shot = Path.Combine(dir, "town.png");
        var (code, output) = RunLifeline(dir, $"wait 1.5\nscreenshot \"{shot}\"\nquit\n", "--start-scene", DemoScene.Name, "--window", $"{width}x{height}");
        Assert.True(code == 0, output);
        Assert.Contains("> screenshot", output);
        Assert.Contains("Audio:", output);   // sound either works or says once that it is silent

        var png = Png.Read(shot);
        Assert.Equal(width, png.Width);
        Assert.Equal(height, png.Height);
        var at = Layout(width, height, "BarBack", "GoButton", "LockedButton", "Ring", "Title", "TopBar");

        // Fill amount 0.64: filled well inside, the track beyond.
        var bar = at["BarBack"];
        int by = (int)bar.Center.Y;
        Assert.True(Near(png[(int)(bar.X + bar.Width * 0.3f), by], "#06D6A0"), $"fill at 30%: {png[(int)(bar.X + bar.Width * 0.3f), by]}");
        Assert.True(Near(png[(int)(bar.X + bar.Width * 0.5f), by], "#06D6A0"));
        Assert.True(Near(png[(int)(bar.X + bar.Width * 0.8f), by], "#D8DEE9"), $"track at 80%: {png[(int)(bar.X + bar.Width * 0.8f), by]}");

        // An enabled button shows its colour; the disabled one is dimmed and see-through.
        var go = at["GoButton"];
        Assert.True(Near(png[(int)(go.X + go.Width * 0.1f), (int)go.Center.Y], "#06D6A0"));
        var locked = at["LockedButton"];
        Assert.False(Near(png[(int)(locked.X + locked.Width * 0.1f), (int)locked.Center.Y], "#118AB2", 30));

        // Radial fill from the top, clockwise, 72%: down-right is lit, up-left is not.
        var ring = at["Ring"];
        float rad = ring.Width * 0.44f;
        var c = ring.Center;
        var lit = png[(int)(c.X + rad * 0.7071f), (int)(c.Y + rad * 0.7071f)];
        var unlit = png[(int)(c.X - rad * 0.7071f), (int)(c.Y - rad * 0.7071f)];
        Assert.True(Near(lit, "#EF476F", 20), $"ring lit part {lit}");
        Assert.False(Near(unlit, "#EF476F", 40), $"ring unlit part {unlit}");

        // The title's ink ends where the measured layout says the line ends.
        var ink = at["TitleInk"];
        int rightmost = -1;
        for (int y = (int)ink.Y; y < (int)ink.Bottom; y++)
            for (int x = (int)ink.X; x < (int)(ink.X + ink.Width * 1.3f); x++)
            {
                var p = png[x, y];
                if (p.r > 200 && p.g > 200 && p.b > 200) rightmost = Math.Max(rightmost, x);
            }
        Assert.InRange(rightmost, ink.Right - 0.06f * ink.Height - 4, ink.Right + 3);
    }

    [Fact]
    public void F3_shows_the_frame_time_and_the_log_reports_frames_drawn()
    {
        var dir = GameHost.NewDataDir();
        var shot = Path.Combine(dir, "sub", "f3.png");
        var (code, output) = RunLifeline(dir, $"key F3\nwait 1\nscreenshot \"{shot}\"\nkey F12\nframes 2\nquit\n", "--start-scene", DemoScene.Name);
        Assert.True(code == 0, output);
        var png = Png.Read(shot);
        // The read-out is light green text on a dark box in the top-left corner.
        bool green = false;
        for (int y = 10; y < 32 && !green; y++)
            for (int x = 14; x < 300 && !green; x++) { var p = png[x, y]; green = p.g > 200 && p.r < 210 && p.b < 220 && p.g - p.b > 30; }
        Assert.True(green, "no frame-time read-out");
        Assert.Matches(@"Window: \d+ frames, [\d.]+ ms a frame", output);
        Assert.Contains("Screenshot saved: ", output);
        Assert.Single(Directory.GetFiles(dir, "screenshot-*.png"));
    }

    [Fact]
    public void Faces_toward_the_camera_hide_what_lies_behind_them()
    {
        var dir = GameHost.NewDataDir();
        var shot = Path.Combine(dir, "check.png");
        var (code, output) = RunLifeline(dir, $"wait 0.5\nscreenshot \"{shot}\"\nquit\n", "--start-scene", RenderCheckScene.Name);
        Assert.True(code == 0, output);
        var png = Png.Read(shot);
        // Where the boxes stand on screen, red shows only if near faces were culled and the inner box shows through.
        int red = 0, white = 0;
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                var p = png[x, y];
                if (p.r > 120 && p.g < 60 && p.b < 60) red++;
                if (p.r > 150 && p.g > 150 && p.b > 150 && Math.Abs(p.r - p.b) < 40) white++;
            }
        Assert.True(red == 0, $"{red} red samples: the hidden box shows through");
        Assert.True(white > 2000, $"only {white} white samples");
    }

    [Theory]
    [InlineData(960, 640)]
    [InlineData(1280, 720)]
    public void Widgets_have_smooth_corners_clip_to_their_mask_and_show_decoded_images(int width, int height)
    {
        var dir = GameHost.NewDataDir();
        var shot = Path.Combine(dir, "widgets.png");
        var (code, output) = RunLifeline(dir, $"wait 0.5\nscreenshot \"{shot}\"\nquit\n", "--start-scene", WidgetCheckScene.Name, "--window", $"{width}x{height}");
        Assert.True(code == 0, output);
        Assert.DoesNotContain("Warning", output);
        var png = Png.Read(shot);

        var engine = Engine.Boot(new EngineOptions { DataDir = GameHost.NewDataDir(), PersistentPrefs = false, LogToFile = false, ScreenWidth = width, ScreenHeight = height });
        RectF level1, level17, view, truck;
        try
        {
            EngineLog.ToConsole = false;
            SceneLoader.Register(WidgetCheckScene.Name, WidgetCheckScene.Build);
            engine.LoadSceneNow(WidgetCheckScene.Name);
            engine.Frame(1.0 / 60);
            level1 = engine.Ui.FindVisibleElement("Level1")!.ScreenRect;
            level17 = SceneObject.Find("Level17")!.GetComponent<UiRect>()!.ScreenRect;   // may be scrolled out of sight
            view = engine.Ui.FindVisibleElement("LevelView")!.ScreenRect;
            truck = engine.Ui.FindVisibleElement("TruckImage0")!.ScreenRect;
        }
        finally { engine.Shutdown(); }

        // The rounded corner of a green button on the navy card: the rim blends the two, with no stair steps.
        int blended = 0, x0 = (int)level1.X, y0 = (int)level1.Y;
        for (int y = y0; y < y0 + 14; y++)
            for (int x = x0; x < x0 + 14; x++)
            {
                var p = png[x, y];
                if (!Near(p, "#17284A", 6) && !Near(p, "#2BB673", 6)) blended++;
            }
        Assert.True(blended >= 8, $"only {blended} blended pixels at the corner");
        Assert.True(Near(png[x0 + 1, y0 + 1], "#17284A", 8), $"corner pixel {png[x0 + 1, y0 + 1]}");
        Assert.True(Near(png[(int)level1.Center.X, (int)level1.Y + 12], "#2BB673", 8));

        // Level 17 is cut at the bottom of the view, and drawn above it when it starts inside.
        int below = (int)view.Bottom + 3;
        Assert.True(Near(png[(int)level17.Center.X, below], "#17284A", 8), $"below the mask {png[(int)level17.Center.X, below]}");
        if (level17.Y + 6 < view.Bottom)
            Assert.True(Near(png[(int)level17.Center.X, (int)level17.Y + 5], "#2C4A85", 10), $"inside the mask {png[(int)level17.Center.X, (int)level17.Y + 5]}");

        // The icon decoded from PNG bytes: its red cross at the centre.
        Assert.True(Near(png[(int)truck.Center.X, (int)truck.Center.Y], "#E63946", 25), $"icon centre {png[(int)truck.Center.X, (int)truck.Center.Y]}");
    }
}
