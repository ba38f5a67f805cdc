/*
 * Turns a tween's linear progress into the shaped progress that its setter receives. Tween.Step
 * calls Apply with elapsed time over duration, unless the tween asked for raw progress, and on a
 * yoyo's way back uses one minus the result. The curves are pure functions with no shared state.
 */
namespace Lifeline.Runtime;

public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack,
    OutElastic, OutBounce,
    /// <summary>Overshoots and settles like a weight on a spring.</summary>
    Spring,
}

/// <summary>Easing curves: progress 0..1 in, eased progress out (0 at 0 and 1 at 1; some overshoot between).</summary>
public static class Easing
{
    /// <summary>
    /// Sets how far the back curves overshoot: OutBack peaks near 1.1 at t ≈ 0.58, and InBack dips
    /// to about -0.1.
    /// </summary>
    const float Back = 1.70158f;

    public static float Apply(Ease ease, float t)
    {
        // These exact ends matter: OutElastic's formula alone would finish near 1.0005 at t = 1.
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InBack: return (Back + 1) * t * t * t - Back * t * t;
            case Ease.OutBack: { float u = t - 1; return 1 + (Back + 1) * u * u * u + Back * u * u; }
            case Ease.InOutBack:
            {
                // Each half is scaled to half height, so the larger factor keeps the overshoot
                // near 0.1; both halves meet at 0.5.
                const float c = Back * 1.525f;
                return t < 0.5f
                    ? MathF.Pow(2 * t, 2) * ((c + 1) * 2 * t - c) / 2
                    : (MathF.Pow(2 * t - 2, 2) * ((c + 1) * (t * 2 - 2) + c) + 2) / 2;
            }
            case Ease.OutElastic: return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            case Ease.OutBounce: return Bounce(t);
            case Ease.Spring:
                // A damped oscillation about the target, pinned to reach it exactly at the end.
                return 1 - MathF.Cos(3.5f * MathF.PI * t) * MathF.Exp(-6 * t) * (1 - t);
            // An undefined enum value runs as linear instead of throwing.
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas, tested in ascending order of t, each shifted to centre on its own low point.
    /// </summary>
    static float Bounce(float t)
    {
        // n equals d squared, so neighbouring arcs meet at 1; t = 0.5 falls in the second arc and
        // gives about 0.766.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
