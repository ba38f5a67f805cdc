/*
 * Boots the game without a display and plays whole missions: scene set-up, objective, pickup,
 * drop-off, time-out and running over a pedestrian. LevelOneTestBase holds the shared host, log
 * capture, HUD and player, and its Load has to run before a test uses them. Tests move the
 * ambulance or set the HUD clock directly, then step the host until a condition holds or a time
 * limit passes. Outcomes are read from Prefs, where the mission leaves "GameOver", "Earning" and
 * "Time", and several tests also wait for the "Game Over" scene.
 */
using System.Numerics;
using Lifeline.Game.Cameras;
using Lifeline.Game.Effects;
using Lifeline.Game.Hud;
using Lifeline.Game.Mission;
using Lifeline.Game.Navigation;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Mission;

/// <summary>Boots the game headless and loads the gameplay scene with the given stored level and vehicle.</summary>
public abstract class LevelOneTestBase : IDisposable
{
    protected HeadlessHost Host = null!;
    /// <summary>
    /// Capture starts when the test object is built, before Load, so errors logged during boot and
    /// scene building are seen by AssertNoErrors too.
    /// </summary>
    protected readonly EngineLog.Capture Log = EngineLog.StartCapture();
    /// <summary>
    /// Set once by Load. After a scene reload it still refers to the old HUD, so such a test must
    /// read HudCameraScript.instance again.
    /// </summary>
    protected HudCameraScript Hud = null!;
    protected SceneObject Player = null!;

    /// <summary>
    /// The level and vehicle are stored after the host starts and before the scene loads, because
    /// the scene set-up picks its mission and ambulance from them. One frame is stepped before the
    /// HUD and player are looked up.
    /// </summary>
    protected void Load(int level = 1, int vehicle = 1)
    {
        Host = GameHost.Start("Level Selection");
        Prefs.SetInt("Level", level);
        Prefs.SetInt("Vehicle", vehicle);
        Host.Engine.LoadSceneNow(Lifeline.Game.Mission.MissionScene.Name);
        Host.StepFrame();
        Hud = HudCameraScript.instance!;
        Player = SceneObject.FindWithTag("Player")!;
    }

    /// <summary>
    /// Looked up afresh on each use and without hidden objects, so it is meant for the time after
    /// the controls have appeared, as Ready ensures.
    /// </summary>
    protected static DrivingControls Controls => SceneObject.FindComponent<DrivingControls>()!;

    /// <summary>Level 1 with its objective read: the clock runs and the controls are up.</summary>
    protected void Ready()
    {
        Load(1);
        Assert.True(Host.RunUntil(() => Hud.GameStart, 15));
        // One more frame lets whatever reacts to GameStart do so before the test begins to
        // measure.
        Host.StepFrame();
    }

    /// <summary>
    /// Runs after each test. The capture is closed before the engine, so the shutdown adds nothing
    /// to it; Host must have been set by then.
    /// </summary>
    public void Dispose()
    {
        Log.Dispose();
        TestEngine.Shutdown(Host.Engine);
    }

    protected void AssertNoErrors() =>
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("Exception") || l.StartsWith("Error"));

    /// <summary>Puts the ambulance at a point at rest, turned as given.</summary>
    protected void Place(Vector3 at, Quaternion rotation)
    {
        Player.Transform.Position = at;
        Player.Transform.Rotation = rotation;
        // Both velocities are cleared because the body would otherwise carry its old motion on
        // from the new place.
        var body = Player.GetComponent<RigidBody>()!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>
    /// Levels count from 1 and children from 0, so level 1 uses child 0.
    /// </summary>
    protected SceneObject MissionSet => SceneObject.Find("parkingPoint")!.Transform.GetChild(Hud.levelpref - 1).Owner;
}

