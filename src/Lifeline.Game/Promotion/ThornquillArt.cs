using Lifeline.Runtime;

namespace Lifeline.Game.Promotion;

/// <summary>
/// The built-in promotion of the studio's own account: a quill icon and a short looping film of it drifting
/// over a night sky, drawn in code so the game shows something fine with an empty cache and no network.
/// </summary>
public static class ThornquillArt
{
    static readonly Color Top = Color.Hex("#2A1B5C"), Bottom = Color.Hex("#0E3B5A");
    static readonly Color Feather = Color.Hex("#F4F7FB"), Spine = Color.Hex("#FFC233"), Glow = Color.Hex("#8FD3FF");

    public static Texture Icon(int size = 128)
    {
        var px = new byte[size * size * 4];
        float r = size * 0.22f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                float inside = RoundedSquare(fx, fy, size, r);
                if (inside <= 0) continue;
                var c = Lerp(Top, Bottom, fy / size);
                c = Over(c, Quill(fx / size, fy / size, 0, 1f / size));
                Put(px, (y * size + x) * 4, c, inside);
            }
        return new Texture(size, size, px, "ThornquillIcon");
    }

    // Shown only on the small home and loading cards: a quarter of the pixels keeps the garage frame light.
    public const int ClipWidth = 160, ClipHeight = 90, ClipFrames = 120;
    public const double ClipRate = 30;

    public static VideoClip Clip() => VideoClip.FromFunction("ThornquillVideo", ClipWidth, ClipHeight, ClipRate, ClipFrames, DrawFrame);

    /// <summary>One frame of the film: the sky, a light sweeping across it, stars and the quill bobbing in the middle.</summary>
    public static void DrawFrame(int frame, byte[] px)
    {
        const int w = ClipWidth, h = ClipHeight;
        float t = frame / (float)ClipFrames;                      // 0..1 over the loop
        float sweep = -0.3f + 1.6f * t;
        float bob = MathF.Sin(t * MathF.Tau) * 0.04f;
        float aspect = w / (float)h;
        for (int y = 0; y < h; y++)
        {
            float v = (y + 0.5f) / h;
            var row = Lerp(Top, Bottom, v);
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w;
                var c = row;
                float band = MathF.Max(0, 1 - MathF.Abs(u + v * 0.4f - sweep) * 6);
                c = Over(c, Glow with { A = band * 0.25f });
                float star = Star(x, y, frame);
                if (star > 0) c = Over(c, Feather with { A = star });
                // the quill in a square of the frame's height, centred, bobbing
                float qx = (u - 0.5f) * aspect + 0.5f, qy = v - bob;
                if (qx > 0 && qx < 1) c = Over(c, Quill(qx, qy, MathF.Sin(t * MathF.Tau) * 0.12f, 1f / h));
                Put(px, (y * w + x) * 4, c, 1);
            }
        }
    }

    /// <summary>A feather (the overlap of two discs) leaning to the right, with a gold spine; coverage in its alpha.</summary>
    static Color Quill(float u, float v, float tilt, float pixel)
    {
        // rotate about the centre by 40 degrees plus the tilt
        float a = 0.7f + tilt, cs = MathF.Cos(a), sn = MathF.Sin(a);
        float dx = u - 0.5f, dy = v - 0.5f;
        float ax = dx * cs - dy * sn, ay = dx * sn + dy * cs;   // ay along the feather
        // leaf: inside both discs of radius R centred off to each side
        const float R = 0.36f, off = 0.27f;
        float d1 = MathF.Sqrt((ax - off) * (ax - off) + ay * ay) - R;
        float d2 = MathF.Sqrt((ax + off) * (ax + off) + ay * ay) - R;
        float leaf = MathF.Max(d1, d2);
        float cover = Math.Clamp(0.5f - leaf / pixel, 0, 1);
        // the shaft runs past the leaf's foot as a quill tip
        float shaft = MathF.Abs(ax) - 0.012f;
        float shaftCover = ay > -0.36f && ay < 0.42f ? Math.Clamp(0.5f - shaft / pixel, 0, 1) : 0;
        if (cover <= 0 && shaftCover <= 0) return Color.Clear;
        // barbs: faint stripes across the vane
        float barbs = 0.9f + 0.1f * MathF.Sin((ay - MathF.Abs(ax) * 0.8f) * 120);
        var vane = new Color(Feather.R * barbs, Feather.G * barbs, Feather.B * barbs, cover);
        return shaftCover > 0 ? Over(vane, Spine with { A = shaftCover }) with { A = MathF.Max(cover, shaftCover) } : vane;
    }

    static float Star(int x, int y, int frame)
    {
        uint hsh = (uint)(x * 73856093) ^ (uint)(y * 19349663);
        hsh ^= hsh >> 13; hsh *= 0x5bd1e995; hsh ^= hsh >> 15;
        if ((hsh & 1023) != 0) return 0;
        float phase = (hsh >> 10 & 255) / 255f;
        return 0.4f + 0.6f * MathF.Abs(MathF.Sin((frame / (float)ClipFrames + phase) * MathF.Tau));
    }

    static float RoundedSquare(float x, float y, int size, float r)
    {
        float cx = Math.Clamp(x, r, size - r), cy = Math.Clamp(y, r, size - r);
        float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;
        return Math.Clamp(0.5f - d, 0, 1);
    }

    static Color Lerp(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1);

    static Color Over(Color under, Color over) => new(
        under.R + (over.R - under.R) * over.A, under.G + (over.G - under.G) * over.A, under.B + (over.B - under.B) * over.A, under.A);

    static void Put(byte[] px, int i, Color c, float alpha)
    {
        px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = (byte)Math.Clamp(alpha * 255 + 0.5f, 0, 255);
    }
}
