using System.Globalization;
using System.Numerics;
using Lifeline.Game.Boot;
using Lifeline.Game.Mission;
using Lifeline.Game.Navigation;
using Lifeline.Game.Vehicles;
using Lifeline.Runtime;

namespace Lifeline.Game.DevTools;

/// <summary>
/// The level designers' driver: plays the ambulance it sits on as a careful player would, through the vehicle's
/// driver input only. It follows the navigation arrow along the streets it sees, keeps to its lane, slows for
/// turns, yields to people and traffic, goes round hurdles, stops on the accident point and holds in the
/// drop-off bay. It drives only while it is engaged (<see cref="Engaged"/>), and only the awake ambulance.
/// Any driving key or on-screen control hands the wheel back to the player and disengages it.
/// </summary>
public sealed class Autopilot : Component
{
    /// <summary>Whether the autopilot drives; it outlives scene loads, so it takes over every mission of the run.</summary>
    public static bool Engaged { get => DevToolsSession.Running?.AutopilotEngaged ?? false; set => DevToolsSession.Current.AutopilotEngaged = value; }

    /// <summary>Town cruising speed in m/s (40 km/h) and the speeds it takes turns at.</summary>
    /// <summary>How far before and after the lanes' corner a left turn's arc begins and ends, metres.</summary>
    const float LeftTurnArc = 5f;
    public const float CruiseSpeed = 11f, LeftTurnSpeed = 6.5f, RightTurnSpeed = 4.5f, PickupSpeed = 3f, SwerveSpeed = 7f;
    /// <summary>Comfortable braking for turns and stops, m/s².</summary>
    const float Comfort = 3.5f, ObstacleBrake = 5f;
    const float HalfLength = 2.8f, HalfWidth = 1.15f;
    /// <summary>How near a visible accident point or bay must be before the driver heads straight for it.</summary>
    const float GoalInSight = 14f;

    public const string Verb = "autopilot", Option = "--autopilot";

    /// <summary>The script command "autopilot on|off" and the launch option "--autopilot".</summary>
    public static void Register()
    {
        HostExtensions.Add(new ScriptVerb
        {
            Verb = Verb,
            Usage = "autopilot on|off",
            Check = a => a.Count == 1 && a[0] is "on" or "off" ? null : "usage: autopilot on|off",
            Run = (a, _) => { Engage(a[0] == "on"); return null; },
        });
        HostExtensions.Add(new LaunchOption
        {
            Name = Option,
            Help = "the level designers' driver plays every mission of the run (a driving key takes the wheel back)",
            Apply = (_, _) => Engage(true),
        });
    }

    public static void Engage(bool on)
    {
        if (Engaged == on) return;
        Engaged = on;
        EngineLog.Write(on ? "Autopilot on" : "Autopilot off");
    }

    VehicleController? car;
    RigidBody? body;
    ArrowScript? arrow;
    AutopilotRoads? roads;
    bool driving;

    // The way being driven: lane points, their distances along the way, and the speed each allows.
    readonly List<Vector3> lane = new();
    readonly List<float> cum = new();
    readonly List<float> limit = new();
    readonly List<(float From, float Full, float To, Vector3 Dir)> swerves = new();
    int segment;
    float endSpeed = -1;
    Transform? goal;
    bool goalIsFinal;
    float replanIn;

    // What moves nearby, with the velocity seen over the last frames.
    readonly List<Mover> movers = new();
    readonly List<Transform> hurdles = new();
    float rescanIn;

    Transform? accidentMark, dropMark, sighted;
    float lookIn;
    float clockAtStart = -1, lastWant;
    SceneObject? holdUp, blockedBy;
    bool reported;
    float stuckFor, reverseFor, reverseSteer, waitFor;
    bool wasHeld;

    sealed class Mover
    {
        public RigidBody Body = null!;
        public bool Person;
        /// <summary>The traffic car's own driver, when the mover is one: it says whether the car makes way for us.</summary>
        public Lifeline.Game.Traffic.LaneFollower? Car;
        public Vector3 Last, Velocity;
        public bool Seen;
    }

