/*
 * Checks that one claim on a data folder shuts out later ones, and that the error names the reason
 * a folder can't be used. A claim is held until it is disposed: meanwhile a second Claim throws
 * StartupException, and so does Engine.Boot on the same folder, before it writes. xUnit builds a
 * new instance for each case, so each starts with its own StoreFolder.
 */
namespace Lifeline.Runtime.Tests.Storage;

/// <summary>Claiming the data folder: one holder at a time, and folders that cannot be used say why.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    readonly StoreFolder folder = new();
    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_second_claim_fails_until_the_first_is_released()
    {
        var first = DataFolderLock.Claim(folder.Dir);
        var e = Assert.Throws<StartupException>(() => DataFolderLock.Claim(folder.Dir));
        Assert.Contains($"data folder '{folder.Dir}' is in use by another lifeline process", e.Message);
        first.Dispose();
        DataFolderLock.Claim(folder.Dir).Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_claim_holds_when_the_lock_file_is_deleted_or_replaced(bool replace)
    {
        using var first = DataFolderLock.Claim(folder.Dir);
        var path = Path.Combine(folder.Dir, DataFolderLock.FileName);
        // Deleting by path does not release first, so the second claim has to be refused both with
        // no file at that path and with a new, empty one.
        File.Delete(path);
        if (replace) File.WriteAllText(path, "");
        var e = Assert.Throws<StartupException>(() => DataFolderLock.Claim(folder.Dir));
        Assert.Contains("is in use by another lifeline process", e.Message);
    }

    [Fact]
    public void A_second_engine_on_a_held_folder_fails_before_it_touches_the_log()
    {
        var held = DataFolderLock.Claim(folder.Dir);
        try
        {
            var log = Path.Combine(folder.Dir, "engine.log");
            File.WriteAllText(log, "the first process's lines\n");
            Assert.Throws<StartupException>(() => Engine.Boot(new EngineOptions { DataDir = folder.Dir }));
            Assert.False(Engine.IsRunning);
            Assert.Equal("the first process's lines\n", File.ReadAllText(log));
        }
        finally { held.Dispose(); }
    }

    public static TheoryData<string, string> Unusable => new()
    {
        { "file", "is a file, not a folder" },
        { "file/sub", "cannot be made" },
        { "/proc", "cannot be written" },
    };

    [Theory, MemberData(nameof(Unusable))]
    public void A_folder_that_cannot_be_used_says_why(string relative, string why)
    {
        // This plain file serves two rows: claimed itself it is not a folder, and as the parent of
        // file/sub it keeps that folder from being made. /proc is rooted, so it is used as it
        // stands.
        File.WriteAllText(Path.Combine(folder.Dir, "file"), "x");
        var dir = Path.IsPathRooted(relative) ? relative : Path.Combine(folder.Dir, relative);
        var e = Assert.Throws<StartupException>(() => DataFolderLock.Claim(dir));
        Assert.Contains($"data folder '{dir}' {why}", e.Message);
    }
}
