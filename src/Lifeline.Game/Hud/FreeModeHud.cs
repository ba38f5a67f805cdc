using Lifeline.Game.Boot;
using Lifeline.Game.Mission;
using Lifeline.Runtime;

namespace Lifeline.Game.Hud;

/// <summary>
/// Free mode's HUD handlers: pause and its menu, and the siren. There is no clock to stop, so pausing only slows
/// the game as the mission's pause does; home and restart leave through the loading overlay.
/// </summary>
public class FreeModeHud : Component
{
    public const float PausedClockScale = 0.001f;

    public SceneObject? vehicle;
    public SceneObject? pauseMenu;
    public SceneObject? loading;
    public AudioClip? click;
    public AudioSource? source;
    public bool isPause;

    public void ClickFun()
    {
        if (source != null && click != null) source.PlayOneShot(click, 1f);
    }

    public void pauseFunction()
    {
        ClickFun();
        GameClock.Scale = PausedClockScale;
        isPause = true;
        pauseMenu?.SetActive(true);
    }

    public void ResumeFun()
    {
        ClickFun();
        isPause = false;
        GameClock.Scale = 1;
        pauseMenu?.SetActive(false);
    }

    public void RestartFun()
    {
        ClickFun();
        GameClock.Scale = 1;
        loading?.SetActive(true);
        OverlayLoad(FreeModeScene.Name);
    }

    public void MenuFun()
    {
        ClickFun();
        loading?.SetActive(true);
        OverlayLoad("Ambulance Selection");
    }

    /// <summary>The siren is the vehicle's own sound source, switched off and on as a mission's siren buttons do.</summary>
    public void SierenMute() => Siren(false);
    public void SierenON() => Siren(true);

    void Siren(bool on)
    {
        var s = vehicle != null && !vehicle.IsDestroyed ? vehicle.GetComponent<AudioSource>() : null;
        if (s != null) s.Enabled = on;
    }

    static void OverlayLoad(string scene)
    {
        var overlay = LoadingManager.instance;
        if (overlay != null) overlay.LoadLevel(scene, FreeModeScene.Name);
        else SceneLoader.Load(scene);
    }
}
