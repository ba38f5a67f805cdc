using System.Numerics;
using Lifeline.Game.Hud;
using Lifeline.Game.Mission;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Mission;

/// <summary>The mission controller on its own: no level set-up clears its flag.</summary>
public sealed class RayCastControllerTests : MissionTestBase
{
    /// <summary>
    /// These look the parts up at each use, so they work only after LoadController has built the
    /// vehicle.
    /// </summary>
    RayCastController C => S.Controller!;
    Animation LeftAnim => S.LeftDoor!.GetComponent<Animation>()!;
    Animation RightAnim => S.RightDoor!.GetComponent<Animation>()!;

    void LoadController(bool withHud = true) => Load(new MissionSceneOptions { WithGameManager = false, WithHud = withHud });

    /// <summary>
    /// Folds the heading into a signed turn from 0, so a left door standing at 260 degrees reads as
    /// -100.
    /// </summary>
    static float DoorHeading(SceneObject door) => MathUtil.DeltaAngle(0, MathUtil.ToEuler(door.Transform.LocalRotation).Y);

    [Fact]
    public void A_stop_over_the_accident_point_parks_the_ambulance_and_runs_the_door_sequence()
    {
        LoadController();
        var point = S.AccidentPoint(1);
        // Off the pivot but still inside the 4 by 4 pad, and facing north, so the position and
        // heading checks below prove that the vehicle was moved on to the point.
        Place(point.Transform.Position + new Vector3(0.5f, 0, -0.8f));
        E.Frame(1 / 60.0);

        Assert.True(C.isParked);
        Assert.False(point.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt("Take 001"));
        Assert.True(Vector3.Distance(point.Transform.Position, S.Vehicle!.Transform.Position) < 1e-3f);
        Assert.Equal(point.Transform.Heading, S.Vehicle.Transform.Heading, 1);
        Assert.True(S.Body!.IsKinematic);
        Assert.True(LeftAnim.IsPlayingClip("OrangeLeftOpen"));
        Assert.True(RightAnim.IsPlayingClip("OrangeRightOpen"));

        // Twice the clip's one second, so the opening has ended, while the closing at 5 s is still
        // far off.
        Run(2);   // the doors stand open and the ambulance has not moved
        Assert.Equal(-MissionScene.DoorOpenAngle, DoorHeading(S.LeftDoor!), 1);
        Assert.Equal(MissionScene.DoorOpenAngle, DoorHeading(S.RightDoor!), 1);
        Assert.True(Vector3.Distance(point.Transform.Position, S.Vehicle.Transform.Position) < 1e-3f);

        Run(3.05);   // 5 s: "wait1" closes them, still held
        Assert.False(C.IsCallPending("wait1"));
        Assert.True(LeftAnim.IsPlayingClip("OrangeleftClose"));
        Assert.True(RightAnim.IsPlayingClip("OrangeRightClose"));
        Assert.True(S.Body.IsKinematic);

        // The one-second closing clip ends at about 6 s, so here the doors are shut but the body
        // is still held. Checks at 6.45 s and 6.55 s pin the release between them.
        Run(1.4);    // 6.45 s
        Assert.True(S.Body.IsKinematic);
        Assert.Equal(0, DoorHeading(S.LeftDoor!), 1);
        Assert.Equal(0, DoorHeading(S.RightDoor!), 1);
        Run(0.1);    // 6.55 s: "wait" lets it go
        Assert.False(S.Body.IsKinematic);
        AssertNoErrors();
    }

    [Fact]
    public void Driving_past_the_point_without_covering_it_does_nothing()
    {
        LoadController();
        var point = S.AccidentPoint(1);
        // The pad ends 2 units from its centre. The body's near side reaches to 2.6 - 1.1 = 1.5,
        // over the pad, while its centre is 0.6 beyond the edge.
        Place(point.Transform.Position + new Vector3(2.6f, 0, 0));   // the body overlaps the pad, its centre does not
        Run(0.5);
        Assert.False(C.isParked);
        Assert.True(point.ActiveSelf);
        Assert.False(S.Body!.IsKinematic);
        Assert.Equal(0, Prefs.GetInt("Take 001"));
        Assert.False(LeftAnim.IsPlaying);
    }

