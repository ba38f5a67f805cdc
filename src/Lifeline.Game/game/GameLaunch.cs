using Lifeline.Runtime;

namespace Lifeline.Game;

/// <summary>Starts the game on an engine: scenes registered, launch settings applied, first scene loaded.</summary>
public static class GameLaunch
{
    /// <summary>Adds the game's scenes to a registry, such as the one an engine is booted with.</summary>
    public static void RegisterScenes(SceneRegistry into) => SceneCatalog.RegisterAll(into);

    public static void Start(Engine engine, LaunchOptions options, string? startScene = null)
    {
        RegisterScenes(engine.Scenes);
        LaunchSettings.ClearData = options.ClearData;
        engine.LoadSceneNow(startScene ?? options.StartScene ?? SceneCatalog.FirstScene);
    }
}
