using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game.DevTools;

/// <summary>
/// The streets as the driver sees them: the asphalt laid in the scene, cut into square cells as wide as a
/// street, and the way along them from one place to another. Built from the visible road objects only.
/// </summary>
public sealed class AutopilotRoads
{
    /// <summary>North, east, south, west as steps of a cell (+z is north).</summary>
    static readonly (int X, int Z)[] Dirs = { (0, 1), (1, 0), (0, -1), (-1, 0) };
    const float TurnCost = 1.5f, UTurnCost = 25f;

    public float Cell { get; }
    readonly float x0, z0;
    readonly int w, h;
    readonly bool[] road;

    AutopilotRoads(float cell, float x0, float z0, int w, int h)
    {
        Cell = cell; this.x0 = x0; this.z0 = z0; this.w = w; this.h = h;
        road = new bool[w * h];
    }

    /// <summary>The roads under the scene's "Streets" object, or null when the scene has no asphalt.</summary>
    public static AutopilotRoads? FromScene()
    {
        var streets = SceneObject.FindIncludingHidden("Streets");
        if (streets == null) return null;
        var boxes = new List<(Vector3 C, Vector3 S)>();
        for (int i = 0; i < streets.Transform.ChildCount; i++)
        {
            var t = streets.Transform.GetChild(i);
            if (t.Owner.Name == "Asphalt") boxes.Add((t.Position, t.LocalScale));
        }
        if (boxes.Count == 0) return null;
        float cell = float.MaxValue, minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var (c, s) in boxes)
        {
            cell = MathF.Min(cell, MathF.Min(s.X, s.Z));
            minX = MathF.Min(minX, c.X - s.X / 2); maxX = MathF.Max(maxX, c.X + s.X / 2);
            minZ = MathF.Min(minZ, c.Z - s.Z / 2); maxZ = MathF.Max(maxZ, c.Z + s.Z / 2);
        }
        if (cell < 1) return null;
        var roads = new AutopilotRoads(cell, minX, minZ, (int)MathF.Round((maxX - minX) / cell), (int)MathF.Round((maxZ - minZ) / cell));
        foreach (var (c, s) in boxes)
        {
            int ia = roads.IndexX(c.X - s.X / 2 + cell / 2), ib = roads.IndexX(c.X + s.X / 2 - cell / 2);
            int ja = roads.IndexZ(c.Z - s.Z / 2 + cell / 2), jb = roads.IndexZ(c.Z + s.Z / 2 - cell / 2);
            for (int i = ia; i <= ib; i++)
                for (int j = ja; j <= jb; j++)
                    if (roads.Inside(i, j)) roads.road[j * roads.w + i] = true;
        }
        return roads;
    }

    int IndexX(float x) => (int)MathF.Floor((x - x0) / Cell);
    int IndexZ(float z) => (int)MathF.Floor((z - z0) / Cell);
    bool Inside(int i, int j) => i >= 0 && j >= 0 && i < w && j < h;
    public bool IsRoad(int i, int j) => Inside(i, j) && road[j * w + i];
    public (int I, int J) CellOf(Vector3 p) => (IndexX(p.X), IndexZ(p.Z));
    public Vector3 Center(int i, int j) => new(x0 + (i + 0.5f) * Cell, 0, z0 + (j + 0.5f) * Cell);
    public static Vector3 DirVector(int d) => new(Dirs[d].X, 0, Dirs[d].Z);
    /// <summary>The right-hand side of a direction of travel.</summary>
    public static Vector3 RightOf(int d) => DirVector((d + 1) & 3);

    /// <summary>The street cell nearest to a point (the point's own when it is on the road).</summary>
    public (int I, int J) NearestRoad(Vector3 p)
    {
        var (ci, cj) = CellOf(p);
        if (IsRoad(ci, cj)) return (ci, cj);
        (int, int) best = (ci, cj);
        float bestD = float.MaxValue;
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                if (!road[j * w + i]) continue;
                float d = Vector3.DistanceSquared(Center(i, j), p with { Y = 0 });
                if (d < bestD) { bestD = d; best = (i, j); }
            }
        return best;
    }

    /// <summary>
    /// The cheapest way over the street cells from a cell, starting in direction <paramref name="dir"/>, to a goal cell:
    /// every cell costs one, a turn a little more, turning back a lot. Null when no street leads there.
    /// </summary>
    /// <param name="moving">Too fast to turn at once: a turn out of the first two cells costs extra, so the way goes on first.</param>
    public List<(int I, int J)>? FindWay((int I, int J) from, int dir, (int I, int J) to, bool moving = false)
    {
        int states = w * h * 4;
        var cost = new float[states];
        var came = new int[states];
        Array.Fill(cost, float.MaxValue);
        var open = new PriorityQueue<int, float>();
        int start = ((from.J * w) + from.I) * 4 + dir;
        cost[start] = 0; came[start] = -1;
        open.Enqueue(start, 0);
        int reached = -1;
        while (open.TryDequeue(out int s, out float c))
        {
            if (c > cost[s]) continue;
            int d = s & 3, idx = s >> 2, i = idx % w, j = idx / w;
            if (i == to.I && j == to.J) { reached = s; break; }
            for (int nd = 0; nd < 4; nd++)
            {
                int ni = i + Dirs[nd].X, nj = j + Dirs[nd].Z;
                if (!IsRoad(ni, nj)) continue;
                float step = 1 + (nd == d ? 0 : ((nd + 2) & 3) == d ? UTurnCost : TurnCost);
                if (moving && nd != d && c < 2.5f) step += 12;
                int ns = ((nj * w) + ni) * 4 + nd;
                if (c + step >= cost[ns]) continue;
                cost[ns] = c + step; came[ns] = s;
                open.Enqueue(ns, c + step);
            }
        }
        if (reached < 0) return null;
        var way = new List<(int, int)>();
        for (int s = reached; s != -1; s = came[s]) way.Add(((s >> 2) % w, (s >> 2) / w));
        way.Reverse();
        return way;
    }

    /// <summary>The direction (0 north … 3 west) nearest to a heading in degrees.</summary>
    public static int DirOf(float heading) => ((int)MathF.Round(MathUtil.Wrap(heading) / 90f)) & 3;

    /// <summary>The direction of a step between two neighbouring cells.</summary>
    public static int StepDir((int I, int J) a, (int I, int J) b)
    {
        for (int d = 0; d < 4; d++)
            if (a.I + Dirs[d].X == b.I && a.J + Dirs[d].Z == b.J) return d;
        return 0;
    }
}
