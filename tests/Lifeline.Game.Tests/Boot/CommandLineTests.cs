/*
 * Runs the command line through LifelineCommand, which returns the exit code, standard output and
 * error text, and checks options, scripts, stored data and logging. A test usually writes a small
 * script, passes it with --script and judges the run by its code and by the echoed lines, which
 * start with "> ". The exit codes checked are 0 for success, 1 for a failed expectation and 2 for
 * bad input. The runs share process-wide state such as the registered options and the console log
 * switch, so the class sits in the Process collection and removes its test options after use.
 */
using Lifeline.Desktop;
using Lifeline.Runtime;
using Lifeline.Samples;

namespace Lifeline.Game.Tests.Boot;

/// <summary>The <c>lifeline</c> command as a user runs it, in process.</summary>
[Collection("Process")]
public class CommandLineTests
{
    static (int code, string output, string errors) Lifeline(params string[] args) => LifelineCommand.Run(args);

    static string Script(string text) => LifelineCommand.Script(text);

    /// <summary>
    /// The rows cover unknown names, missing values and values out of range. 10x10 has the right
    /// form but is below 160x120, and NaN reads as a number but is not above 0.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--platform pc", "unknown platform 'pc'")]
    [InlineData("--seed many", "--seed needs a whole number, not 'many'")]
    [InlineData("--data-dir", "option --data-dir needs a value")]
    [InlineData("--window 10x", "--window needs WIDTHxHEIGHT")]
    [InlineData("--window 10x10", "--window needs WIDTHxHEIGHT from 160x120 to 16384x16384, not '10x10'")]
    [InlineData("--headless --start-scene Nowhere", "unknown scene 'Nowhere'")]
    [InlineData("--now 2027-13-01T09:00", "--now needs a local time yyyy-MM-ddTHH:mm[:ss], not '2027-13-01T09:00'")]
    [InlineData("--now", "option --now needs a value")]
    [InlineData("--mark", "option --mark needs a value")]
    [InlineData("--random-player abc", "--random-player: wants a number of seconds above 0, not 'abc'")]
    [InlineData("--random-player 0", "--random-player: wants a number of seconds above 0, not '0'")]
    [InlineData("--random-player NaN", "--random-player: wants a number of seconds above 0, not 'NaN'")]
    [InlineData("--mark SHOUT", "--mark: 'SHOUT' is not lower case")]
    // A launcher script saved with CR LF ends its last argument in a carriage return: shown, not obeyed by the terminal.
    [InlineData("--platform ios\r", "unknown platform 'ios\\r' (android, ios or desktop)")]
    [InlineData("--headless\r", "unknown option '--headless\\r'")]
    public void A_bad_option_is_named_and_exits_two(string args, string message)
    {
        // The --mark rows need this option to exist. The variable keeps it registered until the
        // method ends.
        using var _ = RegisterTestOptions();
        // Only blanks split the text, so a trailing carriage return stays part of the last
        // argument.
        var (code, _, errors) = Lifeline(args.Split(' '));
        Assert.Equal(2, code);
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The message must stay on one line, which is also why a carriage return has to be shown
        // in escaped form.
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
        // The splash scene is still active at 2.9 s and has given way by 3.1 s, which pins its
        // length to about three seconds. The key is stored after that.
        var first = Lifeline("--headless", "--data-dir", dir, "--script",
            Script("wait 2.9\nexpect scene Splash\nwait 0.2\nexpect scene \"Ambulance Selection\"\npref set \"Take 001\" int 1\n"));
        Assert.Equal(0, first.code);
        Assert.Contains("> expect scene \"Ambulance Selection\"", first.output);

        // Nothing but the data folder is common to the two runs, so the key can only come from
        // disk.
        var second = Lifeline("--headless", "--data-dir", dir, "--script", Script("expect pref \"Take 001\" int 1\ndump prefs\n"));
        Assert.Equal(0, second.code);
        Assert.Contains("pref\tTake 001\tint\t1", second.output);

        var third = Lifeline("--headless", "--data-dir", dir, "--clear-data", "--script", Script("frames 1\ndump prefs\n"));
        Assert.Equal(0, third.code);
        // A wiped store is a fresh install: the only key is the graphics level a first start stores.
        var left = third.output.Split('\n').Where(l => l.StartsWith("pref\t")).ToArray();
        Assert.Equal(new[] { "pref\tGraphics\tint\t2" }, left);
    }

