using System.Runtime.InteropServices;

namespace Lifeline.Runtime.Tests.Storage;

/// <summary>Things a hostile tester puts where a data file belongs, and the outside file a link points at.</summary>
static class Planted
{
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    public const string Precious = "precious, outside the data folder\n";

    /// <summary>Puts <paramref name="kind"/> at <paramref name="path"/>: "link" (to a new outside file, returned), "zero" (a link to /dev/zero), "fifo" or "folder".</summary>
    public static string? Make(string kind, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "link":
                var outside = TestFolders.NewFile("outside-target");
                File.WriteAllText(outside, Precious);
                File.CreateSymbolicLink(path, outside);
                return outside;
            case "zero": File.CreateSymbolicLink(path, "/dev/zero"); return null;
            case "fifo": Assert.Equal(0, MkFifo(path, 0b110_110_110)); return null;
            case "folder": Directory.CreateDirectory(path); return null;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>The outside file is as it was, and the planted thing was set aside under its refused name.</summary>
    public static void AssertSetAside(string? outside, string path)
    {
        if (outside != null) Assert.Equal(Precious, File.ReadAllText(outside));
        Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".refused-*"));
    }

    public static readonly string[] KindNames = { "link", "zero", "fifo", "folder" };
    public static readonly TheoryData<string> Kinds = new(KindNames);
}
