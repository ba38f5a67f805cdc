/*
 * Builds the garage screen from code when its scene is loaded. SceneCatalog finds Build through
 * its attribute and turns it into an Action<Scene>, so it must stay static with that signature.
 * The canvas and background come first because the later pieces hang on them: the vehicle bay, the
 * shop, the settings corner, the cash corner and the promotion.
 */
using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game;

/// <summary>The garage screen (its vehicles and shop arrive with the garage itself).</summary>
public static class GarageScene
{
    [GameScene("Ambulance Selection")]
    public static void Build(Scene scene)
    {
        CommonObjects.AdManager();
        var canvas = UiKit.Canvas("Canvas");
        var bg = CommonObjects.Background(canvas);
        UiKit.Label(bg, "Title", "GARAGE", 48, Palette.Text, UiKit.Top, new Vector2(0, 40), new Vector2(600, 64), bold: true);
        UiKit.Label(bg, "Subtitle", "Choose your ambulance", 24, Palette.TextDim, UiKit.Top, new Vector2(0, 104), new Vector2(600, 36));

        var bay = UiKit.Panel(bg, "VehicleBay", UiKit.Center, new Vector2(0, 10), new Vector2(520, 280), Palette.Panel, 28);
        bay.GetComponent<UiImage>()!.TakesPointer = false;
        UiKit.Emblem(bay, "VehicleEmblem", UiKit.Center, new Vector2(0, -30), 120);
        UiKit.Label(bay, "VehicleName", "Ambulance 1", 28, Palette.Text, UiKit.Bottom, new Vector2(0, -40), new Vector2(480, 40), bold: true);
        // Created before the NEXT button, which takes it as the target of its handler; NextBtnFun
        // stores the vehicle and loads the level selection.
        var garage = canvas.AddComponent<PlaceholderGarage>();
        UiKit.Button(bg, "NEXT", UiKit.Bottom, new Vector2(0, -40), new Vector2(300, 76), Palette.Go, garage, nameof(PlaceholderGarage.NextBtnFun), fontSize: 30);

        GarageShop.Build(bg, CommonObjects.Purchasing());
        AddSettings(canvas, bg);

        // Cash corner, top left: balance, daily rewards with their panel, free cash.
        CashWidgets.RewardPayer();
        CashWidgets.GarageCorner(bg);

        // Made before the promotion pieces, which are given it.
        var overlay = CommonObjects.LoadingOverlay();
        PromotionPieces.Garage(bg, overlay, UiKit.TopRight, new Vector2(-24, 24));
    }

    // ---- settings: the button at the bottom left and its panel ----

    static void AddSettings(SceneObject canvas, SceneObject screen) =>
        SettingsCorner.Add<GarageSettingsCorner>(canvas, screen, nameof(GarageSettingsCorner.SettignsPanelTrue), nameof(GarageSettingsCorner.SettignsPanelFalse));
}
