using System.Text.RegularExpressions;

namespace Lifeline.Scripts.Tests;

/// <summary>The scripts folder stays covered: a script that no test names would stop being run.</summary>
public class StudioScriptsTests
{
    // Scripts no test runs yet, each with why; the list only shrinks. studio-soft-launch.sh builds Release itself
    // and needs ClickHouse: it wants a --lifeline and a short form before a test may run it.
    static readonly string[] NotYetRun = ["studio-soft-launch.sh"];

    [Fact]
    public void Every_script_is_named_by_a_test_as_its_file_name_in_double_quotes()
    {
        var tests = string.Join("\n", Directory.GetFiles(Path.Combine(ScriptRuns.Root(), "tests"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .Select(File.ReadAllText));
        var unnamed = Directory.GetFiles(ScriptRuns.Folder())
            .Select(Path.GetFileName)
            .Where(n => n!.EndsWith(".txt", StringComparison.Ordinal) || n.EndsWith(".sh", StringComparison.Ordinal))
            .Where(n => !NotYetRun.Contains(n) && !tests.Contains($"\"{n}\"", StringComparison.Ordinal))
            .ToArray();
        Assert.True(unnamed.Length == 0, "no test names " + string.Join(", ", unnamed));
    }

    [Fact]
    public void Every_script_the_readme_names_is_there()
    {
        var readme = File.ReadAllText(Path.Combine(ScriptRuns.Folder(), "README.md"));
        var missing = Regex.Matches(readme, @"scripts/([\w.-]+\.(?:txt|sh))").Select(m => m.Groups[1].Value).Distinct()
            .Where(n => !File.Exists(Path.Combine(ScriptRuns.Folder(), n))).ToArray();
        Assert.True(missing.Length == 0, "scripts/README.md names missing scripts: " + string.Join(", ", missing));
    }

    [Fact]
    public void A_command_on_a_shared_folder_brings_the_runs_before_it_on_that_folder()
    {
        var commands = ScriptRuns.ReadmeCommands("keys-survive.txt");
        Assert.Equal(3, commands.Count);
        Assert.Equal("d=$(mktemp -d)", commands[0]);
        Assert.Contains("scripts/splash-to-garage.txt", commands[1]);
        Assert.Contains("scripts/keys-survive.txt", commands[2]);
        // A fresh folder needs nothing before it, and a continued line is one command.
        var shots = Assert.Single(ScriptRuns.ReadmeCommands("garage-screenshots.txt"));
        Assert.Contains("--window 960x640 --shots shots/garage-960 --data-dir", shots);
    }
}
