/*
 * Builds by hand the road, mission sets, cameras, HUD and vehicle that the mission tests run in,
 * and boots and steps the engine round them. Load boots the engine, stores the preferences, then
 * has the scene loader call Build, which fills the public fields and hands the built objects to
 * the components that need them. The tests then move the vehicle with Place, pass time with Run or
 * RunUntil, and read the outcome from those same fields. The helper methods count levels from 1,
 * the arrays from 0.
 */
using System.Numerics;
using Lifeline.Game.Cameras;
using Lifeline.Game.Hud;
using Lifeline.Game.Mission;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Mission;

/// <summary>What a hand-built mission scene holds.</summary>
public sealed class MissionSceneOptions
{
    public int Levels = 3;
    public bool WithHud = true;
    public bool WithVehicle = true;
    public bool WithGameManager = true;
    /// <summary>Mission sets the scene shows before the set-up runs (the rest start hidden).</summary>
    public int[] SetsShownAtStart = { 0, 1, 2 };
}

/// <summary>
/// A small gameplay scene: a flat road, per-level spawn points and mission sets (six target things, an accident
/// point inside thing 1, a drop-off zone inside thing 4, ten arrow targets as a seventh child), two level cameras,
/// a stand-in ambulance with a rigid body, rear doors with the four door clips, and the HUD.
/// Mission set i lies along x = i × 200; its accident point is 40 units ahead of its spawn point, the drop-off 80.
/// </summary>
public sealed class MissionScene
{
    /// <summary>
    /// Half the vehicle's 2.2 box height, so a vehicle at this Y has its underside on the road,
    /// whose top is at 0.
    /// </summary>
    public const float RideHeight = 1.1f;
    public const float SetSpacing = 200f;
    public static readonly Vector3 AccidentOffset = new(0, 0, 40);
    public static readonly Vector3 DropOffOffset = new(0, 0, 80);
    /// <summary>The doors' heading when open; closed is 0.</summary>
    public const float DoorOpenAngle = 100f;
    public const float DoorClipSeconds = 1f;

    public SceneObject MainCamera = null!;
    public SceneObject CameraParent = null!;
    public SceneObject[] LevelCameras = null!;
    public SceneObject ControlHurdles = null!;
    public UiCanvasGroup Controls = null!;
    public SceneObject SpawnParent = null!;
    public SceneObject ParkingParent = null!;
    public SceneObject[] Spawns = null!;
    public SceneObject[] Sets = null!;
    public SceneObject? TargetCamera;
    public SmoothFollowArrow? Rig;
    /// <summary>
    /// The nullable fields from here on stay null when their option is switched off, so a test that
    /// leaves out the HUD or the vehicle must not read them.
    /// </summary>
    public HudCameraScript? Hud;
    public SceneObject? Vehicle;
    public RigidBody? Body;
    public RayCastController? Controller;
    public SceneObject? LeftDoor, RightDoor;
    public SceneObject? LoadingBar, DrivingControls;
    public UiImage? LoadingImage;
    public UiText? KillText;
    public GameManager? Manager;

    /// <summary>
    /// Level counts from 1 but position is a child index from 0, so Thing(2, 5) is the sixth child
    /// of Sets[1]. It relies on MissionSet creating the things before any other child.
    /// </summary>
    public SceneObject Thing(int level, int position) => Sets[level - 1].Transform.GetChild(position).Owner;
    public SceneObject AccidentPoint(int level) => Thing(level, 1).Transform.Find("AccidentPoint")!.Owner;
    public SceneObject DropOff(int level) => Thing(level, 4).Transform.Find("endPosition")!.Owner;
    /// <summary>
    /// SpawnAt(3) gives (400, 1.1, 0). Sets, accident points, drop-offs and arrow targets are all
    /// placed from this, so they move together if the spacing changes.
    /// </summary>
    public static Vector3 SpawnAt(int level) => new((level - 1) * SetSpacing, RideHeight, 0);

