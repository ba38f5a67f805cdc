using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game.Cameras;

/// <summary>
/// Keeps the ambulance in sight from the chase camera. A layer after the follow rig, which keeps its own steps:
/// each frame it takes the rig's pose, swings round behind the car faster than the rig when the car turns hard
/// (and not at all while it reverses), adds the speed feel, pulls the camera in front of any wall between it and
/// the car, eases back out once the way is clear, and fades the street furniture in between. The rig gets its own
/// pose back before its next step, so its damping never sees this layer's changes.
/// </summary>
public sealed class ChaseCameraSight : Component
{
    /// <summary>Extra turn follow, per second, at a yaw rate of <see cref="FullSwingRate"/> degrees a second or more.</summary>
    public float SwingBoost = 3.5f;
    public float FullSwingRate = 70f;
    /// <summary>Extra turn follow, per second, once the view is far round from the car's heading (after a reverse).</summary>
    public float GapBoost = 2.5f;
    /// <summary>Backward speed, units a second, from which the camera holds its heading instead of chasing the car's.</summary>
    public float ReverseSpeed = 0.8f;
    /// <summary>A trailed object that moves this far in one frame was placed, not driven: the camera starts afresh behind it.</summary>
    public float JumpDistance = 12f;
    /// <summary>Room kept between the camera and a wall, and the half size of the view's near edge that must stay clear.</summary>
    public float Margin = 0.5f;
    public float Radius = 0.45f;
    /// <summary>How quickly a pulled-in camera eases back out, per second.</summary>
    public float OutRate = 1.8f;
    /// <summary>Below this much free room behind the car the camera climbs or swings round to find more.</summary>
    public float ShortRoom = 8f;
    /// <summary>An arm shorter than this shows little but the roof: the camera cuts to a better place if there is one.</summary>
    public float MinArm = 5.5f;
    /// <summary>Opacity of faded furniture, and the seconds a fade takes out and back in.</summary>
    public float FadedOpacity = 0.15f;
    public float FadeOutSeconds = 0.12f;
    public float FadeInSeconds = 0.4f;

    FollowRigComponent? rig;
    ChaseCameraFeel? feel;
    Transform? trailed;
    VehicleController? vehicle;
    readonly List<CameraFadeProp> props = new();
    Func<Collider, bool> solidForPullIn = null!;

    bool started;
    float heading, lastCarHeading, yawRate, lift, aside, targetAside, targetLift, armLength, lastLength;
    bool reversing;
    Vector3 lastPivot;

    readonly RigPose pose = new();

    /// <summary>The heading the camera looks along, degrees.</summary>
    public float Heading => heading;
    /// <summary>How far the camera stands from the point it looks at, and how far it would like to.</summary>
    public float ArmLength => armLength;
    public float WantedArmLength { get; private set; }
    /// <summary>Whether it holds its heading because the car reverses.</summary>
    public bool HoldsForReverse => reversing;
    /// <summary>The point on the trailed car the camera looks at this frame.</summary>
    public Vector3 LookPoint { get; private set; }
    public IReadOnlyList<CameraFadeProp> Props => props;

    /// <summary>Whether it showed <paramref name="car"/> this frame, so <see cref="LookPoint"/> is on it.</summary>
    public bool Trails(SceneObject car) => started && trailed != null && trailed.Owner == car;

    protected override void OnFirstFrame()
    {
        rig = GetComponent<FollowRigComponent>();
        feel = GetComponent<ChaseCameraFeel>();
        solidForPullIn = SolidForPullIn;
        props.AddRange(SceneObject.FindComponents<CameraFadeProp>(includeHidden: true));
        foreach (var p in props) p.Prepare();
    }

    protected override void FrameStep() => pose.GiveBack(Transform);