    protected override void OnFirstFrame()
    {
        car = GetComponent<VehicleController>();
        body = GetComponent<RigidBody>();
        arrow = GetComponentInChildren<ArrowScript>();
    }

    protected override void FrameStep()
    {
        if (car == null) return;
        if (!Engaged)
        {
            if (driving) Release();
            return;
        }
        if (PlayerTouchesControls())
        {
            EngineLog.Write("Autopilot off: the player took the wheel");
            Engaged = false;
            Release();
            return;
        }
        if (!driving)
        {
            driving = true;
            car.ExternalInput = true;
            replanIn = 0;
        }
        Drive(GameClock.DeltaTime);
    }

    /// <summary>The awake ambulance's driver, described (scripts: call Autopilot.Status).</summary>
    [ScriptCallable]
    public static string Status() =>
        SceneObject.FindWithTag("Player")?.GetComponent<Autopilot>()?.Describe() ?? "no ambulance awake";

    /// <summary>What the driver is doing, in one line: where it heads, how fast it wants to go and what holds it up.</summary>
    public string Describe()
    {
        var p = Transform.Position;
        return string.Create(CultureInfo.InvariantCulture,
            $"at {p.X:0.0} {p.Z:0.0} heading {Transform.Heading:0}, {car?.Speed ?? 0:0.0} m/s wanting {lastWant:0.0}; goal {goal?.Owner.Name ?? "none"}{(goalIsFinal ? " (final)" : "")} at {(goal == null ? 0 : Flat(goal.Position - p).Length()):0} m, way {(cum.Count > 0 ? cum[^1] : 0):0} m; held up by {holdUp?.Name ?? "nothing"}{(holdUp != null ? string.Create(CultureInfo.InvariantCulture, $" at {holdUp.Transform.Position.X:0.0} {holdUp.Transform.Position.Z:0.0}") : "")}");
    }

    void Release()
    {
        driving = false;
        if (car == null) return;
        car.ExternalThrottle = 0;
        car.ExternalSteer = 0;
        car.ExternalInput = false;
    }

    bool PlayerTouchesControls()
    {
        var input = Engine.Input;
        foreach (var k in DrivingKeys) if (input.IsHeld(k)) return true;
        var touch = Engine.Touch;
        var steering = SteeringOptions.Current;
        return touch.GasHeld || touch.BrakeHeld || touch.HandbrakeHeld || steering.LeftHeld || steering.RightHeld
            || MathF.Abs(steering.WheelAngle) > 1 || MathF.Abs(input.SteerAxis) > 0.2f || MathF.Abs(input.ThrottleAxis) > 0.2f;
    }

    static readonly Key[] DrivingKeys = { Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right, Key.Space };

    void Set(float throttle, float steer)
    {
        car!.ExternalThrottle = Math.Clamp(throttle, -1, 1);
        car.ExternalSteer = Math.Clamp(steer, -1, 1);
    }

