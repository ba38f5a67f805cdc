using System.Numerics;
using Lifeline.Game.Boot;
using Lifeline.Game.Cameras;
using Lifeline.Game.Economy;
using Lifeline.Game.Effects;
using Lifeline.Game.Hud;
using Lifeline.Game.Navigation;
using Lifeline.Game.Town;
using Lifeline.Game.Traffic;
using Lifeline.Game.Vehicles;
using Lifeline.Runtime;

namespace Lifeline.Game.Mission;

/// <summary>
/// The one gameplay scene: the town with every level's spawn point and mission set, the three ambulances (the
/// HUD wakes the chosen one), the level set-up, the chase and target cameras, and the HUD canvas.
/// </summary>
public static class MissionScene
{
    public const string Name = "Level1";
    public const int Levels = 20;

    [GameScene(Name)]
    public static void Build(Scene scene)
    {
        CommonObjects.AdManager();
        CommonObjects.Purchasing();
        CashWidgets.RewardPayer();
        var content = TownScene.Build(Levels);
        var data = content.Data;
        int level = Prefs.GetInt("Level");

        var light = new SceneObject("Directional Light");
        light.Transform.Rotation = MathUtil.FromEuler(50, -30, 0);
        light.AddComponent<DirectionalLight>();

        // Each level's opening view keeps its own distance and height; only the shown set's copy starts.
        var sets = content.MissionSets.Transform;
        for (int i = 0; i < sets.ChildCount; i++)
        {
            if (data.Level(i + 1) is not { } ld) continue;
            sets.GetChild(i).Owner.AddComponent<TargetCamerConfig>(c => { c.distance = ld.CameraDistance; c.height = ld.CameraHeight; });
        }

        // The arrows take their route in their first frame, so the stored level's targets are set now.
        var targets = GameManager.TargetGroupFor(content.SpawnPoints, content.MissionSets, level);
        var spawn = SpawnOf(content, level);
        var holder = new SceneObject("vehicles");
        var vehicles = new SceneObject?[3];
        for (int i = 0; i < 3; i++)
            vehicles[i] = AmbulancePrefabs.Create(i, spawn.Position, spawn.Rotation.Y, holder, active: false);

        var cameras = Cameras(content, spawn);
        var sounds = Sounds();
        var loading = CommonObjects.LoadingOverlay();
        var hud = HudCanvas.Build(vehicles, data, sounds, loading);
        // The level's music on the main camera (which the pause mutes) waits for the objective: the typing
        // switches it on once the text clears.
        hud.Typing.audio = cameras.Transform.Find("Main Camera")?.Owner;

        foreach (var v in vehicles) Wire(v!, targets, hud);

        var controlHurdles = new SceneObject("m_ControlHurdles");
        new SceneObject("GameManager").AddComponent<GameManager>(g =>
        {
            g.m_CameraParent = cameras;
            g.m_ControlHurdles = controlHurdles;
            g.controlsGroup = hud.ControlsGroup;
            g.parkingPoint = content.MissionSets;
            g.spawnPoint = content.SpawnPoints;
        });

        // Traffic and people for the level actually played, placed by the run's seeded random source.
        int played = content.MissionSets.Transform.ChildCount == 0 ? 1 : GameManager.ResolveLevelIndex(level, content.MissionSets.Transform.ChildCount) + 1;
        MapTargets(hud.Minimap, content, data.Level(played), played);
        StreetLife.Populate(content, data.Level(played), new Random(scene.Engine.Random.Next()));
    }

    /// <summary>The map leads to the played level's accident point, then to its drop-off, along the level's own roads.</summary>
    static void MapTargets(Minimap map, TownContent content, LevelData? level, int played)
    {
        var sets = content.MissionSets.Transform;
        if (played < 1 || played > sets.ChildCount) return;
        var set = sets.GetChild(played - 1);
        map.accidentPoint = Tagged(set, MissionSetBuilder.AccidentTag);
        map.dropOff = Tagged(set, MissionSetBuilder.EndTag);
        if (level == null) return;
        map.firstLeg = level.FirstLeg;
        map.secondLeg = level.SecondLeg;
    }

