namespace Lifeline.Scripts.Tests.Hud;

/// <summary>The driving HUD's pictures, in the window as scripts/README.md writes the command.</summary>
public class HudScriptRunTests
{
    [Fact]
    public void The_screenshot_script_runs_as_the_readme_shows()
    {
        var run = ScriptRuns.RunsAsTheReadmeShows("hud-screenshots.txt");
        Assert.Contains("shots/hud-960/hud-driving.png", run.Pictures);
        Assert.Contains("shots/hud-960/hud-free-pause.png", run.Pictures);
    }
}