    public void Build(Scene scene, MissionSceneOptions o)
    {
        MainCamera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        MainCamera.AddComponent<Camera>(c => { c.FarClip = 1000; c.PostProcessing = true; });

        var road = new SceneObject("Road");
        // With three levels the road is centred at x = 200 and 700 wide, reaching from -150 to
        // 550. That leaves room for the vehicle's starting place at x = -50 and for the obstacles
        // tests put there.
        road.Transform.Position = new Vector3(SetSpacing * (o.Levels - 1) / 2, -0.5f, 40);
        road.AddComponent<BoxCollider>(c => c.Size = new Vector3(SetSpacing * o.Levels + 100, 1, 400));

        CameraParent = new SceneObject("m_CameraParent");
        LevelCameras = new SceneObject[2];
        for (int i = 0; i < 2; i++)
        {
            bool startsOn = i == 1;   // the opening view looks through the second camera
            LevelCameras[i] = new SceneObject("LevelCamera" + i, CameraParent);
            LevelCameras[i].AddComponent<Camera>(c => c.Enabled = startsOn);
        }
        ControlHurdles = new SceneObject("m_ControlHurdles");
        Controls = new SceneObject("controlsGroup").AddComponent<UiCanvasGroup>(g => g.Alpha = 0);

        SpawnParent = new SceneObject("spawnPoint");
        ParkingParent = new SceneObject("parkingPoint");
        Spawns = new SceneObject[o.Levels];
        Sets = new SceneObject[o.Levels];
        for (int i = 0; i < o.Levels; i++)
        {
            Spawns[i] = new SceneObject("Spawn" + (i + 1), SpawnParent);
            Spawns[i].Transform.Position = SpawnAt(i + 1);
            // Headings of 0, 10 and 20 degrees tell the spawn points apart by rotation as well as
            // by place.
            Spawns[i].Transform.Rotation = MathUtil.FromEuler(0, 10 * i, 0);
            Sets[i] = MissionSet(i + 1, ParkingParent);
            // SetsShownAtStart holds array indexes, so 0 stands for level 1's set; an index beyond
            // Levels matches nothing.
            Sets[i].SetActive(o.SetsShownAtStart.Contains(i));
        }

        if (o.WithHud) Hud = new SceneObject("HUD").AddComponent<HudCameraScript>(h => h.mytime = 200);

        TargetCamera = new SceneObject("TargetCamera");
        Rig = TargetCamera.AddComponent<SmoothFollowArrow>();

        if (o.WithVehicle) BuildVehicle();

        if (o.WithGameManager)
        {
            // Made last, when the HUD, the arrow rig and the vehicle are already in the scene.
            Manager = new SceneObject("GameManager").AddComponent<GameManager>(g =>
            {
                g.m_CameraParent = CameraParent;
                g.m_ControlHurdles = ControlHurdles;
                g.controlsGroup = Controls;
                g.parkingPoint = ParkingParent;
                g.spawnPoint = SpawnParent;
            });
        }
    }

    /// <summary>
    /// Child order is part of the layout: things 0 to 5 come first and the arrow targets follow as
    /// child 6. A new child added before them would shift what Thing returns.
    /// </summary>
    static SceneObject MissionSet(int level, SceneObject parent)
    {
        var set = new SceneObject("ParkingPoint" + level, parent);
        set.Transform.Position = SpawnAt(level) with { Y = 0 };
        for (int p = 0; p < 6; p++)
        {
            var thing = new SceneObject($"Thing{p}", set);
            // Things 2 to 5 start hidden, so the drop-off zone inside thing 4 is out of play until
            // something shows that thing.
            thing.SetActive(p is 0 or 1);
        }
        var accident = new SceneObject("AccidentPoint", set.Transform.GetChild(1).Owner) { Tag = RayCastController.AccidentPointTag };
        accident.Transform.Position = SpawnAt(level) + AccidentOffset;
        // A quarter turn away from the heading Place gives, so a test can see whether parking also
        // took over the point's rotation.
        accident.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        // The point's pivot sits at ride height so the ambulance parks on the road; its flat pad lies on the road.
        accident.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0, 0.03f - RideHeight, 0); c.Size = new Vector3(4, 0.02f, 4); c.IsTrigger = true; });

        var dropOff = new SceneObject("endPosition", set.Transform.GetChild(4).Owner) { Tag = RayCastController.DropOffTag };
        dropOff.Transform.Position = SpawnAt(level) + DropOffOffset;
        // The box reaches 5 units each way from its centre, so a vehicle 3 units short of the
        // drop-off is already inside.
        dropOff.AddComponent<BoxCollider>(c => { c.Size = new Vector3(10, 4, 10); c.IsTrigger = true; });
        new SceneObject("Marker", dropOff);

        var targets = new SceneObject("Targets", set);
        for (int t = 0; t < 10; t++)
        {
            var target = new SceneObject("Target" + t, targets) { Tag = "Target" };
            // Targets run from 8 to 80 units ahead of the spawn point; the last one lies at the
            // drop-off's distance.
            target.Transform.Position = SpawnAt(level) + new Vector3(0, 0, 8 * t + 8);
        }
        return set;
    }

    /// <summary>
    /// The vehicle comes first because the arrow and doors are its children, and the canvas parts
    /// come before the controller, whose set-up callback copies their references.
    /// </summary>
    void BuildVehicle()
    {
        Vehicle = new SceneObject("Ambulance") { Tag = "Player" };
        // Away from every spawn point and mission set, so no trigger lies beneath it before
        // something moves it.
        Vehicle.Transform.Position = new Vector3(-50, RideHeight, -50);
        Vehicle.AddComponent<BoxCollider>(c => c.Size = new Vector3(2.2f, 2.2f, 5.4f));
        Body = Vehicle.AddComponent<RigidBody>(b => b.Mass = 1500);
        Vehicle.AddComponent<AudioSource>();
        // The arrow's volume rides above the roof, as in the real ambulances.
        var arrow = new SceneObject("Arrow", Vehicle);
        arrow.Transform.LocalPosition = new Vector3(0, 3.2f, 0);
        // The sphere's lowest point is 1.1 + 3.2 - 3.5 = 0.8 above the road, so it reaches into
        // the body's box but stays clear of the flat pads.
        arrow.AddComponent<SphereCollider>(c => { c.Radius = 3.5f; c.IsTrigger = true; });

        LeftDoor = Door("LeftDoor", -1, RayCastController.LeftOpenClip, RayCastController.LeftCloseClip);
        RightDoor = Door("RightDoor", 1, RayCastController.RightOpenClip, RayCastController.RightCloseClip);

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        LoadingBar = new SceneObject("LoadingBar", canvas);
        LoadingImage = new SceneObject("LoadingImage", LoadingBar).AddComponent<UiImage>(i => { i.Kind = ImageKind.Filled; i.FillAmount = 0; });
        LoadingBar.SetActive(false);
        DrivingControls = new SceneObject("controller", canvas);
        var kill = new SceneObject("killtxt", canvas);
        KillText = kill.AddComponent<UiText>(t => t.Text = "You hit a pedestrian!");
        kill.SetActive(false);

        Controller = Vehicle.AddComponent<RayCastController>(r =>
        {
            r.LeftDoor = LeftDoor;
            r.RightDoor = RightDoor;
            r.LoadingBar = LoadingBar;
            r.controller = DrivingControls;
            r.LoadingImage = LoadingImage;
            r.killtxt = KillText;
        });
    }

    /// <summary>
    /// Side is -1 for left and 1 for right; it mirrors both the hinge place and the swing, so the
    /// left door opens to -100 degrees and the right one to 100.
    /// </summary>
    SceneObject Door(string name, int side, string openClip, string closeClip)
    {
        var door = new SceneObject(name, Vehicle);
        // Half the body's width and half its length: the doors sit at the rear corners.
        door.Transform.LocalPosition = new Vector3(side * 1.1f, 0, -2.7f);
        var anim = door.AddComponent<Animation>(a => a.PlayOnEnable = false);
        var open = side * DoorOpenAngle;
        anim.AddClip(new AnimationClip(openClip).Rotation("", 0, Vector3.Zero).Rotation("", DoorClipSeconds, new Vector3(0, open, 0)));
        // Starts at the angle where the opening clip ends, so closing after a full opening does
        // not jump.
        anim.AddClip(new AnimationClip(closeClip).Rotation("", 0, new Vector3(0, open, 0)).Rotation("", DoorClipSeconds, Vector3.Zero));
        return door;
    }
}

