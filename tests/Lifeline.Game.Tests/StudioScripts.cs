using Lifeline.Runtime;

namespace Lifeline.Game.Tests;

/// <summary>The studio's scripts in the repository's scripts folder, played on a headless host in this process.</summary>
public static class StudioScripts
{
    public static string Folder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lifeline.slnx"))) return Path.Combine(dir.FullName, "scripts");
        throw new DirectoryNotFoundException("the repository root is not above " + AppContext.BaseDirectory);
    }

    /// <summary>Plays the script on <paramref name="host"/>; fails the test with the script's output unless it passes.</summary>
    public static void Passes(HeadlessHost host, string name)
    {
        var output = new StringWriter();
        var runner = new ScriptRunner(ScriptParser.Parse(File.ReadAllText(Path.Combine(Folder(), name))), output, HeadlessHost.FrameTime);
        Assert.True(host.Run(runner) == 0, output.ToString());
    }
}
