using Lifeline.Runtime;

namespace Lifeline.Desktop;

/// <summary>The desktop's own scenes and the start of the window host.</summary>
internal static class DesktopLaunch
{
    /// <summary>Scenes for looking at and checking the renderer: "Desktop Demo", "Render Check" and "Widget Check".</summary>
    public static void RegisterScenes()
    {
        SceneLoader.Register(DemoScene.Name, DemoScene.Build);
        SceneLoader.Register(RenderCheckScene.Name, RenderCheckScene.Build);
        SceneLoader.Register(WidgetCheckScene.Name, WidgetCheckScene.Build);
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
