/*
 * Paints building fronts into one texture and hands out quads that each show a single cell of it.
 * The first read of Material reads Texture, which runs Draw once; later reads return the stored
 * objects. Draw paints through Canvas, whose At picks the cell that the following calls write to.
 * Quad never touches the pixels: it works out its coordinates from the same size constants, so the
 * Cell number alone ties a painted cell to its quad. The town builder appends these quads,
 * positioned by Place, to one mesh per building and draws that mesh with Material.
 */
using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game.Town;

/// <summary>
/// The town's one façade texture, drawn in code: windows, shop fronts, awnings and doors in a 4 × 4 grid of
/// cells (the last one spare). One texture for every building keeps the merged scenery at one extra batch a ground cell. Each cell
/// has a rim that repeats its edge, so filtering does not bleed one cell into the next.
/// </summary>
public static class FacadeAtlas
{
    /// <summary>
    /// A cell is 512 / 4 = 128 pixels wide, and taking a rim of 6 off both sides leaves 116 for the
    /// picture. Quad, FillRim and Draw all depend on the same rim.
    /// </summary>
    public const int Size = 512, Cells = 4, CellPixels = Size / Cells, Rim = 6;

    /// <summary>
    /// The numeric value is the cell's place, counted along each row and then down, so reordering
    /// names moves their pictures. The three awnings must stay next to each other in this order,
    /// because the town builder picks one by adding 0 to 2 to AwningRed.
    /// </summary>
    public enum Cell
    {
        Sash, SashCurtain, Office, OfficeDark,
        ShopCafe, ShopGrocer, ShopPharmacy, ShopBoutique,
        AwningRed, AwningGreen, AwningBlue, HospitalWindow,
        Door, Shutter, HospitalDoors,
    }

    static Texture? texture;
    static Material? material;
    /// <summary>
    /// Indexed by cell number; a slot stays null until its quad is first asked for. Callers share
    /// the stored mesh, so changing one would change it for all of them.
    /// </summary>
    static readonly Mesh?[] quads = new Mesh?[Cells * Cells];

    /// <summary>The atlas, drawn once per process.</summary>
    public static Texture Texture => texture ??= Draw();

    /// <summary>White, so each quad shows the atlas's own colours.</summary>
    public static Material Material => material ??= new Material(Color.White, "Facades") { MainTexture = Texture };

    /// <summary>A unit quad (1 × 1, centred, facing +Z) showing one cell.</summary>
    public static Mesh Quad(Cell cell)
    {
        int i = (int)cell;
        if (quads[i] is { } q) return q;
        // The rim is left out of the coordinates. ShopPharmacy is 6, so column 2, row 1: u runs
        // from 262/512 to 378/512 and v from 134/512 to 250/512.
        float u0 = ((i % Cells) * CellPixels + Rim) / (float)Size, u1 = ((i % Cells + 1) * CellPixels - Rim) / (float)Size;
        float v0 = ((i / Cells) * CellPixels + Rim) / (float)Size, v1 = ((i / Cells + 1) * CellPixels - Rim) / (float)Size;
        var b = new Mesh.Builder(4, 6);
        // Seen from +Z the quad's right is −X (the town's axes are left-handed).
        var n = Vector3.UnitZ;
        // The upper corners take v0, the smaller v, because the drawing's y counts down from the
        // top of the cell.
        int s = b.Vertex(new Vector3(0.5f, -0.5f, 0), n, new Vector2(u0, v1));
        b.Vertex(new Vector3(0.5f, 0.5f, 0), n, new Vector2(u0, v0));
        b.Vertex(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(u1, v0));
        b.Vertex(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(u1, v1));
        b.Quad(s, s + 1, s + 2, s + 3);
        return quads[i] = b.Build("Facade " + cell);
    }

    /// <summary>The cell a texture coordinate of a façade quad falls in.</summary>
    public static Cell CellAt(Vector2 uv) =>
        (Cell)(Math.Clamp((int)(uv.Y * Cells), 0, Cells - 1) * Cells + Math.Clamp((int)(uv.X * Cells), 0, Cells - 1));

    /// <summary>Where a quad of a cell goes: its middle, the way it faces (heading in degrees), its width and height, tilted back by <paramref name="tilt"/> degrees.</summary>
    public static Matrix4x4 Place(Vector3 middle, float heading, float width, float height, float tilt = 0) =>
        Matrix4x4.CreateScale(width, height, 1) * Matrix4x4.CreateRotationX(-tilt * MathF.PI / 180)
        * Matrix4x4.CreateRotationY(heading * MathF.PI / 180) * Matrix4x4.CreateTranslation(middle);

    // ---------------------------------------------------------------- drawing

