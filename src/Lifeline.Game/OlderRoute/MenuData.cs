/*
 * Supplies the menu links and truck prices, starting from built-in defaults. The first use of
 * Shipped loads the data file and keeps the result; Load hands the text to Parse, which checks
 * each value through Link or Price before storing it. A refused value is reported and the one
 * already held stays, so one bad line does not spoil the rest.
 */
using Lifeline.Game.Boot;
using Lifeline.Game.Town;
using Lifeline.Runtime;

namespace Lifeline.Game.OlderRoute;

/// <summary>The menu screens' links and prices, read from data/menus.txt; anything missing keeps its default.</summary>
public sealed class MenuData
{
    public const string FileName = "menus.txt";

    public string DeveloperPage { get; private set; } = "https://play.google.com/store/apps/developer?id=Lifeline+Studio";
    public string FacebookPage { get; private set; } = "https://www.facebook.com/lifelinestudio";
    public string StorePage { get; private set; } = "market://details?id={package}";
    public string PrivacyPage { get; private set; } = "https://lifeline-studio.example/privacy";
    public int Truck2Price { get; private set; } = 1500;
    public int Truck3Price { get; private set; } = 3000;

    /// <summary>The app's own store link with the package identifier filled in.</summary>
    public string AppStoreLink => StorePage.Replace("{package}", Device.PackageId, StringComparison.Ordinal);

    /// <summary>
    /// Null until Shipped is first read; changes to the file after that are not seen by this
    /// process.
    /// </summary>
    static MenuData? shipped;

    /// <summary>The shipped file, read once per process.</summary>
    public static MenuData Shipped => shipped ??= Load(Path.Combine(TownData.DataFolder, FileName));

    public static MenuData Load(string path) =>
        KeyValueText.Read(path, FileName, "the built-in links and prices hold") is { } text ? Parse(text, EngineLog.Error) : new MenuData();

    public static MenuData Parse(string text, Action<string> error)
    {
        var d = new MenuData();
        KeyValueText.ForEach(text, FileName, error, (key, value, line) =>
        {
            int n = line - 1;
            switch (key)
            {
                case "developer": d.DeveloperPage = Link(value, d.DeveloperPage, n, error); break;
                case "facebook": d.FacebookPage = Link(value, d.FacebookPage, n, error); break;
                case "privacy": d.PrivacyPage = Link(value, d.PrivacyPage, n, error); break;
                // Checked with a package identifier in place of its marker.
                case "store":
                    // The empty fallback serves as the sign of refusal, since Link returns it only
                    // after reporting an error. What gets stored is the original value, with the
                    // marker kept for AppStoreLink to fill in.
                    if (Link(value.Replace("{package}", "app", StringComparison.Ordinal), "", n, error).Length > 0) d.StorePage = value;
                    break;
                case "truck2price": d.Truck2Price = Price(value, d.Truck2Price, n, error); break;
                case "truck3price": d.Truck3Price = Price(value, d.Truck3Price, n, error); break;
                // An unknown key is reported and skipped; parsing goes on.
                default: error($"{FileName} line {line}: unknown key '{key}'"); break;
            }
        });
        return d;
    }

    static string Link(string value, string fallback, int n, Action<string> error)
    {
        if (DeviceServices.IsAllowedLink(value)) return value;
        error($"{FileName} line {n + 1}: '{value}' is not an http, https or market link");
        return fallback;
    }

    static int Price(string value, int fallback, int n, Action<string> error)
    {
        // NumberStyles.None accepts digits alone: "1500" passes, while "-5", "1,500" and " 1500"
        // fail, as does a number above 2147483647.
        if (int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var p)) return p;
        error($"{FileName} line {n + 1}: '{value}' is not a whole number of cash 0 or more");
        return fallback;
    }
}
