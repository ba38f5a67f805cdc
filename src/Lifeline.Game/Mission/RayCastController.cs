using Lifeline.Runtime;

namespace Lifeline.Game.Mission;

/// <summary>
/// The rescue from the ambulance's side: a stop over the accident point loads the patient while the rear doors
/// open and close, standing in the drop-off zone fills the bar that completes the mission, and running into a
/// pedestrian ends it in a crash. Sits on each ambulance; only the active one runs.
/// </summary>
public class RayCastController : Component
{
    public const string AccidentPointTag = "AccidentPoint";
    public const string TrashCanTag = "trashCan";
    public const string HurdleTag = "Hardle";
    public const string WaterTag = "Water";
    public const string PedestrianTag = "Men";
    public const string DropOffTag = "endPosition";

    public const string LeftOpenClip = "OrangeLeftOpen";
    public const string LeftCloseClip = "OrangeleftClose";
    public const string RightOpenClip = "OrangeRightOpen";
    public const string RightCloseClip = "OrangeRightClose";

    /// <summary>Seconds the doors stay open at the pickup.</summary>
    public const float DoorsOpenSeconds = 5f;
    /// <summary>Seconds from the doors closing until the ambulance is free again.</summary>
    public const float DoorsClosingSeconds = 1.5f;
    public const float CrashDelaySeconds = 3f;
    /// <summary>Bar fill per second of standing in the drop-off zone.</summary>
    public const float FillRate = 0.3f;

    public RayHit hit;
    public HudCameraScript? hudScript;
    public bool isParked;
    public SceneObject? LeftDoor;
    public SceneObject? RightDoor;
    public SceneObject? LoadingBar;
    public SceneObject? controller;
    public UiImage? LoadingImage;
    public UiText? killtxt;

    RigidBody? body;
    AudioSource? siren;
    Animation? leftDoorAnimation;
    Animation? rightDoorAnimation;
    // The vehicle reaches a zone through each of its colliders (the arrow's volume rides along too):
    // it has left only when the last of those contacts ends, and it fills once per physics step.
    int dropOffContacts;
    double lastFillStep = double.NaN;
    // Only the ambulance's own body counts as standing in the zone: the arrow's volume reaches 5 m past it.
    readonly List<Collider> bodyColliders = new();

    protected override void OnFirstFrame()
    {
        hudScript = SceneObject.FindComponent<HudCameraScript>();
        body = GetComponent<RigidBody>() ?? GetComponentInParent<RigidBody>();
        siren = GetComponent<AudioSource>();
        leftDoorAnimation = LeftDoor?.GetComponent<Animation>();
        rightDoorAnimation = RightDoor?.GetComponent<Animation>();
        Owner.GetComponentsInChildren(bodyColliders);
        bodyColliders.RemoveAll(static c => c.IsTrigger);
    }

    protected override void OnDisabled() => dropOffContacts = 0;

    protected override void FrameStep()
    {
        if (!Physics.Raycast(Transform.Position, -Transform.Up, out hit)) return;
        var hitObject = hit.Object;
        var tag = hitObject.Tag;
        if (tag == AccidentPointTag)
        {
            leftDoorAnimation?.Play(LeftOpenClip);
            rightDoorAnimation?.Play(RightOpenClip);
            hitObject.SetActive(false);
            Prefs.SetInt("Take 001", 1);
            var at = hitObject.Transform;
            Transform.Position = at.Position;
            Transform.Rotation = at.Rotation;
            if (body != null) body.IsKinematic = true;
            isParked = true;
            CallLater(nameof(wait1), DoorsOpenSeconds);
        }
        if (tag == TrashCanTag) hitObject.Parent?.SetActive(false);
    }

    public void wait1()
    {
        leftDoorAnimation?.Play(LeftCloseClip);
        rightDoorAnimation?.Play(RightCloseClip);
        CallLater(nameof(wait), DoorsClosingSeconds);
    }

    public void wait()
    {
        if (body != null) body.IsKinematic = false;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Other;
        switch (other.Tag)
        {
            case HurdleTag:
            case WaterTag:
                Device.Vibrate();
                break;
            case PedestrianTag:
                controller?.SetActive(false);
                killtxt?.Owner.SetActive(true);
                other.SetActive(false);
                CallLater(nameof(gameOver), CrashDelaySeconds);
                break;
        }
    }

    /// <summary>The crash ends the mission, unless the HUD has ended it already.</summary>
    public void gameOver()
    {
        if (hudScript != null && hudScript.MissionEnded) return;
        if (hudScript != null) hudScript.gameOver = true;
        var clock = HudCameraScript.instance ?? hudScript;
        Prefs.SetInt("Earning", 0);
        Prefs.SetInt("Time", clock != null ? (int)clock.mytime : 0);
        Prefs.SetString("GameOver", "Crash");
        SceneLoader.Load("Game Over");
        CancelCall(nameof(gameOver));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.Tag != DropOffTag) return;
        dropOffContacts++;
        InDropOff(other);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.Owner.Tag == DropOffTag) InDropOff(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Owner.Tag != DropOffTag) return;
        if (dropOffContacts > 0) dropOffContacts--;
        if (dropOffContacts > 0) return;
        LeaveDropOff();
    }

    void InDropOff(Collider zone)
    {
        if (BodyTouches(zone)) StandInDropOff();
        else LeaveDropOff();
    }

    void LeaveDropOff()
    {
        if (LoadingImage != null) LoadingImage.FillAmount = 0;
        LoadingBar?.SetActive(false);
    }

    /// <summary>Whether one of the ambulance's solid colliders overlaps the zone (a contact of the arrow's volume alone does not).</summary>
    bool BodyTouches(Collider zone)
    {
        // A vehicle built without colliders of its own keeps the old rule: any contact counts.
        if (bodyColliders.Count == 0) return true;
        var (zMin, zMax) = zone.WorldBounds;
        for (int i = 0; i < bodyColliders.Count; i++)
        {
            var c = bodyColliders[i];
            if (!c.Enabled || !c.Owner.ActiveInHierarchy) continue;
            var (min, max) = c.WorldBounds;
            if (min.X <= zMax.X && max.X >= zMin.X && min.Y <= zMax.Y && max.Y >= zMin.Y && min.Z <= zMax.Z && max.Z >= zMin.Z) return true;
        }
        return false;
    }

    void StandInDropOff()
    {
        var step = Engine.Clock.FixedTime;
        if (step == lastFillStep) return;
        lastFillStep = step;
        Prefs.SetInt("Position1", 1);
        Prefs.SetInt("Position2", 0);
        LoadingBar?.SetActive(true);
        if (LoadingImage == null) return;
        if (LoadingImage.FillAmount < 1f)
            LoadingImage.FillAmount += GameClock.DeltaTime * FillRate;
        else
        {
            if (hudScript != null) hudScript.endPosition = true;
            CancelCall("endPosittion");
        }
    }

    public void SierenMute()
    {
        if (siren != null) siren.Enabled = false;
    }

    public void SierenON()
    {
        if (siren != null) siren.Enabled = true;
    }
}
