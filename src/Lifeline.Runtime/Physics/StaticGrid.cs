using System.Numerics;

namespace Lifeline.Runtime;

/// <summary>
/// A dense uniform grid over the ground plane (x, z) holding static colliders with their bounds inline,
/// so that queries and rays test boxes without touching the colliders. It grows to fit, up to a limit.
/// </summary>
internal sealed class StaticGrid
{
    public const float CellSize = 8f;
    const int MaxSide = 4096;
    const int Margin = 16;

    public struct Entry { public Aabb Bounds; public Collider Collider; }

    public sealed class Cell
    {
        public Entry[] Items = new Entry[4];
        public int Count;

        public void Add(Collider c, in Aabb b)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            Items[Count++] = new Entry { Bounds = b, Collider = c };
        }

        public void Remove(Collider c)
        {
            for (int i = 0; i < Count; i++)
                if (Items[i].Collider == c)
                {
                    Items[i] = Items[--Count];
                    Items[Count] = default;
                    return;
                }
        }
    }

    Cell?[] cells = Array.Empty<Cell?>();
    int originX, originZ, width, height;

    /// <summary>Bounds of the cells that ever held a collider (empty while Min &gt; Max).</summary>
    public int MinX = int.MaxValue, MinZ = int.MaxValue, MaxX = int.MinValue, MaxZ = int.MinValue;
    public bool IsEmpty => MinX > MaxX;

    public static int CellOf(float v) => (int)MathF.Floor(v / CellSize);

    /// <summary>Adds the collider to every cell its bounds cover; false when that lies beyond the grid's reach.</summary>
    public bool Insert(Collider c, in Aabb b, int x0, int z0, int x1, int z1)
    {
        if (!Fit(x0, z0, x1, z1)) return false;
        for (int z = z0; z <= z1; z++)
        {
            int row = (z - originZ) * width - originX;
            for (int x = x0; x <= x1; x++)
            {
                ref var cell = ref cells[row + x];
                cell ??= new Cell();
                cell.Add(c, b);
            }
        }
        if (x0 < MinX) MinX = x0;
        if (z0 < MinZ) MinZ = z0;
        if (x1 > MaxX) MaxX = x1;
        if (z1 > MaxZ) MaxZ = z1;
        return true;
    }

    public void Remove(Collider c, int x0, int z0, int x1, int z1)
    {
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                Get(x, z)?.Remove(c);
    }

    public Cell? Get(int x, int z)
    {
        int lx = x - originX, lz = z - originZ;
        if ((uint)lx >= (uint)width || (uint)lz >= (uint)height) return null;
        return cells[lz * width + lx];
    }

    bool Fit(int x0, int z0, int x1, int z1)
    {
        if (width > 0 && x0 >= originX && z0 >= originZ && x1 < originX + width && z1 < originZ + height) return true;
        long nx0 = width > 0 ? Math.Min(originX, x0) : x0, nz0 = width > 0 ? Math.Min(originZ, z0) : z0;
        long nx1 = width > 0 ? Math.Max(originX + width - 1, x1) : x1, nz1 = width > 0 ? Math.Max(originZ + height - 1, z1) : z1;
        nx0 -= Margin; nz0 -= Margin; nx1 += Margin; nz1 += Margin;
        long nw = nx1 - nx0 + 1, nh = nz1 - nz0 + 1;
        if (nw > MaxSide || nh > MaxSide) return false;
        var grown = new Cell?[nw * nh];
        for (int z = 0; z < height; z++)
            for (int x = 0; x < width; x++)
                grown[(z + originZ - nz0) * nw + (x + originX - nx0)] = cells[z * width + x];
        cells = grown;
        originX = (int)nx0; originZ = (int)nz0; width = (int)nw; height = (int)nh;
        return true;
    }
}
