/*
 * Checks how DataFiles turns a name into a path inside a data folder, writes files there whole and
 * clears away unfinished ones. Each test works in a new folder of its own, made in the constructor
 * and removed in Dispose. WriteAtomic gives null on success and an error text on failure, so the
 * tests read its result instead of catching exceptions.
 */
using Lifeline.Runtime;
using Lifeline.Testing;

namespace Lifeline.Runtime.Tests.Web;

public sealed class DataFilesTests : IDisposable
{
    readonly string dir = TestFolders.NewDir("data");

    public DataFilesTests() => Directory.CreateDirectory(dir);
    public void Dispose() => TestFolders.Remove(dir);

    /// <summary>
    /// Besides absolute and climbing paths, the cases cover a backslash, an empty or dot segment,
    /// an empty name and a line break. The last one has the form of a temporary file, which
    /// RemoveLeftovers would delete.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("../outside")]
    [InlineData("cache/../../outside")]
    [InlineData("a\\b")]
    [InlineData("a//b")]
    [InlineData("./a")]
    [InlineData("")]
    [InlineData("a\nb")]
    [InlineData("Icon_0.png.tmp-0123abcd")]
    public void Names_that_leave_the_data_folder_are_refused(string name)
    {
        Assert.False(DataFiles.TryPathIn(dir, name, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
        Assert.NotNull(DataFiles.WriteAtomic(dir, name, [1, 2, 3]));
        // A refused name must leave no trace, not even the "cache" folder from the climbing case.
        Assert.Empty(Directory.GetFileSystemEntries(dir));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(dir)!, "outside")));
    }

    [Fact]
    public void A_plain_name_allows_no_folders_when_asked()
    {
        Assert.True(DataFiles.TryPathIn(dir, "cache/Icon_0.png", out var path, out _));
        Assert.Equal(Path.Combine(dir, "cache", "Icon_0.png"), path);
        Assert.False(DataFiles.TryPathIn(dir, "cache/Icon_0.png", out _, out _, allowFolders: false));
    }

    [Fact]
    public void A_write_replaces_the_old_file_whole_and_leaves_no_temporary_file()
    {
        Assert.Null(DataFiles.WriteAtomic(dir, "cache/Promo_0.png", [1, 2, 3]));
        Assert.Null(DataFiles.WriteAtomic(dir, "cache/Promo_0.png", [9, 8]));
        Assert.Equal(new byte[] { 9, 8 }, File.ReadAllBytes(Path.Combine(dir, "cache", "Promo_0.png")));
        // The search goes into subfolders, so a temporary file left beside the target would make
        // two.
        Assert.Single(Directory.GetFiles(dir, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_write_over_a_folder_is_an_error_text()
    {
        Directory.CreateDirectory(Path.Combine(dir, "taken"));
        Assert.Contains("folder", DataFiles.WriteAtomic(dir, "taken", [1]));
    }

    [Fact]
    public void Temporary_files_of_a_killed_run_are_removed_and_nothing_else()
    {
        Directory.CreateDirectory(Path.Combine(dir, "cache"));
        File.WriteAllText(Path.Combine(dir, "remote-cache.json.tmp-0a1b2c3d"), "{");
        File.WriteAllText(Path.Combine(dir, "cache", "Icon_1.png.tmp-ffffffff"), "x");
        File.WriteAllText(Path.Combine(dir, "notes.tmp-kept"), "mine");
        File.WriteAllText(Path.Combine(dir, "remote-cache.json"), "{}");
        // Two names end in ".tmp-" and eight hex digits, one of them in a subfolder. "kept" is not
        // hex, so that file stays.
        Assert.Equal(2, DataFiles.RemoveLeftovers(dir));
        Assert.Equal(new[] { "notes.tmp-kept", "remote-cache.json" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order().ToArray());
    }
}
