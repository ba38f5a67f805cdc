/*
 * Plays the mission's scripts through their README commands, leaving exit status and FAIL lines to
 * RunsAsTheReadmeShows.
 */
namespace Lifeline.Scripts.Tests.Mission;

/// <summary>The mission's picture scripts run in the window as scripts/README.md writes them.</summary>
public class MissionScriptRunTests
{
    [Theory]
    [InlineData("mission-screenshots.txt", "mission-")]
    [InlineData("result-screenshots.txt", "result-")]
    public void The_script_runs_as_the_readme_shows(string name, string pictures)
    {
        var run = ScriptRuns.RunsAsTheReadmeShows(name);
        // Pictures are paths relative to the scratch folder, so the directory part is dropped
        // before the prefix is compared.
        Assert.All(run.Pictures, p => Assert.StartsWith(pictures, Path.GetFileName(p)));
    }

    [Fact]
    public void The_drop_off_script_runs_as_the_readme_shows() => ScriptRuns.RunsAsTheReadmeShows("dropoff-beside.txt");
}
