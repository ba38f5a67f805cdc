using Lifeline.Runtime;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Lifeline.Desktop;

/// <summary>
/// Rounded rects with a feathered rim, made once per corner radius and feather as a small white picture and drawn as a
/// nine-patch: the corners at their own size, the edges and the middle stretched. One call and 36 vertices a shape in
/// place of hundreds of vertices worked out every frame; the rim's fade is exact per pixel.
/// </summary>
internal static class RoundedPatches
{
    sealed class Patch { public Texture2D Texture; public int Border, Margin; }

    static readonly Dictionary<(int, int), Patch> patches = new();
    /// <summary>Corner sizes change with the window's scale; beyond this many the old ones go.</summary>
    const int MaxPatches = 256;

    /// <summary>Draws the shape from its patch; false when the rect is too small for one (then draw it another way).</summary>
    public static bool TryDraw(RectF r, float radius, RColor color, float feather)
    {
        if (!Raylib.IsWindowReady()) return false;
        // Half-pixel steps: a corner that differs by less does not show.
        var key = ((int)MathF.Round(radius * 2), (int)MathF.Round(MathF.Max(0.5f, feather) * 2));
        if (!patches.TryGetValue(key, out var p))
        {
            if (patches.Count >= MaxPatches) UnloadAll();
            p = Make(key.Item1 / 2f, key.Item2 / 2f);
            patches[key] = p;
        }
        // The stretched middle must be the shape's inside, so the rect needs room for two corners.
        int inner = p.Border - p.Margin;
        if (r.Width < 2 * inner + 1 || r.Height < 2 * inner + 1) return false;
        var dest = new Rectangle(r.X - p.Margin, r.Y - p.Margin, r.Width + 2 * p.Margin, r.Height + 2 * p.Margin);
        var info = new NPatchInfo
        {
            Source = new Rectangle(0, 0, p.Texture.Width, p.Texture.Height),
            Left = p.Border, Top = p.Border, Right = p.Border, Bottom = p.Border,
            Layout = NPatchLayout.NinePatch,
        };
        Raylib.DrawTextureNPatch(p.Texture, info, dest, System.Numerics.Vector2.Zero, 0, color);
        return true;
    }

    /// <summary>
    /// A square picture whose outline (a rounded square of the given corner radius) lies <c>Margin</c> pixels inside its
    /// edge; alpha runs from full at half the feather inside the outline to none at half the feather outside.
    /// </summary>
    static Patch Make(float radius, float feather)
    {
        int margin = (int)MathF.Ceiling(feather / 2) + 1;
        int border = margin + (int)MathF.Ceiling(radius + feather / 2) + 1;
        int size = 2 * border + 1;
        float lo = margin, hi = size - margin;   // the outline's box
        float half = (hi - lo) / 2, c = (lo + hi) / 2;
        var img = Raylib.GenImageColor(size, size, new RColor(255, 255, 255, 0));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Signed distance from the pixel's middle to the rounded outline, negative inside.
                float qx = MathF.Abs(x + 0.5f - c) - (half - radius), qy = MathF.Abs(y + 0.5f - c) - (half - radius);
                float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
                float d = MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                float a = Math.Clamp(0.5f - d / feather, 0, 1);
                Raylib.ImageDrawPixel(ref img, x, y, new RColor(255, 255, 255, (int)MathF.Round(a * 255)));
            }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return new Patch { Texture = tex, Border = border, Margin = margin };
    }

    public static void UnloadAll()
    {
        foreach (var p in patches.Values) Raylib.UnloadTexture(p.Texture);
        patches.Clear();
    }
}
