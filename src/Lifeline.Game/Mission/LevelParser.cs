/*
 * Turns level text into `LevelData` objects in two stages: a line-by-line scan that fills a
 * `Draft`, and a finishing step once the block's `end` is reached. Parse holds at most one open
 * draft, and each keyword writes into it after checking its words and, for tiles and hospitals,
 * the map. Finish then looks for missing entries, joins two road paths through the via tiles and
 * hands the result to `RoutePlanner`. Problems go into the caller's error list instead of being
 * thrown, so one pass can report several.
 */
using System.Globalization;
using System.Numerics;
using Lifeline.Game.Town;

namespace Lifeline.Game.Mission;

/// <summary>
/// Reads the level file (format in its header) against the town map. A level with a bad line is reported
/// as "levels.txt line N: …" and left out; the others are kept.
/// </summary>
public static class LevelParser
{
    public const string FileName = "levels.txt";

    /// <summary>
    /// Collects a block's values until `end`. Null in `Spawn`, `Accident`, `DropOff` or `Message`
    /// means not given, which Finish rejects; the remaining fields are optional and keep their
    /// defaults.
    /// </summary>
    sealed class Draft
    {
        public int Number, Line;
        public (TilePos Tile, float Heading)? Spawn;
        public TilePos? Accident;
        public string? DropOff;
        public readonly List<TilePos> Via1 = new(), Via2 = new();
        public int Traffic, Pedestrians, Hurdles, Time;
        public float CamDistance = 6, CamHeight = 130;
        public string? Message;
        /// <summary>
        /// Set by the first failure in the block and never cleared, so later lines are still
        /// checked and reported but the level is not built.
        /// </summary>
        public bool Bad;
    }

