using System.Numerics;
using Lifeline.Game.Mission;
using Lifeline.Runtime;

namespace Lifeline.Game.Traffic;

/// <summary>
/// Keeps a traffic car on its lane: <see cref="Taffic"/> moves it forward, this puts it back on the lane, turns it
/// along the lane, chooses left, straight or right at each junction, and sets the speed <see cref="Taffic"/> drives
/// at so that the car keeps its distance, stops at red lights and waits its turn in the junction box. It holds
/// <see cref="Taffic"/>'s heading object on the lane's heading ahead, so the signal swing turns the car the way the
/// lane does and the two never pull apart.
/// </summary>
public class LaneFollower : Component
{
    public const float HalfLength = 1.9f, HalfWidth = 0.95f;
    /// <summary>How far ahead the car's route is planned, which is further than it looks.</summary>
    const int RouteLength = 4;

    public float cruise = 7f;
    /// <summary>Distance along the current lane segment.</summary>
    public float s;
    public float Speed { get; private set; }
    /// <summary>What made the car slow last frame; null when the way was clear.</summary>
    public object? BlockedBy { get; private set; }
    public int Id { get; internal set; }
    /// <summary>False while the car waits off the streets to come in again.</summary>
    public bool InTown { get; private set; }
    /// <summary>The movement through a junction the car has committed to, while it is in or before that box.</summary>
    public LaneSegment? Committed { get; private set; }
    /// <summary>Movements taken so far, by kind: left, straight, right.</summary>
    public int Lefts { get; private set; }
    public int Straights { get; private set; }
    public int Rights { get; private set; }

    public LaneSegment Lane => route[0]!;
    /// <summary>The segment after the current one, or null where the car leaves the streets.</summary>
    public LaneSegment? NextLane => route[1];

    internal StreetLifeRegistry registry = null!;
    internal Random rng = null!;
    /// <summary>Where the car was put last and the way it faced (flat), kept so that others need not ask its transform.</summary>
    internal Vector3 pose, facing = Vector3.UnitZ;
    readonly LaneSegment?[] route = new LaneSegment?[RouteLength];
    JunctionBox? box;
    Taffic? taffic;
    Vector3 lastSet;
    MeshRenderer[] tailLamps = Array.Empty<MeshRenderer>(), leftLamps = Array.Empty<MeshRenderer>(), rightLamps = Array.Empty<MeshRenderer>();
    bool braking, leftOn, rightOn;
    float blink;

    /// <summary>The siren vehicle this car makes way for now, if any.</summary>
    public SceneObject? MakingWayFor { get; private set; }
    /// <summary>How far the car has moved over toward the kerb to make way, metres.</summary>
    public float Aside { get; private set; }

    /// <summary>The brake lights are lit.</summary>
    public bool Braking => braking;
    /// <summary>-1 indicating left, +1 right, 0 neither (whatever the blink shows this moment).</summary>
    public int Indicating { get; private set; }

    protected override void OnCreated()
    {
        taffic = GetComponent<Taffic>();
        var parts = new List<MeshRenderer>();
        Owner.GetComponentsInChildren(parts);
        var tails = new List<MeshRenderer>(); var lefts = new List<MeshRenderer>(); var rights = new List<MeshRenderer>();
        foreach (var r in parts)
            switch (r.Owner.Name)
            {
                case "TailLamp": tails.Add(r); break;
                case "IndicatorL": lefts.Add(r); break;
                case "IndicatorR": rights.Add(r); break;
            }
        tailLamps = tails.ToArray(); leftLamps = lefts.ToArray(); rightLamps = rights.ToArray();
    }

    // A car hidden by anyone else gives up its place in the box, and takes it again if it wakes inside.
    protected override void OnDisabled() => Release();

    protected override void OnEnabled()
    {
        if (InTown && route[0] is { IsTurn: true }) Commit();
    }

    /// <summary>Route point <paramref name="i"/> ahead (0 the current segment); null past where the car leaves.</summary>
    public LaneSegment? RouteAt(int i) => i < RouteLength ? route[i] : null;

    /// <summary>Puts the car on a lane segment at a distance along it, its route ahead freshly chosen (through <paramref name="then"/> when given).</summary>
    public void Place(LaneSegment lane, float distance, LaneSegment? then = null)
    {
        Release();
        route[0] = lane;
        for (int i = 1; i < RouteLength; i++) route[i] = i == 1 && then != null && Array.IndexOf(lane.Next, then) >= 0 ? then : Choose(route[i - 1]);
        s = Math.Clamp(distance, 0, lane.Length);
        Speed = 0;
        BlockedBy = null;
        MakingWayFor = null;
        Aside = 0;
        InTown = true;
        if (taffic != null) taffic.turn = false;
        // Already over the stop line: the car is in the box whatever it holds.
        if (lane.StopAt >= 0 && s + HalfLength > lane.StopAt && route[1] != null) Commit();
        Snap();
    }

