/*
 * Starts the built program in child processes and judges it from outside, by exit code, output
 * streams and the files it leaves. Most tests write a script with Script, build a command with
 * Start and pass it to Run, which collects both streams; AssertOneLineExitTwo then checks the
 * refused starts. Tests that need closed streams, pipes or redirections go through a shell, and
 * those that need a process still running handle it themselves. Each test has its own root folder,
 * deleted in Dispose. Several tests rely on Unix tools and device files.
 */
using System.Diagnostics;
using System.Globalization;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Boot;

/// <summary>
/// Start-up as a user meets it, through the built <c>lifeline</c> in a child process: what cannot start says
/// so in one line and exits 2, and two processes never share a data folder.
/// </summary>
public sealed class StartupTests : IDisposable
{
    readonly string root = GameHost.NewDataDir();

    public StartupTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        // An IOException during clean-up does not fail the test; any other exception still does.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    static string Exe => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "lifeline.exe" : "lifeline");

    /// <summary>
    /// Each argument goes into ArgumentList as a separate item, so an empty text or a path with
    /// spaces reaches the child unchanged and needs no quoting.
    /// </summary>
    static ProcessStartInfo Start(string file, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>
    /// Reading starts on both streams before the wait, because a child that fills an unread pipe
    /// would block and never exit. After 60 seconds the whole process tree is killed and the output
    /// so far goes into the exception.
    /// </summary>
    static (int code, string output, string errors) Run(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("lifeline did not finish: " + output.Result); }
        return (p.ExitCode, output.Result, errors.Result);
    }

    static (int code, string output, string errors) Lifeline(params string[] args) => Run(Start(Exe, args));

