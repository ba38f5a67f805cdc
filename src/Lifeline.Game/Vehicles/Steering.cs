using Lifeline.Runtime;

namespace Lifeline.Game.Vehicles;

/// <summary>
/// The steering of one run: which on-screen control steers (the settings screen switches it) and what the
/// controls read now. The driving screen turns the readings into the one steer the vehicles take
/// (<see cref="TouchControls"/>); keyboard and gamepad steer in every mode.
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

    /// <summary>Steering-wheel angle in degrees, positive clockwise (to the right).</summary>
    public float WheelAngle { get; set; }
    /// <summary>Sideways tilt of the device in g, positive when tilted to the right.</summary>
    public float Tilt { get; set; }
    public bool LeftHeld { get; set; }
    public bool RightHeld { get; set; }

    /// <summary>The steering of the running engine: one per run, so a new run starts with the defaults and nothing held.</summary>
    public static SteeringOptions Current => Engine.Current.Session<SteeringOptions>();

    public bool WheelSteers => UseSteeringWheel && !UseTilt;
    public bool ButtonsSteer => UseButtons || (!UseSteeringWheel && !UseTilt);

    /// <summary>The steer the readings ask for under these settings, −1 (left) to 1 (right).</summary>
    public float Steer
    {
        get
        {
            float s = 0;
            if (UseTilt)
            {
                float t = Tilt;
                if (MathF.Abs(t) > TiltDeadZone)
                    s += MathF.Sign(t) * (MathF.Abs(t) - TiltDeadZone) / MathF.Max(1e-3f, TiltFullLock - TiltDeadZone);
            }
            else if (WheelSteers)
                s += WheelAngle / MathF.Max(1f, WheelLockAngle);
            if (ButtonsSteer)
                s += (RightHeld ? 1 : 0) - (LeftHeld ? 1 : 0);
            return Math.Clamp(s, -1f, 1f);
        }
    }

    /// <summary>True when the steer comes from on/off buttons rather than an analogue control.</summary>
    public bool SteerIsDigital => ButtonsSteer && (LeftHeld || RightHeld)
        && !(UseTilt && MathF.Abs(Tilt) > TiltDeadZone)
        && !(WheelSteers && WheelAngle != 0);

    /// <summary>Hands the steer to the vehicles (the run's <see cref="TouchControls"/>).</summary>
    public void Publish()
    {
        TouchControls.Steer = Steer;
        TouchControls.SteerIsDigital = SteerIsDigital;
    }

    public void Reset()
    {
        UseSteeringWheel = true; UseTilt = false; UseButtons = false;
        WheelLockAngle = 180f; TiltFullLock = 0.45f; TiltDeadZone = 0.05f;
        ReleaseControls();
    }

    /// <summary>Lets go of every on-screen control.</summary>
    public void ReleaseControls()
    {
        WheelAngle = 0; Tilt = 0;
        LeftHeld = RightHeld = false;
    }
}

/// <summary>The running engine's steering settings (<see cref="SteeringOptions.Current"/>).</summary>
public static class SteeringSettings
{
    static SteeringOptions S => SteeringOptions.Current;

    public static bool UseSteeringWheel { get => S.UseSteeringWheel; set => S.UseSteeringWheel = value; }
    [ScriptCallable] public static bool UseTilt { get => S.UseTilt; set => S.UseTilt = value; }
    public static bool UseButtons { get => S.UseButtons; set => S.UseButtons = value; }
    public static float WheelLockAngle { get => S.WheelLockAngle; set => S.WheelLockAngle = value; }
    public static float TiltFullLock { get => S.TiltFullLock; set => S.TiltFullLock = value; }
    public static float TiltDeadZone { get => S.TiltDeadZone; set => S.TiltDeadZone = value; }
    public static void Reset() => S.Reset();
}
