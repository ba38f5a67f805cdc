using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game.Traffic;

/// <summary>
/// Everything that moves in the streets, so cars can look ahead and pedestrians can look both ways:
/// the traffic cars, the pedestrians and the player's vehicles (tagged "Player").
/// </summary>
public class StreetLifeRegistry : Component
{
    public const float PlayerHalfLength = 2.9f, PlayerHalfWidth = 1.2f;

    internal readonly List<LaneFollower> cars = new();
    internal readonly List<PedestrianWalker> people = new();
    readonly List<SceneObject> players = new();
    readonly List<RigidBody?> playerBodies = new();
    // Each vehicle's own sound source is its siren: enabled means it sounds, with or without a sound device.
    readonly List<AudioSource?> playerSirens = new();
    float rescan;

    /// <summary>The players' poses, read once a frame: every car and walker asks about them, many times a frame.</summary>
    struct PlayerPose { public bool Active; public Vector3 Position, Forward, Velocity; }
    PlayerPose[] poses = new PlayerPose[4];
    long posesFrame = -1;

    /// <summary>The poses of <see cref="players"/>, by the same index, fresh this frame.</summary>
    PlayerPose[] Players()
    {
        long frame = GameClock.FrameCount;
        if (frame != posesFrame || poses.Length < players.Count)
        {
            posesFrame = frame;
            if (poses.Length < players.Count) poses = new PlayerPose[players.Count * 2];
            for (int i = 0; i < players.Count; i++)
            {
                var p = players[i];
                ref var q = ref poses[i];
                q.Active = p.ActiveInHierarchy;
                if (!q.Active) continue;
                var t = p.Transform;
                q.Position = t.Position;
                q.Forward = Flat(t.Forward);
                q.Velocity = playerBodies[i]?.Velocity ?? Vector3.Zero;
            }
        }
        return poses;
    }

    public IReadOnlyList<LaneFollower> Cars => cars;
    public IReadOnlyList<PedestrianWalker> People => people;

    /// <summary>The figures lying where a pedestrian was run over.</summary>
    public IReadOnlyList<FallenFigure> Fallen => fallen;
    readonly List<FallenFigure> fallen = new();

    /// <summary>
    /// Someone hid a pedestrian directly (the mission does, when a vehicle runs one over): a figure with no
    /// collider takes its place and falls away from the nearest vehicle.
    /// </summary>
    bool VehicleTouches(Vector3 p)
    {
        var pp = Players();
        for (int i = 0; i < players.Count; i++)
            if (pp[i].Active && Covers(pp[i].Position, pp[i].Forward, PlayerHalfLength + 1.5f, PlayerHalfWidth + 1.5f, p)) return true;
        return false;
    }

    void Fell(PedestrianWalker w)
    {
        w.fallen = true;
        var at = w.pose;
        var away = w.Heading;
        float best = float.MaxValue;
        var pp = Players();
        for (int i = 0; i < players.Count; i++)
        {
            if (!pp[i].Active) continue;
            float d = FlatDistanceSq(pp[i].Position, at);
            if (d >= best) continue;
            best = d;
            var push = pp[i].Velocity with { Y = 0 };
            var from = (at - pp[i].Position) with { Y = 0 };
            away = push.LengthSquared() > 1 ? push : from.LengthSquared() > 1e-4f ? from : away;
        }
        away = Flat(away);
        var figure = StreetLifePrefabs.Fallen.Instantiate(w.look, at, MathUtil.FromEuler(0, MathF.Atan2(away.X, away.Z) * 180 / MathF.PI, 0), Owner, "FallenPedestrian");
        var f = figure.GetComponent<FallenFigure>();
        if (f != null) fallen.Add(f);
    }

    /// <summary>A vehicle the street life should give way to, besides those tagged "Player".</summary>
    public void AddVehicle(SceneObject vehicle)
    {
        if (players.Contains(vehicle)) return;
        players.Add(vehicle);
        playerBodies.Add(vehicle.GetComponent<RigidBody>());
        playerSirens.Add(vehicle.GetComponent<AudioSource>());
        posesFrame = -1;
    }

    protected override void OnFirstFrame() => FindPlayers();