    /// <summary>
    /// Returns the accepted levels sorted by number; gaps in the numbering are allowed. A key
    /// repeated within a block overwrites the earlier value, except `via` and `via2`, which add a
    /// stop each time.
    /// </summary>
    public static List<LevelData> Parse(string text, TownMap map, List<string> errors, string fileName = FileName)
    {
        var levels = new List<LevelData>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        Draft? d = null;
        // Reports the line and spoils the open draft, if there is one. Callers must therefore
        // assign or clear `d` with care: a failure reported while it is null spoils no level.
        void Fail(int n, string why)
        {
            errors.Add($"{fileName} line {n}: {why}");
            if (d != null) d.Bad = true;
        }

        for (int i = 0; i < lines.Length; i++)
        {
            int n = i + 1;
            string line = lines[i].Trim();
            // A '#' starts a comment only at the beginning of a line; after a value it counts as
            // another word, so "traffic 5 # few" fails the word count.
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int sp = line.IndexOfAny(new[] { ' ', '\t' });
            string key = sp < 0 ? line : line[..sp];
            string rest = sp < 0 ? "" : line[(sp + 1)..].Trim();
            // Splits on any run of whitespace, while `rest` stays whole so that a message keeps
            // its inner spacing.
            var w = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);

            if (d != null && key == "level")
            {
                // A forgotten 'end': the open level is lost, the next one still reads.
                Fail(n, $"'level' inside level {d.Number} (its 'end' is missing)");
                d = null;
            }
            if (d == null)
            {
                if (key != "level") { Fail(n, $"'{key}' outside a 'level' block"); continue; }
                if (w.Length != 1 || !int.TryParse(w[0], out int num) || num < 1)
                {
                    Fail(n, "'level' wants one level number from 1");
                    // Opens a spoiled draft anyway, so the lines up to `end` are read as its
                    // contents instead of each being reported as outside a block.
                    d = new Draft { Line = n, Bad = true };
                    continue;
                }
                d = new Draft { Number = num, Line = n };
                // Runs after the new draft is assigned, so the repeat is spoiled and the earlier
                // level stays. Only levels already accepted count: a number whose first block
                // failed may be used again.
                if (levels.Exists(l => l.Number == num)) Fail(n, $"level {num} is given twice");
                continue;
            }

            switch (key)
            {
                case "end":
                    // A spoiled draft skips Finish, which avoids follow-up errors about entries
                    // missing only because their line was rejected.
                    if (!d.Bad)
                    {
                        var level = Finish(d, map, n, errors, fileName);
                        if (level != null) levels.Add(level);
                    }
                    d = null;
                    break;
                case "spawn":
                    if (w.Length != 3 || !Tile(w, 0, out var st) || !TryHeading(w[2], out float h)) { Fail(n, "'spawn' wants a column, a row and a heading (north, east, south, west or degrees)"); break; }
                    if (!map.IsRoad(st)) { Fail(n, $"spawn {st} is not on a road"); break; }
                    d.Spawn = (st, h);
                    break;
                case "accident":
                    if (w.Length != 2 || !Tile(w, 0, out var at)) { Fail(n, "'accident' wants a column and a row"); break; }
                    if (!map.IsRoad(at)) { Fail(n, $"accident point {at} is not on a road"); break; }
                    // The enum needs its full name here because the method `Tile` in this class
                    // hides it.
                    if (map[at] == Lifeline.Game.Town.Tile.Junction) { Fail(n, $"accident point {at} is on a junction; put it on a street"); break; }
                    d.Accident = at;
                    break;
                case "dropoff":
                    if (w.Length != 1) { Fail(n, "'dropoff' wants a hospital name such as H1"); break; }
                    if (!map.Hospitals.Exists(x => x.Name == w[0])) { Fail(n, $"there is no hospital {w[0]} on the map"); break; }
                    d.DropOff = w[0];
                    break;
                case "via":
                case "via2":
                    if (w.Length != 2 || !Tile(w, 0, out var vt)) { Fail(n, $"'{key}' wants a column and a row"); break; }
                    if (!map.IsRoad(vt)) { Fail(n, $"{key} {vt} is not on a road"); break; }
                    (key == "via" ? d.Via1 : d.Via2).Add(vt);
                    break;
                case "traffic":
                case "pedestrians":
                case "hurdles":
                case "time":
                    int max = key == "time" ? 600 : 30;
                    if (w.Length != 1 || !int.TryParse(w[0], out int v) || v < 0 || v > max) { Fail(n, $"'{key}' wants a whole number from 0 to {max}"); break; }
                    if (key == "traffic") d.Traffic = v;
                    else if (key == "pedestrians") d.Pedestrians = v;
                    else if (key == "hurdles") d.Hurdles = v;
                    else d.Time = v;
                    break;
                case "camera":
                    // Num writes straight into the draft even when it rejects the value; that does
                    // no harm because Fail then keeps the draft from being built.
                    if (w.Length != 2 || !Num(w[0], out d.CamDistance) || !Num(w[1], out d.CamHeight)) { Fail(n, "'camera' wants a distance and a height"); break; }
                    break;
                case "message":
                    if (rest.Length == 0) { Fail(n, "'message' is empty"); break; }
                    d.Message = rest;
                    break;
                default:
                    Fail(n, $"unknown word '{key}'");
                    break;
            }
        }
        if (d != null) errors.Add($"{fileName} line {d.Line}: level {d.Number} has no 'end'");
        levels.Sort((a, b) => a.Number.CompareTo(b.Number));
        return levels;
    }

    /// <summary>
    /// Reads two words starting at `at`; the caller must have checked the word count first.
    /// Negative numbers parse too, so the callers' IsRoad test decides whether the tile is usable.
    /// </summary>
    static bool Tile(string[] w, int at, out TilePos p)
    {
        p = default;
        if (!int.TryParse(w[at], out int c) || !int.TryParse(w[at + 1], out int r)) return false;
        p = new TilePos(c, r);
        return true;
    }

    /// <summary>
    /// Accepts 0 up to but not including 1000, with a point as decimal separator whatever the
    /// system's culture. NaN fails both comparisons.
    /// </summary>
    static bool Num(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && v >= 0 && v < 1000;

    public static bool TryHeading(string s, out float heading)
    {
        switch (s)
        {
            case "north": heading = 0; return true;
            case "east": heading = 90; return true;
            case "south": heading = 180; return true;
            case "west": heading = 270; return true;
        }
        // Degrees run from 0 to below 360, so "359.5" passes while "360" and "-90" fail. Names are
        // case-sensitive: "North" ends up here and is rejected.
        return Num(s, out heading) && heading < 360;
    }

    static LevelData? Finish(Draft d, TownMap map, int endLine, List<string> errors, string fileName)
    {
        // Names only the first missing entry, in this order, so a block lacking both accident and
        // message reports accident alone.
        string? missing = d.Spawn == null ? "spawn" : d.Accident == null ? "accident" : d.DropOff == null ? "dropoff" : d.Message == null ? "message" : null;
        if (missing != null)
        {
            errors.Add($"{fileName} line {endLine}: level {d.Number} has no '{missing}'");
            return null;
        }
        // Cannot be null: the `dropoff` line was accepted only after this name was found on the
        // same map.
        var hospital = map.Hospitals.Find(h => h.Name == d.DropOff)!;
        var leg1 = Route(map, d.Spawn!.Value.Tile, d.Via1, d.Accident!.Value, null);
        if (leg1 == null)
        {
            errors.Add($"{fileName} line {d.Line}: level {d.Number}: no road leads from the spawn {d.Spawn.Value.Tile} to the accident point {d.Accident}");
            return null;
        }
        // The first leg's tiles go to the path search as its avoid set, which the first leg itself
        // runs without.
        var leg2 = Route(map, d.Accident.Value, d.Via2, hospital.Bay, new HashSet<TilePos>(leg1));
        if (leg2 == null)
        {
            errors.Add($"{fileName} line {d.Line}: level {d.Number}: no road leads from the accident point {d.Accident} to {hospital.Name}");
            return null;
        }
        var level = new LevelData
        {
            Number = d.Number, Line = d.Line, Hospital = hospital.Name,
            Traffic = d.Traffic, Pedestrians = d.Pedestrians, TimeLimit = d.Time,
            CameraDistance = d.CamDistance, CameraHeight = d.CamHeight, Message = d.Message!,
            FirstLeg = leg1, SecondLeg = leg2,
        };
        // The spawn heading and hurdle count are passed separately because the initializer above
        // stores neither in the level.
        RoutePlanner.Plan(level, map, d.Spawn.Value.Heading, d.Hurdles);
        return level;
    }

    /// <summary>The road path from one tile through the given tiles in order to another.</summary>
    static List<TilePos>? Route(TownMap map, TilePos from, List<TilePos> via, TilePos to, HashSet<TilePos>? avoid)
    {
        var all = new List<TilePos> { from };
        var stops = new List<TilePos>(via) { to };
        var at = from;
        foreach (var stop in stops)
        {
            var part = map.FindPath(at, stop, avoid);
            if (part == null) return null;
            // Each part begins on the tile where the previous one ended, so that tile is skipped:
            // A via B to C gives A…B…C with B once.
            all.AddRange(part.Skip(1));
            at = stop;
        }
        return all;
    }
}
