/*
 * Tests the street-clearing and launch shortcuts with and without a mission. The mission cases
 * load a level through the base class, call the shortcut and check the scene or the car's motion;
 * the other starts on Game Over and expects log lines only.
 */
using System.Numerics;
using Lifeline.Game.DevTools;
using Lifeline.Game.Tests.Mission;
using Lifeline.Game.Traffic;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.DevTools;

/// <summary>The shortcuts camera and handling scripts drive with: empty streets and a car already moving.</summary>
[Collection("Engine")]
public sealed class StreetShortcutsTests : LevelOneTestBase
{
    [Fact]
    public void Clear_streets_takes_the_missions_traffic_and_people_away_for_good()
    {
        Load(14);
        // Traffic and people must exist first, or finding none afterwards would prove nothing.
        Assert.NotEmpty(SceneObject.FindComponents<LaneFollower>());
        Assert.NotEmpty(SceneObject.FindComponents<PedestrianWalker>());
        MissionShortcuts.ClearStreets();
        Host.StepSeconds(20);
        Assert.Empty(SceneObject.FindComponents<LaneFollower>(includeHidden: true));
        Assert.Empty(SceneObject.FindComponents<PedestrianWalker>(includeHidden: true));
        AssertNoErrors();
    }

    [Fact]
    public void Launch_sets_the_ambulance_moving_forward_at_the_speed_asked()
    {
        Load(1);
        Assert.True(Host.RunUntil(() => Hud.GameStart, 15));
        var body = Player.GetComponent<RigidBody>()!;
        // Height is dropped and the rest normalized, so a slight pitch of the car does not alter
        // the speed measured.
        var forward = Player.Transform.Forward with { Y = 0 };
        MissionShortcuts.Launch(15);
        Assert.Equal(15f, Vector3.Dot(body.Velocity, Vector3.Normalize(forward)), 3);
        Host.StepFrames(5);
        // Five frames of driving physics may change the speed a little, hence a range around 15.
        Assert.InRange(Player.GetComponent<VehicleController>()!.Speed, 13f, 16f);
    }

    [Fact]
    public void Without_a_mission_they_log_one_line_and_change_nothing()
    {
        Host = GameHost.Start("Game Over");
        Host.StepFrame();
        MissionShortcuts.ClearStreets();
        MissionShortcuts.Launch(10);
        Assert.Contains(Log.Lines, l => l.Contains("ClearStreets: no street life"));
        Assert.Contains(Log.Lines, l => l.Contains("Launch: no player"));
    }
}
