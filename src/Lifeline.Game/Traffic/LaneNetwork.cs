using System.Numerics;
using Lifeline.Game.Mission;
using Lifeline.Game.Town;
using Lifeline.Runtime;

namespace Lifeline.Game.Traffic;

/// <summary>
/// One stretch of a right-hand lane: a street between two junctions, or a movement through a junction
/// (left, straight or right). Cars drive along it by distance.
/// </summary>
public sealed class LaneSegment
{
    public Vector3[] Points { get; }
    readonly float[] cum;
    public float Length { get; }
    /// <summary>Heading in degrees at the start and at the end (0 north, 90 east).</summary>
    public float StartHeading { get; init; }
    public float EndHeading { get; init; }
    /// <summary>The junction a movement crosses; null for a street.</summary>
    public JunctionBox? Junction { get; init; }
    /// <summary>A street: the movements at its far junction. A movement: the street it leads into, or none when it leaves the streets.</summary>
    public LaneSegment[] Next { get; internal set; } = Array.Empty<LaneSegment>();
    /// <summary>Movements of the same junction a car on this one must not share the box with.</summary>
    public LaneSegment[] Conflicts { get; internal set; } = Array.Empty<LaneSegment>();
    /// <summary>A street: distance along it of the stop line before its junction, or -1.</summary>
    public float StopAt { get; internal set; } = -1;
    public SignalZoneState? Zone { get; internal set; }
    /// <summary>A street that starts at the edge of the traffic's streets: where new cars come in.</summary>
    public bool Entry { get; internal set; }
    public bool IsTurn => Junction != null;
    /// <summary>-1 left, 0 straight, +1 right; 0 for a street.</summary>
    public int Turn => !IsTurn ? 0 : (((int)MathF.Round((EndHeading - StartHeading) / 90f) + 4) % 4) switch { 1 => 1, 3 => -1, _ => 0 };

    public LaneSegment(Vector3[] points)
    {
        Points = points;
        cum = new float[points.Length];
        for (int i = 1; i < points.Length; i++) cum[i] = cum[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        Length = cum[^1];
    }

    /// <summary>The point at a distance along the lane (clamped to it) and the lane's direction there.</summary>
    public Vector3 At(float d, out Vector3 tangent)
    {
        int i = 0;
        while (i + 2 < Points.Length && d > cum[i + 1]) i++;
        var a = Points[i]; var b = Points[i + 1];
        float len = cum[i + 1] - cum[i];
        var v = b - a;
        tangent = len > 1e-5f ? v / len : Vector3.UnitZ;
        return Vector3.Lerp(a, b, len > 0 ? Math.Clamp((d - cum[i]) / len, 0, 1) : 0);
    }
}

/// <summary>A junction's box: the cars that have committed to a movement through it, so crossing movements take turns.</summary>
public sealed class JunctionBox
{
    public TilePos Tile { get; init; }
    readonly List<LaneFollower> inside = new(8);

    public IReadOnlyList<LaneFollower> Inside => inside;

    /// <summary>True when no car in the box is on a movement that crosses <paramref name="movement"/>.</summary>
    public bool CanEnter(LaneSegment movement)
    {
        var conflicts = movement.Conflicts;
        for (int i = 0; i < inside.Count; i++)
        {
            var m = inside[i].Committed;
            for (int k = 0; k < conflicts.Length; k++)
                if (conflicts[k] == m) return false;
        }
        return true;
    }

    internal void Enter(LaneFollower car) { if (!inside.Contains(car)) inside.Add(car); }
    internal void Leave(LaneFollower car) => inside.Remove(car);
}

/// <summary>
/// The right-hand lanes over the town's traffic paths: streets between junctions and every movement through a
/// junction except the U-turn. Where the traffic's streets end at a junction, the movements onto the other
/// streets there leave the network, and the street out of that junction is where new cars come in.
/// </summary>
public sealed class LaneNetwork
{
    public List<LaneSegment> Streets { get; } = new();
    public List<LaneSegment> Movements { get; } = new();
    public List<LaneSegment> Entries { get; } = new();
    public List<JunctionBox> Junctions { get; } = new();

    /// <summary>Movements whose paths come nearer than this share the box with each other only one at a time.</summary>
    const float ConflictDistance = 2.4f;