    string Script(string text)
    {
        // Eight random hex digits keep the scripts of one test apart, as some tests need two with
        // different content.
        var path = Path.Combine(root, "script-" + Guid.NewGuid().ToString("N")[..8] + ".txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Passes only if the exit code is 2 and standard error holds a single non-empty line that
    /// begins with the program's name and contains the expected text. The code is checked first so
    /// that a failure shows both streams. The text "   at " is how a .NET stack trace line begins,
    /// so its absence shows that no trace was printed.
    /// </summary>
    static void AssertOneLineExitTwo((int code, string output, string errors) run, string expected)
    {
        var lines = run.errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(run.code == 2, $"exit {run.code}: {run.errors}{run.output}");
        var line = Assert.Single(lines);
        Assert.StartsWith("lifeline: ", line);
        Assert.Contains(expected, line);
        Assert.DoesNotContain("   at ", run.output + run.errors);
    }

    /// <summary>
    /// Pairs of arguments and expected text. The rows are static and cannot know a test's folder,
    /// so {root} is filled in by the test. The expected text is matched as a part of the line,
    /// which lets the last row stop after the first scene name.
    /// </summary>
    public static TheoryData<string, string> BadStarts => new()
    {
        // {root} is a fresh folder that holds a file "file" and a folder "folder".
        { "--data-dir {root}/file", "data folder '{root}/file' is a file, not a folder" },
        { "--data-dir {root}/file/sub", "data folder '{root}/file/sub' cannot be made" },
        { "--data-dir /proc", "data folder '/proc' cannot be written" },
        { "--data-dir {root}/d --script {root}/folder", "script '{root}/folder' is a folder" },
        { "--data-dir {root}/d --script /dev/zero", "script '/dev/zero' is a device" },
        { "--data-dir {root}/d --script {root}/fifo", "script '{root}/fifo' is a FIFO that nobody writes to" },
        { "--data-dir {root}/d --script {root}/missing.txt", "script '{root}/missing.txt' does not exist" },
        { "--data-dir {root}/d --script", "option --script needs a value" },
        { "--data-dir {root}/d --script \"\"", "option --script needs a file name, not an empty text" },
        { "--data-dir \"\"", "option --data-dir needs a folder name, not an empty text" },
        { "--data-dir {root}/d --start-scene Nowhere", "unknown scene 'Nowhere' for --start-scene (scenes: Ambulance Selection, " },
    };

    [Theory, MemberData(nameof(BadStarts))]
    public void A_start_that_cannot_work_is_one_line_and_exit_two(string args, string expected)
    {
        File.WriteAllText(Path.Combine(root, "file"), "x");
        Directory.CreateDirectory(Path.Combine(root, "folder"));
        // The FIFO is made for every row, though only one names it. Nothing opens it for writing,
        // so a plain read of it would wait without end.
        Assert.Equal(0, Run(Start("mkfifo", new[] { Path.Combine(root, "fifo") })).code);
        var list = new List<string> { "--headless" };
        // Splitting on spaces cannot yield an empty argument, so a pair of quotes stands for one:
        // --data-dir "" becomes the option followed by an empty string.
        foreach (var a in args.Replace("{root}", root).Split(' ')) list.Add(a == "\"\"" ? "" : a);
        // Rows about the data folder or the scene get a short valid script, so that the script is
        // not what stops them. The row ending in a bare --script already contains the option and
        // stays without a value.
        if (!list.Contains("--script")) list.AddRange(new[] { "--script", Script("frames 2\n") });
        AssertOneLineExitTwo(Lifeline(list.ToArray()), expected.Replace("{root}", root));
    }

    [Fact]
    public void A_script_from_a_pipe_of_the_shell_runs()
    {
        var dir = Path.Combine(root, "d");
        // Bash is needed for <(...), which hands the program a path to a pipe instead of a regular
        // file. The doubled backslashes leave \n for printf to turn into line breaks.
        var (code, output, errors) = Run(Start("/bin/bash", new[] { "-c", $"'{Exe}' --headless --data-dir '{dir}' --script <(printf 'frames 2\\nquit\\n')" }));
        Assert.True(code == 0, errors);
        Assert.Contains("> quit", output);
    }

    [Fact]
    public void A_folder_in_place_of_the_engine_log_is_set_aside_and_the_run_goes_on()
    {
        var dir = Path.Combine(root, "d");
        Directory.CreateDirectory(Path.Combine(dir, "engine.log"));
        var (code, output, errors) = Lifeline("--headless", "--data-dir", dir, "--script", Script("frames 2\nquit\n"));
        Assert.True(code == 0, errors);
        // The folder must have been renamed, not deleted, and engine.log must now be a readable
        // file that tells of it.
        Assert.Single(Directory.GetDirectories(dir, "engine.log.refused-*"));
        Assert.Contains("engine.log is a folder", File.ReadAllText(Path.Combine(dir, "engine.log")));
        Assert.DoesNotContain("   at ", output + errors);
    }

    /// <summary>
    /// Each row gives shell redirections that close streams, and the exit code expected. A trailing
    /// --bogus is no redirection but an unknown option.
    /// </summary>
    [Theory]
    [InlineData(">&-", 0)]
    [InlineData("2>&-", 0)]
    [InlineData(">&- 2>&- <&-", 0)]
    [InlineData("2>&- --bogus", 2)]
    public void A_run_with_standard_streams_closed_goes_on_without_them(string redirect, int code)
    {
        var dir = Path.Combine(root, "d");
        var bogus = redirect.EndsWith(" --bogus", StringComparison.Ordinal);
        // For "2>&- --bogus" this leaves "2>&-" as the redirection, and --bogus alone replaces the
        // normal arguments. With standard error closed, the exit code is then the evidence of the
        // refusal.
        var streams = bogus ? redirect[..^" --bogus".Length] : redirect;
        var args = bogus ? "--bogus" : $"--headless --data-dir '{dir}' --script '{Script("waitfor scene \"Ambulance Selection\" 8\nquit\n")}'";
        // The shell keeps its own output on descriptor 3 to report the game's exit status.
        var psi = Start("/bin/sh", new[] { "-c", $"exec 3>&1; '{Exe}' {args} {streams}; echo \"exit $?\" >&3" });
        // The process's own code is dropped because it belongs to the shell's final echo; the
        // game's code is in the echoed text.
        var (_, output, errors) = Run(psi);
        Assert.Contains("exit " + code, output);
        Assert.DoesNotContain("Unhandled exception", output + errors);
    }

