namespace Lifeline.Scripts.Tests.Town;

/// <summary>The town's pictures, in the window as scripts/README.md writes the command.</summary>
public class TownScriptRunTests
{
    [Fact]
    public void The_screenshot_script_runs_as_the_readme_shows()
    {
        var run = ScriptRuns.RunsAsTheReadmeShows("town-screenshots.txt");
        Assert.Contains("shots/town-960/town-opening.png", run.Pictures);
        Assert.Contains("shots/town-960/town-run-over.png", run.Pictures);
    }
}
