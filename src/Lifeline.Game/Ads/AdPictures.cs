/*
 * Draws each advertiser's picture as a list of rounded rectangles on a fixed 728 by 250 area whose
 * y grows downwards. Paint picks the layout by picture name and sends shapes to a sink in painting
 * order, so one layout can become interface nodes, through Build, or texture pixels. Later shapes
 * cover earlier ones, so reordering calls changes the picture. Focus holds the x of each layout's
 * subject and must be updated by hand when that subject moves.
 */
using System.Numerics;
using Lifeline.Game.Effects;
using Lifeline.Runtime;

namespace Lifeline.Game.Ads;

/// <summary>The test ads' pictures, built from flat shapes in the advertiser's colours (no image files).</summary>
public static class AdPictures
{
    /// <summary>
    /// Most coordinates below are literals laid out for this size, so changing these constants
    /// would resize the backdrops but leave the subjects where they are.
    /// </summary>
    public const float Width = 728, Height = 250;

    /// <summary>
    /// The sign of f picks the direction and its size the amount: -0.35 goes 35% of the way to
    /// black, 0.15 goes 15% of the way to white, and 0 keeps the colour.
    /// </summary>
    static Color Shade(Color c, float f) => f < 0 ? Color.Lerp(c, Color.Black, -f) : Color.Lerp(c, Color.White, f);

    /// <summary>The x of a picture's subject, where a narrower crop is centred.</summary>
    public static float Focus(string picture) => picture switch
    {
        "burger" => 364, "puzzle" => 374, "car" => 380, "beach" => 186, "rocket" => 337, _ => 300,
    };

    /// <summary>Where a picture's rounded rectangles go: interface images, or pixels of a texture.</summary>
    public delegate void ShapeSink(float x, float y, float w, float h, Color c, float radius);

    /// <summary>Fills <paramref name="area"/> (a <see cref="Width"/> × <see cref="Height"/> rect) with the picture.</summary>
    public static void Build(SceneObject area, Advertiser ad) => Paint(ad.Picture, ad.Main, ad.Accent, (x, y, w, h, c, radius) =>
    {
        var o = UiKit.Node(area, "Shape", UiKit.TopLeft, new Vector2(x, y), new Vector2(w, h));
        UiKit.Image(o, c, radius, takesPointer: false);
    });

