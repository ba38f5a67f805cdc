/*
 * Checks how the default data folder is found from XDG_DATA_HOME and HOME. An absolute
 * XDG_DATA_HOME wins whatever HOME holds; otherwise HOME is used, but only if it is absolute and
 * exists, and failing that the result is a problem text and no folder.
 */
namespace Lifeline.Runtime.Tests.Core;

/// <summary>Where the data folder goes without --data-dir: the XDG rules, and no folder at all rather than the current one.</summary>
public sealed class DataFolderPlaceTests
{
    /// <summary>
    /// A folder that really exists, without its closing slash so that the expected paths join
    /// cleanly.
    /// </summary>
    static readonly string Home = Path.GetTempPath().TrimEnd('/');

    [Theory]
    [InlineData("/data/xdg", null, "/data/xdg/lifeline")]
    [InlineData("/data/xdg", "relative", "/data/xdg/lifeline")]
    [InlineData(null, "{home}", "{home}/.local/share/lifeline")]
    [InlineData("", "{home}", "{home}/.local/share/lifeline")]
    [InlineData("relative/xdg", "{home}", "{home}/.local/share/lifeline")]     // a relative XDG_DATA_HOME is ignored
    [InlineData(null, null, null)]
    [InlineData(null, "", null)]
    [InlineData(null, "relative/home", null)]
    [InlineData("relative/xdg", "/no/such/folder/here", null)]
    public void The_folder_follows_the_base_directory_rules(string? xdg, string? home, string? expected)
    {
        // Attribute arguments must be constants, so the cases carry a mark that is replaced here.
        home = home?.Replace("{home}", Home);
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        // The variables come from a lookup function, so the test process's own environment stays
        // untouched.
        bool found = EngineOptions.TryDefaultDataDir(k => env.GetValueOrDefault(k), out var dir, out var problem);
        Assert.Equal(expected != null, found);
        if (expected != null) Assert.Equal(expected.Replace("{home}", Home), dir);
        else Assert.EndsWith("give the data folder with --data-dir DIR", problem);
    }
}
