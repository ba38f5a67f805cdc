/*
 * Builds two scenes through one shared builder, differing only in their title and card colour. The
 * builder lays out canvas, background, card and labels, then puts one loader component on the
 * canvas and gives its two methods to the buttons as handlers. Both buttons appear in each scene,
 * so a scene can also ask to load itself.
 */
using System.Numerics;
using Lifeline.Game.Boot;
using Lifeline.Game.Effects;
using Lifeline.Runtime;

namespace Lifeline.Game.DevTools;

/// <summary>Two small scenes that exercise the loading overlay.</summary>
public static class TestScenes
{
    [GameScene("FirstScene")]
    public static void BuildFirst(Scene scene) => Build("FIRST SCENE", Palette.Panel);

    [GameScene("SecondScene")]
    public static void BuildSecond(Scene scene) => Build("SECOND SCENE", Palette.RescueDark);

    static void Build(string title, Color accent)
    {
        CommonObjects.AdManager();
        var canvas = UiKit.Canvas("Canvas");
        var bg = CommonObjects.Background(canvas);
        var card = UiKit.Panel(bg, "Card", UiKit.Center, new Vector2(0, -10), new Vector2(560, 380), accent, 28);
        card.GetComponent<UiImage>()!.TakesPointer = false;
        UiKit.Label(card, "Title", title, 44, Palette.Text, UiKit.Top, new Vector2(0, 40), new Vector2(520, 60), bold: true);
        UiKit.Label(card, "Hint", "Each button loads the other scene through the loading overlay.", 20, Palette.TextDim,
            UiKit.Top, new Vector2(0, 104), new Vector2(480, 56));

        var loader = canvas.AddComponent<TestSceneLoader>();
        // The handler is passed as a string; nameof makes a rename of the method that misses this
        // line fail to compile.
        UiKit.Button(card, "LOAD SECOND SCENE", UiKit.Bottom, new Vector2(0, -130), new Vector2(420, 70), Palette.Go, loader, nameof(loader.LoadSecondScene), fontSize: 24);
        UiKit.Button(card, "LOAD FIRST SCENE", UiKit.Bottom, new Vector2(0, -40), new Vector2(420, 70), Palette.PanelLight, loader, nameof(loader.LoadFirstScene), fontSize: 24);

        CommonObjects.LoadingOverlay();
    }
}
