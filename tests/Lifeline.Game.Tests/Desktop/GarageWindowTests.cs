using Lifeline.Desktop;
using Lifeline.Game.Boot;
using Lifeline.Game.Garage;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Desktop;

/// <summary>
/// The garage in the real window: each ambulance reads as itself in its picture, lit, with no face burnt to
/// white, and the screen's parts where its layout puts them.
/// </summary>
public sealed class GarageWindowTests
{
    /// <summary>The first picture's rect and the play button's, worked out headless at that screen size.</summary>
    static (RectF picture, RectF play) Layout(int w, int h)
    {
        var engine = TestEngine.Boot(w, h, configure: o => { o.Scenes = GameHost.AllScenes(); GameLaunch.Configure(o); }).Engine;
        try
        {
            EngineLog.ToConsole = false;
            DesktopText.InstallMeasurer();
            Prefs.SetInt("isfirst", 1);
            engine.LoadSceneNow(GarageScene.Name);
            for (int i = 0; i < 80; i++) engine.Frame(1.0 / 60);
            return (engine.Ui.FindVisibleElement("Car1Picture")!.ScreenRect, engine.Ui.FindVisibleElement("playbtnl")!.ScreenRect);
        }
        finally { TestEngine.Shutdown(engine); }
    }

    static int Count(Png png, RectF area, Func<(byte r, byte g, byte b), bool> match) => RenderCheckTests.Count(png, area, match);

    static bool LitWhite((byte r, byte g, byte b) p) => p.r > 170 && p.g > 170 && p.b > 165 && Math.Abs(p.r - p.g) < 25;
    static bool Burnt((byte r, byte g, byte b) p) => p.r > 251 && p.g > 251 && p.b > 251;
    static bool Red((byte r, byte g, byte b) p) => p.r > 150 && p.g < 80 && p.b < 80;
    static bool Yellow((byte r, byte g, byte b) p) => p.r > 150 && p.g > 150 && p.b < 90;
    static bool Orange((byte r, byte g, byte b) p) => p.r > 170 && p.g is > 80 and < 160 && p.b < 70;

    [Theory]
    [InlineData(960, 640)]
    [InlineData(1280, 720)]
    public void Each_ambulance_shows_in_its_picture_lit_and_never_burnt_white(int width, int height)
    {
        var dir = GameHost.NewDataDir();
        string Shot(int i) => Path.Combine(dir, $"car{i}.png");
        var script = $"tap PrivacyPolicyHidePanel\nwait 1.3\nscreenshot \"{Shot(1)}\"\ntap rightButton\nwait 1.3\nscreenshot \"{Shot(2)}\"\n" +
                     $"tap rightButton\nwait 1.3\nscreenshot \"{Shot(3)}\"\n" +
                     // Opening the settings applies the stored quality, Low on a fresh install: no fog.
                     $"tap SettignsPanelTrue\nwait 0.2\ntap SettignsPanelFalse\nwait 0.3\nscreenshot \"{Shot(4)}\"\nquit\n";
        var (code, output) = WindowTests.RunLifeline(dir, script, "--start-scene", GarageScene.Name, "--window", $"{width}x{height}");
        Assert.True(code == 0, output);
        var (whole, play) = Layout(width, height);
        // The arrows overlap the picture's sides; the middle is the stage's alone.
        var picture = new RectF(whole.X + whole.Width * 0.16f, whole.Y, whole.Width * 0.68f, whole.Height * 0.86f);
        float area = picture.Width * picture.Height;

        var white = Png.Read(Shot(1));
        Assert.True(Count(white, picture, LitWhite) > area * 0.04f, "the white ambulance fills part of its picture");
        Assert.True(Count(white, picture, Red) > area * 0.004f, "its red stripe and crosses show");
        Assert.True(Count(white, picture, Burnt) < area * 0.002f, "no face is burnt to pure white");
        // PLAY stands where the layout puts it, in the go colour.
        var p = white[(int)(play.X + play.Width * 0.12f), (int)play.Center.Y];
        Assert.True(p.g > 150 && p.r < 90, $"play button colour {p}");

        var chequered = Png.Read(Shot(2));
        Assert.True(Count(chequered, picture, Yellow) > area * 0.04f, "the chequered ambulance's body shows");
        var orange = Png.Read(Shot(3));
        Assert.True(Count(orange, picture, Orange) > area * 0.04f, "the orange ambulance's body shows");
        Assert.True(Count(orange, picture, Burnt) < area * 0.002f);

        // Above the ambulance the stage melts into its backdrop with fog and without: no horizon line.
        foreach (var shot in new[] { orange, Png.Read(Shot(4)) })
        {
            // Right of the middle: the home promotion's picture floats over the stage's top left corner.
            int x = (int)(whole.X + whole.Width * 0.88f);
            var top = shot[x, (int)(whole.Y + whole.Height * 0.06f)];
            for (float f = 0.08f; f < 0.2f; f += 0.02f)
            {
                var p2 = shot[x, (int)(whole.Y + whole.Height * f)];
                Assert.True(Math.Abs(p2.r - top.r) + Math.Abs(p2.g - top.g) + Math.Abs(p2.b - top.b) < 12, $"backdrop {top} but {p2} at {f:0.00}");
            }
        }
    }
}
