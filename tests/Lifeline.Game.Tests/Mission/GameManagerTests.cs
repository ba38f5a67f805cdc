/*
 * Checks how GameManager sets a mission up and moves it along: choosing the mission set, placing
 * the vehicle, ending the opening view, reacting to isParked and applying the graphics setting.
 * Load builds a mission scene with stored preferences, Run and E.Frame advance it, and S gives
 * access to the objects the assertions compare. A second class covers the static lookup of the
 * target group. Levels count from 1 while the sets and spawn points are indexed from 0, hence the
 * level - 1 throughout.
 */
using System.Numerics;
using Lifeline.Game.Mission;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Mission;

public sealed class GameManagerTests : MissionTestBase
{
    [Theory]
    // level, sets the scene shows before the set-up
    [InlineData(1, new[] { 0, 1, 2 })]
    [InlineData(2, new int[0])]
    [InlineData(3, new[] { 0 })]
    public void Only_the_level_s_mission_set_is_shown_and_the_vehicle_stands_on_its_spawn_point(int level, int[] shownAtStart)
    {
        Load(new MissionSceneOptions { SetsShownAtStart = shownAtStart }, level);
        var gm = S.Manager!;
        Assert.Equal(level, gm.levelpref);
        // Whatever the scene showed beforehand, one set must remain. For level 3 with set 0 shown
        // at the start, set 0 has to be hidden and set 2 shown.
        for (int i = 0; i < S.Sets.Length; i++) Assert.Equal(i == level - 1, S.Sets[i].ActiveSelf);
        Assert.Equal(S.Spawns, gm.spawnPoints);
        Assert.Equal(S.Sets, gm.parkingPoints);
        Assert.Same(S.Sets[level - 1], gm.m_targetThingParent);
        Assert.Equal(7, gm.m_targetThings.Count);
        // The order matters as well as the count, because the mission steps address these things
        // by position, such as 1 to 4 at the pickup and 5 after the opening view.
        for (int p = 0; p < 7; p++) Assert.Same(S.Sets[level - 1].Transform.GetChild(p).Owner, gm.m_targetThings[p]);
        Assert.Equal(S.LevelCameras, gm.m_Cameras);

        Assert.Same(S.Vehicle, gm.Vehicle);
        var spawn = S.Spawns[level - 1].Transform;
        Assert.True(Vector3.Distance(spawn.Position, S.Vehicle!.Transform.Position) < 0.05f, $"{S.Vehicle.Transform.Position}");
        Assert.Equal(spawn.Heading, S.Vehicle.Transform.Heading, 1);
        Assert.Same(S.Controller, gm.raycastObject);
        Assert.Same(S.Rig, gm.smoothFollowObj);
        Assert.Same(S.Thing(level, 0), S.Rig!.tempObj);
        AssertNoErrors();
    }

    [Fact]
    public void The_opening_view_ends_after_five_seconds_with_the_level_camera_thing_five_and_the_controls()
    {
        Load();
        var cam0 = S.LevelCameras[0].GetComponent<Camera>()!;
        var cam1 = S.LevelCameras[1].GetComponent<Camera>()!;
        // The two checks at 4.9 and 5.1 seconds bracket the five-second delay, leaving a tenth of
        // a second on each side for frame rounding.
        Run(4.9);
        Assert.False(cam0.Enabled);
        Assert.True(cam1.Enabled);
        Assert.False(S.Thing(1, 5).ActiveSelf);
        Assert.True(S.ControlHurdles.ActiveSelf);
        Assert.Equal(0, S.Controls.Alpha);

        Run(0.2);
        Assert.True(cam0.Enabled);
        Assert.False(cam1.Enabled);
        Assert.True(S.Thing(1, 5).ActiveSelf);
        Assert.False(S.ControlHurdles.ActiveSelf);
        Assert.Equal(1, S.Controls.Alpha);
    }

    [Fact]
    public void Pausing_during_the_opening_view_stretches_it_a_thousandfold()
    {
        Load();
        GameClock.Scale = 0.001;
        // Ten seconds at a scale of 0.001 advance the game clock by only 0.01 seconds, so about
        // 4.99 of the five are still to come. That is why the call is still pending, and why
        // Run(5) at normal speed is enough to finish it.
        Run(10);
        Assert.True(S.ControlHurdles.ActiveSelf);
        Assert.True(S.Manager!.IsCallPending("WaitforMainCamera"));
        GameClock.Scale = 1;
        Run(5);
        Assert.False(S.ControlHurdles.ActiveSelf);
    }

    [Fact]
    public void Seeing_isParked_switches_the_pickup_things_clears_the_flag_and_hides_the_props_five_seconds_later()
    {
        Load(new MissionSceneOptions { WithVehicle = false });
        var gm = S.Manager!;
        var controller = new SceneObject("Stand-in").AddComponent<RayCastController>();
        E.Frame(1 / 60.0);
        // The scene has no vehicle, so the test hands the manager a controller of its own. Nothing
        // else in the test raises isParked, which makes each sighting a deliberate one.
        gm.raycastObject = controller;

        controller.isParked = true;
        E.Frame(1 / 60.0);
        Assert.False(controller.isParked);
        Assert.False(S.Thing(1, 1).ActiveSelf);
        for (int p = 2; p <= 4; p++) Assert.True(S.Thing(1, p).ActiveSelf, $"thing {p}");

        Run(4.9);
        Assert.True(S.Thing(1, 2).ActiveSelf);
        Run(0.2);
        Assert.False(S.Thing(1, 2).ActiveSelf);
        Assert.False(S.Thing(1, 3).ActiveSelf);
        // Thing 4 holds the drop-off zone and must outlast the pickup props, or there would be
        // nowhere to deliver to.
        Assert.True(S.Thing(1, 4).ActiveSelf);

        // A second sighting runs the pickup step again, with a new five seconds.
        controller.isParked = true;
        E.Frame(1 / 60.0);
        Assert.True(S.Thing(1, 2).ActiveSelf && S.Thing(1, 3).ActiveSelf);
        Run(5.1);
        Assert.False(S.Thing(1, 2).ActiveSelf || S.Thing(1, 3).ActiveSelf);
    }

