using System.Numerics;
using Lifeline.Game.Mission;
using Lifeline.Game.Traffic;
using Lifeline.Runtime;

namespace Lifeline.Game.DevTools;

/// <summary>
/// Short cuts for scripts that shoot or check the mission (<c>call MissionShortcuts.PlaceAtAccident</c>): they put
/// the player's ambulance at rest on the mission's accident point or drop-off zone, or set the clock, so a
/// script reaches a moment of the mission without driving there; for camera and handling checks they empty the
/// streets, set the car going and put it before a wall. Each logs one line when it cannot act.
/// </summary>
[ScriptCallable]
public static class MissionShortcuts
{
    /// <summary>On the shown accident point, turned as it is.</summary>
    public static void PlaceAtAccident() => PlaceOn("AccidentPoint");

    /// <summary>In the shown drop-off zone, at the height of the road.</summary>
    public static void PlaceAtDropOff() => PlaceOn("endPosition");

    /// <summary>Beside the shown drop-off zone, <paramref name="metres"/> to its right (left when negative), turned as it is.</summary>
    public static void PlaceBesideDropOff(float metres)
    {
        var player = SceneObject.FindWithTag("Player");
        var spot = SceneObject.FindWithTag("endPosition");
        if (player == null || spot == null || !float.IsFinite(metres)) { EngineLog.Warning("Place: no player or no shown 'endPosition' in this scene"); return; }
        var right = spot.Transform.Right with { Y = 0 };
        right = right.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(right);
        Put(player, (spot.Transform.Position + right * metres) with { Y = player.Transform.Position.Y }, spot.Transform.Rotation);
    }

    /// <summary>
    /// Some metres behind the pedestrian nearest the ambulance, on its walking line and facing its way, so that
    /// driving straight on runs it down: the crash and its message without hunting for a crossing.
    /// </summary>
    public static void PlaceBeforePedestrian(float metres)
    {
        var player = SceneObject.FindWithTag("Player");
        var people = SceneObject.FindAllWithTag(RayCastController.PedestrianTag);
        var target = player == null ? null : Nearest(player, people.Length, i => people[i]);
        PlaceBehind(player, target, metres, "pedestrian");
    }

    /// <summary>Some metres behind the traffic car nearest the ambulance, in its lane: a drive in traffic.</summary>
    public static void PlaceBehindTraffic(float metres)
    {
        var player = SceneObject.FindWithTag("Player");
        var cars = SceneObject.FindComponents<LaneFollower>();
        var target = player == null ? null : Nearest(player, cars.Length, i => cars[i].Owner);
        PlaceBehind(player, target, metres, "traffic car");
    }

