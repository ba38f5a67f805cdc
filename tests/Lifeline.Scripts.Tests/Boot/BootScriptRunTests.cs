namespace Lifeline.Scripts.Tests.Boot;

/// <summary>The start-up scripts run from the command line as scripts/README.md writes them.</summary>
public class BootScriptRunTests
{
    [Theory]
    [InlineData("main-flow.txt")]
    [InlineData("splash-to-garage.txt")]
    [InlineData("keys-survive.txt")]        // after splash-to-garage.txt on the same folder
    [InlineData("overlay.txt")]
    [InlineData("screenshots.txt")]
    [InlineData("overlay-screenshots.txt")]
    public void The_script_runs_as_the_readme_shows(string name) => ScriptRuns.RunsAsTheReadmeShows(name);

    [Fact]
    public void Clear_data_after_the_others_on_its_folder_dumps_a_wiped_store()
    {
        // splash-to-garage.txt stored TotalEarning 1234; after the wipe only the first start's graphics level and the
        // garage's own first write are there.
        var run = ScriptRuns.RunsAsTheReadmeShows("clear-data.txt");
        var prefs = run.Output.Split('\n').Where(l => l.StartsWith("pref\t", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["pref\tGraphics\tint\t2", "pref\tVehicle1\tint\t1"], prefs);
    }
}
