/*
 * Checks the town and level data that ship with the game against the rules a playable level has to
 * meet. The data is loaded once into a static field, and the tests only read it, so they can run
 * in any order. Theories repeat a rule for each level number, while facts look at the town as a
 * whole or compare levels with one another. Street connections are tested with a separate search,
 * so a mistake in the route finder cannot confirm itself.
 */
using Lifeline.Game.DevTools;
using Lifeline.Game.Mission;
using Lifeline.Game.Town;
using Xunit.Abstractions;

namespace Lifeline.Game.Tests.Town;

public class TownDataTests(ITestOutputHelper output)
{
    /// <summary>
    /// Static because xunit builds a new instance of the class for each test case; an instance
    /// field would read the files again every time.
    /// </summary>
    static readonly TownData Shipped = TownData.Load(TownData.DataFolder, log: false);
    /// <summary>
    /// Null if the town could not be read, in which case tests using it stop with a null reference
    /// and the load errors hold the real cause.
    /// </summary>
    static TownMap Map => Shipped.Map!;

    /// <summary>
    /// A fixed range instead of the loaded numbers, so a level missing from the data fails its
    /// cases instead of silently dropping out of the run.
    /// </summary>
    public static IEnumerable<object[]> LevelNumbers() => Enumerable.Range(1, 20).Select(n => new object[] { n });