    protected override void FrameStep()
    {
        float dt = GameClock.DeltaTime;
        for (int i = 0; i < people.Count; i++)
        {
            var w = people[i];
            bool shown = w.Owner.ActiveSelf;
            // Hidden by someone else with a vehicle on the spot: the mission hides whoever it runs over.
            if (w.shown && !shown && !w.fallen && !w.Owner.IsDestroyed && VehicleTouches(w.pose)) Fell(w);
            w.shown = shown;
        }
        if (waiting.Count > 0 && (spawnClock -= dt) <= 0)
        {
            spawnClock = StreetLifeTuning.EntryInterval;
            if (BringIn(waiting[^1])) waiting.RemoveAt(waiting.Count - 1);
        }
        // A vehicle the HUD shows later is picked up; looking is rare so frames stay free of garbage.
        rescan -= dt;
        if (rescan > 0) return;
        rescan = 2f;
        bool any = false;
        foreach (var p in players) any |= p.ActiveInHierarchy;
        if (!any) FindPlayers();
    }

    internal LaneNetwork? network;
    /// <summary>The lanes the cars drive; null before the street life is put in.</summary>
    public LaneNetwork? Network => network;
    internal Vector3[] keepClear = Array.Empty<Vector3>();
    internal Random rng = new(0);
    internal readonly List<LaneFollower> waiting = new();
    float spawnClock;

    /// <summary>Cars that left the streets and wait to come in again at an edge.</summary>
    public int Waiting => waiting.Count;

    /// <summary>Takes every car and person off the streets for good, waiting cars too; returns how many went.</summary>
    public int Clear()
    {
        int gone = cars.Count + people.Count;
        foreach (var car in cars) { car.Leave(); SceneObject.Destroy(car.Owner); }
        foreach (var person in people) SceneObject.Destroy(person.Owner);
        cars.Clear(); people.Clear(); waiting.Clear();
        return gone;
    }

    /// <summary>A car drove off the end of the traffic's streets: it waits off the streets to come in again.</summary>
    internal void Left(LaneFollower car)
    {
        car.Leave();
        if (!waiting.Contains(car)) waiting.Add(car);
    }

    /// <summary>
    /// Puts a waiting car at the start of a street where traffic comes in, one that no player is near, away from the
    /// points kept clear, with room before the next car; false when no such street is free now.
    /// </summary>
    internal bool BringIn(LaneFollower car)
    {
        var entries = network?.Entries;
        if (entries == null || entries.Count == 0) return false;
        int first = rng.Next(entries.Count);
        for (int k = 0; k < entries.Count; k++)
        {
            var entry = entries[(first + k) % entries.Count];
            var start = entry.At(LaneFollower.HalfLength, out _);
            if (!Clear(start, StreetLifeTuning.EntryAwayFromPlayers, StreetLife.SpawnClearance)) continue;
            car.Owner.SetActive(true);
            car.Place(entry, LaneFollower.HalfLength);
            return true;
        }
        return false;
    }

    bool Clear(Vector3 at, float fromPlayers, float fromKept)
    {
        float room = 2 * LaneFollower.HalfLength + StreetLifeTuning.CarGap + 3;
        foreach (var o in cars)
            if (o.InTown && FlatDistanceSq(o.Transform.Position, at) < room * room) return false;
        foreach (var p in players)
            if (p.ActiveInHierarchy && FlatDistanceSq(p.Transform.Position, at) < fromPlayers * fromPlayers) return false;
        foreach (var q in keepClear)
            if (FlatDistanceSq(q, at) < fromKept * fromKept) return false;
        return true;
    }

    void FindPlayers()
    {
        foreach (var o in SceneObject.FindAllWithTag("Player")) AddVehicle(o);
    }

