using System.Numerics;

namespace Lifeline.Runtime;

/// <summary>
/// An arcade car with the weight of a van, on the rigid body of its object. Four downward rays find the ground
/// and carry the body on springs; while wheels touch, the car accelerates, brakes and reverses along its heading
/// and turns at a yaw rate set by the steer, the speed and the wheel base.
/// The tyres hold it sideways by a grip curve that peaks near 0.9 g at a small slip angle and falls off past it:
/// asked for more, the car turns no tighter than its grip and the tail steps out a little. Steering narrows with
/// speed. Its body meets walls level (<see cref="RigidBody.LevelSideContacts"/>). A kinematic body stops it dead;
/// released, it drives on from rest.
/// Inputs: keyboard (W/S/A/D or arrows, Space handbrake), gamepad axes, and the on-screen controls of
/// <see cref="TouchControls"/> (the steer and pedals the app's driving screen asks for).
/// </summary>
public sealed class VehicleController : Component
{
    /// <summary>Forward top speed, units per second (26 ≈ 94 km/h).</summary>
    public float TopSpeed { get; set; } = 26f;
    public float ReverseSpeed { get; set; } = 8f;
    /// <summary>Acceleration from rest with full throttle; it tapers toward the top speed.</summary>
    public float Acceleration { get; set; } = 9f;
    /// <summary>About a heavy van's hard stop: a little over 1 g.</summary>
    public float BrakeDeceleration { get; set; } = 11f;
    /// <summary>Slowing with neither throttle nor brake (rolling and engine drag).</summary>
    public float CoastDeceleration { get; set; } = 2f;
    /// <summary>Peak sideways grip of the tyres, in g, reached at <see cref="PeakSlipAngle"/> degrees of slip.</summary>
    public float LateralGrip { get; set; } = 0.9f;
    public float PeakSlipAngle { get; set; } = 6f;
    /// <summary>Share of the peak grip left once the tyres slide (from three times the peak slip on).</summary>
    public float SlideGrip { get; set; } = 0.8f;
    /// <summary>How far, degrees, the tail steps out when the steer asks well past the grip.</summary>
    public float SlideAngle { get; set; } = 10f;
    /// <summary>Share of the grip left on the handbrake, and how far the tail may then step out.</summary>
    public float HandbrakeGrip { get; set; } = 0.25f;
    public float HandbrakeSlideAngle { get; set; } = 35f;
    public float HandbrakeDeceleration { get; set; } = 7f;
    /// <summary>Front-wheel lock at rest and at top speed, in degrees.</summary>
    public float MaxSteerAngle { get; set; } = 34f;
    public float TopSpeedSteerAngle { get; set; } = 9f;
    /// <summary>How fast the yaw rate follows the steer, per second.</summary>
    public float YawResponse { get; set; } = 8f;
    /// <summary>Keyboard and buttons: time-rate of steering in and of returning to centre.</summary>
    public float SteerSpeed { get; set; } = 3.5f;
    public float SteerReturnSpeed { get; set; } = 6f;
    /// <summary>With the throttle on but hardly moving (pushing on a wall or a corner), the car turns as at this speed, so it can steer itself free.</summary>
    public float PushTurnSpeed { get; set; } = 5f;
    /// <summary>
    /// Share of the sideways grip left while the car leans on a wall under power, hardly moving: the tyres give,
    /// so it slides along the wall as it turns instead of pinning itself there.
    /// </summary>
    public float PushingGrip { get; set; } = 0.05f;
    /// <summary>There, with the wheels turned, the share of <see cref="Acceleration"/> that pushes it along the wall the way they point.</summary>
    public float WallSlideDrive { get; set; } = 1f;

    public float WheelBase { get; set; } = 3.4f;
    public float TrackWidth { get; set; } = 1.9f;
    /// <summary>Height of the suspension mounts in the object's local space.</summary>
    public float MountHeight { get; set; } = -0.5f;
    public float SuspensionTravel { get; set; } = 0.5f;
    public float WheelRadius { get; set; } = 0.45f;
    /// <summary>Damping ratio of the springs (1 is critical).</summary>
    public float SuspensionDamping { get; set; } = 0.7f;

    /// <summary>Drive by <see cref="ExternalThrottle"/> and <see cref="ExternalSteer"/> instead of the player's controls (a demo, a driver of its own).</summary>
    public bool ExternalInput { get; set; }
    public float ExternalThrottle { get; set; }
    public float ExternalSteer { get; set; }

