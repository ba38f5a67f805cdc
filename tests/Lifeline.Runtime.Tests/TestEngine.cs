namespace Lifeline.Runtime.Tests;

/// <summary>A fresh in-memory engine per test, with a headless host to step it.</summary>
public static class TestEngine
{
    public static HeadlessHost Boot(int width = 960, int height = 640)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lifeline-tests", Guid.NewGuid().ToString("N"));
        var engine = Engine.Boot(new EngineOptions
        {
            DataDir = dir, PersistentPrefs = false, LogToFile = false, ScreenWidth = width, ScreenHeight = height,
        });
        EngineLog.ToConsole = false;
        return new HeadlessHost(engine);
    }

    /// <summary>Ends the engine and removes its data folder.</summary>
    public static void Shutdown(Engine engine)
    {
        var dir = engine.Options.DataDir;
        engine.Shutdown();
        try { Directory.Delete(dir, true); } catch (IOException) { }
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
