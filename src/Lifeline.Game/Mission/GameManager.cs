using Lifeline.Game.Cameras;
using Lifeline.Runtime;

namespace Lifeline.Game.Mission;

/// <summary>
/// Turns the one gameplay scene into the chosen level: shows that level's mission set, puts the vehicle on its
/// spawn point, runs the five-second opening view and switches the mission set's things at the pickup.
/// </summary>
public class GameManager : Component
{
    public const float OpeningViewSeconds = 5f;
    public const float PickupPropsSeconds = 5f;

    public SceneObject? m_CameraParent;
    public SceneObject? m_ControlHurdles;
    public UiCanvasGroup? controlsGroup;
    public RayCastController? raycastObject;
    public SceneObject? parkingPoint;
    public SceneObject? spawnPoint;
    public SceneObject? Vehicle;
    public int levelpref;
    public SceneObject? m_targetThingParent;
    public SmoothFollowArrow? smoothFollowObj;
    public List<SceneObject> parkingPoints = new();
    public List<SceneObject> spawnPoints = new();
    public List<SceneObject> m_targetThings = new();
    public List<SceneObject> m_Cameras = new();

    /// <summary>
    /// Position of the level actually played in the lists: the stored level's, or the nearest level's when the
    /// stored one lies outside them (0 of the free mode, or a bad value), so the scene still plays. −1 when the
    /// scene has no levels at all.
    /// </summary>
    public int LevelIndex { get; private set; } = -1;

    protected override void OnCreated()
    {
        levelpref = Prefs.GetInt("Level");
        ONCameraFar();

        if (spawnPoint != null)
        {
            var spawns = spawnPoint.Transform;
            var sets = parkingPoint?.Transform;
            for (int i = 0; i < spawns.ChildCount; i++)
            {
                spawnPoints.Add(spawns.GetChild(i).Owner);
                if (sets != null && i < sets.ChildCount) parkingPoints.Add(sets.GetChild(i).Owner);
            }
        }

        int levels = Math.Min(spawnPoints.Count, parkingPoints.Count);
        LevelIndex = ResolveLevelIndex(levelpref, levels);
        if (LevelIndex < 0)
            EngineLog.Warning($"GameManager: the scene has no mission sets; level {levelpref} cannot be set up.");
        else if (LevelIndex != levelpref - 1)
            EngineLog.Warning($"GameManager: the stored Level {levelpref} is outside the {levels} mission sets; playing level {LevelIndex + 1}.");

        foreach (var set in parkingPoints) set.SetActive(false);
        if (LevelIndex >= 0) parkingPoints[LevelIndex].SetActive(true);

        if (m_CameraParent != null)
        {
            var cams = m_CameraParent.Transform;
            for (int i = 0; i < cams.ChildCount; i++) m_Cameras.Add(cams.GetChild(i).Owner);
        }

        if (LevelIndex >= 0)
        {
            m_targetThingParent = parkingPoints[LevelIndex];
            var things = m_targetThingParent.Transform;
            for (int i = 0; i < things.ChildCount; i++) m_targetThings.Add(things.GetChild(i).Owner);
        }
    }

    /// <summary>The list position for a stored level: level n is position n − 1, clamped into the levels there are.</summary>
    public static int ResolveLevelIndex(int level, int levelCount)
    {
        if (levelCount <= 0) return -1;
        return Math.Clamp(level - 1, 0, levelCount - 1);
    }

    /// <summary>Position in a mission set of the group holding the level's ten arrow targets.</summary>
    public const int TargetGroupPosition = 6;

    /// <summary>
    /// The arrow-target group of the mission set that the set-up will show for a stored level, so the scene can
    /// hand it to the vehicles' arrows before their first frame; null when there is none.
    /// </summary>
    public static SceneObject? TargetGroupFor(SceneObject? spawnPoint, SceneObject? parkingPoint, int level)
    {
        if (spawnPoint == null || parkingPoint == null) return null;
        int index = ResolveLevelIndex(level, Math.Min(spawnPoint.Transform.ChildCount, parkingPoint.Transform.ChildCount));
        if (index < 0) return null;
        var set = parkingPoint.Transform.GetChild(index);
        return set.ChildCount > TargetGroupPosition ? set.GetChild(TargetGroupPosition).Owner : null;
    }

    /// <summary>The graphics setting picks the main camera's far clipping distance; the three levels also drop post-processing.</summary>
    public void ONCameraFar()
    {
        float far;
        switch (Prefs.GetInt("Graphics"))
        {
            case 0: far = 250; break;
            case 1: far = 300; break;
            case 2: far = 400; break;
            default: return;
        }
        // The camera may wake after this component, so look for it by its tag as well.
        var cam = Camera.Main ?? SceneObject.FindWithTag(Camera.MainCameraTag)?.GetComponent<Camera>();
        if (cam == null) return;
        cam.FarClip = far;
        cam.PostProcessing = false;
    }

    protected override void OnFirstFrame()
    {
        Vehicle = SceneObject.FindWithTag("Player");
        if (Vehicle != null && LevelIndex >= 0)
        {
            var spawn = spawnPoints[LevelIndex].Transform;
            Vehicle.Transform.Position = spawn.Position;
            Vehicle.Transform.Rotation = spawn.Rotation;
        }
        else if (Vehicle == null)
            EngineLog.Warning("GameManager: no vehicle tagged \"Player\" to put on the spawn point.");

        raycastObject = SceneObject.FindComponent<RayCastController>();
        smoothFollowObj = SceneObject.FindComponent<SmoothFollowArrow>();
        if (smoothFollowObj != null) smoothFollowObj.tempObj = Thing(0);

        CallLater(nameof(WaitforMainCamera), OpeningViewSeconds);
    }

    /// <summary>The opening view ends: the level camera takes over and the controls appear.</summary>
    public void WaitforMainCamera()
    {
        SetCamera(0, true);
        SetCamera(1, false);
        Thing(5)?.SetActive(true);
        m_ControlHurdles?.SetActive(false);
        if (controlsGroup != null) controlsGroup.Alpha = 1;
    }

    protected override void FrameStep()
    {
        var controllerNow = raycastObject;
        if (controllerNow == null || !controllerNow.isParked) return;
        Thing(1)?.SetActive(false);
        Thing(2)?.SetActive(true);
        Thing(3)?.SetActive(true);
        Thing(4)?.SetActive(true);
        CallLater(nameof(WaitforPickDone), PickupPropsSeconds);
        controllerNow.isParked = false;
    }

    /// <summary>The pickup props end.</summary>
    public void WaitforPickDone()
    {
        Thing(3)?.SetActive(false);
        Thing(2)?.SetActive(false);
    }

    /// <summary>Target thing <paramref name="position"/> of the current mission set; null where the set is short of it.</summary>
    SceneObject? Thing(int position) => position < m_targetThings.Count ? m_targetThings[position] : null;

    void SetCamera(int position, bool on)
    {
        if (position >= m_Cameras.Count) return;
        var cam = m_Cameras[position].GetComponent<Camera>();
        if (cam != null) cam.Enabled = on;
    }
}
