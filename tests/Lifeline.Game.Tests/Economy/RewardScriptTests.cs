using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Economy;

/// <summary>The studio's reward scripts stay true: each runs headless from a fresh data folder and passes.</summary>
public class RewardScriptTests
{
    [Theory]
    [InlineData("rewards.txt")]
    [InlineData("daily-rewards.txt")]
    [InlineData("daily-rewards-screenshots.txt")]   // headless, its screenshots are skipped but its checks hold
    [InlineData("ads-placements.txt")]
    [InlineData("ads-free-cash.txt")]
    public void The_script_passes(string name)
    {
        var host = GameHost.Start("Ambulance Selection");
        host.StepFrame();
        StudioScripts.Passes(host, name);
    }
}
