using System.Text;

namespace Lifeline.Runtime;

/// <summary>
/// A run's log: every line goes to the console and to a file in the data folder,
/// and is kept in memory so that scripts and tests can look for it.
/// <para>
/// A fault that repeats every frame must not bury the log: after <see cref="RepeatsShown"/> copies of one text,
/// further copies are only counted, and the text is written again with its count at the 4th, 8th, 16th, ...
/// copy. The file is moved to <c>engine.log.1</c> when it is opened, so it holds the current run, and stops
/// growing at its cap (the console and the memory still get every line).
/// </para>
/// </summary>
public sealed class LogBook
{
    /// <summary>The engine whose run writes here now, if any.</summary>
    internal Engine? Writer;
    readonly object Gate = new();
    // A repeat note is kept as its line and count and made a text only when read, so that counting the
    // repeats of a line logged in play allocates nothing.
    readonly struct Kept(string text, int repeats)
    {
        public readonly string Text = text;
        public readonly int Repeats = repeats;
        public override string ToString() => Repeats == 0 ? Text : Note(Text, Repeats);
    }

    readonly List<Kept> lines = new(1024);
    char[] noteChars = new char[256];
    FileStream? file;
    string? filePath;
    long fileBytes, fileCap;
    bool capped, fileFailing;
    byte[] buffer = new byte[512];
    readonly Dictionary<string, int> repeats = new(StringComparer.Ordinal);
    // Replaced whole when a capture starts or ends, so each line hands the listeners on without a copy.
    Action<string>[] listeners = Array.Empty<Action<string>>();
    static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>Echo lines to standard output (the hosts turn this off for quiet runs).</summary>
    public bool ToConsole { get; set; } = true;

    /// <summary>Put before every console line (a script run uses "log\t" so readers tell log lines from its output); the file never has it.</summary>
    public string ConsolePrefix { get; set; } = "";

    /// <summary>Upper bound on lines kept in memory.</summary>
    public const int MaxKeptLines = 200_000;
    /// <summary>The file's size bound unless the engine's options give another.</summary>
    public const long DefaultFileCap = 4L * 1024 * 1024;
    /// <summary>Copies of one text written before the rest are only counted.</summary>
    public const int RepeatsShown = 3;
    /// <summary>Distinct texts whose repeats are counted; the count starts afresh past this many.</summary>
    const int TrackedTexts = 1024;

