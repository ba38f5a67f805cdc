using Lifeline.Runtime;

namespace Lifeline.Game;

/// <summary>Starts the game on an engine: scenes registered, launch settings applied, first scene loaded.</summary>
public static class GameLaunch
{
    public static void RegisterScenes() => SceneCatalog.RegisterAll();

    /// <summary>The game's own script commands and command-line options (HostExtensions); registered before the options are read.</summary>
    public static void RegisterExtensions() { }

    public static void Start(Engine engine, LaunchOptions options, string? startScene = null)
    {
        RegisterScenes();
        LaunchSettings.ClearData = options.ClearData;
        AdsLoader.instance = null;
        LoadingManager.instance = null;
        options.ApplyExtras(engine);
        engine.LoadSceneNow(startScene ?? options.StartScene ?? SceneCatalog.FirstScene);
    }
}
