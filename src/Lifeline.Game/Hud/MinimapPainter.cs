using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lifeline.Game.Town;
using Lifeline.Runtime;

namespace Lifeline.Game.Hud;

/// <summary>
/// The town painted flat, north up, at the scale the minimap shows it: roads light on their pavements, blocks
/// inset so the streets between them read, parks, water and the hospitals with their red cross. A working copy
/// carries the route on top; a new route restores only the pixels the old one covered.
/// </summary>
public sealed class MinimapPainter
{
    public static readonly Color Ground = Color.Hex("#28393F");
    public static readonly Color Pavement = Color.Hex("#4D5B76");
    public static readonly Color Road = Color.Hex("#C9D0DC");
    public static readonly Color Block = Color.Hex("#3C4C6C");
    public static readonly Color Park = Color.Hex("#2F6A48");
    public static readonly Color Water = Color.Hex("#2C7DA6");
    public static readonly Color Plaza = Color.Hex("#56627C");
    public static readonly Color HospitalBlock = Color.Hex("#E6ECF4");
    public static readonly Color Cross = Color.Hex("#E63946");
    public static readonly Color RouteColor = Color.Hex("#22D35B");
    public static readonly Color RouteEdge = Color.Hex("#0B4A1E");

    /// <summary>Margin of ground round the town, in pixels: a disc this wide round any point of the town needs no bounds test.</summary>
    readonly int Pad;

    readonly TownMap? map;
    readonly uint[] pristine;
    readonly List<(int X0, int Y0, int X1, int Y1)> dirty = new(64);