public sealed class LevelOneSceneTests : LevelOneTestBase
{
    /// <summary>
    /// The last cases hold values out of range: level 25 is treated as 20, and vehicles 0 and 9
    /// fall back to the first ambulance.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(10, 2)]
    [InlineData(20, 3)]
    [InlineData(25, 1)]
    [InlineData(7, 0)]
    [InlineData(7, 9)]
    public void The_scene_builds_with_one_ambulance_awake_and_its_arrow_on_the_shown_level(int level, int vehicle)
    {
        Load(level, vehicle);
        Host.StepSeconds(0.5);
        AssertNoErrors();
        var players = SceneObject.FindAllWithTag("Player");
        Assert.Single(players);
        // A bad stored choice falls back to the first ambulance.
        int expected = vehicle is >= 1 and <= 3 ? vehicle - 1 : 0;
        Assert.Same(SceneObject.Find("vehicles")!.Transform.GetChild(expected).Owner, players[0]);
        var arrow = players[0].GetComponentInChildren<ArrowScript>()!;
        var sets = SceneObject.Find("parkingPoint")!.Transform;
        int shown = Math.Clamp(level, 1, 20) - 1;
        // The arrow must point into the target list of the very level on show; a list from another
        // set would guide the player to the wrong place.
        Assert.Same(sets.GetChild(shown).GetChild(MissionSetBuilder.TargetsChild).Owner, arrow.targetObjects);
        Assert.All(arrow.waypoints, w => Assert.NotNull(w));

        // The opening view looks from the shown level's own distance and height, then hands over to the chase camera.
        var config = sets.GetChild(shown).Owner.GetComponent<TargetCamerConfig>()!;
        var rig = SceneObject.FindComponent<SmoothFollowArrow>()!;
        Assert.Equal((config.distance, config.height), (rig.distance, rig.height));
        AssertNoErrors();
        var group = SceneObject.FindComponent<GameManager>()!.controlsGroup!;
        Assert.Equal("controlsGroup", group.Owner.Name);
        Assert.Equal(0, group.Alpha);
        // Half a second has already passed, so this wait ends safely after the opening view. The
        // controls must then be opaque and just the chase camera enabled of the two.
        Host.StepSeconds(GameManager.OpeningViewSeconds);
        Assert.Equal(1, group.Alpha);
        Assert.True(SceneObject.Find("Main Camera")!.GetComponent<Camera>()!.Enabled);
        Assert.False(rig.GetComponent<Camera>()!.Enabled);
        AssertNoErrors();
    }

    [Theory]
    [InlineData(1, 200)]
    [InlineData(9, 110)]
    [InlineData(20, 340)]
    // Outside the mission sets the clock and the objective follow the level the set-up put on the road.
    [InlineData(0, 200)]
    [InlineData(25, 340)]
    public void The_clock_starts_at_the_level_limit_once_the_objective_has_been_read(int level, int limit)
    {
        Load(level);
        // The limit is in place from the first frame, yet a second later the clock has not moved,
        // because it waits for GameStart.
        Assert.Equal(limit, Hud.mytime);
        Host.StepSeconds(1);
        Assert.False(Hud.GameStart);
        Assert.Equal(limit, Hud.mytime);
        Assert.Equal(HudCameraScript.ClockText(limit), Hud.timeText!.Text);
        Assert.True(Host.RunUntil(() => Hud.objectiveText!.Text.Length > 0, 5));
        // The objective is typed letter by letter, so the text shown so far is checked as a prefix
        // of the full message, whatever its length at this frame.
        Assert.StartsWith(Hud.objectiveText!.Text, Hud.message[Math.Clamp(level, 1, 20) - 1]);
        Assert.True(Host.RunUntil(() => Hud.GameStart, 15));
        Assert.False(SceneObject.Find("ObjectivePanel") != null);
        Host.StepSeconds(2);
        Assert.InRange(Hud.mytime, limit - 2.1f, limit - 1.9f);
        Assert.Equal(HudCameraScript.ClockText(HudCameraScript.ShownSeconds(Hud.mytime)), Hud.timeText.Text);
    }

