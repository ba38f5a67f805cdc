/*
 * Feeds damaged text to the parsers of the game's shipped data files. A target's Check decodes the
 * bytes, parses them, tests what came out and hands the parser's errors to Named. Named writes
 * them to the log while FuzzTarget.Run is capturing it, so when Check finds no fault, Run goes on
 * to test the same errors for being single clear lines. Mutations start from the shipped file
 * itself.
 */
using Lifeline.Game.Economy;
using Lifeline.Game.Mission;
using Lifeline.Game.Town;
using Lifeline.Game.Traffic;
using Lifeline.Runtime;

namespace Lifeline.Fuzz.Targets;

/// <summary>A designer's file: every fault is one line that names the file and the line, and reading goes on.</summary>
public abstract class DataFileTarget : FuzzTarget
{
    protected abstract string FileName { get; }
    public override string Name => FileName;
    public override IEnumerable<byte[]> Seeds() => [Shipped(FileName)];
    /// <summary>
    /// The long input is 200,000 characters with no line break, and the last has carriage returns
    /// but no newline.
    /// </summary>
    public override IEnumerable<byte[]> HandPicked() => [[], Bytes("\0"), Bytes("\uFEFF"), Bytes(new string('x', 200_000)), Bytes("\r\r\r")];

    /// <summary>Logs the errors as the game does (the harness checks each is one clear line); why one does not name its file, or null.</summary>
    protected static string? Named(IEnumerable<string> errors, params string[] files)
    {
        string? why = null;
        foreach (var e in errors)
        {
            EngineLog.Error(e);
            if (why == null && !files.Any(f => e.StartsWith(f + " line ", StringComparison.Ordinal) || e.StartsWith(f + ": ", StringComparison.Ordinal)))
                why = $"an error does not name its file: {Short(e)}";
        }
        return why;
    }
}

public sealed class TownTarget : DataFileTarget
{
    /// <summary>
    /// Town and levels are parsed together, so the shipped levels stay fixed here and only the town
    /// text varies.
    /// </summary>
    readonly string levels = Text(Shipped(LevelParser.FileName));
    protected override string FileName => TownParser.FileName;

    public override string? Check(byte[] input)
    {
        var data = TownData.FromText(Text(input), levels);
        // Building the lanes has no result to compare; it is run because an exception from a map
        // the parser accepted counts as a failure in Run.
        if (data.Map != null) LaneNetwork.Build(data.Map, []);
        return Named(data.Errors, TownParser.FileName, LevelParser.FileName);
    }
}

public sealed class LevelsTarget : DataFileTarget
{
    readonly string town = Text(Shipped(TownParser.FileName));
    protected override string FileName => LevelParser.FileName;

    public override string? Check(byte[] input)
    {
        var data = TownData.FromText(town, Text(input));
        foreach (var l in data.Levels)
            if (data.Levels.Count(x => x.Number == l.Number) > 1) return $"level {l.Number} is read twice";
        // Just the level file may be named: the town text is the shipped one, so an error that
        // blames it fails the case.
        return Named(data.Errors, LevelParser.FileName);
    }
}

public sealed class ProductsTarget : DataFileTarget
{
    protected override string FileName => ProductCatalog.FileName;

    public override string? Check(byte[] input)
    {
        var products = ProductCatalog.Parse(Text(input), out var error);
        // Two outcomes pass: an error with zero products, or no error with exactly
        // ProductCatalog.Count of them. A partly read catalogue fails either way.
        if (error != null) return products.Length != 0 ? "a bad file still sells products" : Named([error], FileName);
        return products.Length == ProductCatalog.Count ? null : $"{products.Length} products read with no error";
    }
}

/// <summary>A "key = value" file read through an error callback, as the game reads it.</summary>
public sealed class KeyValueFileTarget(string fileName, Action<string, Action<string>> parse) : DataFileTarget
{
    protected override string FileName => fileName;

    public override string? Check(byte[] input)
    {
        var errors = new List<string>();
        parse(Text(input), errors.Add);
        // The parsed result is not looked at; a case fails through an escaping exception or
        // through the errors the callback collected.
        return Named(errors, FileName);
    }
}

public sealed class DailyRewardsTarget : DataFileTarget
{
    protected override string FileName => DailyCalendar.FileName;

    public override string? Check(byte[] input)
    {
        var errors = new List<string>();
        var amounts = DailyCalendar.ParseAmounts(Text(input), errors);
        // The length must hold for damaged and empty input as well, so a parser that returns just
        // the days it could read fails here.
        if (amounts.Length != DailyCalendar.Days) return $"{amounts.Length} days read";
        if (amounts.Any(a => a < 0)) return "a negative amount was read";
        return Named(errors, FileName);
    }
}
