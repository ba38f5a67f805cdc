namespace Lifeline.Scripts.Tests.Garage;

/// <summary>The garage's scripts run from the command line as scripts/README.md writes them, with the ads a fresh install has.</summary>
public class GarageScriptRunTests
{
    [Theory]
    [InlineData("garage-back-keys.txt")]
    [InlineData("garage-buy.txt")]
    [InlineData("garage-screenshots.txt")]
    public void The_script_runs_as_the_readme_shows(string name) => ScriptRuns.RunsAsTheReadmeShows(name);
}
