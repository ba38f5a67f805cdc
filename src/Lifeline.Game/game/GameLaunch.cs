using Lifeline.Runtime;

namespace Lifeline.Game;

/// <summary>Starts the game on an engine: scenes registered, launch settings applied, first scene loaded.</summary>
public static class GameLaunch
{
    public static void RegisterScenes() => SceneCatalog.RegisterAll();

    public static void Start(Engine engine, LaunchOptions options, string? startScene = null)
    {
        RegisterScenes();
        LaunchSettings.ClearData = options.ClearData;
        AdsLoader.instance = null;
        LoadingManager.instance = null;
        engine.LoadSceneNow(startScene ?? options.StartScene ?? SceneCatalog.FirstScene);
    }
}
