using System.Text;
using Lifeline.Runtime;

namespace Lifeline.Fuzz;

/// <summary>
/// One parser of outside input under fuzzing. A target gives sound samples of its input and checks one
/// (usually damaged) input; it returns null when the input was handled as documented, or why not. The
/// harness around it fails a case on any exception that escapes and on any log line that is not one clear line.
/// </summary>
public abstract class FuzzTarget
{
    /// <summary>The name <c>tools/fuzz --target</c> takes.</summary>
    public abstract string Name { get; }

    /// <summary>Sound inputs the mutations start from, and hand-picked bad ones that are tried first.</summary>
    public abstract IEnumerable<byte[]> Seeds();

    /// <summary>Handles <paramref name="input"/> as the game would; null when all went as documented.</summary>
    public abstract string? Check(byte[] input);

    /// <summary>Hand-picked inputs tried as they are before any mutation.</summary>
    public virtual IEnumerable<byte[]> HandPicked() => [];

    /// <summary>Runs one case: the target's own check, then the harness's checks of the log.</summary>
    public string? Run(byte[] input)
    {
        // Each case stands alone: the log's collapsing of repeated lines must not hide a case's own lines.
        EngineLog.ResetRepeats();
        using var log = EngineLog.StartCapture();
        string? fault;
        try { fault = Check(input); }
        catch (Exception e) { return $"{e.GetType().Name} escaped: {OneLine(e.Message)} at {TopFrame(e)}"; }
        return fault ?? NotOneLine(log.Lines);
    }

    /// <summary>Why one of <paramref name="lines"/> is not a single clear line (a stack trace, a line break), or null.</summary>
    public static string? NotOneLine(IEnumerable<string> lines)
    {
        foreach (var l in lines)
        {
            if (l.Contains("   at ", StringComparison.Ordinal) || l.Contains("Exception:", StringComparison.Ordinal))
                return $"a log entry carries an exception: {Short(l)}";
            if (l.Contains('\n') || l.Contains('\r')) return $"a log entry spans lines: {Short(l)}";
        }
        return null;
    }

    public static string Text(byte[] input) => Utf8.GetString(input);
    public static readonly UTF8Encoding Utf8 = new(false, false);

    public static string Short(string s) => OneLine(s.Length > 160 ? s[..160] + "..." : s);
    static string OneLine(string s) => s.Replace('\n', ' ').Replace('\r', ' ');

    static string TopFrame(Exception e)
    {
        var trace = e.StackTrace ?? "";
        int at = trace.IndexOf("at ", StringComparison.Ordinal);
        if (at < 0) return "?";
        int end = trace.IndexOf('\n', at);
        return trace[(at + 3)..(end < 0 ? trace.Length : end)].Trim();
    }

    /// <summary>A shipped file of the game's data folder.</summary>
    protected static byte[] Shipped(string name) => File.ReadAllBytes(Path.Combine(Lifeline.Game.Town.TownData.DataFolder, name));
    protected static byte[] Bytes(string s) => Utf8.GetBytes(s);

    /// <summary>A folder of the source tree (the studio's scripts), found above the build output; null when absent.</summary>
    protected static string? RepoFolder(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Lifeline.slnx"))) return Directory.Exists(Path.Combine(d.FullName, name)) ? Path.Combine(d.FullName, name) : null;
        return null;
    }
}

/// <summary>A target whose check needs a folder of its own (the store, the receipts): one per target, emptied per case.</summary>
public abstract class FolderTarget : FuzzTarget
{
    string? dir;

    protected string Folder
    {
        get
        {
            dir ??= Directory.CreateTempSubdirectory("lifeline-fuzz-").FullName;
            foreach (var f in Directory.EnumerateFileSystemEntries(dir))
                if (Directory.Exists(f)) Directory.Delete(f, true); else File.Delete(f);
            return dir;
        }
    }

    public void Cleanup()
    {
        if (dir != null) try { Directory.Delete(dir, true); } catch (IOException) { }
        dir = null;
    }
}
