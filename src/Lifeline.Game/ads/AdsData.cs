/*
 * Turns the text of the ads file into network ids, a test-mode flag and a list of advertisers.
 * Shipped loads the file on first use and keeps the result; Load reads a file and hands its text
 * to Parse, which sorts each key and value into one AdsData. A rejected line is reported through
 * the error callback and skipped, so the rest still loads.
 */
using System.Globalization;
using Lifeline.Runtime;

namespace Lifeline.Game;

/// <summary>An invented advertiser whose test ads the simulated networks show.</summary>
public sealed record Advertiser(string Name, string Headline, string CallToAction, Color Main, Color Accent, string Picture);

/// <summary>The networks' identifiers and the test ads' advertisers, read from data/ads.txt.</summary>
public sealed class AdsData
{
    public const string FileName = "ads.txt";
    /// <summary>
    /// A picture name in the file must match one of these exactly, including case.
    /// </summary>
    public static readonly string[] Pictures = { "city", "burger", "puzzle", "car", "beach", "rocket" };

    /// <summary>The keys the file may set; ids live only in the file, so none is built into the game.</summary>
    static readonly string[] IdKeys =
    {
        "admobAppId", "admobBannerId", "admobInterstitialId", "admobRewardedVideoId", "admobNativeId",
        "vendorAdId", "ironSourceAdId", "facebookInterstitialAdId", "facebookRewardedAdId", "appLovinSdkKey",
    };

    /// <summary>
    /// Holds each accepted key from the start with an empty value, so Parse can use ContainsKey to
    /// tell a known id from an unknown key.
    /// </summary>
    public Dictionary<string, string> Ids { get; } = IdKeys.ToDictionary(k => k, _ => "", StringComparer.Ordinal);
    public bool VendorTestMode { get; private set; } = true;
    public List<Advertiser> Advertisers { get; } = new();

    static AdsData? shipped;

    /// <summary>The shipped file, read once per process.</summary>
    public static AdsData Shipped => shipped ??= Load(Path.Combine(TownData.DataFolder, FileName));

    /// <summary>
    /// Text that comes back null is parsed as empty, which leaves the ids empty and adds the
    /// built-in advertiser.
    /// </summary>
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
            else if (key == "vendorTestMode")
            {
                // Parses into a local first because a failed TryParse yields false, which would
                // otherwise overwrite the current setting.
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
        // Checked after the whole text, so a file whose advertiser lines were all rejected also
        // gets this entry and the list is not empty on return.
        if (d.Advertisers.Count == 0)
            d.Advertisers.Add(new Advertiser("Lifeline Studio", "More games from the makers of Lifeline", "SEE MORE", Color.Hex("#E63946"), Color.Hex("#FFC233"), "city"));
        return d;
    }

    static Advertiser? ParseAdvertiser(string value, out string why)
    {
        var p = value.Split('|');
        // Set up front for the shape checks below; the colour and picture checks replace it with
        // their own reason.
        why = "an advertiser is \"name | headline | call to action | main colour | accent colour | picture\"";
        // A '|' inside a headline makes seven parts, so the line is rejected.
        if (p.Length != 6) return null;
        for (int i = 0; i < p.Length; i++) p[i] = p[i].Trim();
        if (p[0].Length == 0 || p[1].Length == 0 || p[2].Length == 0) return null;
        if (!TryColour(p[3], out var main) || !TryColour(p[4], out var accent)) { why = "advertiser colours are written #RRGGBB"; return null; }
        if (Array.IndexOf(Pictures, p[5]) < 0) { why = $"unknown picture '{p[5]}' (one of {string.Join(", ", Pictures)})"; return null; }
        return new Advertiser(p[0], p[1], p[2], main, accent, p[5]);
    }

    static bool TryColour(string s, out Color c)
    {
        c = default;
        // The length test comes first so that s[0] exists. AllowHexSpecifier admits no sign or
        // blanks: "#E63946" passes, "#FFF" fails on length and "#12 456" on the blank.
        if (s.Length != 7 || s[0] != '#' || !int.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _)) return false;
        c = Color.Hex(s);
        return true;
    }
}
