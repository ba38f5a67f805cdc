/*
 * Plays the store and reward scripts through their README commands, then checks that a purchase
 * cut off by a kill is still delivered after a restart.
 */
namespace Lifeline.Scripts.Tests.Economy;

/// <summary>The store's and the rewards' scripts run from the command line as scripts/README.md writes them.</summary>
public class StoreScriptRunTests
{
    /// <summary>
    /// Each row runs in its own scratch folder, with the earlier README commands on the same data
    /// folder replayed first, so no row relies on another.
    /// </summary>
    [Theory]
    [InlineData("rewards.txt")]
    [InlineData("daily-rewards.txt")]
    [InlineData("daily-rewards-screenshots.txt")]
    [InlineData("store-buy-each.txt")]
    [InlineData("store-cancel.txt")]
    [InlineData("store-offers.txt")]
    [InlineData("store-rotation.txt")]
    [InlineData("store-restore-android.txt")]
    [InlineData("store-restore-buy.txt")]
    [InlineData("store-restore.txt")]       // after store-restore-buy.txt on the same folder
    [InlineData("store-screenshots.txt")]
    [InlineData("store-mission-screenshot.txt")]
    public void The_script_runs_as_the_readme_shows(string name) => ScriptRuns.RunsAsTheReadmeShows(name);

    [Fact]
    public void A_kill_between_the_buy_and_the_hand_over_loses_nothing()
    {
        var run = ScriptRuns.Shell("store-kill.sh", "\"$LIFELINE_EXE\"");
        Assert.True(run.Code == 0, run.Output);
        Assert.Contains("pending\tunlockallcars", run.Output);
        // Searching only from the restart heading keeps an owned line printed earlier from
        // passing; a missing heading makes IndexOf -1 and the slice throws.
        Assert.Contains("owned\tunlockallcars", run.Output[run.Output.IndexOf("after the restart:", StringComparison.Ordinal)..]);
    }
}
