namespace Lifeline.Scripts.Tests.Vehicles;

/// <summary>The van's scripts run from the command line as scripts/README.md writes them.</summary>
public class VanScriptRunTests
{
    [Theory]
    [InlineData("van-walls.txt")]
    [InlineData("van-sway-screenshots.txt")]
    public void The_script_runs_as_the_readme_shows(string name) => ScriptRuns.RunsAsTheReadmeShows(name);
}
