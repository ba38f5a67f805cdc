using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game.Cameras;

/// <summary>
/// The feel of the chase camera on top of its follow rig: the view widens and falls back a little as the trailed
/// vehicle speeds up, and a hard knock shakes it briefly. It sits after the rig on the same object, so it works on
/// the pose the rig has just made, and hands that pose back untouched before the next frame's trailing step.
/// </summary>
public sealed class ChaseCameraFeel : Component
{
    /// <summary>Extra field of view, degrees, and how far the camera falls back along its view, at full speed.</summary>
    public float MaxExtraFov = 12f;
    public float MaxFallBack = 2.5f;
    /// <summary>Speed (units per second) at which the widening is complete.</summary>
    public float FullEffectSpeed = 24f;
    /// <summary>How quickly the effect follows the speed, per second: low enough that gear-like speed steps never show.</summary>
    public float SpeedResponse = 2.5f;
    /// <summary>Largest shake offset, units, and roll, degrees, for the hardest knock; and how fast a shake dies, per second.</summary>
    public float MaxShakeOffset = 0.35f;
    public float MaxShakeRoll = 2.2f;
    public float ShakeDecay = 2.2f;

    Camera? cam;
    FollowRigComponent? rig;
    ChaseCameraSight? sight;
    Transform? trailed;
    VehicleController? vehicle;
    float baseFov;
    float effect;
    float shake;
    float shakeTime;
    // The rig's own pose is never disturbed: what is shown in its place is given back before its next step.
    readonly RigPose pose = new();

    /// <summary>0 at rest to 1 at full speed, as smoothed.</summary>
    public float SpeedEffect => effect;
    /// <summary>0 none to 1 the hardest knock, dying away.</summary>
    public float ShakeAmount => shake;
    public float BaseFieldOfView => baseFov;
    /// <summary>How far behind the rig's pose the camera stands now, along its view.</summary>
    public float FallBack { get; private set; }

    protected override void OnFirstFrame()
    {
        cam = GetComponent<Camera>();
        rig = GetComponent<FollowRigComponent>();
        sight = GetComponent<ChaseCameraSight>();
        baseFov = cam?.FieldOfView ?? 60f;
    }

    /// <summary>Starts a shake of the given strength (0 to 1); a weaker knock during a stronger shake adds nothing.</summary>
    public void Shake(float strength)
    {
        if (!(strength > 0)) return;
        shake = MathF.Max(shake, MathF.Min(1f, strength));
    }

    protected override void FrameStep() => pose.GiveBack(Transform);

    protected override void AfterFrame()
    {
        // With the sight layer on the camera, that layer asks for the feel in its own pass and shows the pose.
        if (sight != null && sight.IsActiveAndEnabled) return;
        float fall = Step(GameClock.DeltaTime);
        if (fall < 1e-4f && shake < 1e-4f) return;

        var t = Transform;
        pose.Take(t);
        var pos = pose.RestPosition - t.Forward * fall;
        var rot = pose.RestRotation;
        Shaken(ref pos, ref rot);
        pose.Show(t, pos, rot);
    }

    /// <summary>Follows the speed and lets the shake die for one frame; sets the field of view and returns how far to fall back.</summary>
    internal float Step(float dt)
    {
        float speed = MathF.Abs(TrailedVehicle()?.Speed ?? 0f);
        float wanted = Math.Clamp(speed / MathF.Max(1f, FullEffectSpeed), 0f, 1f);
        // Eased toward the wanted level with a time-independent factor, so it never steps with the frame rate.
        effect += (wanted - effect) * (1f - MathF.Exp(-SpeedResponse * dt));
        float eased = effect * effect * (3f - 2f * effect);

        if (cam != null) cam.FieldOfView = baseFov + MaxExtraFov * eased;

        shake = MathF.Max(0f, shake - ShakeDecay * dt * MathF.Max(0.35f, shake));
        shakeTime += dt;
        FallBack = MaxFallBack * eased;
        return FallBack;
    }

    /// <summary>Adds the shake, if any, to a pose.</summary>
    internal void Shaken(ref Vector3 pos, ref Quaternion rot)
    {
        if (shake <= 1e-4f) return;
        // Smooth noise from unrelated sines: it jolts without repeating visibly and allocates nothing.
        float s = shake * shake, tt = shakeTime;
        float nx = MathF.Sin(tt * 47f) * 0.6f + MathF.Sin(tt * 83f + 1.3f) * 0.4f;
        float ny = MathF.Sin(tt * 59f + 2.1f) * 0.6f + MathF.Sin(tt * 97f + 0.4f) * 0.4f;
        float nr = MathF.Sin(tt * 41f + 0.7f) * 0.7f + MathF.Sin(tt * 71f + 2.9f) * 0.3f;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        pos += (right * nx + up * ny) * (MaxShakeOffset * s);
        rot = Quaternion.Normalize(rot * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, nr * MaxShakeRoll * s * MathUtil.Deg2Rad));
    }

    VehicleController? TrailedVehicle()
    {
        var now = rig?.target;
        if (now != trailed)
        {
            trailed = now;
            vehicle = now?.Owner.GetComponent<VehicleController>();
        }
        return vehicle;
    }
}
