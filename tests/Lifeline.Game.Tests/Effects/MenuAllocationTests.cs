using Lifeline.Game.Garage;
using Lifeline.Game.LevelSelect;
using Lifeline.Game.OlderRoute;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Effects;

/// <summary>
/// A menu standing on screen allocates nothing a frame: its pulses, labels and promotion videos run on what the
/// scene made when it was built.
/// </summary>
// Their bytes are counted over long stands, apart from the tests that run side by side.
[Collection("Process")]
public sealed class MenuAllocationTests
{
    [Theory]
    [InlineData(GarageScene.Name)]
    [InlineData(LevelSelectionScene.Name)]
    [InlineData(MainMenuScene.Name)]
    [InlineData(TruckSelectionScene.Name)]
    [InlineData(PauseScene.Name)]
    public void A_menu_left_standing_allocates_nothing_a_frame(string scene)
    {
        var host = GameHost.Start(scene);
        // A returning player: the privacy panel accepted and the reminders scheduled at an earlier start.
        Prefs.SetInt("isfirst", 1);
        Prefs.SetInt("NotificationsSent", 1);
        // Past the opening: the level description typed, a promotion video round once; the promotion's refused
        // download ends in real time, which a busy machine stretches past any number of frames.
        host.StepSeconds(30);
        Assert.True(WebPump.Until(host, () => host.Engine.Downloads.Running == 0, 30), "the promotion's download did not end");
        host.StepFrames(10);
        Assert.Equal(scene, host.Engine.ActiveScene!.Name);
        var probe = new StepProbe();
        host.Engine.Probe = probe;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepSeconds(10);
        long took = GC.GetAllocatedBytesForCurrentThread() - before;
        host.Engine.Probe = null;
        Assert.True(took == 0, $"{took} bytes in 600 frames: {probe.Steps}");
        TestEngine.End();
    }
}