    /// <summary>The picture <paramref name="picture"/> as shapes on a <see cref="Width"/> × <see cref="Height"/> rect, back to front.</summary>
    public static void Paint(string picture, Color main, Color accent, ShapeSink sink)
    {
        void Shape(float x, float y, float w, float h, Color c, float radius = 0) => sink(x, y, w, h, c, radius);
        // A circle is a square whose corner radius is half its side: centre (110, 90) with radius
        // 64 becomes a 128-wide square at (46, 26).
        void Circle(float cx, float cy, float r, Color c) => sink(cx - r, cy - r, 2 * r, 2 * r, c, r);
        switch (picture)
        {
            case "burger":
                Circle(110, 90, 64, Shade(main, 0.15f));
                Shape(244, 226, 240, 14, Shade(main, -0.35f), 7);   // shadow
                Shape(264, 40, 200, 80, Color.Hex("#F4A340"), 40);
                // Seeds step 24 to the right and alternate between y 58 and 72, giving a zigzag on
                // the bun.
                for (int i = 0; i < 6; i++) Shape(300 + i * 24, 58 + (i % 2) * 14, 10, 6, Color.Hex("#FFF7E0"), 3);
                Shape(250, 112, 228, 20, Color.Hex("#4ADE80"), 10);
                Shape(258, 128, 212, 16, Color.Hex("#FACC15"), 4);
                Shape(256, 140, 216, 38, Color.Hex("#7C2D12"), 19);
                Shape(264, 176, 200, 44, Color.Hex("#F4A340"), 18);
                // A drink beside it: cup, stripes, lid and straw.
                Shape(590, 82, 94, 138, Color.White, 14);
                Shape(590, 120, 94, 18, Shade(main, -0.2f));
                Shape(590, 160, 94, 18, Shade(main, -0.2f));
                Shape(580, 70, 114, 22, Color.Hex("#E5E7EB"), 10);
                Shape(644, 22, 12, 52, accent, 6);
                break;
            case "puzzle":
                for (int r = 0; r < 2; r++)
                    for (int c = 0; c < 5; c++)
                    {
                        // Leaves a hole at x 424, y 130; the loose piece drawn after the loops
                        // sits 16 right and 20 below it, so it looks not yet in place.
                        if (r == 1 && c == 3) continue;
                        // Colours repeat along diagonals, so neighbours in a row or column always
                        // differ.
                        var col = (r + c) % 3 == 0 ? accent : (r + c) % 3 == 1 ? Color.White : Shade(main, 0.35f);
                        Shape(124 + c * 100, 30 + r * 100, 88, 88, col, 18);
                        Circle(124 + c * 100 + 44, 30 + r * 100 + 44, 12, Shade(col, -0.18f));
                    }
                Shape(440, 150, 88, 88, accent, 18);   // the piece being placed
                break;
            case "car":
                Shape(0, 0, Width, 170, Shade(main, 0.1f));
                Circle(600, 60, 36, accent);
                Shape(0, 170, Width, 80, Color.Hex("#2B2F3A"));
                for (int i = 0; i < 7; i++) Shape(20 + i * 110, 206, 60, 8, Color.Hex("#E5E7EB"), 4);
                // Each streak starts 18 further right but is 14 shorter, so the right ends run
                // 170, 174, 178, 182, all short of the car body at 230.
                for (int i = 0; i < 4; i++) Shape(60 + i * 18, 108 + i * 16, 110 - i * 14, 6, Color.White.WithAlpha(0.7f), 3);
                Shape(230, 110, 300, 70, accent, 30);
                Shape(290, 72, 170, 56, Shade(accent, 0.25f), 26);
                Shape(310, 82, 60, 34, Color.Hex("#1F2937"), 10);
                Shape(382, 82, 60, 34, Color.Hex("#1F2937"), 10);
                foreach (var x in new[] { 290f, 470f })
                {
                    Circle(x, 182, 30, Color.Hex("#111827"));
                    Circle(x, 182, 12, Color.Hex("#9CA3AF"));
                }
                break;
            case "beach":
                Shape(0, 0, Width, 150, main);
                Circle(560, 70, 42, accent);
                // The sea starts 10 above the sky's lower edge and the sand 4 above the sea's, so
                // no gap shows between the bands.
                Shape(0, 140, Width, 52, Color.Hex("#0EA5E9"));
                for (int i = 0; i < 6; i++) Shape(30 + i * 120, 156, 50, 6, Color.White.WithAlpha(0.6f), 3);
                Shape(0, 188, Width, 62, Color.Hex("#FDE68A"));
                Shape(178, 70, 16, 130, Color.Hex("#92400E"), 8);
                // Offsets are from (186, 70), the top of the trunk on its centre line, which is
                // also the x that Focus returns.
                foreach (var (dx, dy) in new[] { (-40f, 0f), (40f, 0f), (-20f, -26f), (22f, -26f), (0f, 8f) })
                    Circle(186 + dx, 70 + dy, 28, Color.Hex("#16A34A"));
                Shape(420, 196, 90, 26, Color.Hex("#EF4444"), 13);
                break;
            case "rocket":
                Shape(0, 0, Width, Height, main);
                for (int i = 0; i < 26; i++)
                {
                    // Scattered by a small hash, so the stars fall in no rows.
                    uint h = (uint)(i + 1) * 2654435761u;
                    // The product wraps at 32 bits and depends only on i, so the stars are the
                    // same on every paint; i = 0 lands at (705, 55).
                    float x = h % (uint)Width, y = (h >> 12) % (uint)Height;
                    Circle(x, y, 2 + i % 3, Color.White.WithAlpha(0.5f + (i % 4) * 0.12f));
                }
                Circle(590, 150, 86, accent);
                Circle(560, 128, 18, Shade(accent, -0.2f));
                Shape(300, 38, 74, 160, Color.Hex("#F3F4F6"), 37);
                Circle(337, 92, 18, Color.Hex("#38BDF8"));
                Shape(280, 150, 30, 54, Color.Hex("#EF4444"), 12);
                Shape(364, 150, 30, 54, Color.Hex("#EF4444"), 12);
                Shape(320, 196, 34, 40, Color.Hex("#FDBA74"), 17);
                break;
            // Any unknown name is drawn as the city too, matching the fallback in Focus.
            default:   // city
                Shape(0, 0, Width, Height, Shade(main, 0.2f));
                Circle(590, 70, 46, accent);
                float[] heights = { 120, 180, 90, 210, 150, 100, 190, 130 };
                for (int i = 0; i < heights.Length; i++)
                {
                    // Measuring the top up from the lower edge stands every tower on it; the
                    // eighth spans x 626 to 700, still inside the width.
                    float x = 24 + i * 86, h = heights[i], top = Height - h;
                    var tone = Shade(main, -0.25f - (i % 3) * 0.1f);
                    Shape(x, top, 74, h, tone, 6);
                    // Dropping one row keeps windows clear of the base: a height of 210 gives 5
                    // rows, and 90 gives 1.
                    for (int wy = 0; wy < (int)(h / 34) - 1; wy++)
                        for (int wx = 0; wx < 3; wx++)
                            Shape(x + 10 + wx * 22, top + 14 + wy * 34, 12, 16, (wx + wy + i) % 4 == 0 ? accent : Shade(tone, 0.35f), 2);
                }
                break;
        }
    }
}
