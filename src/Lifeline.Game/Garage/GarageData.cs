/*
 * Turns the key and value lines of the garage file into prices, a link and three ambulance cards.
 * A new GarageData already holds a full set of built-in values and Parse replaces them one at a
 * time, so a missing file or a bad line still leaves usable data. Load reads the text and hands it
 * to Parse, and Shipped keeps the first result for later callers. Bad input is reported with its
 * line number through the error callback instead of being thrown.
 */
using Lifeline.Game.Boot;
using Lifeline.Game.Promotion;
using Lifeline.Game.Town;
using Lifeline.Runtime;

namespace Lifeline.Game.Garage;

/// <summary>What the stats card says of one ambulance; ratings run 1 to 5.</summary>
public sealed record AmbulanceStats(string Name, string Line, int Speed, int Handling, int Braking);

/// <summary>The garage's prices, its more-apps link and the three ambulances' cards, read from data/garage.txt.</summary>
public sealed class GarageData
{
    public const string FileName = "garage.txt";
    public const int MaxRating = 5;

    public int Vehicle2Price { get; private set; } = 5000;
    public int Vehicle3Price { get; private set; } = 12000;
    public string MoreAppsPage { get; private set; } = "https://play.google.com/store/apps/developer?id=Lifeline+Studio";
    public AmbulanceStats[] Ambulances { get; } =
    {
        new("CITY RESPONDER", "Light and nimble in the narrow streets", 3, 4, 3),
        new("RAPID MEDIC", "Chequered and quick between junctions", 4, 4, 4),
        new("RESCUE CHIEF", "The fastest in town, with the sharpest brakes", 5, 4, 5),
    };

    /// <summary>Cash price of garage position 0 to 2 (the first is free).</summary>
    public int PriceOf(int index) => index switch { 1 => Vehicle2Price, 2 => Vehicle3Price, _ => 0 };

    static GarageData? shipped;

    /// <summary>The shipped file, read once per process.</summary>
    public static GarageData Shipped => shipped ??= Load(Path.Combine(TownData.DataFolder, FileName));

    public static GarageData Load(string path) =>
        KeyValueText.Read(path, FileName, "the built-in prices and cards hold") is { } text ? Parse(text, EngineLog.Error) : new GarageData();

    /// <summary>
    /// A repeated key overwrites what came before. A bad price keeps what the object holds by then,
    /// which may come from an earlier line and not from the built-in value: 4000 followed by 4x
    /// stays at 4000.
    /// </summary>
    public static GarageData Parse(string text, Action<string> error)
    {
        var d = new GarageData();
        KeyValueText.ForEach(text, FileName, error, (key, value, line) =>
        {
            switch (key)
            {
                case "vehicle2price": d.Vehicle2Price = Price(value, d.Vehicle2Price, line, error); break;
                case "vehicle3price": d.Vehicle3Price = Price(value, d.Vehicle3Price, line, error); break;
                case "moreapps":
                    if (DeviceServices.IsAllowedLink(value)) d.MoreAppsPage = value;
                    else error($"{FileName} line {line}: '{value}' is not an http, https or market link");
                    break;
                case "ambulance1": case "ambulance2": case "ambulance3":
                    // The last digit picks the slot: ambulance2 gives '2' - '1' = 1. The case
                    // labels let only 1 to 3 through, so the index fits the array.
                    int i = key[^1] - '1';
                    if (Stats(value, line, error) is { } stats) d.Ambulances[i] = stats;
                    break;
                default: error($"{FileName} line {line}: unknown key '{key}'"); break;
            }
        });
        return d;
    }

    static int Price(string value, int fallback, int line, Action<string> error)
    {
        // NumberStyles.None takes digits only, so a sign, a space or a thousands separator is
        // refused, as is a number too big for an int. Zero passes.
        if (int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var p)) return p;
        error($"{FileName} line {line}: '{value}' is not a whole number of cash 0 or more");
        return fallback;
    }

    static AmbulanceStats? Stats(string value, int line, Action<string> error)
    {
        var parts = value.Split('|', StringSplitOptions.TrimEntries);
        // Empty parts are kept and counted, so a blank second part is accepted while a blank name
        // is not.
        if (parts.Length != 5 || parts[0].Length == 0)
        {
            error($"{FileName} line {line}: expected \"name | line | speed | handling | braking\"");
            return null;
        }
        var r = new int[3];
        for (int k = 0; k < 3; k++)
        {
            // One bad rating drops the whole card, so a card is never half replaced. The range is
            // tested only after a successful parse.
            if (!int.TryParse(parts[2 + k], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out r[k]) || r[k] < 1 || r[k] > MaxRating)
            {
                error($"{FileName} line {line}: rating '{parts[2 + k]}' is not a whole number from 1 to {MaxRating}");
                return null;
            }
        }
        return new AmbulanceStats(parts[0], parts[1], r[0], r[1], r[2]);
    }
}
