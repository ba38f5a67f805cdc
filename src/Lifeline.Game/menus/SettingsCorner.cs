using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game;

/// <summary>
/// A screen's settings button and the panel it opens, until the screen's own component takes them over:
/// the button shows the panel, the panel's done button or the back key hides it again.
/// </summary>
public abstract class SettingsCorner : Component
{
    public SceneObject? settingsPanel;
    public bool isSettingsPanel;

    protected void ShowPanel() { isSettingsPanel = true; settingsPanel?.SetActive(true); }
    protected void HidePanel() { isSettingsPanel = false; settingsPanel?.SetActive(false); }

    protected override void FrameStep()
    {
        if (isSettingsPanel && Input.BackKeyDown) HidePanel();
    }

    /// <summary>The music, a sound-effects source, the settings button at the bottom left and its hidden panel.</summary>
    public static T Add<T>(SceneObject canvas, SceneObject screen, string showHandler, string hideHandler) where T : SettingsCorner, new()
    {
        GameAudio.Create();
        var sounds = new SceneObject("SoundEffects").AddComponent<AudioSource>();
        var corner = canvas.AddComponent<T>();
        var b = UiKit.Button(screen, "SETTINGS", UiKit.BottomLeft, new Vector2(30, -30), new Vector2(200, 64), Palette.PanelLight, corner, showHandler, fontSize: 24);
        b.OnClick.AddListener(() => sounds.PlayOneShot(GameSounds.Get("click")));
        // Above the screen's own panels, below the loading overlay.
        var layer = UiKit.Canvas("SettingsCanvas", sortOrder: 50);
        corner.settingsPanel = SettingsPanel.Place(layer, new SettingsPanelArgs(corner, hideHandler, sounds)).Owner;
        return corner;
    }
}

/// <summary>The garage's settings button and panel, under the garage's own handler names.</summary>
public class GarageSettingsCorner : SettingsCorner
{
    public void SettignsPanelTrue() => ShowPanel();
    public void SettignsPanelFalse() => HidePanel();
}