    /// <summary>
    /// Null leaves level 1's own 200 s, which pays 450. The waits below add up to at most about 15
    /// s, so 100 s stays within the 320 tier and 30 s within the 200 tier.
    /// </summary>
    [Theory]
    [InlineData(null, 450)]
    [InlineData(100f, 320)]
    [InlineData(30f, 200)]
    public void Picking_up_and_holding_in_the_drop_off_completes_the_mission_paid_by_the_time_left(float? secondsLeft, int pay)
    {
        Load(1);
        Assert.True(Host.RunUntil(() => Hud.GameStart, 15));
        if (secondsLeft is float s) Hud.mytime = s;
        var point = SceneObject.FindWithTag("AccidentPoint")!;
        var beacon = MissionSet.Transform.GetChild(1).Find("AccidentBeacon")!.Owner;
        Assert.True(beacon.ActiveInHierarchy);
        // The position is stored now because its height is used again at the drop-off.
        var parkAt = point.Transform.Position;
        Place(parkAt, point.Transform.Rotation);
        Host.StepSeconds(0.5);
        // A kinematic body means the pickup has taken hold of the ambulance; it is freed again
        // when loading ends, which the wait below looks for.
        Assert.True(Player.GetComponent<RigidBody>()!.IsKinematic);
        Assert.False(point.ActiveSelf);
        // The red column goes out with the accident, so the camera does not drive through it afterwards.
        Assert.False(beacon.ActiveInHierarchy);
        Assert.True(Host.RunUntil(() => !Player.GetComponent<RigidBody>()!.IsKinematic, 8));

        var drop = SceneObject.FindWithTag("endPosition")!;
        // Only the ground position comes from the drop-off. The height is that of the pickup,
        // where the ambulance was already resting.
        Place(drop.Transform.Position with { Y = parkAt.Y }, drop.Transform.Rotation);
        Host.StepSeconds(0.5);
        Assert.True(SceneObject.Find("LoadingBar") != null);
        Assert.True(Host.RunUntil(() => Hud.OutcomeRecorded, 6));
        float left = Hud.mytime;
        Assert.Equal("LevelComplete", Prefs.GetString("GameOver"));
        Assert.Equal(pay, Prefs.GetInt("Earning"));
        // Time is stored in whole seconds, and one second of slack is allowed for the clock being
        // read here after the outcome was written.
        Assert.InRange(Prefs.GetInt("Time"), (int)left - 1, (int)left);
        Assert.True(Host.RunUntil(() => Host.Engine.ActiveScene?.Name == "Game Over", 5));
        AssertNoErrors();
    }

    [Fact]
    public void The_level_music_starts_when_the_objective_clears_not_with_the_scene()
    {
        Load(1);
        // The camera object is still hidden during the opening view, so the lookup has to include
        // hidden objects.
        var music = SceneObject.FindIncludingHidden("Main Camera")!.GetComponent<AudioSource>()!;
        Assert.False(music.Enabled);
        Assert.True(Host.RunUntil(() => Hud.GameStart, 15));
        Host.StepFrame();
        Assert.True(music.Enabled);
        Assert.Equal("music", music.Clip?.Name);
    }

    [Fact]
    public void Standing_still_runs_out_of_time_with_nothing_earned()
    {
        Load(1);
        Assert.True(Host.RunUntil(() => Hud.GameStart, 15));
        // From 13 the first check falls at 12 s, with no warning yet, and the second at 10.5 s,
        // with the warning up and the digits red.
        Hud.mytime = 13;
        Host.StepSeconds(1);
        Assert.False(SceneObject.Find("timeWarning") != null);
        Host.StepSeconds(1.5);
        var warning = Hud.timeWarning!.Owner;
        Assert.True(warning.ActiveSelf);
        Assert.Equal(Palette.Rescue, Hud.timeText!.Color);
        Assert.True(Host.RunUntil(() => Hud.OutcomeRecorded, 12));
        Assert.Equal("TimeUp", Prefs.GetString("GameOver"));
        Assert.Equal(0, Prefs.GetInt("Time"));
        Assert.Equal(0, Prefs.GetInt("Earning"));
        Assert.Equal("00:00", Hud.timeText.Text);
        Assert.True(Host.RunUntil(() => Host.Engine.ActiveScene?.Name == "Game Over", 5));
    }

    [Fact]
    public void Left_alone_the_ambulance_runs_out_of_the_level_s_whole_time()
    {
        // Level 9 has the shortest limit; nothing is touched from the start to the end.
        Load(9);
        Assert.True(Host.RunUntil(() => Hud.GameStart, 15));
        double started = GameClock.Time;
        Assert.True(Host.RunUntil(() => Hud.OutcomeRecorded, 115));
        // Compares game time, not test time: the 110 s limit must be used up to within a tenth of
        // a second, so the countdown neither drifts nor skips.
        Assert.InRange(GameClock.Time - started, 109.9, 110.1);
        Assert.Equal("TimeUp", Prefs.GetString("GameOver"));
        Assert.Equal(0, Prefs.GetInt("Time"));
        Assert.Equal(0, Prefs.GetInt("Earning"));
        Assert.True(Host.RunUntil(() => Host.Engine.ActiveScene?.Name == "Game Over", 5));
        AssertNoErrors();
    }

    [Fact]
    public void Completing_in_the_frame_the_clock_runs_out_counts_as_completed()
    {
        Load(1);
        Host.StepFrame();
        // Both conditions are set before the same single frame, which fixes their order:
        // completion has to win over time running out. The objective is still being typed, so the
        // outcome does not wait for GameStart.
        Hud.mytime = 0;
        Hud.endPosition = true;
        Host.StepFrame();
        Assert.Equal("LevelComplete", Prefs.GetString("GameOver"));
        Assert.Equal(0, Prefs.GetInt("Time"));
    }

