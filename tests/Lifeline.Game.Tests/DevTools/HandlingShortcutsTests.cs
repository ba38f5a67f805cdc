/*
 * Tests the MissionShortcuts calls that clear the streets, launch the ambulance and put up a test
 * wall. Each test loads a mission through the base class, calls a shortcut directly, and reads the
 * result from the scene, the rigid body, a raycast or the log. Refused arguments and a missing
 * mission must leave the world as it was and log a line, so those cases check both the state and
 * the text.
 */
using System.Numerics;
using Lifeline.Game.DevTools;
using Lifeline.Game.Mission;
using Lifeline.Game.Tests.Mission;
using Lifeline.Game.Traffic;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.DevTools;

/// <summary>The shortcuts camera and handling scripts use: empty streets, a launched ambulance, a wall to meet.</summary>
public sealed class HandlingShortcutsTests : LevelOneTestBase
{
    [Fact]
    public void Clear_streets_takes_the_traffic_and_the_people_away_for_good()
    {
        Load(14);
        Host.StepSeconds(1);
        int cars = SceneObject.FindComponents<LaneFollower>().Length, people = SceneObject.FindComponents<PedestrianWalker>().Length;
        // Without this check the later emptiness would prove nothing, as a level with empty
        // streets would pass too.
        Assert.True(cars > 0 && people > 0, $"{cars} cars, {people} people");
        MissionShortcuts.ClearStreets();
        // Twenty seconds give any respawning a chance to show, and the searches include hidden
        // objects so that merely hiding the cars would fail.
        Host.StepSeconds(20);
        Assert.Empty(SceneObject.FindComponents<LaneFollower>(includeHidden: true));
        Assert.Empty(SceneObject.FindComponents<PedestrianWalker>(includeHidden: true));
        Assert.Empty(SceneObject.FindAllWithTag(RayCastController.PedestrianTag));
        Assert.Contains(Log.Lines, l => l.Contains($"ClearStreets: {cars + people} cars and people gone"));
        AssertNoErrors();
    }

    [Fact]
    public void Launch_sets_the_ambulance_going_along_its_heading_and_refuses_what_is_no_speed()
    {
        Ready();
        var body = Player.GetComponent<RigidBody>()!;
        MissionShortcuts.Launch(20);
        // Read before any frame is stepped, so this is the velocity exactly as Launch set it.
        Assert.True(Vector3.Distance(body.Velocity, Player.Transform.Forward * 20) < 1e-3f, $"{body.Velocity}");
        Host.StepSeconds(0.5);
        Assert.True(Vector3.Dot(body.Velocity, Player.Transform.Forward) > 15);

        // No frame passes between this copy and the comparison, so the velocity must match exactly
        // after both refusals.
        var before = body.Velocity;
        MissionShortcuts.Launch(float.NaN);
        MissionShortcuts.Launch(5000);
        Assert.Equal(before, body.Velocity);
        Assert.Equal(2, Log.Lines.Count(l => l.Contains("is no speed to launch at")));
        // A kinematic body is not moved by forces, so Launch must report it and leave the velocity
        // at zero.
        body.IsKinematic = true;
        MissionShortcuts.Launch(10);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Contains(Log.Lines, l => l.Contains("Launch: the ambulance is held still"));
    }

    [Fact]
    public void The_wall_shortcuts_stand_one_wall_before_the_ambulance_and_turn_it_to_meet_it()
    {
        Ready();
        // Heading and street direction are kept from before the calls, because WallAlong turns the
        // ambulance and its own forward then no longer follows the street.
        float heading = Player.Transform.Heading;
        var street = Player.Transform.Forward;
        MissionShortcuts.WallAcross(10);
        Host.StepFrame();
        Assert.True(Physics.Raycast(Player.Transform.Position, street, out var hit, 40));
        Assert.Equal(MissionShortcuts.TestWallName, hit.Collider.Owner.Name);
        // The ray starts at the ambulance's position, about 2.7 behind the bumper, so a wall 10
        // ahead is met at about 12.7.
        Assert.InRange(hit.Distance, 12.6f, 12.8f);   // ten metres past the front bumper

        // The second replaces the first: a wall along the street, the ambulance turned 20° toward it on its left.
        MissionShortcuts.WallAlong(20, 4);
        Host.StepFrame();
        Assert.InRange(MathUtil.DeltaAngle(heading, Player.Transform.Heading), -20.5f, -19.5f);
        // A ray down the old direction may hit something else or nothing, but no longer the test
        // wall, which shows that the first one is gone.
        Assert.False(Physics.Raycast(Player.Transform.Position, street, out hit, 60) && hit.Collider.Owner.Name == MissionShortcuts.TestWallName);
        Assert.True(Physics.Raycast(Player.Transform.Position, Player.Transform.Forward, out hit, 40));
        Assert.Equal(MissionShortcuts.TestWallName, hit.Collider.Owner.Name);
        // The absolute value accepts a wall facing either way along the street.
        Assert.True(MathF.Abs(Vector3.Dot(hit.Collider.Owner.Transform.Forward, street)) > 0.999f);

        // Both arguments are out of range, and each call must name its own refused value in the
        // log.
        MissionShortcuts.WallAlong(90, 4);
        MissionShortcuts.WallAcross(-3);
        Assert.Contains(Log.Lines, l => l.Contains("WallAlong: 90 degrees is no angle"));
        Assert.Contains(Log.Lines, l => l.Contains("WallAcross: -3 m is no distance"));
    }

    [Fact]
    public void Without_a_mission_each_logs_one_line_and_changes_nothing()
    {
        // Game Over has no ambulance and no street life, so each shortcut has to take its early
        // way out.
        Host = GameHost.Start("Game Over");
        Host.StepFrame();
        MissionShortcuts.ClearStreets();
        MissionShortcuts.Launch(20);
        MissionShortcuts.WallAcross(10);
        MotionProbe.Watch("none", 1);
        Assert.Contains(Log.Lines, l => l.Contains("ClearStreets: no street life"));
        Assert.Contains(Log.Lines, l => l.Contains("Launch: no ambulance"));
        Assert.Contains(Log.Lines, l => l.Contains("WallAcross: no ambulance"));
        Assert.Contains(Log.Lines, l => l.Contains("MotionProbe: no ambulance"));
        Assert.Null(SceneObject.Find(MissionShortcuts.TestWallName));
    }
}
