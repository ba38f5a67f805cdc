namespace Lifeline.Runtime;

/// <summary>
/// Game time, kept in double precision: a 1/60 s frame at scale 0.001 is below float resolution after a few minutes.
/// </summary>
public sealed class Clock
{
    public const double FixedStep = 0.02;
    public const double MaxFrameTime = 1.0 / 3.0;
    /// <summary>How near a wait's end a clock may stand and count it reached (sums of frame times round).</summary>
    public const double DueTolerance = 1e-9;

    double scale = 1;
    public double Scale
    {
        get => scale;
        set => scale = double.IsFinite(value) ? Math.Max(0, value) : 1;
    }
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public double FrameTime { get; internal set; }
    public double UnscaledFrameTime { get; internal set; }
    public double FixedTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public bool InPhysicsStep { get; internal set; }
    internal double Accumulator;
}

/// <summary>The game clock of the running engine.</summary>
public static class GameClock
{
    static Clock C => Engine.Current.Clock;

    /// <summary>How fast game time runs relative to real time; 1 is normal, 0.001 is the pause crawl.</summary>
    public static double Scale { get => C.Scale; set => C.Scale = value; }
    /// <summary>Seconds of game time since start.</summary>
    public static double Time => C.Time;
    public static double UnscaledTime => C.UnscaledTime;
    /// <summary>Game seconds of this frame; inside a physics step, the fixed step.</summary>
    public static float DeltaTime => (float)(C.InPhysicsStep ? Clock.FixedStep : C.FrameTime);
    public static double DeltaTimeExact => C.InPhysicsStep ? Clock.FixedStep : C.FrameTime;
    public static float UnscaledDeltaTime => (float)C.UnscaledFrameTime;
    public static float FixedDeltaTime => (float)Clock.FixedStep;
    public static long FrameCount => C.FrameCount;
}
