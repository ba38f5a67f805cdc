namespace Lifeline.Scripts.Tests.Analytics;

/// <summary>The analytics scripts run from the command line with this build, as scripts/README.md writes them.</summary>
public class AnalyticsScriptRunTests
{
    [Theory]
    [InlineData("analytics-events.sh", "analytics events: all lines as expected")]   // plays "analytics-events.txt"
    [InlineData("analytics-collector.sh", "every event arrived or is queued, none lost")]
    public void The_shell_script_passes(string name, string verdict)
    {
        var run = ScriptRuns.Shell(name, "\"$LIFELINE_EXE\"");
        Assert.True(run.Code == 0, run.Output);
        Assert.Contains(verdict, run.Output);
    }

    [Fact]
    public void The_events_script_runs_as_the_readme_shows() => ScriptRuns.RunsAsTheReadmeShows("analytics-events.txt");
}