    void Drive(float dt)
    {
        var hud = HudCameraScript.instance;
        if (hud != null && hud.GameStart && clockAtStart < 0) clockAtStart = hud.mytime;
        if (hud != null && hud.MissionEnded && !reported)
        {
            // The designers' proof reads what the clock showed at the end.
            reported = true;
            EngineLog.Write(string.Create(CultureInfo.InvariantCulture, $"Autopilot: the mission ended with {hud.mytime:0.000} of {MathF.Round(clockAtStart):0} s left"));
        }
        // Wait for the mission clock, stand still when the mission is over or while the doors work.
        if (hud == null || !hud.GameStart || hud.MissionEnded || body == null || dt <= 0) { Set(0, 0); return; }
        if (body.IsKinematic) { wasHeld = true; Set(0, 0); return; }
        if (wasHeld) { wasHeld = false; replanIn = 0; }
        roads ??= AutopilotRoads.FromScene();
        if (roads == null) { Set(0, 0); return; }

        rescanIn -= dt;
        if (rescanIn <= 0) { Rescan(); rescanIn = 2f; }
        Watch(dt);

        var target = PickGoal(out bool final);
        if (target == null) { Set(0, 0); return; }
        // A new plan only for a new goal, or when the way is lost: planning again halfway through a turn
        // would read the half-turned heading as the way to go.
        if (target != goal || final != goalIsFinal || replanIn <= 0 || lane.Count < 2) Plan(target, final);

        var pos = Transform.Position;
        float v = car!.Speed;
        float s = Project(pos, out float off);
        if (MathF.Abs(off) > 4.5f) { Plan(target, final); s = Project(pos, out _); }

        if (reverseFor > 0)
        {
            reverseFor -= dt;
            if (PersonBehind()) { Set(0, 0); return; }
            Set(-0.7f, reverseSteer);
            if (reverseFor <= 0) replanIn = 0;
            return;
        }

        // Steering: pure pursuit of a point ahead on the lane.
        float look = Math.Clamp(3f + 0.45f * MathF.Abs(v), 4.5f, 9f);
        var aim = PointAt(s + look);
        var local = Transform.InverseTransformPoint(aim);
        float d2 = local.X * local.X + local.Z * local.Z;
        float curvature = d2 > 1e-3f ? 2 * local.X / d2 : 0;
        float speedRatio = Math.Clamp(MathF.Abs(v) / MathF.Max(1f, car.TopSpeed), 0, 1);
        float lockDeg = car.MaxSteerAngle + (car.TopSpeedSteerAngle - car.MaxSteerAngle) * speedRatio;
        float steerDeg = MathF.Atan(curvature * car.WheelBase) * MathUtil.Rad2Deg;
        float steer = steerDeg / MathF.Max(1, lockDeg);

        // Speed: cruise, slowed for turns ahead, the end of the way and whatever is in it.
        float want = CruiseSpeed;
        float length = cum[^1];
        for (int i = segment; i < lane.Count && cum[i] - s < 60; i++)
            if (limit[i] < want && cum[i] > s - 2)
                want = MathF.Min(want, MathF.Sqrt(limit[i] * limit[i] + 2 * Comfort * MathF.Max(0, cum[i] - s - 1)));
        if (endSpeed >= 0)
        {
            float left = MathF.Max(0, length - s - 0.3f);
            want = MathF.Min(want, MathF.Sqrt(endSpeed * endSpeed + 2 * Comfort * left));
            if (endSpeed == 0 && left < 0.6f) want = 0;
        }
        float blocked = Obstacles(s, v, out bool byCar);
        if (blocked < want) { want = blocked; holdUp = blockedBy; } else holdUp = null;
        lastWant = want;

        // Held up by a car that is itself waiting on us: back off a little so it can go.
        bool halted = want < 0.3f && MathF.Abs(v) < 0.3f;
        waitFor = halted && byCar ? waitFor + dt : 0;
        if (waitFor > 6f) { waitFor = 0; reverseFor = 2.5f; reverseSteer = InSwerve(s) ? 0.7f : 0; return; }
        // Stopped halfway into the other lane with traffic there: back into our own lane so it can pass.
        swerveWait = halted && swerveHeld ? swerveWait + dt : 0;
        if (swerveWait > 3f && !PersonBehind()) { swerveWait = 0; reverseFor = 2f; reverseSteer = 0.7f; return; }

        // Nose to nose with a person who waits for us to go: back off so they can cross.
        if (personWait > 4f && !PersonBehind()) { personWait = 0; reverseFor = 1.5f; reverseSteer = 0; return; }
        float throttle = Throttle(want, v, speedRatio);
        // Pushing against something without moving: reverse out, steering the other way.
        stuckFor = throttle > 0.4f && MathF.Abs(v) < 0.3f ? stuckFor + dt : 0;
        if (stuckFor > 1.5f) { stuckFor = 0; reverseFor = 1.3f; reverseSteer = -MathF.Sign(steer); }
        Set(throttle, steer);
    }

    float Throttle(float want, float v, float speedRatio)
    {
        if (want < 0.3f && v < 0.8f) return 0;
        float hold = want > 0.5f ? car!.CoastDeceleration / MathF.Max(1, car.Acceleration * MathF.Max(0.1f, 1 - speedRatio * speedRatio)) : 0;
        float t = hold + 0.4f * (want - v);
        if (t < 0 && v < 0.5f) t = 0;
        return t;
    }

