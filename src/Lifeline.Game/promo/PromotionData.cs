/*
 * Holds the promotion settings as properties that start at built-in defaults and are overwritten
 * one by one as Parse accepts lines of the file. Shipped loads the file on first use and keeps the
 * result; Load reads the text and hands it to Parse, which reports each bad line and carries on.
 * The two "Now" properties let the running device's settings override the descriptor addresses at
 * the moment they are read.
 */
using System.Globalization;
using Lifeline.Runtime;

namespace Lifeline.Game;

/// <summary>The cross-promotion screens' addresses and texts, read from data/promotion.txt; anything missing keeps its default.</summary>
public sealed class PromotionData
{
    public const string FileName = "promotion.txt";

    public string VideoDescriptorUrl { get; private set; } = "http://127.0.0.1:47123/promo/video.json";
    public string MoreAppsDescriptorUrl { get; private set; } = "http://127.0.0.1:47123/promo/moreapps.json";
    public string AccountUrl { get; private set; } = "https://play.google.com/store/apps/developer?id=Thornquill";
    public string StoreUrl { get; private set; } = "https://play.google.com";
    public float SkipSeconds { get; private set; } = 5;
    public string DefaultTagline { get; private set; } = "More games from our studio";

    /// <summary>
    /// Also keeps the result of a failed read, so the defaults then hold until the process ends.
    /// </summary>
    static PromotionData? shipped;

    /// <summary>The shipped file, read once per process.</summary>
    public static PromotionData Shipped => shipped ??= Load(Path.Combine(TownData.DataFolder, FileName));

    /// <summary>The video descriptor's address in this run: settings.json's, else the shipped one.</summary>
    public string VideoUrlNow => Engine.Current.Device.Settings.PromotionVideoDescriptorUrl ?? VideoDescriptorUrl;
    /// <summary>
    /// Only a null setting falls through to the file's address.
    /// </summary>
    public string MoreAppsUrlNow => Engine.Current.Device.Settings.PromotionMoreAppsDescriptorUrl ?? MoreAppsDescriptorUrl;

    public static PromotionData Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"{FileName} line 0: cannot be read ({e.Message}); the built-in promotion settings hold");
            return new PromotionData();
        }
        return Parse(text, EngineLog.Error);
    }

    public static PromotionData Parse(string text, Action<string> error)
    {
        var d = new PromotionData();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=');
            // Splits at the first "=", so a value such as "a?id=b" keeps its own; a line starting
            // with "=" has no key and is reported too.
            if (eq <= 0) { error($"{FileName} line {n + 1}: expected \"key = value\""); continue; }
            var key = line[..eq].Trim();
            var value = line[(eq + 1)..].Trim();
            // Set when a known key's value is refused: the property keeps what it held, and the
            // shared report below names what was expected. A repeated key therefore ends with its
            // last accepted value.
            string? bad = null;
            switch (key)
            {
                case "videoDescriptorUrl": if (Web(value)) d.VideoDescriptorUrl = value; else bad = "an http or https address"; break;
                case "moreAppsDescriptorUrl": if (Web(value)) d.MoreAppsDescriptorUrl = value; else bad = "an http or https address"; break;
                case "accountUrl": if (DeviceServices.IsAllowedLink(value)) d.AccountUrl = value; else bad = "an http, https or market link"; break;
                case "storeUrl": if (Web(value)) d.StoreUrl = value; else bad = "an http or https address"; break;
                case "skipSeconds":
                    // Invariant culture makes "7.5" read alike on every machine; NaN fails both
                    // comparisons, and 600 itself is refused.
                    if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && s < 600) d.SkipSeconds = s;
                    else bad = "a number of seconds from 0 to 600";
                    break;
                case "defaultTagline": d.DefaultTagline = value; break;
                default: error($"{FileName} line {n + 1}: unknown key '{key}'"); break;
            }
            if (bad != null) error($"{FileName} line {n + 1}: '{value}' is not {bad}");
        }
        return d;
    }

    /// <summary>
    /// AddressProblem returns null for an address it accepts.
    /// </summary>
    static bool Web(string value) => Downloader.AddressProblem(value, out _) == null;
}
