/*
 * Feeds raw bytes to the game's readers of settings, remote settings, receipts, automation scripts
 * and launch options, and reports a broken promise as one string. Each target offers well-formed
 * seeds and hand-picked edge cases, and its Check runs the reader on a single input, where null
 * means the promise held. The remote-settings and receipts targets go through a file, so they
 * write the input under the name the reader opens before they open it. An exception that Check
 * does not catch leaves it, so a refusal has to come in the form the target expects.
 */
using System.Text.Json;
using Lifeline.Game.Ads;
using Lifeline.Runtime;

namespace Lifeline.Fuzz.Targets;

/// <summary>settings.json: bad parts are logged and skipped, and what is read stays inside each setting's range.</summary>
public sealed class SettingsTarget : FuzzTarget
{
    public override string Name => DeviceSettings.FileName;
    /// <summary>
    /// The first seed is whatever the defaults serialise to, so it follows the settings as they
    /// change. The second adds a comment and a trailing comma, which strict JSON refuses.
    /// </summary>
    public override IEnumerable<byte[]> Seeds() =>
    [
        Bytes(new DeviceSettings().ToJson()),
        Bytes("{\"device\": {\"packageId\": \"com.x\", \"internetReachable\": false}, \"ads\": {\"fill\": [1, 0, 0.5, 0.25], \"loadSeconds\": [0, 1, 2, 3]}, " +
              "\"web\": {\"maxBytes\": 1048576, \"maxInFlight\": 2, \"timeoutSeconds\": 5}, \"store\": {\"confirmSeconds\": 2}, // comment\n}"),
    ];
    public override IEnumerable<byte[]> HandPicked() =>
        [[], Bytes("[]"), Bytes("null"), Bytes("{\"web\": {\"maxBytes\": 1e400}}"), Bytes("{\"ads\": {\"fill\": [NaN]}}"), Bytes("{\"packageId\": \"\\uD800\", \"remote\": {\"url\": \"x\\uDE91\"}}"), Bytes(new string('[', 100_000))];

    public override string? Check(byte[] input)
    {
        // Every case starts from new defaults, so nothing read from one input can carry over into
        // the next.
        var s = DeviceSettings.Parse(Text(input), new DeviceSettings());
        var ads = s.Section<AdSettings>();
        // The ranges are written as a negated "inside" test because NaN fails every comparison:
        // !(NaN >= 0 && NaN <= 1) is true and gets reported, while NaN < 0 || NaN > 1 would let it
        // through. The same form is needed in the checks below.
        if (ads.Fill.Length != AdSettings.NetworkCount || ads.Fill.Any(f => !(f >= 0 && f <= 1))) return "an ad fill rate outside 0 to 1";
        if (ads.LoadSeconds.Length != AdSettings.NetworkCount || ads.LoadSeconds.Any(f => !(f >= 0 && f <= 600))) return "an ad load time outside 0 to 600 s";
        if (!(ads.VideoSeconds >= 0.5 && ads.VideoSeconds <= 120) || !(ads.CloseSeconds >= 0 && ads.CloseSeconds <= 60)) return "a test ad length out of range";
        var w = s.Web;
        if (!(w.ConnectTimeoutSeconds > 0) || !(w.TimeoutSeconds > 0) || w.MaxBytes < 1 || w.MaxInFlight < 1) return $"web limits out of range: {w}";
        if (!(s.StoreConfirmSeconds >= 0 && s.StoreConfirmSeconds <= 3600)) return "store.confirmSeconds out of range";
        if (s.PackageId == null || s.ProductName == null) return "the app's identity was lost";
        return null;
    }
}

/// <summary>
/// A remote-settings document, as remote-settings.json (or remote-cache.json) found at start and as a fetched
/// answer: a document that is not an object changes nothing, and every value read is a text or a finite number.
/// </summary>
public sealed class RemoteSettingsTarget(string fileName = RemoteSettings.OverrideFileName) : FolderTarget
{
    public override string Name => fileName;
    public override IEnumerable<byte[]> Seeds() =>
        [Bytes("{\"AdsSequence\": \"1,0,2,3,0,1\", \"AdsAmount\": 1, \"Text\": \"é\\u0000\\n\", \"Big\": 12345678901234567890}"), Bytes("{ \"AdsAmount\": \"7\" }")];
    /// <summary>
    /// Includes a byte order mark with nothing after it, roots that are not objects, and half
    /// surrogate pairs both as a value and as a key.
    /// </summary>
    public override IEnumerable<byte[]> HandPicked() =>
        [[], [0xEF, 0xBB, 0xBF], Bytes("{\"A\": 1e999}"), Bytes("{\"A\": {\"B\": [1]}}"), Bytes("[1]"), Bytes("\"text\""), Bytes("{\"A\": 1,}"), Bytes("{\"A\": \"\\uD800\"}"), Bytes("{\"\\uDE91\": 1}")];

