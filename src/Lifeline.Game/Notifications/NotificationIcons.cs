using Lifeline.Game.Effects;
using Lifeline.Runtime;

namespace Lifeline.Game.Notifications;

/// <summary>
/// The two icons the reminders name: "icon_0", the app's icon (a red rounded square with the white rescue
/// cross), and "icon_1", the small status icon (a white bell on a navy disc) that the phone puts on it as a badge.
/// </summary>
public static class NotificationIcons
{
    public const string Large = "icon_0";
    public const string Small = "icon_1";

    public static void Register(LocalNotificationClient client)
    {
        client.RegisterIcon(Large, AppIcon(128));
        client.RegisterIcon(Small, BellBadge(64));
    }

    /// <summary>The app icon: a rounded square shading from rescue red to its darker tone, a soft glow and the cross.</summary>
    public static Texture AppIcon(int n)
    {
        var top = Palette.Rescue; var bottom = Palette.RescueDark; var white = Palette.Text;
        return Paint(n, Large, (u, v) =>
        {
            // u, v run from -1 to 1 across the icon.
            float r = 0.44f, dx = MathF.Max(MathF.Abs(u) - (1 - r), 0), dy = MathF.Max(MathF.Abs(v) - (1 - r), 0);
            if (dx * dx + dy * dy > r * r) return null;
            float t = (v + 1) / 2;
            var c = Color.Lerp(top, bottom, t);
            float glow = Math.Clamp(1 - MathF.Sqrt(u * u + v * v) / 0.85f, 0, 1) * 0.25f;
            c = Color.Lerp(c, white, glow);
            bool cross = (MathF.Abs(u) < 0.2f && MathF.Abs(v) < 0.62f) || (MathF.Abs(v) < 0.2f && MathF.Abs(u) < 0.62f);
            return cross ? white : c;
        });
    }

    /// <summary>The small icon: a navy disc with a white rim and a white bell.</summary>
    public static Texture BellBadge(int n)
    {
        var navy = Palette.Navy; var white = Palette.Text;
        return Paint(n, Small, (u, v) =>
        {
            float d = MathF.Sqrt(u * u + v * v);
            if (d > 1) return null;
            if (d > 0.84f) return white;
            return IsBell(u, v) ? white : navy;
        });
    }

    static bool IsBell(float u, float v)
    {
        float x = MathF.Abs(u);
        if (u * u + (v + 0.56f) * (v + 0.56f) < 0.09f * 0.09f) return true;     // the knob on top
        if (v >= -0.5f && v <= 0.22f)                                             // the body widens downwards
        {
            float s = (v + 0.5f) / 0.72f;
            return x < 0.2f + 0.24f * MathF.Pow(s, 1.6f) + 0.06f * MathF.Sqrt(s);
        }
        if (v > 0.22f && v <= 0.33f) return x < 0.56f;                           // the rim
        return u * u + (v - 0.42f) * (v - 0.42f) < 0.12f * 0.12f;                // the clapper
    }

    // Four by four samples a pixel, so the edges come out smooth at any size the card draws them.
    static Texture Paint(int n, string name, Func<float, float, Color?> shade)
    {
        const int s = 4;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < s; sy++)
                    for (int sx = 0; sx < s; sx++)
                    {
                        float u = (x + (sx + 0.5f) / s) / n * 2 - 1, v = (y + (sy + 0.5f) / s) / n * 2 - 1;
                        if (shade(u, v) is not { } c) continue;
                        r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                    }
                int i = (y * n + x) * 4;
                if (a > 0) { px[i] = To8(r / a); px[i + 1] = To8(g / a); px[i + 2] = To8(b / a); }
                px[i + 3] = To8(a / (s * s));
            }
        return new Texture(n, n, px, name);
    }

    static byte To8(float f) => (byte)Math.Clamp(MathF.Round(f * 255), 0, 255);
}
