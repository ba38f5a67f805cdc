/*
 * Runs the game's window with a script that sets the ad fill and takes a screenshot, then counts
 * pixels by colour inside the billboard's picture. The picture's place comes from a second,
 * headless boot of the same scene, which must use the window's size or the counts would cover the
 * wrong pixels. Limits are shares of the picture's area, so the same numbers serve each window
 * size.
 */
using Lifeline.Desktop;
using Lifeline.Game.Ads;
using Lifeline.Game.Boot;
using Lifeline.Game.Garage;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Desktop;

/// <summary>The garage's native-ad billboard in the real window: its camera's picture shows the ad, lit and never burnt white.</summary>
public sealed class NativeAdWindowTests
{
    /// <summary>The billboard picture's rect, worked out headless at that screen size.</summary>
    static RectF Picture(int w, int h)
    {
        var engine = TestEngine.Boot(w, h, configure: o => { o.Scenes = GameHost.AllScenes(); GameLaunch.Configure(o); }).Engine;
        try
        {
            EngineLog.ToConsole = false;
            DesktopText.InstallMeasurer();
            Prefs.SetInt("isfirst", 1);
            engine.LoadSceneNow(GarageScene.Name);
            for (int i = 0; i < 10; i++) engine.Frame(1.0 / 60);
            // The name must be that of a visible element, and the rect is read before the finally
            // block shuts the engine down.
            return engine.Ui.FindVisibleElement(NativeAdBillboard.PictureName)!.ScreenRect;
        }
        finally { TestEngine.Shutdown(engine); }
    }

    /// <summary>
    /// The three matchers use ranges rather than exact colours, since lighting shifts the shade of
    /// a painted face.
    /// </summary>
    static bool Go((byte r, byte g, byte b) p) => p.g > 150 && p.r < 90 && p.b is > 80 and < 150;
    static bool Cross((byte r, byte g, byte b) p) => p.r > 180 && p.g < 90 && p.b < 100;
    static bool Burnt((byte r, byte g, byte b) p) => p.r > 251 && p.g > 251 && p.b > 251;

    [Theory]
    [InlineData(960, 640, true)]
    [InlineData(1280, 720, true)]
    [InlineData(960, 640, false)]
    public void The_board_shows_its_ad_or_its_finished_empty_face(int width, int height, bool filled)
    {
        var dir = GameHost.NewDataDir();
        var shot = Path.Combine(dir, "board.png");
        // Only the first of the four numbers follows the test row: 1 for a filled board, 0 for an
        // empty one.
        var script = $"ads fill {(filled ? 1 : 0)} 1 1 1\ntap PrivacyPolicyHidePanel\nwait 2\nscreenshot \"{shot}\"\nquit\n";
        var (code, output) = WindowTests.RunLifeline(dir, script, "--start-scene", GarageScene.Name, "--window", $"{width}x{height}");
        Assert.True(code == 0, output);
        var r = Picture(width, height);
        var png = Png.Read(shot);
        float area = r.Width * r.Height;
        int go = RenderCheckTests.Count(png, r, Go);
        // The two limits lie far apart: in a picture of 20,000 pixels, an ad needs more than 600
        // matching pixels and an empty board must have fewer than 40.
        if (filled) Assert.True(go > area * 0.03f, $"the call to action shows ({go} px)");
        else
        {
            Assert.True(go < area * 0.002f, $"no call to action without an ad ({go} px)");
            Assert.True(RenderCheckTests.Count(png, r, Cross) > area * 0.005f, "the game's own mark shows");
        }
        Assert.True(RenderCheckTests.Count(png, r, Burnt) < area * 0.002f, "no picture is burnt to white");
        // A painted picture, not a flat hole: the image's left third holds many colours.
        var colours = new HashSet<int>();
        for (int y = (int)(r.Y + r.Height * 0.15f); y < r.Y + r.Height * 0.85f; y += 2)
            for (int x = (int)(r.X + r.Width * 0.03f); x < r.X + r.Width * 0.3f; x += 2)
            {
                var p = png[x, y];
                // Drops each channel to 32 steps and packs them into one number, so near-equal
                // shades count once: (200, 100, 50) becomes 25, 12 and 6, packed as 25990.
                colours.Add(p.r / 8 << 10 | p.g / 8 << 5 | p.b / 8);
            }
        Assert.True(colours.Count > 12, $"{colours.Count} colours in the image");
    }
}
