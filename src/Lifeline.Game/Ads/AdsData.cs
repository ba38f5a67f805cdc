using System.Globalization;
using Lifeline.Game.Boot;
using Lifeline.Game.Town;
using Lifeline.Runtime;

namespace Lifeline.Game.Ads;

/// <summary>An invented advertiser whose test ads the simulated networks show.</summary>
public sealed record Advertiser(string Name, string Headline, string CallToAction, Color Main, Color Accent, string Picture);

/// <summary>An invented advertiser of the native ads: what the billboard shows and where a tap leads.</summary>
public sealed record NativeAdvertiser(string Name, string Headline, string CallToAction, string Store, double Rating, string Link, Color Main, Color Accent, string Picture);

/// <summary>The networks' identifiers and the test ads' advertisers, read from data/ads.txt.</summary>
public sealed class AdsData
{
    public const string FileName = "ads.txt";
    public static readonly string[] Pictures = { "city", "burger", "puzzle", "car", "beach", "rocket" };

    /// <summary>The keys the file may set; ids live only in the file, so none is built into the game.</summary>
    static readonly string[] IdKeys =
    {
        "admobAppId", "admobBannerId", "admobInterstitialId", "admobRewardedVideoId", "admobNativeId",
        "vendorAdId", "ironSourceAdId", "facebookInterstitialAdId", "facebookRewardedAdId", "appLovinSdkKey",
    };

    public Dictionary<string, string> Ids { get; } = IdKeys.ToDictionary(k => k, _ => "", StringComparer.Ordinal);
    public bool VendorTestMode { get; private set; } = true;
    public List<Advertiser> Advertisers { get; } = new();
    public List<NativeAdvertiser> NativeAdvertisers { get; } = new();
    /// <summary>What the native-ad billboard says while it has no ad.</summary>
    public string NativeEmptyTitle { get; private set; } = "Sponsored";
    public string NativeEmptyLine { get; private set; } = "Ads keep Lifeline free";

    /// <summary>Store links a native ad may open: the stores' own schemes and the web.</summary>
    static readonly string[] LinkSchemes = { "market://", "https://" };

    static AdsData? shipped;

    /// <summary>The shipped file, read once per process.</summary>
    public static AdsData Shipped => shipped ??= Load(Path.Combine(TownData.DataFolder, FileName));

    public static AdsData Load(string path) =>
        Parse(KeyValueText.Read(path, FileName, "the ad networks start without ids and show one advertiser") ?? "", EngineLog.Error);

    public static AdsData Parse(string text, Action<string> error)
    {
        var d = new AdsData();
        KeyValueText.ForEach(text, FileName, error, (key, value, line) =>
        {
            if (key == "advertiser")
            {
                var a = ParseAdvertiser(value, out var why);
                if (a != null) d.Advertisers.Add(a);
                else error($"{FileName} line {line}: {why}");
            }
            else if (key == "native")
            {
                var a = ParseNative(value, out var why);
                if (a != null) d.NativeAdvertisers.Add(a);
                else error($"{FileName} line {line}: {why}");
            }
            else if (key is "nativeEmptyTitle" or "nativeEmptyLine")
            {
                if (value.Length == 0 || value.Length > 40) error($"{FileName} line {line}: '{key}' should be 1 to 40 characters");
                else if (key == "nativeEmptyTitle") d.NativeEmptyTitle = value;
                else d.NativeEmptyLine = value;
            }
            else if (key == "vendorTestMode")
            {
                if (bool.TryParse(value, out var b)) d.VendorTestMode = b;
                else error($"{FileName} line {line}: vendorTestMode should be true or false");
            }
            else if (d.Ids.ContainsKey(key))
            {
                // Ids go to network libraries as they are: printable text without blanks only; a bad one stays empty.
                if (value.Length > 0 && value.Length <= 200 && value.All(c => c > ' ' && c < 127)) d.Ids[key] = value;
                else error($"{FileName} line {line}: '{key}' should be printable text without blanks");
            }
            else error($"{FileName} line {line}: unknown key '{key}'");
        });
        if (d.Advertisers.Count == 0)
            d.Advertisers.Add(new Advertiser("Lifeline Studio", "More games from the makers of Lifeline", "SEE MORE", Color.Hex("#E63946"), Color.Hex("#FFC233"), "city"));
        return d;
    }

    static Advertiser? ParseAdvertiser(string value, out string why)
    {
        var p = value.Split('|');
        why = "an advertiser is \"name | headline | call to action | main colour | accent colour | picture\"";
        if (p.Length != 6) return null;
        for (int i = 0; i < p.Length; i++) p[i] = p[i].Trim();
        if (p[0].Length == 0 || p[1].Length == 0 || p[2].Length == 0) return null;
        if (!TryColour(p[3], out var main) || !TryColour(p[4], out var accent)) { why = "advertiser colours are written #RRGGBB"; return null; }
        if (Array.IndexOf(Pictures, p[5]) < 0) { why = $"unknown picture '{p[5]}' (one of {string.Join(", ", Pictures)})"; return null; }
        return new Advertiser(p[0], p[1], p[2], main, accent, p[5]);
    }

    static NativeAdvertiser? ParseNative(string value, out string why)
    {
        var p = value.Split('|');
        why = "a native advertiser is \"name | headline | call to action | store | rating | store link | main colour | accent colour | picture\"";
        if (p.Length != 9) return null;
        for (int i = 0; i < p.Length; i++) p[i] = p[i].Trim();
        if (p[0].Length == 0 || p[1].Length == 0 || p[2].Length == 0 || p[3].Length == 0) return null;
        if (!double.TryParse(p[4], NumberStyles.Float, CultureInfo.InvariantCulture, out var rating) || !double.IsFinite(rating) || rating > 5)
        { why = "a native advertiser's rating is a number up to 5 (0 or less: no rating)"; return null; }
        // The link is handed to the phone as it stands, so only a store's or the web's own scheme, printable and without blanks.
        if (!Array.Exists(LinkSchemes, s => p[5].StartsWith(s, StringComparison.Ordinal)) || p[5].Length > 300 || !p[5].All(c => c > ' ' && c < 127))
        { why = $"a native advertiser's store link starts with {string.Join(", ", LinkSchemes)} and has no blanks"; return null; }
        if (!TryColour(p[6], out var main) || !TryColour(p[7], out var accent)) { why = "advertiser colours are written #RRGGBB"; return null; }
        if (Array.IndexOf(Pictures, p[8]) < 0) { why = $"unknown picture '{p[8]}' (one of {string.Join(", ", Pictures)})"; return null; }
        return new NativeAdvertiser(p[0], p[1], p[2], p[3], rating, p[5], main, accent, p[8]);
    }

    static bool TryColour(string s, out Color c)
    {
        c = default;
        if (s.Length != 7 || s[0] != '#' || !int.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _)) return false;
        c = Color.Hex(s);
        return true;
    }
}
