using System.Numerics;
using Lifeline.Game.Mission;
using Lifeline.Game.Traffic;
using Lifeline.Runtime;

namespace Lifeline.Game.DevTools;

/// <summary>
/// Short cuts for scripts that shoot or check the mission (<c>call MissionShortcuts.PlaceAtAccident</c>): they put
/// the player's ambulance at rest on the mission's accident point or drop-off zone, or set the clock, so a
/// script reaches a moment of the mission without driving there. Each logs one line when it cannot act.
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