    public float PixelsPerMetre { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>The town with the route painted on it, one packed RGBA value a pixel (R in the low byte).</summary>
    public uint[] Pixels { get; }
    float west, north;

    /// <param name="margin">Pixels of ground round the town: the disc's radius, so a disc round the ambulance anywhere in town stays inside the painting.</param>
    public MinimapPainter(TownMap? map, float pixelsPerMetre, int margin = 2)
    {
        this.map = map;
        Pad = Math.Clamp(margin, 2, 1024);
        PixelsPerMetre = Math.Clamp(pixelsPerMetre, 0.05f, 8f);
        if (map != null)
        {
            float t = map.TileSize;
            var nw = map.Center(new TilePos(0, 0));
            west = nw.X - t / 2;
            north = nw.Z + t / 2;
            Width = (int)MathF.Ceiling(map.Width * t * PixelsPerMetre) + 2 * Pad;
            Height = (int)MathF.Ceiling(map.Height * t * PixelsPerMetre) + 2 * Pad;
        }
        else { Width = Height = 2 * Pad + 2; }
        pristine = new uint[Width * Height];
        PaintTown();
        Pixels = (uint[])pristine.Clone();
    }

    /// <summary>Where a world point falls on the painting, in pixels (x east, y south).</summary>
    public Vector2 ToPixels(Vector3 world) =>
        new((world.X - west) * PixelsPerMetre + Pad, (north - world.Z) * PixelsPerMetre + Pad);

    public static uint Pack(Color c, float alpha = 1f) =>
        (uint)c.R8 | (uint)c.G8 << 8 | (uint)c.B8 << 16 | (uint)Math.Clamp(MathF.Round(c.A * alpha * 255), 0, 255) << 24;

    void PaintTown()
    {
        uint ground = Pack(Ground);
        Array.Fill(pristine, ground);
        if (map == null) return;
        float t = map.TileSize, ppm = PixelsPerMetre;
        // Hospitals get a cross at the middle of their tiles.
        var crosses = new List<Vector2>();
        foreach (var h in map.Hospitals)
        {
            if (h.Tiles.Count == 0) continue;
            var sum = Vector3.Zero;
            foreach (var tile in h.Tiles) sum += map.Center(tile);
            crosses.Add(ToPixels(sum / h.Tiles.Count));
        }
        // Four samples a pixel smooth the edges; the rotation's bilinear taps soften them further.
        const int n = 2;
        // Only the town itself needs sampling; the margin round it stays plain ground.
        int x0 = Pad - 1, y0 = Pad - 1;
        int x1 = Math.Min(Width, Pad + (int)MathF.Ceiling(map.Width * t * ppm) + 1), y1 = Math.Min(Height, Pad + (int)MathF.Ceiling(map.Height * t * ppm) + 1);
        for (int y = Math.Max(0, y0); y < y1; y++)
            for (int x = Math.Max(0, x0); x < x1; x++)
            {
                float r = 0, g = 0, b = 0;
                for (int sy = 0; sy < n; sy++)
                    for (int sx = 0; sx < n; sx++)
                    {
                        float px = x + (sx + 0.5f) / n, py = y + (sy + 0.5f) / n;
                        var c = ColourAt((px - Pad) / ppm, (py - Pad) / ppm, t, crosses, new Vector2(px, py));
                        r += c.R; g += c.G; b += c.B;
                    }
                pristine[y * Width + x] = Pack(new Color(r / (n * n), g / (n * n), b / (n * n)));
            }
    }

    /// <summary>The colour at a point of the town, metres east and south of its north-west corner.</summary>
    Color ColourAt(float east, float south, float t, List<Vector2> crosses, Vector2 pixel)
    {
        var m = map!;
        int col = (int)MathF.Floor(east / t), row = (int)MathF.Floor(south / t);
        var tile = new TilePos(col, row);
        if (!m.Inside(tile)) return Ground;
        float lx = east - col * t, ly = south - row * t;
        switch (m[tile])
        {
            case Tile.Road or Tile.Junction or Tile.Bay:
                return OnRoad(m, tile, lx, ly, t) ? Road : Pavement;
            case Tile.Building:
                return Inset(m, tile, lx, ly, t, 1.2f) ? Block : Pavement;
            case Tile.Hospital:
                foreach (var c in crosses)
                {
                    var d = pixel - c;
                    float arm = t * 0.34f * PixelsPerMetre, bar = t * 0.11f * PixelsPerMetre;
                    if ((MathF.Abs(d.X) <= arm && MathF.Abs(d.Y) <= bar) || (MathF.Abs(d.Y) <= arm && MathF.Abs(d.X) <= bar)) return Cross;
                }
                return Inset(m, tile, lx, ly, t, 0.8f) ? HospitalBlock : Pavement;
            case Tile.Park: return Park;
            case Tile.Water: return Water;
            case Tile.Plaza: return Plaza;
            default: return Ground;
        }
    }

    /// <summary>Inside a block: set back from each side of the tile that faces something other than the same kind, so a block of several tiles reads as one.</summary>
    static bool Inset(TownMap m, TilePos tile, float lx, float ly, float t, float by)
    {
        var kind = m[tile];
        bool Same(int dc, int dr) => m[new TilePos(tile.Col + dc, tile.Row + dr)] == kind;
        if (lx < by && !Same(-1, 0)) return false;
        if (lx > t - by && !Same(1, 0)) return false;
        if (ly < by && !Same(0, -1)) return false;
        if (ly > t - by && !Same(0, 1)) return false;
        return true;
    }

    /// <summary>The carriageway: a band down the tile's middle, with an arm to each neighbour a car can drive on.</summary>
    static bool OnRoad(TownMap m, TilePos tile, float lx, float ly, float t)
    {
        float half = t * 0.33f, mid = t / 2;
        bool acrossX = MathF.Abs(lx - mid) <= half, acrossY = MathF.Abs(ly - mid) <= half;
        if (acrossX && acrossY) return true;
        if (acrossX && ly < mid && m.IsRoad(new TilePos(tile.Col, tile.Row - 1))) return true;
        if (acrossX && ly > mid && m.IsRoad(new TilePos(tile.Col, tile.Row + 1))) return true;
        if (acrossY && lx < mid && m.IsRoad(new TilePos(tile.Col - 1, tile.Row))) return true;
        if (acrossY && lx > mid && m.IsRoad(new TilePos(tile.Col + 1, tile.Row))) return true;
        return false;
    }

    // ---------------------------------------------------------------- the route

    /// <summary>Takes the old route off the working copy, pixel for pixel from the clean painting.</summary>
    public void ClearRoute()
    {
        foreach (var (x0, y0, x1, y1) in dirty)
            for (int y = y0; y <= y1; y++)
                Array.Copy(pristine, y * Width + x0, Pixels, y * Width + x0, x1 - x0 + 1);
        dirty.Clear();
    }

    /// <summary>Paints a route through world points: a dark edge, then the bright line over it, round at every joint.</summary>
    public void DrawRoute(ReadOnlySpan<Vector3> points)
    {
        if (points.Length < 2) return;
        float width = MathF.Max(2.2f, (map?.TileSize ?? 12f) * 0.3f * PixelsPerMetre);
        uint edge = Pack(RouteEdge), line = Pack(RouteColor);
        for (int pass = 0; pass < 2; pass++)
        {
            float half = pass == 0 ? width / 2 + 1f : width / 2;
            for (int i = 0; i + 1 < points.Length; i++)
                Segment(ToPixels(points[i]), ToPixels(points[i + 1]), half, pass == 0 ? edge : line, pass == 0);
        }
    }

    void Segment(Vector2 a, Vector2 b, float half, uint colour, bool record)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - half - 1));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - half - 1));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + half + 1));
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + half + 1));
        if (x1 < x0 || y1 < y0) return;
        if (record) dirty.Add((x0, y0, x1, y1));
        var ab = b - a;
        float len2 = MathF.Max(1e-6f, ab.LengthSquared());
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float k = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
                float d = Vector2.Distance(p, a + ab * k);
                float cover = Math.Clamp(half + 0.5f - d, 0, 1);
                if (cover <= 0) continue;
                ref uint dst = ref Pixels[y * Width + x];
                dst = Blend(dst, colour, (int)(cover * 256));
            }
    }

    /// <summary>Two packed colours mixed, <paramref name="w"/> of 256 of the second.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Blend(uint a, uint b, int w)
    {
        uint rb = ((a & 0x00FF00FFu) * (uint)(256 - w) + (b & 0x00FF00FFu) * (uint)w) >> 8 & 0x00FF00FFu;
        uint ag = (((a >> 8) & 0x00FF00FFu) * (uint)(256 - w) + ((b >> 8) & 0x00FF00FFu) * (uint)w) >> 8 & 0x00FF00FFu;
        return rb | ag << 8;
    }

    /// <summary>
    /// Fills <paramref name="target"/> (a square texture) with the disc of the painting round <paramref name="centre"/>
    /// (painting pixels), turned so that <paramref name="headingDegrees"/> points up, one painting pixel to a texture
    /// pixel. Outside the disc stays clear; its edge is smoothed over one pixel. <paramref name="alpha"/> (of 256) is
    /// the map's opacity.
    /// </summary>
    public void SampleDisc(Texture target, Vector2 centre, float headingDegrees, int alpha = 240)
    {
        int n = target.Width;
        // Raw references into both pictures: the loop below is the map's whole per-frame cost, and every index
        // it makes is clamped inside them already.
        ref uint dst = ref MemoryMarshal.GetReference(MemoryMarshal.Cast<byte, uint>(target.Pixels.AsSpan()));
        ref uint src = ref MemoryMarshal.GetArrayDataReference(Pixels);
        float h = headingDegrees * MathUtil.Deg2Rad;
        float cos = MathF.Cos(h), sin = MathF.Sin(h);
        float c = n / 2f, radius = n / 2f - 0.5f;
        float inner2 = (radius - 1) * (radius - 1);
        // A step right on the map is (cos, sin) on the painting, a step down (-sin, cos); 16.16 fixed point.
        int dux = (int)(cos * 65536), dvx = (int)(sin * 65536);
        int maxU = (Width - 2) << 16, maxV = (Height - 2) << 16;
        int w = Width;
        uint alphaBits = (uint)alpha << 24;
        for (int y = 0; y < n; y++)
        {
            float dy = y + 0.5f - c;
            float span2 = (radius + 0.5f) * (radius + 0.5f) - dy * dy;
            if (span2 <= 0) continue;
            float span = MathF.Sqrt(span2);
            int xa = Math.Max(0, (int)MathF.Floor(c - span)), xb = Math.Min(n - 1, (int)MathF.Ceiling(c + span) - 1);
            // Painting position of this row's first pixel (pixel centres), minus half a pixel for the bilinear taps.
            float fx = xa + 0.5f - c;
            float u0 = centre.X + fx * cos - dy * sin - 0.5f;
            float v0 = centre.Y + fx * sin + dy * cos - 0.5f;
            int u = (int)(u0 * 65536), v = (int)(v0 * 65536);
            // Only the first and last pixels of a row can lie on the smoothed edge.
            float fullSpan2 = inner2 - dy * dy;
            int fa = xb + 1, fb = xa - 1;
            if (fullSpan2 > 0)
            {
                float full = MathF.Sqrt(fullSpan2);
                fa = (int)MathF.Ceiling(c - 0.5f - full); fb = (int)MathF.Floor(c - 0.5f + full);
            }
            ref uint row = ref Unsafe.Add(ref dst, y * n);
            // A row is a straight line: when both its ends lie inside the painting, so does all of it.
            int steps = xb - xa;
            long ue = u + (long)dux * steps, ve = v + (long)dvx * steps;
            bool inside = u >= 0 && v >= 0 && u <= maxU && v <= maxV && ue >= 0 && ve >= 0 && ue <= maxU && ve <= maxV;
            for (int x = xa; x <= xb; x++, u += dux, v += dvx)
            {
                int cu = u, cv = v;
                if (!inside)
                {
                    cu = u < 0 ? 0 : u > maxU ? maxU : u;
                    cv = v < 0 ? 0 : v > maxV ? maxV : v;
                }
                ref uint tap = ref Unsafe.Add(ref src, (cv >> 16) * w + (cu >> 16));
                uint t00 = tap, t01 = Unsafe.Add(ref tap, 1), t10 = Unsafe.Add(ref tap, w), t11 = Unsafe.Add(ref tap, w + 1);
                uint px;
                // Most of the map is flat colour: four equal taps need no mixing, which makes the disc three times cheaper.
                if (t00 == t01 && t00 == t10 && t00 == t11) px = t00 & 0x00FFFFFFu;
                else
                {
                    int fu = (cu >> 8) & 0xFF, fv = (cv >> 8) & 0xFF;
                    px = Blend(Blend(t00, t01, fu), Blend(t10, t11, fu), fv) & 0x00FFFFFFu;
                }
                if (x >= fa && x <= fb) { Unsafe.Add(ref row, x) = px | alphaBits; continue; }
                float dx = x + 0.5f - c;
                int a = (int)(alpha * Math.Clamp(radius + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0, 1));
                Unsafe.Add(ref row, x) = px | (uint)a << 24;
            }
        }
        target.MarkChanged();
    }
}
