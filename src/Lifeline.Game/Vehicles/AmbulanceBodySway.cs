using System.Numerics;
using Lifeline.Game.Cameras;
using Lifeline.Game.Mission;
using Lifeline.Runtime;

namespace Lifeline.Game.Vehicles;

/// <summary>
/// The weight of the van made visible: the sprung body (everything but the wheels and the shadow) leans out of
/// a turn, dives under braking, squats under throttle and rocks after a knock, on a soft spring that overshoots a
/// little. Only the drawn body moves; the collider and the rigid body stay level, so the handling never feels it.
/// </summary>
public sealed class AmbulanceBodySway : Component
{
    /// <summary>The body that leans, and the point in the car's frame it leans about (near the axles).</summary>
    public Transform? Sprung;
    public Vector3 Pivot = new(0, -0.75f, 0);
    /// <summary>Degrees of lean per g of sideways pull, of dive per g of braking and of squat per g of throttle.</summary>
    public float RollPerG = 5f, DivePerG = 4f, SquatPerG = 3f;
    /// <summary>The most it ever leans or pitches, degrees.</summary>
    public float MaxAngle = 7f;
    /// <summary>The spring's natural frequency in hertz and its damping ratio (below 1 it overshoots).</summary>
    public float Frequency = 1.4f, Damping = 0.55f;
    /// <summary>Peak rock of the lightest and of the hardest knock, degrees.</summary>
    public float SoftKnock = 1.5f, HardKnock = 5f;

    /// <summary>A heading that jumps further than this in one frame at walking pace was set, not driven.</summary>
    public float SnapDegrees = 20f;
    /// <summary>How long the drawn body takes to turn to a heading that was set (the accident point's), seconds.</summary>
    public float SettleSeconds = 0.5f;

    VehicleController? vehicle;
    ImpactFeel? feel;
    float roll, pitch, rollRate, pitchRate;
    float lastHeading = float.NaN, yawLag, yawLagStart;

    /// <summary>Lean to the left (the roof toward the car's left) and nose-down pitch now, degrees.</summary>
    public float Roll => roll;
    public float Pitch => pitch;
    /// <summary>How far the drawn body still trails the car's heading after the heading was set, degrees.</summary>
    public float YawLag => yawLag;

    protected override void OnFirstFrame()
    {
        vehicle = GetComponent<VehicleController>();
        feel = GetComponent<ImpactFeel>();
    }

    protected override void FrameStep()
    {
        if (Sprung == null) return;
        float dt = MathF.Min(GameClock.DeltaTime, 0.1f);
        if (dt <= 0) return;
        vehicle ??= GetComponent<VehicleController>();
        float aF = 0, aR = 0;
        if (vehicle != null)
        {
            var a = vehicle.MeasuredAcceleration;
            float g = 9.81f;
            // A knock shows as one huge step of acceleration: it is rocked by the knock itself, so keep to driving loads here.
            aF = Math.Clamp(Vector3.Dot(a, Transform.Forward) / g, -1.5f, 1.5f);
            aR = Math.Clamp(Vector3.Dot(a, Transform.Right) / g, -1.5f, 1.5f);
        }
        Settle(dt);
        float rollTarget = RollPerG * aR;
        float pitchTarget = aF < 0 ? -DivePerG * aF : -SquatPerG * aF;

        // Semi-implicit steps of at most 1/120 s keep the spring steady at any frame rate.
        float w = MathF.Tau * MathF.Max(0.1f, Frequency);
        int steps = Math.Max(1, (int)MathF.Ceiling(dt * 120));
        float h = dt / steps;
        for (int i = 0; i < steps; i++)
        {
            rollRate += (w * w * (rollTarget - roll) - 2 * Damping * w * rollRate) * h;
            pitchRate += (w * w * (pitchTarget - pitch) - 2 * Damping * w * pitchRate) * h;
            roll = Math.Clamp(roll + rollRate * h, -MaxAngle, MaxAngle);
            pitch = Math.Clamp(pitch + pitchRate * h, -MaxAngle, MaxAngle);
        }
        Apply();
    }

    /// <summary>
    /// A heading set outright (the pickup puts the car on the accident point's heading) is not shown as a jump
    /// between two frames: the drawn body keeps the heading it had and turns to the new one over half a second.
    /// </summary>
    void Settle(float dt)
    {
        float heading = Transform.EulerAngles.Y;
        if (!float.IsNaN(lastHeading))
        {
            float jump = MathUtil.DeltaAngle(lastHeading, heading);
            float speed = vehicle?.Speed ?? 0;
            if (MathF.Abs(jump) > SnapDegrees && MathF.Abs(speed) < 2f)
            {
                yawLag = Math.Clamp(yawLag - jump, -180f, 180f);
                yawLagStart = yawLag;
            }
        }
        lastHeading = heading;
        if (yawLag == 0 || yawLagStart == 0) return;
        // Linear in time: the whole lag is gone after SettleSeconds whatever it was.
        float step = MathF.Abs(yawLagStart) * dt / MathF.Max(0.05f, SettleSeconds);
        yawLag = MathF.Abs(yawLag) <= step ? 0 : yawLag - MathF.Sign(yawLag) * step;
        if (yawLag == 0) yawLagStart = 0;
    }

    void Apply()
    {
        var q = MathUtil.FromEuler(0, yawLag, 0)
              * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * MathUtil.Deg2Rad)
              * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathUtil.Deg2Rad);
        Sprung!.LocalRotation = q;
        // Turned about the pivot rather than the car's origin.
        Sprung.LocalPosition = Pivot - Vector3.Transform(Pivot, q);
    }

    /// <summary>Rocks the body as a push along <paramref name="push"/> (world, toward the car) of <paramref name="strength"/> 0 to 1 would.</summary>
    public void Knock(Vector3 push, float strength)
    {
        var flat = push with { Y = 0 };
        if (flat.LengthSquared() < 1e-6f || !(strength > 0)) return;
        flat = Vector3.Normalize(flat);
        float peak = SoftKnock + (HardKnock - SoftKnock) * Math.Clamp(strength, 0, 1);
        // The rate that rises to about that peak on this spring.
        float kick = peak * MathF.Tau * MathF.Max(0.1f, Frequency) / 0.55f;
        float f = Vector3.Dot(flat, Transform.Forward), r = Vector3.Dot(flat, Transform.Right);
        // The body runs on into the blow: a hit from ahead dips the nose, one from the right leans it right.
        pitchRate += -f * kick;
        rollRate += r * kick;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var tag = collision.OtherTag;
        if (tag == RayCastController.PedestrianTag || tag == RayCastController.WaterTag) return;
        feel ??= GetComponent<ImpactFeel>();
        float strength = feel?.StrengthOf(collision.RelativeVelocity, collision.Normal) ?? 0;
        if (strength > 0) Knock(collision.Normal, strength);
    }
}
