using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game.Traffic;

/// <summary>
/// Walks a pedestrian back and forth along its path, pausing at each end. It waits at the kerb while a vehicle
/// is coming toward the crossing or stands on it, and stops wherever a vehicle is in its way.
/// </summary>
public class PedestrianWalker : Component
{
    public const float Radius = 0.35f;

    public float speed = 1.3f;
    public float s;
    /// <summary>+1 walking toward the path's end, -1 back toward its start.</summary>
    public int direction = 1;
    public bool Waiting { get; private set; }
    /// <summary>The walker this one stands aside for, if any.</summary>
    public PedestrianWalker? WaitingFor { get; internal set; }
    public int Id { get; internal set; }
    public float Pause { get; private set; }

    internal Vector3[] points = Array.Empty<Vector3>();
    internal float[] cum = Array.Empty<float>();
    /// <summary>The stretch of the path that is road, as distances along it; empty when it never crosses one.</summary>
    internal float roadFrom = -1, roadTo = -1;
    internal StreetLifeRegistry registry = null!;
    /// <summary>The light of the lane the crossing runs over; null where no light covers it.</summary>
    internal SignalZoneState? crossingZone;
    internal Random rng = null!;
    Animation? anim;
    float faceToFace, yaw;

    public float Length => cum.Length > 0 ? cum[^1] : 0;
    public Vector3 Heading { get; private set; } = Vector3.UnitZ;

    protected override void OnCreated() => anim = GetComponent<Animation>();

    public void Place(float distance, int dir)
    {
        s = Math.Clamp(distance, 0, Length);
        direction = dir;
        Heading = Dir(s, direction);
        Snap();
    }

    protected override void FrameStep()
    {
        float dt = GameClock.DeltaTime;
        if (Pause > 0)
        {
            Pause -= dt;
            if (Pause <= 0) direction = -direction;
            SetWalking(false);
            return;
        }
        Heading = Dir(s, direction);
        Waiting = registry.PedestrianMustWait(this);
        // Two face to face wait on each other: after a moment the one placed later turns back.
        if (Waiting && WaitingFor is { } other && other.WaitingFor == this && Id > other.Id)
        {
            faceToFace += dt;
            if (faceToFace > 1f) { direction = -direction; faceToFace = 0; Heading = Dir(s, direction); }
        }
        else faceToFace = 0;
        SetWalking(!Waiting);
        if (!Waiting)
        {
            s += direction * speed * dt;
            if (s >= Length || s <= 0)
            {
                s = Math.Clamp(s, 0, Length);
                Pause = StreetLifeTuning.WalkPauseMin + (float)rng.NextDouble() * (StreetLifeTuning.WalkPauseMax - StreetLifeTuning.WalkPauseMin);
            }
        }
        Snap(dt);
    }

    void SetWalking(bool walking)
    {
        if (anim != null) anim.Speed = walking ? speed / 1.3f : 0;
    }

    /// <summary>True when the next step onto the road is within <paramref name="reach"/> metres: the pedestrian stands at the kerb.</summary>
    public bool AtKerb(float reach)
    {
        if (roadFrom < 0) return false;
        if (direction > 0) return s <= roadFrom && roadFrom - s < reach;
        return s >= roadTo && s - roadTo < reach;
    }

    public Vector3 CrossingMiddle { get; internal set; }
    public float CrossingHalf => (roadTo - roadFrom) / 2;
    /// <summary>Distance along the path to the middle of its crossing.</summary>
    public float CrossingAt => (roadFrom + roadTo) / 2;
    /// <summary>Seconds from kerb to kerb, with a little to spare.</summary>
    public float CrossingTime => (roadTo - roadFrom) / MathF.Max(0.3f, speed) + 1f;
    public Vector3 At(float d)
    {
        for (int i = 0; i + 1 < points.Length; i++)
            if (d <= cum[i + 1] || i + 2 == points.Length)
            {
                float len = cum[i + 1] - cum[i];
                return Vector3.Lerp(points[i], points[i + 1], len > 0 ? Math.Clamp((d - cum[i]) / len, 0, 1) : 0);
            }
        return points.Length > 0 ? points[0] : Vector3.Zero;
    }

    Vector3 Dir(float d, int dir)
    {
        var a = At(d); var b = At(d + dir * 0.3f);
        var v = b - a;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Heading;
    }

    /// <summary>Where the walker stands, kept so that the street life need not ask its transform.</summary>
    internal Vector3 pose;
    internal StreetLifePrefabs.Look look;
    /// <summary>Run over: a fallen figure has taken its place.</summary>
    internal bool fallen;
    /// <summary>Shown in the street life's last look, so a hide is seen once.</summary>
    internal bool shown = true;
    public bool Fallen => fallen;

    void Snap(float dt = -1)
    {
        pose = At(s);
        Transform.Position = pose;
        var h = Heading;
        // The body turns round a corner in a moment rather than at once.
        float want = MathF.Atan2(h.X, h.Z) * 180 / MathF.PI;
        float diff = (want - yaw + 540) % 360 - 180;
        float step = StreetLifeTuning.WalkTurnRate * dt;
        yaw = dt < 0 || MathF.Abs(diff) <= step ? want : yaw + MathF.Sign(diff) * step;
        Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
    }
}
