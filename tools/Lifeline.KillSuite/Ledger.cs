using System.Text.Json;
using Lifeline.Runtime;

namespace Lifeline.KillSuite;

/// <summary>What a killed run acknowledged, read from its witness lines, and the check of a data folder against it.</summary>
public sealed class Ledger
{
    public static readonly string[] Kinds = { "pref", "receipt", "notification", "analytics" };

    /// <summary>Per kind and key: the last acknowledged value, and values written after it whose ack never came.</summary>
    sealed class Item
    {
        public string? Acked;
        public bool HasAck;
        public readonly List<string> InFlight = new();
    }

    readonly Dictionary<(string Kind, string Key), Item> items = new();
    readonly Dictionary<string, int> acks = Kinds.ToDictionary(k => k, _ => 0);
    public int Compactions { get; private set; }

    /// <summary>Acknowledged writes by kind in everything read so far.</summary>
    public int Acks(string kind) => acks[kind];

    /// <summary>Takes one line of the run's standard output; anything but a witness line is ignored.</summary>
    public void Read(string line)
    {
        int at = line.IndexOf("witness\t", StringComparison.Ordinal);
        if (at < 0) return;
        var parts = line[(at + 8)..].Split('\t', 4);
        if (parts.Length < 4) return;
        var (phase, kind, key, value) = (parts[0], parts[1], parts[2], parts[3]);
        if (kind == "pref-compaction") { Compactions++; return; }
        if (kind == "pref")
        {
            // The journal line itself: "type<TAB>key<TAB>value", or the wipe.
            var kind2 = PrefLine.Parse(value, out var prefKey, out var v, out _);
            if (kind2 == PrefLine.Kind.Wipe)
            {
                if (phase == "ack") foreach (var k in items.Keys.Where(k => k.Kind == "pref").ToList()) items.Remove(k);
                return;
            }
            if (kind2 != PrefLine.Kind.Entry) return;
            key = prefKey;
            value = v.KindName + " " + Convert.ToString(v.Boxed, System.Globalization.CultureInfo.InvariantCulture);
        }
        if (!acks.ContainsKey(kind)) return;
        if (!items.TryGetValue((kind, key), out var item)) items[(kind, key)] = item = new Item();
        if (phase == "will") item.InFlight.Add(value);
        else if (phase == "ack")
        {
            acks[kind]++;
            item.Acked = value;
            item.HasAck = true;
            item.InFlight.Clear();
        }
    }

    /// <summary>One acknowledged item missing from the folder: kind, key, what was acknowledged, what was found.</summary>
    public sealed record Loss(string Kind, string Key, string Acked, string Found);

    /// <summary>
    /// Checks a copy of the folder as the next start reads it: every key's stored value is its last acknowledged one,
    /// or one written after it (in flight when the run died).
    /// </summary>
    public List<Loss> Check(string dataDir)
    {
        var found = new Dictionary<(string, string), HashSet<string>>();
        void Found(string kind, string key, string value)
        {
            if (!found.TryGetValue((kind, key), out var set)) found[(kind, key)] = set = new HashSet<string>(StringComparer.Ordinal);
            set.Add(value);
        }
        EngineLog.ToConsole = false;
        using (var store = PreferenceStore.Open(Path.Combine(dataDir, "prefs")))
            foreach (var (key, kind, value) in store.Entries())
                Found("pref", key, kind + " " + Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
        foreach (var r in ReceiptBook.Open(dataDir).All)
            Found("receipt", r.TransactionId, (r.Pending ? "pending " : "owned ") + r.ProductId);
        foreach (var n in NotificationFile.Read(dataDir, out _))
            Found("notification", n.ChannelId, DeviceClock.Format(n.Fire));
        foreach (var (key, name) in AnalyticsLines(Path.Combine(dataDir, AnalyticsService.FileName)))
            Found("analytics", key, name);

        var losses = new List<Loss>();
        foreach (var ((kind, key), item) in items)
        {
            if (!item.HasAck) continue;
            var have = found.GetValueOrDefault((kind, key));
            // A finished consumable leaves the account: being absent is its state "gone".
            bool Holds(string v) => have?.Contains(v) == true || (have == null && v.StartsWith("gone ", StringComparison.Ordinal));
            if (Holds(item.Acked!) || item.InFlight.Any(Holds)) continue;
            losses.Add(new Loss(kind, key, item.Acked!, have == null ? "(absent)" : string.Join(" | ", have)));
        }
        return losses;
    }

    /// <summary>"session seq" and name of every sound line; a line cut short by a kill is not JSON and is skipped.</summary>
    static IEnumerable<(string, string)> AnalyticsLines(string path)
    {
        if (!File.Exists(path)) yield break;
        foreach (var line in File.ReadLines(path))
        {
            JsonDocument doc;
            try { doc = JsonDocument.Parse(line); } catch (JsonException) { continue; }
            using (doc)
            {
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("session", out var s) || !root.TryGetProperty("seq", out var q) || !root.TryGetProperty("name", out var n)) continue;
                yield return ($"{s.GetString()} {q.GetInt64()}", n.GetString() ?? "");
            }
        }
    }
}
