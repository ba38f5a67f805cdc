namespace Lifeline.Runtime;

/// <summary>
/// What the on-screen driving controls of one run ask of the vehicles, written by the driving screen every
/// frame: a steer and the pedals. Which control steers (a wheel, tilt, buttons) and how far is the app's
/// own policy; the vehicle controller only takes the result.
/// </summary>
public sealed class TouchState
{
    float steer;

    /// <summary>The steer asked for, −1 (full left) to 1 (full right); anything else is held to that range.</summary>
    public float Steer { get => steer; set => steer = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f; }
    /// <summary>The steer comes from on/off buttons: the controller eases it in and out as it does a key's.</summary>
    public bool SteerIsDigital { get; set; }
    public bool GasHeld { get; set; }
    public bool BrakeHeld { get; set; }
    public bool HandbrakeHeld { get; set; }

    public void Reset()
    {
        steer = 0;
        SteerIsDigital = GasHeld = BrakeHeld = HandbrakeHeld = false;
    }
}

/// <summary>The running engine's on-screen driving controls (<see cref="Engine.Touch"/>).</summary>
public static class TouchControls
{
    static TouchState T => Engine.Current.Touch;

    public static float Steer { get => T.Steer; set => T.Steer = value; }
    public static bool SteerIsDigital { get => T.SteerIsDigital; set => T.SteerIsDigital = value; }
    public static bool GasHeld { get => T.GasHeld; set => T.GasHeld = value; }
    public static bool BrakeHeld { get => T.BrakeHeld; set => T.BrakeHeld = value; }
    public static bool HandbrakeHeld { get => T.HandbrakeHeld; set => T.HandbrakeHeld = value; }
    public static void Reset() => T.Reset();
}
