using System.Numerics;
using Lifeline.Game.Mission;
using Lifeline.Game.Town;
using Lifeline.Runtime;

namespace Lifeline.Game.Traffic;

/// <summary>What <see cref="StreetLife.Populate(TownContent, LevelData?, Random)"/> put in the scene.</summary>
public sealed class StreetLifeContent
{
    public SceneObject Root { get; init; } = null!;
    public StreetLifeRegistry Registry { get; init; } = null!;
    public IReadOnlyList<LaneFollower> Cars { get; init; } = Array.Empty<LaneFollower>();
    public IReadOnlyList<PedestrianWalker> Pedestrians { get; init; } = Array.Empty<PedestrianWalker>();
    public IReadOnlyList<TrafficSignalCycle> Signals { get; init; } = Array.Empty<TrafficSignalCycle>();
    public LaneNetwork Network { get; init; } = new();
}

/// <summary>Puts traffic on the town's traffic paths, people on its walk paths, and sets its junction lights cycling.</summary>
public static class StreetLife
{
    /// <summary>Room kept round every spawn point when cars are first placed.</summary>
    public const float SpawnClearance = 14f;

    /// <summary>Life for a gameplay scene: the level's counts of cars and pedestrians (none without a level).</summary>
    public static StreetLifeContent Populate(TownContent town, LevelData? level, Random rng) =>
        Populate(town.Data, town.Town, level?.Traffic ?? 0, level?.Pedestrians ?? 0, rng, level != null ? new[] { level.Spawn.Position } : null);

