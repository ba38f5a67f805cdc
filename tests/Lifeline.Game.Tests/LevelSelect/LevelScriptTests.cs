using Lifeline.Game.LevelSelect;
namespace Lifeline.Game.Tests.LevelSelect;

/// <summary>The studio's level selection scripts stay true: each runs headless from a fresh data folder and passes.</summary>
public class LevelScriptTests
{
    [Theory]
    [InlineData("levels-back-key.txt")]
    [InlineData("levels-play.txt")]
    [InlineData("levels-next.txt")]
    [InlineData("levels-screenshots.txt")]   // headless, its screenshots are skipped but its taps hold
    public void The_script_passes(string name)
    {
        var host = GameHost.Start(LevelSelectionScene.Name);
        host.StepFrame();
        StudioScripts.Passes(host, name);
    }
}
