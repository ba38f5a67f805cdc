using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game;

/// <summary>
/// Keeps a traffic car on its lane: <see cref="Taffic"/> moves it forward, this puts it back on the loop of its
/// path, turns it along the lane, and sets the speed <see cref="Taffic"/> drives at so that the car slows behind
/// whatever is ahead in its lane and stops at a red light.
/// </summary>
public class LaneFollower : Component
{
    public const float HalfLength = 1.9f, HalfWidth = 0.95f;

    public float cruise = 7f;
    /// <summary>Distance along the loop, 0 to its length.</summary>
    public float s;
    public float Speed { get; private set; }
    /// <summary>What made the car slow last frame; null when the way was clear.</summary>
    public object? BlockedBy { get; private set; }
    public int Id { get; internal set; }

    public LaneLoop Loop { get; internal set; } = null!;
    internal StreetLifeRegistry registry = null!;
    internal float[] stopS = Array.Empty<float>();
    internal SignalZoneState[] stopZones = Array.Empty<SignalZoneState>();
    Taffic? taffic;
    Vector3 lastSet;
    int cursor;

    protected override void OnCreated() => taffic = GetComponent<Taffic>();

    /// <summary>Puts the car at a distance along its loop.</summary>
    public void Place(float distance)
    {
        s = Wrap(distance);
        cursor = 0;
        Snap();
    }

    protected override void AfterFrame()
    {
        float dt = GameClock.DeltaTime;
        // How far Taffic carried the car along the lane this frame.
        var tangent = Loop.Tangent(s, ref cursor);
        float moved = Vector3.Dot(Transform.Position - lastSet, tangent);
        if (moved > 0) s = Wrap(s + moved);
        Snap();

        float limit = cruise;
        BlockedBy = null;
        float gap = registry.GapAhead(this, out var blocker);
        if (blocker != null)
        {
            float room = gap - StreetLifeTuning.CarGap;
            float v = room > 0 ? MathF.Sqrt(2 * StreetLifeTuning.CarBrake * room) : 0;
            if (v < limit) { limit = v; BlockedBy = blocker; }
        }
        float stop = StopAhead(out var zone);
        if (zone != null)
        {
            bool hold = zone.Light == SignalLight.Red
                || (zone.Light == SignalLight.Amber && stop > Speed * Speed / (2 * StreetLifeTuning.CarBrake));
            if (hold)
            {
                float v = stop > 0 ? MathF.Sqrt(2 * StreetLifeTuning.CarBrake * stop) : 0;
                if (v < limit) { limit = v; BlockedBy = zone; }
            }
        }
        Speed = limit < Speed ? limit : MathF.Min(limit, Speed + StreetLifeTuning.CarAccel * dt);
        if (Speed < 0.05f && limit < 0.05f) Speed = 0;
        if (taffic != null) taffic.speed = Speed;
    }

    /// <summary>Distance from the front bumper to the next stop line whose light is not green, or the next one at all.</summary>
    float StopAhead(out SignalZoneState? zone)
    {
        zone = null;
        float best = float.MaxValue;
        float front = s + HalfLength;
        for (int i = 0; i < stopS.Length; i++)
        {
            float d = stopS[i] - front;
            if (d < -0.6f) d += Loop.Length;
            if (d < -0.6f || d > 30f || d >= best) continue;
            best = d;
            zone = stopZones[i];
        }
        return best;
    }

    void Snap()
    {
        var p = Loop.At(s, ref cursor);
        int c = cursor;
        var ahead = Loop.At(Wrap(s + 2.5f), ref c) - p;
        Transform.Position = p + new Vector3(0, LevelData.RideHeight * 0.5f, 0);
        if (ahead.LengthSquared() > 1e-4f)
            Transform.Rotation = MathUtil.FromEuler(0, MathF.Atan2(ahead.X, ahead.Z) * 180 / MathF.PI, 0);
        lastSet = Transform.Position;
    }

    float Wrap(float d)
    {
        float l = Loop.Length;
        d %= l;
        return d < 0 ? d + l : d;
    }
}

/// <summary>A closed lane: out along a traffic path in its right-hand lane, a turn at the end, and back in the other lane.</summary>
public sealed class LaneLoop
{
    public Vector3[] Points { get; }
    readonly float[] cum;
    public float Length { get; }

    public LaneLoop(Vector3[] points)
    {
        Points = points;
        cum = new float[points.Length + 1];
        for (int i = 0; i < points.Length; i++)
            cum[i + 1] = cum[i] + Vector3.Distance(points[i], points[(i + 1) % points.Length]);
        Length = cum[^1];
    }

