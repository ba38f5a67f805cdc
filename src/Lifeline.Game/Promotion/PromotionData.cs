/*
 * Holds the addresses and the skip delay that the promotion screens work with. Load passes the
 * file's text to Parse, which starts from an instance full of defaults, overwrites a property for
 * each value that passes its check and reports the others through the error callback. Shipped
 * keeps one loaded instance in a static field. The two UrlNow properties look in the current
 * engine's settings first and fall back to this instance, so they need a running engine, while the
 * plain properties do not.
 */
using System.Globalization;
using Lifeline.Game.Boot;
using Lifeline.Game.Town;
using Lifeline.Runtime;

namespace Lifeline.Game.Promotion;

/// <summary>The cross-promotion screens' addresses and texts, read from data/promotion.txt; anything missing keeps its default.</summary>
public sealed class PromotionData
{
    public const string FileName = "promotion.txt";

    public string VideoDescriptorUrl { get; private set; } = "http://127.0.0.1:47123/promo/video.json";
    public string MoreAppsDescriptorUrl { get; private set; } = "http://127.0.0.1:47123/promo/moreapps.json";
    public string AccountUrl { get; private set; } = "https://play.google.com/store/apps/developer?id=Thornquill";
    public string StoreUrl { get; private set; } = "https://play.google.com";
    public string AppStoreUrl { get; private set; } = "https://apps.apple.com";
    public float SkipSeconds { get; private set; } = 5;

    /// <summary>
    /// Filled on the first read of Shipped and then kept, so an edit to the file has no effect
    /// until the process restarts.
    /// </summary>
    static PromotionData? shipped;

    /// <summary>The shipped file, read once per process.</summary>
    public static PromotionData Shipped => shipped ??= Load(Path.Combine(TownData.DataFolder, FileName));

    /// <summary>The video descriptor's address in this run: settings.json's, else the shipped one.</summary>
    public string VideoUrlNow => PromotionSettings.Of(Engine.Current).VideoDescriptorUrl ?? VideoDescriptorUrl;
    public string MoreAppsUrlNow => PromotionSettings.Of(Engine.Current).MoreAppsDescriptorUrl ?? MoreAppsDescriptorUrl;

    /// <summary>
    /// A null text means there is nothing to parse, and the caller still gets a usable instance
    /// with the defaults.
    /// </summary>
    public static PromotionData Load(string path) =>
        KeyValueText.Read(path, FileName, "the built-in promotion settings hold") is { } text ? Parse(text, EngineLog.Error) : new PromotionData();

    public static PromotionData Parse(string text, Action<string> error)
    {
        var d = new PromotionData();
        KeyValueText.ForEach(text, FileName, error, (key, value, line) =>
        {
            // Set by a failed check and reported once after the switch. The property keeps its
            // earlier value, so a bad line costs no more than its own setting.
            string? bad = null;
            switch (key)
            {
                case "videoDescriptorUrl": if (Web(value)) d.VideoDescriptorUrl = value; else bad = "an http or https address"; break;
                case "moreAppsDescriptorUrl": if (Web(value)) d.MoreAppsDescriptorUrl = value; else bad = "an http or https address"; break;
                case "accountUrl": if (DeviceServices.IsAllowedLink(value)) d.AccountUrl = value; else bad = "an http, https or market link"; break;
                case "storeUrl": if (Web(value)) d.StoreUrl = value; else bad = "an http or https address"; break;
                case "appStoreUrl": if (Web(value)) d.AppStoreUrl = value; else bad = "an http or https address"; break;
                case "skipSeconds":
                    // The invariant culture makes 2.5 read the same on a phone that writes
                    // decimals with a comma. 0 and 599.9 pass; 600, negative numbers and NaN fail.
                    if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && s < 600) d.SkipSeconds = s;
                    else bad = "a number of seconds from 0 to 600";
                    break;
                default: error($"{FileName} line {line}: unknown key '{key}'"); break;
            }
            if (bad != null) error($"{FileName} line {line}: '{value}' is not {bad}");
        });
        return d;
    }

    /// <summary>
    /// Uses the downloader's own address check, where null means no problem was found.
    /// </summary>
    static bool Web(string value) => Downloader.AddressProblem(value, out _) == null;
}