    /// <summary>
    /// Where to go: the arrow's target while it is shown; the accident point or the drop-off bay when the arrow
    /// has nothing shown to point at, or when the one in play is near.
    /// </summary>
    Transform? PickGoal(out bool final)
    {
        final = false;
        Transform? end = null;
        lookIn -= GameClock.DeltaTime;
        if (lookIn <= 0)
        {
            // The markers of the level in play are the shown ones; look again now and then, as they come and go.
            lookIn = 0.5f;
            if (accidentMark is not { Owner.ActiveInHierarchy: true }) accidentMark = SceneObject.FindWithTag(MissionSetBuilder.AccidentTag)?.Transform;
            if (dropMark is not { Owner.ActiveInHierarchy: true }) dropMark = SceneObject.Find("DropOffMarker")?.Transform;
        }
        if (accidentMark is { Owner.ActiveInHierarchy: true }) end = accidentMark;
        else if (dropMark is { Owner.ActiveInHierarchy: true }) end = dropMark;
        var pos = Transform.Position;
        if (end != null && (sighted == end || Flat(end.Position - pos).Length() < GoalInSight)) { sighted = end; final = true; return end; }
        // The target the arrow turns to (its own frame step catches up with a touch a frame later).
        var wp = arrow is { waypoints.Length: > 0 } a ? a.waypoints[Math.Clamp(a.WPindexPointer, 0, a.waypoints.Length - 1)] : null;
        if (wp != null && wp.Owner.ActiveInHierarchy) return wp;
        final = end != null;
        return end;
    }

