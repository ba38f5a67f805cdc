using System.Runtime.CompilerServices;
using Lifeline.Runtime;

namespace Lifeline.Desktop;

/// <summary>Plugs the window host and the font metrics into the program's start-up hooks.</summary>
internal static class DesktopLaunch
{
    [ModuleInitializer]
    internal static void Install()
    {
        DesktopHooks.InstallTextMeasurer = DesktopText.InstallMeasurer;
        DesktopHooks.RunWindow = RunWindow;
        SceneLoader.Register(DemoScene.Name, DemoScene.Build);
        SceneLoader.Register(RenderCheckScene.Name, RenderCheckScene.Build);
    }

    /// <summary>Opens the window and plays the game (and the script, if any) in it.</summary>
    public static int RunWindow(Engine engine, LaunchOptions options, List<ScriptCommand>? script)
    {
        var host = new WindowHost(new WindowOptions { Width = options.WindowWidth, Height = options.WindowHeight });
        if (script == null) return host.Run(engine, null, null);
        var runner = new ScriptRunner(script, Console.Out, null)
        {
            Screenshot = path => host.SaveScreenshot(path) ? null : $"could not save the screenshot '{path}'",
        };
        int code = host.Run(engine, runner.BeforeFrame, runner.AfterFrame);
        return runner.Finished ? runner.ExitCode : code;
    }
}