    sealed class Canvas(byte[] px)
    {
        /// <summary>
        /// Top left pixel of the current cell. It stays set until the next At, so call At before
        /// drawing each cell.
        /// </summary>
        int ox, oy;
        public void At(int cell) { ox = (cell % Cells) * CellPixels; oy = (cell / Cells) * CellPixels; }

        public void Rect(int x, int y, int w, int h, Color c)
        {
            // Clipped to the cell, not to the picture inside it: a rectangle may reach into its
            // own rim but never into a neighbour. A zero or negative size draws nothing.
            for (int j = Math.Max(0, y); j < Math.Min(CellPixels, y + h); j++)
                for (int i = Math.Max(0, x); i < Math.Min(CellPixels, x + w); i++) Put(i, j, c);
        }

        /// <summary>A vertical blend from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
        public void Gradient(int x, int y, int w, int h, Color top, Color bottom)
        {
            // Dividing by h - 1 makes the last row exactly the bottom colour: three rows blend at
            // 0, 0.5 and 1. A single row takes the top colour and avoids dividing by zero.
            for (int j = 0; j < h; j++)
                Rect(x, y + j, w, 1, Color.Lerp(top, bottom, h > 1 ? j / (float)(h - 1) : 0));
        }

        /// <summary>Glass: sky at the top to a darker pane, with one soft diagonal sheen.</summary>
        public void Glass(int x, int y, int w, int h, Color top, Color bottom)
        {
            Gradient(x, y, w, h, top, bottom);
            for (int j = 0; j < h; j++)
                for (int i = 0; i < w; i++)
                {
                    // Runs from 0 at the top left to just under 1 at the bottom right. In a 96 ×
                    // 90 pane the divisor is 150, so the sheen covers about x 27 to 45 in the top
                    // row and shifts 0.6 pixels left with each row down.
                    float d = (i + j * 0.6f) / (w + h * 0.6f);
                    if (d > 0.18f && d < 0.3f) Blend(x + i, y + j, Color.White, 0.16f);
                }
        }

        public void Blend(int x, int y, Color c, float a)
        {
            // A negative number cast to uint becomes huge, so one comparison checks both ends of
            // the range.
            if ((uint)x >= CellPixels || (uint)y >= CellPixels) return;
            int k = ((oy + y) * Size + ox + x) * 4;
            // The cast drops the fraction: 100 blended towards 255 by 0.16 gives 124.8, stored as
            // 124. Alpha is left as it was.
            px[k] = (byte)(px[k] + (c.R8 - px[k]) * a);
            px[k + 1] = (byte)(px[k + 1] + (c.G8 - px[k + 1]) * a);
            px[k + 2] = (byte)(px[k + 2] + (c.B8 - px[k + 2]) * a);
        }

        /// <summary>
        /// Has no range check of its own; Rect clips before calling it.
        /// </summary>
        void Put(int x, int y, Color c)
        {
            int k = ((oy + y) * Size + ox + x) * 4;
            px[k] = c.R8; px[k + 1] = c.G8; px[k + 2] = c.B8; px[k + 3] = 255;
        }

        /// <summary>Copies the content's edge pixels out into the rim.</summary>
        public void FillRim()
        {
            for (int j = 0; j < CellPixels; j++)
                for (int i = 0; i < CellPixels; i++)
                {
                    // The nearest picture pixel, within 6 to 121 both ways: rim pixel (0, 3)
                    // copies (6, 6), and (127, 60) copies (121, 60).
                    int ci = Math.Clamp(i, Rim, CellPixels - Rim - 1), cj = Math.Clamp(j, Rim, CellPixels - Rim - 1);
                    // Picture pixels map to themselves and are skipped, so the sources don't
                    // change during the copying and its order doesn't matter.
                    if (ci == i && cj == j) continue;
                    int from = ((oy + cj) * Size + ox + ci) * 4, to = ((oy + j) * Size + ox + i) * 4;
                    for (int b = 0; b < 4; b++) px[to + b] = px[from + b];
                }
        }
    }

    static readonly Color Frame = Color.Hex("#EDE8DC"), FrameDark = Color.Hex("#4A4E55"), Sill = Color.Hex("#CFC7B6");
    static readonly Color SkyTop = Color.Hex("#A9C6DE"), SkyLow = Color.Hex("#4E6880"), Deep = Color.Hex("#2E3B4C");

