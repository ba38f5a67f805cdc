/*
 * Builds the vehicle screen in code: the camera, three ambulances on one spot, four buttons in the
 * world and a canvas with the title and a name label. Build hands the camera, sounds, vehicles and
 * buttons to one VehicleSelection component, whose selectedBus is the shared state.
 * VehicleNamePlate polls that index in its frame step and writes the matching name, so no event
 * links the two.
 */
using System.Numerics;
using Lifeline.Game.Boot;
using Lifeline.Game.Effects;
using Lifeline.Game.Settings;
using Lifeline.Game.Vehicles;
using Lifeline.Runtime;

namespace Lifeline.Game.OlderRoute;

/// <summary>
/// The vehicle screen of the career and free-ride route: one ambulance at a time on the turntable, browsed with
/// arrow boards in the world; select goes on to the level selection, or straight to free ride.
/// </summary>
public static class VehicleSelectionScene
{
    public const string Name = "Vehicle Selection";
    /// <summary>
    /// Looked up by selectedBus, so the order must follow the prefab indices used in Build: index 1
    /// reads "CITY PARAMEDIC". Reordering one without the other mislabels the vehicles.
    /// </summary>
    static readonly string[] Names = { "WHITE RESPONDER", "CITY PARAMEDIC", "ORANGE RESCUE" };

    [GameScene(Name)]
    public static void Build(Scene scene)
    {
        CommonObjects.AdManager();
        GameAudio.Create();
        var cam = MenuKit.Showroom("HudCamera", new Vector3(0, 3.4f, -11.5f), new Vector3(0, 1.3f, 0), 42);
        var screen = new SceneObject("VehicleSelection").AddComponent<VehicleSelection>();
        screen.HudCamera = cam;
        screen.selectSound = GameSounds.Get("cash");
        screen.clickSound = GameSounds.Get("click");

        var list = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            // The three stand at the same position, so just index 0 starts active; that agrees
            // with selectedBus = 0 and the label's first text, Names[0].
            var v = MenuKit.Parked(AmbulancePrefabs.Create(i, new Vector3(0, 1.2f, 0.5f), 130, active: i == 0));
            v.AddComponent<Turntable>();
            list[i] = v;
        }
        screen.List = list;
        screen.selectedBus = 0;

        var arrow = new Vector2(1.3f, 1.3f);
        screen.leftButton = MenuKit.WorldButton("leftButton", new Vector3(-4.6f, 1.6f, -1), arrow, Palette.PanelLight, "<", captionSize: 80);
        screen.rightButton = MenuKit.WorldButton("rightButton", new Vector3(4.6f, 1.6f, -1), arrow, Palette.PanelLight, ">", captionSize: 80);
        screen.selectButton = MenuKit.WorldButton("selectButton", new Vector3(0, 0.5f, -3.6f), new Vector2(2.8f, 0.9f), Palette.Go, "SELECT", captionSize: 48);
        screen.backButton = MenuKit.WorldButton("backButton", new Vector3(-3.5f, 0.45f, -3.6f), new Vector2(1.7f, 0.8f), Palette.PanelLight, "BACK", captionSize: 40);

        var canvas = UiKit.Canvas("Canvas");
        var root = UiKit.Fill(canvas, "VehicleScreen");
        MenuKit.Title(root, "CHOOSE YOUR VEHICLE", "Tap the arrows to browse, then select");
        root.AddComponent<VehicleNamePlate>(p => { p.screen = screen; p.names = Names; p.label = UiKit.Label(root, "VehicleName", Names[0], 30, Palette.Gold, UiKit.Top, new Vector2(0, 128), new Vector2(600, 40), bold: true); });
    }
}

/// <summary>Shows the name of the vehicle on show.</summary>
public class VehicleNamePlate : Component
{
    public VehicleSelection? screen;
    public string[] names = Array.Empty<string>();
    public UiText? label;

    protected override void FrameStep()
    {
        if (screen == null || label == null) return;
        int i = screen.selectedBus;
        // An index outside the array, such as -1 or 3, leaves the previous name standing instead
        // of throwing.
        if (i >= 0 && i < names.Length) label.Text = names[i];
    }
}
