using Lifeline.Game;
using Lifeline.Runtime;
using Lifeline.Samples;

namespace Lifeline.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        GameLaunch.RegisterExtensions();
        LaunchOptions options;
        try { options = LaunchOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"lifeline: {e.Message} (lifeline --help lists the options)");
            return 2;
        }
        if (options.ShowHelp) { Console.WriteLine(LaunchOptions.Usage); return 0; }

        List<ScriptCommand>? script = null;
        if (options.ScriptPath != null)
        {
            try { script = ScriptParser.Parse(File.ReadAllText(options.ScriptPath)); }
            catch (ScriptSyntaxException e)
            {
                Console.Error.WriteLine($"lifeline: {options.ScriptPath} line {e.Line}: {e.Message}");
                return 2;
            }
            catch (IOException e)
            {
                Console.Error.WriteLine($"lifeline: cannot read script '{options.ScriptPath}': {e.Message}");
                return 2;
            }
        }

        var engineOptions = options.ToEngineOptions();
        GameLaunch.RegisterScenes(engineOptions.Scenes);
        SampleScenes.RegisterAll(engineOptions.Scenes);
        var start = options.StartScene ?? SceneCatalog.FirstScene;
        if (!engineOptions.Scenes.IsRegistered(start))
        {
            Console.Error.WriteLine($"lifeline: unknown scene '{start}' for --start-scene");
            return 2;
        }

        if (script != null) EngineLog.ConsolePrefix = "log\t";
        var engine = Engine.Boot(GameLaunch.Configure(engineOptions));
        try
        {
            // Both hosts measure text with the same font metrics, so layouts match.
            DesktopText.InstallMeasurer();
            GameLaunch.Start(engine, options, start);
            if (options.Headless)
            {
                var runner = script == null ? null : new ScriptRunner(script, Console.Out, HeadlessHost.FrameTime);
                return new HeadlessHost(engine).Run(runner);
            }
            return DesktopLaunch.RunWindow(engine, options, script);
        }
        finally
        {
            engine.Shutdown();
            EngineLog.ConsolePrefix = "";
        }
    }
}
