/*
 * Runs Program.Main in process with real arguments and judges it by exit code and captured console
 * text. Script writes a temporary script file and Lifeline runs the command. Code 0 means the
 * script passed, 1 a failed expectation and 2 bad options or a bad script. Runs that share a data
 * folder show what is kept between starts.
 */
using Lifeline.Desktop;
using Lifeline.Runtime;
using Lifeline.Samples;

namespace Lifeline.Game.Tests.Flow;

/// <summary>The <c>lifeline</c> command as a user runs it, in process.</summary>
[Collection("Engine")]
public class CommandLineTests
{
    static (int code, string output, string errors) Lifeline(params string[] args)
    {
        // Console output is process-wide, so the old writers are put back in a finally block, even
        // if Main throws. The tuple is evaluated from left to right, so the texts are read after
        // Main has finished.
        var oldOut = Console.Out; var oldErr = Console.Error;
        var output = new StringWriter(); var errors = new StringWriter();
        Console.SetOut(output); Console.SetError(errors);
        try { return (Program.Main(args), output.ToString(), errors.ToString()); }
        finally { Console.SetOut(oldOut); Console.SetError(oldErr); EngineLog.ToConsole = false; }
    }

    static string Script(string text)
    {
        var path = TestFolders.NewFile("script.txt");
        File.WriteAllText(path, text);
        return path;
    }

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--platform pc", "unknown platform 'pc'")]
    [InlineData("--seed many", "--seed needs a whole number, not 'many'")]
    [InlineData("--data-dir", "option --data-dir needs a value")]
    [InlineData("--window 10x", "--window needs WIDTHxHEIGHT")]
    [InlineData("--headless --start-scene Nowhere", "unknown scene 'Nowhere'")]
    public void A_bad_option_is_named_and_exits_two(string args, string message)
    {
        // Splitting at each space means a case cannot hold an option value that contains one.
        var (code, _, errors) = Lifeline(args.Split(' '));
        Assert.Equal(2, code);
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(message, lines[0]);
    }

    [Fact]
    public void A_bad_script_line_is_named_and_exits_two_before_anything_runs()
    {
        var path = Script("wait 1\n\njump high\n");
        var (code, output, errors) = Lifeline("--headless", "--data-dir", GameHost.NewDataDir(), "--script", path);
        Assert.Equal(2, code);
        Assert.Contains("line 3: unknown command 'jump'", errors);
        Assert.DoesNotContain("> wait 1", output);
    }

    [Fact]
    public void Keys_written_in_one_run_are_read_in_the_next_and_clear_data_wipes_them()
    {
        var dir = GameHost.NewDataDir();
        // The two waits bracket the change of scene: Splash is still active at 2.9 seconds and has
        // given way by 3.1.
        var first = Lifeline("--headless", "--data-dir", dir, "--script",
            Script("wait 2.9\nexpect scene Splash\nwait 0.2\nexpect scene \"Ambulance Selection\"\npref set \"Take 001\" int 1\n"));
        Assert.Equal(0, first.code);
        Assert.Contains("> expect scene \"Ambulance Selection\"", first.output);

        var second = Lifeline("--headless", "--data-dir", dir, "--script", Script("expect pref \"Take 001\" int 1\ndump prefs\n"));
        Assert.Equal(0, second.code);
        Assert.Contains("pref\tTake 001\tint\t1", second.output);

        // The same folder is used again, so the missing key is due to --clear-data and not to a
        // fresh start.
        var third = Lifeline("--headless", "--data-dir", dir, "--clear-data", "--script", Script("frames 1\ndump prefs\n"));
        Assert.Equal(0, third.code);
        Assert.DoesNotContain("pref\t", third.output);
    }

    [Fact]
    public void A_failed_expectation_exits_one_with_its_line()
    {
        // The first expectation holds, so the failure must carry the number of the second line.
        var (code, output, _) = Lifeline("--headless", "--data-dir", GameHost.NewDataDir(), "--start-scene", "FirstScene",
            "--script", Script("expect scene FirstScene\nexpect scene SecondScene\n"));
        Assert.Equal(1, code);
        Assert.Contains("FAIL line 2: expected scene 'SecondScene', active scene is 'FirstScene'", output);
    }

    /// <summary>
    /// Taking the names from the registry gives a newly registered sample scene its own case
    /// without a change here.
    /// </summary>
    public static IEnumerable<object[]> SampleSceneNames()
    {
        var samples = new SceneRegistry();
        SampleScenes.RegisterAll(samples);
        return samples.Names.Select(n => new object[] { n });
    }

    [Theory]
    [MemberData(nameof(SampleSceneNames))]
    public void Every_sample_scene_starts_from_the_command_line(string scene)
    {
        // The quotes in the script keep a scene name with spaces as one argument.
        var (code, output, _) = Lifeline("--headless", "--data-dir", GameHost.NewDataDir(), "--start-scene", scene,
            "--script", Script($"frames 10\nexpect scene \"{scene}\"\n"));
        Assert.Equal(0, code);
        Assert.Contains($"> expect scene \"{scene}\"", output);
    }
}
