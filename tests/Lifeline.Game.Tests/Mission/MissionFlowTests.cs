/*
 * Runs the level set-up and the mission controller in one scene built by MissionTestBase, stepping
 * frames of 1/60 s and checking which target things show at each stage. The first test takes level
 * 2 through pickup and drop-off, each stage relying on the state the one before it left; the
 * second measures bytes per frame inside the drop-off zone.
 */
using System.Numerics;
using Lifeline.Game.Mission;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Mission;

/// <summary>The level set-up and the mission controller together, through one rescue.</summary>
public sealed class MissionFlowTests : MissionTestBase
{
    [Fact]
    public void A_rescue_from_the_spawn_point_through_the_pickup_to_the_drop_off()
    {
        Load(level: 2);
        var gm = S.Manager!;
        var c = S.Controller!;
        // BuildVehicle leaves the vehicle at x = -50, so standing at (200, 1.1, 0) shows that it
        // was moved during loading.
        Assert.True(Vector3.Distance(MissionScene.SpawnAt(2), S.Vehicle!.Transform.Position) < 0.05f);
        Run(5.1);
        Assert.True(S.Thing(2, 5).ActiveSelf);

        var point = S.AccidentPoint(2);
        Place(point.Transform.Position);
        E.Frame(1 / 60.0);
        E.Frame(1 / 60.0);
        Assert.False(c.isParked);   // seen and cleared by the set-up
        Assert.True(S.Body!.IsKinematic);
        Assert.False(S.Thing(2, 1).ActiveSelf);
        Assert.True(S.Thing(2, 2).ActiveSelf && S.Thing(2, 3).ActiveSelf && S.Thing(2, 4).ActiveSelf);
        Assert.True(S.DropOff(2).ActiveInHierarchy);

        Run(5.1);
        Assert.False(S.Thing(2, 2).ActiveSelf || S.Thing(2, 3).ActiveSelf);
        Assert.True(S.Thing(2, 4).ActiveSelf);
        Run(1.5);
        Assert.False(S.Body.IsKinematic);

        Place(S.DropOff(2).Transform.Position);
        Run(3.2);
        Assert.False(S.Hud!.endPosition);
        Run(0.3);
        Assert.True(S.Hud.endPosition);
        Assert.Equal(1, Prefs.GetInt("Take 001"));
        // Level 1's set stayed hidden throughout, its zone with it.
        Assert.False(S.Sets[0].ActiveSelf);
        AssertNoErrors();
    }

    [Fact]
    public void Frames_of_a_mission_allocate_about_nothing()
    {
        Load();
        Run(5.1);
        // The drop-off zone is a child of thing 4, which starts hidden.
        S.Thing(1, 4).SetActive(true);
        Place(S.DropOff(1).Transform.Position - new Vector3(0, 0, 3));
        Run(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) E.Frame(1 / 60.0);
        // Whole-number division: a total of 19,199 bytes gives 63 and passes, 19,200 gives 64 and
        // fails.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 300;
        Assert.True(S.LoadingBar!.ActiveSelf);
        Assert.True(perFrame < 64, $"{perFrame} bytes a frame");
    }
}