    /// <summary>
    /// The -1 row pins the fallback: a stored value outside 0 to 2 gets the same far clip and
    /// post-processing as 3.
    /// </summary>
    [Theory]
    // stored "Graphics", expected far clip, expected post-processing
    [InlineData(0, 250f, false)]
    [InlineData(1, 300f, false)]
    [InlineData(2, 400f, false)]
    [InlineData(3, 1000f, true)]
    [InlineData(-1, 1000f, true)]
    public void The_graphics_setting_picks_the_main_camera_s_far_clip(int graphics, float far, bool post)
    {
        Load(graphics: graphics);
        var cam = S.MainCamera.GetComponent<Camera>()!;
        Assert.Equal(far, cam.FarClip);
        Assert.Equal(post, cam.PostProcessing);
    }

    [Theory]
    // stored "Level", level that is played
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    [InlineData(4, 3)]
    [InlineData(21, 3)]
    public void A_stored_level_outside_the_mission_sets_plays_the_nearest_level(int stored, int played)
    {
        Load(level: stored);
        var gm = S.Manager!;
        // levelpref keeps the stored number untouched while LevelIndex holds the corrected,
        // zero-based one: a stored 21 leaves levelpref at 21 and gives LevelIndex 2. Code that
        // indexes the sets has to use LevelIndex.
        Assert.Equal(stored, gm.levelpref);
        Assert.Equal(played - 1, gm.LevelIndex);
        for (int i = 0; i < S.Sets.Length; i++) Assert.Equal(i == played - 1, S.Sets[i].ActiveSelf);
        Assert.Same(S.Sets[played - 1], gm.m_targetThingParent);
        Assert.True(Vector3.Distance(MissionScene.SpawnAt(played), S.Vehicle!.Transform.Position) < 0.05f);
        Assert.Contains(Log.Lines, l => l.Contains($"stored Level {stored} is outside the 3 mission sets; playing level {played}"));
        Run(5.1);
        Assert.True(S.Thing(played, 5).ActiveSelf);
        AssertNoErrors();
    }

    [Fact]
    public void Without_a_player_vehicle_or_a_mission_controller_the_level_still_runs()
    {
        Load(new MissionSceneOptions { WithVehicle = false, WithHud = false });
        Assert.Null(S.Manager!.Vehicle);
        Assert.Null(S.Manager.raycastObject);
        Assert.Contains(Log.Lines, l => l.Contains("no vehicle tagged \"Player\""));
        Run(5.1);
        Assert.True(S.Thing(1, 5).ActiveSelf);
        AssertNoErrors();
    }

    [Fact]
    public void A_scene_without_spawn_points_or_mission_sets_logs_and_carries_on()
    {
        // Boots an engine directly instead of calling Load, whose scene would bring spawn points
        // and mission sets along.
        E = TestEngine.Boot().Engine;
        Prefs.SetInt("Level", 1);
        GameManager? gm = null;
        TestEngine.LoadScene(_ => { gm = new SceneObject("GameManager").AddComponent<GameManager>(); });
        Run(5.1);
        // An index of -1 marks that no mission set was found; the list of things is then empty
        // rather than null, and the delayed opening-view step must cope with both.
        Assert.Equal(-1, gm!.LevelIndex);
        Assert.Empty(gm.m_targetThings);
        Assert.Contains(Log.Lines, l => l.Contains("no mission sets"));
        AssertNoErrors();
    }
}

/// <summary>
/// Checks that the target group handed to the arrows belongs to the same mission set that
/// GameManager shows, including when the stored level has to be corrected.
/// </summary>
public sealed class TargetGroupTests : MissionTestBase
{
    [Theory]
    // stored "Level", level whose targets the arrows get
    [InlineData(2, 2)]
    [InlineData(0, 1)]
    [InlineData(21, 3)]
    public void The_arrows_get_the_target_group_of_the_mission_set_that_is_shown(int stored, int played)
    {
        Load(level: stored);
        // The raw stored level goes in, so the lookup must bring it into range by the same rule as
        // the manager. If the two differed, the arrows would point at targets in a hidden set.
        var group = GameManager.TargetGroupFor(S.SpawnParent, S.ParkingParent, stored);
        Assert.Same(S.Sets[played - 1].Transform.Find("Targets")!.Owner, group);
        Assert.Same(S.Manager!.m_targetThings[GameManager.TargetGroupPosition], group);
        Assert.Equal(10, group!.Transform.ChildCount);
    }

    [Fact]
    public void No_mission_sets_means_no_target_group()
    {
        Load();
        // A missing spawn parent and a parking parent without children both give null instead of
        // throwing.
        Assert.Null(GameManager.TargetGroupFor(null, S.ParkingParent, 1));
        Assert.Null(GameManager.TargetGroupFor(S.SpawnParent, new SceneObject("empty"), 1));
    }
}