    public static LaneNetwork Build(TownMap map, IReadOnlyList<SignalZoneState> zones)
    {
        var net = new LaneNetwork();
        var tiles = new HashSet<TilePos>();
        foreach (var p in map.TrafficPaths) foreach (var t in p.Tiles) if (map.IsRoad(t)) tiles.Add(t);
        if (tiles.Count == 0) return net;
        float T = map.TileSize, lane = T / 4;

        bool Net(TilePos t) => tiles.Contains(t);
        TilePos Step(TilePos t, int dir) => new(t.Col + TownMap.Steps[dir].Col, t.Row + TownMap.Steps[dir].Row);
        int Arms(TilePos t) { int n = 0; for (int d = 0; d < 4; d++) if (Net(Step(t, d))) n++; return n; }
        // Nodes: junctions and the ends and bends of the paths; streets run straight between them.
        bool IsNode(TilePos t) => map[t] == Tile.Junction || Arms(t) != 2 || (Net(Step(t, 0)) != Net(Step(t, 2)));

        var order = new List<TilePos>(tiles);
        order.Sort((a, b) => a.Row != b.Row ? a.Row.CompareTo(b.Row) : a.Col.CompareTo(b.Col));
        // street[(node, dir)]: the street leaving a node that way.
        var leaving = new Dictionary<(TilePos, int), LaneSegment>();
        var arriving = new List<(LaneSegment Street, TilePos Node, int Dir)>();
        foreach (var a in order)
        {
            if (!IsNode(a)) continue;
            for (int d = 0; d < 4; d++)
            {
                var t = Step(a, d);
                if (!Net(t)) continue;
                while (!IsNode(t)) t = Step(t, d);
                float h = d * 90f;
                var f = RoutePlanner.Forward(h); var rt = RoutePlanner.Right(h);
                var from = map.Center(a) + f * (T / 2) + rt * lane;
                var to = map.Center(t) - f * (T / 2) + rt * lane;
                if (Vector3.Dot(to - from, f) < 0.5f) to = from + f * 0.5f;
                var street = new LaneSegment(new[] { from, to }) { StartHeading = h, EndHeading = h };
                if (map[t] == Tile.Junction && street.Length > TownBuilder.StopLineBack + 1)
                {
                    street.StopAt = street.Length - TownBuilder.StopLineBack;
                    street.Zone = ZoneAt(zones, street.At(street.StopAt, out _), f);
                }
                street.Entry = Arms(a) == 1;
                leaving[(a, d)] = street;
                arriving.Add((street, t, d));
                net.Streets.Add(street);
                if (street.Entry) net.Entries.Add(street);
            }
        }

        var boxes = new Dictionary<TilePos, JunctionBox>();
        foreach (var (street, node, d) in arriving)
        {
            if (!boxes.TryGetValue(node, out var box))
            {
                box = new JunctionBox { Tile = node };
                boxes[node] = box;
                net.Junctions.Add(box);
            }
            bool deadEnd = Arms(node) == 1;
            var next = new List<LaneSegment>(3);
            foreach (int turn in new[] { -1, 0, 1 })
            {
                int d2 = (d + turn + 4) % 4;
                var arm = Step(node, d2);
                bool onward = Net(arm);
                // At the traffic's last junction the cars turn off onto the other streets and leave.
                if (!onward && !(deadEnd && map.IsRoad(arm))) continue;
                float h = d * 90f, h2 = d2 * 90f;
                var p0 = map.Center(node) - RoutePlanner.Forward(h) * (T / 2) + RoutePlanner.Right(h) * lane;
                var p2 = map.Center(node) + RoutePlanner.Forward(h2) * (T / 2) + RoutePlanner.Right(h2) * lane;
                var movement = new LaneSegment(Curve(p0, RoutePlanner.Forward(h), p2, RoutePlanner.Forward(h2)))
                {
                    StartHeading = h, EndHeading = h2, Junction = box,
                };
                if (onward && leaving.TryGetValue((node, d2), out var after)) movement.Next = new[] { after };
                next.Add(movement);
                net.Movements.Add(movement);
            }
            street.Next = next.ToArray();
        }

        // Movements from different approaches whose paths come close share the box only one at a time.
        foreach (var a in net.Movements)
        {
            var list = new List<LaneSegment>();
            foreach (var b in net.Movements)
                if (b.Junction == a.Junction && b.StartHeading != a.StartHeading && Near(a, b)) list.Add(b);
            a.Conflicts = list.ToArray();
        }
        return net;
    }

    static SignalZoneState? ZoneAt(IReadOnlyList<SignalZoneState> zones, Vector3 stop, Vector3 forward)
    {
        SignalZoneState? best = null;
        float bestD = 2.5f;
        foreach (var z in zones)
        {
            if (Vector3.Dot(z.Forward, forward) < 0.9f) continue;
            var rel = z.StopPoint - stop; rel.Y = 0;
            float d = rel.Length();
            if (d < bestD) { bestD = d; best = z; }
        }
        return best;
    }

    /// <summary>A straight line, or a quarter turn as a quadratic curve through the corner of the two lane lines.</summary>
    static Vector3[] Curve(Vector3 p0, Vector3 f0, Vector3 p2, Vector3 f2)
    {
        if (Vector3.Dot(f0, f2) > 0.99f) return new[] { p0, p2 };
        // The corner: p0 + f0 * a lies on the exit line p2 - f2 * b.
        var corner = p0 + f0 * Vector3.Dot(p2 - p0, f0);
        const int pieces = 10;
        var pts = new Vector3[pieces + 1];
        for (int k = 0; k <= pieces; k++)
        {
            float t = k / (float)pieces;
            pts[k] = (1 - t) * (1 - t) * p0 + 2 * (1 - t) * t * corner + t * t * p2;
        }
        return pts;
    }

    static bool Near(LaneSegment a, LaneSegment b)
    {
        for (float da = 0; da <= a.Length; da += 0.5f)
        {
            var pa = a.At(da, out _);
            for (float db = 0; db <= b.Length; db += 0.5f)
            {
                var pb = b.At(db, out _);
                if (Vector2.Distance(new Vector2(pa.X, pa.Z), new Vector2(pb.X, pb.Z)) < ConflictDistance) return true;
            }
        }
        return false;
    }
}
