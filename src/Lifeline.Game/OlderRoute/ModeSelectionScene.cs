/*
 * Builds the mode screen from boards standing in the showroom, with a flat title canvas over them.
 * The boards carry no handlers of their own: they are handed to a ModeSelectionScript, which
 * compares what the pointer ray hits with these references.
 */
using System.Numerics;
using Lifeline.Game.Boot;
using Lifeline.Game.Effects;
using Lifeline.Game.Settings;
using Lifeline.Runtime;

namespace Lifeline.Game.OlderRoute;

/// <summary>Career or free ride: two sign boards in the showroom, tapped through the camera, and a back board.</summary>
public static class ModeSelectionScene
{
    public const string Name = "Mode Selection";

    [GameScene(Name)]
    public static void Build(Scene scene)
    {
        CommonObjects.AdManager();
        GameAudio.Create();
        // Showroom tags this camera as main, which the script's ray relies on because it names no
        // camera.
        MenuKit.Showroom("Main Camera", new Vector3(0, 2.6f, -11), new Vector3(0, 2.1f, 0), 44);
        var mode = new SceneObject("ModeSelection").AddComponent<ModeSelectionScript>();
        mode.clickSound = GameSounds.Get("click");
        mode.carrerButton = MenuKit.WorldButton("carrerButton", new Vector3(-2.7f, 2.5f, 0), new Vector2(4.6f, 3.1f), Palette.Rescue, "CAREER", "Twenty rescues against the clock. Earn cash, unlock the town.", 64);
        mode.freemodeButton = MenuKit.WorldButton("freemodeButton", new Vector3(2.7f, 2.5f, 0), new Vector2(4.6f, 3.1f), Palette.Go, "FREE RIDE", "The whole town, no clock. Drive where you like.", 64);
        // The size repeats the board's own, since Posts works out the gap from it: 2.5 - 3.1 / 2
        // leaves posts 0.95 high.
        MenuKit.Posts(mode.carrerButton, new Vector2(4.6f, 3.1f));
        MenuKit.Posts(mode.freemodeButton, new Vector2(4.6f, 3.1f));
        mode.backButton = MenuKit.WorldButton("backButton", new Vector3(-4.3f, 0.4f, -1.2f), new Vector2(1.9f, 0.75f), Palette.PanelLight, "BACK", captionSize: 40);

        var canvas = UiKit.Canvas("Canvas");
        var root = UiKit.Fill(canvas, "ModeScreen");
        MenuKit.Title(root, "SELECT MODE", "Tap a board to choose how you play");
    }
}