    [Fact]
    public void Without_a_seed_each_launch_draws_its_own_and_logs_it_and_a_given_seed_is_kept()
    {
        // Launches once in a folder of its own and returns the line with the seed from that run's
        // log file. Single makes it fail if the seed is logged twice or not at all.
        string SeedLine(params string[] extra)
        {
            var dir = GameHost.NewDataDir();
            var (code, _, _) = Lifeline(["--headless", "--data-dir", dir, "--start-scene", "FirstScene",
                .. extra, "--script", Script("expect log \"Random seed: \"\nquit\n")]);
            Assert.Equal(0, code);
            return File.ReadAllLines(Path.Combine(dir, "engine.log")).Single(l => l.Contains("Random seed: ", StringComparison.Ordinal)).Trim();
        }
        var first = SeedLine();
        var second = SeedLine();
        Assert.NotEqual(first, second);
        // The logged value is one --seed takes, and replays the run.
        var n = first[(first.IndexOf("Random seed: ", StringComparison.Ordinal) + "Random seed: ".Length)..];
        // NumberStyles.None admits digits alone, so a sign, blank or separator in the logged seed
        // would fail, as would a number beyond the int range.
        Assert.True(int.TryParse(n, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _), n);
        Assert.EndsWith("Random seed: " + n, SeedLine("--seed", n));
    }

    [Fact]
    public void A_failed_expectation_exits_one_with_its_line()
    {
        // The first expectation holds and the second does not, so the reported line number has to
        // be 2.
        var (code, output, _) = Lifeline("--headless", "--data-dir", GameHost.NewDataDir(), "--start-scene", "FirstScene",
            "--script", Script("expect scene FirstScene\nexpect scene SecondScene\n"));
        Assert.Equal(1, code);
        Assert.Contains("FAIL line 2: expected scene 'SecondScene', active scene is 'FirstScene'", output);
    }