    RigidBody? body;
    readonly float[] lastCompression = new float[4];
    readonly bool[] wheelGrounded = new bool[4];
    float steer;
    Vector3 lastVelocity;
    bool measured;

    /// <summary>Signed speed along the heading, units per second.</summary>
    public float Speed { get; private set; }
    public float SpeedKmh => Speed * 3.6f;
    /// <summary>The steer in effect, −1 full left to 1 full right.</summary>
    public float Steer => steer;
    public float Throttle { get; private set; }
    public bool Handbrake { get; private set; }
    public int GroundedWheels { get; private set; }
    /// <summary>The body's acceleration over the last physics step, world units per second squared (contacts included).</summary>
    public Vector3 MeasuredAcceleration { get; private set; }
    /// <summary>Slip angle, degrees: positive when the car slides to its left (the tail out in a right turn).</summary>
    public float SlipAngle { get; private set; }
    public bool IsGrounded => GroundedWheels > 0;
    public RigidBody? Body => body;

    protected internal override void OnFirstFrame()
    {
        body = GetComponent<RigidBody>();
        if (body != null) body.LevelSideContacts = true;
    }

    protected internal override void PhysicsStep()
    {
        body ??= GetComponent<RigidBody>();
        if (body == null || !body.IsActiveAndEnabled) return;
        float dt = GameClock.FixedDeltaTime;
        if (body.IsKinematic)
        {
            // Held still by the game: forget the motion so the car starts afresh when released.
            steer = 0; Speed = 0; GroundedWheels = 0; SlipAngle = 0;
            MeasuredAcceleration = Vector3.Zero; measured = false;
            Array.Clear(lastCompression);
            return;
        }
        var v = body.Velocity;
        MeasuredAcceleration = measured ? (v - lastVelocity) / dt : Vector3.Zero;
        ReadInput(dt, out float throttle, out bool handbrake);
        Throttle = throttle; Handbrake = handbrake;

        var t = Transform;
        var up = t.Up; var fwd = t.Forward; var right = t.Right;
        Suspend(t, up, dt);

        float vF = Vector3.Dot(v, fwd);
        Speed = vF;
        if (GroundedWheels == 0) { Remember(v); return; }
        float traction = GroundedWheels / 4f;
        float speedRatio = Math.Clamp(MathF.Abs(vF) / MathF.Max(1f, TopSpeed), 0, 1);

        // Along the heading.
        float newF = vF;
        if (throttle > 0)
        {
            if (vF < -0.5f) newF = Toward(vF, 0, BrakeDeceleration * throttle * dt * traction);
            else newF += Acceleration * throttle * MathF.Max(0, 1 - speedRatio * speedRatio) * dt * traction;
        }
        else if (throttle < 0)
        {
            if (vF > 0.5f) newF = Toward(vF, 0, BrakeDeceleration * -throttle * dt * traction);
            else
            {
                float r = Math.Clamp(-vF / MathF.Max(1f, ReverseSpeed), 0, 1);
                newF -= Acceleration * 0.6f * -throttle * MathF.Max(0, 1 - r * r) * dt * traction;
            }
        }
        else newF = Toward(vF, 0, CoastDeceleration * dt * traction);
        if (handbrake) newF = Toward(newF, 0, HandbrakeDeceleration * dt * traction);
        newF = Math.Clamp(newF, -ReverseSpeed, TopSpeed);
        Speed = newF;

        var w = body.AngularVelocity;
        float yaw = Vector3.Dot(w, up);
        float g = body.World != null ? body.World.Gravity.Length() : 9.81f;
        // The front tyres keep their grip on the handbrake: the car still turns while its tail lets go.
        float peak = LateralGrip * g * traction;
        float peakSlip = MathF.Max(0.5f, PeakSlipAngle) * MathUtil.Deg2Rad;
        bool pushing = PushingOnWall(fwd, throttle, newF);
        float sidePeak = peak * (handbrake ? HandbrakeGrip : 1) * (pushing ? PushingGrip : 1);

        // Sideways: the tyres pull the sliding speed off by their grip curve.
        float vR = Vector3.Dot(v, right);
        float along = MathF.Max(1.5f, MathF.Abs(newF));
        float slip = MathF.Atan(MathF.Abs(vR) / along);
        SlipAngle = -MathF.Sign(vR) * slip * MathUtil.Rad2Deg;
        float pull = sidePeak * GripCurve(slip / peakSlip) * dt;
        float newR = vR - MathF.Sign(vR) * MathF.Min(MathF.Abs(vR), pull);
        body.Velocity = v + fwd * (newF - vF) + right * (newR - vR);
        if (pushing) SlideAlongWall(fwd, right, throttle, steer * MaxSteerAngle, dt * traction);

        // Turning: a bicycle model's yaw rate, with the lock narrowing as speed rises.
        float lockDeg = MaxSteerAngle + (TopSpeedSteerAngle - MaxSteerAngle) * speedRatio;
        float turnSpeed = newF;
        if (throttle != 0 && MathF.Abs(newF) < PushTurnSpeed) turnSpeed = MathF.Sign(throttle) * PushTurnSpeed * MathF.Abs(throttle);
        float yawTarget = turnSpeed * MathF.Tan(steer * lockDeg * MathUtil.Deg2Rad) / MathF.Max(0.5f, WheelBase);
        if (handbrake) yawTarget *= 1.5f;
        yawTarget = GripLimited(yawTarget, vR, along, peak, handbrake ? peak * HandbrakeGrip : peak, peakSlip, handbrake);
        float newYaw = yaw + (yawTarget - yaw) * MathF.Min(1, YawResponse * dt * traction);
        // Calm pitch and roll beyond what the springs do, so the body settles quickly.
        var tilt = w - up * yaw;
        tilt *= 1 - MathF.Min(1, 3f * dt * traction);
        body.AngularVelocity = tilt + up * newYaw;
        Remember(v);
    }

