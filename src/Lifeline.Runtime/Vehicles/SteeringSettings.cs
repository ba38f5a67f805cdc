namespace Lifeline.Runtime;

/// <summary>
/// The vehicle controller's steering settings of one run, shared by every vehicle in it
/// (a settings screen switches them). Keyboard and gamepad steer in every mode.
/// </summary>
public sealed class SteeringOptions
{
    /// <summary>The on-screen steering wheel steers (unless tilt steering is on).</summary>
    public bool UseSteeringWheel { get; set; } = true;
    /// <summary>Tilting the device steers; it takes precedence over the steering wheel.</summary>
    public bool UseTilt { get; set; }
    /// <summary>The on-screen left and right buttons steer. They also steer when neither wheel nor tilt is on.</summary>
    public bool UseButtons { get; set; }

    /// <summary>Wheel angle in degrees, either way, that gives full lock.</summary>
    public float WheelLockAngle { get; set; } = 180f;
    /// <summary>Sideways tilt (in g) that gives full lock, and the dead zone below which tilt is ignored.</summary>
    public float TiltFullLock { get; set; } = 0.45f;
    public float TiltDeadZone { get; set; } = 0.05f;

    public void Reset()
    {
        UseSteeringWheel = true; UseTilt = false; UseButtons = false;
        WheelLockAngle = 180f; TiltFullLock = 0.45f; TiltDeadZone = 0.05f;
    }

    internal bool WheelSteers => UseSteeringWheel && !UseTilt;
    internal bool ButtonsSteer => UseButtons || (!UseSteeringWheel && !UseTilt);
}

/// <summary>
/// What the on-screen driving controls of one run report, written by the driving screen every frame:
/// the steering wheel's angle, the device tilt and the state of the touch buttons and pedals.
/// </summary>
public sealed class TouchState
{
    readonly SteeringOptions settings;

    internal TouchState(SteeringOptions settings) => this.settings = settings;

    /// <summary>Steering-wheel angle in degrees, positive clockwise (to the right).</summary>
    public float WheelAngle { get; set; }
    /// <summary>Sideways tilt of the device in g, positive when tilted to the right.</summary>
    public float Tilt { get; set; }
    public bool LeftHeld { get; set; }
    public bool RightHeld { get; set; }
    public bool GasHeld { get; set; }
    public bool BrakeHeld { get; set; }
    public bool HandbrakeHeld { get; set; }

    public void Reset()
    {
        WheelAngle = 0; Tilt = 0;
        LeftHeld = RightHeld = GasHeld = BrakeHeld = HandbrakeHeld = false;
    }

    /// <summary>The steer these controls ask for under the run's settings, −1 (left) to 1 (right).</summary>
    public float Steer
    {
        get
        {
            var st = settings;
            float s = 0;
            if (st.UseTilt)
            {
                float t = Tilt;
                float dz = st.TiltDeadZone;
                if (MathF.Abs(t) > dz)
                    s += MathF.Sign(t) * (MathF.Abs(t) - dz) / MathF.Max(1e-3f, st.TiltFullLock - dz);
            }
            else if (st.WheelSteers)
                s += WheelAngle / MathF.Max(1f, st.WheelLockAngle);
            if (st.ButtonsSteer)
                s += (RightHeld ? 1 : 0) - (LeftHeld ? 1 : 0);
            return Math.Clamp(s, -1f, 1f);
        }
    }

    /// <summary>True when the steer comes from on/off buttons rather than an analogue control.</summary>
    internal bool SteerIsDigital => settings.ButtonsSteer && (LeftHeld || RightHeld)
        && !(settings.UseTilt && MathF.Abs(Tilt) > settings.TiltDeadZone)
        && !(settings.WheelSteers && WheelAngle != 0);
}

/// <summary>The running engine's steering settings (<see cref="Engine.Steering"/>).</summary>
public static class SteeringSettings
{
    static SteeringOptions S => Engine.Current.Steering;

    public static bool UseSteeringWheel { get => S.UseSteeringWheel; set => S.UseSteeringWheel = value; }
    [ScriptCallable] public static bool UseTilt { get => S.UseTilt; set => S.UseTilt = value; }
    public static bool UseButtons { get => S.UseButtons; set => S.UseButtons = value; }
    public static float WheelLockAngle { get => S.WheelLockAngle; set => S.WheelLockAngle = value; }
    public static float TiltFullLock { get => S.TiltFullLock; set => S.TiltFullLock = value; }
    public static float TiltDeadZone { get => S.TiltDeadZone; set => S.TiltDeadZone = value; }
    public static void Reset() => S.Reset();
}

/// <summary>The running engine's on-screen driving controls (<see cref="Engine.Touch"/>).</summary>
public static class TouchControls
{
    static TouchState T => Engine.Current.Touch;

    public static float WheelAngle { get => T.WheelAngle; set => T.WheelAngle = value; }
    public static float Tilt { get => T.Tilt; set => T.Tilt = value; }
    public static bool LeftHeld { get => T.LeftHeld; set => T.LeftHeld = value; }
    public static bool RightHeld { get => T.RightHeld; set => T.RightHeld = value; }
    public static bool GasHeld { get => T.GasHeld; set => T.GasHeld = value; }
    public static bool BrakeHeld { get => T.BrakeHeld; set => T.BrakeHeld = value; }
    public static bool HandbrakeHeld { get => T.HandbrakeHeld; set => T.HandbrakeHeld = value; }
    public static float Steer => T.Steer;
    public static void Reset() => T.Reset();
}