    /// <summary>
    /// Metres of clear road in front of a car's bumper to the nearest thing on the way its route goes (round the
    /// turn it will take, too), and that thing.
    /// </summary>
    public float GapAhead(LaneFollower car, out object? blocker)
    {
        blocker = null;
        var pos = car.pose;
        float reach = StreetLifeTuning.CarLookAhead + LaneFollower.HalfLength;
        float near = (reach + 4) * (reach + 4);
        int n = 0;
        for (int i = 0; i < cars.Count; i++)
        {
            var o = cars[i];
            if (o == car || !o.InTown) continue;
            // Two cars that wait on each other: the one made first goes.
            if (o.BlockedBy == car && car.Id < o.Id) continue;
            if (FlatDistanceSq(o.pose, pos) > near) continue;
            Candidate(ref n, o.pose, o.facing, LaneFollower.HalfLength, LaneFollower.HalfWidth, o);
        }
        var pp = Players();
        for (int i = 0; i < players.Count; i++)
        {
            if (!pp[i].Active || FlatDistanceSq(pp[i].Position, pos) > near) continue;
            Candidate(ref n, pp[i].Position, pp[i].Forward, PlayerHalfLength, PlayerHalfWidth, players[i]);
        }
        for (int i = 0; i < people.Count; i++)
        {
            var w = people[i];
            if (FlatDistanceSq(w.pose, pos) > near || !w.Owner.ActiveInHierarchy) continue;
            Candidate(ref n, w.pose, w.Heading, PedestrianWalker.Radius, PedestrianWalker.Radius, w);
        }
        if (n == 0) return float.MaxValue;

        // Walk the route a metre at a time; the first place where the car's outline would touch something is the gap.
        int seg = 0;
        var lane = car.RouteAt(0);
        float at = car.s;
        float best = float.MaxValue;
        for (float d = 0.5f; d <= reach && lane != null; d += 1f)
        {
            at += d == 0.5f ? 0.5f : 1f;
            while (lane != null && at > lane.Length)
            {
                at -= lane.Length;
                lane = car.RouteAt(++seg);
            }
            if (lane == null) break;
            var p = lane.At(at, out var fwd);
            fwd.Y = 0;
            var right = new Vector3(fwd.Z, 0, -fwd.X);
            for (int k = 0; k < n; k++)
            {
                ref var c = ref candidates[k];
                var rel = c.Position - p; rel.Y = 0;
                var qr = new Vector3(c.Forward.Z, 0, -c.Forward.X);
                float along = MathF.Abs(Vector3.Dot(c.Forward, fwd)) * c.HalfLength + MathF.Abs(Vector3.Dot(qr, fwd)) * c.HalfWidth;
                float z = Vector3.Dot(rel, fwd);
                if (MathF.Abs(z) > along + 0.5f) continue;
                float across = MathF.Abs(Vector3.Dot(c.Forward, right)) * c.HalfLength + MathF.Abs(Vector3.Dot(qr, right)) * c.HalfWidth;
                if (MathF.Abs(Vector3.Dot(rel, right)) > LaneFollower.HalfWidth + across + 0.3f) continue;
                float gap = d + z - along - LaneFollower.HalfLength;
                if (d + z <= 0) continue;   // behind the car's middle: not in its way
                if (gap < best) { best = gap; blocker = c.Who; }
            }
            if (blocker != null && d > best + LaneFollower.HalfLength + 2) break;
        }
        return best;
    }

    struct Obstacle
    {
        public Vector3 Position, Forward;
        public float HalfLength, HalfWidth;
        public object Who;
    }

    Obstacle[] candidates = new Obstacle[32];

    void Candidate(ref int n, Vector3 position, Vector3 forward, float halfL, float halfW, object who)
    {
        if (n == candidates.Length) Array.Resize(ref candidates, n * 2);
        candidates[n++] = new Obstacle { Position = position, Forward = forward, HalfLength = halfL, HalfWidth = halfW, Who = who };
    }

    static float FlatDistanceSq(Vector3 a, Vector3 b)
    {
        float x = a.X - b.X, z = a.Z - b.Z;
        return x * x + z * z;
    }

    /// <summary>
    /// True when a pedestrian should stand still: a vehicle is right in its way, or it is at the kerb and a vehicle
    /// is coming toward the crossing or stands on it.
    /// </summary>
    public bool PedestrianMustWait(PedestrianWalker w)
    {
        var pos = w.pose;
        var dir = w.Heading;
        for (int k = 1; k <= 3; k++)
            if (AnyVehicleCovers(pos + dir * (0.5f * k + PedestrianWalker.Radius), 0.4f)) return true;
        // Someone just in front: wait for them to move on (of two face to face, one turns back).
        w.WaitingFor = null;
        for (int i = 0; i < people.Count; i++)
        {
            var o = people[i];
            if (o == w) continue;
            var rel = o.pose - pos; rel.Y = 0;
            if (rel.X * rel.X + rel.Z * rel.Z > 1.8f || !o.Owner.ActiveInHierarchy) continue;
            float z = Vector3.Dot(rel, dir);
            if (z <= 0 || z > 1.1f || MathF.Abs(rel.X * dir.Z - rel.Z * dir.X) > 2 * PedestrianWalker.Radius + 0.05f) continue;
            w.WaitingFor = o;
            return true;
        }
        if (!w.AtKerb(1.0f)) return false;
        if (SirenNear(w.CrossingMiddle)) return true;
        // Step out only on the lane's red, with time enough left to reach the far kerb.
        if (w.crossingZone is { } zone && zone.RedLeft < w.CrossingTime) return true;

        var c = w.CrossingMiddle;
        float half = w.CrossingHalf;
        var across = dir;
        for (int k = -2; k <= 2; k++)
            if (AnyVehicleCovers(c + across * (half * k / 2f), 0.8f)) return true;
        for (int i = 0; i < cars.Count; i++)
        {
            var o = cars[i];
            if (o.InTown && Coming(o.pose, o.facing * o.Speed, c)) return true;
        }
        var pp = Players();
        for (int i = 0; i < players.Count; i++)
            if (pp[i].Active && playerBodies[i] != null && Coming(pp[i].Position, pp[i].Velocity, c)) return true;
        return false;
    }

