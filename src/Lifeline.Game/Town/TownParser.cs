/*
 * Turns the text of the town map into a TownMap in two stages. Parse first sorts the lines into
 * map rows, path lines and a start line, and only then builds the grid. Hospitals, paths and the
 * start are checked against that finished grid, so these lines may stand before or after the map
 * block. Faults go into the caller's error list and cost only the item concerned; without any map
 * rows the result is null. Nothing is kept between calls.
 */
using System.Globalization;
using Lifeline.Game.Mission;

namespace Lifeline.Game.Town;

/// <summary>
/// Reads the town map file (its format is described in the file's own header). Every bad line becomes one
/// message "town.txt line N: …"; what can be read is kept, so the town still builds around a mistake.
/// </summary>
public static class TownParser
{
    public const string FileName = "town.txt";

    /// <summary>
    /// Null marks a character that is no tile, '0' included; the digit of a building is turned into
    /// its height by Parse.
    /// </summary>
    public static Tile? TileOf(char c) => c switch
    {
        '.' => Tile.Grass,
        '=' => Tile.Road,
        '+' => Tile.Junction,
        'h' => Tile.Bay,
        'H' => Tile.Hospital,
        'P' => Tile.Park,
        '~' => Tile.Water,
        ':' => Tile.Plaza,
        >= '1' and <= '9' => Tile.Building,
        _ => null,
    };

    /// <summary>The map, or null when the file has no usable map; <paramref name="errors"/> gets one line per fault.</summary>
    public static TownMap? Parse(string text, List<string> errors, string fileName = FileName)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        float tileSize = TownMap.DefaultTileSize;
        var rows = new List<(string Text, int Line)>();
        // Path lines wait here with their line numbers, because corners and roads can only be
        // checked once the grid is filled.
        var paths = new List<(bool Traffic, string[] Words, int Line)>();
        (string[] Words, int Line)? start = null;
        bool inMap = false, sawMap = false;
        int mapLine = 0;

