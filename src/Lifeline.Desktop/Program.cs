using System.Runtime.InteropServices;
using Lifeline.Game.Boot;
using Lifeline.Game.DevTools;
using Lifeline.Runtime;
using Lifeline.Samples;

namespace Lifeline.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StandardStreams.ReopenClosed();
        StaleDiagnostics.Remove();
        GameLaunch.RegisterExtensions();
        DevToolsLaunch.Register();
        LaunchOptions options;
        try { options = LaunchOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"lifeline: {e.Message} (lifeline --help lists the options)");
            return 2;
        }
        if (options.ShowHelp) { Console.WriteLine(LaunchOptions.Usage + Keys); return 0; }

        List<ScriptCommand>? script = null;
        if (options.ScriptPath != null)
        {
            // A pipe is fine (a script may come from one); a FIFO that nobody writes to is given up after a while.
            var problem = ScriptFile.Read(options.ScriptPath, out var text);
            if (problem != null) { Report($"lifeline: script '{options.ScriptPath}' {problem}"); return 2; }
            try { script = ScriptParser.Parse(text); }
            catch (ScriptSyntaxException e)
            {
                Console.Error.WriteLine($"lifeline: {options.ScriptPath} line {e.Line}: {e.Message}");
                return 2;
            }
        }

        if (string.IsNullOrEmpty(options.DataDir) && !EngineOptions.TryDefaultDataDir(Environment.GetEnvironmentVariable, out _, out var noFolder))
        {
            Report("lifeline: no data folder: " + noFolder);
            return 2;
        }
        var engineOptions = options.ToEngineOptions();
        GameLaunch.RegisterScenes(engineOptions.Scenes);
        SampleScenes.RegisterAll(engineOptions.Scenes);
        var start = options.StartScene ?? SceneCatalog.FirstScene;
        if (!engineOptions.Scenes.IsRegistered(start))
        {
            Console.Error.WriteLine($"lifeline: unknown scene '{start}' for --start-scene (scenes: {string.Join(", ", engineOptions.Scenes.Names)})");
            return 2;
        }

        // A window that cannot open is found before the engine starts, so such a start writes nothing to the data folder.
        if (!options.Headless && WindowHost.DisplayProblem() is { } noWindow)
        {
            Report("lifeline: " + noWindow);
            return 2;
        }

        if (script != null) EngineLog.ConsolePrefix = "log\t";
        Engine engine;
        try { engine = Engine.Boot(GameLaunch.Configure(engineOptions)); }
        catch (StartupException e) { EngineLog.ConsolePrefix = ""; return Fail(e); }
        try
        {
            // Both hosts measure text with the same font metrics, so layouts match.
            DesktopText.InstallMeasurer();
            GameLaunch.Start(engine, options, start);
            if (options.Headless)
            {
                // Without a script nothing ends a headless run but the game's own quit (or Ctrl+C): say so.
                if (script == null) Report("lifeline: running headless with no script; it ends when the game quits (Ctrl+C stops it)");
                var runner = script == null ? null : new ScriptRunner(script, Console.Out, HeadlessHost.FrameTime);
                return new HeadlessHost(engine).Run(runner);
            }
            return DesktopLaunch.RunWindow(engine, options, script);
        }
        catch (StartupException e) { return Fail(e); }
        catch (IOException e)
        {
            // Components' faults are caught in the frame; what reaches here is the host's own output failing.
            Report($"lifeline: the run stopped: {e.Message}");
            return 2;
        }
        finally
        {
            // Nothing at exit may turn a finished run into a crash: a failure here is a log line.
            try { engine.Shutdown(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Report($"lifeline: closing the data folder failed: {e.Message}"); }
            EngineLog.ConsolePrefix = "";
        }
    }

    const string Keys = """

        keys in the window:
          arrows or W A S D   drive (throttle, brake and reverse, steer)
          Space               handbrake
          Escape              the phone's back key: pauses a mission, closes the open panel, asks to quit on the garage
          Q, E                tilt the phone left and right (with tilt steering chosen in the settings)
          F11                 fullscreen on and off
          F12                 save a screenshot into the data folder
          F3                  show the frame time
          the window's close button quits
        """;

    static int Fail(StartupException e)
    {
        Report("lifeline: " + e.Message);
        return 2;
    }

    static void Report(string line)
    {
        try { Console.Error.WriteLine(line); } catch (IOException) { }
    }
}

/// <summary>
/// A run started with standard input, output or error closed (<c>lifeline &gt;&amp;-</c>) gets /dev/null there before
/// anything else opens a file: else the first line written fails the run, or a data file opened later takes the
/// number and receives what was meant for the terminal.
/// </summary>
static class StandardStreams
{
    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)] static extern int Fcntl(int fd, int cmd);
    [DllImport("libc", EntryPoint = "open", SetLastError = true)] static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", EntryPoint = "dup2", SetLastError = true)] static extern int Dup2(int from, int to);
    [DllImport("libc", EntryPoint = "close")] static extern int Close(int fd);

    const int GetFd = 1, ReadWrite = 2, CloseOnExec = 1;

    public static void ReopenClosed()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try
        {
            for (int fd = 0; fd <= 2; fd++)
            {
                int flags = Fcntl(fd, GetFd);
                if (flags == -1)
                {
                    int n = Open("/dev/null", ReadWrite);
                    if (n >= 0 && n != fd) { Dup2(n, fd); Close(n); }
                }
                // Close-on-exec marks a descriptor this process opened itself: the number was free at start, so
                // the runtime took it before this ran. The stream the game writes to goes nowhere instead.
                else if ((flags & CloseOnExec) != 0)
                {
                    if (fd == 1) Console.SetOut(TextWriter.Null);
                    else if (fd == 2) Console.SetError(TextWriter.Null);
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}

/// <summary>
/// The runtime's diagnostic pipes and sockets in the temp folder (<c>dotnet-diagnostic-PID-START-socket</c>,
/// <c>clr-debug-pipe-PID-START-in</c>, <c>-out</c>) outlive a killed run. Each start removes those whose process no
/// longer runs: no process with that number, or one that started at another time (the number was reused).
/// </summary>
static partial class StaleDiagnostics
{
    [System.Text.RegularExpressions.GeneratedRegex(@"^(?:clr-debug-pipe|dotnet-diagnostic)-(\d+)-(\d+)-(?:in|out|socket)$")]
    private static partial System.Text.RegularExpressions.Regex Name();

    public static void Remove()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            foreach (var path in Directory.EnumerateFileSystemEntries(Path.GetTempPath()))
            {
                var m = Name().Match(Path.GetFileName(path));
                if (!m.Success || Runs(m.Groups[1].Value, m.Groups[2].Value)) continue;
                try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Whether process <paramref name="pid"/> runs and started at <paramref name="start"/> (field 22 of its stat, clock ticks since boot).</summary>
    static bool Runs(string pid, string start)
    {
        try
        {
            var stat = File.ReadAllText("/proc/" + pid + "/stat");
            // The command name is in parentheses and may hold blanks: count fields after its closing one.
            var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return rest.Length > 19 && rest[19] == start;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
