using System.Globalization;
using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game.DevTools;

/// <summary>
/// Writes the player's motion to the engine log every frame for a while (<c>call MotionProbe.Watch glance 2.5</c>),
/// so a handling script can be judged afterwards: one line a frame, "Motion: LABEL T X Y Z VX VY VZ HEADING UPY",
/// time since the watch began, the rigid body's position and velocity (y up), the heading and how upright it is.
/// </summary>
public sealed class MotionProbe : Component
{
    string label = "";
    double until, started;

    /// <summary>Watches the player's ambulance for <paramref name="seconds"/> of game time under <paramref name="label"/>.</summary>
    [ScriptCallable]
    public static void Watch(string label, float seconds)
    {
        var player = SceneObject.FindWithTag("Player");
        if (player?.GetComponent<RigidBody>() == null || !float.IsFinite(seconds) || seconds <= 0 || seconds > 60)
        {
            EngineLog.Warning(player == null ? "MotionProbe: no ambulance to watch" : $"MotionProbe: cannot watch for {seconds} s");
            return;
        }
        var probe = player.GetComponent<MotionProbe>() ?? player.AddComponent<MotionProbe>();
        probe.label = label.Replace(' ', '_');
        probe.started = GameClock.Time;
        probe.until = GameClock.Time + seconds;
        probe.Write();
    }

    protected override void FrameStep()
    {
        if (GameClock.Time > until) return;
        Write();
    }

    void Write()
    {
        var body = GetComponent<RigidBody>();
        if (body == null) return;
        var p = body.Transform.Position;
        var v = body.Velocity;
        EngineLog.Event(string.Create(CultureInfo.InvariantCulture,
            $"Motion: {label} {GameClock.Time - started:0.0000} {p.X:0.0000} {p.Y:0.0000} {p.Z:0.0000} {v.X:0.000} {v.Y:0.000} {v.Z:0.000} {Transform.Heading:0.00} {Transform.Up.Y:0.0000}"));
    }
}
