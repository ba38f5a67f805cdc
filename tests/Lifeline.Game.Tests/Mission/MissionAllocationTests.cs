using System.Numerics;
using Lifeline.Game.Mission;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Mission;

/// <summary>
/// The gameplay scene, once built, changes state without allocating: lookups, first calls by name, first clips,
/// first contacts and panels shown for the first time all come from what the build made.
/// </summary>
// Their bytes are counted on the test's own thread over long drives, apart from the tests that run side by side.
[Collection("Process")]
public sealed class MissionAllocationTests : IDisposable
{
    HeadlessHost? host;

    public void Dispose() { if (host != null) TestEngine.Shutdown(host.Engine); }

    [Fact]
    public void The_opening_views_end_the_pickup_the_doors_and_the_drop_off_bar_allocate_nothing()
    {
        // A first mission, in an engine of its own, meets the process's one-time costs (the runtime's first uses of
        // a type); the second engine's first mission is measured.
        Play(null);
        TestEngine.Shutdown(host!.Engine);
        host = null;
        var probe = new StepProbe();
        long took = Play(probe);
        Assert.True(took == 0, $"{took} bytes: {probe.Steps}");
    }

    long Play(StepProbe? probe)
    {
        host = GameHost.Start("Level Selection");
        Prefs.SetInt("Level", 3);
        Prefs.SetInt("Vehicle", 1);
        Prefs.SetInt("Take 001", 0);
        // A device that scheduled its reminders long ago: the one-off scheduling is not a mission frame.
        Prefs.SetInt("NotificationsSent", 1);
        host.Engine.LoadSceneNow(Lifeline.Game.Mission.MissionScene.Name);
        host.StepFrame();
        // The street life logs every signal it passes, and the log's repeat notes are texts of their own.
        SceneObject.Find("StreetLife")?.SetActive(false);
        var hud = HudCameraScript.instance!;
        var player = SceneObject.FindWithTag("Player")!;
        var body = player.GetComponent<RigidBody>()!;
        var controller = player.GetComponent<RayCastController>()!;
        // Up to the objective's clearing: the typing starts its second routine, a one-off made at that moment.
        Assert.True(host.RunUntil(() => hud.GameStart, 20));
        // The promotion's descriptor fetch (to an address where nothing listens) ends before the measure, however
        // slowly a busy machine answers it: its routine's last steps are not a mission frame.
        Assert.True(WebPump.Until(host, () => host.Engine.Downloads.Running == 0, 30));
        host.StepFrames(2);

        host.Engine.Probe = probe;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepSeconds(3);   // the opening view ends
        Place(SceneObject.FindWithTag(RayCastController.AccidentPointTag)!);
        host.StepFrames(2);
        Assert.True(body.IsKinematic);   // parked, doors opening
        host.StepSeconds(7);
        Assert.False(body.IsKinematic);  // doors closed, free to drive
        Place(SceneObject.FindWithTag(RayCastController.DropOffTag)!);
        host.StepSeconds(1);
        Assert.True(controller.LoadingBar!.ActiveSelf);
        long took = GC.GetAllocatedBytesForCurrentThread() - before;
        host.Engine.Probe = null;
        return took;
    }

    void Place(SceneObject at)
    {
        var player = SceneObject.FindWithTag("Player")!;
        player.Transform.Position = at.Transform.Position + new Vector3(0, 0.3f, 0);
        player.Transform.Rotation = at.Transform.Rotation;
        var body = player.GetComponent<RigidBody>()!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }
}
