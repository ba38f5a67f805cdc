namespace Lifeline.Scripts.Tests.Ads;

/// <summary>The ads' scripts run from the command line as scripts/README.md writes them, the shell ones in their short form.</summary>
public class AdScriptRunTests
{
    [Theory]
    [InlineData("ads-placements.txt")]
    [InlineData("ads-free-cash.txt")]
    public void The_script_runs_as_the_readme_shows(string name) => ScriptRuns.RunsAsTheReadmeShows(name);

    [Fact]
    public void The_remote_sequence_from_the_promotion_server_reaches_the_ad_manager()
    {
        var run = ScriptRuns.Shell("ads-remote-sequence.sh", "\"$LIFELINE_EXE\"");
        Assert.True(run.Code == 0, run.Output);
        Assert.Contains("> expect log \"MainMenuSequence: 3 3 3 3 \"", run.Output);
    }

    [Fact]
    public void The_ad_pictures_come_from_both_of_their_scripts()
    {
        // ads-screenshots.sh plays "ads-screenshots.txt" and then "ads-debug-panel.txt" under --debug-ads.
        var run = ScriptRuns.Shell("ads-screenshots.sh", "--lifeline \"$LIFELINE_EXE\" --sizes 960x640 shots");
        Assert.True(run.Code == 0, run.Output);
        Assert.Contains("shots/960x640/ad-interstitial-closable.png", run.Pictures);
        Assert.Contains("shots/960x640/banner-6-center.png", run.Pictures);
        Assert.Contains("shots/960x640/ads-debug-panel.png", run.Pictures);
    }
}
