using Lifeline.Game.Mission;
using Lifeline.Runtime;

namespace Lifeline.Game.Town;

/// <summary>The town map and the levels played in it, read from the game's data folder.</summary>
public sealed class TownData
{
    public TownMap? Map { get; init; }
    public List<LevelData> Levels { get; init; } = new();
    /// <summary>One line per fault found in the files, already written to the engine log.</summary>
    public List<string> Errors { get; init; } = new();

    /// <summary>The level by its number (1 to 20), or null when the file has none that is sound.</summary>
    public LevelData? Level(int number) => Levels.Find(l => l.Number == number);

    /// <summary>Where the shipped data files are: next to the game's assembly.</summary>
    public static string DataFolder => Path.Combine(AppContext.BaseDirectory, "data");

    static TownData? shipped;

    /// <summary>The shipped files, read once per process (they do not change while the game runs).</summary>
    public static TownData Load()
    {
        var data = shipped ??= Load(DataFolder, log: false);
        foreach (var e in data.Errors) EngineLog.Error(e);
        return data;
    }

    /// <summary>Reads town.txt and levels.txt from <paramref name="folder"/>; a missing or bad file costs only what it holds.</summary>
    public static TownData Load(string folder, bool log = true)
    {
        var errors = new List<string>();
        var map = Read(folder, TownParser.FileName, errors) is { } town ? TownParser.Parse(town, errors) : null;
        var levels = map != null && Read(folder, LevelParser.FileName, errors) is { } text
            ? LevelParser.Parse(text, map, errors) : new List<LevelData>();
        if (log) foreach (var e in errors) EngineLog.Error(e);
        return new TownData { Map = map, Levels = levels, Errors = errors };
    }

    public static TownData FromText(string town, string levels)
    {
        var errors = new List<string>();
        var map = TownParser.Parse(town, errors);
        var list = map != null ? LevelParser.Parse(levels, map, errors) : new List<LevelData>();
        return new TownData { Map = map, Levels = list, Errors = errors };
    }

    static string? Read(string folder, string name, List<string> errors)
    {
        try { return File.ReadAllText(Path.Combine(folder, name)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add($"{name} line 0: cannot be read ({e.Message})");
            return null;
        }
    }
}
