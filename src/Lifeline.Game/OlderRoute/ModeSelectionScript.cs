/*
 * Lets the player choose by tapping boards in the world: on pointer release a ray is cast and the
 * object it hit is compared with each board. ModeSelectionScript saves the mode in the Level
 * preference, and VehicleSelection reads it to decide where a chosen vehicle leads. In both, the
 * back key leaves the screen as the back board does.
 */
using Lifeline.Runtime;

namespace Lifeline.Game.OlderRoute;

/// <summary>Career or free mode, chosen by tapping sign boards in the world (a ray from the main camera).</summary>
public class ModeSelectionScript : Component
{
    public SceneObject? carrerButton, freemodeButton, backButton;
    public AudioClip? clickSound;
    RayHit hit;

    protected override void FrameStep()
    {
        // The ray is cast first so that hit is fresh when Is reads it.
        if (WorldPointer.Raycast(out hit) && Input.PointerUp)
        {
            // Level 1 stands for career and 0 for free ride.
            if (Is(carrerButton)) { Prefs.SetInt("Level", 1); SceneLoader.Load("Truck Selection"); }
            else if (Is(freemodeButton)) { Prefs.SetInt("Level", 0); SceneLoader.Load("Truck Selection"); }
            else if (Is(backButton)) SceneLoader.Load(MainMenuScene.Name);
        }
        if (Input.BackKeyHeld) SceneLoader.Load(MainMenuScene.Name);
    }

    bool Is(SceneObject? button) => button != null && WorldPointer.IsPartOf(hit.Object, button);
}

/// <summary>Browses vehicles left and right with buttons that are objects in the world, and goes on with one.</summary>
public class VehicleSelection : Component
{
    public Camera? HudCamera;
    public SceneObject? leftButton, rightButton, backButton, selectButton;
    public SceneObject[] List = Array.Empty<SceneObject>();
    /// <summary>
    /// Zero-based index into List; it is saved as Truck with 1 added, so index 0 becomes truck 1.
    /// </summary>
    public int selectedBus;
    public AudioClip? selectSound, clickSound;
    RayHit hit;

    protected override void FrameStep()
    {
        var cam = HudCamera ?? Camera.Main;
        // A release over a screen element is ignored, so it does not also press a board behind it.
        if (cam != null && Input.PointerUp && Engine.Ui.Pick(Input.PointerPosition) == null
            && WorldPointer.Raycast(cam, Input.PointerPosition, out hit))
        {
            if (Is(backButton)) SceneLoader.Load("Mode Selection");
            if (Is(selectButton))
            {
                Prefs.SetInt("Truck", selectedBus + 1);
                // Free ride has no level to pick, so it loads "Level0" directly.
                if (Prefs.GetInt("Level") == 0) SceneLoader.Load("Level" + Prefs.GetInt("Level"));
                else SceneLoader.Load("Level Selection");
            }
            // Show does not clamp the index. With two or more vehicles the range holds because the
            // end buttons are hidden below and Is ignores an inactive button.
            if (Is(leftButton)) Show(selectedBus - 1);
            if (Is(rightButton)) Show(selectedBus + 1);
        }
        // Runs after the taps, so the arrows already match the new index before the next press.
        int last = List.Length - 1;
        if (selectedBus != 0 && selectedBus != last) { leftButton?.SetActive(true); rightButton?.SetActive(true); }
        if (selectedBus == 0) { leftButton?.SetActive(false); rightButton?.SetActive(true); }
        if (selectedBus == last) { rightButton?.SetActive(false); leftButton?.SetActive(true); }
        if (Input.BackKeyHeld) SceneLoader.Load("Mode Selection");
    }

    void Show(int index)
    {
        selectedBus = index;
        foreach (var v in List) v.SetActive(false);
        if (index >= 0 && index < List.Length) List[index].SetActive(true);
    }

    bool Is(SceneObject? button) => button != null && button.ActiveInHierarchy && WorldPointer.IsPartOf(hit.Object, button);
}
