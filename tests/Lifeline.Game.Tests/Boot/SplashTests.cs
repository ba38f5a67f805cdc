/*
 * Checks the splash scene, which GameHost.Start opens when no scene is named: its timed move to
 * the garage, the optional wipe of stored preferences, and its indifference to the back key. Time
 * passes only as the tests step the host.
 */
using Lifeline.Game.Garage;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Boot;

public class SplashTests
{
    [Fact]
    public void The_splash_opens_the_garage_after_three_seconds()
    {
        var host = GameHost.Start();
        // The two steps bracket the three-second mark: still the splash at 2.9, the garage by 3.1.
        host.StepSeconds(2.9);
        Assert.Equal("Splash", SceneLoader.ActiveSceneName);
        host.StepSeconds(0.2);
        Assert.Equal("Ambulance Selection", SceneLoader.ActiveSceneName);
        // The garage itself, on its first visit: only the first ambulance owned, the privacy panel up.
        Assert.NotNull(SceneObject.FindComponent<CarChange>());
        Assert.Equal(1, Prefs.GetInt("Vehicle1"));
        Assert.Equal(0, Prefs.GetInt("Vehicle2"));
        Assert.True(SceneObject.Find("privacyPolicyPanel")!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 5000)]
    public void The_splash_wipes_the_store_only_when_asked(bool clear, int expected)
    {
        var dir = GameHost.NewDataDir();
        var host = GameHost.Start(dataDir: dir, persistent: true);
        Prefs.SetInt("TotalEarning", 5000);
        // The first engine is shut down before the second opens the same persistent folder, so the
        // value must travel through the disk.
        host.Engine.Shutdown();

        host = GameHost.Start(clearData: clear, dataDir: dir, persistent: true);
        host.StepFrame();
        Assert.Equal(expected, Prefs.GetInt("TotalEarning"));
        // HasKey tells a removed key from a stored 0, which GetInt alone would not.
        Assert.Equal(!clear, Prefs.HasKey("TotalEarning"));
    }

    [Fact]
    public void The_back_key_does_nothing_on_the_splash()
    {
        var host = GameHost.Start();
        Engine.Current.Input.SetKey(Key.Escape, true);
        host.StepFrames(2);
        Engine.Current.Input.SetKey(Key.Escape, false);
        host.StepFrame();
        Assert.Equal("Splash", SceneLoader.ActiveSceneName);
        Assert.False(host.Engine.QuitRequested);
    }
}