    bool PushingOnWall(Vector3 fwd, float throttle, float speed)
    {
        var wall = body!.SideContactNormal;
        return throttle != 0 && wall != Vector3.Zero && MathF.Abs(speed) < 2 * PushTurnSpeed
            && Vector3.Dot(fwd * MathF.Sign(throttle), wall) < -0.25f;
    }

    /// <summary>The blocked drive goes into the wall's plane the way the wheels point: the car crawls along the wall it leans on.</summary>
    void SlideAlongWall(Vector3 fwd, Vector3 right, float throttle, float wheelDeg, float dt)
    {
        if (MathF.Abs(wheelDeg) < 1f) return;
        var wall = body!.SideContactNormal;
        float a = wheelDeg * MathUtil.Deg2Rad;
        var drive = MathF.Sign(throttle) * (fwd * MathF.Cos(a) + right * MathF.Sin(a));
        var along = drive - wall * Vector3.Dot(drive, wall);
        along.Y = 0;
        float len = along.Length();
        if (len < 0.05f) return;
        along /= len;
        // Only a crawl: once it slides along at the pushing speed its own drive takes over.
        if (Vector3.Dot(body.Velocity, along) >= PushTurnSpeed) return;
        float share = MathF.Min(1, MathF.Abs(wheelDeg) / MathF.Max(1f, MaxSteerAngle));
        body.Velocity += along * (Acceleration * WallSlideDrive * MathF.Abs(throttle) * share * dt);
    }

    // The velocity at the start of each step, so the difference holds the controller's own pushes as well as the world's.
    void Remember(Vector3 atStart) { lastVelocity = atStart; measured = true; }

    /// <summary>
    /// The yaw rate the tyres can carry: no faster than the grip turns the car's path, so a steer past the grip
    /// widens the line instead of spinning it. The tail may step out by a slide angle that grows with how far the
    /// steer asks past the grip; the turn eases while the slide is wider than that and tightens while narrower.
    /// </summary>
    float GripLimited(float yawTarget, float vR, float along, float peak, float holding, float peakSlip, bool handbrake)
    {
        float demand = MathF.Abs(yawTarget) * along;
        if (demand <= peak || peak <= 0) return yawTarget;
        float sign = MathF.Sign(yawTarget);
        float excess = Math.Clamp((demand - peak) / peak, 0, 1);
        float slideMax = MathF.Max(PeakSlipAngle, handbrake ? HandbrakeSlideAngle : SlideAngle) * MathUtil.Deg2Rad;
        float goal = peakSlip + (slideMax - peakSlip) * excess;
        // Slip in the turn's own sense: positive while the tail is out (the car slides to the outside).
        float slip = MathF.Atan(-sign * vR / along);
        float held = holding * MathF.Sign(slip) * GripCurve(MathF.Abs(slip) / peakSlip);
        float limit = MathF.Max(0, held + peak / peakSlip * (goal - slip)) / along;
        return sign * MathF.Min(MathF.Abs(yawTarget), limit);
    }

