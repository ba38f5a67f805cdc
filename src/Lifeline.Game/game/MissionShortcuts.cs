using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game;

/// <summary>
/// Short cuts for scripts that shoot or check the mission (<c>call MissionShortcuts.PlaceAtAccident</c>): they put
/// the player's ambulance at rest on the mission's accident point or drop-off zone, or set the clock, so a
/// script reaches a moment of the mission without driving there. Each logs one line when it cannot act.
/// </summary>
public static class MissionShortcuts
{
    /// <summary>On the shown accident point, turned as it is.</summary>
    public static void PlaceAtAccident() => PlaceOn("AccidentPoint");

    /// <summary>In the shown drop-off zone, at the height of the road.</summary>
    public static void PlaceAtDropOff() => PlaceOn("endPosition");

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
        var at = spot.Transform.Position;
        at.Y = player.Transform.Position.Y;
        player.Transform.Position = at;
        player.Transform.Rotation = spot.Transform.Rotation;
        var body = player.GetComponent<RigidBody>();
        if (body == null) return;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }
}
