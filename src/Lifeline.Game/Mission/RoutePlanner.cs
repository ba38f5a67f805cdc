/*
 * Lays out one level's drive from tiles to world points. Plan is the entry: it takes the ride's
 * start, accident tile and bay from the ends of the two legs, then shares the targets between the
 * legs by length, counts the turns and finally places hurdles. Everything is written into the
 * LevelData passed in. Both legs need at least one tile, and a leg of a single tile has no length
 * or direction of its own.
 */
using System.Numerics;
using Lifeline.Game.Town;

namespace Lifeline.Game.Mission;

/// <summary>Turns a level's two legs of road tiles into its points: spawn, accident point, drop-off, ten targets and hurdles.</summary>
public static class RoutePlanner
{
    /// <summary>
    /// Headings are degrees on the level plane: 0 gives +z and 90 gives +x.
    /// </summary>
    public static Vector3 Forward(float heading) =>
        new(MathF.Sin(heading * MathF.PI / 180), 0, MathF.Cos(heading * MathF.PI / 180));

    /// <summary>
    /// Forward turned a quarter turn clockwise seen from above: heading 0 gives +x, heading 90
    /// gives -z.
    /// </summary>
    public static Vector3 Right(float heading) =>
        new(MathF.Cos(heading * MathF.PI / 180), 0, -MathF.Sin(heading * MathF.PI / 180));

    public static void Plan(LevelData level, TownMap map, float spawnHeading, int hurdles)
    {
        // A quarter tile off the centre line is the middle of one half of the tile, so adding
        // Right times this puts a point in the right-hand lane.
        float lane = map.TileSize / 4;
        var leg1 = level.FirstLeg;
        var leg2 = level.SecondLeg;
        var up = new Vector3(0, LevelData.RideHeight, 0);

        var s = leg1[0];
        level.Spawn = new RoadPoint(map.Center(s) + Right(spawnHeading) * lane + up, spawnHeading, s);

        var a = leg1[^1];
        // The heading on arrival counts first; a one-tile first leg borrows the departure heading
        // of the second, and failing that the spawn's.
        float accHeading = leg1.Count > 1 ? TownMap.HeadingOf(leg1[^2], a)
            : leg2.Count > 1 ? TownMap.HeadingOf(a, leg2[1]) : spawnHeading;
        level.AccidentPoint = new RoadPoint(map.Center(a) + Right(accHeading) * lane + up, accHeading, a);

        var b = leg2[^1];
        float bayHeading = leg2.Count > 1 ? TownMap.HeadingOf(leg2[^2], b) : accHeading;
        level.DropOff = new RoadPoint(map.Center(b), bayHeading, b);

        float len1 = Length(map, leg1), len2 = Length(map, leg2);
        level.RouteLength = len1 + len2;
        // Share by length: legs of 3 and 7 steps with 10 targets give 3 and 7. The clamp leaves
        // each leg at least two, so legs of 1 and 9 steps give 2 and 8. Two legs without length
        // split evenly, which also avoids dividing by zero.
        int k1 = len1 + len2 <= 0 ? LevelData.TargetCount / 2
            : Math.Clamp((int)MathF.Round(LevelData.TargetCount * len1 / (len1 + len2)), 2, LevelData.TargetCount - 2);
        level.FirstLegTargets = k1;
        var targets = new List<Vector3>(LevelData.TargetCount);
        Spread(map, leg1, k1, targets);
        Spread(map, leg2, LevelData.TargetCount - k1, targets);
        for (int i = 0; i < targets.Count; i++) targets[i] += new Vector3(0, 2, 0);
        level.Targets = targets.ToArray();

        var whole = new List<TilePos>(leg1);
        // The second leg starts on the accident tile that ends the first; taking it twice would
        // put a step without direction into the turn count.
        whole.AddRange(leg2.Skip(1));
        level.Turns = CountTurns(whole);
        PlaceHurdles(level, map, hurdles, lane);
    }

    static float Length(TownMap map, List<TilePos> leg) => (leg.Count - 1) * map.TileSize;

    /// <summary>Puts <paramref name="count"/> points at even steps along the leg, the last on its final tile.</summary>
    static void Spread(TownMap map, List<TilePos> leg, int count, List<Vector3> into)
    {
        int segments = leg.Count - 1;
        for (int j = 1; j <= count; j++)
        {
            if (segments == 0) { into.Add(map.Center(leg[0])); continue; }
            // Position measured in tile steps: 2 points over 3 steps give t = 1.5, halfway between
            // tiles 1 and 2, then t = 3.
            float t = (float)j / count * segments;
            // At the last point t equals the step count, so the index is held one lower and the
            // blend reaches 1 on the final tile.
            int i = Math.Min((int)t, segments - 1);
            into.Add(Vector3.Lerp(map.Center(leg[i]), map.Center(leg[i + 1]), t - i));
        }
    }

    public static int CountTurns(List<TilePos> path)
    {
        int turns = 0;
        for (int i = 2; i < path.Count; i++)
            if (TownMap.HeadingOf(path[i - 2], path[i - 1]) != TownMap.HeadingOf(path[i - 1], path[i])) turns++;
        return turns;
    }

    /// <summary>Hurdles stand in one lane of plain street tiles, alternating sides, clear of the route's ends and junctions.</summary>
    static void PlaceHurdles(LevelData level, TownMap map, int count, float lane)
    {
        if (count == 0) return;
        var keepClear = new HashSet<TilePos>();
        // Reads the three points Plan has already set, so hurdles must come after them. Each end
        // blocks its own tile and the eight around it.
        foreach (var end in new[] { level.Spawn.Tile, level.AccidentPoint.Tile, level.DropOff.Tile })
            for (int dc = -1; dc <= 1; dc++)
                for (int dr = -1; dr <= 1; dr++)
                    keepClear.Add(new TilePos(end.Col + dc, end.Row + dr));
        var candidates = new List<(TilePos Tile, float Heading)>();
        void Take(List<TilePos> leg)
        {
            for (int i = 1; i < leg.Count; i++)
            {
                var t = leg[i];
                if (map[t] != Tile.Road || keepClear.Contains(t) || candidates.Exists(c => c.Tile == t)) continue;
                // Only on straight stretches, so the free lane is in view before the hurdle.
                if (i + 1 < leg.Count && TownMap.HeadingOf(leg[i - 1], t) != TownMap.HeadingOf(t, leg[i + 1])) continue;
                candidates.Add((t, TownMap.HeadingOf(leg[i - 1], t)));
            }
        }
        Take(level.FirstLeg);
        Take(level.SecondLeg);
        // A route with few suitable tiles gets fewer hurdles; with none, the loop and its division
        // are skipped.
        count = Math.Min(count, candidates.Count);
        for (int j = 0; j < count; j++)
        {
            // Takes the middle of each equal share of the candidates: 3 hurdles over 10 candidates
            // pick indexes 1, 5 and 8.
            var (tile, heading) = candidates[(int)((j + 0.5f) * candidates.Count / count)];
            float side = j % 2 == 0 ? 1 : -1;
            level.Hurdles.Add(new RoadPoint(map.Center(tile) + Right(heading) * lane * side, heading, tile));
        }
    }
}
