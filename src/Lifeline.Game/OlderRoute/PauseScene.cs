using System.Numerics;
using Lifeline.Game.Boot;
using Lifeline.Game.Effects;
using Lifeline.Game.Settings;
using Lifeline.Runtime;

namespace Lifeline.Game.OlderRoute;

/// <summary>The "Pause" scene that the main menu's continue button loads: a paused run to resume or leave.</summary>
public static class PauseScene
{
    public const string Name = "Pause";

    [GameScene(Name)]
    public static void Build(Scene scene)
    {
        CommonObjects.AdManager();
        GameAudio.Create();
        var canvas = UiKit.Canvas("Canvas");
        var bg = CommonObjects.Background(canvas);
        var pause = canvas.AddComponent<PauseMenu>();
        var card = MenuKit.Card(bg, "PauseCard", new Vector2(560, 400), "GAME PAUSED", "Your shift is on hold. The patient can wait a moment.");
        Emblem.Build(card, "PauseEmblem", UiKit.Top, new Vector2(0, 176), 80);
        var resume = UiKit.Button(card, "RESUME", UiKit.Bottom, new Vector2(-130, -32), new Vector2(230, 70), Palette.Go, pause, nameof(PauseMenu.Resume), fontSize: 28);
        resume.Owner.AddComponent<BubbleFastMine>();
        UiKit.Button(card, "GARAGE", UiKit.Bottom, new Vector2(130, -32), new Vector2(230, 70), Palette.PanelLight, pause, nameof(PauseMenu.Garage), fontSize: 28);
    }
}

/// <summary>The paused screen: resume returns to the main menu, as the back key does; the garage goes on to play.</summary>
public class PauseMenu : Component
{
    protected override void OnFirstFrame() => GameClock.Scale = 1;

    protected override void FrameStep()
    {
        if (Input.BackKeyDown) Resume();
    }

    public void Resume() => SceneLoader.Load(MainMenuScene.Name);
    public void Garage() => SceneLoader.Load("Ambulance Selection");
}