    /// <summary>
    /// A null removes the variable from the child's environment instead of setting it to an empty
    /// text.
    /// </summary>
    [Theory]
    [InlineData("/no/such/home", null)]
    [InlineData("relative/home", "relative/xdg")]
    [InlineData(null, null)]
    public void Without_a_usable_home_or_xdg_folder_and_no_data_dir_the_start_says_so(string? home, string? xdg)
    {
        var psi = Start(Exe, new[] { "--headless", "--script", Script("frames 2\nquit\n") });
        // Relative paths resolve against the working directory, so a child that accepted one would
        // create its folders under root, where the last two checks look.
        psi.WorkingDirectory = root;
        if (home == null) psi.Environment.Remove("HOME"); else psi.Environment["HOME"] = home;
        if (xdg == null) psi.Environment.Remove("XDG_DATA_HOME"); else psi.Environment["XDG_DATA_HOME"] = xdg;
        AssertOneLineExitTwo(Run(psi), "no data folder: ");
        Assert.False(Directory.Exists(Path.Combine(root, "lifeline")));
        Assert.False(Directory.Exists(Path.Combine(root, "relative")));
    }

    [Fact]
    public void A_start_removes_the_diagnostic_pipes_of_runs_that_no_longer_run_and_keeps_the_live_ones()
    {
        // The test reads /proc, so it ends early on other systems.
        if (!OperatingSystem.IsLinux()) return;
        var tmp = Path.Combine(root, "tmp");
        Directory.CreateDirectory(tmp);
        // A finished process's number, and this process with its real start and with a wrong one (a reused number).
        int dead = FinishedPid();
        var self = File.ReadAllText("/proc/self/stat");
        // The process name in this file stands in parentheses and may itself contain spaces, so
        // the split begins after the last ')' and the space behind it. What remains starts at
        // field 3, which makes index 19 field 22, the process's start time.
        var start = self[(self.LastIndexOf(')') + 2)..].Split(' ')[19];
        int me = Environment.ProcessId;
        // The first two names carry the finished process's number; the third carries this live
        // process's number with 1 in place of its start time, so it counts as left by an earlier
        // process.
        string[] stale = { $"dotnet-diagnostic-{dead}-1234-socket", $"clr-debug-pipe-{dead}-1234-in", $"clr-debug-pipe-{me}-1-out" };
        // The second name has the prefix but no process number, so it must stay as well.
        string[] live = { $"dotnet-diagnostic-{me}-{start}-socket", "clr-debug-pipe-notes.txt" };
        foreach (var n in stale.Concat(live)) File.WriteAllText(Path.Combine(tmp, n), "");
        var psi = Start(Exe, new[] { "--headless", "--data-dir", Path.Combine(root, "d"), "--script", Script("frames 2\nquit\n") });
        // TMPDIR makes the child look for pipes in this prepared folder and not in the system's
        // temporary folder.
        psi.Environment["TMPDIR"] = tmp;
        Assert.Equal(0, Run(psi).code);
        foreach (var n in stale) Assert.False(File.Exists(Path.Combine(tmp, n)), n);
        foreach (var n in live) Assert.True(File.Exists(Path.Combine(tmp, n)), n);

        static int FinishedPid()
        {
            using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
            p.WaitForExit();
            return p.Id;
        }
    }

    [Fact]
    public async Task Headless_without_a_script_says_how_the_run_ends()
    {
        // Run does not fit here, since it waits for an exit and this process keeps going until it
        // is killed in the finally block.
        using var p = Process.Start(Start(Exe, new[] { "--headless", "--data-dir", Path.Combine(root, "d") }))!;
        try
        {
            var line = p.StandardError.ReadLineAsync();
            // WhenAny returns whichever task finishes first, so the comparison fails if the
            // 30-second delay beats the line. A plain await could hang on a silent child.
            Assert.True(await Task.WhenAny(line, Task.Delay(30_000)) == line, "no hint on standard error");
            Assert.Equal("lifeline: running headless with no script; it ends when the game quits (Ctrl+C stops it)", await line);
            Assert.False(p.HasExited);
        }
        finally { p.Kill(true); p.WaitForExit(); }
    }

