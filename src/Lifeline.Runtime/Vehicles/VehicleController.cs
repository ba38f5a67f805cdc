using System.Numerics;

namespace Lifeline.Runtime;

/// <summary>
/// An arcade car on the rigid body of its object. Four downward rays find the ground and carry the body on
/// springs; while wheels touch, the car accelerates, brakes and reverses along its heading, sheds sideways
/// speed by its grip and turns at a yaw rate set by the steer, the speed and the wheel base. Steering
/// narrows with speed. A kinematic body stops it dead; released, it drives on from rest.
/// Inputs: keyboard (W/S/A/D or arrows, Space handbrake), gamepad axes, and the on-screen controls of
/// <see cref="TouchControls"/> as <see cref="SteeringSettings"/> chooses.
/// </summary>
public sealed class VehicleController : Component
{
    /// <summary>Forward top speed, units per second (26 ≈ 94 km/h).</summary>
    public float TopSpeed { get; set; } = 26f;
    public float ReverseSpeed { get; set; } = 8f;
    /// <summary>Acceleration from rest with full throttle; it tapers toward the top speed.</summary>
    public float Acceleration { get; set; } = 9f;
    public float BrakeDeceleration { get; set; } = 22f;
    /// <summary>Slowing with neither throttle nor brake (rolling and engine drag).</summary>
    public float CoastDeceleration { get; set; } = 2f;
    /// <summary>Share of sideways speed removed per second while the wheels touch.</summary>
    public float Grip { get; set; } = 9f;
    public float HandbrakeGrip { get; set; } = 1.2f;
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
    public float PushTurnSpeed { get; set; } = 3f;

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

    /// <summary>Signed speed along the heading, units per second.</summary>
    public float Speed { get; private set; }
    public float SpeedKmh => Speed * 3.6f;
    /// <summary>The steer in effect, −1 full left to 1 full right.</summary>
    public float Steer => steer;
    public float Throttle { get; private set; }
    public bool Handbrake { get; private set; }
    public int GroundedWheels { get; private set; }
    public bool IsGrounded => GroundedWheels > 0;
    public RigidBody? Body => body;

    protected internal override void OnFirstFrame() => body = GetComponent<RigidBody>();

    protected internal override void PhysicsStep()
    {
        body ??= GetComponent<RigidBody>();
        if (body == null || !body.IsActiveAndEnabled) return;
        float dt = GameClock.FixedDeltaTime;
        if (body.IsKinematic)
        {
            // Held still by the game: forget the motion so the car starts afresh when released.
            steer = 0; Speed = 0; GroundedWheels = 0;
            Array.Clear(lastCompression);
            return;
        }
        ReadInput(dt, out float throttle, out bool handbrake);
        Throttle = throttle; Handbrake = handbrake;

        var t = Transform;
        var up = t.Up; var fwd = t.Forward; var right = t.Right;
        Suspend(t, up, dt);

        var v = body.Velocity;
        float vF = Vector3.Dot(v, fwd);
        Speed = vF;
        if (GroundedWheels == 0) return;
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

        // Sideways: the tyres shed sliding speed, a little less at speed and much less on the handbrake.
        float vR = Vector3.Dot(v, right);
        float grip = handbrake ? HandbrakeGrip : Grip * (1 - 0.3f * speedRatio);
        float newR = vR * (1 - MathF.Min(1, grip * dt * traction));

        body.Velocity = v + fwd * (newF - vF) + right * (newR - vR);
        Speed = newF;

        // Turning: a bicycle model's yaw rate, with the lock narrowing as speed rises.
        float lockDeg = MaxSteerAngle + (TopSpeedSteerAngle - MaxSteerAngle) * speedRatio;
        float turnSpeed = newF;
        if (throttle != 0 && MathF.Abs(newF) < PushTurnSpeed) turnSpeed = MathF.Sign(throttle) * PushTurnSpeed * MathF.Abs(throttle);
        float yawTarget = turnSpeed * MathF.Tan(steer * lockDeg * MathUtil.Deg2Rad) / MathF.Max(0.5f, WheelBase);
        if (handbrake) yawTarget *= 1.5f;
        var w = body.AngularVelocity;
        float yaw = Vector3.Dot(w, up);
        float newYaw = yaw + (yawTarget - yaw) * MathF.Min(1, YawResponse * dt * traction);
        // Calm pitch and roll beyond what the springs do, so the body settles quickly.
        var tilt = w - up * yaw;
        tilt *= 1 - MathF.Min(1, 3f * dt * traction);
        body.AngularVelocity = tilt + up * newYaw;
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
