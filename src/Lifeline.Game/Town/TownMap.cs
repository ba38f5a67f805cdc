using System.Numerics;

namespace Lifeline.Game.Town;

/// <summary>What one square of the town map is.</summary>
public enum Tile
{
    Grass,
    Road,
    Junction,
    /// <summary>The drop-off bay on the road in front of a hospital.</summary>
    Bay,
    Building,
    Hospital,
    Park,
    Water,
    Plaza,
}

/// <summary>A square of the map by column (west to east) and row (north to south).</summary>
public readonly record struct TilePos(int Col, int Row)
{
    public override string ToString() => $"{Col} {Row}";
}

/// <summary>A hospital: its tiles and the bay on the road in front of it.</summary>
public sealed class Hospital
{
    public string Name { get; init; } = "";
    public List<TilePos> Tiles { get; } = new();
    public TilePos Bay { get; set; }
}

/// <summary>A path that traffic or pedestrians follow: straight runs between corner tiles.</summary>
public sealed class TownPath
{
    public List<TilePos> Corners { get; } = new();
    /// <summary>Every tile the path runs over, corners included.</summary>
    public List<TilePos> Tiles { get; } = new();
    public int Line { get; init; }
}

/// <summary>The town as read from its map file: a grid of tiles with heights, hospitals and movers' paths.</summary>
public sealed class TownMap
{
    public const float DefaultTileSize = 12f;

    public int Width { get; }
    public int Height { get; }
    /// <summary>Side of one tile in metres; a road tile holds two lanes.</summary>
    public float TileSize { get; set; } = DefaultTileSize;
    readonly Tile[] tiles;
    readonly byte[] heights;

    public List<Hospital> Hospitals { get; } = new();
    public List<TownPath> TrafficPaths { get; } = new();
    public List<TownPath> PedestrianPaths { get; } = new();
    /// <summary>Where free mode puts the ambulance, and its heading; null when the file names no place.</summary>
    public (TilePos Tile, float Heading)? FreeStart { get; internal set; }

    public TownMap(int width, int height)
    {
        Width = width;
        Height = height;
        tiles = new Tile[width * height];
        heights = new byte[width * height];
    }

    public bool Inside(TilePos p) => p.Col >= 0 && p.Row >= 0 && p.Col < Width && p.Row < Height;
    public Tile this[TilePos p] => Inside(p) ? tiles[p.Row * Width + p.Col] : Tile.Grass;
    public Tile this[int col, int row] => this[new TilePos(col, row)];

    /// <summary>Storeys hint of a building tile (1 to 9).</summary>
    public int HeightHint(TilePos p) => Inside(p) ? heights[p.Row * Width + p.Col] : 0;

    internal void Set(TilePos p, Tile t, int height = 0)
    {
        tiles[p.Row * Width + p.Col] = t;
        heights[p.Row * Width + p.Col] = (byte)height;
    }

    /// <summary>Tiles a car can drive on.</summary>
    public static bool Drivable(Tile t) => t is Tile.Road or Tile.Junction or Tile.Bay;
    public bool IsRoad(TilePos p) => Drivable(this[p]);

    /// <summary>The world position of a tile's centre at ground level; the map's middle is the world origin, row 0 is the north edge.</summary>
    public Vector3 Center(TilePos p) =>
        new((p.Col - (Width - 1) / 2f) * TileSize, 0, ((Height - 1) / 2f - p.Row) * TileSize);

    /// <summary>The tile under a world position.</summary>
    public TilePos TileAt(Vector3 world) =>
        new((int)MathF.Round(world.X / TileSize + (Width - 1) / 2f), (int)MathF.Round((Height - 1) / 2f - world.Z / TileSize));

    public static readonly TilePos[] Steps = { new(0, -1), new(1, 0), new(0, 1), new(-1, 0) };

    /// <summary>Heading in degrees (0 north, 90 east) of a step from one tile to its neighbour.</summary>
    public static float HeadingOf(TilePos from, TilePos to) =>
        (to.Col - from.Col, to.Row - from.Row) switch
        {
            (0, < 0) => 0f,
            (> 0, 0) => 90f,
            (0, > 0) => 180f,
            _ => 270f,
        };

    /// <summary>True when the road runs north-south through this tile (no east or west road neighbour).</summary>
    public bool RunsNorthSouth(TilePos p) =>
        !IsRoad(new TilePos(p.Col - 1, p.Row)) && !IsRoad(new TilePos(p.Col + 1, p.Row));

    public int RoadNeighbours(TilePos p)
    {
        int n = 0;
        foreach (var s in Steps) if (IsRoad(new TilePos(p.Col + s.Col, p.Row + s.Row))) n++;
        return n;
    }

    /// <summary>The shortest road path between two road tiles (both included), or null when none joins them.</summary>
    /// <param name="avoid">Tiles that cost extra, so a second leg keeps off the first where it can.</param>
    public List<TilePos>? FindPath(TilePos from, TilePos to, HashSet<TilePos>? avoid = null)
    {
        if (!IsRoad(from) || !IsRoad(to)) return null;
        var cost = new int[Width * Height];
        Array.Fill(cost, int.MaxValue);
        var came = new int[Width * Height];
        var open = new PriorityQueue<TilePos, int>();
        int Index(TilePos t) => t.Row * Width + t.Col;
        cost[Index(from)] = 0;
        came[Index(from)] = -1;
        open.Enqueue(from, 0);
        while (open.TryDequeue(out var at, out int c))
        {
            if (c > cost[Index(at)]) continue;
            if (at == to) break;
            foreach (var s in Steps)
            {
                var next = new TilePos(at.Col + s.Col, at.Row + s.Row);
                if (!IsRoad(next)) continue;
                int nc = c + (avoid != null && avoid.Contains(next) ? 5 : 1);
                if (nc >= cost[Index(next)]) continue;
                cost[Index(next)] = nc;
                came[Index(next)] = Index(at);
                open.Enqueue(next, nc);
            }
        }
        if (cost[Index(to)] == int.MaxValue) return null;
        var path = new List<TilePos>();
        for (int i = Index(to); i != -1; i = came[i]) path.Add(new TilePos(i % Width, i / Width));
        path.Reverse();
        return path;
    }
}
