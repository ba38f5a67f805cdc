using System.Numerics;
using Lifeline.Desktop;
using Lifeline.Samples;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Desktop;

/// <summary>
/// Screenshots of the "Render Check" scene in the real window: lit white faces below pure white, world-space
/// canvases that read and hide behind scenery, a turning preview drawn by a camera into a picture.
/// </summary>
public sealed class RenderCheckTests
{
    sealed class Spots
    {
        public readonly Dictionary<string, Vector2> Points = new();
        public RectF Preview;
    }

    /// <summary>Where the scene's things land on a screen of the given size, worked out headless.</summary>
    static Spots Locate(int w, int h)
    {
        var engine = Engine.Boot(new EngineOptions { DataDir = GameHost.NewDataDir(), PersistentPrefs = false, LogToFile = false, ScreenWidth = w, ScreenHeight = h });
        try
        {
            EngineLog.ToConsole = false;
            DesktopText.InstallMeasurer();
            SceneLoader.Register(RenderCheckScene.Name, RenderCheckScene.Build);
            engine.LoadSceneNow(RenderCheckScene.Name);
            engine.Frame(1.0 / 60);
            var cam = Camera.Main!;
            var s = new Spots { Preview = engine.Ui.FindVisibleElement("PreviewImage")!.ScreenRect };
            void At(string name, Vector3 world) { var p = cam.WorldToScreenPoint(world); s.Points[name] = new Vector2(p.X, p.Y); }
            At("OuterTop", new Vector3(0.8f, 1.5f, -1.2f));
            At("OuterFront", new Vector3(0.5f, -0.4f, -2f));
            At("StillTop", new Vector3(-4.6f, 1.5f, 0.6f));
            At("StillFront", new Vector3(-4.4f, -0.4f, 0f));
            At("StillRight", new Vector3(-4f, -0.2f, 2.4f));
            At("Sign", new Vector3(4.3f, 2.6f, 0.6f));
            At("SignLeft", new Vector3(4.3f - 1.3f, 2.6f, 0.6f));
            At("SignRight", new Vector3(4.3f + 1.3f, 2.6f, 0.6f));
            At("Label", new Vector3(0, 2.5f, 0));
            return s;
        }
        finally { engine.Shutdown(); }
    }

    /// <summary>The mean colour of a 5 × 5 patch.</summary>
    static (int r, int g, int b) Patch(Png png, Vector2 at)
    {
        int r = 0, g = 0, b = 0;
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
            {
                var p = png[(int)at.X + dx, (int)at.Y + dy];
                r += p.r; g += p.g; b += p.b;
            }
        return (r / 25, g / 25, b / 25);
    }

    internal static int Count(Png png, RectF area, Func<(byte r, byte g, byte b), bool> match)
    {
        int n = 0;
        for (int y = (int)area.Y; y < (int)area.Bottom; y++)
            for (int x = (int)area.X; x < (int)area.Right; x++)
                if (match(png[x, y])) n++;
        return n;
    }

