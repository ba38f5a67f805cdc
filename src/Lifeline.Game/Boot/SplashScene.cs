/*
 * Builds the opening screen, which the scene catalog finds by its attribute, and leaves two
 * components running side by side on one object. Splash waits and opens the next scene, while
 * SplashProgress only draws the elapsed time and triggers nothing.
 */
using System.Numerics;
using Lifeline.Game.Effects;
using Lifeline.Runtime;

namespace Lifeline.Game.Boot;

public static class SplashScene
{
    [GameScene("Splash")]
    public static void Build(Scene scene)
    {
        CommonObjects.AdManager();

        var canvas = UiKit.Canvas("SplashCanvas");
        var bg = UiKit.Backdrop(canvas, "SplashBackground", Palette.Night);
        Emblem.Build(bg, "SplashEmblem", UiKit.Center, new Vector2(0, -120), 150);
        UiKit.Label(bg, "SplashTitle", "LIFELINE", 76, Palette.Text, UiKit.Center, new Vector2(0, 20), new Vector2(800, 100), bold: true);
        UiKit.Label(bg, "SplashSubtitle", "AMBULANCE RESCUE", 26, Palette.Rescue, UiKit.Center, new Vector2(0, 82), new Vector2(800, 40), bold: true);
        var bar = UiKit.FillBar(bg, "SplashBarTrack", "SplashBar", UiKit.Center, new Vector2(0, 170), new Vector2(360, 14), Palette.Rescue);
        UiKit.Label(bg, "SplashStudio", "a small studio production", 18, Palette.TextDim, UiKit.Bottom, new Vector2(0, -30), new Vector2(600, 30));

        var splash = new SceneObject("Splash");
        // Set during the build because Splash tests the flag just once, in the routine its first
        // frame starts.
        splash.AddComponent<Splash>(s => s.ClearData = LaunchSettings.ClearData);
        splash.AddComponent<SplashProgress>(p => p.bar = bar);
    }
}

/// <summary>Fills the splash bar over the three seconds before the garage opens.</summary>
public class SplashProgress : Component
{
    public UiImage? bar;
    /// <summary>
    /// Has to match the wait in Splash.Run; nothing links the two numbers.
    /// </summary>
    public double Seconds = 3;
    double started;

    protected override void OnFirstFrame() => started = GameClock.Time;

    protected override void FrameStep()
    {
        // At 1.5 seconds after the first frame this gives 0.5; the clamp keeps the bar full if the
        // scene outlasts the wait.
        if (bar != null) bar.FillAmount = (float)Math.Clamp((GameClock.Time - started) / Seconds, 0, 1);
    }
}
