/*
 * Runs two shell scripts through ScriptRuns.Shell, which starts bash in a scratch folder with
 * LIFELINE_EXE set to the built program. One theory expects exit 0 and a verdict in the output,
 * the other a refusal of bad arguments.
 */
namespace Lifeline.Scripts.Tests.DevTools;

/// <summary>The long proofs in their short form, on this build.</summary>
public class DevToolScriptRunTests
{
    [Theory]
    [InlineData("autopilot-levels.sh", "--levels \"1 19\" --seeds 11", "2 runs: 2 completed, 0 failed")]
    [InlineData("random-player-hour.sh", "--seconds 120 --seeds 7", "seed 7: pass")]
    public void The_short_form_passes(string name, string args, string verdict)
    {
        var run = ScriptRuns.Shell(name, "--lifeline \"$LIFELINE_EXE\" " + args);
        Assert.True(run.Code == 0, run.Output);
        Assert.Contains(verdict, run.Output);
    }

    [Theory]
    [InlineData("autopilot-levels.sh", "--levels 21")]
    [InlineData("autopilot-levels.sh", "--seeds x")]
    [InlineData("random-player-hour.sh", "--bogus")]
    public void A_bad_argument_is_one_line_and_status_2(string name, string args)
    {
        var run = ScriptRuns.Shell(name, "--lifeline \"$LIFELINE_EXE\" " + args);
        Assert.Equal(2, run.Code);
        // Output holds standard output and standard error together, so a usage text or stack trace
        // beside the message fails this.
        Assert.Single(run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
