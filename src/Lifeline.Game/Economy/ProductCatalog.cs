using System.Globalization;
using Lifeline.Game.Town;
using Lifeline.Runtime;

namespace Lifeline.Game.Economy;

/// <summary>One product of the shop as the designer's file lists it.</summary>
public sealed record ProductEntry(int Position, string Id, int Type, string Price, string Name, string[] Details);

/// <summary>
/// Reads products.txt (format in its header). A position decides what a purchase does, so a file with any bad
/// line is refused whole (one log line naming the file and line) rather than selling products with the wrong effect.
/// </summary>
public static class ProductCatalog
{
    public const string FileName = "products.txt";
    public const int Count = 12;

    static ProductEntry[]? shipped;

    /// <summary>The shipped catalogue, read once per process; empty (and logged at every scene build) when the file is bad.</summary>
    public static ProductEntry[] Load()
    {
        if (shipped == null)
        {
            string text;
            try { text = File.ReadAllText(Path.Combine(TownData.DataFolder, FileName)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"{FileName} line 0: cannot be read ({e.Message}); the shop sells nothing this run.");
                return Array.Empty<ProductEntry>();
            }
            shipped = Parse(text, out var error);
            shippedError = error;
        }
        if (shippedError != null) EngineLog.Error(shippedError);
        return shipped;
    }

    static string? shippedError;

    /// <summary>The products of <paramref name="text"/> in position order, or none with <paramref name="error"/> set.</summary>
    public static ProductEntry[] Parse(string text, out string? error)
    {
        error = null;
        var byPos = new ProductEntry?[Count];
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var lines = text.Split('\n');
        int lastLine = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            lastLine = i + 1;
            var why = ParseLine(line, out var entry);
            if (why == null && byPos[entry!.Position] != null) why = $"position {entry.Position} is listed twice";
            if (why == null && !ids.Add(entry!.Id)) why = $"the id '{entry.Id}' is listed twice";
            if (why == null && entry!.Position == 10 && entry.Id != "car2ambulance") why = "position 10 must carry the id car2ambulance, which the garage asks for";
            if (why == null && entry!.Position == 11 && entry.Id != "car3ambulance") why = "position 11 must carry the id car3ambulance, which the garage asks for";
            if (why != null)
            {
                error = $"{FileName} line {i + 1}: {why}; the shop sells nothing this run.";
                return Array.Empty<ProductEntry>();
            }
            byPos[entry!.Position] = entry;
        }
        for (int p = 0; p < Count; p++)
            if (byPos[p] == null)
            {
                error = $"{FileName} line {lastLine}: no product at position {p} (positions 0 to {Count - 1} each need one); the shop sells nothing this run.";
                return Array.Empty<ProductEntry>();
            }
        return byPos!;
    }

    static string? ParseLine(string line, out ProductEntry? entry)
    {
        entry = null;
        var f = line.Split('|');
        if (f.Length != 6) return $"expected 6 fields separated by '|', found {f.Length}";
        for (int i = 0; i < f.Length; i++) f[i] = f[i].Trim();
        if (!int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out var pos) || pos >= Count)
            return $"the position '{f[0]}' is not a number from 0 to {Count - 1}";
        if (!ReceiptBook.IsId(f[1])) return $"the id '{f[1]}' may hold only letters, digits and . _ - (at most 100)";
        int type = f[2] switch { "consumable" => 0, "non-consumable" => 1, "subscription" => 2, _ => -1 };
        if (type < 0) return $"the type '{f[2]}' is not consumable, non-consumable or subscription";
        if (f[3].Length is 0 or > 12) return "the price must be 1 to 12 characters";
        if (f[4].Length is 0 or > 40) return "the name must be 1 to 40 characters";
        var details = f[5].Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (details.Length is 0 or > 4) return "what you get needs 1 to 4 lines separated by ';'";
        entry = new ProductEntry(pos, f[1], type, f[3], f[4], details);
        return null;
    }
}