    /// <summary>
    /// Writes the log to <paramref name="path"/> from now on: the previous file moves to <c>path.1</c>, and
    /// the new one stops at <paramref name="capBytes"/>. A path that cannot be written is a start-up failure.
    /// </summary>
    public void OpenFile(string path, long capBytes = DefaultFileCap)
    {
        string? refused;
        lock (Gate)
        {
            CloseFileLocked();
            string? note = null;
            try
            {
                // A link here would have the log written outside the data folder: it is set aside, never opened.
                if (!DataFileGuard.Admit(path, out refused)) throw new StartupException($"the engine log '{path}' is not a regular file and cannot be set aside ({refused})");
                if (Directory.Exists(path)) throw new StartupException($"the engine log '{path}' is a folder, not a file");
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                var mode = FileMode.Append;
                if (File.Exists(path) && new FileInfo(path).Length > 0)
                {
                    try { File.Move(path, path + ".1", overwrite: true); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        mode = FileMode.Create;   // the cap still holds; only the previous run's lines go
                        note = $"Warning: the previous engine log could not be kept as {path}.1 ({e.Message}); it is overwritten.";
                    }
                }
                file = DataFileGuard.OpenWrite(path, mode, FileAccess.Write, bufferSize: 0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new StartupException($"the engine log '{path}' cannot be written ({e.Message})", e);
            }
            filePath = path;
            fileBytes = 0;
            fileCap = Math.Max(4096, capBytes);
            capped = fileFailing = false;
            repeats.Clear();
            if (note != null) ToFile(note);
        }
        if (refused != null) Warning(refused);
    }

    public void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    void CloseFileLocked()
    {
        try { file?.Dispose(); } catch (IOException) { }
        file = null;
    }

    public void Write(string line) => Write(line, collapse: true);

    /// <summary>
    /// A line that marks one event the game reports each time (an ad request and its outcome): never
    /// collapsed as a repeat, since each copy counts.
    /// </summary>
    public void Event(string line) => Write(line, collapse: false);

    void Write(string line, bool collapse)
    {
        // An entry may quote a damaged file: its stray control characters must not break or rewrite the line.
        line = Printable.Of(line, keepBreaks: true);
        Action<string>[]? copy = null;
        int noted = 0;
        lock (Gate)
        {
            if (!collapse) goto write;
            ref int count = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(repeats, line, out bool seen);
            count++;
            if (count > RepeatsShown)
            {
                if ((count & (count - 1)) != 0) return;   // counted, not written
                noted = count;
            }
            else if (!seen && repeats.Count > TrackedTexts)
            {
                repeats.Clear();
                repeats[line] = 1;
            }
        write:
            if (lines.Count >= MaxKeptLines) lines.RemoveRange(0, MaxKeptLines / 10);
            lines.Add(new Kept(line, noted));
            ToFile(noted == 0 ? line : ComposeNote(line, noted));
            if (listeners.Length > 0) copy = listeners;
            if (ToConsole)
            {
                // A console that cannot take more (a full disk behind a redirect) must not stop the game.
                try
                {
                    if (ConsolePrefix.Length > 0) Console.Out.WriteLine(ConsolePrefix + (noted == 0 ? line : Note(line, noted)).Replace("\n", "\n" + ConsolePrefix));
                    else if (noted == 0) Console.Out.WriteLine(line);
                    else Console.Out.WriteLine(ComposeNote(line, noted));
                }
                catch (IOException) { }
            }
        }
        if (copy != null)
        {
            var text = noted == 0 ? line : Note(line, noted);
            foreach (var l in copy) l(text);
        }
    }

    const string NoteStart = " (repeated ", NoteEnd = " times so far; repeats are counted, not written)";

    static string Note(string line, int count) => $"{line}{NoteStart}{count}{NoteEnd}";

    /// <summary>The note of <see cref="Note"/>, composed in a reused buffer (under the gate).</summary>
    ReadOnlySpan<char> ComposeNote(string line, int count)
    {
        int need = line.Length + NoteStart.Length + NoteEnd.Length + 11;
        if (noteChars.Length < need) noteChars = new char[need * 2];
        var span = noteChars.AsSpan();
        line.CopyTo(span);
        int n = line.Length;
        NoteStart.CopyTo(span[n..]); n += NoteStart.Length;
        count.TryFormat(span[n..], out int digits); n += digits;
        NoteEnd.CopyTo(span[n..]); n += NoteEnd.Length;
        return span[..n];
    }

    void ToFile(ReadOnlySpan<char> line)
    {
        if (file == null || capped) return;
        int max = Utf8.GetMaxByteCount(line.Length) + 1;
        if (buffer.Length < max) buffer = new byte[Math.Max(max, buffer.Length * 2)];
        int n = Utf8.GetBytes(line, buffer);
        buffer[n++] = (byte)'\n';
        if (fileBytes + n > fileCap)
        {
            capped = true;
            n = Utf8.GetBytes($"Engine log: {filePath} reached its cap of {fileCap} bytes; the rest of this run's lines go to the console only.\n", buffer);
        }
        try
        {
            file.Write(buffer, 0, n);   // unbuffered: one write, nothing held back to fail again later
            fileBytes += n;
            fileFailing = false;
        }
        catch (IOException e)
        {
            if (fileFailing) return;
            fileFailing = true;
            try { Console.Error.WriteLine($"lifeline: writing the engine log {filePath} failed ({e.Message}); its lines are shown here only."); } catch (IOException) { }
        }
    }

    public void Warning(string line) => Write("Warning: " + line);
    public void Error(string line) => Write("Error: " + line);

    public void Exception(string where, Exception e) =>
        Write($"Exception in {where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    /// <summary>A copy of the lines kept so far.</summary>
    public string[] Lines
    {
        get
        {
            lock (Gate)
            {
                var all = new string[lines.Count];
                for (int i = 0; i < all.Length; i++) all[i] = lines[i].ToString();
                return all;
            }
        }
    }

    public bool Contains(string text)
    {
        lock (Gate)
        {
            foreach (var l in lines) if (l.ToString().Contains(text, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    /// <summary>A new run counts its repeats afresh.</summary>
    public void ResetRepeats() { lock (Gate) repeats.Clear(); }

    /// <summary>Forgets the kept lines and the repeat counts.</summary>
    public void Clear() { lock (Gate) { lines.Clear(); repeats.Clear(); } }

    /// <summary>Hands every line written (after repeats are collapsed) to <paramref name="sink"/> until the scope is disposed.</summary>
    public IDisposable Listen(Action<string> sink)
    {
        AddListener(sink);
        return new Listener(this, sink);
    }

    sealed class Listener(LogBook book, Action<string> sink) : IDisposable
    {
        public void Dispose() => book.RemoveListener(sink);
    }

    internal void AddListener(Action<string> sink) { lock (Gate) listeners = [.. listeners, sink]; }

    /// <summary>Takes out one copy of <paramref name="sink"/>, the first.</summary>
    internal void RemoveListener(Action<string> sink)
    {
        lock (Gate)
        {
            int i = Array.IndexOf(listeners, sink);
            if (i < 0) return;
            listeners = [.. listeners.AsSpan(0, i), .. listeners.AsSpan(i + 1)];
        }
    }

    /// <summary>Collects the lines written while the returned scope is open.</summary>
    public EngineLog.Capture StartCapture() => new(this);
}

/// <summary>
/// The log of the engine running on this thread. Before a boot (and after a shutdown) it is this thread's own,
/// which the next engine booted here takes over, so a capture started first hears that run; a thread with
/// neither writes to the process's log.
/// </summary>
public static class EngineLog
{
    static readonly AsyncLocal<LogBook?> flow = new();
    static readonly LogBook process = new();

    /// <summary>Upper bound on lines kept in memory.</summary>
    public const int MaxKeptLines = LogBook.MaxKeptLines;
    /// <summary>The file's size bound unless the engine's options give another.</summary>
    public const long DefaultFileCap = LogBook.DefaultFileCap;
    /// <summary>Copies of one text written before the rest are only counted.</summary>
    public const int RepeatsShown = LogBook.RepeatsShown;

    /// <summary>The log lines go to now.</summary>
    public static LogBook Current => Engine.Running?.Log ?? flow.Value ?? process;

    // Settings and listeners need a log of this thread's runs, made here when there is none yet.
    static LogBook Joined => Engine.Running?.Log ?? (flow.Value ??= new LogBook());

    /// <summary>
    /// The log a run booted on this thread writes to: the thread's own, unless another live engine writes to it
    /// (a thread started by that engine's), in which case the new run gets one of its own.
    /// </summary>
    internal static LogBook ForNewRun()
    {
        var book = flow.Value;
        if (book == null || book.Writer is { HasEnded: false }) flow.Value = book = new LogBook();
        book.ResetRepeats();
        return book;
    }

    public static bool ToConsole { get => Current.ToConsole; set => Joined.ToConsole = value; }
    public static string ConsolePrefix { get => Current.ConsolePrefix; set => Joined.ConsolePrefix = value; }

    public static void OpenFile(string path, long capBytes = DefaultFileCap) => Joined.OpenFile(path, capBytes);
    public static void CloseFile() => Current.CloseFile();
    public static void Write(string line) => Current.Write(line);
    public static void Event(string line) => Current.Event(line);
    public static void Warning(string line) => Current.Warning(line);
    public static void Error(string line) => Current.Error(line);
    public static void Exception(string where, Exception e) => Current.Exception(where, e);
    public static string[] Lines => Current.Lines;
    public static bool Contains(string text) => Current.Contains(text);
    public static void ResetRepeats() => Current.ResetRepeats();
    public static void Clear() => Current.Clear();
    public static IDisposable Listen(Action<string> sink) => Joined.Listen(sink);
    public static Capture StartCapture() => Joined.StartCapture();

    public sealed class Capture : IDisposable
    {
        readonly List<string> captured = new();
        readonly Action<string> sink;
        readonly LogBook book;
        internal Capture(LogBook book)
        {
            this.book = book;
            sink = l => { lock (captured) captured.Add(l); };
            book.AddListener(sink);
        }
        public IReadOnlyList<string> Lines { get { lock (captured) return captured.ToArray(); } }
        public bool Contains(string text) { lock (captured) return captured.Exists(l => l.Contains(text, StringComparison.Ordinal)); }
        public void Dispose() => book.RemoveListener(sink);
    }
}