/// <summary>Boots an engine, stores the given preferences and loads a mission scene; steps it by frames of 1/60 s.</summary>
public abstract class MissionTestBase : IDisposable
{
    protected Engine E = null!;
    protected readonly MissionScene S = new();
    /// <summary>
    /// Capture starts with the test object, before Load boots the engine, so messages from booting
    /// and scene building count in AssertNoErrors too.
    /// </summary>
    protected readonly EngineLog.Capture Log = EngineLog.StartCapture();
    protected int GameOverBuilds;

    protected void Load(MissionSceneOptions? options = null, int level = 1, int? graphics = null)
    {
        // The order matters: the engine is booted first, then the preferences are stored, and only
        // then is the scene built, so its components find the chosen level when they start.
        E = TestEngine.Boot().Engine;
        SceneLoader.Register("Game Over", _ => { GameOverBuilds++; new SceneObject("GameOverRoot"); });
        Prefs.SetInt("Level", level);
        if (graphics is int g) Prefs.SetInt("Graphics", g);
        var o = options ?? new MissionSceneOptions();
        // The scene is named Level1 whatever level is asked for; the level itself travels only in
        // the preference.
        TestEngine.LoadScene(scene => S.Build(scene, o), "Level1");
        // One frame passes before the test takes over, so anything a test expects to happen on
        // placing the vehicle is looked for from the second frame on.
        E.Frame(1 / 60.0);
    }

    public void Dispose()
    {
        Log.Dispose();
        TestEngine.End();
    }

    protected void Run(double seconds)
    {
        // Rounds to whole frames, so 5.1 s is 306 frames even if the product comes out a hair
        // below.
        int frames = (int)Math.Round(seconds * 60);
        for (int i = 0; i < frames; i++) E.Frame(1 / 60.0);
    }

    /// <summary>Runs frames until the condition holds; false if it never does within the time.</summary>
    protected bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        // The condition is tested before each frame and once more after the last: a limit of 1 s
        // means at most 60 frames and 61 tests, and none are stepped if it already holds.
        for (int i = 0; i < maxSeconds * 60; i++)
        {
            if (condition()) return true;
            E.Frame(1 / 60.0);
        }
        return condition();
    }

    protected void AssertNoErrors() =>
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("Exception") || l.StartsWith("Error"));

    /// <summary>Puts the vehicle at a point at ride height, at rest, facing north.</summary>
    protected void Place(Vector3 at)
    {
        // The height passed in is replaced, so a point lying on the ground can be given as it is.
        // A kinematic body stays kinematic.
        S.Vehicle!.Transform.Position = at with { Y = MissionScene.RideHeight };
        S.Vehicle.Transform.Rotation = Quaternion.Identity;
        S.Body!.Velocity = Vector3.Zero;
        S.Body.AngularVelocity = Vector3.Zero;
    }
}