    /// <summary>The loop round a traffic path; corners and the end turns are rounded.</summary>
    public static LaneLoop Around(TownMap map, TownPath path)
    {
        float lane = map.TileSize / 4;
        var raw = new List<Vector3>();
        void Side(IReadOnlyList<TilePos> corners)
        {
            for (int i = 0; i + 1 < corners.Count; i++)
            {
                float h = TownMap.HeadingOf(corners[i], Step(corners[i], corners[i + 1]));
                var rt = RoutePlanner.Right(h);
                raw.Add(map.Center(corners[i]) + rt * lane);
                raw.Add(map.Center(corners[i + 1]) + rt * lane);
                if (i + 2 == corners.Count) raw.Add(map.Center(corners[i + 1]) + RoutePlanner.Forward(h) * lane);
            }
        }
        var there = path.Corners;
        var back = new List<TilePos>(there);
        back.Reverse();
        Side(there);
        Side(back);
        return new LaneLoop(Round(raw, 4.5f));
    }

    static TilePos Step(TilePos a, TilePos b) => new(a.Col + Math.Sign(b.Col - a.Col), a.Row + Math.Sign(b.Row - a.Row));

    static Vector3[] Round(List<Vector3> raw, float cut)
    {
        // Drop repeated points, then replace each corner by a curve.
        var pts = new List<Vector3>();
        foreach (var p in raw) if (pts.Count == 0 || Vector3.DistanceSquared(pts[^1], p) > 0.01f) pts.Add(p);
        if (Vector3.DistanceSquared(pts[0], pts[^1]) < 0.01f) pts.RemoveAt(pts.Count - 1);
        var outp = new List<Vector3>();
        int n = pts.Count;
        for (int i = 0; i < n; i++)
        {
            var prev = pts[(i + n - 1) % n]; var at = pts[i]; var next = pts[(i + 1) % n];
            var a = Vector3.Normalize(prev - at); var b = Vector3.Normalize(next - at);
            if (Vector3.Dot(a, b) < -0.999f) { outp.Add(at); continue; }
            float d = MathF.Min(cut, MathF.Min(Vector3.Distance(prev, at), Vector3.Distance(next, at)) * 0.5f);
            Vector3 p0 = at + a * d, p2 = at + b * d;
            for (int k = 0; k <= 4; k++)
            {
                float t = k / 4f;
                outp.Add((1 - t) * (1 - t) * p0 + 2 * (1 - t) * t * at + t * t * p2);
            }
        }
        return outp.ToArray();
    }

    /// <summary>The point at a distance along the loop; <paramref name="cursor"/> remembers the segment to start looking from.</summary>
    public Vector3 At(float d, ref int cursor)
    {
        int i = Find(d, ref cursor);
        float len = cum[i + 1] - cum[i];
        float t = len > 0 ? (d - cum[i]) / len : 0;
        return Vector3.Lerp(Points[i], Points[(i + 1) % Points.Length], t);
    }

    public Vector3 Tangent(float d, ref int cursor)
    {
        int i = Find(d, ref cursor);
        var v = Points[(i + 1) % Points.Length] - Points[i];
        return v.LengthSquared() > 0 ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    int Find(float d, ref int cursor)
    {
        int n = Points.Length;
        if (cursor < 0 || cursor >= n || d < cum[cursor]) cursor = 0;
        while (cursor < n - 1 && d >= cum[cursor + 1]) cursor++;
        return cursor;
    }

    /// <summary>Distance along the loop of the point nearest to <paramref name="p"/> on a segment running along <paramref name="forward"/>, or -1.</summary>
    public float Project(Vector3 p, Vector3 forward, float within)
    {
        float best = -1, bestDist = within;
        for (int i = 0; i < Points.Length; i++)
        {
            var a = Points[i]; var b = Points[(i + 1) % Points.Length];
            var seg = b - a; seg.Y = 0;
            float len = seg.Length();
            if (len < 1e-3f) continue;
            var dir = seg / len;
            if (Vector3.Dot(dir, forward) < 0.9f) continue;
            var rel = p - a; rel.Y = 0;
            float t = Vector3.Dot(rel, dir);
            if (t < 0 || t > len) continue;
            float off = (rel - dir * t).Length();
            if (off < bestDist) { bestDist = off; best = cum[i] + t; }
        }
        return best;
    }
}
