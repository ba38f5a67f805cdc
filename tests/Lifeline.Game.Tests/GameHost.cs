using Lifeline.Runtime;
using Lifeline.Samples;

namespace Lifeline.Game.Tests;

/// <summary>Boots the game headless on a fresh data folder, as the command line would.</summary>
public static class GameHost
{
    /// <summary>A data folder for a run; removed with the test process's scratch folder.</summary>
    public static string NewDataDir() => TestFolders.NewDir("game");

    /// <summary>Every scene the <c>lifeline</c> command can start: the game's and the samples'.</summary>
    public static SceneRegistry AllScenes()
    {
        var all = new SceneRegistry();
        GameLaunch.RegisterScenes(all);
        SampleScenes.RegisterAll(all);
        return all;
    }

    public static HeadlessHost Start(string? scene = null, bool clearData = false, string? dataDir = null, bool persistent = false,
        DevicePlatform platform = DevicePlatform.Android)
    {
        var host = TestEngine.Boot(configure: o =>
        {
            if (dataDir != null) o.DataDir = dataDir;
            o.Platform = platform;
            o.PersistentPrefs = persistent;
            o.Scenes = AllScenes();
            GameLaunch.Configure(o);
        });
        GameLaunch.Start(host.Engine, new LaunchOptions { ClearData = clearData, Headless = true }, scene);
        return host;
    }

    /// <summary>
    /// The garage after its first frame with the first-run privacy panel accepted, as a returning player
    /// finds it; <paramref name="beforeFirstFrame"/> runs before that frame (to set the clock or the store).
    /// </summary>
    public static HeadlessHost Garage(string? dataDir = null, bool persistent = false, DevicePlatform platform = DevicePlatform.Android,
        Action? beforeFirstFrame = null)
    {
        var host = Start("Ambulance Selection", dataDir: dataDir, persistent: persistent, platform: platform);
        beforeFirstFrame?.Invoke();
        host.StepFrame();
        if (SceneObject.Find("privacyPolicyPanel") is { ActiveInHierarchy: true }) host.Tap("PrivacyPolicyHidePanel");
        return host;
    }

    /// <summary>The repository's scripts folder.</summary>
    public static string ScriptsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lifeline.slnx"))) return Path.Combine(dir.FullName, "scripts");
        throw new DirectoryNotFoundException("the repository root is not above " + AppContext.BaseDirectory);
    }

    /// <summary>Runs one of the studio's scripts headless from <paramref name="scene"/> on a fresh data folder.</summary>
    public static (int code, string output) RunScript(string scene, string name)
    {
        var host = Start(scene);
        host.StepFrame();
        var output = new StringWriter();
        var runner = new ScriptRunner(ScriptParser.Parse(File.ReadAllText(Path.Combine(ScriptsFolder(), name))), output, HeadlessHost.FrameTime);
        return (host.Run(runner), output.ToString());
    }
}