    [Fact]
    public void The_window_without_a_display_says_to_run_under_a_virtual_screen()
    {
        var psi = Start(Exe, new[] { "--data-dir", Path.Combine(root, "d"), "--script", Script("frames 2\nquit\n") });
        // Both variables go, because either one could still lead the child to a real display on a
        // developer's machine.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        AssertOneLineExitTwo(Run(psi), "no display to open the window on; run it under a virtual screen (xvfb-run -a");
        Assert.False(Directory.Exists(Path.Combine(root, "d")), "a start without its window writes nothing to the data folder");
    }

    [Fact]
    public void A_window_with_a_display_that_does_not_answer_is_one_line_too()
    {
        var psi = Start(Exe, new[] { "--data-dir", Path.Combine(root, "d"), "--script", Script("frames 2\nquit\n") });
        psi.Environment["DISPLAY"] = ":4097";
        // Without this a Wayland session could serve the window, and the X display named above
        // would not be tried.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        AssertOneLineExitTwo(Run(psi), "the display ':4097' does not answer");
        Assert.False(Directory.Exists(Path.Combine(root, "d")), "a start without its window writes nothing to the data folder");
    }

    [Fact]
    public void The_window_says_in_one_log_line_how_sound_went_and_the_console_gets_no_library_noise()
    {
        var args = new List<string> { Exe, "--data-dir", Path.Combine(root, "d"), "--start-scene", "Desktop Demo", "--script", Script("frames 3\nquit\n") };
        // With a display the program is started directly. Without one, xvfb-run becomes the
        // command and the program's path moves behind its options: -a picks a free server number
        // and -s passes the screen size to the server.
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!display) args.InsertRange(0, new[] { "-a", "-s", "-screen 0 1280x800x24" });
        var run = Run(Start(display ? args[0] : "xvfb-run", display ? args.Skip(1) : args));
        Assert.True(run.code == 0, run.output + run.errors);
        var console = run.output + run.errors;
        // Single fails on a missing audio line as well as on a repeated one, across both streams
        // together.
        Assert.Single(console.Split('\n'), l => l.Contains("Audio: "));
        Assert.DoesNotContain("ALSA", console);
        Assert.DoesNotContain("WARNING", console);
        Assert.Equal("", run.errors);
    }

    [Fact]
    public void Links_to_a_full_device_in_place_of_the_log_and_the_journal_are_set_aside_with_a_line_each_and_no_write_is_lost()
    {
        // /dev/full can be opened but refuses every write for lack of space, which imitates a full
        // disk. The test ends early where the device does not exist.
        if (!File.Exists("/dev/full")) return;
        var dir = Path.Combine(root, "full");
        Directory.CreateDirectory(Path.Combine(dir, "engine.log.1"));   // the log cannot be moved aside either
        File.CreateSymbolicLink(Path.Combine(dir, "engine.log"), "/dev/full");
        File.CreateSymbolicLink(Path.Combine(dir, "prefs.journal"), "/dev/full");
        // One preference is set before the 90 frames and one after them, so the next run can check
        // an early write and a late one.
        var run = Lifeline("--headless", "--data-dir", dir, "--script", Script("pref set Coins int 77\nframes 90\npref set Level int 3\n"));
        Assert.True(run.code == 0, run.output + run.errors);
        Assert.DoesNotContain("   at ", run.output + run.errors);
        var log = File.ReadAllText(Path.Combine(dir, "engine.log"));
        Assert.Contains("engine.log is a link", log);
        Assert.Contains("prefs.journal is a link", log);
        // The two entries are the log link and the journal link; the folder engine.log.1 does not
        // match the pattern.
        Assert.Equal(2, Directory.GetFileSystemEntries(dir, "*.refused-*").Length);
        var next = Lifeline("--headless", "--data-dir", dir, "--script", Script("expect pref Coins int 77\nexpect pref Level int 3\n"));
        Assert.True(next.code == 0, next.output + next.errors);
    }

    [Fact]
    public void A_full_standard_output_is_one_line_and_exit_two()
    {
        // The shell receives the program as $0 and its arguments as $@, so paths need no quoting
        // inside the command. Because exec replaces the shell, the exit code is the program's own,
        // and standard error still reaches the test.
        var psi = Start("/bin/sh", new[] { "-c", "exec \"$0\" \"$@\" > /dev/full", Exe, "--headless", "--data-dir", Path.Combine(root, "d"), "--script", Script("frames 2\n") });
        AssertOneLineExitTwo(Run(psi), "No space left on device");
    }

    [Fact]
    public void A_second_process_on_a_data_folder_exits_two_and_the_first_keeps_every_write()
    {
        var dir = Path.Combine(root, "shared");
        Directory.CreateDirectory(dir);
        var store = Path.Combine(dir, "prefs");
        // The writer runs on the dotnet host that launched the tests if the variable names one,
        // otherwise on the dotnet found through PATH.
        var writer = Start(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", new[] { WriterDll(), store, "4096", "claim" });
        using var first = Process.Start(writer)!;
        var errors = first.StandardError.ReadToEndAsync();
        var acks = new List<int>();
        try
        {
            // Waiting for this line ensures that the first process holds the folder before the
            // second one starts; otherwise either could win.
            Assert.Equal("claimed", first.StandardOutput.ReadLine());
            ReadAcks(first, acks, 2000, errors);

            // The refused script would set k0 to -1, so the later check that k0 is 0 also shows
            // that nothing of it was written.
            var second = Lifeline("--headless", "--data-dir", dir, "--script", Script("pref set k0 int -1\n"));
            AssertOneLineExitTwo(second, $"data folder '{dir}' is in use by another lifeline process");

            ReadAcks(first, acks, acks.Count + 2000, errors);   // the first writes on, unharmed
        }
        finally
        {
            first.Kill();   // SIGKILL: the system drops its lock with it
            first.WaitForExit();
        }

        // A killed holder never blocks the next run, and every write it acknowledged is there.
        var next = Lifeline("--headless", "--data-dir", dir, "--script", Script($"expect pref k0 int 0\nexpect pref k{acks[^1]} int {acks[^1]}\n"));
        Assert.True(next.code == 0, next.output + next.errors);
        // The store is opened in this process only after the other processes have ended. A key
        // that was lost would read as -1 and differ from its number.
        using var s = PreferenceStore.Open(store);
        foreach (var i in acks) Assert.Equal(i, s.GetInt("k" + i, -1));
    }

    /// <summary>
    /// Fills the shared list until it holds the given total, not that many more: the first call
    /// stops at 2000 and the second at 4000. ReadLine blocks, so it runs in a task that the
    /// 30-second wait can give up on. The loop also stops when the writer closes its output, which
    /// the second check reports along with any error text.
    /// </summary>
    static void ReadAcks(Process p, List<int> acks, int until, Task<string> errors)
    {
        var reader = Task.Run(() =>
        {
            string? line;
            while (acks.Count < until && (line = p.StandardOutput.ReadLine()) != null)
                if (line.StartsWith("ack ", StringComparison.Ordinal)) acks.Add(int.Parse(line.AsSpan(4), CultureInfo.InvariantCulture));
        });
        Assert.True(reader.Wait(TimeSpan.FromSeconds(30)), $"the writer gave {acks.Count} acks");
        Assert.True(acks.Count >= until, $"the writer ended after {acks.Count} acks: {(errors.IsCompleted ? errors.Result : "")}");
    }

    static string WriterDll()
    {
        // tests/Lifeline.Game.Tests/bin/<configuration>/<framework>/ -> tests/Lifeline.PrefsWriter/bin/<configuration>/<framework>/
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var tests = here.Parent!.Parent!.Parent!.Parent!.FullName;
        // The last two folder names of this test's own output path are reused, so the writer comes
        // from the same configuration and framework as the tests.
        var dll = Path.Combine(tests, "Lifeline.PrefsWriter", "bin", here.Parent.Name, here.Name, "Lifeline.PrefsWriter.dll");
        Assert.True(File.Exists(dll), $"the writer is not built at {dll}");
        return dll;
    }
}
