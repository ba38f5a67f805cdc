using Lifeline.Runtime;

namespace Lifeline.Desktop;

/// <summary>The start of the window host.</summary>
internal static class DesktopLaunch
{
    /// <summary>Opens the window and plays the game (and the script, if any) in it.</summary>
    public static int RunWindow(Engine engine, LaunchOptions options, List<ScriptCommand>? script)
    {
        // A script steps 1/60 s a frame, as headless: its waits and the game's frame-counted waits then agree however
        // slowly a busy machine draws, so its checks and pictures come out the same.
        var host = new WindowHost(new WindowOptions
        {
            Width = options.WindowWidth, Height = options.WindowHeight, FixedFrameTime = script == null ? null : HeadlessHost.FrameTime,
        });
        if (script == null) return host.Run(engine, null, null);
        var runner = new ScriptRunner(script, Console.Out, null)
        {
            Screenshot = path =>
            {
                var at = options.ShotPath(path);
                return host.SaveScreenshot(at) ? null : $"could not save the screenshot '{at}'";
            },
        };
        int code = host.Run(engine, runner.BeforeFrame, runner.AfterFrame);
        return runner.Finished ? runner.ExitCode : code;
    }
}