        for (int i = 0; i < lines.Length; i++)
        {
            int n = i + 1;
            string raw = lines[i].TrimEnd();
            if (inMap)
            {
                // Inside the block only 'end' and lines that open with '#' are special. A '#'
                // further along a row is read as a tile and reported, and a blank line after the
                // first row counts as a row 0 tiles wide.
                if (raw.Trim() == "end") { inMap = false; continue; }
                if (raw.TrimStart().StartsWith('#')) continue;
                rows.Add((raw.Trim(), n));
                continue;
            }
            string line = StripComment(raw).Trim();
            if (line.Length == 0) continue;
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (words[0])
            {
                case "tile":
                    // The invariant culture makes "12.5" read alike on every machine, whatever its
                    // decimal sign.
                    if (words.Length != 2 || !float.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out tileSize) || tileSize < 6 || tileSize > 40)
                    {
                        errors.Add($"{fileName} line {n}: 'tile' wants one size in metres from 6 to 40");
                        // TryParse has already written to tileSize, 0 when the text is no number,
                        // so the default must be put back. This also drops the size from an
                        // earlier good 'tile' line.
                        tileSize = TownMap.DefaultTileSize;
                    }
                    break;
                case "map":
                    // inMap stays false here, so the rows of a second block pass through this
                    // switch as ordinary lines.
                    if (sawMap) { errors.Add($"{fileName} line {n}: a second 'map' block"); break; }
                    inMap = sawMap = true;
                    mapLine = n;
                    break;
                case "traffic":
                case "walk":
                    paths.Add((words[0] == "traffic", words, n));
                    break;
                case "start":
                    // A later 'start' line replaces an earlier one without a message.
                    start = (words, n);
                    break;
                default:
                    errors.Add($"{fileName} line {n}: unknown word '{words[0]}' (expected tile, map, start, traffic or walk)");
                    break;
            }
        }
        // Rows gathered up to the end of the text are still used.
        if (inMap) errors.Add($"{fileName} line {mapLine}: the 'map' block has no 'end'");
        if (rows.Count == 0)
        {
            errors.Add($"{fileName} line {Math.Max(mapLine, 1)}: no map rows");
            return null;
        }

        // The first row sets the width for all. With a width of 10, a row of 8 leaves columns 8
        // and 9 as grass, the default tile, and a row of 12 loses its last two characters.
        int width = rows[0].Text.Length;
        var map = new TownMap(width, rows.Count) { TileSize = tileSize };
        for (int r = 0; r < rows.Count; r++)
        {
            var (row, n) = rows[r];
            if (row.Length != width)
                errors.Add($"{fileName} line {n}: map row is {row.Length} tiles wide, the first row is {width}");
            for (int c = 0; c < width && c < row.Length; c++)
            {
                var t = TileOf(row[c]);
                if (t == null)
                {
                    errors.Add($"{fileName} line {n}: unknown tile '{row[c]}' in column {c + 1}");
                    continue;
                }
                map.Set(new TilePos(c, r), t.Value, t == Tile.Building ? row[c] - '0' : 0);
            }
        }

        FindHospitals(map, errors, fileName, rows[0].Line);
        foreach (var (traffic, words, n) in paths)
        {
            var path = ParsePath(map, words, n, traffic, errors, fileName);
            if (path != null) (traffic ? map.TrafficPaths : map.PedestrianPaths).Add(path);
        }
        // The pattern matches only when a start line was found, and unpacks its words and line
        // number.
        if (start is var (w, sl))
        {
            if (w.Length != 4 || !int.TryParse(w[1], out int c) || !int.TryParse(w[2], out int r) || !LevelParser.TryHeading(w[3], out float h))
                errors.Add($"{fileName} line {sl}: 'start' wants a column, a row and a heading");
            else if (!map.IsRoad(new TilePos(c, r)))
                errors.Add($"{fileName} line {sl}: start {c} {r} is not on a road");
            else map.FreeStart = (new TilePos(c, r), h);
        }
        return map;
    }

    static string StripComment(string s)
    {
        int i = s.IndexOf('#');
        return i < 0 ? s : s[..i];
    }

    /// <summary>Joined hospital tiles make one hospital, numbered H1, H2… in reading order; each needs a bay next to it.</summary>
    static void FindHospitals(TownMap map, List<string> errors, string fileName, int firstRowLine)
    {
        // Shared by all the searches, so a tile belongs to one hospital and a group is entered
        // only at its first tile in reading order.
        var seen = new HashSet<TilePos>();
        for (int r = 0; r < map.Height; r++)
            for (int c = 0; c < map.Width; c++)
            {
                var start = new TilePos(c, r);
                if (map[start] != Tile.Hospital || !seen.Add(start)) continue;
                var h = new Hospital { Name = "H" + (map.Hospitals.Count + 1) };
                var queue = new Queue<TilePos>();
                queue.Enqueue(start);
                TilePos? bay = null;
                while (queue.Count > 0)
                {
                    var p = queue.Dequeue();
                    h.Tiles.Add(p);
                    foreach (var s in TownMap.Steps)
                    {
                        // Only the four straight neighbours join, not diagonals. Beyond the edge
                        // the map answers grass, so no bounds check is needed.
                        var q = new TilePos(p.Col + s.Col, p.Row + s.Row);
                        // Marking a tile as it is queued keeps it from being queued twice. The
                        // first bay met in the search is kept.
                        if (map[q] == Tile.Hospital && seen.Add(q)) queue.Enqueue(q);
                        else if (map[q] == Tile.Bay && bay == null) bay = q;
                    }
                }
                if (bay == null)
                {
                    errors.Add($"{fileName} line {firstRowLine + r}: hospital {h.Name} has no drop-off bay 'h' next to it");
                    continue;
                }
                h.Bay = bay.Value;
                map.Hospitals.Add(h);
            }
    }

    static TownPath? ParsePath(TownMap map, string[] words, int n, bool traffic, List<string> errors, string fileName)
    {
        // The keyword counts as a word, so a sound line has an odd number of words: "walk 2 3 5 3"
        // has 5.
        if (words.Length < 5 || words.Length % 2 == 0)
        {
            errors.Add($"{fileName} line {n}: '{words[0]}' wants two or more corners as column row pairs");
            return null;
        }
        var path = new TownPath { Line = n };
        for (int i = 1; i < words.Length; i += 2)
        {
            if (!int.TryParse(words[i], out int c) || !int.TryParse(words[i + 1], out int r))
            {
                errors.Add($"{fileName} line {n}: '{words[i]} {words[i + 1]}' is not a column and a row");
                return null;
            }
            var p = new TilePos(c, r);
            if (!map.Inside(p))
            {
                errors.Add($"{fileName} line {n}: corner {p} lies outside the {map.Width} x {map.Height} map");
                return null;
            }
            if (path.Corners.Count > 0)
            {
                var prev = path.Corners[^1];
                // The walk below relies on this: on a slanted run it could step past p and never
                // end.
                if (prev.Col != p.Col && prev.Row != p.Row)
                {
                    errors.Add($"{fileName} line {n}: corners {prev} and {p} are not in one row or column");
                    return null;
                }
                int dc = Math.Sign(p.Col - prev.Col), dr = Math.Sign(p.Row - prev.Row);
                // Starts one step beyond prev, which is already in Tiles. From 2 3 to 5 3, dc is 1
                // and dr is 0, which adds 3 3, 4 3 and 5 3.
                for (var q = new TilePos(prev.Col + dc, prev.Row + dr); ; q = new TilePos(q.Col + dc, q.Row + dr))
                {
                    path.Tiles.Add(q);
                    if (q == p) break;
                }
            }
            else path.Tiles.Add(p);
            path.Corners.Add(p);
        }
        // Every tile is tested, not just the corners, and one off the road drops the whole path.
        // Pedestrian paths may cross any tile of the map.
        if (traffic)
            foreach (var t in path.Tiles)
                if (!map.IsRoad(t))
                {
                    errors.Add($"{fileName} line {n}: traffic path leaves the road at {t}");
                    return null;
                }
        return path;
    }
}