    static Texture Draw()
    {
        var t = new Texture(Size, Size, "Facades");
        var c = new Canvas(t.Pixels);
        const int A = Rim, W = CellPixels - 2 * Rim;   // the content square

        // Upper-floor windows: a frame, two panes, a sill.
        void Sash(int cell, bool curtain)
        {
            c.At(cell);
            c.Rect(A, A, W, W, Frame);
            c.Glass(A + 10, A + 8, W - 20, W - 26, SkyTop, SkyLow);
            if (curtain)
            {
                // Curtains go over the glass and its sheen but under the bars drawn next. Each is
                // 22 wide and flush with a side of the pane.
                c.Gradient(A + 10, A + 8, 22, W - 26, Color.Hex("#E6C9A0"), Color.Hex("#B98F62"));
                c.Gradient(A + W - 32, A + 8, 22, W - 26, Color.Hex("#E6C9A0"), Color.Hex("#B98F62"));
            }
            c.Rect(A + W / 2 - 3, A + 8, 6, W - 26, Frame);           // the middle bar
            c.Rect(A + 10, A + 8 + (W - 26) / 2 - 2, W - 20, 5, Frame);
            c.Rect(A, A + W - 16, W, 16, Sill);
            c.Rect(A, A + W - 16, W, 3, Color.Hex("#A39B8A"));
        }
        Sash((int)Cell.Sash, false);
        Sash((int)Cell.SashCurtain, true);

        // Office bands: tall panes between dark mullions.
        void Office(int cell, Color top, Color bottom)
        {
            c.At(cell);
            c.Rect(A, A, W, W, FrameDark);
            // With W at 116 the panes start at 4, 41 and 78 and are 32 wide, leaving 5 pixels of
            // dark frame between them.
            for (int k = 0; k < 3; k++) c.Glass(A + 4 + k * (W - 4) / 3, A + 6, (W - 4) / 3 - 5, W - 12, top, bottom);
            c.Rect(A, A + W / 2 - 2, W, 4, FrameDark);
        }
        Office((int)Cell.Office, Color.Hex("#B5D0E4"), Color.Hex("#4F6D8A"));
        Office((int)Cell.OfficeDark, Color.Hex("#8FA9BE"), Color.Hex("#33485E"));

        // Shop fronts: a fascia band on top, a lit window with goods, a door on the right.
        void Shop(int cell, Color fascia, Action goods)
        {
            c.At(cell);
            c.Rect(A, A, W, W, Color.Hex("#3B3F45"));
            c.Rect(A, A, W, 22, fascia);
            c.Rect(A, A + 20, W, 3, Color.Hex("#2A2C30"));
            c.Gradient(A + 5, A + 27, W - 40, W - 36, Color.Hex("#F3DFB8"), Color.Hex("#B59A74"));
            // Goods are painted after the lit window, so they show in front of it, and they land
            // in the cell chosen above.
            goods();
            c.Glass(A + W - 31, A + 27, 26, W - 32, Color.Hex("#9DB6CA"), Color.Hex("#3C4E62"));
            c.Rect(A + W - 28, A + 60, 3, 12, Color.Hex("#C8C2B6"));
            c.Rect(A, A + W - 6, W, 6, Color.Hex("#8C877E"));
        }
        // Top and height of the lit window, repeated from the gradient in Shop; change both
        // together or the goods will no longer sit in the window.
        int gy = A + 27, gh = W - 36;
        Shop((int)Cell.ShopCafe, Color.Hex("#7A4A32"), () =>
        {
            for (int k = 0; k < 3; k++) { c.Rect(A + 12 + k * 22, gy + gh - 30, 14, 4, Color.Hex("#5B3B28")); c.Rect(A + 17 + k * 22, gy + gh - 26, 4, 20, Color.Hex("#5B3B28")); }
            for (int k = 0; k < 4; k++) c.Rect(A + 12 + k * 18, gy + 8, 8, 8, Color.Hex("#FFE7A8"));
        });
        Shop((int)Cell.ShopGrocer, Color.Hex("#3E7B4A"), () =>
        {
            var fruit = new[] { "#D9502F", "#E8B53A", "#6FA447", "#C23B48", "#E98A2E" };
            // Five crates at a step of 15 end exactly at the window's right edge, so a wider step
            // would spill onto the frame.
            for (int k = 0; k < 5; k++) { c.Rect(A + 8 + k * 15, gy + gh - 24, 13, 18, Color.Hex("#8A6238")); c.Rect(A + 9 + k * 15, gy + gh - 30, 11, 8, Color.Hex(fruit[k])); }
            // Shifting the colours by two keeps each hanging item different from the fruit below
            // it.
            for (int k = 0; k < 5; k++) c.Rect(A + 8 + k * 15, gy + 14, 12, 10, Color.Hex(fruit[(k + 2) % 5]));
        });
        Shop((int)Cell.ShopPharmacy, Color.Hex("#2D8A6A"), () =>
        {
            c.Rect(A + 30, gy + 14, 24, 8, Color.Hex("#38B26A"));
            c.Rect(A + 38, gy + 6, 8, 24, Color.Hex("#38B26A"));
            for (int k = 0; k < 4; k++) c.Rect(A + 10 + k * 18, gy + gh - 22, 12, 16, Color.Hex(k % 2 == 0 ? "#F4F4F0" : "#7FB3D9"));
        });
        Shop((int)Cell.ShopBoutique, Color.Hex("#6A4C7A"), () =>
        {
            for (int k = 0; k < 3; k++)
            {
                var dress = Color.Hex(k switch { 0 => "#C8496A", 1 => "#3F77B5", _ => "#E2B54A" });
                c.Rect(A + 16 + k * 22, gy + 14, 6, 6, Color.Hex("#E9D2BC"));
                c.Rect(A + 12 + k * 22, gy + 21, 14, 30, dress);
                c.Rect(A + 18 + k * 22, gy + 51, 2, 16, Color.Hex("#3A3A3A"));
            }
        });

        // Awnings: stripes with a scalloped lower edge.
        void Awning(int cell, Color a, Color b)
        {
            c.At(cell);
            // Stripes are 14 wide, so 116 pixels hold eight full ones and a 4 pixel ninth, and
            // both ends have colour a.
            for (int i = 0; i < W; i++) c.Rect(A + i, A, 1, W, (i / 14) % 2 == 0 ? a : b);
            for (int j = 0; j < W; j++) for (int i = 0; i < W; i++) c.Blend(A + i, A + j, Color.Black, j / (float)W * 0.18f);
            // Painted after the shading, so this band keeps its plain colour.
            c.Rect(A, A + W - 12, W, 12, a);
        }
        Awning((int)Cell.AwningRed, Color.Hex("#C0443A"), Color.Hex("#F1E9DA"));
        Awning((int)Cell.AwningGreen, Color.Hex("#3E7B4A"), Color.Hex("#EFE6CF"));
        Awning((int)Cell.AwningBlue, Color.Hex("#3D6FA8"), Color.Hex("#F0EEE8"));

        c.At((int)Cell.HospitalWindow);
        c.Rect(A, A, W, W, Color.Hex("#F4F4F1"));
        c.Glass(A + 8, A + 10, W - 16, W - 24, Color.Hex("#BFD9EC"), Color.Hex("#4C7497"));
        c.Rect(A + W / 2 - 2, A + 10, 4, W - 24, Color.Hex("#F4F4F1"));
        c.Rect(A, A + W - 12, W, 12, Color.Hex("#D9DDE0"));

        c.At((int)Cell.Door);
        c.Rect(A, A, W, W, Frame);
        c.Rect(A + 12, A + 10, W - 24, W - 10, Color.Hex("#6B4A32"));
        c.Glass(A + 20, A + 18, W / 2 - 24, 34, SkyTop, SkyLow);
        c.Glass(A + W / 2 + 4, A + 18, W / 2 - 24, 34, SkyTop, SkyLow);
        c.Rect(A + W / 2 - 1, A + 10, 2, W - 10, Color.Hex("#4A3222"));
        c.Rect(A + W / 2 + 8, A + 70, 6, 3, Color.Hex("#D8B65A"));

        c.At((int)Cell.Shutter);
        c.Rect(A, A, W, W, Color.Hex("#3B3F45"));
        c.Rect(A, A, W, 22, Color.Hex("#8A6A3A"));
        // Each slat is 5 light rows and 1 dark one; fourteen fit, the last ending just above the
        // bottom 6 rows of frame.
        for (int j = A + 26; j < A + W - 6; j += 6) { c.Rect(A + 4, j, W - 8, 5, Color.Hex("#9EA3A8")); c.Rect(A + 4, j + 5, W - 8, 1, Color.Hex("#6D7278")); }

        c.At((int)Cell.HospitalDoors);
        c.Rect(A, A, W, W, Color.Hex("#D9DDE0"));
        c.Glass(A + 8, A + 8, W / 2 - 10, W - 8, Color.Hex("#C9E0EE"), Color.Hex("#5A84A6"));
        c.Glass(A + W / 2 + 2, A + 8, W / 2 - 10, W - 8, Color.Hex("#C9E0EE"), Color.Hex("#5A84A6"));
        // Fills exactly the 4 pixel gap between the two panes.
        c.Rect(A + W / 2 - 2, A + 8, 4, W - 8, Color.Hex("#9AA3AA"));

        // Must follow all the drawing, since the rim copies the finished picture.
        for (int k = 0; k < Cells * Cells; k++) { c.At(k); c.FillRim(); }
        t.MarkChanged();
        return t;
    }
}
