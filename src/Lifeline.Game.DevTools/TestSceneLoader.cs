/*
 * Handles the two buttons' clicks: each method asks the loading manager for one scene, naming the
 * other second, then makes an ad call, so both static instances must already exist.
 */
using Lifeline.Game.Ads;
using Lifeline.Game.Boot;
using Lifeline.Runtime;

namespace Lifeline.Game.DevTools;

/// <summary>Exercises the loading overlay between two small scenes.</summary>
public class TestSceneLoader : Component
{
    public void LoadSecondScene()
    {
        LoadingManager.instance!.LoadLevel("SecondScene", "FirstScene");
        AdsLoader.instance!.MainMenu_Ads();
    }

    public void LoadFirstScene()
    {
        LoadingManager.instance!.LoadLevel("FirstScene", "SecondScene");
        AdsLoader.instance!.GameOver_HomeAds();
    }
}