    /// <summary>The vehicle's siren sounds and it drives forward: what the street makes way for.</summary>
    bool SirenComing(int i, float minSpeed)
    {
        var pp = Players();
        if (!pp[i].Active || playerSirens[i] is not { Enabled: true }) return false;
        if (playerBodies[i] == null) return minSpeed <= 0;
        return Vector3.Dot(pp[i].Velocity, pp[i].Forward) >= minSpeed;
    }

    /// <summary>
    /// The vehicle with its siren on that comes up behind this car in the same lane, if any: the car makes way.
    /// A car already making way keeps to it, over a wider lane, until the vehicle has gone past.
    /// </summary>
    public SceneObject? SirenBehind(LaneFollower car, bool making)
    {
        var pos = car.pose;
        var carForward = car.facing;
        var pp = Players();
        for (int i = 0; i < players.Count; i++)
        {
            if (!SirenComing(i, making ? 0.5f : 1.5f)) continue;
            var p = players[i];
            var fwd = pp[i].Forward;
            if (Vector3.Dot(fwd, carForward) < 0.7f) continue;
            var rel = pos - pp[i].Position; rel.Y = 0;
            float along = Vector3.Dot(rel, fwd);
            if (along < -(making ? PlayerHalfLength + LaneFollower.HalfLength : 0) || along > StreetLifeTuning.SirenReach) continue;
            float across = MathF.Abs(rel.X * fwd.Z - rel.Z * fwd.X);
            if (across > (making ? 3.8f : 2.6f)) continue;
            return p;
        }
        return null;
    }

    /// <summary>True while a moving vehicle with its siren on is near enough to the crossing that people hold back.</summary>
    bool SirenNear(Vector3 crossing)
    {
        float reach2 = StreetLifeTuning.SirenCrossingReach * StreetLifeTuning.SirenCrossingReach;
        for (int i = 0; i < players.Count; i++)
            if (SirenComing(i, 1f) && FlatDistanceSq(Players()[i].Position, crossing) < reach2) return true;
        return false;
    }

    static bool Coming(Vector3 from, Vector3 velocity, Vector3 crossing)
    {
        velocity.Y = 0;
        float speed = velocity.Length();
        if (speed < 0.5f) return false;
        var rel = crossing - from; rel.Y = 0;
        float dist = rel.Length();
        if (dist < 1e-3f) return true;
        float closing = Vector3.Dot(velocity, rel) / dist;
        if (closing < 0.3f) return false;
        return dist < StreetLifeTuning.CrossingWatch || dist / closing < StreetLifeTuning.CrossingSeconds;
    }

    bool AnyVehicleCovers(Vector3 p, float margin)
    {
        for (int i = 0; i < cars.Count; i++)
        {
            var o = cars[i];
            if (o.InTown && Covers(o.pose, o.facing, LaneFollower.HalfLength + margin, LaneFollower.HalfWidth + margin, p)) return true;
        }
        var pp = Players();
        for (int i = 0; i < players.Count; i++)
            if (pp[i].Active && Covers(pp[i].Position, pp[i].Forward, PlayerHalfLength + margin, PlayerHalfWidth + margin, p)) return true;
        return false;
    }

    static bool Covers(Vector3 center, Vector3 fwd, float halfL, float halfW, Vector3 p)
    {
        var rel = p - center; rel.Y = 0;
        return MathF.Abs(Vector3.Dot(rel, fwd)) <= halfL && MathF.Abs(rel.X * fwd.Z - rel.Z * fwd.X) <= halfW;
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.UnitZ;
    }
}
