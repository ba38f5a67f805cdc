using Lifeline.Runtime;

namespace Lifeline.Game.Vehicles;

/// <summary>
/// The roof lamps: red and blue take turns while the siren runs, and both go dark when it stops.
/// Each colour is one material shared by all its lamps, so a flash is two colour changes.
/// </summary>
public sealed class LightBar : Component
{
    public static readonly Color RedLitColor = new(1f, 0.16f, 0.12f);
    public static readonly Color RedDarkColor = new(0.32f, 0.07f, 0.07f);
    public static readonly Color BlueLitColor = new(0.2f, 0.45f, 1f);
    public static readonly Color BlueDarkColor = new(0.07f, 0.1f, 0.3f);
    static readonly Color RedGlow = new(0.9f, 0.12f, 0.08f);
    static readonly Color BlueGlow = new(0.12f, 0.3f, 0.95f);

    public Material? Red { get; set; }
    public Material? Blue { get; set; }
    /// <summary>Seconds each colour stays lit.</summary>
    public float FlashInterval { get; set; } = 0.25f;
    public bool SirenOn { get; set; } = true;

    double phase;

    public bool RedLit { get; private set; }
    public bool BlueLit { get; private set; }

    protected override void OnEnabled() => Apply();

    protected override void FrameStep()
    {
        if (SirenOn) phase += GameClock.DeltaTimeExact;
        else phase = 0;
        Apply();
    }

    void Apply()
    {
        bool red = false, blue = false;
        if (SirenOn)
        {
            long turn = (long)Math.Floor(phase / Math.Max(0.01, FlashInterval));
            red = (turn & 1) == 0;
            blue = !red;
        }
        RedLit = red; BlueLit = blue;
        if (Red != null) { Red.Color = red ? RedLitColor : RedDarkColor; Red.EmissionColor = red ? RedGlow : Color.Black; }
        if (Blue != null) { Blue.Color = blue ? BlueLitColor : BlueDarkColor; Blue.EmissionColor = blue ? BlueGlow : Color.Black; }
    }
}
