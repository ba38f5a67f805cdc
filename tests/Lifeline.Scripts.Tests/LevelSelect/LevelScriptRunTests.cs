namespace Lifeline.Scripts.Tests.LevelSelect;

/// <summary>The level selection's scripts run from the command line as scripts/README.md writes them.</summary>
public class LevelScriptRunTests
{
    [Theory]
    [InlineData("levels-back-key.txt")]
    [InlineData("levels-play.txt")]
    [InlineData("levels-next.txt")]
    [InlineData("levels-screenshots.txt")]
    public void The_script_runs_as_the_readme_shows(string name) => ScriptRuns.RunsAsTheReadmeShows(name);
}
