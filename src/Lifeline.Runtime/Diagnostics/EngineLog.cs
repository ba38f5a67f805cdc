using System.Text;

namespace Lifeline.Runtime;

/// <summary>
/// The engine log: every line goes to the console and to a file in the data folder,
/// and is kept in memory so that scripts and tests can look for it.
/// </summary>
public static class EngineLog
{
    static readonly object Gate = new();
    static readonly List<string> lines = new();
    static StreamWriter? file;
    static readonly List<Action<string>> listeners = new();

    /// <summary>Echo lines to standard output (the hosts turn this off for quiet runs).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Put before every console line (a script run uses "log\t" so readers tell log lines from its output); the file never has it.</summary>
    public static string ConsolePrefix { get; set; } = "";

    /// <summary>Upper bound on lines kept in memory; the file keeps everything.</summary>
    public const int MaxKeptLines = 200_000;

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { file?.Dispose(); file = null; }
    }

    public static void Write(string line)
    {
        Action<string>[]? copy = null;
        lock (Gate)
        {
            if (lines.Count >= MaxKeptLines) lines.RemoveRange(0, MaxKeptLines / 10);
            lines.Add(line);
            try { file?.WriteLine(line); } catch (IOException) { }
            if (listeners.Count > 0) copy = listeners.ToArray();
        }
        if (ToConsole) Console.Out.WriteLine(ConsolePrefix.Length == 0 ? line : ConsolePrefix + line.Replace("\n", "\n" + ConsolePrefix));
        if (copy != null) foreach (var l in copy) l(line);
    }

    public static void Warning(string line) => Write("Warning: " + line);
    public static void Error(string line) => Write("Error: " + line);

    public static void Exception(string where, Exception e) =>
        Write($"Exception in {where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    /// <summary>A copy of the lines kept so far.</summary>
    public static string[] Lines { get { lock (Gate) return lines.ToArray(); } }

    public static bool Contains(string text)
    {
        lock (Gate)
        {
            foreach (var l in lines) if (l.Contains(text, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    public static void Clear() { lock (Gate) lines.Clear(); }

    /// <summary>Collects the lines written while the returned scope is open.</summary>
    public static Capture StartCapture() => new();

    public sealed class Capture : IDisposable
    {
        readonly List<string> captured = new();
        readonly Action<string> sink;
        internal Capture()
        {
            sink = l => { lock (captured) captured.Add(l); };
            lock (Gate) listeners.Add(sink);
        }
        public IReadOnlyList<string> Lines { get { lock (captured) return captured.ToArray(); } }
        public bool Contains(string text) { lock (captured) return captured.Exists(l => l.Contains(text, StringComparison.Ordinal)); }
        public void Dispose() { lock (Gate) listeners.Remove(sink); }
    }
}