    /// <summary>Share of the peak grip at a slip of <paramref name="x"/> times the peak slip: rising to 1, then falling to the sliding grip.</summary>
    float GripCurve(float x)
    {
        if (x <= 1) return x;
        if (x >= 3) return SlideGrip;
        return 1 - (1 - SlideGrip) * (x - 1) / 2;
    }

    void Suspend(Transform t, Vector3 up, float dt)
    {
        var world = body!.World;
        float length = SuspensionTravel + WheelRadius;
        float perWheelMass = body.Mass / 4f;
        float g = world != null ? world.Gravity.Length() : 9.81f;
        // Springs that rest at half travel, damped by the ratio asked for.
        float k = perWheelMass * g / MathF.Max(0.01f, SuspensionTravel * 0.5f);
        float c = 2 * SuspensionDamping * MathF.Sqrt(k * perWheelMass);
        int grounded = 0;
        for (int i = 0; i < 4; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -TrackWidth / 2 : TrackWidth / 2, MountHeight, (i & 2) == 0 ? WheelBase / 2 : -WheelBase / 2);
            var mount = t.TransformPoint(local);
            RayHit h = default;
            bool hit = world != null && world.Raycast(mount, -up, out h, length, Physics.DefaultRaycastLayers, TriggerQuery.Ignore, body);
            wheelGrounded[i] = hit;
            if (!hit) { lastCompression[i] = 0; continue; }
            grounded++;
            float compression = Math.Clamp(length - h.Distance, 0, SuspensionTravel);
            float rate = (compression - lastCompression[i]) / dt;
            lastCompression[i] = compression;
            float force = MathF.Max(0, k * compression + c * rate);
            body.AddForceAtPoint(up * force, mount);
        }
        GroundedWheels = grounded;
    }

    void ReadInput(float dt, out float throttle, out bool handbrake)
    {
        if (ExternalInput)
        {
            throttle = Math.Clamp(ExternalThrottle, -1, 1);
            handbrake = false;
            steer = MathUtil.MoveTowards(steer, Math.Clamp(ExternalSteer, -1, 1), 10f * dt);
            return;
        }
        var engine = Engine.Current;
        var input = engine.Input;
        var touch = engine.Touch;
        float keyThrottle = (input.IsHeld(Key.W) || input.IsHeld(Key.Up) ? 1 : 0) - (input.IsHeld(Key.S) || input.IsHeld(Key.Down) ? 1 : 0);
        float keySteer = (input.IsHeld(Key.D) || input.IsHeld(Key.Right) ? 1 : 0) - (input.IsHeld(Key.A) || input.IsHeld(Key.Left) ? 1 : 0);
        float touchThrottle = (touch.GasHeld ? 1 : 0) - (touch.BrakeHeld ? 1 : 0);
        throttle = Math.Clamp(keyThrottle + touchThrottle + input.ThrottleAxis, -1, 1);
        handbrake = input.IsHeld(Key.Space) || touch.HandbrakeHeld;

        float analog = input.SteerAxis + (touch.SteerIsDigital ? 0 : touch.Steer);
        float digital = keySteer + (touch.SteerIsDigital ? touch.Steer : 0);
        float target = Math.Clamp(analog + digital, -1, 1);
        float rate;
        if (MathF.Abs(analog) > 1e-3f) rate = 10f;                      // follow an analogue control closely
        else if (target == 0 || MathF.Sign(target) != MathF.Sign(steer)) rate = SteerReturnSpeed;
        else rate = SteerSpeed;
        steer = MathUtil.MoveTowards(steer, target, rate * dt);
    }

    static float Toward(float value, float target, float step) => MathUtil.MoveTowards(value, target, MathF.Max(0, step));

    /// <summary>Whether wheel <paramref name="index"/> (0 front left, 1 front right, 2 rear left, 3 rear right) touched ground in the last step.</summary>
    public bool WheelTouches(int index) => (uint)index < 4 && wheelGrounded[index];
}
