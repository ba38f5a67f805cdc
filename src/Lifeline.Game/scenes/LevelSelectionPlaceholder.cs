using Lifeline.Runtime;

namespace Lifeline.Game;

/// <summary>Stands in for the garage's go-on action until the garage is built: vehicle 1, on to level selection.</summary>
public class PlaceholderGarage : Component
{
    protected override void OnFirstFrame() => GameClock.Scale = 1;

    public void NextBtnFun()
    {
        Prefs.SetInt("Vehicle", 1);
        LoadingManager.instance?.LoadLevel("Level Selection", SceneLoader.ActiveSceneName);
        AdsLoader.instance?.MainMenu_Ads();
    }
}