    [Theory]
    [InlineData(960, 640)]
    [InlineData(1280, 720)]
    public void The_render_check_screen_shows_lit_white_world_canvases_and_a_turning_preview(int width, int height)
    {
        var dir = GameHost.NewDataDir();
        string a = Path.Combine(dir, "a.png"), b = Path.Combine(dir, "b.png");
        var (code, output) = WindowTests.RunLifeline(dir, $"wait 1\nscreenshot \"{a}\"\nwait 0.5\nscreenshot \"{b}\"\nquit\n",
            "--start-scene", RenderCheckScene.Name, "--window", $"{width}x{height}");
        Assert.True(code == 0, output);
        var png = Png.Read(a);
        var later = Png.Read(b);
        Assert.Equal((width, height), (png.Width, png.Height));
        var at = Locate(width, height);

        // Lit white faces: below pure white, nothing near black, grey rather than tinted, and each face its own shade,
        // for single objects and for merged scenery alike.
        var faces = new[] { "OuterTop", "OuterFront", "StillTop", "StillFront", "StillRight" };
        var shade = new Dictionary<string, int>();
        foreach (var f in faces)
        {
            var (r, g, bl) = Patch(png, at.Points[f]);
            Assert.True(Math.Max(r, Math.Max(g, bl)) <= 250, $"{f} burns to white: {(r, g, bl)}");
            Assert.True(Math.Min(r, Math.Min(g, bl)) >= 90, $"{f} too dark: {(r, g, bl)}");
            Assert.True(Math.Abs(r - bl) < 40, $"{f} is not a white face: {(r, g, bl)}");
            shade[f] = r + g + bl;
        }
        Assert.True(shade["OuterTop"] - shade["OuterFront"] >= 24, $"top {shade["OuterTop"]} and front {shade["OuterFront"]} look alike");
        Assert.True(shade["StillTop"] - shade["StillFront"] >= 24, $"merged top {shade["StillTop"]} and front {shade["StillFront"]} look alike");
        Assert.True(Math.Abs(shade["StillFront"] - shade["StillRight"]) >= 24, $"merged front {shade["StillFront"]} and side {shade["StillRight"]} look alike");

        // The board behind the box faces the camera; only a missing depth test would show its magenta.
        var whole = new RectF(0, 0, width, height);
        Assert.Equal(0, Count(png, whole, p => p.r > 200 && p.g < 90 && p.b > 200));

        // The sign: blue face with white letters across it.
        var sign = at.Points["Sign"];
        var signBand = RectF.FromMinMax(at.Points["SignLeft"].X, sign.Y - 8, at.Points["SignRight"].X, sign.Y + 8);
        var (sr, sg, sb) = Patch(png, new Vector2(at.Points["SignLeft"].X + 4, sign.Y - 14 * height / 640f));
        Assert.True(sb > sr + 60, $"sign face is not blue: {(sr, sg, sb)}");
        int letters = Count(png, signBand, p => p.r > 190 && p.g > 190 && p.b > 190);
        Assert.True(letters > 40, $"only {letters} letter pixels on the sign");

        // The floating label: amber letters where it hangs.
        var label = at.Points["Label"];
        var labelBox = new RectF(label.X - 80 * width / 960f, label.Y - 16, 160 * width / 960f, 32);
        int amber = Count(png, labelBox, p => p.r > 200 && p.g > 150 && p.g < 230 && p.b < 150);
        Assert.True(amber > 30, $"only {amber} label pixels");

        // The preview: the vehicle in orange on the picture's own backdrop, and turning between the two shots.
        var img = at.Preview;
        int orange = Count(png, img, p => p.r > 170 && p.g > 80 && p.g < 170 && p.b < 80);
        Assert.True(orange > img.Width * img.Height * 0.05f, $"only {orange} orange pixels in the preview");
        var (br, bg, bb) = Patch(png, new Vector2(img.X + 6, img.Y + 6));
        Assert.True(Math.Abs(br - 0x2B) < 12 && Math.Abs(bg - 0x41) < 12 && Math.Abs(bb - 0x62) < 12, $"preview backdrop {(br, bg, bb)}");
        int changed = 0, still = 0;
        for (int y = (int)img.Y; y < (int)img.Bottom; y++)
            for (int x = (int)img.X; x < (int)img.Right; x++)
                if (png[x, y] != later[x, y]) changed++;
        var box = new RectF(at.Points["OuterTop"].X - 20, at.Points["OuterTop"].Y - 10, 40, 20);
        for (int y = (int)box.Y; y < (int)box.Bottom; y++)
            for (int x = (int)box.X; x < (int)box.Right; x++)
                if (png[x, y] != later[x, y]) still++;
        Assert.True(changed > img.Width * img.Height * 0.03f, $"the preview hardly moved: {changed} pixels changed");
        Assert.Equal(0, still);
    }

    [Fact]
    public void The_preview_sits_in_a_masked_scroll_view_that_a_drag_moves()
    {
        var host = GameHost.Start(RenderCheckScene.Name);
        host.StepFrames(2);
        var content = SceneObject.Find("PreviewContent")!.GetComponent<UiRect>()!;
        var view = Engine.Current.Ui.FindVisibleElement("PreviewView")!;
        Assert.NotNull(view.Owner.GetComponent<UiMask>());
        float before = content.AnchoredPosition.Y;
        var output = new StringWriter();
        var runner = new ScriptRunner(ScriptParser.Parse("drag 170 420 170 250 0.5\nwait 1\n"), output, HeadlessHost.FrameTime);
        Assert.Equal(0, host.Run(runner));
        Assert.True(content.AnchoredPosition.Y < before - 100, $"content at {content.AnchoredPosition.Y}, was {before}");
        // The picture scrolled up under the mask: only its lower part still shows.
        var seen = UiSystem.VisibleScreenRect(Engine.Current.Ui.FindVisibleElement("PreviewImage")!);
        Assert.InRange(seen.Height, 1, 259);
        Assert.Equal(view.ScreenRect.Y, seen.Y, 1);
    }
}