    static SceneObject? Tagged(Transform t, string tag)
    {
        if (t.Owner.Tag == tag) return t.Owner;
        for (int i = 0; i < t.ChildCount; i++)
            if (Tagged(t.GetChild(i), tag) is { } hit) return hit;
        return null;
    }

    static (Vector3 Position, Vector3 Rotation) SpawnOf(TownContent content, int level)
    {
        var spawns = content.SpawnPoints.Transform;
        if (spawns.ChildCount == 0) return (new Vector3(0, LevelData.RideHeight, 0), Vector3.Zero);
        var t = spawns.GetChild(GameManager.ResolveLevelIndex(level, spawns.ChildCount));
        return (t.Position, t.EulerAngles);
    }

    /// <summary>
    /// Camera 0 is the chase camera the level plays through; camera 1 gives the opening view of the accident and
    /// is the one switched on until the set-up hands over.
    /// </summary>
    static SceneObject Cameras(TownContent content, (Vector3 Position, Vector3 Rotation) spawn)
    {
        var parent = new SceneObject("m_CameraParent");
        var heading = MathUtil.FromEuler(0, spawn.Rotation.Y, 0);
        var main = new SceneObject("Main Camera", parent) { Tag = Camera.MainCameraTag };
        main.Transform.Position = spawn.Position + Vector3.Transform(new Vector3(0, 7, -13), heading);
        main.Transform.LookAt(spawn.Position);
        main.AddComponent<Camera>(c => { c.FarClip = 400; c.FieldOfView = 60; c.Enabled = false; });
        main.AddComponent<AudioSource>(a => { a.Clip = GameSounds.Get("music"); a.Loop = true; a.Volume = 0.25f; a.PlayOnEnable = true; a.Enabled = false; });
        main.AddComponent<SmoothFollowArrow1>(r => { r.distance = 13; r.height = 6; });
        // After the rig, so it widens and shakes the pose the rig has just made.
        main.AddComponent<ChaseCameraFeel>();
        // Last: it shows the pose that is drawn, with the car never behind a wall.
        main.AddComponent<ChaseCameraSight>();

        var target = new SceneObject("TargetCamera", parent);
        target.Transform.Position = spawn.Position + new Vector3(0, 130, -6);
        target.Transform.LookAt(spawn.Position);
        target.AddComponent<Camera>(c => { c.FarClip = 600; c.FieldOfView = 60; });
        target.AddComponent<SmoothFollowArrow>();
        target.AddComponent<OpeningOverview>(o => o.Seconds = GameManager.OpeningViewSeconds);
        return parent;
    }

    /// <summary>"All Audio Sources": the ambulance alarm and the time warning, silenced together on pause.</summary>
    static SceneObject Sounds()
    {
        var all = new SceneObject(HudCameraScript.AllSoundsName);
        new SceneObject("ambAlarm", all).AddComponent<AudioSource>(a => { a.Clip = GameSounds.Get("engine"); a.Loop = true; a.Volume = 0.3f; a.PlayOnEnable = true; });
        var warning = new SceneObject("timeWarning", all);
        warning.AddComponent<AudioSource>(a => { a.Clip = GameSounds.Get("timewarning"); a.Loop = true; a.PlayOnEnable = true; });
        warning.SetActive(false);
        return all;
    }

    static void Wire(SceneObject vehicle, SceneObject? targets, HudCanvas hud)
    {
        var left = vehicle.Transform.Find(AmbulancePrefabs.LeftDoorName)?.Owner;
        var right = vehicle.Transform.Find(AmbulancePrefabs.RightDoorName)?.Owner;
        foreach (var door in new[] { left, right })
        {
            var anim = door?.GetComponent<Animation>();
            if (anim != null) anim.PlayOnEnable = false;
        }
        vehicle.AddComponent<RayCastController>(r =>
        {
            r.LeftDoor = left;
            r.RightDoor = right;
            r.LoadingBar = hud.LoadingBar;
            r.LoadingImage = hud.LoadingImage;
            r.controller = hud.Controls;
            r.killtxt = hud.KillText;
        });
        NavigationArrow.AddTo(vehicle, targets);
        MissionHooks.VehicleBuilt(vehicle);
    }
}