    void Plan(Transform target, bool final)
    {
        goal = target;
        goalIsFinal = final;
        replanIn = float.MaxValue;
        lane.Clear(); cum.Clear(); limit.Clear(); swerves.Clear();
        segment = 0;
        var r = roads!;
        var pos = Transform.Position;
        var from = r.NearestRoad(pos);
        var to = r.NearestRoad(target.Position);
        bool accident = final && target.Owner.CompareTag(MissionSetBuilder.AccidentTag);
        endSpeed = !final ? -1 : accident ? PickupSpeed : 0;
        int dir = AutopilotRoads.DirOf(Transform.Heading);
        var way = r.FindWay(from, dir, to, car!.Speed > 6f);
        if (way == null) { lane.Add(pos); lane.Add(target.Position); Finish(); return; }
        // The accident point lies in one lane: come to it driving that lane's way.
        if (accident && way.Count > 1)
        {
            int want = AutopilotRoads.DirOf(target.Heading);
            if (AutopilotRoads.StepDir(way[^2], way[^1]) != want)
            {
                var back = (way[^1].I - (int)AutopilotRoads.DirVector(want).X, way[^1].J - (int)AutopilotRoads.DirVector(want).Z);
                if (r.IsRoad(back.Item1, back.Item2) && r.FindWay(from, dir, back, car.Speed > 6f) is { } around && !around.Contains(way[^1]))
                {
                    around.Add(way[^1]);
                    way = around;
                }
            }
        }

        // Centre-line nodes: three along a straight cell, one at the corner of a turn.
        var nodes = new List<(Vector3 C, Vector3 Ra, Vector3 Rb, float Limit)>();
        float T = r.Cell;
        for (int k = 0; k < way.Count; k++)
        {
            int din = k > 0 ? AutopilotRoads.StepDir(way[k - 1], way[k]) : way.Count > 1 ? AutopilotRoads.StepDir(way[0], way[1]) : dir;
            int dout = k + 1 < way.Count ? AutopilotRoads.StepDir(way[k], way[k + 1]) : din;
            var c = r.Center(way[k].I, way[k].J);
            var fwd = AutopilotRoads.DirVector(din);
            var rin = AutopilotRoads.RightOf(din);
            bool last = k == way.Count - 1;
            if (din == dout)
            {
                if (last && final) nodes.Add((c - fwd * (T * 0.45f), rin, rin, float.MaxValue));
                else
                    for (int f = -1; f <= 1; f++) nodes.Add((c + fwd * (f * T / 3), rin, rin, float.MaxValue));
            }
            else if (((dout + 2) & 3) == din)
            {
                nodes.Add((c, rin, rin, 2.5f));
                nodes.Add((c, AutopilotRoads.RightOf(dout), AutopilotRoads.RightOf(dout), 2.5f));
            }
            else
            {
                bool right = ((din + 1) & 3) == dout;
                nodes.Add((c, rin, AutopilotRoads.RightOf(dout), right ? RightTurnSpeed : LeftTurnSpeed));
            }
        }

        // Distances along the centre line, then the lanes, moved to the other side round hurdles in ours.
        var along = new float[nodes.Count];
        for (int i = 1; i < nodes.Count; i++) along[i] = along[i - 1] + Vector3.Distance(nodes[i - 1].C, nodes[i].C);
        float laneOff = T / 4;
        var offsets = new float[nodes.Count];
        Array.Fill(offsets, laneOff);
        foreach (var h in hurdles)
        {
            if (!h.Owner.ActiveInHierarchy) continue;
            var hp = h.Position;
            for (int i = 0; i + 1 < nodes.Count; i++)
            {
                var a = nodes[i].C; var b = nodes[i + 1].C;
                var seg = Flat(b - a); float len = seg.Length();
                if (len < 0.1f) continue;
                var u = seg / len;
                float t = Vector3.Dot(Flat(hp - a), u);
                if (t < 0 || t > len) continue;
                float side = Vector3.Dot(Flat(hp - a), nodes[i].Ra);
                if (side < 0.5f || side > T / 2) continue;
                float sh = along[i] + t;
                // The swerve stays on the hurdle's own straight: it ends at the turns on either side.
                int lo = i, hi = i + 1;
                while (lo > 0 && nodes[lo].Limit == float.MaxValue) lo--;
                while (hi < nodes.Count - 1 && nodes[hi].Limit == float.MaxValue) hi++;
                for (int j = lo + 1; j < hi; j++)
                {
                    float ds = along[j] - sh;
                    float k = ds < -22 || ds > 17 ? 0 : ds < -8 ? (ds + 22) / 14 : ds <= 5 ? 1 : 1 - (ds - 5) / 12;
                    offsets[j] = MathF.Min(offsets[j], laneOff - 2 * laneOff * k);
                }
                break;
            }
        }
        var swerving = new List<bool>();
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            bool turn = n.Ra != n.Rb && Vector3.Dot(n.Ra, n.Rb) > -0.5f;
            bool swerve = offsets[i] < laneOff - 0.1f;
            float lim = swerve ? MathF.Min(n.Limit, SwerveSpeed) : n.Limit;
            if (turn && n.Limit == LeftTurnSpeed)
            {
                // A left turn is drawn as an arc across the junction, so following it never runs wide.
                var corner = n.C + (n.Ra + n.Rb) * offsets[i];
                var fin = Vector3.Cross(n.Ra, Vector3.UnitY);   // the way in: right-hand side turned back to ahead
                var fout = Vector3.Cross(n.Rb, Vector3.UnitY);
                for (int k = 0; k <= 4; k++)
                {
                    float t = k / 4f;
                    var a = corner - fin * LeftTurnArc; var b = corner + fout * LeftTurnArc;
                    lane.Add((1 - t) * (1 - t) * a + 2 * (1 - t) * t * corner + t * t * b);
                    limit.Add(lim); swerving.Add(false);
                }
                continue;
            }
            // A right turn's corner is kept wide of the kerb, since following cuts into it.
            float inward = n.Limit == RightTurnSpeed ? 0.75f : 1f;
            lane.Add(turn ? n.C + (n.Ra + n.Rb) * offsets[i] * inward : n.C + n.Ra * offsets[i]);
            limit.Add(lim); swerving.Add(swerve);
        }
        if (final) { lane.Add(target.Position with { Y = 0 }); limit.Add(float.MaxValue); }
        else if (lane.Count >= 2 && Vector3.DistanceSquared(lane[^1], lane[^2]) > 1e-4f)
        {
            // Past an arrow target the street goes on: aim beyond it rather than at it.
            lane.Add(lane[^1] + Vector3.Normalize(Flat(lane[^1] - lane[^2])) * 8);
            limit.Add(float.MaxValue);
        }
        Finish();
        for (int i = 0; i < swerving.Count; i++)
            if (swerving[i])
            {
                int j = i;
                while (j + 1 < swerving.Count && swerving[j + 1]) j++;
                float start = cum[Math.Max(0, i - 1)], end = cum[Math.Min(j + 1, cum.Count - 1)];
                swerves.Add((start, MathF.Min(end, start + 13), end, Vector3.Normalize(Flat(lane[Math.Min(j + 1, lane.Count - 1)] - lane[Math.Max(0, i - 1)]) + new Vector3(1e-6f, 0, 0))));
                i = j;
            }
    }

    void Finish()
    {
        for (int i = 0; i < lane.Count; i++) lane[i] = lane[i] with { Y = 0 };
        while (limit.Count < lane.Count) limit.Add(float.MaxValue);
        cum.Clear();
        cum.Add(0);
        for (int i = 1; i < lane.Count; i++) cum.Add(cum[i - 1] + Vector3.Distance(lane[i - 1], lane[i]));
        segment = 0;
        Project(Transform.Position, out _);
    }

    /// <summary>Distance along the way of the point on it nearest to <paramref name="p"/>, and how far right of it p lies.</summary>
    float Project(Vector3 p, out float offset)
    {
        p.Y = 0;
        float best = float.MaxValue, bestS = 0; offset = 0;
        int bestSeg = segment;
        int from = Math.Max(0, segment - 2), to = Math.Min(lane.Count - 2, segment + 8);
        for (int i = from; i <= to; i++)
        {
            var a = lane[i]; var seg = lane[i + 1] - a;
            float len2 = seg.LengthSquared();
            float t = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(p - a, seg) / len2, 0, 1) : 0;
            var q = a + seg * t;
            float d = Vector3.DistanceSquared(p, q);
            if (d < best - 1e-4f)
            {
                best = d; bestSeg = i; bestS = cum[i] + t * MathF.Sqrt(len2);
                var u = len2 > 1e-6f ? seg / MathF.Sqrt(len2) : Vector3.UnitZ;
                offset = Vector3.Dot(p - q, new Vector3(u.Z, 0, -u.X));
            }
        }
        if (lane.Count < 2) return 0;
        segment = bestSeg;
        return bestS;
    }

    Vector3 PointAt(float s)
    {
        if (lane.Count == 0) return Transform.Position;
        if (s >= cum[^1]) return lane[^1];
        for (int i = segment; i + 1 < lane.Count; i++)
            if (s <= cum[i + 1])
            {
                float len = cum[i + 1] - cum[i];
                return Vector3.Lerp(lane[i], lane[i + 1], len > 0 ? (s - cum[i]) / len : 0);
            }
        return lane[^1];
    }

    /// <summary>Where along the way something stands and how far to the side; false when it is not beside the way ahead.</summary>
    bool Locate(Vector3 p, float fromS, float range, out float s, out float side, out Vector3 dir)
    {
        p.Y = 0;
        s = 0; side = float.MaxValue; dir = Vector3.UnitZ;
        bool found = false;
        for (int i = Math.Max(0, segment - 1); i + 1 < lane.Count && cum[i] < fromS + range; i++)
        {
            var a = lane[i]; var seg = lane[i + 1] - a;
            float len = seg.Length();
            if (len < 1e-3f) continue;
            var u = seg / len;
            float t = Vector3.Dot(p - a, u);
            if (t < -0.5f || t > len + 0.5f) continue;
            float off = Vector3.Dot(p - a, new Vector3(u.Z, 0, -u.X));
            if (MathF.Abs(off) < MathF.Abs(side))
            {
                side = off; s = cum[i] + Math.Clamp(t, 0, len); dir = u; found = true;
            }
        }
        return found && s > fromS - HalfLength;
    }

    /// <summary>The highest speed that keeps clear of people and cars in or coming into the way ahead.</summary>
    float Obstacles(float s, float v, out bool byCar)
    {
        byCar = false;
        bool byPerson = false;
        float best = float.MaxValue;
        var pos = Transform.Position;
        float range = 38f;
        foreach (var m in movers)
        {
            if (!m.Seen || !m.Body.IsAlive || !m.Body.Owner.ActiveInHierarchy) continue;
            var p = m.Body.Transform.Position;
            if (Flat(p - pos).LengthSquared() > 50 * 50) continue;
            var mf = Flat(m.Body.Transform.Forward);
            if (mf.LengthSquared() < 1e-4f) mf = Vector3.UnitZ; else mf = Vector3.Normalize(mf);
            var mr = new Vector3(mf.Z, 0, -mf.X);
            float halfL = m.Person ? 0.3f : LaneFollowerHalfLength, halfW = m.Person ? 0.3f : LaneFollowerHalfWidth;
            // A car pulled over to let us by waits for us: pass it close, as a driver would, rather than queue behind it.
            float margin = m.Person ? 1.0f : m.Car?.MakingWayFor == Owner ? 0.2f : 0.5f;
            float horizon = m.Person ? 2.4f : 3.2f;
            for (float t = 0; t <= horizon; t += 0.4f)
            {
                var q = p + m.Velocity * t;
                if (!Locate(q, s, range, out float qs, out float side, out var u)) continue;
                var ur = new Vector3(u.Z, 0, -u.X);
                float across = MathF.Abs(Vector3.Dot(mf, ur)) * halfL + MathF.Abs(Vector3.Dot(mr, ur)) * halfW;
                float alongExt = MathF.Abs(Vector3.Dot(mf, u)) * halfL + MathF.Abs(Vector3.Dot(mr, u)) * halfW;
                if (MathF.Abs(side) > HalfWidth + across + margin) continue;
                float gap = qs - s - HalfLength - alongExt;
                if (gap < -1.5f) continue;   // beside or behind us
                float cap;
                if (m.Person && m.Velocity.LengthSquared() < 0.05f && personWait > 2f && !AheadOfBumper(p))
                {
                    // A person standing for us beside the way: they wait while we are near, so go by slowly.
                    cap = 2f;
                }
                else if (t == 0)
                {
                    float follow = m.Person ? 0 : MathF.Max(0, Vector3.Dot(m.Velocity, u));
                    cap = follow + MathF.Sqrt(2 * ObstacleBrake * MathF.Max(0, gap - (m.Person ? 3f : 2.5f)));
                    if (follow < 1f && cap < 0.3f) cap = 0;
                }
                else
                {
                    // Coming into the way: a car we would pass well before it arrives may be left; a person never.
                    float eta = (qs - s) / MathF.Max(2f, v);
                    if (!m.Person && eta < t - 1.5f && v > 4f) continue;
                    cap = MathF.Sqrt(2 * ObstacleBrake * MathF.Max(0, gap - 2.5f));
                }
                // Only a car across or against our way can be waiting for us; one ahead going our way is a queue.
                if (cap < best) { best = cap; byCar = !m.Person && Vector3.Dot(mf, Flat(Transform.Forward)) < 0.5f; blockedBy = m.Body.Owner; byPerson = m.Person; }
                break;
            }
        }
        // People in front of the body itself, wherever the way runs: the last word before the bumper.
        foreach (var m in movers)
        {
            if (!m.Person || !m.Seen || !m.Body.IsAlive || !m.Body.Owner.ActiveInHierarchy) continue;
            for (float t = 0; t <= 1.6f; t += 0.4f)
            {
                var local = Transform.InverseTransformPoint(m.Body.Transform.Position + m.Velocity * t);
                if (MathF.Abs(local.X) > HalfWidth + 0.9f || local.Z < 0 || local.Z > HalfLength + 14f) continue;
                float cap = MathF.Sqrt(2 * ObstacleBrake * MathF.Max(0, local.Z - HalfLength - 2.5f));
                if (m.Velocity.LengthSquared() < 0.05f && personWait > 2f && MathF.Abs(local.X) > HalfWidth + 0.5f) cap = MathF.Max(cap, 1.5f);
                if (cap < best) { best = cap; byCar = false; blockedBy = m.Body.Owner; byPerson = true; }
                break;
            }
        }
        // Oncoming traffic round a hurdle: wait in our own lane, before the swerve, until the other lane is clear
        // as far as a car could come while we are in it.
        swerveHeld = false;
        foreach (var (from, full, to, along) in swerves)
        {
            // Until the body is over in the other lane it can still stop and give way; past that it goes on.
            if (s > full - 2 || from - s > 45) continue;
            foreach (var m in movers)
            {
                if (m.Person || !m.Seen || !m.Body.IsAlive || !m.Body.Owner.ActiveInHierarchy) continue;
                if (!Locate(m.Body.Transform.Position, from - 2, to - from + 60, out float qs, out float side, out var u)) continue;
                bool inSwerve = qs >= from - 2 && qs <= to && MathF.Abs(side) < 3f;
                float closing = Vector3.Dot(m.Velocity, u);
                bool coming = qs > to && qs < to + 55 && side < -3.5f && side > -9f && Vector3.Dot(u, along) > 0.9f
                    && (closing < -1f || (closing < 1f && qs < to + 8));
                if (!inSwerve && !coming) continue;
                // Waiting for the other lane to clear is no standoff: it is not counted toward backing off.
                float cap = MathF.Sqrt(2 * ObstacleBrake * MathF.Max(0, from - 1 - s));
                if (cap < best) { best = cap; byCar = false; blockedBy = m.Body.Owner; byPerson = false; }
                swerveHeld |= s >= from - 1;
            }
        }
        personWait = byPerson && best < 0.3f && MathF.Abs(v) < 0.3f ? personWait + GameClock.DeltaTime : best < 2.5f && byPerson ? personWait : 0;
        return best;
    }

    float personWait, swerveWait;
    bool swerveHeld;

    bool InSwerve(float s)
    {
        foreach (var w in swerves) if (s >= w.From - 1 && s <= w.To) return true;
        return false;
    }

    bool PersonBehind()
    {
        foreach (var m in movers)
        {
            if (!m.Person || !m.Body.IsAlive || !m.Body.Owner.ActiveInHierarchy) continue;
            var local = Transform.InverseTransformPoint(m.Body.Transform.Position);
            if (MathF.Abs(local.X) < HalfWidth + 2f && local.Z < 0 && local.Z > -HalfLength - 6f) return true;
        }
        return false;
    }

    /// <summary>Whether a point lies in front of the bumper, within the body's width and a little more.</summary>
    bool AheadOfBumper(Vector3 p)
    {
        var local = Transform.InverseTransformPoint(p);
        return MathF.Abs(local.X) < HalfWidth + 0.7f && local.Z > 0 && local.Z < HalfLength + 5f;
    }

    const float LaneFollowerHalfLength = 1.9f, LaneFollowerHalfWidth = 0.95f;

    void Rescan()
    {
        var bodies = SceneObject.FindComponents<RigidBody>();
        foreach (var b in bodies)
        {
            if (b == body || !b.IsKinematic || b.Owner.CompareTag("Player")) continue;
            if (movers.Exists(m => m.Body == b)) continue;
            movers.Add(new Mover { Body = b, Person = b.Owner.CompareTag(RayCastController.PedestrianTag), Last = b.Transform.Position, Car = b.Owner.GetComponent<Lifeline.Game.Traffic.LaneFollower>() });
        }
        movers.RemoveAll(m => !m.Body.IsAlive);
        hurdles.Clear();
        foreach (var h in SceneObject.FindAllWithTag(RayCastController.HurdleTag)) hurdles.Add(h.Transform);
    }

    void Watch(float dt)
    {
        foreach (var m in movers)
        {
            if (!m.Body.IsAlive) continue;
            var p = m.Body.Transform.Position;
            var vel = Flat(p - m.Last) / dt;
            m.Velocity = m.Seen ? Vector3.Lerp(m.Velocity, vel, 0.5f) : Vector3.Zero;
            m.Last = p;
            m.Seen = true;
        }
    }

    static Vector3 Flat(Vector3 v) => v with { Y = 0 };
}
