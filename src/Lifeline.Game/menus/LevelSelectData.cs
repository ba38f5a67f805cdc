using System.Globalization;
using Lifeline.Runtime;

namespace Lifeline.Game;

/// <summary>The level selection's descriptions and store links, read from data/levelselect.txt.</summary>
public sealed class LevelSelectData
{
    public const string FileName = "levelselect.txt";
    /// <summary>Descriptions go up to one past the last level: the line shown once every level is done.</summary>
    public const int MaxEntry = GameOver.LastLevel + 1;

    public string RateLink { get; private set; } = "market://details?id={package}";
    public string RateWebLink { get; private set; } = "https://play.google.com/store/apps/details?id={package}";

    /// <summary>One text per level, level 1 first; a level the file leaves out holds null.</summary>
    public string?[] Descriptions { get; } = new string?[MaxEntry];

    static LevelSelectData? shipped;

    public static LevelSelectData Shipped => shipped ??= Load(Path.Combine(TownData.DataFolder, FileName));

    public static LevelSelectData Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"{FileName} line 0: cannot be read ({e.Message}); no descriptions, the built-in links hold");
            return new LevelSelectData();
        }
        return Parse(text, EngineLog.Error);
    }

    public static LevelSelectData Parse(string text, Action<string> error)
    {
        var d = new LevelSelectData();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) { error($"{FileName} line {n + 1}: expected \"key = value\""); continue; }
            var key = line[..eq].Trim();
            var value = line[(eq + 1)..].Trim();
            if (key.StartsWith("level ", StringComparison.Ordinal))
            {
                var num = key[6..].Trim();
                if (!int.TryParse(num, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level < 1 || level > MaxEntry)
                    error($"{FileName} line {n + 1}: '{num}' is not a level from 1 to {MaxEntry}");
                else if (value.Length == 0) error($"{FileName} line {n + 1}: level {level} has an empty description");
                else d.Descriptions[level - 1] = value;
                continue;
            }
            switch (key)
            {
                case "rate": d.RateLink = Link(value, d.RateLink, n, error); break;
                case "rateweb": d.RateWebLink = Link(value, d.RateWebLink, n, error); break;
                default: error($"{FileName} line {n + 1}: unknown key '{key}'"); break;
            }
        }
        return d;
    }

    /// <summary>
    /// A store link with the package identifier filled in. The identifier comes from the phone's settings,
    /// so it is escaped: it can fill in its own place in the link but never add a path or a query.
    /// </summary>
    public static string StoreLink(string template) =>
        template.Replace("{package}", Uri.EscapeDataString(Device.PackageId), StringComparison.Ordinal);

    static string Link(string value, string fallback, int n, Action<string> error)
    {
        // Checked with a package identifier in place of its marker.
        if (DeviceServices.IsAllowedLink(value.Replace("{package}", "app", StringComparison.Ordinal))) return value;
        error($"{FileName} line {n + 1}: '{value}' is not an http, https or market link");
        return fallback;
    }
}
