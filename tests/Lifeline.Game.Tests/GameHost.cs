using Lifeline.Game.Boot;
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

    /// <param name="adsFill">False (the default) leaves every ad network without ads, so no test ad covers a scene
    /// under test by chance; <see cref="TestAds.Fill"/> fills them. True keeps the settings' fill rates.</param>
    public static HeadlessHost Start(string? scene = null, bool clearData = false, string? dataDir = null, bool persistent = false,
        DevicePlatform platform = DevicePlatform.Android, DateTime? now = null, bool adsFill = false)
    {
        GameLaunch.RegisterExtensions();
        var host = TestEngine.Boot(configure: o =>
        {
            if (dataDir != null) o.DataDir = dataDir;
            o.Platform = platform;
            if (now != null) o.Now = now;
            o.PersistentPrefs = persistent;
            o.Scenes = AllScenes();
            GameLaunch.Configure(o);
        });
        GameLaunch.Start(host.Engine, new LaunchOptions { ClearData = clearData, Headless = true }, scene);
        // The networks load lazily, so emptying them now, before the first frame, is as if the settings said so.
        if (!adsFill) TestAds.Empty();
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
}