    protected override void AfterFrame()
    {
        var target = rig?.target;
        if (target == null) { started = false; return; }
        float dt = GameClock.DeltaTime;
        var t = Transform;
        pose.Take(t);
        var restPosition = pose.RestPosition;
        var pivot = target.Position;
        LookPoint = pivot;
        Follow(target);

        float carHeading = target.EulerAngles.Y + rig!.side;
        bool jumped = started && Vector3.DistanceSquared(pivot, lastPivot) > JumpDistance * JumpDistance;
        if (!started || jumped)
        {
            // From where the rig shows the car at the start; behind the car after it was placed somewhere.
            var from = pivot - restPosition;
            heading = !started && from.X * from.X + from.Z * from.Z > 1e-4f ? MathUtil.Heading(from) : carHeading;
            lastCarHeading = carHeading;
            yawRate = 0;
            lift = aside = targetAside = targetLift = 0;
            armLength = 0;
        }
        Swing(carHeading, dt);
        lastPivot = pivot;

        // Where the camera would stand: behind along the swung heading at the rig's damped height, then the feel's fall-back.
        var back = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathUtil.Deg2Rad));
        var wanted = pivot - back * rig.distance;
        wanted.Y = restPosition.Y;
        var arm = wanted - pivot;
        if (arm.LengthSquared() < 1e-6f) arm = new Vector3(0, 1, 0);
        float fall = feel != null && feel.IsActiveAndEnabled ? feel.Step(dt) : 0f;
        float length = arm.Length() + fall;
        var dir = Vector3.Normalize(arm);
        WantedArmLength = length;

        ClearWay(pivot, dir, length, dt, !started || jumped, out var shownDir);
        var pos = pivot + shownDir * armLength;
        var rot = MathUtil.LookRotation(pivot - pos, Vector3.UnitY);
        feel?.Shaken(ref pos, ref rot);
        Fade(pos, pivot, dt);

        pose.Show(t, pos, rot);
        started = true;
    }

    void Follow(Transform target)
    {
        if (target == trailed) return;
        trailed = target;
        vehicle = target.Owner.GetComponent<VehicleController>();
    }

    /// <summary>The camera's own heading: the rig's turn follow, quicker in a hard turn or far round, held while reversing.</summary>
    void Swing(float carHeading, float dt)
    {
        if (dt <= 0) return;
        float turned = MathF.Abs(MathUtil.DeltaAngle(lastCarHeading, carHeading)) / dt;
        lastCarHeading = carHeading;
        yawRate += (turned - yawRate) * (1f - MathF.Exp(-10f * dt));

        float speed = vehicle?.Speed ?? 0f;
        // Some hysteresis, so a car rocking at rest never flips the camera between the two rules.
        reversing = speed < -ReverseSpeed || (reversing && speed < 0.3f);
        if (reversing) return;

        float gap = MathF.Abs(MathUtil.DeltaAngle(heading, carHeading));
        float k = rig!.rotationDamping
                  + SwingBoost * Math.Clamp(yawRate / MathF.Max(1f, FullSwingRate), 0f, 1f)
                  + GapBoost * Math.Clamp((gap - 25f) / 65f, 0f, 1f);
        heading = MathUtil.LerpAngle(heading, carHeading, 1f - MathF.Exp(-k * dt));
    }

    // Other places to look from when the way behind is short, in order of preference: a climb, then round to either side.
    static readonly (float Aside, float Lift)[] Fallbacks =
    {
        (0, 15), (0, 30), (0, 45), (40, 20), (-40, 20), (80, 30), (-80, 30), (125, 35), (-125, 35), (180, 35),
    };

    /// <summary>
    /// Shortens the arm in front of the first wall between the car and the wanted spot at once, and lengthens it again
    /// slowly. Where there is little room behind, the arm climbs or swings round to where there is, so the camera looks
    /// over or past the obstacle instead of sitting on the roof.
    /// </summary>
    void ClearWay(Vector3 look, Vector3 dir, float length, float dt, bool fresh, out Vector3 shownDir)
    {
        float need = MathF.Min(length, ShortRoom);
        float wantedAside = 0, wantedLift = 0;
        if (Room(look, dir, length) < need)
        {
            // Keep the way out already taken while it still has room, so the camera never hunts between two.
            if (Room(look, Moved(dir, targetAside, targetLift), length) >= need && (targetAside != 0 || targetLift != 0))
                (wantedAside, wantedLift) = (targetAside, targetLift);
            else
            {
                float best = -1;
                foreach (var (aside, l) in Fallbacks)
                {
                    float r = Room(look, Moved(dir, aside, l), length);
                    if (r > best + 0.5f) { best = r; wantedAside = aside; wantedLift = l; }
                    if (r >= need) break;
                }
            }
        }
        targetAside = wantedAside;
        targetLift = wantedLift;
        // Out to the way round quickly, back behind the car gently.
        if (fresh) { lift = wantedLift; aside = wantedAside; }
        else
        {
            lift += (wantedLift - lift) * (1f - MathF.Exp(-(wantedLift > lift ? 6f : 1.2f) * dt));
            float toward = MathF.Abs(wantedAside) > MathF.Abs(aside) ? 5f : 1.2f;
            aside += MathUtil.DeltaAngle(aside, wantedAside) * (1f - MathF.Exp(-toward * dt));
        }
        shownDir = Moved(dir, aside, lift);
        float room = MathF.Min(length, Room(look, shownDir, length));
        if (room < MinArm && (aside != wantedAside || lift != wantedLift))
        {
            // Easing round would pass over the roof at arm's length: better to cut straight to the way out.
            var outDir = Moved(dir, wantedAside, wantedLift);
            float outRoom = MathF.Min(length, Room(look, outDir, length));
            if (outRoom > room + 1f) { aside = wantedAside; lift = wantedLift; shownDir = outDir; room = outRoom; }
        }
        // In at once; out gently only from a pull-in, while an arm at full length follows the feel's fall-back as it is.
        bool wasFull = armLength >= lastLength - 1e-3f;
        if (fresh || room < armLength || wasFull) armLength = room;
        else armLength = MathF.Min(room, armLength + (room - armLength) * (1f - MathF.Exp(-OutRate * dt)));
        armLength = MathF.Max(0.3f, armLength);
        lastLength = length;
    }

    /// <summary>An arm direction swung round the vertical by <paramref name="aside"/> and lifted by <paramref name="up"/> degrees.</summary>
    static Vector3 Moved(Vector3 dir, float aside, float up)
    {
        if (aside != 0) dir = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, aside * MathUtil.Deg2Rad));
        return Lifted(dir, up);
    }

    /// <summary>Turns an arm direction up toward the vertical by <paramref name="degrees"/>, never past it.</summary>
    internal static Vector3 Lifted(Vector3 dir, float degrees)
    {
        if (degrees <= 0) return dir;
        var flat = new Vector3(dir.X, 0, dir.Z);
        float horizontal = flat.Length();
        if (horizontal < 1e-5f) return dir;
        float pitch = MathF.Atan2(dir.Y, horizontal) + degrees * MathUtil.Deg2Rad;
        pitch = MathF.Min(pitch, 80f * MathUtil.Deg2Rad);
        return flat / horizontal * MathF.Cos(pitch) + Vector3.UnitY * MathF.Sin(pitch);
    }

    /// <summary>Free length along the arm before a wall, less the margin: the middle ray and four at the edges of the view's near plane.</summary>
    float Room(Vector3 look, Vector3 dir, float length)
    {
        var side = Vector3.Cross(Vector3.UnitY, dir);
        side = side.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(side);
        var up = Vector3.Cross(dir, side);
        float reach = length + Margin;
        float free = Free(look, dir * reach, reach);
        free = MathF.Min(free, Free(look, dir * reach + side * Radius, reach));
        free = MathF.Min(free, Free(look, dir * reach - side * Radius, reach));
        free = MathF.Min(free, Free(look, dir * reach + up * Radius, reach));
        free = MathF.Min(free, Free(look, dir * reach - up * Radius, reach));
        return MathF.Max(0f, free - Margin);
    }

    float Free(Vector3 from, Vector3 ray, float reach)
    {
        float len = ray.Length();
        if (!Physics.Raycast(from, ray, out var hit, len, solidForPullIn)) return reach;
        // The side rays are a little longer than the arm; measured back along it.
        return hit.Distance * reach / len;
    }

    /// <summary>What the camera pulls in for: the still scenery; never the car, traffic, people or furniture that fades.</summary>
    bool SolidForPullIn(Collider c) => c.AttachedBody == null && c.Owner.GetComponent<CameraFadeProp>() == null;

    /// <summary>Fades the furniture whose shape stands between the camera and the car's body, and brings back the rest.</summary>
    void Fade(Vector3 camera, Vector3 look, float dt)
    {
        var roof = look + new Vector3(0, 1.2f, 0);
        for (int i = 0; i < props.Count; i++)
        {
            var p = props[i];
            if (!p.IsAlive || !p.Owner.ActiveInHierarchy) continue;
            var b = p.Bounds;
            bool between = SegmentMeets(camera, look, b, 0.3f) || SegmentMeets(camera, roof, b, 0.3f);
            p.Wanted = between ? FadedOpacity : 1f;
            p.Step(dt, FadeOutSeconds, FadeInSeconds);
        }
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> meets the box grown by <paramref name="grow"/>.</summary>
    internal static bool SegmentMeets(Vector3 a, Vector3 b, Bounds box, float grow)
    {
        if (box.IsEmpty) return false;
        var min = box.Min - new Vector3(grow);
        var max = box.Max + new Vector3(grow);
        var d = b - a;
        float t0 = 0, t1 = 1;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            float v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(v) < 1e-9f) { if (o < lo || o > hi) return false; continue; }
            float e = (lo - o) / v, x = (hi - o) / v;
            if (e > x) (e, x) = (x, e);
            t0 = MathF.Max(t0, e); t1 = MathF.Min(t1, x);
            if (t0 > t1) return false;
        }
        return true;
    }
}
