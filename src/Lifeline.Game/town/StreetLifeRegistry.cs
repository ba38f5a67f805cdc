using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game;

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
    float rescan;

    public IReadOnlyList<LaneFollower> Cars => cars;
    public IReadOnlyList<PedestrianWalker> People => people;

    /// <summary>A vehicle the street life should give way to, besides those tagged "Player".</summary>
    public void AddVehicle(SceneObject vehicle)
    {
        if (players.Contains(vehicle)) return;
        players.Add(vehicle);
        playerBodies.Add(vehicle.GetComponent<RigidBody>());
    }

    protected override void OnFirstFrame() => FindPlayers();

    protected override void FrameStep()
    {
        // A vehicle the HUD shows later is picked up; looking is rare so frames stay free of garbage.
        rescan -= GameClock.DeltaTime;
        if (rescan > 0) return;
        rescan = 2f;
        bool any = false;
        foreach (var p in players) any |= p.ActiveInHierarchy;
        if (!any) FindPlayers();
    }

    void FindPlayers()
    {
        foreach (var o in SceneObject.FindAllWithTag("Player")) AddVehicle(o);
    }

    /// <summary>Metres of clear road in front of a car's bumper to the nearest thing in its lane, and that thing.</summary>
    public float GapAhead(LaneFollower car, out object? blocker)
    {
        blocker = null;
        float best = float.MaxValue;
        var pos = car.Transform.Position;
        var fwd = Flat(car.Transform.Forward);
        foreach (var o in cars)
        {
            if (o == car) continue;
            // Two cars that wait on each other: the one made first goes.
            if (o.BlockedBy == car && car.Id < o.Id) continue;
            Consider(pos, fwd, o.Transform.Position, Flat(o.Transform.Forward), LaneFollower.HalfLength, LaneFollower.HalfWidth, o, ref best, ref blocker);
        }
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (!p.ActiveInHierarchy) continue;
            Consider(pos, fwd, p.Transform.Position, Flat(p.Transform.Forward), PlayerHalfLength, PlayerHalfWidth, p, ref best, ref blocker);
        }
        foreach (var w in people)
            Consider(pos, fwd, w.Transform.Position, w.Heading, PedestrianWalker.Radius, PedestrianWalker.Radius, w, ref best, ref blocker);
        return best;
    }

    static void Consider(Vector3 pos, Vector3 fwd, Vector3 q, Vector3 qf, float qHalfL, float qHalfW, object who, ref float best, ref object? blocker)
    {
        var rel = q - pos; rel.Y = 0;
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        float z = Vector3.Dot(rel, fwd);
        if (z <= 0 || z > StreetLifeTuning.CarLookAhead + LaneFollower.HalfLength + qHalfL) return;
        var qr = new Vector3(qf.Z, 0, -qf.X);
        float along = MathF.Abs(Vector3.Dot(qf, fwd)) * qHalfL + MathF.Abs(Vector3.Dot(qr, fwd)) * qHalfW;
        float across = MathF.Abs(Vector3.Dot(qf, right)) * qHalfL + MathF.Abs(Vector3.Dot(qr, right)) * qHalfW;
        if (MathF.Abs(Vector3.Dot(rel, right)) > LaneFollower.HalfWidth + across + 0.3f) return;
        float gap = z - LaneFollower.HalfLength - along;
        if (gap < best) { best = gap; blocker = who; }
    }

    /// <summary>
    /// True when a pedestrian should stand still: a vehicle is right in its way, or it is at the kerb and a vehicle
    /// is coming toward the crossing or stands on it.
    /// </summary>
    public bool PedestrianMustWait(PedestrianWalker w)
    {
        var pos = w.Transform.Position;
        var dir = w.Heading;
        for (int k = 1; k <= 3; k++)
            if (AnyVehicleCovers(pos + dir * (0.5f * k + PedestrianWalker.Radius), 0.4f)) return true;
        if (!w.AtKerb(1.0f)) return false;

        var c = w.CrossingMiddle;
        float half = w.CrossingHalf;
        var across = dir;
        for (int k = -2; k <= 2; k++)
            if (AnyVehicleCovers(c + across * (half * k / 2f), 0.8f)) return true;
        foreach (var o in cars)
            if (Coming(o.Transform.Position, Flat(o.Transform.Forward) * o.Speed, c)) return true;
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (!p.ActiveInHierarchy) continue;
            var body = playerBodies[i];
            if (body != null && Coming(p.Transform.Position, body.Velocity, c)) return true;
        }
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
        foreach (var o in cars)
            if (Covers(o.Transform.Position, Flat(o.Transform.Forward), LaneFollower.HalfLength + margin, LaneFollower.HalfWidth + margin, p)) return true;
        for (int i = 0; i < players.Count; i++)
        {
            var v = players[i];
            if (v.ActiveInHierarchy && Covers(v.Transform.Position, Flat(v.Transform.Forward), PlayerHalfLength + margin, PlayerHalfWidth + margin, p)) return true;
        }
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