    [Fact]
    public void A_rolling_ambulance_that_reaches_the_point_is_caught_once_and_the_point_stays_used()
    {
        LoadController();
        var point = S.AccidentPoint(1);
        Place(point.Transform.Position - new Vector3(0, 0, 6));
        // The centre has 4 units to go to the pad's edge, about half a second at this speed.
        S.Body!.Velocity = new Vector3(0, 0, 8);
        Assert.True(RunUntil(() => C.isParked, 3));
        Assert.Equal(Vector3.Zero, S.Body.Velocity);
        // Cleared by hand in place of the set-up. The seven seconds that follow outlast the door
        // sequence, so a second catch after the release would show up as the flag set again.
        C.isParked = false;
        Run(7);
        Assert.False(C.isParked);   // hidden, so the ray finds the road from now on
        Assert.False(point.ActiveSelf);
    }

    [Fact]
    public void A_trash_can_under_the_ambulance_hides_its_parent()
    {
        LoadController();
        var can = new SceneObject("TrashCan");
        can.Transform.Position = new Vector3(-20, 0, -20);
        var lid = new SceneObject("Lid", can) { Tag = "trashCan" };
        lid.Transform.Position = new Vector3(-20, 0.05f, -20);
        lid.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2, 0.05f, 2); c.IsTrigger = true; });
        // A frame with the vehicle elsewhere shows that the can is not hidden merely by being in
        // the scene.
        E.Frame(1 / 60.0);
        Assert.True(can.ActiveSelf);
        Place(new Vector3(-20, 0, -20));
        E.Frame(1 / 60.0);
        Assert.False(can.ActiveSelf);
        Assert.False(C.isParked);
    }

    /// <summary>
    /// A solid box standing on the road in the vehicle's lane at x = -50; its near face lies half a
    /// unit before z.
    /// </summary>
    SceneObject Obstacle(string tag, float z)
    {
        var o = new SceneObject("Obstacle " + tag) { Tag = tag };
        o.Transform.Position = new Vector3(-50, 1, z);
        o.AddComponent<BoxCollider>(c => c.Size = new Vector3(3, 2, 1));
        return o;
    }

    /// <summary>
    /// The nose is 2.7 ahead of the centre. From -47 to an obstacle at -40 the gap is 44.3 - 40.5 =
    /// 3.8 units, covered in about 0.4 s at this speed, so a one-second run includes the hit.
    /// </summary>
    void DriveInto(float startZ)
    {
        Place(new Vector3(-50, 0, startZ));
        S.Body!.Velocity = new Vector3(0, 0, 10);
    }

    [Theory]
    [InlineData("Hardle")]
    [InlineData("Water")]
    public void Hurdles_and_water_only_make_the_phone_vibrate(string tag)
    {
        LoadController();
        var obstacle = Obstacle(tag, -40);
        // Compared as a difference, so vibrations from loading do not matter and a contact that
        // buzzed on several frames would fail.
        int before = E.Device.VibrationCount;
        DriveInto(-47);
        Run(1);
        Assert.Equal(before + 1, E.Device.VibrationCount);
        Assert.True(obstacle.ActiveSelf);
        Assert.True(S.DrivingControls!.ActiveSelf);
        Assert.False(C.IsCallPending("gameOver"));
    }

    [Fact]
    public void Other_tags_do_nothing()
    {
        LoadController();
        var wall = Obstacle("Untagged", -40);
        int before = E.Device.VibrationCount;
        DriveInto(-47);
        Run(1);
        Assert.Equal(before, E.Device.VibrationCount);
        Assert.True(wall.ActiveSelf);
        Assert.False(C.IsCallPending());
    }

    [Theory]
    // seconds left on the clock, expected stored "Time"
    [InlineData(87.9f, 87)]
    [InlineData(0.6f, 0)]
    public void Running_into_a_pedestrian_ends_the_mission_as_a_crash_three_seconds_later(float secondsLeft, int storedTime)
    {
        LoadController();
        // A starting sum other than 0, so the later check shows that the crash wiped it.
        Prefs.SetInt("Earning", 450);
        var man = Obstacle("Men", -40);
        var hud = S.Hud!;
        DriveInto(-47);
        Assert.True(RunUntil(() => !man.ActiveSelf, 1));
        Assert.False(S.DrivingControls!.ActiveSelf);
        Assert.True(S.KillText!.Owner.ActiveSelf);
        // Set after the hit, so the stored time must be read when the mission ends. The fraction
        // is dropped, not rounded: 87.9 is stored as 87 and 0.6 as 0.
        hud.mytime = secondsLeft;

        // Still in the level at 2.9 s and gone by 3.1 s, which pins the delay at about three
        // seconds.
        Run(2.9);
        Assert.Equal("Level1", SceneLoader.ActiveSceneName);
        Assert.False(hud.gameOver);
        Assert.True(RunUntil(() => SceneLoader.ActiveSceneName == "Game Over", 0.2));
        Assert.True(hud.gameOver);
        Assert.Equal(0, Prefs.GetInt("Earning"));
        Assert.Equal(storedTime, Prefs.GetInt("Time"));
        Assert.Equal("Crash", Prefs.GetString("GameOver"));
        Assert.Equal(1, GameOverBuilds);
        AssertNoErrors();
    }

    [Fact]
    public void Two_pedestrians_within_three_seconds_end_the_mission_once()
    {
        LoadController();
        var first = Obstacle("Men", -40);
        DriveInto(-47);
        Assert.True(RunUntil(() => !first.ActiveSelf, 1));
        // The gap is 4 - 2.7 - 0.5 = 0.8 units, and the speed is set afresh because the first hit
        // may have slowed the body. The second hit thus falls well inside the first one's delay.
        var second = Obstacle("Men", S.Vehicle!.Transform.Position.Z + 4);
        S.Body!.Velocity = new Vector3(0, 0, 10);
        Assert.True(RunUntil(() => !second.ActiveSelf, 1));
        // Long enough for a delay started by either hit to run out, so a second ending would raise
        // the build count to 2.
        Run(4);
        Assert.Equal("Game Over", SceneLoader.ActiveSceneName);
        Assert.Equal(1, GameOverBuilds);
        Assert.Equal("Crash", Prefs.GetString("GameOver"));
    }

    [Fact]
    public void A_crash_after_the_hud_ended_the_mission_does_nothing()
    {
        LoadController();
        var man = Obstacle("Men", -40);
        DriveInto(-47);
        Assert.True(RunUntil(() => !man.ActiveSelf, 1));
        // The clock runs out first: the HUD stores its time-up.
        S.Hud!.OutcomeRecorded = true;
        Prefs.SetString("GameOver", "TimeUp");
        // Runs past the three-second delay, so the unchanged scene and text show that the pending
        // crash gave way to the recorded outcome.
        Run(3.5);
        Assert.Equal("Level1", SceneLoader.ActiveSceneName);
        Assert.False(S.Hud.gameOver);
        Assert.Equal("TimeUp", Prefs.GetString("GameOver"));
        Assert.Equal(0, GameOverBuilds);
    }

    [Fact]
    public void Without_a_hud_the_crash_still_ends_the_mission_with_no_time_left()
    {
        LoadController(withHud: false);
        // A stale value that must be overwritten; without it, a missing write could pass as 0.
        Prefs.SetInt("Time", 99);
        var man = Obstacle("Men", -40);
        DriveInto(-47);
        // Covers the approach of about 0.4 s and the three-second delay together.
        Run(4);
        Assert.False(man.ActiveSelf);
        Assert.Equal("Game Over", SceneLoader.ActiveSceneName);
        Assert.Equal(0, Prefs.GetInt("Time"));
        Assert.Equal("Crash", Prefs.GetString("GameOver"));
        AssertNoErrors();
    }

    [Fact]
    public void The_siren_buttons_disable_and_enable_the_vehicle_s_audio_source()
    {
        LoadController();
        var siren = S.Vehicle!.GetComponent<AudioSource>()!;
        // Muting comes first, so that SierenON has a disabled source to switch back on.
        C.SierenMute();
        Assert.False(siren.Enabled);
        C.SierenON();
        Assert.True(siren.Enabled);
    }
}