    /// <summary>Takes the car off the streets until the registry brings it in again.</summary>
    internal void Leave()
    {
        Release();
        InTown = false;
        Speed = 0;
        BlockedBy = null;
        MakingWayFor = null;
        Aside = 0;
        if (taffic != null) { taffic.speed = 0; taffic.turn = false; }
        Owner.SetActive(false);
    }

    LaneSegment? Choose(LaneSegment? from)
    {
        if (from == null) return null;
        var next = from.Next;
        if (next.Length == 0) return null;
        if (next.Length == 1) return next[0];
        // Straight on a little more often than a turn.
        int straight = -1;
        for (int i = 0; i < next.Length; i++) if (next[i].Turn == 0) straight = i;
        if (straight >= 0 && rng.NextDouble() < 0.4) return next[straight];
        return next[rng.Next(next.Length)];
    }

    protected override void AfterFrame()
    {
        if (!InTown) return;
        float dt = GameClock.DeltaTime;
        // How far Taffic carried the car along the lane this frame.
        Lane.At(s, out var tangent);
        float moved = Vector3.Dot(Transform.Position - lastSet, tangent);
        if (moved > 0 && !Advance(moved)) return;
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
        float stop = StopLineAhead(gap, blocker, out var reason);
        if (reason != null)
        {
            float v = stop > 0 ? MathF.Sqrt(2 * StreetLifeTuning.CarBrake * stop) : 0;
            if (v < limit) { limit = v; BlockedBy = reason; }
        }
        // An ambulance with its siren on comes up behind: roll to a stop over toward the kerb and let it by.
        MakingWayFor = registry.SirenBehind(this, MakingWayFor != null);
        bool yielding = MakingWayFor != null;
        if (yielding && 0 < limit) { limit = 0; BlockedBy ??= MakingWayFor; }
        float asideGoal = yielding && !Lane.IsTurn ? StreetLifeTuning.PullAside : 0;
        if (Aside != asideGoal)
        {
            float step = StreetLifeTuning.PullAsideRate * dt;
            Aside = MathF.Abs(asideGoal - Aside) <= step ? asideGoal : Aside + MathF.Sign(asideGoal - Aside) * step;
        }
        // Slow into a turn.
        var ahead = route[0]!.IsTurn ? route[0] : route[1];
        if (ahead != null && ahead.Turn != 0)
        {
            float toTurn = route[0]!.IsTurn ? 0 : Lane.Length - s - HalfLength;
            float v = MathF.Sqrt(StreetLifeTuning.TurnSpeed * StreetLifeTuning.TurnSpeed + 2 * StreetLifeTuning.CarBrake * 0.5f * MathF.Max(0, toTurn));
            if (v < limit) limit = v;
        }
        float brake = yielding && BlockedBy == MakingWayFor ? StreetLifeTuning.YieldBrake : StreetLifeTuning.CarBrake * 1.6f;
        Speed = limit < Speed ? MathF.Max(limit, Speed - brake * dt) : MathF.Min(limit, Speed + StreetLifeTuning.CarAccel * dt);
        if (Speed < 0.05f && limit < 0.05f) Speed = 0;
        if (taffic != null) taffic.speed = Speed;
        Lamps(limit < Speed - 0.05f || Speed < 0.3f, dt);
    }

    /// <summary>Brake lights while slowing or standing; the indicator of the coming turn from a little before the junction.</summary>
    void Lamps(bool brake, float dt)
    {
        if (brake != braking)
        {
            braking = brake;
            foreach (var r in tailLamps) r.SharedMaterial = brake ? StreetLifePrefabs.BrakeLamp : StreetLifePrefabs.TailLamp;
        }
        var turn = route[0]!.IsTurn ? route[0] : route[1];
        bool near = route[0]!.IsTurn || Lane.Length - s < StreetLifeTuning.IndicateBefore;
        // Pulling over for a siren shows the right indicator, whatever turn comes after.
        Indicating = MakingWayFor != null && Aside > 0 ? 1 : turn != null && near ? turn.Turn : 0;
        blink = Indicating == 0 ? 0 : (blink + dt) % 0.8f;
        bool lit = blink < 0.45f;
        Show(leftLamps, ref leftOn, Indicating < 0 && lit);
        Show(rightLamps, ref rightOn, Indicating > 0 && lit);
    }