    public override string? Check(byte[] input)
    {
        var dir = Folder;
        // The file has to exist before RemoteSettings is constructed on the folder, or the
        // start-up path would not see this input.
        File.WriteAllBytes(Path.Combine(dir, fileName), input);
        using var downloads = new Downloader(null, new WebLimits());
        using var remote = new RemoteSettings(dir, downloads, () => false);
        // The same bytes are judged twice, first as found on disk at construction and then as a
        // fetched answer through Apply. A fault in the first reading ends the case, so it is not
        // blamed on the second.
        if (Read(remote) is { } bad) return bad;
        remote.Apply(input, "a fuzz case");
        return Read(remote);
    }

    static string? Read(RemoteSettings remote)
    {
        foreach (var (key, v) in remote.Entries())
        {
            if (v.IsNumber && !double.IsFinite(v.Number)) return $"'{key}' reads as {v.Number}";
            // The result is dropped on purpose: the call only has to return. The seed's
            // 12345678901234567890 is a finite double but far outside int, so it passes the test
            // above and still strains this conversion.
            remote.GetInt(key, -1);
            if (remote.GetString(key, "") == null) return $"'{key}' reads as null";
        }
        return null;
    }
}

/// <summary>store-receipts.txt: every sound line is kept, and the rewritten book reads back the same.</summary>
public sealed class ReceiptsTarget : FolderTarget
{
    /// <summary>
    /// Built once in the constructor and handed out by Seeds as the same array.
    /// </summary>
    readonly byte[] seed;

    public ReceiptsTarget()
    {
        var dir = Directory.CreateTempSubdirectory("lifeline-fuzz-seed-").FullName;
        try
        {
            // The seed is written by ReceiptBook itself, so its line checks are right by
            // construction. T2 and T4 are finished while T1 and T3 are left pending, which takes
            // the book through both steps.
            var book = ReceiptBook.Open(dir);
            book.AddPending("cash10000", "T1", ProductType.Consumable);
            book.AddPending("removeads", "T2", ProductType.NonConsumable);
            book.Finish("T2");
            book.AddPending("monthly", "T3", ProductType.Subscription);
            book.AddPending("car2ambulance", "T4", ProductType.NonConsumable);
            book.Finish("T4");
            seed = File.ReadAllBytes(Path.Combine(dir, ReceiptBook.FileName));
        }
        finally { Directory.Delete(dir, true); }
    }

    public override string Name => ReceiptBook.FileName;
    public override IEnumerable<byte[]> Seeds() => [seed];
    public override IEnumerable<byte[]> HandPicked() => [[], Bytes("owned\tx\ty\tconsumable\t00000000\n"), Bytes("#\n#\n"), Bytes(new string('\t', 5000))];

    public override string? Check(byte[] input)
    {
        var dir = Folder;
        File.WriteAllBytes(Path.Combine(dir, ReceiptBook.FileName), input);
        var book = ReceiptBook.Open(dir);
        // Worked out from the input bytes and not from the file, since opening the book may
        // already have rewritten it.
        var sound = SoundLines(input);
        foreach (var (id, line) in sound)
            if (book.Find(id) == null) return $"the sound receipt {id} was dropped: {Short(line)}";
        // The second opening reads what the first one left on disk. SequenceEqual compares order
        // as well as content, so reordered receipts count as a difference.
        var again = ReceiptBook.Open(dir);
        if (!again.All.SequenceEqual(book.All)) return "the rewritten receipts read back differently";
        return null;
    }

