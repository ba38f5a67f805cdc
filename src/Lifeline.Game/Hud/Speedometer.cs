using System.Numerics;
using Lifeline.Game.Effects;
using Lifeline.Game.Mission;
using Lifeline.Runtime;

namespace Lifeline.Game.Hud;

/// <summary>
/// The round speed gauge: an arc that fills clockwise with the ambulance's speed, green to amber to red, and the
/// speed in whole km/h in its middle. Forward or back, it shows how fast the ambulance goes.
/// </summary>
public sealed class Speedometer : Component
{
    /// <summary>The arc runs from the lower left over the top to the lower right, screen degrees (0 right, clockwise).</summary>
    public const float ArcStart = 135f, ArcSweep = 270f;
    /// <summary>Speed at the end of the arc.</summary>
    public const int FullScaleKmh = 120;

    /// <summary>The ambulance read; when unset, the HUD's vehicle.</summary>
    public SceneObject? vehicle;
    /// <summary>The bright arc, repainted up to the speed; its picture is painted full once and kept in <see cref="fullArc"/>.</summary>
    public UiImage? arc;
    public UiText? value;
    /// <summary>Shown in the dial's gap while the ambulance backs up.</summary>
    public SceneObject? reverse;
    public byte[]? fullArc;
    /// <summary>The pixels of the arc's picture that the arc covers, and how far round the sweep each lies, 0..1.</summary>
    public int[]? arcPixels;
    public float[]? arcAlong;

    VehicleController? controller;
    RigidBody? body;
    SceneObject? readFrom;
    int shown = -1;

    /// <summary>The speed on the gauge, whole km/h.</summary>
    public int ShownKmh => Math.Max(0, shown);

    // Every speed the gauge can show, made once, so a changing reading allocates nothing.
    static readonly string[] Numbers = MakeNumbers(400);

    static string[] MakeNumbers(int max)
    {
        var n = new string[max + 1];
        for (int i = 0; i <= max; i++) n[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return n;
    }

    /// <summary>How much of the arc a speed lights, 0..1.</summary>
    public static float ShareFor(float kmh) => Math.Clamp(kmh / FullScaleKmh, 0, 1);

    /// <summary>The share of the arc lit now.</summary>
    public float ArcShare { get; private set; }

    /// <summary>Whole km/h for a speed in metres a second, either way.</summary>
    public static int Kmh(float metresPerSecond) => (int)MathF.Round(MathF.Abs(metresPerSecond) * 3.6f, MidpointRounding.AwayFromZero);

    protected override void FrameStep()
    {
        var v = vehicle != null && !vehicle.IsDestroyed ? vehicle : HudCameraScript.instance?.vehicle;
        if (v != readFrom)
        {
            readFrom = v;
            controller = v?.GetComponent<VehicleController>();
            body = v?.GetComponent<RigidBody>();
        }
        float speed = controller != null ? controller.Speed
            : body != null ? new Vector2(body.Velocity.X, body.Velocity.Z).Length() : 0f;
        bool backing = speed < -0.5f;
        if (reverse != null && reverse.ActiveSelf != backing) reverse.SetActive(backing);
        int kmh = Math.Min(Kmh(speed), Numbers.Length - 1);
        if (kmh == shown) return;
        shown = kmh;
        if (value != null) value.Text = Numbers[kmh];
        LightArc(ShareFor(kmh));
    }

    /// <summary>Shows the arc up to <paramref name="share"/> of its sweep, its end smoothed over a pixel.</summary>
    void LightArc(float share)
    {
        ArcShare = share;
        var t = arc?.Texture;
        if (t == null || fullArc == null || arcPixels == null || arcAlong == null || fullArc.Length != t.Pixels.Length) return;
        var px = t.Pixels;
        // Pixels along the arc's middle line per unit of sweep: the end fades over about one of them.
        float perShare = ArcSweep * MathUtil.Deg2Rad * t.Width * 0.85f / 2;
        for (int k = 0; k < arcPixels.Length; k++)
        {
            int a = arcPixels[k] * 4 + 3;
            float cover = Math.Clamp((share - arcAlong[k]) * perShare + 0.5f, 0, 1);
            px[a] = (byte)(fullArc[a] * cover);
        }
        t.MarkChanged();
    }

    /// <summary>The pixels an arc picture covers, and where each lies along the sweep.</summary>
    public static (int[] Pixels, float[] Along) AlongOf(Texture arcPicture)
    {
        int n = arcPicture.Width;
        var pixels = new List<int>();
        var along = new List<float>();
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int i = y * n + x;
                if (arcPicture.Pixels[i * 4 + 3] == 0) continue;
                var p = new Vector2((x + 0.5f) / n, (y + 0.5f) / n);
                pixels.Add(i);
                along.Add(Math.Clamp(HudArt.SweepOf(HudArt.ScreenAngle(p), ArcStart, ArcSweep), 0, 1));
            }
        return (pixels.ToArray(), along.ToArray());
    }

    /// <summary>The dial behind the arc: a dark face, a dim track where the arc runs, and a tick every 10 km/h.</summary>
    public static Texture Dial(int size)
    {
        var face = Palette.Shade with { A = 0.9f };
        var track = Color.Hex("#2C3E63");
        var tick = Color.Hex("#A9B8D6");
        return HudArt.Paint(size, "SpeedDial", p =>
        {
            var d = Vector2.Distance(p, new Vector2(0.5f)) * 2;
            if (d > 1) return null;
            float along = HudArt.SweepOf(HudArt.ScreenAngle(p), ArcStart, ArcSweep);
            bool onArc = along >= 0 && along <= 1;
            if (onArc && d >= 0.78f && d <= 0.92f) return track;
            if (onArc && d >= 0.64f && d <= 0.74f)
            {
                // Ticks: long at every 20 km/h, short between.
                float kmh = along * FullScaleKmh, nearest = MathF.Round(kmh / 10) * 10;
                float gapDeg = MathF.Abs(kmh - nearest) / FullScaleKmh * ArcSweep;
                bool major = (int)nearest % 20 == 0;
                float halfWidthDeg = (major ? 1.4f : 0.9f) / MathF.Max(0.2f, d);
                if (gapDeg <= halfWidthDeg && (major || d >= 0.69f)) return tick;
            }
            return d > 0.97f ? Color.Hex("#3A5280") : face;
        });
    }

    /// <summary>The bright arc the fill shows: green at the start, amber past half way, red at the top end.</summary>
    public static Texture Arc(int size)
    {
        var green = Palette.Go; var amber = Palette.Gold; var red = Palette.Rescue;
        return HudArt.Paint(size, "SpeedArc", p =>
        {
            var d = Vector2.Distance(p, new Vector2(0.5f)) * 2;
            if (d < 0.78f || d > 0.92f) return null;
            float along = HudArt.SweepOf(HudArt.ScreenAngle(p), ArcStart, ArcSweep);
            // Round ends on the arc's first pixels, so the start reads as a cap rather than a cut.
            if (along > 1 && along < 1.02f) return null;
            if (along < 0 || along > 1) return null;
            return along < 0.55f ? Color.Lerp(green, amber, along / 0.55f) : Color.Lerp(amber, red, (along - 0.55f) / 0.45f);
        });
    }
}