    static void Show(MeshRenderer[] lamps, ref bool shown, bool on)
    {
        if (shown == on) return;
        shown = on;
        foreach (var r in lamps) r.SharedMaterial = on ? StreetLifePrefabs.IndicatorOn : StreetLifePrefabs.IndicatorOff;
    }

    /// <summary>Moves the car on along its route; false when it drove off the end of the streets.</summary>
    bool Advance(float moved)
    {
        s += moved;
        while (s > route[0]!.Length)
        {
            var next = route[1];
            if (next == null) { registry.Left(this); return false; }
            s -= route[0]!.Length;
            for (int i = 0; i + 1 < RouteLength; i++) route[i] = route[i + 1];
            route[RouteLength - 1] = Choose(route[RouteLength - 2]);
            if (next.IsTurn)
            {
                if (Committed != next) Commit();
                switch (next.Turn) { case < 0: Lefts++; break; case > 0: Rights++; break; default: Straights++; break; }
            }
        }
        // Out of the box once the tail is clear of it.
        if (box != null && !route[0]!.IsTurn && s > HalfLength + 0.5f) Release();
        return true;
    }

    /// <summary>
    /// How far the front may go before the stop line, and why, when the car must not enter the junction ahead yet:
    /// its light is red (or amber with room to stop), a crossing movement holds the box, or there is no room past it.
    /// </summary>
    float StopLineAhead(float gap, object? blocker, out object? reason)
    {
        reason = null;
        var lane = Lane;
        var movement = route[1];
        if (lane.IsTurn || movement == null || Committed == movement) return float.MaxValue;
        float line = lane.StopAt >= 0 ? lane.StopAt : lane.Length;
        float toLine = line - (s + HalfLength);
        float brake = Speed * Speed / (2 * StreetLifeTuning.CarBrake);
        if (toLine > brake + StreetLifeTuning.DecisionMargin) return float.MaxValue;
        if (toLine < -0.5f) { Commit(); return float.MaxValue; }

        var zone = lane.Zone;
        if (zone != null && (zone.Light == SignalLight.Red || (zone.Light == SignalLight.Amber && toLine > brake)))
            reason = zone;
        else if (!movement.Junction!.CanEnter(movement))
            reason = movement.Junction;
        else if (blocker is not LaneFollower { Speed: > 2f } && gap < toLine + (lane.Length - line) + movement.Length + 2 * HalfLength + StreetLifeTuning.CarGap)
            reason = blocker;   // keep the box clear: no room to leave it
        if (reason == null) { Commit(); return float.MaxValue; }
        return MathF.Max(0, toLine);
    }

    void Commit()
    {
        var movement = route[0]!.IsTurn ? route[0] : route[1];
        if (movement?.Junction == null) return;
        if (box != null && box != movement.Junction) Release();
        Committed = movement;
        box = movement.Junction;
        box.Enter(this);
    }

    void Release()
    {
        box?.Leave(this);
        box = null;
        Committed = null;
    }

    void Snap()
    {
        var lane = Lane;
        var p = lane.At(s, out var tangent);
        // The heading is the chord to a point a little ahead, so a turn swings the car smoothly.
        var ahead = PointAhead(2.5f) - p;
        ahead.Y = 0;
        if (ahead.LengthSquared() < 1e-4f) ahead = tangent;
        float heading = MathF.Atan2(ahead.X, ahead.Z) * 180 / MathF.PI;
        var aside = Aside != 0 ? new Vector3(tangent.Z, 0, -tangent.X) * Aside : Vector3.Zero;
        Transform.Position = p + aside + new Vector3(0, LevelData.RideHeight * 0.5f, 0);
        Transform.Rotation = MathUtil.FromEuler(0, heading, 0);
        pose = Transform.Position;
        float rad = heading * MathF.PI / 180;
        facing = new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad));
        // Taffic swings toward its heading object inside a signal zone: keep that on the lane's heading further on.
        if (taffic?.tempobj != null)
        {
            var further = PointAhead(5f) - p;
            further.Y = 0;
            float h = further.LengthSquared() > 1e-4f ? MathF.Atan2(further.X, further.Z) * 180 / MathF.PI : heading;
            taffic.tempobj.Transform.Rotation = MathUtil.FromEuler(0, h, 0);
        }
        lastSet = Transform.Position;
    }

    /// <summary>The lane's point <paramref name="d"/> metres on from the car along its route.</summary>
    public Vector3 PointAhead(float d)
    {
        float at = s + d;
        for (int i = 0; i < RouteLength; i++)
        {
            var seg = route[i];
            if (seg == null) break;
            if (at <= seg.Length || i + 1 == RouteLength || route[i + 1] == null) return seg.At(at, out _);
            at -= seg.Length;
        }
        return Lane.At(s, out _);
    }
}
