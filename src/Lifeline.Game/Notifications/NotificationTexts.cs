/*
 * Reads the reminder texts from lines of the form "channel_N = text" into an array indexed by N.
 * Shipped loads the file through Load on first use and hands out clones, so a caller can change
 * its array without touching the cached one. Parse reports bad lines through the given callback
 * and carries on, so one mistake costs one reminder and not the whole set.
 */
using Lifeline.Game.Town;
using Lifeline.Runtime;

namespace Lifeline.Game.Notifications;

/// <summary>The reminder texts, one per channel, from data/notifications.txt.</summary>
public static class NotificationTexts
{
    public const string FileName = "notifications.txt";
    public const int Count = 7;

    static string[]? shipped;

    /// <summary>The shipped file, read once per process; each caller gets its own copy.</summary>
    public static string[] Shipped() => (string[])(shipped ??= Load(Path.Combine(TownData.DataFolder, FileName))).Clone();

    public static string[] Load(string path)
    {
        string text;
        // An unreadable file is logged and gives seven empty slots; other kinds of exception still
        // reach the caller.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"{FileName} line 0: cannot be read ({e.Message}); no reminder has a text");
            return new string[Count];
        }
        return Parse(text, EngineLog.Error);
    }

    /// <summary>Seven slots, channel order; a slot without a sound line stays null (that reminder is left out).</summary>
    public static string[] Parse(string text, Action<string> error)
    {
        var texts = new string[Count];
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            // Trim also drops the carriage return that Windows line endings leave after the split.
            var line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            // Splits at the first equals sign, so the text may contain more of them. Without one,
            // or with nothing before it, the key is empty and fails the check below.
            int eq = line.IndexOf('=');
            var key = eq > 0 ? line[..eq].Trim() : "";
            var value = eq > 0 ? line[(eq + 1)..].Trim() : "";
            // NumberStyles.None accepts digits only, so the index cannot be negative: "channel_6"
            // passes, "channel_-1" and "channel_7" are reported.
            if (!key.StartsWith("channel_", StringComparison.Ordinal)
                || !int.TryParse(key.AsSpan(8), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var i)
                || i >= Count)
            {
                error($"{FileName} line {n + 1}: expected \"channel_N = text\" with N from 0 to {Count - 1}");
                continue;
            }
            // An empty value is skipped before the assignment, so it does not wipe a text given
            // earlier.
            if (value.Length == 0) { error($"{FileName} line {n + 1}: {key} has no text"); continue; }
            if (texts[i] != null) error($"{FileName} line {n + 1}: {key} is given twice; the later text is used");
            texts[i] = value;
        }
        for (int i = 0; i < Count; i++)
            if (texts[i] == null) error($"{FileName}: channel_{i} has no text; that reminder is left out");
        return texts;
    }
}
