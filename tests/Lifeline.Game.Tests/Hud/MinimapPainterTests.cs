/*
 * Checks the minimap painter on a small town written as text, with no engine started. The tests
 * ask the parsed map for the centre of a tile, turn it into a pixel with the painter's own
 * conversion and compare packed colours. Route drawing is checked by comparing the whole pixel
 * array with a copy taken beforehand, and the round disc by reading single pixels of the texture
 * it is sampled into.
 */
using System.Numerics;
using Lifeline.Game.Hud;
using Lifeline.Game.Town;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Hud;

/// <summary>The minimap's painting of the town, apart from any scene.</summary>
public sealed class MinimapPainterTests
{
    /// <summary>
    /// Tile positions count from zero at the top left, column first: (2, 2) is the block marked 1,
    /// (3, 2) is water and (4, 3) is the park.
    /// </summary>
    const string Town = """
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

    /// <summary>
    /// A parse error fails the test here, before a half-read town can confuse the colour checks.
    /// </summary>
    static TownMap Map()
    {
        var errors = new List<string>();
        var map = TownParser.Parse(Town, errors)!;
        Assert.Empty(errors);
        return map;
    }

    static uint At(MinimapPainter p, Vector3 world)
    {
        var px = p.ToPixels(world);
        // Pixels are stored row by row, and a fractional position is cut down to the pixel that
        // contains it.
        return p.Pixels[(int)px.Y * p.Width + (int)px.X];
    }

    [Fact]
    public void Each_kind_of_ground_has_its_colour_at_the_middle_of_its_tile()
    {
        var map = Map();
        var p = new MinimapPainter(map, 1.5f);
        Assert.Equal(MinimapPainter.Pack(MinimapPainter.Road), At(p, map.Center(new TilePos(3, 1))));
        Assert.Equal(MinimapPainter.Pack(MinimapPainter.Road), At(p, map.Center(new TilePos(1, 1))));
        Assert.Equal(MinimapPainter.Pack(MinimapPainter.Block), At(p, map.Center(new TilePos(2, 2))));
        Assert.Equal(MinimapPainter.Pack(MinimapPainter.Water), At(p, map.Center(new TilePos(3, 2))));
        Assert.Equal(MinimapPainter.Pack(MinimapPainter.Park), At(p, map.Center(new TilePos(4, 3))));
        // The lone hospital tile carries its red cross in its middle.
        Assert.Equal(MinimapPainter.Pack(MinimapPainter.Cross), At(p, map.Center(new TilePos(2, 3))));
        Assert.Equal(MinimapPainter.Pack(MinimapPainter.Ground), At(p, map.Center(new TilePos(0, 0))));
    }

    [Fact]
    public void A_new_route_leaves_no_trace_of_the_old_one()
    {
        var map = Map();
        var p = new MinimapPainter(map, 1.5f);
        // A copy is needed because the route is drawn into this same array.
        var clean = (uint[])p.Pixels.Clone();
        // The first leg runs along the top street from column 1 to column 5, so it crosses the
        // tile (3, 1) checked below.
        var first = new[] { map.Center(new TilePos(1, 1)), map.Center(new TilePos(5, 1)), map.Center(new TilePos(5, 4)) };
        p.DrawRoute(first);
        Assert.Equal(MinimapPainter.Pack(MinimapPainter.RouteColor), At(p, map.Center(new TilePos(3, 1))));
        p.ClearRoute();
        Assert.Equal(clean, p.Pixels);
        p.DrawRoute(new[] { map.Center(new TilePos(1, 1)), map.Center(new TilePos(1, 4)) });
        p.ClearRoute();
        Assert.Equal(clean, p.Pixels);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void The_disc_shows_what_lies_ahead_at_its_top_and_is_clear_outside_its_round(float heading)
    {
        var map = Map();
        var p = new MinimapPainter(map, 1.5f);
        var disc = new Texture(64, 64);
        // From the junction at the north-west corner: north is the grass edge, east the street.
        var from = map.Center(new TilePos(1, 1));
        // The tile north of (1, 1) is open ground and the one to its east is street, so turning
        // from 0 to 90 degrees must bring the street to the top.
        p.SampleDisc(disc, p.ToPixels(from), heading);
        var top = disc.GetPixel(32, 6);
        var road = MinimapPainter.Road;
        bool isRoad = Math.Abs(top.R8 - road.R8) < 6 && Math.Abs(top.G8 - road.G8) < 6 && Math.Abs(top.B8 - road.B8) < 6;
        // Facing north the top of the disc is off the streets; facing east it is the street.
        Assert.Equal(heading == 90f, isRoad);
        // A corner lies about 45 pixels from the middle of the 64 pixel disc, beyond its radius of
        // 32.
        Assert.Equal(0, disc.GetPixel(0, 0).A8);
        Assert.Equal(0, disc.GetPixel(63, 63).A8);
        Assert.True(disc.GetPixel(32, 32).A8 > 200);
    }

    [Fact]
    public void Without_a_town_the_disc_is_plain_ground()
    {
        var p = new MinimapPainter(null, 1.5f);
        var disc = new Texture(48, 48);
        p.SampleDisc(disc, new Vector2(3, 3), 45);
        var mid = disc.GetPixel(24, 24);
        Assert.Equal(MinimapPainter.Ground.R8, mid.R8);
        Assert.Equal(MinimapPainter.Ground.B8, mid.B8);
    }
}
