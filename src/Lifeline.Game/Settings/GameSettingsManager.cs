/*
 * Steps the graphics level and flips the sound, music and steering choices from a panel's buttons,
 * putting each one into force and into Prefs in the same call. OnCreated copies the stored values
 * into fields, and CancelSettings later writes that copy back. The Set methods go through
 * ApplySwitch, ApplyControls or QualityStep, while FrameStep keeps the two arrows in line with the
 * level. For sound and music 0 is on and 1 is off; for controls 0 is the wheel and 1 is tilt.
 */
using Lifeline.Game.Vehicles;
using Lifeline.Runtime;
using Lifeline.Game.Boot;

namespace Lifeline.Game.Settings;

/// <summary>
/// A settings panel: graphics quality stepped Low–Medium–High, sound effects and music on or off, steering
/// wheel or tilt. Choices are stored at once and applied to the quality level, the main camera's far distance,
/// the two audio sources and the run's steering settings.
/// </summary>
public class GameSettingsManager : Component
{
    public static GameSettingsManager? instance { get => GameSession.Running?.SettingsManager; set => GameSession.Current.SettingsManager = value; }

    public SceneObject?[] controlsGlow = new SceneObject?[2];
    public SceneObject?[] musicglow = new SceneObject?[2];
    public SceneObject?[] soundsGlow = new SceneObject?[2];
    public UiText? gfxText;
    public AudioSource? soundAudioSource;
    public AudioSource? musicAudioSource;
    /// <summary>
    /// Stored values as they were at OnCreated; the Set methods leave them alone so that
    /// CancelSettings can restore them.
    /// </summary>
    public int gfxValue, controlsValue, soundsValue, musicValue;
    public int tempValueofGraphics;
    public UiButton? leftGfxButton, rightGfxButton;

    public static readonly string[] QualityNames = { "Low", "Medium", "High" };
    /// <summary>
    /// Parallel to QualityNames: level 2 is High with a far distance of 400.
    /// </summary>
    public static readonly float[] FarDistances = { 250, 300, 400 };

    protected override void OnCreated()
    {
        instance = this;
        gfxValue = Prefs.GetInt("Graphics");
        controlsValue = Prefs.GetInt("Controls");
        soundsValue = Prefs.GetInt("Sound");
        musicValue = Prefs.GetInt("Music");
        tempValueofGraphics = gfxValue;
    }

    protected override void OnFirstFrame()
    {
        // The music lives on the object kept across loads, not in this scene.
        if (musicAudioSource == null || !musicAudioSource.IsAlive) musicAudioSource = GameAudio.instance?.source;
        Prefs.SetInt("Music", 0);
        Prefs.SetInt("Sound", 0);
        CheckSettings();
        EngineLog.Write("Music :" + Prefs.GetInt("Music"));
        EngineLog.Write("Sound :" + Prefs.GetInt("Sound"));
        tempValueofGraphics = 0;
    }

    protected override void OnDestroyed()
    {
        // A newer panel may have taken the slot, and it must stay registered.
        if (instance == this) instance = null;
    }

    protected override void FrameStep()
    {
        if (leftGfxButton == null || rightGfxButton == null) return;
        // The arrows hold the level inside 0 to 2: at 0 the left one is off, at 1 both work, at 2
        // the right one is off. SetGfxLeft and SetGfxRight do not clamp, so they rely on this.
        int i = tempValueofGraphics, last = QualityNames.Length - 1;
        if (i != 0 && i != last) { leftGfxButton.Interactable = true; rightGfxButton.Interactable = true; }
        if (i == 0) { rightGfxButton.Interactable = true; leftGfxButton.Interactable = false; }
        if (i == last) { rightGfxButton.Interactable = false; leftGfxButton.Interactable = true; }
    }

    public void SetGfxRight()
    {
        RestartMusic();
        tempValueofGraphics++;
        QualityStep();
    }

    public void SetGfxLeft()
    {
        RestartMusic();
        tempValueofGraphics--;
        QualityStep();
    }

    void QualityStep()
    {
        int v = tempValueofGraphics;
        // Guards the two array reads. A step right from 1 gives 2: the label reads High, the main
        // camera's far distance becomes 400, and 2 is set as the quality level and stored.
        if (v is >= 0 and <= 2)
        {
            if (gfxText != null) gfxText.Text = QualityNames[v];
            if (Camera.Main is { } cam) cam.FarClip = FarDistances[v];
        }
        Device.QualityLevel = v;
        Prefs.SetInt("Graphics", v);
    }

    public void SetSound(int _index)
    {
        RestartMusic();
        ApplySwitch(soundsGlow, soundAudioSource, _index);
        Prefs.SetInt("Sound", _index);
    }

    public void SetMusic(int _index)
    {
        RestartMusic();
        ApplySwitch(musicglow, musicAudioSource, _index);
        // GameAudio reads this same value on its first frame, where 1 switches the music object
        // off.
        Prefs.SetInt("Music", _index);
    }

    public void SetControls(int _index)
    {
        RestartMusic();
        ApplyControls(_index);
        Prefs.SetInt("Controls", _index);
    }

    /// <summary>Writes back the settings stored when the panel was made; what is live stays until the next start.</summary>
    public void CancelSettings()
    {
        Prefs.SetInt("Graphics", gfxValue);
        Prefs.SetInt("Controls", controlsValue);
        Prefs.SetInt("Sound", soundsValue);
        Prefs.SetInt("Music", musicValue);
    }

    public void CheckSettings()
    {
        ApplyControls(Prefs.GetInt("Controls"));
        ApplySwitch(soundsGlow, soundAudioSource, Prefs.GetInt("Sound"));
        ApplySwitch(musicglow, musicAudioSource, Prefs.GetInt("Music"));
        if (gfxValue is >= 0 and <= 2 && gfxText != null) gfxText.Text = QualityNames[gfxValue];
        Device.QualityLevel = gfxValue;
    }

    void ApplyControls(int index)
    {
        HideAll(controlsGlow);
        // Both steering flags are written together so that one mode is on; an index other than 0
        // or 1 leaves them unchanged with both glows dark.
        if (index == 1)
        {
            SteeringSettings.UseSteeringWheel = false;
            SteeringSettings.UseTilt = true;
            Show(controlsGlow, 1);
        }
        else if (index == 0)
        {
            // The wheel is switched back on too: after tilt it would otherwise be off, leaving only the buttons.
            SteeringSettings.UseTilt = false;
            SteeringSettings.UseSteeringWheel = true;
            Show(controlsGlow, 0);
        }
    }

    static void ApplySwitch(SceneObject?[] glow, AudioSource? source, int index)
    {
        HideAll(glow);
        if (index != 0 && index != 1) return;
        Show(glow, index);
        // The whole object is switched, not the source alone; for music it is the one GameAudio
        // sits on, whose OnEnabled starts the source if it is not playing.
        if (source != null && source.IsAlive) source.Owner.SetActive(index == 0);
    }

    void RestartMusic()
    {
        if (musicAudioSource != null && musicAudioSource.IsAlive) musicAudioSource.Play();
    }

    static void HideAll(SceneObject?[] glow)
    {
        foreach (var g in glow) g?.SetActive(false);
    }

    static void Show(SceneObject?[] glow, int i)
    {
        if (i < glow.Length) glow[i]?.SetActive(true);
    }
}
