namespace Lifeline.Runtime;

/// <summary>
/// Runs the frame loop without a window: every frame is exactly 1/60 s of real time, as fast as the machine allows.
/// </summary>
public sealed class HeadlessHost
{
    public const double FrameTime = 1.0 / 60.0;
    public Engine Engine { get; }

    public HeadlessHost(Engine engine)
    {
        Engine = engine;
        // Frames here outrun real time, so videos wait for each due frame instead of skipping it.
        engine.Video.WaitForFrames = true;
    }

    public void StepFrame() => Engine.Frame(FrameTime);

    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames && !Engine.QuitRequested; i++) StepFrame();
    }

    /// <summary>Runs round(seconds × 60) frames.</summary>
    public void StepSeconds(double seconds) => StepFrames((int)Math.Round(seconds / FrameTime));

    /// <summary>Runs frames until the condition holds; false if it still does not after <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        int limit = (int)Math.Round(maxSeconds / FrameTime);
        for (int i = 0; i <= limit; i++)
        {
            if (condition()) return true;
            if (i < limit) StepFrame();
        }
        return condition();
    }

    /// <summary>Plays a script to its end (or runs until quit without one); returns the exit status.</summary>
    public int Run(ScriptRunner? script)
    {
        while (!Engine.QuitRequested)
        {
            if (script != null && !script.BeforeFrame()) return script.ExitCode;
            StepFrame();
            var code = script?.AfterFrame();
            if (code != null) return code.Value;
        }
        return script?.ExitCode ?? 0;
    }
}