    static SceneObject? Nearest(SceneObject player, int count, Func<int, SceneObject> at)
    {
        SceneObject? nearest = null;
        float best = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            var o = at(i);
            float d = Vector3.DistanceSquared(o.Transform.Position, player.Transform.Position);
            if (d < best) { best = d; nearest = o; }
        }
        return nearest;
    }

    static void PlaceBehind(SceneObject? player, SceneObject? target, float metres, string what)
    {
        if (player == null || target == null || !float.IsFinite(metres))
        {
            EngineLog.Warning($"Place: no player or no {what} in this scene");
            return;
        }
        var along = target.Transform.Forward with { Y = 0 };
        along = along.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(along);
        var at = target.Transform.Position - along * metres;
        Put(player, at with { Y = player.Transform.Position.Y }, MathUtil.LookRotation(along, Vector3.UnitY));
    }

    /// <summary>
    /// A pedestrian put halfway over its crossing and the ambulance some metres up the street from it, rolling
    /// at it at 25 km/h: a run-over in the middle of the road, where the figure that falls is in plain view.
    /// </summary>
    public static void RollAtCrossingPedestrian(float metres)
    {
        var player = SceneObject.FindWithTag("Player");
        var life = SceneObject.FindComponent<StreetLifeRegistry>();
        PedestrianWalker? walker = null;
        if (life != null)
            foreach (var w in life.People)
                if (w.Owner.ActiveInHierarchy && w.CrossingHalf > 0) { walker = w; break; }
        if (player == null || walker == null || !float.IsFinite(metres))
        {
            EngineLog.Warning("RollAtCrossingPedestrian: no player or no pedestrian with a crossing in this scene");
            return;
        }
        walker.Place(walker.CrossingAt, 1);
        var along = new Vector3(walker.Heading.Z, 0, -walker.Heading.X);
        Put(player, (walker.Transform.Position - along * metres) with { Y = player.Transform.Position.Y }, MathUtil.LookRotation(along, Vector3.UnitY));
        var body = player.GetComponent<RigidBody>();
        if (body != null) body.Velocity = along * 7;
    }

    /// <summary>Takes this mission's traffic and people off the streets, so a drive meets only the town.</summary>
    public static void ClearStreets()
    {
        var registries = SceneObject.FindComponents<StreetLifeRegistry>();
        if (registries.Length == 0) { EngineLog.Warning("ClearStreets: no street life in this scene"); return; }
        int gone = 0;
        foreach (var r in registries) gone += r.Clear();
        EngineLog.Write($"ClearStreets: {gone} cars and people gone");
    }

    /// <summary>Sets the player's ambulance moving forward at <paramref name="speed"/> m/s (negative backward).</summary>
    public static void Launch(float speed)
    {
        var player = SceneObject.FindWithTag("Player");
        var body = player?.GetComponent<RigidBody>();
        if (body == null || body.IsKinematic || !float.IsFinite(speed) || MathF.Abs(speed) > 100)
        {
            EngineLog.Warning(body == null ? "Launch: no ambulance to launch" : body.IsKinematic ? "Launch: the ambulance is held still" : $"Launch: {speed} m/s is no speed to launch at");
            return;
        }
        body.Velocity = player!.Transform.Forward * speed;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>The test wall the wall shortcuts stand in the street.</summary>
    public const string TestWallName = "TestWall";
    const float WallLength = 80f, WallHeight = 3f, WallThickness = 1f;

    /// <summary>A wall across the ambulance's way, its face <paramref name="metres"/> ahead of the front bumper: a head-on run.</summary>
    public static void WallAcross(float metres)
    {
        if (!Walled(out var player, out var half, "WallAcross", metres)) return;
        var f = Flat(player.Transform.Forward);
        var face = player.Transform.Position + f * (half.Z + metres);
        StandWall(player, face, -f, Vector3.Cross(Vector3.UnitY, f), WallLength / 2);
    }

    /// <summary>
    /// A wall along the ambulance's street on its left, and the ambulance turned <paramref name="angle"/> degrees
    /// toward it, so that its front corner meets the wall after <paramref name="metres"/>: a glancing run.
    /// </summary>
    public static void WallAlong(float angle, float metres)
    {
        if (!Walled(out var player, out var half, "WallAlong", metres) || !(angle > 0 && angle < 90))
        {
            if (float.IsFinite(metres) && !(angle > 0 && angle < 90)) EngineLog.Warning($"WallAlong: {angle} degrees is no angle to meet a wall at");
            return;
        }
        var f = Flat(player.Transform.Forward);
        var left = Vector3.Cross(f, Vector3.UnitY);
        float a = angle * MathUtil.Deg2Rad;
        // Sideways from the centre to the face: the turned front corner's reach plus the drift on the way there.
        float reach = half.X * MathF.Cos(a) + (half.Z + metres) * MathF.Sin(a);
        var at = player.Transform.Position;
        StandWall(player, at + left * reach, -left, f, WallLength * 0.8f);
        Put(player, at, MathUtil.LookRotation(Vector3.Transform(f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a)), Vector3.UnitY));
    }

    static bool Walled(out SceneObject player, out Vector3 half, string what, float metres)
    {
        player = SceneObject.FindWithTag("Player")!;
        half = default;
        var shell = player?.GetComponent<BoxCollider>();
        if (shell == null || !float.IsFinite(metres) || metres < 0 || metres > 100)
        {
            EngineLog.Warning(shell == null ? $"{what}: no ambulance to stand a wall before" : $"{what}: {metres} m is no distance for a wall");
            return false;
        }
        half = shell.Size / 2;
        return true;
    }

    /// <summary>
    /// One wall, its face through <paramref name="face"/> facing <paramref name="normal"/> and running along
    /// <paramref name="along"/>, <paramref name="ahead"/> metres of it that way and the rest behind. It replaces the last.
    /// </summary>
    static void StandWall(SceneObject player, Vector3 face, Vector3 normal, Vector3 along, float ahead)
    {
        if (SceneObject.Find(TestWallName) is { } old) SceneObject.Destroy(old);
        float ground = player.Transform.Position.Y - 1.2f;
        var wall = Primitives.Create(PrimitiveShape.Box, TestWallName, null, new Color(0.72f, 0.5f, 0.38f));
        var centre = face - normal * (WallThickness / 2) + along * (ahead - WallLength / 2);
        wall.Transform.Position = centre with { Y = ground + WallHeight / 2 };
        wall.Transform.Rotation = MathUtil.LookRotation(along, Vector3.UnitY);
        wall.Transform.LocalScale = new Vector3(WallThickness, WallHeight, WallLength);
        wall.AddComponent<BoxCollider>();
        EngineLog.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"TestWall: face through {face.X:0.00} {face.Z:0.00}, facing {normal.X:0.0000} {normal.Z:0.0000}"));
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(v);
    }

    /// <summary>Seconds left on the mission clock.</summary>
    public static void SetClock(float seconds)
    {
        var hud = HudCameraScript.instance;
        if (hud == null || !float.IsFinite(seconds)) { EngineLog.Warning("SetClock: no mission clock to set"); return; }
        hud.mytime = seconds;
    }

    static void PlaceOn(string tag)
    {
        var player = SceneObject.FindWithTag("Player");
        var spot = SceneObject.FindWithTag(tag);
        if (player == null || spot == null) { EngineLog.Warning($"Place: no player or no shown '{tag}' in this scene"); return; }
        Put(player, spot.Transform.Position with { Y = player.Transform.Position.Y }, spot.Transform.Rotation);
    }

    static void Put(SceneObject player, Vector3 at, Quaternion rotation)
    {
        player.Transform.Position = at;
        player.Transform.Rotation = rotation;
        var body = player.GetComponent<RigidBody>();
        if (body == null) return;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }
}
