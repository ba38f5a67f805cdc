/*
 * Turns each scene name the game host lists into a test case of its own, starts that scene, steps
 * it for four seconds and fails with the captured log lines that begin with Exception or Error.
 */
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Boot;

public class EverySceneTests
{
    public static IEnumerable<object[]> Scenes()
    {
        return GameHost.AllScenes().Names.Select(n => new object[] { n });
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_scene_runs_a_few_seconds_without_an_error(string scene)
    {
        var host = GameHost.Start(scene);
        using var log = EngineLog.StartCapture();
        host.StepSeconds(4);
        var bad = log.Lines.Where(l => l.StartsWith("Exception", StringComparison.Ordinal) || l.StartsWith("Error", StringComparison.Ordinal)).ToArray();
        Assert.True(bad.Length == 0, string.Join("\n", bad));
    }
}
