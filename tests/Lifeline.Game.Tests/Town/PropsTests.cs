/*
 * Checks the small moving parts of the town one at a time: traffic cars, timed removal, spinners,
 * the door trigger, the trailer, the level camera settings and the walking figure. Each test
 * builds only the objects it needs through Boot, steps the headless host by frames or seconds, and
 * compares poses and flags with numbers worked out from speed and time. Values in Prefs and the
 * clock scale are set between Boot and the first step, so that the parts start with them. The last
 * test runs many of these props together and measures what a frame allocates.
 */
using System.Numerics;
using Lifeline.Game.Cameras;
using Lifeline.Game.Mission;
using Lifeline.Game.Town;
using Lifeline.Game.Traffic;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Town;

public class PropsTests
{
    /// <summary>
    /// The build callback runs inside the scene load and has finished when this returns, so
    /// variables it assigns can be used at once. No frame has been stepped yet, which leaves room
    /// to change tags, Prefs or the clock before anything starts.
    /// </summary>
    static HeadlessHost Boot(Action build)
    {
        var host = TestEngine.Boot();
        TestEngine.LoadScene(_ => build());
        return host;
    }

    /// <summary>
    /// The angle has no sign and lies between 0 and 180 degrees, so it cannot tell which way
    /// something turned. Rounding can push the dot product of two unit vectors just past 1, where
    /// Acos gives NaN; hence the clamp.
    /// </summary>
    static float AngleBetween(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * MathUtil.Rad2Deg;

    /// <summary>
    /// The car starts at the origin and drives along +Z. The zone's near face is at z = 10 whatever
    /// its depth, as the centre moves back by half of it: a depth of 5 puts the centre at 12.5 and
    /// the far face at 15. So the cars of different runs enter at the same moment and differ only
    /// in how long they stay.
    /// </summary>
    static (Taffic mover, SceneObject signal) Traffic(float zoneDepth)
    {
        var signal = new SceneObject("Signal") { Tag = "signal" };
        signal.Transform.Position = new Vector3(0, 0, 10 + zoneDepth / 2);
        signal.AddComponent<BoxCollider>(c => { c.Size = new Vector3(6, 2, zoneDepth); c.IsTrigger = true; });

        var heading = new SceneObject("TurnHeading");
        var car = new SceneObject("TrafficCar");
        car.AddComponent<RigidBody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        car.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1, 1, 1); c.IsTrigger = true; });
        var mover = car.AddComponent<Taffic>(t => { t.speed = 6; t.tempobj = heading; });
        return (mover, signal);
    }

    [Fact]
    public void A_traffic_car_swings_toward_ninety_degrees_only_while_in_a_signal_zone_and_longer_zones_turn_it_further()
    {
        var headings = new List<float>();
        foreach (var depth in new[] { 1.5f, 5f })
        {
            Taffic mover = null!;
            var host = Boot(() => mover = Traffic(depth).mover);
            using var log = EngineLog.StartCapture();
            host.StepFrame();
            // The mover itself turns the tempobj object to 90 in its first frame; its own heading
            // follows only inside a zone.
            Assert.Equal(90f, mover.tempobj!.Transform.Heading, 2);
            Assert.Equal(0f, mover.Transform.Heading, 2);

            Assert.True(host.RunUntil(() => mover.turn, 4), "the car never reached the signal zone");
            Assert.Contains("Signal Start", log.Lines);
            Assert.True(host.RunUntil(() => !mover.turn, 4), "the car never left the signal zone");
            Assert.Contains("Signal End", log.Lines);

            var left = mover.Transform.Heading;
            host.StepSeconds(0.5);
            // Out of the zone it keeps the heading it reached and drives straight on.
            Assert.Equal(left, mover.Transform.Heading, 3);
            // Strictly between the two ends: the zone did turn the car, but the car left before
            // the swing was complete.
            Assert.InRange(left, 1f, 89f);
            headings.Add(left);
        }
        Assert.True(headings[0] < headings[1], $"a longer stay should turn further: {headings[0]} vs {headings[1]}");
    }

    [Fact]
    public void A_traffic_car_ignores_zones_that_are_not_signals_and_moves_at_its_speed()
    {
        Taffic mover = null!;
        SceneObject zone = null!;
        var host = Boot(() => (mover, zone) = Traffic(4));
        // Retagged before the first frame, so the car never meets the zone as a signal. In 3 s at
        // speed 6 it covers 18 m and so passes right through the zone, which spans z = 10 to 14.
        zone.Tag = "Untagged";
        host.StepSeconds(3);
        Assert.False(mover.turn);
        Assert.Equal(0f, mover.Transform.Heading, 2);
        Assert.Equal(18f, mover.Transform.Position.Z, 0);
    }

    [Fact]
    public void A_timed_removal_takes_fifteen_seconds_of_game_time()
    {
        SceneObject o = null!;
        var host = Boot(() => { o = new SceneObject("Smoke"); o.AddComponent<DestroyTimerController>(); });
        // At half speed, 15 s of game time take 30 s of host time: 29.8 s give 14.9 and the
        // further 0.4 s give 15.1.
        GameClock.Scale = 0.5;
        host.StepSeconds(29.8);
        Assert.False(o.IsDestroyed);
        host.StepSeconds(0.4);
        Assert.True(o.IsDestroyed);
    }

    public static TheoryData<bool, bool, bool> Axes => new()
    {
        { true, false, false }, { false, true, false }, { false, false, true }, { true, true, true }, { true, false, true },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void A_spinner_turns_about_its_chosen_own_axes_x_then_y_then_z(bool x, bool y, bool z)
    {
        ObjectRotation spin = null!;
        var host = Boot(() => spin = new SceneObject("Spinner").AddComponent<ObjectRotation>(r => { r.x = x; r.y = y; r.z = z; }));
        // The starting turn sets the object's own x and z axes apart from the world's, so a
        // spinner that used world axes would end in another pose. Multiplying on the right below
        // applies each turn about the axes as the turns before it left them.
        spin.Transform.LocalRotation = MathUtil.FromEuler(0, 30, 0);
        spin.speed = (float)(90 / HeadlessHost.FrameTime);   // a quarter turn per axis in one frame
        host.StepFrame();   // first-frame calls come before the clock starts, so this frame turns

        var expected = MathUtil.FromEuler(0, 30, 0);
        if (x) expected *= MathUtil.FromEuler(90, 0, 0);
        if (y) expected *= MathUtil.FromEuler(0, 90, 0);
        if (z) expected *= MathUtil.FromEuler(0, 0, 90);
        var got = spin.Transform.Rotation;
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped. The limit of 0.9999 allows about 1.6 degrees of error.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, got)) > 0.9999f, $"expected {expected}, got {got}");
    }

    [Fact]
    public void All_three_axes_in_another_order_give_another_pose()
    {
        // Guards the order test above: x-y-z and z-y-x quarter turns really differ.
        var xyz = MathUtil.FromEuler(90, 0, 0) * MathUtil.FromEuler(0, 90, 0) * MathUtil.FromEuler(0, 0, 90);
        var zyx = MathUtil.FromEuler(0, 0, 90) * MathUtil.FromEuler(0, 90, 0) * MathUtil.FromEuler(90, 0, 0);
        // Below 0.99 the two poses are more than 16 degrees apart, far outside the tolerance of
        // the test above.
        Assert.True(MathF.Abs(Quaternion.Dot(xyz, zyx)) < 0.99f);
    }

    [Fact]
    public void Rotate_turns_about_its_vertical_axis_by_game_time()
    {
        Rotate r = null!;
        var host = Boot(() => r = new SceneObject("Fan").AddComponent<Rotate>(c => c.speed = 30));
        host.StepFrame();
        var start = r.Transform.Heading;
        host.StepSeconds(2);
        // DeltaAngle copes with a heading that wraps past 360. At 30 degrees a second, 2 s give
        // 60.
        Assert.Equal(60f, MathUtil.DeltaAngle(start, r.Transform.Heading), 1);
    }

    /// <summary>
    /// The speed is in degrees a frame: ten frames at 2 give 20, and a clock at a quarter speed
    /// changes nothing. With no stored speed the wheel stands still. As the angle has no sign, only
    /// the axis and the amount are checked, and the unmoved right vector shows that the axis is x.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 1.0, 0f)]
    [InlineData(true, 2f, 1.0, 20f)]
    [InlineData(true, 2f, 0.25, 20f)]   // per frame, whatever the frame time
    public void Rotate_me_turns_about_x_by_the_stored_speed_each_frame(bool store, float speed, double clockScale, float degreesAfterTenFrames)
    {
        rotate_me r = null!;
        var host = Boot(() => r = new SceneObject("Wheel").AddComponent<rotate_me>());
        if (store) Prefs.SetFloat("Rotatespeed", speed);
        GameClock.Scale = clockScale;
        host.StepFrames(10);
        Assert.Equal(degreesAfterTenFrames, AngleBetween(Vector3.UnitZ, r.Transform.Forward), 2);
        Assert.Equal(0f, AngleBetween(Vector3.UnitX, r.Transform.Right), 2);
    }

    /// <summary>
    /// The mover starts clear of the door, whose box spans z = 2 to 4, so the first frames show
    /// that nothing is hidden without contact. It is then placed inside the box. The Player case is
    /// the control: the same contact with another tag must change nothing.
    /// </summary>
    [Theory]
    [InlineData("PickDone", false)]
    [InlineData("Player", true)]
    public void The_door_trigger_hides_stretcher_and_side_camera_only_for_the_pick_done_object(string tag, bool stillShown)
    {
        SceneObject stretcher = null!, sideCamera = null!, mover = null!;
        var host = Boot(() =>
        {
            stretcher = new SceneObject("Stretcher");
            sideCamera = new SceneObject("SideCamera");
            var door = new SceneObject("DoorTrigger");
            door.Transform.Position = new Vector3(0, 0, 3);
            door.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2, 2, 2); c.IsTrigger = true; });
            door.AddComponent<CloseDoor>(d => { d.Streather = stretcher; d.SideCamera = sideCamera; });
            mover = new SceneObject("Mover") { Tag = tag };
            mover.AddComponent<RigidBody>(b => { b.IsKinematic = true; b.UseGravity = false; });
            mover.AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 1, 1));
        });
        host.StepFrames(3);
        Assert.True(stretcher.ActiveSelf);
        mover.Transform.Position = new Vector3(0, 0, 3);
        host.StepFrames(3);
        Assert.Equal(stillShown, stretcher.ActiveSelf);
        Assert.Equal(stillShown, sideCamera.ActiveSelf);
    }

    [Fact]
    public void The_trailer_keeps_its_body_centre_of_mass_where_the_scene_put_it()
    {
        RigidBody body = null!;
        var host = Boot(() =>
        {
            var t = new SceneObject("Trailer");
            t.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 2, 6));
            body = t.AddComponent<RigidBody>();
            t.AddComponent<Trailer>(c => c.centerOfMass = new Vector3(0, -0.8f, 0.5f));
        });
        host.StepFrame();
        Assert.Equal(new Vector3(0, -0.8f, 0.5f), body.CenterOfMass);
        // Wiping the value after the start shows that the trailer applies it again on a later
        // frame and not just once.
        body.ResetCenterOfMass();
        host.StepFrame();
        Assert.Equal(new Vector3(0, -0.8f, 0.5f), body.CenterOfMass);
    }

    /// <summary>
    /// The rig is created before the config, yet the first frame must already trail with the
    /// config's 14 and 42. Checking the flat distance as well as the fields catches values that
    /// arrive after the rig has taken its first step. Hiding the parent set is enough to keep the
    /// config from starting, which leaves 6 and 130.
    /// </summary>
    [Theory]
    [InlineData(true, 14f, 42f)]
    [InlineData(false, 6f, 130f)]   // a hidden level's copy never starts: the rig keeps its own values
    public void The_level_camera_config_sets_the_rig_before_its_first_trailing_step(bool shown, float distance, float height)
    {
        SmoothFollowArrow rig = null!;
        SceneObject target = null!;
        var host = Boot(() =>
        {
            target = new SceneObject("Arrow");
            rig = new SceneObject("TargetCamera").AddComponent<SmoothFollowArrow>(r => r.tempObj = target);
            var set = new SceneObject("MissionSet");
            new SceneObject("CameraConfig", set).AddComponent<TargetCamerConfig>(c => { c.distance = 14; c.height = 42; });
            set.SetActive(shown);
        });
        host.StepFrame();
        Assert.Equal(distance, rig.distance);
        Assert.Equal(height, rig.height);
        var offset = rig.Transform.Position - target.Transform.Position;
        Assert.Equal(distance, new Vector2(offset.X, offset.Z).Length(), 2);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void A_walking_figure_sets_off_only_once_the_pickup_key_is_one(int take, bool walks)
    {
        Animation anim = null!;
        Play_animation figure = null!;
        var host = Boot(() =>
        {
            var o = new SceneObject("Walker");
            new SceneObject("Legs", o);
            anim = o.AddComponent<Animation>(a =>
            {
                a.PlayOnEnable = false;
                a.AddClip(new AnimationClip("Take 001", loop: true).Position("Legs", 0, Vector3.Zero).Position("Legs", 2, Vector3.UnitY));
            });
            figure = o.AddComponent<Play_animation>();
        });
        Prefs.SetInt("Take 001", take);
        host.StepSeconds(0.5);

        // The figure walks at 1.5 units a second, so half a second gives 0.75.
        Assert.Equal(walks ? 0.75f : 0f, figure.Transform.Position.X, 0.01f);
        Assert.Equal(walks, anim.IsPlaying);
        // The flag is static, so a value left over from an earlier case would show in the cases
        // that expect false.
        Assert.Equal(walks, Play_animation.animationPlayed);
        if (!walks) return;
        // The speed counts clip lengths a second: 0.5 s at 1.5 is 0.75 of the 2 s clip, which is
        // the 1.5 s checked below.
        Assert.Equal(1.5f, anim.NormalizedSpeed, 3);
        // Asked every frame, the clip still runs on rather than restarting: 0.5 s at 1.5 passes a second of a 2 s clip.
        Assert.Equal(1.5f, anim.Time, 0.05f);
    }

    [Fact]
    public void A_street_full_of_props_allocates_about_nothing_a_frame()
    {
        var host = Boot(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                var (mover, signal) = Traffic(3);
                mover.Transform.Position = new Vector3(i * 8, 0, 0);
                // Added to the position, since Traffic has already set the zone's z; the car
                // stands at the origin and can simply be placed.
                signal.Transform.Position += new Vector3(i * 8, 0, 0);
                new SceneObject("Spinner" + i).AddComponent<ObjectRotation>(r => { r.speed = 45; r.x = r.y = r.z = true; });
                new SceneObject("Fan" + i).AddComponent<Rotate>(r => r.speed = 30);
                new SceneObject("Wheel" + i).AddComponent<rotate_me>();
                var walker = new SceneObject("Walker" + i);
                new SceneObject("Legs", walker);
                walker.AddComponent<Animation>(a => a.AddClip(new AnimationClip("Take 001", loop: true).Position("Legs", 0, Vector3.Zero).Position("Legs", 1, Vector3.UnitY)));
                walker.AddComponent<Play_animation>();
                var trailer = new SceneObject("Trailer" + i);
                trailer.AddComponent<RigidBody>(b => b.IsKinematic = true);
                trailer.AddComponent<Trailer>(t => t.centerOfMass = new Vector3(0, -1, 0));
            }
        });
        // Without these two values the walkers would stand and the wheels would not turn, and the
        // test would measure an idle street.
        Prefs.SetInt("Take 001", 1);
        Prefs.SetFloat("Rotatespeed", 1.5f);
        // The first 600 frames take the starts and other one-time allocations out of the
        // measurement.
        host.StepFrames(600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(300);
        // Whole-number division rounds down, so the limit of 64 allows just under 19,200 bytes
        // over the 300 frames. Only allocations on this thread are counted.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 300;
        Assert.True(perFrame < 64, $"{perFrame} bytes a frame");
    }
}
