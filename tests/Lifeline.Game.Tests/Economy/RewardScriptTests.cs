using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Economy;

/// <summary>The studio's reward scripts stay true: each runs headless from a fresh data folder and passes.</summary>
[Collection("Engine")]
public class RewardScriptTests
{
    static string ScriptsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lifeline.slnx"))) return Path.Combine(dir.FullName, "scripts");
        throw new DirectoryNotFoundException("the repository root is not above " + AppContext.BaseDirectory);
    }

    [Theory]
    [InlineData("rewards.txt")]
    [InlineData("daily-rewards.txt")]
    [InlineData("daily-rewards-screenshots.txt")]   // headless, its screenshots are skipped but its checks hold
    public void The_script_passes(string name)
    {
        var host = GameHost.Start("Ambulance Selection");
        host.StepFrame();
        var output = new StringWriter();
        var runner = new ScriptRunner(ScriptParser.Parse(File.ReadAllText(Path.Combine(ScriptsFolder(), name))), output, HeadlessHost.FrameTime);
        Assert.True(host.Run(runner) == 0, output.ToString());
    }
}
