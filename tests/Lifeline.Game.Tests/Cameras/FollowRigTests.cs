/*
 * Checks the two follow rigs on bare scene objects, without a vehicle or physics.
 * SmoothFollowArrow trails the object it is given in tempObj, while SmoothFollowArrow1 looks up
 * the object tagged Player by itself. Trailed and Camera build the two ends, AddRig attaches
 * either rig, and a test then steps frames of 1/30 s and compares the pose with values worked out
 * by hand. Each test has its own engine, so no tagged object is left from another test.
 */
using System.Numerics;
using Lifeline.Game.Cameras;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Cameras;

public sealed class FollowRigTests : IDisposable
{
    readonly Engine E = TestEngine.Boot().Engine;

    public void Dispose() => TestEngine.Shutdown(E);

    static SceneObject Trailed(float heading)
    {
        // The tag is what lets the player rig find this object; its height of 2 gives the expected
        // resting height of 2 + 130 = 132.
        var o = new SceneObject("Ambulance") { Tag = "Player" };
        o.Transform.Position = new Vector3(10, 2, 5);
        o.Transform.Rotation = MathUtil.FromEuler(0, heading, 0);
        return o;
    }

    static SceneObject Camera(float heading, float y)
    {
        var o = new SceneObject("Main Camera");
        o.Transform.Position = new Vector3(0, y, 0);
        o.Transform.Rotation = MathUtil.FromEuler(60, heading, 0);
        return o;
    }

    /// <summary>Adds the rig with the scene's own damping values, which the first frame replaces.</summary>
    static Func<(float heightDamping, float rotationDamping)> AddRig(SceneObject camera, string kind, SceneObject trailed)
    {
        // Only this rig is handed the object; the other branch leaves trailed unused and relies on
        // its tag.
        if (kind == "target")
        {
            var rig = camera.AddComponent<SmoothFollowArrow>(r => { r.tempObj = trailed; r.heightDamping = 7; r.rotationDamping = 9; });
            // A function is returned, not the values, so the test can read the damping after the
            // frame has replaced 7 and 9.
            return () => (rig.heightDamping, rig.rotationDamping);
        }
        var rig1 = camera.AddComponent<SmoothFollowArrow1>(r => { r.heightDamping = 7; r.rotationDamping = 9; });
        return () => (rig1.heightDamping, rig1.rotationDamping);
    }

    [Theory]
    // rig, camera heading, trailed heading, expected camera heading after one frame at 30 fps
    [InlineData("target", 0f, 90f, 3f)]
    [InlineData("player", 0f, 90f, 3f)]
    [InlineData("target", 350f, 20f, 351f)]     // the shorter way round, across north
    [InlineData("player", 20f, 350f, 19f)]
    public void At_30_fps_a_rig_closes_a_fifteenth_of_the_height_gap_and_a_thirtieth_of_the_heading_gap(string kind, float camHeading, float targetHeading, float expectedHeading)
    {
        var trailed = Trailed(targetHeading);
        var camera = Camera(camHeading, 40);
        var damping = AddRig(camera, kind, trailed);
        // One frame closes 1 × 1/30 of the heading gap: from 0 to 90 that is 3 degrees, and from
        // 350 to 20 the short gap is 30, giving 351.
        E.Frame(1 / 30.0);

        Assert.Equal((2f, 1f), damping());
        // Height: 40 → toward 2 + 130 by 2 × 1/30 of the gap (6.7 %).
        Assert.Equal(40 + (132 - 40) * (2f / 30f), camera.Transform.Position.Y, 3);
        // Wrapped first, so a heading given as -9 would compare equal to 351.
        Assert.Equal(expectedHeading, MathUtil.Wrap(camera.Transform.EulerAngles.Y), 1);
        // Six units behind the trailed object along the camera's heading, looking at it.
        var flat = new Vector2(camera.Transform.Position.X - 10, camera.Transform.Position.Z - 5);
        Assert.Equal(6f, flat.Length(), 3);
        var toTarget = Vector3.Normalize(trailed.Transform.Position - camera.Transform.Position);
        // A dot product above 0.9999 means the view is less than about 0.8 degrees off the target.
        Assert.True(Vector3.Dot(toTarget, camera.Transform.Forward) > 0.9999f);
    }

    [Fact]
    public void Over_many_frames_it_settles_130_up_and_6_behind_looking_down()
    {
        var trailed = Trailed(45);
        var camera = Camera(0, 10);
        AddRig(camera, "player", trailed);
        // Each frame leaves 28/30 of the height gap and 29/30 of the heading gap, so after 600
        // frames practically nothing remains.
        for (int i = 0; i < 600; i++) E.Frame(1 / 30.0);
        Assert.Equal(132f, camera.Transform.Position.Y, 2);
        Assert.Equal(45f, camera.Transform.EulerAngles.Y, 1);
        // From 130 up and 6 behind, the downward part of the view is 130 / √(130² + 6²), about
        // 0.999.
        Assert.True(camera.Transform.Forward.Y < -0.99f);
    }

    [Theory]
    [InlineData("target")]
    [InlineData("player")]
    public void With_nothing_to_trail_the_rig_stays_where_it_is(string kind)
    {
        var camera = Camera(30, 40);
        var before = camera.Transform.Position;
        var rot = camera.Transform.Rotation;
        if (kind == "target") camera.AddComponent<SmoothFollowArrow>();
        else camera.AddComponent<SmoothFollowArrow1>();
        for (int i = 0; i < 10; i++) E.Frame(1 / 30.0);
        // Compared exactly, because a rig without a target must not touch the pose at all.
        Assert.Equal(before, camera.Transform.Position);
        Assert.Equal(rot, camera.Transform.Rotation);
    }

    [Fact]
    public void The_player_rig_finds_the_player_every_frame_and_side_turns_the_view()
    {
        var camera = Camera(0, 40);
        var rig = camera.AddComponent<SmoothFollowArrow1>(r => r.side = 90);
        // No player exists yet, so this frame must pass without a target and leave the heading at
        // 0.
        E.Frame(1 / 30.0);
        Assert.Null(rig.tempObj);
        var trailed = Trailed(0);
        E.Frame(1 / 30.0);
        Assert.Same(trailed, rig.tempObj);
        Assert.Same(trailed.Transform, rig.target);
        // The rig aims at the player's heading plus side, 0 + 90, and one frame closes a thirtieth
        // of it, 3 degrees.
        Assert.Equal(3f, MathUtil.Wrap(camera.Transform.EulerAngles.Y), 1);
    }

    [Fact]
    public void The_steps_run_after_all_frame_steps()
    {
        var trailed = Trailed(0);
        trailed.AddComponent<MoverForTest>();
        var camera = Camera(0, 132);
        camera.AddComponent<SmoothFollowArrow>(r => r.tempObj = trailed);
        E.Frame(1 / 30.0);
        // The trailed object moved in its frame step; the rig already followed it in the same frame.
        var flat = new Vector2(camera.Transform.Position.X - trailed.Transform.Position.X, camera.Transform.Position.Z - trailed.Transform.Position.Z);
        // The object jumps from z = 5 to 55 in this frame. A rig that ran before the jump would
        // stand at z = -1, 56 away instead of 6.
        Assert.Equal(6f, flat.Length(), 3);
    }
}

/// <summary>
/// Moves its object 50 along z in each frame step, far more than the trailing distance of 6, so a
/// rig that follows a frame late is plain to see.
/// </summary>
public sealed class MoverForTest : Component
{
    protected internal override void FrameStep() => Transform.Position += new Vector3(0, 0, 50);
}
