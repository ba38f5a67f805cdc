using System.Numerics;
using Lifeline.Game.Effects;
using Lifeline.Game.Mission;
using Lifeline.Runtime;

namespace Lifeline.Game.Cameras;

/// <summary>
/// What a hard knock feels like from the driver's seat: the chase camera shakes in proportion to it, a crash
/// sounds (unless the player switched sound effects off) and the phone vibrates. Only the closing speed across
/// the contact counts, so sliding along a wall, rolling over the ground or nudging something slowly does nothing.
/// </summary>
public sealed class ImpactFeel : Component
{
    /// <summary>Closing speeds, units per second: below the first nothing happens; at the second the knock is full.</summary>
    public float SoftLimit = 5f;
    public float HardSpeed = 18f;
    /// <summary>After a knock, further contacts within this time (the other corner, the next panel) count only if harder.</summary>
    public float Cooldown = 0.35f;
    public AudioSource? sound;

    double lastAt = double.NegativeInfinity;
    float lastStrength;
    AudioClip? impact;

    // The knock's sound is made with the scene, not at the first knock.
    protected override void OnFirstFrame() => impact = GameSounds.Get("impact");

    /// <summary>Strength of the last knock felt, 0 to 1, and how many there were.</summary>
    public float LastStrength => lastStrength;
    public int Knocks { get; private set; }

    /// <summary>0 for a soft touch up to 1 for the hardest knock, from the closing speed across a contact.</summary>
    public float StrengthOf(Vector3 relativeVelocity, Vector3 normal)
    {
        // The ground and anything met from above or below have an upright normal: only the level part counts.
        var flat = new Vector3(normal.X, 0, normal.Z);
        float closing = -Vector3.Dot(new Vector3(relativeVelocity.X, 0, relativeVelocity.Z), flat);
        if (closing <= SoftLimit) return 0;
        return Math.Clamp((closing - SoftLimit) / MathF.Max(0.1f, HardSpeed - SoftLimit), 0.05f, 1f);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var tag = collision.OtherTag;
        // A pedestrian ends the mission its own way; water is a splash, not a crash.
        if (tag == RayCastController.PedestrianTag || tag == RayCastController.WaterTag) return;
        float strength = StrengthOf(collision.RelativeVelocity, collision.Normal);
        if (strength <= 0) return;
        double now = GameClock.Time;
        if (now - lastAt < Cooldown && strength <= lastStrength) return;
        lastAt = now;
        lastStrength = strength;
        Knocks++;

        var cam = Camera.Main;
        cam?.GetComponent<ChaseCameraFeel>()?.Shake(0.25f + 0.75f * strength);
        if (Prefs.GetInt("Sound") != 1 && sound != null) sound.PlayOneShot(impact ??= GameSounds.Get("impact"), 0.35f + 0.65f * strength);
        // The rescue controller already buzzes for hurdles.
        if (tag != RayCastController.HurdleTag) Device.Vibrate();
    }
}
