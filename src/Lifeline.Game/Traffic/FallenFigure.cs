using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game.Traffic;

/// <summary>
/// Tips a figure over about its feet, away from what hit it, as if falling under its own weight, then leaves it
/// lying on the road with its arms thrown out.
/// </summary>
public class FallenFigure : Component
{
    public const float FallSeconds = 0.55f;

    internal Transform body = null!;
    float t;
    bool lying;

    /// <summary>True once the figure lies flat.</summary>
    public bool Lying => lying;

    protected override void FrameStep()
    {
        if (lying) return;
        t += GameClock.DeltaTime;
        float k = Math.Clamp(t / FallSeconds, 0, 1);
        // Slow to start, then fast, as a body does that tips past its balance; a small bounce at the end.
        float angle = 90 * k * k;
        if (k >= 1) { angle = 88; lying = true; }
        body.LocalRotation = MathUtil.FromEuler(angle, 0, 0);
        body.LocalPosition = new Vector3(0, lying ? 0.16f : 0.16f * k, 0);
        if (lying)
        {
            Spread("ArmL", -70); Spread("ArmR", 70);
            Spread("LegL", -12); Spread("LegR", 12);
        }
    }

    void Spread(string limb, float roll)
    {
        var l = body.Find(limb);
        if (l != null) l.LocalRotation = MathUtil.FromEuler(0, 0, roll);
    }
}