    [Fact]
    public void Running_into_a_pedestrian_ends_the_mission_as_a_crash_three_seconds_later()
    {
        Load(1);
        Assert.True(Host.RunUntil(() => Hud.GameStart, 15));
        var t = Player.Transform;
        // The tag alone makes this plain box a pedestrian. It stands 6 units ahead and the
        // ambulance moves at 12 units a second, so they meet in about half a second.
        var walker = new SceneObject("Walker") { Tag = RayCastController.PedestrianTag };
        walker.Transform.Position = t.Position + t.Forward * 6;
        walker.AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 3, 1));
        Player.GetComponent<RigidBody>()!.Velocity = t.Forward * 12;
        Assert.True(Host.RunUntil(() => !walker.ActiveSelf, 3));
        Assert.True(SceneObject.Find("killtxt") != null);
        Assert.False(SceneObject.Find("controller") != null);
        // The pedestrian vanishes on contact but the outcome comes later: nothing is stored after
        // 2.5 s, and "Crash" must follow within one more second.
        Host.StepSeconds(2.5);
        Assert.NotEqual("Crash", Prefs.GetString("GameOver"));
        Assert.True(Host.RunUntil(() => Prefs.GetString("GameOver") == "Crash", 1));
        Assert.Equal(0, Prefs.GetInt("Earning"));
        Assert.True(Hud.gameOver);
    }

    [Fact]
    public void A_pedestrian_run_over_is_hidden_and_a_figure_with_no_collider_falls_in_its_place()
    {
        Load(1);
        Assert.True(Host.RunUntil(() => Hud.GameStart, 15));
        var life = SceneObject.FindComponent<Lifeline.Game.Traffic.StreetLifeRegistry>()!;
        Assert.NotEmpty(life.People);
        // A walker in the middle of its crossing, and the ambulance coming down the street at it.
        var w = life.People.First(p => p.roadFrom >= 0);
        var walker = w.Owner;
        w.Place((w.roadFrom + w.roadTo) / 2, 1);
        var at = w.Transform.Position;
        // Turns the walker's heading by a right angle on the ground, giving a direction along the
        // street: a heading of (1, 0, 0) becomes (0, 0, -1).
        var toward = new Vector3(w.Heading.Z, 0, -w.Heading.X);
        // Starts 7 units back along that direction and a little above the ground. The angle is the
        // turn about Y that carries +Z onto it, so for (0, 0, -1) it is half a turn.
        Place(at - toward * 7 + new Vector3(0, 1.3f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(toward.X, toward.Z)));
        Player.GetComponent<RigidBody>()!.Velocity = toward * 10;
        Assert.True(Host.RunUntil(() => !walker.ActiveSelf, 3));
        Host.StepFrame();

        var fallen = Assert.Single(life.Fallen);
        var figure = fallen.Owner;
        // Heights are dropped from both positions, so only the place on the ground is compared.
        Assert.True(Vector3.Distance(figure.Transform.Position with { Y = 0 }, walker.Transform.Position with { Y = 0 }) < 0.5f);
        var colliders = new List<Collider>();
        figure.GetComponentsInChildren(colliders);
        // A collider on the figure could be struck by the ambulance that is still driving over the
        // spot.
        Assert.Empty(colliders);
        // Yields an object followed by all its descendants, so the tag check below covers the root
        // as well as the limbs. A tagged part could count as another pedestrian.
        static IEnumerable<SceneObject> Tree(Transform t) => new[] { t.Owner }.Concat(t.Children.SelectMany(Tree));
        Assert.DoesNotContain(Tree(figure.Transform), o => o.CompareTag(RayCastController.PedestrianTag));
        // Waits slightly longer than the fall itself, so the pose is checked at rest and not in
        // its last frames.
        Host.StepSeconds(Lifeline.Game.Traffic.FallenFigure.FallSeconds + 0.2);
        Assert.True(fallen.Lying);
        // Lying: the head is down near the road, not 1.7 m up.
        Assert.True(figure.Transform.Find("Figure")!.Find("Head")!.Position.Y < 0.7f);
        // The hidden walker keeps its own Fallen mark, separate from the figure that took its
        // place.
        Assert.True(walker.GetComponent<Lifeline.Game.Traffic.PedestrianWalker>()!.Fallen);
        AssertNoErrors();
    }
}