    /// <summary>
    /// Life in the town under <paramref name="town"/>: <paramref name="traffic"/> cars and <paramref name="pedestrians"/>
    /// people, placed the same way for the same seed; cars start clear of <paramref name="keepClear"/>.
    /// </summary>
    public static StreetLifeContent Populate(TownData data, SceneObject? town, int traffic, int pedestrians, Random rng, IReadOnlyList<Vector3>? keepClear = null)
    {
        var root = new SceneObject("StreetLife");
        var registry = root.AddComponent<StreetLifeRegistry>();
        var cars = new List<LaneFollower>();
        var people = new List<PedestrianWalker>();
        var map = data.Map;
        if (map == null) return new StreetLifeContent { Root = root, Registry = registry };

        var signals = Signals(map, town, root, rng);
        var zones = new List<SignalZoneState>();
        if (town != null) town.GetComponentsInChildren(zones);

        // Cars on the lanes, each with its own heading object for Taffic's signal swing.
        var network = LaneNetwork.Build(map, zones);
        registry.network = network;
        registry.rng = new Random(rng.Next());
        registry.keepClear = keepClear != null ? keepClear.ToArray() : Array.Empty<Vector3>();
        var headings = new SceneObject("SignalHeadings", root);
        var carsRoot = new SceneObject("Traffic", root);
        var unplaced = new List<LaneFollower>();
        var placed = new List<Vector3>();
        float total = 0;
        foreach (var st in network.Streets) total += st.Length;
        for (int k = 0; k < traffic && total > 0; k++)
        {
            int paint = rng.Next(StreetLifePrefabs.CarColourCount);
            // The body goes round the styles, so even three cars differ.
            var shape = (StreetLifePrefabs.CarShape)(k % StreetLifePrefabs.CarShapeCount);
            var car = StreetLifePrefabs.Car.Instantiate(new StreetLifePrefabs.CarLook(paint, shape), carsRoot, "TrafficCar");
            var taffic = car.AddComponent<Taffic>();
            taffic.tempobj = new SceneObject("SignalHeading", headings);
            var f = car.AddComponent<LaneFollower>();
            f.cruise = StreetLifeTuning.CarSpeedMin + (float)rng.NextDouble() * (StreetLifeTuning.CarSpeedMax - StreetLifeTuning.CarSpeedMin);
            f.registry = registry;
            f.rng = new Random(rng.Next());
            f.Id = cars.Count;
            cars.Add(f);
            // A place along the streets by length, clear of the spawn points and of the cars already placed.
            bool done = false;
            for (int tries = 0; tries < 60 && !done; tries++)
            {
                float pick = (float)rng.NextDouble() * total;
                var lane = network.Streets[^1];
                foreach (var st in network.Streets) { if (pick <= st.Length) { lane = st; break; } pick -= st.Length; }
                float at = Math.Clamp(pick, LaneFollower.HalfLength, MathF.Max(LaneFollower.HalfLength, lane.Length - LaneFollower.HalfLength));
                var p = lane.At(at, out _);
                if (NearAny(p, keepClear, SpawnClearance) || NearAny(p, placed, StreetLifeTuning.CarSpacing)) continue;
                f.Place(lane, at);
                placed.Add(p);
                done = true;
            }
            if (!done) unplaced.Add(f);
        }

        // Pedestrians, dealt round the walk paths.
        var walks = new List<Vector3[]>();
        var spawns = new List<Vector3>();
        foreach (var l in data.Levels) spawns.Add(l.Spawn.Position);
        if (keepClear != null) spawns.AddRange(keepClear);
        foreach (var path in map.PedestrianPaths) if (path.Corners.Count >= 2) walks.Add(WalkLine(map, path, spawns));
        var peopleRoot = new SceneObject("Pedestrians", root);
        for (int k = 0; k < pedestrians && walks.Count > 0; k++)
        {
            var line = walks[k % walks.Count];
            // People sharing a walk keep side by side rather than inside each other.
            int slot = k / walks.Count, sharing = (pedestrians - 1 - k % walks.Count) / walks.Count + 1;
            var pts = Offset(line, (slot - (sharing - 1) / 2f) * 0.8f);
            var (from, to) = RoadStretch(map, pts);
            var look = new StreetLifePrefabs.Look(rng.Next(StreetLifeTuning.ClothesColours.Length), rng.Next(StreetLifeTuning.SkinColours.Length), rng.Next(StreetLifeTuning.TrouserColours.Length));
            var man = StreetLifePrefabs.Pedestrian.Instantiate(look, peopleRoot, "Pedestrian");
            var w = man.AddComponent<PedestrianWalker>();
            w.look = look;
            w.points = pts;
            w.cum = Cumulative(pts);
            w.roadFrom = from;
            w.roadTo = to;
            w.CrossingMiddle = w.At((from + to) / 2);
            if (from >= 0) w.crossingZone = CrossingZone(map, zones, w.CrossingMiddle);
            w.registry = registry;
            w.Id = people.Count;
            w.rng = new Random(rng.Next());
            w.speed = StreetLifeTuning.WalkSpeedMin + (float)rng.NextDouble() * (StreetLifeTuning.WalkSpeedMax - StreetLifeTuning.WalkSpeedMin);
            // Start on the pavement, never in the road.
            bool startEnd = rng.Next(2) == 0;
            float len = w.Length;
            float at = from >= 0 ? (startEnd ? (float)rng.NextDouble() * from : to + (float)rng.NextDouble() * (len - to)) : (float)rng.NextDouble() * len;
            w.Place(at, startEnd ? 1 : -1);
            people.Add(w);
        }

        registry.cars.AddRange(cars);
        // Room for every car to wait at once, so the first to drive off an edge allocates nothing.
        registry.waiting.EnsureCapacity(cars.Count);
        // Cars with no room now come in at an edge once the scene runs.
        foreach (var f in unplaced) registry.Left(f);
        registry.people.AddRange(people);
        return new StreetLifeContent { Root = root, Registry = registry, Cars = cars, Pedestrians = people, Signals = signals, Network = network };
    }