    /// <summary>Transactions of the lines whose check holds and whose fields are all well formed (the last of each wins).</summary>
    static Dictionary<string, string> SoundLines(byte[] input)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var raw in PrefsSamples.SplitLines(input))
        {
            if (raw.Length == 0 || raw[0] == (byte)'#') continue;
            if (!PrefLine.SplitCheck(raw, out var body, out var ok) || !ok) continue;
            var p = Utf8.GetString(body).Split('\t');
            // A line needs exactly four fields. "owned, x, y, consumable" would be stored under y,
            // the transaction, which is the key that Find is asked for; the line is kept only for
            // the error message.
            if (p.Length == 4 && p[0] is "owned" or "pending" && ReceiptBook.IsId(p[1]) && ReceiptBook.IsId(p[2]) && p[3] is "consumable" or "non-consumable" or "subscription")
                found[p[2]] = Utf8.GetString(raw);
        }
        return found;
    }
}

/// <summary>An automation script: it is read whole or refused with one line that names the line at fault.</summary>
public sealed class ScriptTarget : FuzzTarget
{
    public override string Name => "script";
    public override IEnumerable<byte[]> Seeds()
    {
        var dir = RepoFolder("scripts");
        // Without a scripts folder the built-in script below is the only seed.
        var shipped = dir != null ? Directory.GetFiles(dir, "*.txt").Select(File.ReadAllBytes) : [];
        return shipped.Append(Bytes(
            "# a comment\nwait 2.9\nexpect scene Splash\nwaitfor scene \"Ambulance Selection\" 1\npref set TotalEarning int 500\n" +
            "pref set Rotatespeed float NaN\npref set GameOver string \"Level Complete\"\nkey Escape\nhold W+A 1.5\ntapat 480 320\n" +
            "drag 1 2 3 4 0.5\nframes 10\nclock set 2027-01-05T09:00\nclock advance 36h\ndevice internet off\ndump prefs\n" +
            "expect pref Level int 3\nexpect text Label \"a b\"\ncall SceneLoader.Load Level1\ndownload http://127.0.0.1:1/x a/b.bin\nscreenshot s.png\nquit\n"));
    }
    /// <summary>
    /// Sits just past the limits where it can: 2147483648 is int.MaxValue plus one.
    /// </summary>
    public override IEnumerable<byte[]> HandPicked() =>
        [Bytes("\"unclosed"), Bytes("wait -1"), Bytes("wait 1e400"), Bytes("frames 99999999999"), Bytes("pref set K int 2147483648"), Bytes("clock advance 99999999999d"), Bytes("download x /etc/passwd")];

    public override string? Check(byte[] input)
    {
        // Only ScriptSyntaxException counts as a refusal. An overflow or index error from the
        // parser passes through and fails the case.
        try { ScriptParser.Parse(Text(input)); }
        catch (ScriptSyntaxException e)
        {
            if (e.Line < 1) return $"a fault at line {e.Line}";
            return NotOneLine([e.Message]);
        }
        return null;
    }
}

/// <summary>The command line, one argument a line: it is read or refused with one line naming the option.</summary>
public sealed class CommandLineTarget : FuzzTarget
{
    public override string Name => "options";
    public override IEnumerable<byte[]> Seeds() =>
    [
        Bytes("--headless\n--script\nplay.txt\n--data-dir\n/tmp/x\n--platform\nios\n--seed\n42\n--start-scene\nLevel1\n--clear-data\n--window\n960x640\n--now\n2027-01-05T09:00"),
        Bytes("--platform\ndesktop\n--window\n1280X800\n--now\n2026-12-31T23:59:59\n--help"),
    ];
    public override IEnumerable<byte[]> HandPicked() =>
        [Bytes("--seed\n99999999999"), Bytes("--window\n0x0"), Bytes("--window\n1x2x3"), Bytes("--now\n9999-99-99T99:99"), Bytes("--script"), Bytes("--data-dir\n ")];

    public override string? Check(byte[] input)
    {
        // Split never gives an empty array: empty input becomes one empty argument, and a final
        // newline adds another.
        var args = Text(input).Split('\n');
        try
        {
            // Refusals must be ArgumentException or derived from it, so a seed of 99999999999 may
            // not surface as an OverflowException.
            var o = LaunchOptions.Parse(args);
            if (o.WindowWidth < 160 || o.WindowHeight < 120) return $"a window of {o.WindowWidth}x{o.WindowHeight} was taken";
        }
        catch (ArgumentException e) { return NotOneLine([e.Message]); }
        return null;
    }
}