    [Fact]
    public void The_shipped_files_read_without_a_fault_and_hold_twenty_levels()
    {
        Assert.Empty(Shipped.Errors);
        // Checks order as well as presence; the early and late comparison further down picks
        // levels by their place in this list.
        Assert.Equal(Enumerable.Range(1, 20), Shipped.Levels.Select(l => l.Number));
        Assert.True(Map.Hospitals.Count >= 2);
        Assert.Contains(Map.TrafficPaths, p => p.Tiles.Count > 10);
        Assert.NotEmpty(Map.PedestrianPaths);
        var free = Map.FreeStart!.Value.Tile;
        Assert.True(Map.IsRoad(free));
        Assert.DoesNotContain(Map.TrafficPaths.Concat(Map.PedestrianPaths), p => p.Tiles.Contains(free));
        foreach (var l in Shipped.Levels)
            output.WriteLine($"level {l.Number}: {l.RouteLength} m, {l.Turns} turns, {l.FirstLegTargets}+{10 - l.FirstLegTargets} targets, time {l.TimeLimit}");
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void Every_level_has_its_points_and_ten_targets_on_the_road_joined_by_streets(int number)
    {
        var level = Shipped.Level(number)!;
        Assert.Equal(LevelData.TargetCount, level.Targets.Length);
        foreach (var t in level.Targets) Assert.True(Map.IsRoad(Map.TileAt(t)), $"target {t} off the road");
        foreach (var p in new[] { level.Spawn, level.AccidentPoint, level.DropOff })
        {
            Assert.True(Map.IsRoad(p.Tile), $"{p.Tile} off the road");
            // Tile and world position are held separately, so converting the position back must
            // give the same tile.
            Assert.Equal(p.Tile, Map.TileAt(p.Position));
        }
        Assert.True(Reachable(level.Spawn.Tile, level.AccidentPoint.Tile));
        Assert.True(Reachable(level.AccidentPoint.Tile, level.DropOff.Tile));
        // Both legs carry targets, and the last of each sits on the leg's end.
        Assert.InRange(level.FirstLegTargets, 1, 9);
        // The range check above keeps this index from going below zero. With 4 first-leg targets,
        // Targets[3] must lie on the accident tile and Targets[9] on the drop-off tile.
        Assert.Equal(level.AccidentPoint.Tile, Map.TileAt(level.Targets[level.FirstLegTargets - 1]));
        Assert.Equal(level.DropOff.Tile, Map.TileAt(level.Targets[^1]));
        Assert.False(string.IsNullOrWhiteSpace(level.Message));
        Assert.Equal(Map.Hospitals.Single(h => h.Name == level.Hospital).Bay, level.DropOff.Tile);
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void The_ambulance_starts_facing_along_its_route_and_the_accident_point_faces_the_way_it_is_reached(int number)
    {
        var level = Shipped.Level(number)!;
        // The expected heading comes from the leg's first step, and the next line uses its last
        // step, so a leg needs at least two tiles.
        Assert.Equal(TownMap.HeadingOf(level.FirstLeg[0], level.FirstLeg[1]), level.Spawn.Heading);
        Assert.Equal(TownMap.HeadingOf(level.FirstLeg[^2], level.FirstLeg[^1]), level.AccidentPoint.Heading);
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void No_traffic_or_pedestrian_path_crosses_a_spawn_point(int number)
    {
        var spawn = Shipped.Level(number)!.Spawn.Tile;
        foreach (var path in Map.TrafficPaths.Concat(Map.PedestrianPaths))
            Assert.DoesNotContain(spawn, path.Tiles);
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void The_route_can_be_driven_well_inside_the_time_limit(int number)
    {
        var level = Shipped.Level(number)!;
        Assert.True(level.TimeLimit > 0);
        // 5 s of opening view, 6.5 s held at the pickup and 3.4 s filling the bar, then at the town cruising speed;
        // how much of the clock a careful driver keeps is what scripts/autopilot-levels.sh measures.
        double needed = 15 + level.RouteLength / Autopilot.CruiseSpeed;
        // The 15 is the 14.9 s of waiting rounded up. At a cruising speed of 10 m/s, for example,
        // 1000 m would need 115 s.
        Assert.True(needed < level.TimeLimit, $"level {number}: {level.RouteLength} m needs {needed:0} s of {level.TimeLimit}");
    }

    [Fact]
    public void Later_levels_are_longer_busier_and_have_more_turns_than_early_ones()
    {
        var early = Shipped.Levels.Take(5).ToArray();
        var late = Shipped.Levels.Skip(15).ToArray();
        // Every clock is long enough for a long drive, so the late levels are longer by less than they are busier.
        Assert.True(late.Average(l => l.RouteLength) > 1.2 * early.Average(l => l.RouteLength));
        Assert.True(late.Average(l => l.Turns) > early.Average(l => l.Turns));
        // Lowest against highest, so each of levels 16 to 20 must beat each of levels 1 to 5,
        // which is stricter than the averages above.
        Assert.True(late.Min(l => l.Traffic) > early.Max(l => l.Traffic));
        Assert.True(late.Min(l => l.Pedestrians) > early.Max(l => l.Pedestrians));
        Assert.True(late.Min(l => l.Hurdles.Count) > early.Max(l => l.Hurdles.Count));
        Assert.All(Shipped.Levels, l => Assert.True(l.Traffic > 0 && l.Pedestrians > 0, $"level {l.Number}: empty streets"));
        // Neighbouring levels may be equal but must not drop; hurdles are left out of this
        // step-by-step rule.
        for (int i = 1; i < Shipped.Levels.Count; i++)
        {
            Assert.True(Shipped.Levels[i].Traffic >= Shipped.Levels[i - 1].Traffic);
            Assert.True(Shipped.Levels[i].Pedestrians >= Shipped.Levels[i - 1].Pedestrians);
        }
    }

    [Fact]
    public void Hurdles_stand_on_plain_street_tiles_of_the_route_away_from_its_ends()
    {
        foreach (var level in Shipped.Levels)
            foreach (var h in level.Hurdles)
            {
                Assert.Equal(Tile.Road, Map[h.Tile]);
                Assert.True(level.FirstLeg.Contains(h.Tile) || level.SecondLeg.Contains(h.Tile));
                // Distance is counted in columns plus rows: a hurdle on the end tile (0) or
                // directly beside it (1) fails, while a diagonal neighbour (2) passes.
                foreach (var end in new[] { level.Spawn.Tile, level.AccidentPoint.Tile, level.DropOff.Tile })
                    Assert.True(Math.Abs(end.Col - h.Tile.Col) + Math.Abs(end.Row - h.Tile.Row) > 1, $"level {level.Number}: hurdle at {h.Tile}");
            }
    }

    /// <summary>A plain breadth-first search over road tiles, independent of the route finder.</summary>
    static bool Reachable(TilePos from, TilePos to)
    {
        var seen = new HashSet<TilePos> { from };
        // Starts with the one tile already in the set, so a search from a tile to itself succeeds
        // at once.
        var queue = new Queue<TilePos>(seen);
        while (queue.Count > 0)
        {
            var p = queue.Dequeue();
            if (p == to) return true;
            foreach (var s in TownMap.Steps)
            {
                var q = new TilePos(p.Col + s.Col, p.Row + s.Row);
                // A tile is marked when it is queued, not when it is taken out, so it enters the
                // queue once and the search ends even on streets that form loops.
                if (Map.IsRoad(q) && seen.Add(q)) queue.Enqueue(q);
            }
        }
        return false;
    }
}
