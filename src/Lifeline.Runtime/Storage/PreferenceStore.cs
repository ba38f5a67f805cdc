using System.Globalization;
using System.Runtime.InteropServices;

namespace Lifeline.Runtime;

/// <summary>
/// Integers, floats and texts by key. Missing keys read as 0, 0.0 and the empty text; a key holds one
/// value of one type, and reading it as another type yields the fallback.
/// <para>
/// On disk (<see cref="Open(string)"/> with <c>dir/prefs</c>): the snapshot <c>prefs.txt</c> and the journal
/// <c>prefs.journal</c>, both one entry a line (see <see cref="PrefLine"/>). Every changed value is one journal
/// line handed to the kernel before its write returns, so a killed process loses nothing that was written;
/// the journal is synced to the disk at the end of a frame that wrote something, so a power loss costs at most
/// that frame. The snapshot is rewritten (temp file, sync, rename, then the journal is emptied) on open and
/// whenever the journal grows past its bound; a crash between those steps replays a journal whose values the
/// new snapshot already holds, which gives the same store.
/// </para>
/// <para>
/// Each snapshot line ends in a check (a tab and the CRC-32 of the line before it), and the file ends in a
/// line <c># end N</c> with its number of entries; see <see cref="Header"/>. A line that fails its check is
/// dropped and logged, never loaded with a wrong value, and a damaged file is copied aside as
/// <c>prefs.txt.damaged-STAMP</c> before it is rewritten. Snapshots without the <c># checked</c> line (older
/// ones, or edited by hand) load line by line as they stand.
/// </para>
/// <para>
/// A journal that will not open is read if it can be and moved aside (<c>prefs.journal.unopenable-STAMP</c>)
/// for a new one; failing that, every change rewrites the snapshot, and opening is tried again each second.
/// </para>
/// Thread-safe: reward callbacks arrive on other threads.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    /// <summary>The journal is folded into the snapshot once it is larger than this and than the snapshot.</summary>
    public const int DefaultJournalLimit = 64 * 1024;
    /// <summary>Frames to wait before trying failed file work again.</summary>
    const int RetryFrames = 60;

    readonly Lock gate = new();
    readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);

    readonly string? snapshotPath, journalPath, tempPath;
    readonly int journalLimit;
    FileStream? journal;          // null in memory and once closed
    long journalLength, snapshotLength;
    bool unsynced;                // journal lines handed to the kernel since the last sync
    bool compactDue;              // after a wipe, so the snapshot stops showing wiped keys
    bool failing;                 // a journal write failed: memory is ahead of the files until a compaction succeeds
    bool canCompact = true;       // false when the snapshot could not be read: rewriting it would lose its keys
    int holdOff;                  // frames before the next attempt after failed file work
    bool rewriteFailing;          // a snapshot rewrite failed and was logged; quiet until one succeeds
    long nextForcedCompact;       // journal length at which a write may try a failed compaction again
    bool journalLost;             // the journal will not open: each change rewrites the snapshot instead
    bool journalUnread;           // ... and its lines could not be read either
    bool snapshotUnsynced;        // journalLost: the snapshot was rewritten without a sync since the frame began
    bool journalTakenIn;          // the journal's lines are in memory (never apply them twice)
    bool journalChecked;          // the open journal started with its version line: every line carries a check
    bool lateOpen;                // the journal opens after a run without it: memory decides what stays
    bool wipedWhileLost;
    HashSet<string>? changedWhileLost;   // keys written while the journal could not be read
    string? problem;              // why the last file write failed, in the player's words
    char[] chars = new char[256];
    byte[] bytes = new byte[1024];
    int stepDepth;                // inside InOneStep: journal lines wait in the step buffer
    char[] stepLines = new char[256];
    int stepLength;
    bool stepRewrite;             // journalLost: a change inside the step, the snapshot is rewritten at its end

    /// <summary>Tests stop a compaction at each named step to show that a crash there loses nothing.</summary>
    internal Action<string>? CompactionStep;
    /// <summary>Tests make the journal refuse to open while this is set, as a broken file system would; seen by the setting thread and the work it starts.</summary>
    internal static bool RefuseJournal { get => refuseJournal.Value; set => refuseJournal.Value = value; }
    static readonly AsyncLocal<bool> refuseJournal = new();

    PreferenceStore() { }

    PreferenceStore(string pathWithoutExtension, int journalLimitBytes)
    {
        snapshotPath = pathWithoutExtension + ".txt";
        journalPath = pathWithoutExtension + ".journal";
        tempPath = snapshotPath + ".tmp";
        journalLimit = Math.Max(1024, journalLimitBytes);
        lock (gate)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(snapshotPath));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                // A link at the temporary name would have the next rewrite land outside the folder: set it aside.
                if (DataFileGuard.KindOf(tempPath) is EntryKind.Link or EntryKind.Fifo or EntryKind.Device) DataFileGuard.AdmitLogged(tempPath);
                if (File.Exists(tempPath))
                {
                    // A compaction that never reached its rename: the snapshot and journal beside it are complete.
                    File.Delete(tempPath);
                    EngineLog.Write($"Preference store: removed the unfinished snapshot {tempPath}.");
                }
            }
            catch (Exception e) when (IsFileError(e))
            {
                EngineLog.Error($"Preference store: preparing {tempPath} failed ({e.Message}).");
            }
            LoadSnapshot();
            OpenJournal();
        }
    }

    /// <summary>A store that keeps its values in memory only (tests, and runs without a data folder).</summary>
    public static PreferenceStore InMemory() => new();

    /// <summary>Opens the store kept in <c>path.txt</c> and <c>path.journal</c>, creating them when missing.</summary>
    public static PreferenceStore Open(string pathWithoutExtension) => new(pathWithoutExtension, DefaultJournalLimit);

    /// <summary>As <see cref="Open(string)"/>, with the journal size past which the snapshot is rewritten.</summary>
    public static PreferenceStore Open(string pathWithoutExtension, int journalLimitBytes) => new(pathWithoutExtension, journalLimitBytes);

    /// <summary>The snapshot file, or null in memory.</summary>
    public string? SnapshotPath => snapshotPath;
    /// <summary>The journal file, or null in memory.</summary>
    public string? JournalPath => journalPath;

    /// <summary>
    /// Null while every change reaches the disk; otherwise why changes stay in memory only ("the disk is full").
    /// A snapshot rewrite that fails while the journal takes the changes is no such problem: nothing is lost.
    /// </summary>
    public string? SaveProblem
    {
        get { lock (gate) return failing || (journalLost && rewriteFailing) ? problem ?? SaveFailure.Denied : null; }
    }

    // ---------------------------------------------------------------- reads

    public int GetInt(string key, int fallback = 0)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v.Kind == PrefValue.Int ? v.Bits : fallback;
    }

    public float GetFloat(string key, float fallback = 0f)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v.Kind == PrefValue.Float ? v.AsFloat : fallback;
    }

    public string GetString(string key, string fallback = "")
    {
        lock (gate) return values.TryGetValue(key, out var v) && v.Kind == PrefValue.Text ? v.Str! : fallback;
    }

    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    /// <summary>Every stored key with its kind ("int", "float" or "string") and value, sorted by key (ordinal).</summary>
    public IReadOnlyList<(string Key, string Kind, object Value)> Entries()
    {
        lock (gate)
        {
            var list = new List<(string, string, object)>(values.Count);
            foreach (var kv in values) list.Add((kv.Key, kv.Value.KindName, kv.Value.Boxed));
            list.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
            return list;
        }
    }

    // ---------------------------------------------------------------- writes

    public void SetInt(string key, int value) => Set(key, PrefValue.OfInt(value));
    public void SetFloat(string key, float value) => Set(key, PrefValue.OfFloat(value));
    public void SetString(string key, string value) => Set(key, PrefValue.OfText(value ?? ""));

    /// <summary>
    /// Adds <paramref name="delta"/> to the integer under <paramref name="key"/> (missing, or of another type, counts
    /// as 0) in one step that no other thread's write can split, and returns the new value. The sum stops at the
    /// 32-bit limits instead of wrapping, so a large reward never turns a balance negative.
    /// </summary>
    public int AddInt(string key, int delta)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            long old = values.TryGetValue(key, out var v) && v.Kind == PrefValue.Int ? v.Bits : 0;
            int sum = (int)Math.Clamp(old + delta, int.MinValue, int.MaxValue);
            Set(key, PrefValue.OfInt(sum));
            return sum;
        }
    }

    /// <summary>
    /// Runs <paramref name="step"/> as one step of the store: no other thread's read or write comes between its
    /// reads and writes, and what it changes reaches the journal in a single write, so a killed process keeps
    /// all of it or none. For a read-modify-write over several keys, such as paying a pending reward and
    /// clearing its mark. The step should be short and touch nothing but the store; steps may nest. If it
    /// throws, the changes it made so far stay (in memory and on disk alike) and the error goes on to the caller.
    /// </summary>
    public void InOneStep(Action step)
    {
        ArgumentNullException.ThrowIfNull(step);
        lock (gate)
        {
            stepDepth++;
            try { step(); }
            finally
            {
                if (--stepDepth == 0) EndStep();
            }
        }
    }

    void EndStep()
    {
        if (stepRewrite)
        {
            stepRewrite = false;
            if (canCompact && RewriteSnapshot(durable: false)) snapshotUnsynced = true;
        }
        if (stepLength == 0) return;
        int n = stepLength;
        stepLength = 0;
        if (journal != null && !failing && !journalLost) AppendLine(stepLines.AsSpan(0, n));
    }

    /// <summary>Room for keys first written in play (a mission's first drop-off), made when a scene has started.</summary>
    internal void MakeRoom()
    {
        lock (gate) values.EnsureCapacity(values.Count + 64);
    }

    void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (journalPath != null && PrefLine.MaxChars(key, value) > (LineReader.MaxLine - PrefLine.CheckLength) / 3 && TooLong(key, value)) return;
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(values, key, out bool exists);
            if (exists && slot.Same(value)) return;   // unchanged: no I/O at all
            slot = value;
            if (journalLost) { ChangedWhileLost(key); return; }
            if (journal == null || failing) return;
            int max = PrefLine.MaxChars(key, value);
            if (chars.Length < max) chars = new char[max * 2];
            int n = PrefLine.Format(chars, key, value);
            Journal(chars.AsSpan(0, n));
        }
    }

    /// <summary>A line the store could not read back is never written: the value is refused, and the old one stays.</summary>
    bool TooLong(string key, in PrefValue value)
    {
        var line = PrefLine.Format(key, value);
        int n = PrefLine.Utf8.GetByteCount(line) + PrefLine.CheckLength;
        if (n <= LineReader.MaxLine) return false;
        EngineLog.Error($"Preference store: the value of '{PrefLine.Shorten(key)}' takes {n} bytes, more than the {LineReader.MaxLine} a stored line may have; it is not stored.");
        return true;
    }

    /// <summary>One journal line now, or at the end of the step that is running.</summary>
    void Journal(ReadOnlySpan<char> line)
    {
        if (stepDepth == 0) { AppendLine(line); return; }
        if (stepLines.Length < stepLength + line.Length) Array.Resize(ref stepLines, (stepLength + line.Length) * 2);
        line.CopyTo(stepLines.AsSpan(stepLength));
        stepLength += line.Length;
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            // An unread snapshot may still hold keys that memory lacks, so the wipe is journaled then too.
            if (values.Count == 0 && canCompact) return;
            values.Clear();
            if (journalLost) { ChangedWhileLost(null); return; }
            if (journal == null || failing) return;
            Journal(PrefLine.WipeLine);
            compactDue = true;
        }
    }

    void AppendLine(ReadOnlySpan<char> line)
    {
        int max = PrefLine.Utf8.GetMaxByteCount(line.Length);
        // Room for a check on every line of a step, and the version line before the first line of a journal.
        if (journalChecked) max += (line.Count('\n') + 1) * PrefLine.CheckLength + JournalVersionLine.Length;
        if (bytes.Length < max) bytes = new byte[max * 2];
        int n = 0;
        if (journalChecked && journalLength == 0) { JournalVersionLine.CopyTo(bytes, 0); n = JournalVersionLine.Length; }
        n += journalChecked ? CheckedLines(line, bytes.AsSpan(n)) : PrefLine.Utf8.GetBytes(line, bytes.AsSpan(n));
        if (WriteWitness.Sink != null) Witness("will", line);
        try
        {
            // Unbuffered stream: this is one write(2), so the line is the kernel's before we return.
            DiskFaults.BeforeWrite(journalPath!);
            journal!.Write(bytes, 0, n);
            journalLength += n;
            unsynced = true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            failing = true;
            problem = SaveFailure.Describe(e);
            holdOff = 0;
            EngineLog.Error($"Preference store: writing {journalPath} failed ({e.Message}); values are kept in memory and the files are rewritten as soon as possible.");
            return;
        }
        if (WriteWitness.Sink != null) Witness("ack", line);
        // A caller that never ends a frame still gets a bounded journal; a failed try waits for more growth.
        if (journalLength > 4 * CompactThreshold && journalLength >= nextForcedCompact && !Compact())
            nextForcedCompact = journalLength + CompactThreshold;
    }

    static void Witness(string phase, ReadOnlySpan<char> lines)
    {
        foreach (var range in lines.Split('\n'))
        {
            var one = lines[range];
            if (!one.IsEmpty) WriteWitness.Sink?.Invoke(phase, "pref", "", one.ToString());
        }
    }

    /// <summary>Without a journal, the change reaches the kernel as a whole new snapshot (synced at the frame's end).</summary>
    void ChangedWhileLost(string? key)
    {
        if (journalUnread)
        {
            changedWhileLost ??= new HashSet<string>(StringComparer.Ordinal);
            if (key != null) changedWhileLost.Add(key);
            else wipedWhileLost = true;
        }
        if (stepDepth > 0) { stepRewrite = true; return; }
        if (canCompact && RewriteSnapshot(durable: false)) snapshotUnsynced = true;
    }

    long CompactThreshold => Math.Max(journalLimit, snapshotLength);

    // ---------------------------------------------------------------- frame end and close

    /// <summary>Called by the engine once at the end of every frame: syncs what the frame wrote, compacts when due.</summary>
    public void EndOfFrame()
    {
        lock (gate)
        {
            if (journalLost) { LostJournalFrameEnd(); return; }
            if (journal == null) return;
            if (holdOff > 0) holdOff--;
            if (failing)
            {
                if (holdOff > 0) return;
                if (Compact())
                {
                    failing = false;
                    EngineLog.Write($"Preference store: {snapshotPath} is written again.");
                }
                else holdOff = RetryFrames;
                return;
            }
            if ((compactDue || journalLength > CompactThreshold) && holdOff == 0 && canCompact)
            {
                if (Compact()) return;
                holdOff = RetryFrames;
            }
            if (unsynced) SyncJournal();
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (journalLost && snapshotUnsynced && canCompact) RewriteSnapshot(durable: true);
            journalLost = false;
            if (journal == null) return;
            if (failing) Compact();
            else if (unsynced) SyncJournal();
            journal.Dispose();
            journal = null;
        }
    }

    void SyncJournal()
    {
        try
        {
            journal!.Flush(flushToDisk: true);
            unsynced = false;
        }
        catch (Exception e) when (IsFileError(e))
        {
            // The kernel still has the lines; only power-loss safety is late. Try again next frame, log once.
            if (unsynced) EngineLog.Error($"Preference store: syncing {journalPath} failed ({e.Message}).");
        }
    }

    // ---------------------------------------------------------------- loading

    void LoadSnapshot()
    {
        // A link or a device in its place is set aside unread; one that cannot even be moved is never replaced.
        if (!DataFileGuard.AdmitLogged(snapshotPath!)) { canCompact = false; return; }
        try
        {
            using var fs = DataFileGuard.OpenRead(snapshotPath!);
            if (fs == null) return;
            ReadSnapshot(new LineReader(fs));
            snapshotLength = fs.Position;
        }
        catch (Exception e) when (IsFileError(e))
        {
            canCompact = false;
            EngineLog.Error($"Preference store: {snapshotPath} could not be read ({e.Message}); it is left as it is and its keys read as missing.");
        }
    }

    const string CheckedLine = "# checked", EndLine = "# end ";
    /// <summary>Damaged lines logged one by one; the rest are counted.</summary>
    const int LoggedDamage = 10;

    void ReadSnapshot(LineReader lines)
    {
        var file = snapshotPath!;
        bool checkedFile = false, afterEnd = false;
        int entries = 0, dropped = 0, lineNo = 0;
        int? endCount = null;
        // A hand-edited snapshot may lack its last line feed: that line counts as it stands.
        while (lines.Next(out var raw, out _, out bool tooLong))
        {
            lineNo++;
            if (tooLong)
            {
                entries++;
                if (endCount != null) afterEnd = true;
                Drop(lineNo, $"it is longer than {LineReader.MaxLine} bytes", PrefLine.Utf8.GetString(raw));
                continue;
            }
            if (raw.TrimEnd(" \t\r"u8).IsEmpty) continue;
            if (raw[0] == (byte)'#')
            {
                var comment = PrefLine.Utf8.GetString(raw).AsSpan().TrimEnd('\r');
                if (comment.SequenceEqual(CheckedLine)) checkedFile = true;
                else if (checkedFile && comment.StartsWith(EndLine) && int.TryParse(comment[EndLine.Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var n)) endCount = n;
                continue;
            }
            entries++;
            if (endCount != null) afterEnd = true;
            string text;
            if (PrefLine.SplitCheck(raw, out var body, out bool sound))
            {
                if (!sound) { Drop(lineNo, "it fails its check (the line is damaged)", PrefLine.Utf8.GetString(raw)); continue; }
                text = PrefLine.Utf8.GetString(body);
            }
            else if (checkedFile) { Drop(lineNo, "it has no check (the line is damaged, or was edited by hand)", PrefLine.Utf8.GetString(raw)); continue; }
            else text = PrefLine.Utf8.GetString(raw);
            switch (PrefLine.Parse(text, out var key, out var value, out var why))
            {
                case PrefLine.Kind.Entry: values[key] = value; break;
                case PrefLine.Kind.Wipe: Drop(lineNo, "a wipe belongs in the journal only", text); break;
                case PrefLine.Kind.Bad: Drop(lineNo, why, text); break;
            }
        }
        if (dropped > LoggedDamage) EngineLog.Error($"Preference store: {file}: {dropped - LoggedDamage} more damaged lines are skipped.");
        string? whole = null;
        if (checkedFile && endCount == null) whole = "it ends early, without its end line";
        else if (checkedFile && (endCount != entries || afterEnd)) whole = $"it holds {entries} entries where its end line says {endCount}";
        if (dropped > 0 || whole != null) KeepDamaged(whole, dropped);

        void Drop(int lineNo, string why, string line)
        {
            if (++dropped <= LoggedDamage) EngineLog.Error($"Preference store: {file} line {lineNo}: {why}; the line is skipped: {PrefLine.Shorten(line)}");
        }
    }

    /// <summary>Copies the damaged snapshot aside for support, once, and has it rewritten from what was sound.</summary>
    void KeepDamaged(string? whole, int dropped)
    {
        var what = whole ?? (dropped == 1 ? "1 line is skipped" : $"{dropped} lines are skipped");
        if (whole != null && dropped > 0) what += dropped == 1 ? "; 1 line is skipped" : $"; {dropped} lines are skipped";
        compactDue = true;
        try
        {
            var copy = DataFileGuard.CopyAside(snapshotPath!, "damaged", out var error) ?? throw new IOException(error);
            EngineLog.Error($"Preference store: {snapshotPath} is damaged ({what}); its sound entries are loaded, and the file as found is kept as {copy}.");
        }
        catch (Exception e) when (IsFileError(e))
        {
            EngineLog.Error($"Preference store: {snapshotPath} is damaged ({what}); its sound entries are loaded (keeping a copy failed: {e.Message}).");
        }
    }

    static string AsidePath(string path, string why) => DataFileGuard.AsideName(path, why);

    void OpenJournal()
    {
        if (TryOpenJournal(out var why)) return;
        journalLost = true;
        holdOff = RetryFrames;
        EngineLog.Error($"Preference store: {journalPath} could not be opened ({why}); it is tried again every second, and until then each change rewrites {snapshotPath}.");
        // What was loaded reaches the disk at once, so the snapshot stands alone.
        if (canCompact && (compactDue || values.Count > 0)) { RewriteSnapshot(durable: true); compactDue = false; }
    }

    /// <summary>
    /// Opens the journal. One that will not open is read if possible and moved aside, so it can never replay
    /// over newer values, and a new one is started; one that cannot even be read stays where it is.
    /// </summary>
    bool TryOpenJournal(out string why)
    {
        if (TryOpenJournalFile(out why)) return true;
        bool isDir = Directory.Exists(journalPath);
        if (!isDir && !File.Exists(journalPath)) return false;
        if (!isDir && !journalTakenIn)
        {
            try
            {
                using (var fs = DataFileGuard.OpenRead(journalPath!)) if (fs != null) ReadLines(new LineReader(fs), journalPath!, isJournal: true);
                journalTakenIn = true;
                journalUnread = false;
            }
            catch (Exception e) when (IsFileError(e)) { journalUnread = true; return false; }
        }
        var aside = AsidePath(journalPath!, "unopenable");
        try
        {
            if (isDir) Directory.Move(journalPath!, aside);
            else File.Move(journalPath!, aside);
        }
        catch (Exception e) when (IsFileError(e)) { return false; }
        if (!TryOpenJournalFile(out var again))
        {
            why = $"{why}; its lines are loaded and it is kept as {aside}, but a new one would not open either: {again}";
            return false;
        }
        EngineLog.Warning($"Preference store: {journalPath} would not open ({why}); it is kept as {aside} and a new journal is started.");
        compactDue = true;
        return true;
    }

    void LostJournalFrameEnd()
    {
        if (holdOff > 0) holdOff--;
        if (holdOff == 0)
        {
            // What the journal holds is older than this run's changes, and may already be taken in: keep memory
            // as it stands, and take from a journal read only now just the keys this run has not written.
            var before = new Dictionary<string, PrefValue>(values, StringComparer.Ordinal);
            bool wasUnread = journalUnread;
            lateOpen = true;
            bool opened = TryOpenJournal(out _);
            lateOpen = false;
            if (opened)
            {
                if (!wasUnread || wipedWhileLost) { values.Clear(); foreach (var kv in before) values[kv.Key] = kv.Value; }
                else if (changedWhileLost != null)
                    foreach (var k in changedWhileLost)
                        if (before.TryGetValue(k, out var v)) values[k] = v; else values.Remove(k);
                journalLost = journalUnread = wipedWhileLost = false;
                changedWhileLost = null;
                snapshotUnsynced = false;
                if (!Compact()) compactDue = true;
                EngineLog.Write($"Preference store: {journalPath} is open again; changes are journaled as before.");
                return;
            }
            holdOff = RetryFrames;
        }
        if (snapshotUnsynced && RewriteSnapshot(durable: true)) snapshotUnsynced = false;
    }

    bool TryOpenJournalFile(out string why)
    {
        why = "";
        try
        {
            if (RefuseJournal) throw new IOException("refused for a test");
            // A link is set aside, never opened: its target outside the folder would be emptied at the compaction.
            if (!DataFileGuard.AdmitLogged(journalPath!)) throw new IOException("it is not a regular file and could not be set aside");
            journal = DataFileGuard.OpenWrite(journalPath!, FileMode.OpenOrCreate, FileAccess.ReadWrite, bufferSize: 0);
            long length = journal.Length;
            long valid = 0;
            if (length > 0) valid = ReadLines(new LineReader(journal), journalPath!, isJournal: true);
            if (length > 0) journalTakenIn = true;
            if (!lateOpen && (length > 0 || compactDue) && canCompact && Compact()) return true;
            // A torn tail must not become the start of the next line.
            if (valid < length) journal.SetLength(valid);
            journal.Position = valid;
            journalLength = valid;
            if (valid == 0) journalChecked = true;
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            why = e.Message;
            journal?.Dispose();
            journal = null;
            return false;
        }
    }

    /// <summary>Applies every readable line; returns the length of the complete lines.</summary>
    long ReadLines(LineReader lines, string file, bool isJournal)
    {
        int lineNo = 0, dropped = 0;
        bool checkedLines = false;
        if (isJournal) journalChecked = false;
        while (true)
        {
            long before = lines.Position;
            if (!lines.Next(out var raw, out bool ended, out bool tooLong)) break;
            lineNo++;
            if (!ended)
            {
                if (isJournal)
                {
                    EngineLog.Warning($"Preference store: {file} line {lineNo} is incomplete (its write was cut off); dropped.");
                    Summarise();
                    return before;
                }
                // a hand-edited snapshot may lack its last line feed
            }
            // A journal that starts with its version line has a check on every line; an older one is read as it stands.
            if (lineNo == 1 && isJournal && raw.SequenceEqual(JournalVersionLine.AsSpan(0, JournalVersionLine.Length - 1)))
            {
                checkedLines = journalChecked = true;
                continue;
            }
            if (tooLong) { Drop(lineNo, $"it is longer than {LineReader.MaxLine} bytes", raw); continue; }
            if (checkedLines)
            {
                if (raw.Length > 0 && raw[0] == (byte)'#') continue;
                if (!PrefLine.SplitCheck(raw, out var body, out bool sound) || !sound) { Drop(lineNo, "it fails its check (the line is damaged)", raw); continue; }
                raw = body;
            }
            var line = PrefLine.Utf8.GetString(raw);
            switch (PrefLine.Parse(line, out var key, out var value, out var why))
            {
                case PrefLine.Kind.Entry:
                    values[key] = value;
                    break;
                case PrefLine.Kind.Wipe:
                    if (isJournal) values.Clear();
                    else Drop(lineNo, "a wipe belongs in the journal only", raw);
                    break;
                case PrefLine.Kind.Bad:
                    Drop(lineNo, why, raw);
                    break;
            }
        }
        Summarise();
        return lines.Position;

        // A damaged file of millions of lines is a few lines of log, not millions.
        void Drop(int n, string why, ReadOnlySpan<byte> line)
        {
            if (++dropped <= LoggedDamage)
                EngineLog.Error($"Preference store: {file} line {n}: {why}; the line is skipped: {PrefLine.Shorten(PrefLine.Utf8.GetString(line[..Math.Min(line.Length, 200)]))}");
        }
        void Summarise()
        {
            if (dropped > LoggedDamage) EngineLog.Error($"Preference store: {file}: {dropped - LoggedDamage} more damaged lines are skipped.");
        }
    }

    /// <summary>The first line of a journal whose every line carries a check.</summary>
    static readonly byte[] JournalVersionLine = "# journal 2\n"u8.ToArray();

    /// <summary>The journal lines of <paramref name="lines"/> (each ending in a line feed) as bytes, each with its check.</summary>
    static int CheckedLines(ReadOnlySpan<char> lines, Span<byte> into)
    {
        int n = 0;
        while (!lines.IsEmpty)
        {
            int end = lines.IndexOf('\n');
            var one = end < 0 ? lines : lines[..end];
            lines = end < 0 ? default : lines[(end + 1)..];
            int len = PrefLine.Utf8.GetBytes(one, into[n..]);
            n += PrefLine.AppendCheck(into[n..], len);
            into[n++] = (byte)'\n';
        }
        return n;
    }



    // ---------------------------------------------------------------- compaction

    /// <summary>The snapshot's first lines; the file's own description of its form for players and support.</summary>
    static readonly byte[] Header = PrefLine.Utf8.GetBytes(
        "# Lifeline preferences: one entry a line, type<TAB>key<TAB>value<TAB>check (type int, float or string).\n" +
        "# In keys and texts \\t is a tab, \\n a line feed, \\r a carriage return and \\\\ a backslash.\n" +
        "# check is the CRC-32 of the line before its last tab, in hex, and the last line counts the entries:\n" +
        "# a line that fails its check is skipped and the file is kept aside. To edit values by hand, remove\n" +
        "# the line \"# checked\" below and the check of each line you change; such lines load as they stand.\n" +
        CheckedLine + "\n");

    /// <summary>Writes memory as the new snapshot and empties the journal. Holds the lock; false when it failed.</summary>
    bool Compact()
    {
        if (journal == null || !canCompact) return false;
        if (!RewriteSnapshot(durable: true)) return false;
        try
        {
            // Only now may the journal go; until its emptying is synced, replaying it gives the same values.
            journal.SetLength(0);
            journal.Position = 0;
            CompactionStep?.Invoke("journal emptied");
            journal.Flush(flushToDisk: true);
            journalLength = 0;
            // An empty journal is begun anew: its first write puts the version line before its lines.
            journalChecked = true;
            WriteWitness.Ack("pref-compaction", "", "");
            nextForcedCompact = 0;
            unsynced = false;
            compactDue = false;
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            ReportRewriteFailure(e);
            failing = true;   // the journal's state is unknown: append nothing until a compaction succeeds
            return false;
        }
    }

    /// <summary>
    /// Writes memory to the snapshot through a temp file and a rename. <paramref name="durable"/> syncs the file
    /// and the folder; without it the snapshot survives a killed process but not yet a power loss.
    /// </summary>
    bool RewriteSnapshot(bool durable)
    {
        bool renamed = false;
        try
        {
            long written;
            DiskFaults.BeforeWrite(tempPath!);
            using (var fs = DataFileGuard.OpenWrite(tempPath!, FileMode.Create, FileAccess.Write, 1 << 16))
            {
                WriteSnapshot(fs);
                written = fs.Length;
                if (durable) fs.Flush(flushToDisk: true);
            }
            CompactionStep?.Invoke("temp written");
            File.Move(tempPath!, snapshotPath!, overwrite: true);
            renamed = true;
            CompactionStep?.Invoke("renamed");
            if (durable) DirectorySync.Sync(Path.GetDirectoryName(Path.GetFullPath(snapshotPath!))!);
            snapshotLength = written;
            if (rewriteFailing)
            {
                rewriteFailing = false;
                EngineLog.Write($"Preference store: {snapshotPath} is written again.");
            }
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            ReportRewriteFailure(e);
            if (!renamed) { try { File.Delete(tempPath!); } catch (Exception) { } }
            else failing = journal != null;
            return false;
        }
    }

    // One line per run of failures: a full disk must not write an error for every change.
    void ReportRewriteFailure(Exception e)
    {
        problem = SaveFailure.Describe(e);
        if (rewriteFailing || failing) return;
        rewriteFailing = true;
        EngineLog.Error($"Preference store: rewriting {snapshotPath} failed ({e.Message}); it is tried again, and this is logged again only once it works.");
    }

    void WriteSnapshot(FileStream fs)
    {
        fs.Write(Header);
        var keys = new string[values.Count];
        values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        foreach (var key in keys)
        {
            var v = values[key];
            int max = PrefLine.MaxChars(key, v);
            if (chars.Length < max) chars = new char[max * 2];
            int n = PrefLine.Format(chars, key, v);
            int maxBytes = PrefLine.Utf8.GetMaxByteCount(n) + PrefLine.CheckLength;
            if (bytes.Length < maxBytes) bytes = new byte[maxBytes * 2];
            int b = PrefLine.Utf8.GetBytes(chars.AsSpan(0, n - 1), bytes);   // without the line feed
            b = PrefLine.AppendCheck(bytes, b);
            bytes[b++] = (byte)'\n';
            fs.Write(bytes, 0, b);
        }
        fs.Write(PrefLine.Utf8.GetBytes(FormattableString.Invariant($"{EndLine}{keys.Length}\n")));
    }

    static bool IsFileError(Exception e) => e is IOException or UnauthorizedAccessException;
}

/// <summary>Makes a rename durable: on POSIX systems the directory entry is synced on its own.</summary>
static class DirectorySync
{
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    static extern int FSync(int fd);
    [DllImport("libc", EntryPoint = "close")]
    static extern int Close(int fd);

    static bool unavailable = OperatingSystem.IsWindows();

    public static void Sync(string directory)
    {
        if (unavailable) return;
        try
        {
            int fd = Open(directory, 0 /* O_RDONLY */);
            if (fd < 0) return;
            try { FSync(fd); } finally { Close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }
}
