using Lifeline.Runtime;

namespace Lifeline.Testing;

/// <summary>
/// The one way a test boots an engine: in memory, quiet, with a headless host to step it and a data folder
/// of its own that is removed when the engine ends (at the next boot at the latest).
/// </summary>
public static class TestEngine
{
    static string? ownedDir;

    /// <summary>Boots a fresh engine; <paramref name="configure"/> may change any option (a data folder it sets is the caller's).</summary>
    public static HeadlessHost Boot(int width = 960, int height = 640, Action<EngineOptions>? configure = null)
    {
        End();
        var dir = TestFolders.NewDir("engine");
        var options = new EngineOptions
        {
            DataDir = dir, PersistentPrefs = false, LogToFile = false, ScreenWidth = width, ScreenHeight = height,
        };
        configure?.Invoke(options);
        ownedDir = options.DataDir == dir ? dir : null;
        var engine = Engine.Boot(options);
        EngineLog.ToConsole = false;
        return new HeadlessHost(engine);
    }

    /// <summary>Ends the engine and removes its data folder.</summary>
    public static void Shutdown(Engine engine)
    {
        engine.Shutdown();
        if (!Engine.IsRunning) End();
    }

    /// <summary>Ends the running engine, whoever booted it, and removes the folder made for the last test engine.</summary>
    public static void End()
    {
        if (Engine.IsRunning) Engine.Current.Shutdown();
        if (ownedDir != null) { TestFolders.Remove(ownedDir); ownedDir = null; }
    }

    /// <summary>Registers a scene built by <paramref name="build"/> under a unique name and loads it now.</summary>
    public static Scene LoadScene(Action<Scene> build, string? name = null)
    {
        name ??= "Test-" + Guid.NewGuid().ToString("N")[..8];
        SceneLoader.Register(name, build);
        Engine.Current.LoadSceneNow(name);
        return Engine.Current.ActiveScene!;
    }
}
