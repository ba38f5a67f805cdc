namespace Lifeline.Runtime;

/// <summary>
/// The vehicle controller's steering settings, shared by every vehicle for the run of the app
/// (the game's settings panel switches them). Keyboard and gamepad steer in every mode.
/// </summary>
public static class SteeringSettings
{
    /// <summary>The on-screen steering wheel steers (unless tilt steering is on).</summary>
    public static bool UseSteeringWheel { get; set; } = true;
    /// <summary>Tilting the device steers; it takes precedence over the steering wheel.</summary>
    public static bool UseTilt { get; set; }
    /// <summary>The on-screen left and right buttons steer. They also steer when neither wheel nor tilt is on.</summary>
    public static bool UseButtons { get; set; }

    /// <summary>Wheel angle in degrees, either way, that gives full lock.</summary>
    public static float WheelLockAngle { get; set; } = 180f;
    /// <summary>Sideways tilt (in g) that gives full lock, and the dead zone below which tilt is ignored.</summary>
    public static float TiltFullLock { get; set; } = 0.45f;
    public static float TiltDeadZone { get; set; } = 0.05f;

    public static void Reset()
    {
        UseSteeringWheel = true; UseTilt = false; UseButtons = false;
        WheelLockAngle = 180f; TiltFullLock = 0.45f; TiltDeadZone = 0.05f;
    }

    internal static bool WheelSteers => UseSteeringWheel && !UseTilt;
    internal static bool ButtonsSteer => UseButtons || (!UseSteeringWheel && !UseTilt);
}

/// <summary>
/// What the on-screen driving controls report, written by the mission screen every frame:
/// the steering wheel's angle, the device tilt and the state of the touch buttons and pedals.
/// </summary>
public static class TouchControls
{
    /// <summary>Steering-wheel angle in degrees, positive clockwise (to the right).</summary>
    public static float WheelAngle { get; set; }
    /// <summary>Sideways tilt of the device in g, positive when tilted to the right.</summary>
    public static float Tilt { get; set; }
    public static bool LeftHeld { get; set; }
    public static bool RightHeld { get; set; }
    public static bool GasHeld { get; set; }
    public static bool BrakeHeld { get; set; }
    public static bool HandbrakeHeld { get; set; }

    public static void Reset()
    {
        WheelAngle = 0; Tilt = 0;
        LeftHeld = RightHeld = GasHeld = BrakeHeld = HandbrakeHeld = false;
    }

    /// <summary>The steer these controls ask for under the current settings, −1 (left) to 1 (right).</summary>
    public static float Steer
    {
        get
        {
            float s = 0;
            if (SteeringSettings.UseTilt)
            {
                float t = Tilt;
                float dz = SteeringSettings.TiltDeadZone;
                if (MathF.Abs(t) > dz)
                    s += MathF.Sign(t) * (MathF.Abs(t) - dz) / MathF.Max(1e-3f, SteeringSettings.TiltFullLock - dz);
            }
            else if (SteeringSettings.WheelSteers)
                s += WheelAngle / MathF.Max(1f, SteeringSettings.WheelLockAngle);
            if (SteeringSettings.ButtonsSteer)
                s += (RightHeld ? 1 : 0) - (LeftHeld ? 1 : 0);
            return Math.Clamp(s, -1f, 1f);
        }
    }

    /// <summary>True when the steer comes from on/off buttons rather than an analogue control.</summary>
    internal static bool SteerIsDigital => SteeringSettings.ButtonsSteer && (LeftHeld || RightHeld)
        && !(SteeringSettings.UseTilt && MathF.Abs(Tilt) > SteeringSettings.TiltDeadZone)
        && !(SteeringSettings.WheelSteers && WheelAngle != 0);
}
