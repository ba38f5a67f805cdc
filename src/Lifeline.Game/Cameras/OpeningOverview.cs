using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game.Cameras;

/// <summary>
/// The opening view as a short flight, a layer after the target-follow rig: it starts near the accident, seen along
/// the rig's own line of sight (the level's distance and height), rises until the accident and the ambulance are in
/// one frame, then comes down behind the ambulance and ends in the chase camera's pose just as that camera takes
/// over, so the hand-over shows no cut. The rig keeps its own steps and gets its pose back each frame.
/// </summary>
public sealed class OpeningOverview : Component
{
    /// <summary>How long the opening lasts, how long it rests on the accident first, and how long it rests behind the car at the end.</summary>
    public float Seconds = 5f;
    public float HoldOnAccident = 1.4f;
    public float HoldOnAmbulance = 0.5f;
    /// <summary>Width of ground shown round the accident at the start, and room kept round both in the wide frame.</summary>
    public float AccidentWidth = 32f;
    public float Room = 14f;

    FollowRigComponent? rig;
    Camera? cam;
    SceneObject? chase;
    float clock, rise;

    readonly RigPose pose = new();

    Func<Collider, bool> solid = null!;

    /// <summary>0 resting on the accident, rising to 1 once it rests behind the ambulance.</summary>
    public float Progress { get; private set; }

    protected override void OnFirstFrame()
    {
        rig = GetComponent<FollowRigComponent>();
        cam = GetComponent<Camera>();
        solid = static c => c.AttachedBody == null && c.Owner.GetComponent<CameraFadeProp>() == null;
    }

    /// <summary>The line of sight, climbed in steps until no building stands on it, so the view is never from inside one.</summary>
    Vector3 Clear(Vector3 from, Vector3 dir, float reach)
    {
        for (float lift = 0; lift <= 60f; lift += 10f)
        {
            var d = ChaseCameraSight.Lifted(dir, lift);
            if (!Physics.Raycast(from, d, out _, reach, solid)) return d;
        }
        return ChaseCameraSight.Lifted(dir, 60f);
    }

    bool Blocked(Vector3 from, Vector3 to) => Physics.Raycast(from, to - from, out _, Vector3.Distance(from, to), solid);

    protected override void FrameStep() => pose.GiveBack(Transform);

    protected override void AfterFrame()
    {
        clock += GameClock.DeltaTime;
        var accident = rig?.target;
        var car = SceneObject.FindWithTag(CameraDump.PlayerTag);
        if (accident == null || car == null || clock > Seconds + 1f) return;
        chase ??= SceneObject.FindWithTag(Camera.MainCameraTag);
        var chaseCam = chase?.Transform;

        var t = Transform;
        pose.Take(t);
        var a = accident.Position + new Vector3(0, 1, 0);
        var p = car.Transform.Position;
        // The rig's line of sight onto the accident: behind where it faces by the level's distance, and up by its height.
        var behind = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (accident.EulerAngles.Y + rig!.side) * MathUtil.Deg2Rad));
        var line = -behind * rig.distance + Vector3.UnitY * rig.height;
        var startDir = line.LengthSquared() > 1e-4f ? Vector3.Normalize(line) : Vector3.UnitY;

        float fov = cam?.FieldOfView ?? 60f;
        float aspect = cam != null ? cam.AspectFor(Math.Max(1, Device.ScreenWidth), Math.Max(1, Device.ScreenHeight)) : 1.5f;
        float tanHalf = MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad) * MathF.Min(1f, aspect);

        float startReach = AccidentWidth * 0.5f / tanHalf;
        startDir = Clear(a, startDir, startReach);
        var startPos = a + startDir * startReach;
        // The wide frame: both in view round their middle, seen along the same line.
        var middle = (a + p) * 0.5f;
        float reach = Vector3.Distance(a, p) * 0.5f + Room;
        float wideReach = MathF.Max(reach / tanHalf, startReach);
        var widePos = middle + Clear(middle, startDir, wideReach) * wideReach;
        var endPos = chaseCam?.Position ?? p + new Vector3(0, 6, -13);

        float travel = MathF.Max(0.1f, Seconds - HoldOnAccident - HoldOnAmbulance);
        float s = Math.Clamp((clock - HoldOnAccident) / travel, 0f, 1f);
        float e = s * s * (3f - 2f * s);
        Progress = e;
        // A curve through the wide frame at its middle: its control point lies beyond it.
        var control = widePos * 2f - (startPos + endPos) * 0.5f;
        float u = 1f - e;
        var pos = startPos * (u * u) + control * (2f * u * e) + endPos * (e * e);
        var look = Vector3.Lerp(a, p, e);
        // Where a block stands between the flight and what it looks at, the flight goes over it; it settles back gently.
        // Once the flight turns to the ambulance, the ambulance itself must stay in view.
        float wantedRise = 0;
        if (e < 1f)
            while (wantedRise < 90f && (Blocked(look, pos + new Vector3(0, wantedRise, 0)) || (e > 0.4f && Blocked(p, pos + new Vector3(0, wantedRise, 0)))))
                wantedRise += 10f;
        float dt = GameClock.DeltaTime;
        rise = wantedRise > rise ? wantedRise : rise + (wantedRise - rise) * (1f - MathF.Exp(-2f * dt));
        // Toward the end the eased rise fades out, so the flight ends in the chase camera's pose (clear by its own care),
        // but never below what clears the view now.
        pos.Y += MathF.Max(wantedRise, rise * (1f - e * e * e * e));
        var rot = e >= 1f && chaseCam != null ? chaseCam.Rotation : MathUtil.LookRotation(look - pos, Vector3.UnitY);

        pose.Show(t, pos, rot);
    }
}