    static bool NearAny(Vector3 p, IReadOnlyList<Vector3>? points, float within)
    {
        if (points == null) return false;
        foreach (var q in points)
            if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z)) < within) return true;
        return false;
    }

    /// <summary>The light of the lane that runs into the junction over a crossing: the zone whose stop line is on the crossing's tile.</summary>
    static SignalZoneState? CrossingZone(TownMap map, List<SignalZoneState> zones, Vector3 crossing)
    {
        var tile = map.TileAt(crossing);
        foreach (var z in zones)
            if (map.TileAt(z.StopPoint) == tile) return z;
        return null;
    }

    static float[] Cumulative(Vector3[] pts)
    {
        var cum = new float[pts.Length];
        for (int i = 1; i < pts.Length; i++) cum[i] = cum[i - 1] + Vector3.Distance(pts[i - 1], pts[i]);
        return cum;
    }

    /// <summary>
    /// A walk path on the ground: over the zebra crossing beside the junction, then on along the pavement away
    /// from the junction as far as it keeps clear of the spawn points.
    /// </summary>
    static Vector3[] WalkLine(TownMap map, TownPath path, List<Vector3> spawns)
    {
        float T = map.TileSize;
        var shift = Vector3.Zero;
        foreach (var t in path.Tiles)
        {
            if (map[t] is not (Tile.Road or Tile.Bay)) continue;
            foreach (var s in TownMap.Steps)
            {
                var q = new TilePos(t.Col + s.Col, t.Row + s.Row);
                if (map[q] != Tile.Junction) continue;
                var toward = RoutePlanner.Forward(TownMap.HeadingOf(t, q));
                // Only a junction beside the walk, not one it walks into.
                var along = map.Center(path.Corners[^1]) - map.Center(path.Corners[0]);
                if (MathF.Abs(Vector3.Dot(Vector3.Normalize(along), toward)) > 0.5f) continue;
                shift = toward * (T / 2 - TownBuilder.ZebraBack);
                break;
            }
            if (shift != Vector3.Zero) break;
        }
        var pts = new Vector3[path.Corners.Count];
        for (int i = 0; i < pts.Length; i++) pts[i] = map.Center(path.Corners[i]) + shift;
        float kerb = T / 2 - 1.3f;
        if (!map.IsRoad(path.Corners[0])) pts[0] += Vector3.Normalize(pts[1] - pts[0]) * kerb;
        if (!map.IsRoad(path.Corners[^1])) pts[^1] += Vector3.Normalize(pts[^2] - pts[^1]) * kerb;
        if (shift != Vector3.Zero)
        {
            // Round the corner onto the pavement.
            var away = -Vector3.Normalize(shift);
            var list = new List<Vector3>(pts);
            if (!map.IsRoad(path.Corners[^1])) list.AddRange(Sidewalk(map, list[^1], list[^1] - list[^2], away, spawns));
            if (!map.IsRoad(path.Corners[0]))
            {
                var leg = Sidewalk(map, list[0], list[0] - list[1], away, spawns);
                leg.Reverse();
                list.InsertRange(0, leg);
            }
            pts = list.ToArray();
        }
        for (int i = 0; i < pts.Length; i++) pts[i].Y = 0.12f;
        return pts;
    }

    /// <summary>The stretch of a walk that is road, as distances along it, sampled every ten centimetres; -1 when none.</summary>
    static (float From, float To) RoadStretch(TownMap map, Vector3[] pts)
    {
        var cum = Cumulative(pts);
        float from = -1, to = -1;
        for (float d = 0; d <= cum[^1]; d += 0.1f)
        {
            var p = At(pts, cum, d);
            if (!map.IsRoad(map.TileAt(p))) continue;
            if (from < 0) from = d;
            to = d;
        }
        if (from >= 0) { from = MathF.Max(0, from - 0.25f); to = MathF.Min(cum[^1], to + 0.25f); }
        return (from, to);
    }

    /// <summary>A line beside <paramref name="line"/>, <paramref name="by"/> metres to its right all the way along.</summary>
    static Vector3[] Offset(Vector3[] line, float by)
    {
        if (by == 0) return (Vector3[])line.Clone();
        var outp = new Vector3[line.Length];
        for (int i = 0; i < line.Length; i++)
        {
            var a = Vector3.Normalize(line[Math.Max(i, 1)] - line[Math.Max(i, 1) - 1]);
            var b = Vector3.Normalize(line[Math.Min(i + 1, line.Length - 1)] - line[Math.Min(i + 1, line.Length - 1) - 1]);
            var na = new Vector3(a.Z, 0, -a.X); var nb = new Vector3(b.Z, 0, -b.X);
            var n = na + nb;
            // Mitred, so the two lines stay the same distance apart round a corner.
            n = n.LengthSquared() > 1e-6f ? Vector3.Normalize(n) / MathF.Max(0.5f, Vector3.Dot(Vector3.Normalize(n), na)) : na;
            outp[i] = line[i] + n * by;
        }
        return outp;
    }

    /// <summary>The points of a pavement leg from a walk's end: to its walking line, then along the kerb.</summary>
    static List<Vector3> Sidewalk(TownMap map, Vector3 end, Vector3 outward, Vector3 away, List<Vector3> spawns)
    {
        var leg = new List<Vector3>(2);
        // On a park's path strip by the kerb; elsewhere inside the lamp posts.
        float further = map[map.TileAt(end)] == Tile.Park ? -0.3f : 0.6f;
        var inner = end + Vector3.Normalize(outward with { Y = 0 }) * further;
        for (float len = StreetLifeTuning.SidewalkLeg; len >= 2; len -= 2)
        {
            var far = inner + away * len;
            bool clear = !map.IsRoad(map.TileAt(far)) && map[map.TileAt(far)] != Tile.Water;
            foreach (var q in spawns)
                for (float t = 0; t <= 1 && clear; t += 0.1f)
                {
                    var p = Vector3.Lerp(inner, far, t);
                    if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z)) < SpawnClearance * 0.7f) clear = false;
                }
            if (!clear) continue;
            leg.Add(inner);
            leg.Add(far);
            break;
        }
        return leg;
    }

    static Vector3 At(Vector3[] pts, float[] cum, float d)
    {
        for (int i = 0; i + 1 < pts.Length; i++)
            if (d <= cum[i + 1] || i + 2 == pts.Length)
            {
                float len = cum[i + 1] - cum[i];
                return Vector3.Lerp(pts[i], pts[i + 1], len > 0 ? Math.Clamp((d - cum[i]) / len, 0, 1) : 0);
            }
        return pts[0];
    }

    /// <summary>One light cycle per junction over the town's "signal" zones and the poles that face them.</summary>
    static List<TrafficSignalCycle> Signals(TownMap map, SceneObject? town, SceneObject root, Random rng)
    {
        var list = new List<TrafficSignalCycle>();
        if (town == null) return list;
        float T = map.TileSize;
        var byJunction = new Dictionary<TilePos, TrafficSignalCycle>();
        var cyclesRoot = new SceneObject("SignalCycles", root);
        TrafficSignalCycle At(TilePos j)
        {
            if (byJunction.TryGetValue(j, out var c)) return c;
            var o = new SceneObject($"Junction {j}", cyclesRoot);
            c = o.AddComponent<TrafficSignalCycle>();
            c.offset = (float)rng.NextDouble() * c.CycleLength;
            byJunction[j] = c;
            list.Add(c);
            return c;
        }
        var all = new List<Transform>();
        Collect(town.Transform, all);
        foreach (var t in all)
        {
            var o = t.Owner;
            if (o.Name == "SignalZone" && o.CompareTag(TownBuilder.SignalTag))
            {
                var f = t.Forward; f.Y = 0; f = Vector3.Normalize(f);
                var p = t.Position;
                var j = map.TileAt(p + f * (T * 0.85f));
                if (map[j] != Tile.Junction) continue;
                var state = o.AddComponent<SignalZoneState>();
                state.Forward = f;
                var edge = map.Center(j) - f * (T / 2);
                state.StopPoint = new Vector3(p.X, 0, p.Z) + f * Vector3.Dot(edge - new Vector3(p.X, 0, p.Z), f) - f * TownBuilder.StopLineBack;
                At(j).AddZone(state, MathF.Abs(f.Z) > 0.7f);
            }
            else if (o.Name == "SignalPole")
            {
                var f = -t.Forward; f.Y = 0; f = Vector3.Normalize(f);
                var rt = new Vector3(f.Z, 0, -f.X);
                var j = map.TileAt(t.Position + f * (T / 2 + 0.9f) - rt * (T / 2 + 0.9f));
                if (map[j] != Tile.Junction) continue;
                At(j).AddPole(o, MathF.Abs(f.Z) > 0.7f);
            }
        }
        return list;
    }

    static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }
}
