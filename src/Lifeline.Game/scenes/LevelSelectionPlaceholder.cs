using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game;

/// <summary>
/// Stands in for the level selection until that screen is built: plays the newest unlocked level,
/// or goes back to the garage, so that a mission loop can be played end to end.
/// </summary>
public static class LevelSelectionPlaceholder
{
    [GameScene("Level Selection")]
    public static void Build(Scene scene)
    {
        CommonObjects.AdManager();
        var canvas = UiKit.Canvas("Canvas");
        var bg = CommonObjects.Background(canvas);
        var screen = canvas.AddComponent<PlaceholderLevelScreen>();
        UiKit.Label(bg, "Title", "SELECT LEVEL", 48, Palette.Text, UiKit.Top, new Vector2(0, 40), new Vector2(600, 64), bold: true);
        var card = UiKit.Panel(bg, "LevelCard", UiKit.Center, new Vector2(0, 10), new Vector2(460, 260), Palette.Panel, 28);
        card.GetComponent<UiImage>()!.TakesPointer = false;
        screen.levelText = UiKit.Label(card, "LevelText", "LEVEL 1", 40, Palette.Gold, UiKit.Top, new Vector2(0, 40), new Vector2(420, 56), bold: true);
        UiKit.Button(card, "PLAY", UiKit.Bottom, new Vector2(0, -40), new Vector2(300, 76), Palette.Go, screen, nameof(PlaceholderLevelScreen.PlayNewest), fontSize: 30);
        CashWidgets.RewardPayer();
        CashWidgets.BalancePill(bg, UiKit.TopLeft, new Vector2(24, 20));
        UiKit.Button(bg, "BACK", UiKit.BottomRight, new Vector2(-30, -30), new Vector2(160, 64), Palette.PanelLight, screen, nameof(PlaceholderLevelScreen.BackButton), fontSize: 24);
        SettingsCorner.Add<LevelSettingsCorner>(canvas, bg, nameof(LevelSettingsCorner.Onsetting), nameof(LevelSettingsCorner.Onsave));
        CommonObjects.Purchasing();
        CommonObjects.LoadingOverlay();
    }
}

/// <summary>The placeholder level screen's behaviour: clock back to normal, level 1 unlocked at least.</summary>
public class PlaceholderLevelScreen : Component
{
    public UiText? levelText;

    protected override void OnCreated()
    {
        GameClock.Scale = 1;
        if (Prefs.GetInt("UnlockedLevel") == 0) Prefs.SetInt("UnlockedLevel", 1);
        Prefs.SetInt("ShowRateUsPanel", 0);
    }

    protected override void OnFirstFrame()
    {
        if (levelText != null) levelText.Text = "LEVEL " + Newest();
    }

    static int Newest() => Math.Clamp(Prefs.GetInt("UnlockedLevel"), 1, GameOver.LastLevel);

    public void PlayNewest()
    {
        Prefs.SetInt("Level", Newest());
        LoadingManager.instance?.LoadLevel("Level1", SceneLoader.ActiveSceneName);
    }

    public void BackButton() => LoadingManager.instance?.LoadLevel("Ambulance Selection", SceneLoader.ActiveSceneName);
}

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
