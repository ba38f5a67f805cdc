using Lifeline.Runtime;

namespace Lifeline.Fuzz.Targets;

/// <summary>Values the store keeps: every kind, the escapes, a NaN, a negative zero, long and non-Latin texts.</summary>
static class PrefsSamples
{
    public static void Fill(PreferenceStore s)
    {
        s.SetInt("TotalEarning", 12345);
        s.SetInt("UnlockedLevel", 7);
        s.SetInt("Vehicle1", 1);
        s.SetInt("Min", int.MinValue);
        s.SetFloat("Rotatespeed", 2.5f);
        s.SetFloat("NaN", float.NaN);
        s.SetFloat("NegZero", -0f);
        s.SetString("GameOver", "LevelComplete");
        s.SetString("Escapes", "tab\tline\nreturn\rback\\slash");
        s.SetString("Name\twith tab", "é \uD83D\uDE91 ١٢٣");
        s.SetString("Empty", "");
    }

    /// <summary>The store's own snapshot of <see cref="Fill"/>, and a hand-written one of the first version (no checks).</summary>
    public static byte[][] Snapshots(out byte[] journal)
    {
        var dir = Directory.CreateTempSubdirectory("lifeline-fuzz-seed-").FullName;
        try
        {
            var path = Path.Combine(dir, "prefs");
            using (var s = PreferenceStore.Open(path)) Fill(s);
            using (var s = PreferenceStore.Open(path)) { }
            var snapshot = File.ReadAllBytes(path + ".txt");
            using (var s = PreferenceStore.Open(path))
            {
                s.SetInt("TotalEarning", 99);
                s.SetString("GameOver", "Crash");
                s.SetFloat("Rotatespeed", float.PositiveInfinity);
                s.DeleteAll();
                s.SetInt("Level", 3);
                s.SetString("Escapes", "a\\tb");
                journal = File.ReadAllBytes(path + ".journal");
            }
            var old = FuzzTarget.Utf8.GetBytes("int\tTotalEarning\t500\nint\tLevel\t2\nfloat\tRotatespeed\t1.5\nstring\tGameOver\tTimeUp\n");
            return [snapshot, old];
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Every key and value, in the form the script command "dump prefs" shows them.</summary>
    public static Dictionary<string, string> Dump(PreferenceStore s) =>
        s.Entries().ToDictionary(e => e.Key, e => e.Kind + ":" + Show(e.Value), StringComparer.Ordinal);

    static string Show(object v) => v is float f ? BitConverter.SingleToInt32Bits(f).ToString() : v.ToString()!;

    internal static string Show(in PrefValue v) => v.KindName + ":" + (v.Kind == PrefValue.Float ? v.Bits.ToString() : v.Boxed.ToString());

    /// <summary>What a store opened twice in a row must agree on: the rewrite after a damaged load loses nothing more.</summary>
    public static string? Reopened(string path, Dictionary<string, string> first)
    {
        using var again = PreferenceStore.Open(path);
        var second = Dump(again);
        foreach (var (k, v) in first)
            if (!second.TryGetValue(k, out var w) || w != v) return $"'{k}' was {v} when loaded and {w ?? "missing"} after the rewrite";
        foreach (var k in second.Keys)
            if (!first.ContainsKey(k)) return $"'{k}' appeared after the rewrite";
        return null;
    }

    public static IEnumerable<byte[]> SplitLines(byte[] data)
    {
        int start = 0;
        while (start < data.Length)
        {
            int end = Array.IndexOf(data, (byte)'\n', start);
            if (end < 0) end = data.Length;
            yield return data[start..end];
            start = end + 1;
        }
    }
}

/// <summary>
/// prefs.txt as found at start. Beyond the harness's checks: every entry whose line is sound (its check holds)
/// loads with its value unless another line that could load gives the key another value, and the snapshot the
/// store rewrites reads back the same.
/// </summary>
public sealed class PrefsSnapshotTarget : FolderTarget
{
    readonly byte[][] seeds = PrefsSamples.Snapshots(out _);

    public override string Name => "prefs.txt";
    public override IEnumerable<byte[]> Seeds() => seeds;

    public override IEnumerable<byte[]> HandPicked() =>
    [
        [], Bytes("# checked\n"), Bytes("# checked\n# end 0\n"), Bytes("# checked\n# end 99999999999\n"),
        Bytes("wipe\n"), Bytes("int\tA\t1\tdeadbeef\n"), Bytes("\0\0\0\0"), Bytes("int\tA\t1"), Bytes("\r\n\r\n"),
        Bytes("string\t\t\n"), Bytes("float\tF\tNaN\nfloat\tG\t-Infinity\nfloat\tH\t1e39\n"),
    ];

    public override string? Check(byte[] input)
    {
        var path = Path.Combine(Folder, "prefs");
        File.WriteAllBytes(path + ".txt", input);
        Dictionary<string, string> loaded;
        using (var log = EngineLog.StartCapture())
        {
            using (var s = PreferenceStore.Open(path)) loaded = PrefsSamples.Dump(s);
            // A damaged line is dropped with a word, never in silence.
            if (FirstDamaged(input) is int n && !log.Lines.Any(l => l.Contains($"prefs.txt line {n}:", StringComparison.Ordinal)))
                return $"line {n} fails its check and was dropped without a log line";
        }
        foreach (var (key, value) in SoundEntries(input))
            if (!loaded.TryGetValue(key, out var got) || got != value) return $"the sound entry '{key}' = {value} loaded as {got ?? "missing"}";
        return PrefsSamples.Reopened(path, loaded);
    }

    /// <summary>The number of the first line that carries a check that fails, or null.</summary>
    static int? FirstDamaged(byte[] input)
    {
        int n = 0;
        foreach (var raw in PrefsSamples.SplitLines(input))
        {
            n++;
            if (raw.Length == 0 || raw[0] == (byte)'#') continue;
            if (PrefLine.SplitCheck(raw, out _, out bool sound) && !sound) return n;
        }
        return null;
    }

    /// <summary>Keys with a line whose check holds, where every line that could load the key agrees on its value.</summary>
    static Dictionary<string, string> SoundEntries(byte[] input)
    {
        var candidates = new Dictionary<string, (string Value, bool Sound, bool Agree)>(StringComparer.Ordinal);
        foreach (var raw in PrefsSamples.SplitLines(input))
        {
            if (raw.Length == 0 || raw[0] == (byte)'#') continue;
            bool hasCheck = PrefLine.SplitCheck(raw, out var body, out bool sound);
            if (hasCheck && !sound) continue;
            if (PrefLine.Parse(FuzzTarget.Utf8.GetString(body), out var key, out var value, out _) != PrefLine.Kind.Entry) continue;
            var shown = PrefsSamples.Show(value);
            if (candidates.TryGetValue(key, out var c)) candidates[key] = (c.Value, c.Sound || hasCheck, c.Agree && c.Value == shown);
            else candidates[key] = (shown, hasCheck, true);
        }
        return candidates.Where(c => c.Value.Sound && c.Value.Agree).ToDictionary(c => c.Key, c => c.Value.Value, StringComparer.Ordinal);
    }
}

/// <summary>
/// prefs.journal as found at start, beside a sound snapshot. A key of the snapshot that no journal line names,
/// with no wipe in the journal, keeps its value; the rewritten snapshot reads back the same.
/// </summary>
public sealed class PrefsJournalTarget : FolderTarget
{
    readonly byte[] snapshot;
    readonly byte[] journal;
    readonly Dictionary<string, string> snapshotValues;

    public PrefsJournalTarget()
    {
        snapshot = PrefsSamples.Snapshots(out journal)[0];
        var dir = Directory.CreateTempSubdirectory("lifeline-fuzz-seed-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "prefs.txt"), snapshot);
            using var s = PreferenceStore.Open(Path.Combine(dir, "prefs"));
            snapshotValues = PrefsSamples.Dump(s);
            if (snapshotValues.Count == 0) throw new InvalidOperationException("the journal target's snapshot holds no keys");
        }
        finally { Directory.Delete(dir, true); }
    }

    public override string Name => "prefs.journal";
    public override IEnumerable<byte[]> Seeds() => [journal, Bytes("int\tTotalEarning\t1\nint\tTotalEarning\t2\n")];

    public override IEnumerable<byte[]> HandPicked() =>
        [[], Bytes("wipe"), Bytes("wipe\n"), Bytes("int\tX\t"), Bytes("int\tX\t1\r\n"), Bytes("\n\n\n"), Bytes("int\tTotalEarning\t1")];

    public override string? Check(byte[] input)
    {
        var path = Path.Combine(Folder, "prefs");
        File.WriteAllBytes(path + ".txt", snapshot);
        File.WriteAllBytes(path + ".journal", input);
        Dictionary<string, string> loaded;
        using (var s = PreferenceStore.Open(path)) loaded = PrefsSamples.Dump(s);
        if (!HasWipe(input))
        {
            var text = FuzzTarget.Utf8.GetString(input);
            foreach (var (key, value) in snapshotValues)
                if (!text.Contains(Escaped(key), StringComparison.Ordinal) && (!loaded.TryGetValue(key, out var got) || got != value))
                    return $"'{key}' = {value} of the snapshot, which the journal never names, loaded as {got ?? "missing"}";
        }
        return PrefsSamples.Reopened(path, loaded);
    }

    static bool HasWipe(byte[] input)
    {
        // A journal that starts with its version line counts a line only with a sound check after it.
        bool checkedLines = input.AsSpan().StartsWith("# journal 2\n"u8);
        foreach (var raw in PrefsSamples.SplitLines(input))
        {
            var line = (byte[])raw;
            if (checkedLines)
            {
                if (!PrefLine.SplitCheck(raw, out var body, out bool sound) || !sound) continue;
                line = body.ToArray();
            }
            if (PrefLine.Parse(FuzzTarget.Utf8.GetString(line), out _, out _, out _) == PrefLine.Kind.Wipe) return true;
        }
        return false;
    }

    static string Escaped(string key) => key.Replace("\\", "\\\\").Replace("\t", "\\t").Replace("\n", "\\n").Replace("\r", "\\r");
}
