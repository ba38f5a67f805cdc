/*
 * Steps loaded levels through the opening camera flight and checks what its camera sees, using the
 * flight's progress as the clock: 0 is the hold on the accident, 0.5 the wide frame and 1 the
 * arrival at the chase camera. One test checks those three moments in order on two levels with
 * different camera distances and heights. The other walks through the opening on each level and
 * measures how long buildings hide the ambulance in the second half. Both move time only by
 * stepping the host, so each check sees the state of the last stepped frame.
 */
using System.Numerics;
using Lifeline.Game.Cameras;
using Lifeline.Game.Mission;
using Lifeline.Game.Tests.Mission;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Cameras;

/// <summary>The opening view shows the accident, then both it and the ambulance, and hands over to the chase camera unseen.</summary>
public sealed class OpeningOverviewTests : LevelOneTestBase
{
    /// <summary>
    /// The margin is the share of the screen cut from each edge: 0.3 on a 960 pixel width accepts X
    /// between 288 and 672. The Z test comes first because a point behind the camera can still
    /// project to coordinates inside the screen.
    /// </summary>
    static bool OnScreen(Camera cam, Vector3 world, float margin)
    {
        var p = cam.WorldToScreenPoint(world);
        int w = Engine.Current.Device.ScreenWidth, h = Engine.Current.Device.ScreenHeight;
        return p.Z > 0 && p.X > w * margin && p.X < w * (1 - margin) && p.Y > h * margin && p.Y < h * (1 - margin);
    }

    [Theory]
    [InlineData(1, 6f, 130f)]     // the levels' usual distance and height
    [InlineData(7, 40f, 60f)]     // a level whose designer gave the target camera a lower, longer look
    public void It_starts_on_the_accident_frames_both_midway_and_ends_in_the_chase_cameras_pose(int level, float distance, float height)
    {
        Load(level);
        var rig = SceneObject.FindComponent<SmoothFollowArrow>()!;
        rig.distance = distance;
        rig.height = height;
        var target = rig.GetComponent<Camera>()!;
        var overview = rig.GetComponent<OpeningOverview>()!;
        var accident = rig.target!.Position;
        var chase = SceneObject.Find("Main Camera")!.Transform;

        Host.StepSeconds(0.8);
        Assert.Equal(0f, overview.Progress);
        Assert.True(OnScreen(target, accident, 0.3f), "the accident is not in the middle of the first view");
        float near = Vector3.Distance(target.Transform.Position, accident);
        Assert.True(near < 60, $"the first view stands {near} m from the accident");
        // Fails only when the ambulance is in view and also more than 80 m from the accident, so a
        // level that starts the two close together may show both.
        Assert.False(OnScreen(target, Player.Transform.Position, 0) && Vector3.Distance(accident, Player.Transform.Position) > 80);

        Assert.True(Host.RunUntil(() => overview.Progress >= 0.5f, 3));
        Assert.True(OnScreen(target, accident, 0.02f), "the accident left the wide frame");
        Assert.True(OnScreen(target, Player.Transform.Position, 0.02f), "the ambulance is not in the wide frame");

        Assert.True(Host.RunUntil(() => overview.Progress >= 1f, 3));
        Assert.True(Vector3.Distance(target.Transform.Position, chase.Position) < 0.05f, $"{target.Transform.Position} against {chase.Position}");
        // A quaternion and its negative are the same rotation, so a dot product near -1 matches as
        // well as one near 1.
        Assert.True(Quaternion.Dot(target.Transform.Rotation, chase.Rotation) is > 0.9999f or < -0.9999f);
        Assert.True(Host.RunUntil(() => !target.Enabled, 2));
        AssertNoErrors();
    }

    public static TheoryData<int> Levels()
    {
        var d = new TheoryData<int>();
        for (int l = 1; l <= Lifeline.Game.Mission.MissionScene.Levels; l++) d.Add(l);
        return d;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Once_the_flight_turns_to_the_ambulance_no_building_hides_it_into_the_drive(int level)
    {
        Load(level);
        var overview = SceneObject.FindComponent<OpeningOverview>()!;
        int run = 0, longest = 0;
        // Runs one second past the opening, counted at 60 frames a second, so the first moments of
        // the drive are covered too.
        for (int i = 0; i < (int)((GameManager.OpeningViewSeconds + 1) * 60); i++)
        {
            Host.StepFrame();
            if (overview.Progress < 0.5f) continue;
            // Asked for again on each frame, because the opening's camera is switched off at the
            // handover and another then draws.
            var cam = CameraDump.DrawingCamera()!;
            // One clear frame resets the count, so the limit of 12 applies to an unbroken stretch,
            // about 0.2 seconds, and not to the sum of short ones.
            run = Sightline.Blocked(cam.Transform.Position, Player.Transform.Position, Player) ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        Assert.True(longest <= 12, $"hidden for {longest} frames in a row");
    }
}
