namespace Lifeline.Testing;

/// <summary>
/// Scratch folders and files for tests, all under one folder per test process, which is removed when the
/// process ends, so a test that forgets its folder (or a child process that writes one) leaves nothing behind.
/// </summary>
public static class TestFolders
{
    static readonly Lazy<string> root = new(CreateRoot);

    public static string Root => root.Value;

    /// <summary>A fresh path under the root; not created, so an engine or child process makes it as it would on a phone.</summary>
    public static string NewDir(string label = "dir") => Path.Combine(Root, label + "-" + Guid.NewGuid().ToString("N")[..12]);

    /// <summary>A fresh file path under the root, ending in <paramref name="name"/>.</summary>
    public static string NewFile(string name) => Path.Combine(Root, Guid.NewGuid().ToString("N")[..12] + "-" + name);

    public static void Remove(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    static string CreateRoot()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lifeline-tests", $"run-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}");
        Directory.CreateDirectory(dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Remove(dir);
        return dir;
    }
}
