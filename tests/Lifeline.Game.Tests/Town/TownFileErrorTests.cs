/*
 * Feeds small, deliberately spoiled town and level texts to the parser and checks that each fault
 * is reported with its file name and line number. One sound map and one sound level serve as the
 * base, and a case replaces or inserts a line in them. Expected messages are compared by their
 * beginning, so text may follow them. The tests also fix how far a fault reaches: a bad town line
 * still yields a map, a bad level line costs that level alone, and a missing folder yields neither
 * map nor levels.
 */
using Lifeline.Game.Town;
namespace Lifeline.Game.Tests.Town;

public class TownFileErrorTests
{
    const string Map = """
        tile 12
        map
        .......
        .+===+.
        .=1~~=.
        .=H~P=.
        .+h==+.
        .......
        end
        """;

    // A level that reads cleanly on the small map; each case below spoils one line of it.
    static readonly string[] GoodLevel =
    {
        "level 1", "spawn 1 2 north", "accident 5 2", "dropoff H1", "traffic 1", "pedestrians 1", "hurdles 0",
        "time 200", "message Go.", "end",
    };

    /// <summary>
    /// The replaced text must occur exactly once in the map, or the case would spoil more than one
    /// line. In the path case 1 1, 1 3, 3 3, the corners themselves line up, but the way along row
    /// 3 meets the hospital at 2 3.
    /// </summary>
    [Theory]
    [InlineData("tile 12", "tile x", "town.txt line 1: 'tile' wants one size")]
    [InlineData(".=1~~=.", ".=1~Q=.", "town.txt line 5: unknown tile 'Q' in column 5")]
    [InlineData(".=H~P=.", ".=H~P=..", "town.txt line 6: map row is 8 tiles wide, the first row is 7")]
    [InlineData(".+h==+.", ".+===+.", "town.txt line 6: hospital H1 has no drop-off bay")]
    [InlineData("end", "end\ntraffic 1 1 5 2", "town.txt line 10: corners 1 1 and 5 2 are not in one row or column")]
    [InlineData("end", "end\ntraffic 1 1 1 3 3 3", "town.txt line 10: traffic path leaves the road at 2 3")]
    [InlineData("end", "end\nwalk 1 1 40 1", "town.txt line 10: corner 40 1 lies outside the 7 x 6 map")]
    [InlineData("end", "end\nroads 3", "town.txt line 10: unknown word 'roads'")]
    [InlineData("end", "end\nstart 2 2 north", "town.txt line 10: start 2 2 is not on a road")]
    [InlineData("end", "end\nstart 1 2 sideways", "town.txt line 10: 'start' wants a column, a row and a heading")]
    public void A_bad_town_line_is_named_by_file_and_line(string line, string replacement, string expected)
    {
        var errors = new List<string>();
        var map = TownParser.Parse(Map.Replace(line, replacement), errors);
        Assert.NotNull(map);
        Assert.StartsWith(expected, Assert.Single(errors));
    }

    [Theory]
    [InlineData(1, "spawn 3 3 north", "levels.txt line 2: spawn 3 3 is not on a road")]
    [InlineData(1, "spawn 1 2 up", "levels.txt line 2: 'spawn' wants a column, a row and a heading")]
    [InlineData(2, "accident 1 1", "levels.txt line 3: accident point 1 1 is on a junction")]
    [InlineData(2, "accident 5", "levels.txt line 3: 'accident' wants a column and a row")]
    [InlineData(3, "dropoff H7", "levels.txt line 4: there is no hospital H7 on the map")]
    [InlineData(4, "traffic many", "levels.txt line 5: 'traffic' wants a whole number from 0 to 30")]
    [InlineData(5, "pedestrians -2", "levels.txt line 6: 'pedestrians' wants a whole number from 0 to 30")]
    [InlineData(8, "message", "levels.txt line 9: 'message' is empty")]
    [InlineData(8, "", "levels.txt line 10: level 1 has no 'message'")]
    [InlineData(9, "", "levels.txt line 11: 'level' inside level 1 (its 'end' is missing)")]
    [InlineData(0, "level one", "levels.txt line 1: 'level' wants one level number")]
    [InlineData(4, "speed 3", "levels.txt line 5: unknown word 'speed'")]
    public void A_bad_level_line_is_named_by_file_and_line_and_costs_only_that_level(int index, string replacement, string expected)
    {
        var lines = GoodLevel.ToList();
        lines[index] = replacement;
        // A sound second level after the broken one still loads.
        var text = string.Join("\n", lines) + "\n" + string.Join("\n", GoodLevel).Replace("level 1", "level 2");
        var data = TownData.FromText(Map, text);
        // Only the first error is compared, because one spoiled line may lead to further ones.
        Assert.StartsWith(expected, data.Errors[0]);
        Assert.Null(data.Level(1));
        Assert.NotNull(data.Level(2));
    }

    [Fact]
    public void A_level_whose_accident_point_no_street_reaches_is_refused()
    {
        // Two streets run down columns 1 and 4 with the hospital between them, so both points are
        // on a road yet no route joins them. The fault belongs to no single entry, so it is
        // reported on the level's opening line.
        const string split = """
            map
            .=..=.
            .=..=.
            .=Hh=.
            end
            """;
        var data = TownData.FromText(split, string.Join("\n", GoodLevel).Replace("spawn 1 2 north", "spawn 1 0 south").Replace("accident 5 2", "accident 4 0"));
        Assert.StartsWith("levels.txt line 1: level 1: no road leads from the spawn 1 0 to the accident point 4 0", Assert.Single(data.Errors));
    }

    [Fact]
    public void A_missing_folder_reports_the_file_and_builds_nothing()
    {
        var data = TownData.Load(Path.Combine(TestFolders.NewDir("town"), "nothing-here"), log: false);
        Assert.Null(data.Map);
        Assert.Empty(data.Levels);
        Assert.StartsWith("town.txt line 0: cannot be read", Assert.Single(data.Errors));
    }

    [Fact]
    public void Via_tiles_send_each_leg_the_way_the_designer_chose()
    {
        // Without via tiles the shorter way wins: from 1 2 to 5 2 it is 6 steps along the top
        // street and 8 along the bottom one, so the leg passes 3 1.
        var plain = TownData.FromText(Map, string.Join("\n", GoodLevel)).Level(1)!;
        Assert.Contains(new TilePos(3, 1), plain.FirstLeg);

        // 'via' steers the leg to the accident point and 'via2' the leg to the hospital. The tile
        // 3 4 lies on the bottom street, which forces the longer way round.
        var text = string.Join("\n", GoodLevel).Replace("dropoff H1", "dropoff H1\nvia 3 4\nvia2 5 1");
        var data = TownData.FromText(Map, text);
        Assert.Empty(data.Errors);
        var level = data.Level(1)!;
        Assert.Contains(new TilePos(3, 4), level.FirstLeg);
        Assert.DoesNotContain(new TilePos(3, 1), level.FirstLeg);
        Assert.Contains(new TilePos(5, 1), level.SecondLeg);
        // The second leg must still finish on the hospital's bay, the 'h' at column 2, row 4.
        Assert.Equal(new TilePos(2, 4), level.SecondLeg[^1]);
        Assert.True(level.Turns >= 4);

        var bad = TownData.FromText(Map, string.Join("\n", GoodLevel).Replace("dropoff H1", "dropoff H1\nvia 3 3"));
        Assert.StartsWith("levels.txt line 5: via 3 3 is not on a road", Assert.Single(bad.Errors));
    }
}
