/*
 * Boots engines with persistent preferences and looks at the disk afterwards. BootWithPrefs sets a
 * preference, runs a frame and returns the data folder, and the tests then check whether that
 * folder is still there after another boot or a shutdown.
 */
namespace Lifeline.Runtime.Tests.Core;

/// <summary>The shared test engine leaves no data folders behind, and keeps the ones a test brings.</summary>
public class TestEngineTests
{
    static string BootWithPrefs(string? dir = null)
    {
        var e = TestEngine.Boot(configure: o => { if (dir != null) o.DataDir = dir; o.PersistentPrefs = true; }).Engine;
        e.Prefs.SetInt("Level", 3);
        e.Frame(1 / 60.0);
        return e.Options.DataDir;
    }

    [Fact]
    public void The_folder_of_a_test_engine_goes_when_the_next_one_boots_or_it_shuts_down()
    {
        var first = BootWithPrefs();
        Assert.True(Directory.Exists(first));
        Assert.StartsWith(TestFolders.Root, first);
        var second = BootWithPrefs();
        Assert.False(Directory.Exists(first));
        TestEngine.Shutdown(Engine.Current);
        Assert.False(Directory.Exists(second));
    }

    [Fact]
    public void A_folder_the_test_brings_outlives_its_engine_so_a_second_run_reads_it()
    {
        var dir = TestFolders.NewDir("kept");
        BootWithPrefs(dir);
        var again = TestEngine.Boot(configure: o => { o.DataDir = dir; o.PersistentPrefs = true; }).Engine;
        // The new engine has not set Level itself, so the 3 can only come from what the first
        // engine left in the folder.
        Assert.Equal(3, again.Prefs.GetInt("Level"));
        TestEngine.Shutdown(again);
        Assert.True(Directory.Exists(dir));
        TestFolders.Remove(dir);
    }
}
