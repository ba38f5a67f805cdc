using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game.Hud;

/// <summary>
/// Small pictures of the driving HUD painted once when the HUD is built: discs, rings, the map's arrow, the light
/// bar's glow and the speedometer's dial. Every shape is sampled 4 × 4 times a pixel, so edges are smooth at any size
/// without multisampling.
/// </summary>
public static class HudArt
{
    /// <summary>A picture of <paramref name="size"/> pixels whose colour at a point (0..1 across, y down) the shader gives; transparent where it gives none.</summary>
    public static Texture Paint(int size, string name, Func<Vector2, Color?> shader)
    {
        size = Math.Clamp(size, 4, 1024);
        var px = new byte[size * size * 4];
        const int n = 4;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < n; sy++)
                    for (int sx = 0; sx < n; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / n) / size, (y + (sy + 0.5f) / n) / size);
                        if (shader(p) is not { } c) continue;
                        // Premultiplied while summing, so a half-covered pixel keeps its colour.
                        r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                    }
                int i = (y * size + x) * 4;
                if (a <= 0) continue;
                px[i] = ToByte(r / a); px[i + 1] = ToByte(g / a); px[i + 2] = ToByte(b / a); px[i + 3] = ToByte(a / (n * n));
            }
        return new Texture(size, size, px, name);
    }

    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);

    /// <summary>Pixels a design unit of the screen now, so pictures are painted at the size they are shown.</summary>
    public static float Scale => Engine.IsRunning ? Math.Max(1f, Engine.Current.Ui.DesignScale) : 1f;

    /// <summary>A round disc, with an optional ring round its edge.</summary>
    public static Texture Disc(int size, Color fill, Color? ring = null, float ringWidth = 0.06f, string name = "Disc") =>
        Paint(size, name, p =>
        {
            float d = Vector2.Distance(p, new Vector2(0.5f)) * 2;
            if (d > 1) return null;
            return ring is { } r && d > 1 - ringWidth * 2 ? r : fill;
        });

    /// <summary>A ring between two radii (fractions of the half size).</summary>
    public static Texture Ring(int size, float inner, Color color, float outer = 1f, string name = "Ring") =>
        Paint(size, name, p =>
        {
            float d = Vector2.Distance(p, new Vector2(0.5f)) * 2;
            return d >= inner && d <= outer ? color : null;
        });

    /// <summary>A soft round glow: full colour in the middle fading to nothing at the edge.</summary>
    public static Texture Glow(int size, Color color, string name = "Glow") =>
        Paint(size, name, p =>
        {
            float d = Vector2.Distance(p, new Vector2(0.5f)) * 2;
            if (d >= 1) return null;
            float a = MathF.Pow(1 - d, 1.6f);
            return color with { A = color.A * a };
        });

    /// <summary>The map's ambulance: an arrow head pointing up, light with a dark rim so it reads on road and block alike.</summary>
    public static Texture Arrow(int size, Color fill, Color rim, string name = "MapArrow")
    {
        var outer = new[] { new Vector2(0.5f, 0.04f), new Vector2(0.92f, 0.94f), new Vector2(0.5f, 0.74f), new Vector2(0.08f, 0.94f) };
        var inner = new[] { new Vector2(0.5f, 0.2f), new Vector2(0.78f, 0.82f), new Vector2(0.5f, 0.66f), new Vector2(0.22f, 0.82f) };
        return Paint(size, name, p => Inside(inner, p) ? fill : Inside(outer, p) ? rim : null);
    }

    /// <summary>True inside a simple polygon (even-odd rule).</summary>
    public static bool Inside(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i]; var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>Screen degrees of a point about the picture's middle: 0 right, growing clockwise (y is down), 0..360.</summary>
    public static float ScreenAngle(Vector2 p)
    {
        float a = MathF.Atan2(p.Y - 0.5f, p.X - 0.5f) * MathUtil.Rad2Deg;
        return a < 0 ? a + 360 : a;
    }

    /// <summary>How far round a dial's sweep a screen angle lies, 0 at its start and 1 at its end; outside it, below 0 or above 1.</summary>
    public static float SweepOf(float screenDegrees, float startDegrees, float sweepDegrees)
    {
        float a = screenDegrees - startDegrees;
        while (a < -1e-3f) a += 360;
        while (a >= 360) a -= 360;
        return a / sweepDegrees;
    }
}
