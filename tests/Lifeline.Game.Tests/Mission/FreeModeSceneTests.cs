/*
 * Boots the free mode scene, Level0, in a headless host and checks that it holds a drivable
 * ambulance without mission objects, and that Escape leads to the garage. The constructor starts a
 * fresh host for each test and Dispose shuts its engine down. Input goes in as key states that
 * last until they are released, so a key is set, time is stepped, and the key is cleared.
 */
using Lifeline.Game.Boot;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Mission;

public sealed class FreeModeSceneTests : IDisposable
{
    readonly HeadlessHost host;
    /// <summary>
    /// A field initializer runs before the constructor body, so the capture also holds what the
    /// scene logs while it starts.
    /// </summary>
    readonly EngineLog.Capture log = EngineLog.StartCapture();

    public FreeModeSceneTests() => host = GameHost.Start("Level0");

    public void Dispose()
    {
        log.Dispose();
        TestEngine.Shutdown(host.Engine);
    }

    [Fact]
    public void Free_mode_is_the_town_with_one_ambulance_that_drives_and_no_mission()
    {
        host.StepSeconds(1);
        Assert.Equal("Level0", host.Engine.ActiveScene?.Name);
        var ambulance = SceneObject.FindWithTag("Player")!;
        Assert.NotNull(SceneObject.Find("Town"));
        Assert.Empty(SceneObject.FindAllWithTag("Target"));
        Assert.Empty(SceneObject.FindAllWithTag("AccidentPoint"));
        Assert.Null(SceneObject.Find("parkingPoint"));

        var start = ambulance.Transform.Position;
        var forward = ambulance.Transform.Forward;
        host.Engine.Input.SetKey(Key.W, true);
        host.StepSeconds(3);
        host.Engine.Input.SetKey(Key.W, false);
        // Projecting the movement on the starting forward direction counts only progress ahead;
        // sliding sideways adds nothing and reversing would come out negative.
        float along = System.Numerics.Vector3.Dot(ambulance.Transform.Position - start, forward);
        Assert.True(along > 15, $"moved {along} m");
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Exception") || l.StartsWith("Error"));
    }

    [Fact]
    public void The_back_key_heads_for_the_garage()
    {
        host.StepSeconds(0.5);
        host.Engine.Input.SetKey(Key.Escape, true);
        host.StepSeconds(0.1);
        host.Engine.Input.SetKey(Key.Escape, false);
        Assert.Equal("Ambulance Selection", LoadingManager.instance!.loadingSceneName);
        Assert.True(SceneObject.Find("LoadingWindow") != null);
    }
}
