using System.Globalization;
using Lifeline.Game.Boot;
using Lifeline.Game.Mission;
using Lifeline.Game.Town;
using Lifeline.Runtime;

namespace Lifeline.Game.LevelSelect;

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

    public static LevelSelectData Load(string path) =>
        KeyValueText.Read(path, FileName, "no descriptions, the built-in links hold") is { } text ? Parse(text, EngineLog.Error) : new LevelSelectData();

    public static LevelSelectData Parse(string text, Action<string> error)
    {
        var d = new LevelSelectData();
        KeyValueText.ForEach(text, FileName, error, (key, value, line) =>
        {
            if (key.StartsWith("level ", StringComparison.Ordinal))
            {
                var num = key[6..].Trim();
                if (!int.TryParse(num, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level < 1 || level > MaxEntry)
                    error($"{FileName} line {line}: '{num}' is not a level from 1 to {MaxEntry}");
                else if (value.Length == 0) error($"{FileName} line {line}: level {level} has an empty description");
                else d.Descriptions[level - 1] = value;
                return;
            }
            switch (key)
            {
                case "rate": d.RateLink = Link(value, d.RateLink, line, error); break;
                case "rateweb": d.RateWebLink = Link(value, d.RateWebLink, line, error); break;
                default: error($"{FileName} line {line}: unknown key '{key}'"); break;
            }
        });
        return d;
    }

    /// <summary>
    /// A store link with the package identifier filled in. The identifier comes from the phone's settings,
    /// so it is escaped: it can fill in its own place in the link but never add a path or a query.
    /// </summary>
    public static string StoreLink(string template) =>
        template.Replace("{package}", Uri.EscapeDataString(Device.PackageId), StringComparison.Ordinal);

    static string Link(string value, string fallback, int line, Action<string> error)
    {
        // Checked with a package identifier in place of its marker.
        if (DeviceServices.IsAllowedLink(value.Replace("{package}", "app", StringComparison.Ordinal))) return value;
        error($"{FileName} line {line}: '{value}' is not an http, https or market link");
        return fallback;
    }
}
