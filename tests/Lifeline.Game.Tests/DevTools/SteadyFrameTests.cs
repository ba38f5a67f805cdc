/*
 * Checks that busy scenes hardly allocate once running, by comparing this thread's allocated byte
 * count before and after 300 frames.
 */
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.DevTools;

public class SteadyFrameTests
{
    [Theory]
    [InlineData("DriveTest")]
    [InlineData("FirstScene")]
    [InlineData("Game Over")]
    [InlineData("Level0")]
    public void A_busy_scene_allocates_about_nothing_in_its_steady_frames(string scene)
    {
        var host = GameHost.Start(scene);
        // A device that scheduled its reminders before: a first start's one-off scheduling is no steady frame.
        Prefs.SetInt("NotificationsSent", 1);
        Engine.Current.Input.SetKey(Key.W, true);
        // These 120 frames absorb loading and first-use allocations before counting starts.
        host.StepFrames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(300);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 300;
        Engine.Current.Input.SetKey(Key.W, false);
        // Whole-number division rounds down, so the total must stay below 19,200 bytes.
        Assert.True(perFrame < 64, $"{perFrame} bytes a frame");
    }
}
