using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Lifeline.Scripts.Tests;

/// <summary>
/// The studio's scripts in the repository's scripts folder run from the command line as scripts/README.md writes
/// them, with the built lifeline (never the Release build, which no test builds) standing in for scripts/lifeline.
/// </summary>
public static class ScriptRuns
{
    public static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lifeline.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root is not above " + AppContext.BaseDirectory);
    }

    public static string Folder() => Path.Combine(Root(), "scripts");

    /// <summary>The <c>lifeline</c> of this build's configuration (src/Lifeline.Desktop/bin/CONFIGURATION/FRAMEWORK/).</summary>
    public static string Lifeline
    {
        get
        {
            // <repo>/tests/<project>/bin/<configuration>/<framework>/ -> <repo>/src/Lifeline.Desktop/bin/<configuration>/<framework>/
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var exe = Path.Combine(Root(), "src", "Lifeline.Desktop", "bin", here.Parent!.Name, here.Name,
                OperatingSystem.IsWindows() ? "lifeline.exe" : "lifeline");
            return File.Exists(exe) ? exe : throw new InvalidOperationException($"{exe} is not built");
        }
    }

    /// <summary>A finished command: its exit status, standard output and error together, and the scratch folder it ran in.</summary>
    public sealed record CommandRun(int Code, string Output, string Folder)
    {
        public string[] Pictures => Directory.GetFiles(Folder, "*.png", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(Folder, p)).Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>
    /// Runs the first command of scripts/README.md that plays <paramref name="name"/>, word for word, with the
    /// commands of its block that it builds on (the block's variables, and earlier runs on the same "$d"), and
    /// fails unless it exits 0 with no FAIL line; a window command must also have written a picture.
    /// </summary>
    public static CommandRun RunsAsTheReadmeShows(string name)
    {
        var commands = ReadmeCommands(name);
        Assert.True(commands.Count > 0, $"scripts/README.md has no command that plays scripts/{name}");
        var run = Bash(string.Join("\n", commands));
        Assert.True(run.Code == 0 && !Regex.IsMatch(run.Output, "^FAIL", RegexOptions.Multiline),
            $"exit {run.Code} from\n{string.Join("\n", commands)}\n{run.Output}");
        if (commands[^1].Contains("xvfb-run", StringComparison.Ordinal))
            Assert.True(run.Pictures.Length > 0, $"no picture written by\n{commands[^1]}\n{run.Output}");
        return run;
    }

    /// <summary>Runs <c>scripts/NAME ARGS</c> from a scratch folder; ARGS is shell text and may use "$LIFELINE_EXE".</summary>
    public static CommandRun Shell(string name, string args, bool window = false)
    {
        string line = $"scripts/{name} {args}";
        return Bash(window ? "xvfb-run -a -s \"-screen 0 1280x800x24\" " + line : line);
    }

    /// <summary>
    /// The README's code blocks, a command a logical line (a trailing backslash joins the next; comment lines dropped),
    /// and of the block holding the first command that names scripts/NAME: that command with those it needs.
    /// </summary>
    public static IReadOnlyList<string> ReadmeCommands(string name)
    {
        var pattern = new Regex(@"(^|[\s/])scripts/" + Regex.Escape(name) + @"(\s|$|\))");
        foreach (var block in ReadmeBlocks())
        {
            int at = block.FindIndex(c => pattern.IsMatch(c));
            if (at < 0) continue;
            var chosen = new List<string>();
            var assigned = new Dictionary<string, int>();
            for (int i = 0; i < at; i++)
            {
                var m = Regex.Match(block[i], @"^([A-Za-z_]\w*)=");
                if (m.Success) assigned[m.Groups[1].Value] = i;
            }
            for (int i = 0; i < at; i++)
            {
                if (Regex.IsMatch(block[i], @"^[A-Za-z_]\w*=")) { chosen.Add(block[i]); continue; }
                // An earlier run on a folder the target also uses (after that folder was made) prepares it.
                foreach (var (variable, made) in assigned)
                    if (i > made && UsesVariable(block[at], variable) && UsesVariable(block[i], variable)) { chosen.Add(block[i]); break; }
            }
            chosen.Add(block[at]);
            return chosen;
        }
        return [];
    }

    static bool UsesVariable(string command, string variable) =>
        Regex.IsMatch(command, @"\$\{?" + Regex.Escape(variable) + @"\b");

    static List<List<string>> ReadmeBlocks()
    {
        var blocks = new List<List<string>>();
        List<string>? current = null;
        var pending = new StringBuilder();
        foreach (var raw in File.ReadAllLines(Path.Combine(Folder(), "README.md")))
        {
            if (!raw.StartsWith("    ", StringComparison.Ordinal)) { current = null; pending.Clear(); continue; }
            var line = raw.Trim();
            if (line.StartsWith('#')) continue;
            if (current == null) blocks.Add(current = new List<string>());
            if (line.EndsWith('\\')) { pending.Append(line[..^1].TrimEnd()).Append(' '); continue; }
            pending.Append(line);
            current.Add(pending.ToString());
            pending.Clear();
        }
        return blocks;
    }

    // Window runs share the machine's cores (the software renderer takes them all) and xvfb-run's choice of display.
    static readonly SemaphoreSlim Windows = new(4);

    /// <summary>
    /// Runs <paramref name="commands"/> in bash from a scratch folder in which scripts/ and tools/ lead to the
    /// repository's, so relative paths work as from the root and whatever the commands write stays in the scratch.
    /// </summary>
    static CommandRun Bash(string commands)
    {
        var folder = TestFolders.NewDir("readme");
        Directory.CreateDirectory(folder);
        foreach (var sub in new[] { "scripts", "tools" })
            File.CreateSymbolicLink(Path.Combine(folder, sub), Path.Combine(Root(), sub));
        bool window = commands.Contains("xvfb-run", StringComparison.Ordinal);
        if (window) Windows.Wait();
        try
        {
            for (int attempt = 0; ; attempt++)
            {
                var run = BashOnce(commands, folder);
                // Two xvfb-run -a started together may pick the same display; the second then fails at once.
                if (window && attempt == 0 && run.Code != 0 && run.Output.Contains("Xvfb failed to start", StringComparison.Ordinal)) continue;
                return run;
            }
        }
        finally { if (window) Windows.Release(); }
    }

    static CommandRun BashOnce(string commands, string folder)
    {
        var psi = new ProcessStartInfo("bash") { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-euo", "pipefail", "-c", commands }) psi.ArgumentList.Add(a);
        psi.Environment["LIFELINE_EXE"] = Lifeline;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(240_000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return new CommandRun(-1, "timed out after 240 s\n" + stdout.Result + stderr.Result, folder);
        }
        return new CommandRun(p.ExitCode, stdout.Result + stderr.Result, folder);
    }
}
