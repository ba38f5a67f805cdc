using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Settings;

/// <summary>
/// The graphics level at start: a store that has never held "Graphics" gets High; a stored value is kept as it is,
/// and the quality level follows it, so the garage label, the quality level and the mission's far distance agree.
/// </summary>
public sealed class GraphicsSettingTests
{
    [Fact]
    public void A_fresh_store_starts_at_High_and_a_level_then_plays_at_High_with_the_far_distance_of_High()
    {
        var host = GameHost.Start("FirstScene");
        try
        {
            Assert.True(Prefs.HasKey("Graphics"));
            Assert.Equal(2, Prefs.GetInt("Graphics"));
            Assert.Equal(QualityLevels.High, host.Engine.Device.QualityLevel);
            Prefs.SetInt("Level", 1);
            Prefs.SetInt("Vehicle", 1);
            host.Engine.LoadSceneNow(Lifeline.Game.Mission.MissionScene.Name);
            host.StepFrame();
            var cam = SceneObject.FindWithTag(Camera.MainCameraTag)!.GetComponent<Camera>()!;
            Assert.Equal(400, cam.FarClip);
        }
        finally { TestEngine.Shutdown(host.Engine); }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    // Out of range: kept, and the quality level is left as the device had it.
    [InlineData(7, 2)]
    [InlineData(-1, 2)]
    public void A_stored_value_is_never_changed_and_the_quality_level_follows_a_valid_one(int stored, int quality)
    {
        var dir = GameHost.NewDataDir();
        var first = GameHost.Start("FirstScene", dataDir: dir, persistent: true);
        Prefs.SetInt("Graphics", stored);
        TestEngine.Shutdown(first.Engine);

        var host = GameHost.Start("FirstScene", dataDir: dir, persistent: true);
        try
        {
            Assert.Equal(stored, Prefs.GetInt("Graphics"));
            Assert.Equal(quality, host.Engine.Device.QualityLevel);
        }
        finally { TestEngine.Shutdown(host.Engine); }
    }

    [Fact]
    public void A_splash_wipe_is_a_fresh_install_and_starts_at_High_again()
    {
        var dir = GameHost.NewDataDir();
        var first = GameHost.Start("FirstScene", dataDir: dir, persistent: true);
        Prefs.SetInt("Graphics", 0);
        TestEngine.Shutdown(first.Engine);

        var host = GameHost.Start(null, clearData: true, dataDir: dir, persistent: true);
        try
        {
            host.StepFrame();
            Assert.Equal(2, Prefs.GetInt("Graphics"));
            Assert.Equal(QualityLevels.High, host.Engine.Device.QualityLevel);
        }
        finally { TestEngine.Shutdown(host.Engine); }
    }
}