    /// <summary>
    /// The names come from a fresh registry filled by RegisterAll, so a newly registered sample
    /// scene is tested without a change here.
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
        var (code, output, _) = Lifeline("--headless", "--data-dir", GameHost.NewDataDir(), "--start-scene", scene,
            "--script", Script($"frames 10\nexpect scene \"{scene}\"\n"));
        Assert.Equal(0, code);
        Assert.Contains($"> expect scene \"{scene}\"", output);
    }
    /// <summary>Options of the kind the game registers: one with a value, one flag.</summary>
    static IDisposable RegisterTestOptions()
    {
        // Check returns null to accept a value or the error text to refuse it. Apply then runs
        // with the engine and stores the value, where a script can read it.
        HostExtensions.Add(new LaunchOption
        {
            Name = "--mark", ValueName = "WORD", Help = "leave a lower-case mark in the store",
            Check = v => v == v.ToLowerInvariant() ? null : $"'{v}' is not lower case",
            Apply = (engine, v) => engine.Prefs.SetString("mark", v!),
        });
        HostExtensions.Add(new LaunchOption
        {
            Name = "--loud", Help = "a flag", Apply = (engine, v) => engine.Prefs.SetInt("loud", v == null ? 1 : 2),
        });
        return new Unregister();
    }

    /// <summary>
    /// The option list is static, so options left behind would show up in other tests, and each
    /// test that adds them holds this in a using.
    /// </summary>
    sealed class Unregister : IDisposable
    {
        public void Dispose() { HostExtensions.RemoveOption("--mark"); HostExtensions.RemoveOption("--loud"); }
    }

    [Fact]
    public void Help_lists_every_option_with_the_registered_ones()
    {
        using var _ = RegisterTestOptions();
        var (code, output, _) = Lifeline("--help");
        Assert.Equal(0, code);
        // Each option is searched for with two blanks before it and one after, so a name that is
        // only part of a longer one does not match.
        foreach (var option in new[] { "--headless", "--script FILE", "--data-dir DIR", "--platform android|ios|desktop", "--seed N",
                     "--start-scene NAME", "--clear-data", "--window WxH", "--shots DIR", "--now yyyy-MM-ddTHH:mm[:ss]", "--help", "--mark WORD", "--loud" })
            Assert.Contains("  " + option + " ", output);
        Assert.Contains("leave a lower-case mark in the store", output);
    }

    [Fact]
    public void Registered_options_are_applied_before_the_start_scene()
    {
        using var _ = RegisterTestOptions();
        // --loud is followed by another option, so this also shows that a flag does not swallow
        // the next argument.
        var (code, output, _) = Lifeline("--headless", "--data-dir", GameHost.NewDataDir(), "--start-scene", "FirstScene", "--mark", "here", "--loud",
            "--script", Script("expect pref mark string here\nexpect pref loud int 1\n"));
        // The output is passed as the message, so a failure shows which expectation broke.
        Assert.True(code == 0, output);
        // A name the command already has is refused at registration.
        Assert.Throws<ArgumentException>(() => HostExtensions.Add(new LaunchOption { Name = "--seed", Help = "", Apply = (_, _) => { } }));
    }

    [Fact]
    public void Now_sets_the_phone_clock_at_start_and_scripts_move_it()
    {
        // 09:00 on the 5th plus 36 h is 21:00 on the 6th. The dumps show whole seconds, so the
        // short time between start and dump does not appear.
        var (code, output, _) = Lifeline("--headless", "--data-dir", GameHost.NewDataDir(), "--start-scene", "FirstScene", "--now", "2027-01-05T09:00",
            "--script", Script("dump clock\nclock advance 36h\ndump clock\n"));
        Assert.Equal(0, code);
        var clocks = output.Split('\n').Where(l => l.StartsWith("clock\t")).ToArray();
        Assert.Equal(new[] { "clock\t2027-01-05T09:00:00", "clock\t2027-01-06T21:00:00" }, clocks);
    }

    [Fact]
    public void During_a_script_log_lines_on_standard_output_carry_their_prefix_and_the_log_file_does_not()
    {
        var dir = GameHost.NewDataDir();
        // Console logging has to be on for log lines to reach the captured output at all.
        EngineLog.ToConsole = true;
        var (code, output, _) = Lifeline("--headless", "--data-dir", dir, "--start-scene", "DriveTest",
            "--script", Script("frames 2\ncall LogProbe.Write\ndump clock\n"));
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The blank after the tab belongs to the entry itself; the log file has the same line with
        // the blank but no prefix.
        Assert.Contains("log\t Object Num = 0", lines);
        // One entry with a line break has to carry the prefix on both of its lines, or the second
        // could be taken for a script's own output.
        Assert.Contains("log\tfirst of two", lines);
        Assert.Contains("log\tsecond of two", lines);
        // Whatever reads the output can tell log lines, echoed commands and dumps apart by how
        // each line begins, so no line may lack one of the three.
        Assert.All(lines, l => Assert.True(l.StartsWith("log\t") || l.StartsWith("> ") || l.StartsWith("clock\t"), l));
        var file = File.ReadAllLines(Path.Combine(dir, "engine.log"));
        Assert.Contains(" Object Num = 0", file);
        Assert.DoesNotContain(file, l => l.StartsWith("log\t"));
        Assert.Equal("", EngineLog.ConsolePrefix);
    }
}

/// <summary>Writes a log entry of two lines, as an exception's does.</summary>
[ScriptCallable]
public static class LogProbe
{
    /// <summary>
    /// A single call with an embedded line break, reached from a script as call LogProbe.Write.
    /// </summary>
    public static void Write() => EngineLog.Write("first of two\nsecond of two");
}
