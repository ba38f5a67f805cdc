using Lifeline.Game.Ads;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Ads;

/// <summary>Starts the garage with remote settings of the test's choosing and records the ad attempts.</summary>
static class AdsFixture
{
    public static HeadlessHost Start(string? remoteJson = null, string scene = "Ambulance Selection", DevicePlatform platform = DevicePlatform.Android)
    {
        string? dir = null;
        if (remoteJson != null)
        {
            dir = GameHost.NewDataDir();
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "remote-settings.json"), remoteJson);
        }
        if (scene == "Ambulance Selection") return GameHost.Garage(dataDir: dir, platform: platform);
        var host = GameHost.Start(scene, dataDir: dir, platform: platform);
        host.StepFrame();
        return host;
    }

    public static AdsLoader Ads => AdsLoader.instance!;

    /// <summary>The "ad attempt:" lines of a capture, without their prefix ("ironSource rewarded not ready").</summary>
    public static List<string> Attempts(EngineLog.Capture log) =>
        log.Lines.Where(l => l.StartsWith("ad attempt: ", StringComparison.Ordinal)).Select(l => l["ad attempt: ".Length..]).ToList();
}
