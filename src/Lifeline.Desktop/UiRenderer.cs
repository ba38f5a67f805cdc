using System.Numerics;
using Lifeline.Runtime;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Lifeline.Desktop;

/// <summary>
/// Draws the interface's draw list over the 3D view: images (flat, rounded, sliced, filled and radial),
/// raw images, screen textures and labels. Text is placed glyph by glyph with the same metrics the
/// layout used, so what is measured is what is drawn.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    readonly List<UiDrawItem> items = new();
    readonly HashSet<int> codepoints = new();
    bool fontDirty;
    Font font;
    bool fontLoaded;
    TrueTypeMetrics? metrics;
    string? fontPath;
    const int FontBaseSize = 64;

    public void Load()
    {
        metrics = DesktopText.Metrics;
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 160; c < 256; c++) codepoints.Add(c);
        foreach (var c in "—–‘’“”•…€£¥₹×÷←→↑↓★☆✓✔✕✖♪·°") codepoints.Add(c);
        fontPath = metrics?.Path;
        LoadFont();
    }

    void LoadFont()
    {
        if (fontLoaded) { Raylib.UnloadFont(font); fontLoaded = false; }
        if (fontPath != null && metrics != null)
        {
            var cps = new List<int>();
            foreach (var c in codepoints) if (metrics.HasGlyph(c)) cps.Add(c);
            var arr = cps.ToArray();
            font = FontAtlas.Load(fontPath, FontBaseSize, arr);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                fontLoaded = true;
            }
            else EngineLog.Warning($"The font '{fontPath}' could not be loaded for drawing; using the built-in font.");
        }
        fontDirty = false;
        FontGeneration++;
    }

    Font DrawFont => fontLoaded ? font : Raylib.GetFontDefault();

    public void Draw(Engine engine)
    {
        if (fontDirty) LoadFont();
        engine.Ui.CollectDrawList(items);
        DrawItems(items);
    }

    /// <summary>The widgets of one world-space canvas, as collected, into the current target (its picture).</summary>
    public void DrawCanvas(List<UiDrawItem> items)
    {
        if (fontDirty) LoadFont();
        DrawItems(items);
    }

    /// <summary>Bumped when the font is loaded again with new glyphs, so pictures of text are drawn again.</summary>
    public int FontGeneration { get; private set; }

    void DrawItems(List<UiDrawItem> items)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            try
            {
                ApplyClip(item);
                switch (item.Kind)
                {
                    case UiDrawKind.Image: DrawImage(item, item.Image!); break;
                    case UiDrawKind.RawImage when item.RawImage!.RenderTexture is { } rt: DrawTarget(rt, item.RawImage.UvRect, item.ScreenRect, item.Color); break;
                    case UiDrawKind.RawImage: DrawRaw(item.RawImage!.Texture, item.RawImage.UvRect, item.ScreenRect, item.Color); break;
                    case UiDrawKind.ScreenTexture: DrawRaw(item.ScreenTexture!.Texture, new RectF(0, 0, 1, 1), item.ScreenRect, item.Color); break;
                    case UiDrawKind.Text: DrawText(item, item.Text!); break;
                }
            }
            catch (Exception e) { EngineLog.Exception($"drawing '{item.Widget.Owner?.Name}'", e); }
        }
        if (clipOn) { Raylib.EndScissorMode(); clipOn = false; }
    }

    bool clipOn;
    RectF clipRect;

    /// <summary>Switches the scissor only when the clip changes, since each switch ends a batch.</summary>
    void ApplyClip(in UiDrawItem item)
    {
        if (!item.IsClipped)
        {
            if (clipOn) { Raylib.EndScissorMode(); clipOn = false; }
            return;
        }
        if (clipOn && item.ClipRect == clipRect) return;
        if (clipOn) Raylib.EndScissorMode();
        clipOn = true;
        clipRect = item.ClipRect;
        int x0 = (int)MathF.Round(clipRect.X), y0 = (int)MathF.Round(clipRect.Y);
        int x1 = (int)MathF.Round(clipRect.Right), y1 = (int)MathF.Round(clipRect.Bottom);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    static Rectangle Rect(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    void DrawImage(in UiDrawItem item, UiImage img)
    {
        var color = Gpu.ToRaylib(item.Color);
        var rect = item.ScreenRect;
        if (img.Kind == ImageKind.Filled && img.Fill == FillMethod.Radial360)
        {
            if (img.FillAmount <= 0) return;
            var r0 = img.PreserveAspect ? img.FitAspect(rect) : rect;
            img.RadialFillArc(out var a0, out var a1);
            // A round flat image (corner radius of half its size or more) fills as a disc, not a square.
            bool round = img.Texture == null && img.CornerRadius > 0 && img.CornerRadius * 2 * item.PixelScale.Y >= MathF.Min(r0.Width, r0.Height) - 1;
            DrawRadial(img.Texture, r0, a0, a1, color, round);
            return;
        }
        var visible = img.VisibleRect(rect, out var uv);
        if (visible.Width <= 0 || visible.Height <= 0) return;
        if (img.Texture == null)
        {
            float radius = img.CornerRadius * item.PixelScale.Y;
            if (img.ShadowColor is Runtime.Color sc && sc.A > 0)
            {
                var off = img.ShadowOffset * item.PixelScale;
                float soft = MathF.Max(1, img.ShadowSoftness * item.PixelScale.Y);
                var shadow = new RectF(visible.X + off.X, visible.Y + off.Y, visible.Width, visible.Height);
                RoundedRect(shadow, radius, Gpu.ToRaylib(sc with { A = sc.A * item.GroupAlpha }), soft);
            }
            if (radius > 0.5f)
            {
                // The full rect's rounding, kept as a fill shrinks it.
                RoundedRect(visible, radius, color);
            }
            else Raylib.DrawRectangleRec(Rect(visible), color);
            return;
        }
        var tex = Gpu.Texture(img.Texture);
        if (img.Kind == ImageKind.Sliced)
        {
            var b = img.SliceBorder;
            var info = new NPatchInfo
            {
                Source = new Rectangle(0, 0, tex.Width, tex.Height),
                Left = (int)b.Left, Top = (int)b.Top, Right = (int)b.Right, Bottom = (int)b.Bottom,
                Layout = NPatchLayout.NinePatch,
            };
            Raylib.DrawTextureNPatch(tex, info, Rect(visible), Vector2.Zero, 0, color);
            return;
        }
        var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        Raylib.DrawTexturePro(tex, src, Rect(visible), Vector2.Zero, 0, color);
    }

    static void DrawRaw(Runtime.Texture? t, RectF uv, RectF rect, Runtime.Color c)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        if (t == null) { Raylib.DrawRectangleRec(Rect(rect), Gpu.ToRaylib(c)); return; }
        var tex = Gpu.Texture(t);
        var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        Raylib.DrawTexturePro(tex, src, Rect(rect), Vector2.Zero, 0, Gpu.ToRaylib(c));
    }

    /// <summary>
    /// A filled rounded rect with a feathered rim (one pixel by default): the fill stops half the
    /// feather inside the outline and a ring fades from full to no alpha across it, so corners have no
    /// stair steps even without multisampling (which screenshots do not show anyway). A wide feather
    /// makes a soft shadow.
    /// </summary>
    internal static void RoundedRect(RectF r, float radius, RColor color, float feather = 1)
    {
        if (r.Width <= 0 || r.Height <= 0 || color.A == 0) return;
        radius = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) * 0.5f);
        if (RoundedPatches.TryDraw(r, radius, color, feather)) return;
        RoundedRectTriangles(r, radius, color, feather);
    }

    /// <summary>The same shape worked out vertex by vertex: for shapes too small for a patch, and for a window without textures.</summary>
    static void RoundedRectTriangles(RectF r, float radius, RColor color, float feather)
    {
        int n = Math.Clamp((int)MathF.Ceiling(radius / 1.5f), 2, 32);   // segments a corner
        int count = 4 * (n + 1);
        var centre = r.Center;
        var clear = new RColor(color.R, color.G, color.B, (byte)0);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        RimPoint(r, radius, n, count - 1, feather, out var prevIn, out var prevOut);
        for (int k = 0; k < count; k++)
        {
            RimPoint(r, radius, n, k, feather, out var pin, out var pout);
            Tri(centre, color, prevIn, color, pin, color);
            Tri(prevIn, color, prevOut, clear, pout, clear);
            Tri(prevIn, color, pout, clear, pin, color);
            prevIn = pin; prevOut = pout;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Point <paramref name="k"/> of the outline, corners clockwise from the top left: half a pixel inside and outside.</summary>
    static void RimPoint(RectF r, float radius, int n, int k, float feather, out Vector2 inner, out Vector2 outer)
    {
        int corner = k / (n + 1), step = k % (n + 1);
        var c = corner switch
        {
            0 => new Vector2(r.X + radius, r.Y + radius),
            1 => new Vector2(r.Right - radius, r.Y + radius),
            2 => new Vector2(r.Right - radius, r.Bottom - radius),
            _ => new Vector2(r.X + radius, r.Bottom - radius),
        };
        // Screen angles, y down: the top-left corner runs from 180 to 270 degrees.
        float a = (180 + 90 * corner + 90f * step / n) * MathUtil.Deg2Rad;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // A square corner has no arc: push its rim out along the diagonal so the edges keep the feather's width.
        float spread = (radius < 0.5f ? MathF.Sqrt(2) : 1) * feather * 0.5f;
        inner = c + d * MathF.Max(0, radius - spread);
        outer = c + d * (radius + spread);
    }

    /// <summary>One triangle, wound the way the 2D batch draws (it culls the other face).</summary>
    static void Tri(Vector2 a, RColor ca, Vector2 b, RColor cb, Vector2 c, RColor cc)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) { (b, c) = (c, b); (cb, cc) = (cc, cb); }
        V(a, ca); V(b, cb); V(c, cc);

        static void V(Vector2 p, RColor col)
        {
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    /// <summary>A camera's picture; render textures come out upside down, so the source height is negative.</summary>
    static void DrawTarget(RenderTexture t, RectF uv, RectF rect, Runtime.Color c)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        // Not drawn yet (or its surface was given back while unseen): ask for it, show nothing this frame.
        if (!Gpu.TryDrawnTarget(t, out var tex)) { t.MarkDirty(); return; }
        var src = new Rectangle(uv.X * tex.Width, (1 - uv.Y - uv.Height) * tex.Height, uv.Width * tex.Width, -uv.Height * tex.Height);
        Raylib.DrawTexturePro(tex, src, Rect(rect), Vector2.Zero, 0, Gpu.ToRaylib(c));
    }

    /// <summary>A pie of the rect from <paramref name="a0"/> to <paramref name="a1"/> screen degrees (0 right, clockwise), textured when a texture is given.</summary>
    static void DrawRadial(Runtime.Texture? t, RectF r, float a0, float a1, RColor color, bool round)
    {
        var c = r.Center;
        if (round && t == null) { DrawSmoothPie(r, a0, a1, color); return; }
        uint texId = t != null ? Gpu.Texture(t).Id : Rlgl.GetTextureIdDefault();
        int steps = Math.Max(2, (int)MathF.Ceiling((a1 - a0) / 5f));
        Rlgl.SetTexture(texId);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var prev = EdgePoint(r, a0, round);
        for (int i = 1; i <= steps; i++)
        {
            var p = EdgePoint(r, a0 + (a1 - a0) * i / steps, round);
            // Screen y is down, so this order is counter-clockwise on the GL side.
            Vertex(r, c); Vertex(r, p); Vertex(r, prev);
            prev = p;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Vertex(RectF r, Vector2 p)
        {
            Rlgl.TexCoord2f((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    /// <summary>A flat pie of the ellipse in <paramref name="r"/> whose round edge fades over one pixel, as rounded rects do.</summary>
    static void DrawSmoothPie(RectF r, float a0, float a1, RColor color)
    {
        var c = r.Center;
        float hw = r.Width / 2, hh = r.Height / 2;
        var clear = new RColor(color.R, color.G, color.B, (byte)0);
        int steps = Math.Max(2, (int)MathF.Ceiling((a1 - a0) / 3f));
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rim(a0, out var prevIn, out var prevOut);
        for (int i = 1; i <= steps; i++)
        {
            Rim(a0 + (a1 - a0) * i / steps, out var pin, out var pout);
            Tri(c, color, prevIn, color, pin, color);
            Tri(prevIn, color, prevOut, clear, pout, clear);
            Tri(prevIn, color, pout, clear, pin, color);
            prevIn = pin; prevOut = pout;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Rim(float deg, out Vector2 inner, out Vector2 outer)
        {
            float a = deg * MathUtil.Deg2Rad;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            inner = c + new Vector2(d.X * MathF.Max(0, hw - 0.5f), d.Y * MathF.Max(0, hh - 0.5f));
            outer = c + new Vector2(d.X * (hw + 0.5f), d.Y * (hh + 0.5f));
        }
    }

    /// <summary>Where the ray from the rect's centre at <paramref name="deg"/> leaves the rect.</summary>
    static Vector2 EdgePoint(RectF r, float deg, bool round)
    {
        float a = deg * MathUtil.Deg2Rad;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        if (round) return r.Center + new Vector2(d.X * r.Width / 2, d.Y * r.Height / 2);
        float hw = r.Width / 2, hh = r.Height / 2;
        float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
        return r.Center + d * MathF.Min(tx, ty);
    }

    void DrawText(in UiDrawItem item, UiText label)
    {
        if (string.IsNullOrEmpty(label.Text)) return;
        var lay = label.LayoutFor(item);
        float size = label.ScreenFontSize(item);
        if (size < 1) return;
        float advanceScale = label.FontSize * item.PixelScale.X;
        float ga = item.GroupAlpha;
        if (label.ShadowColor is Runtime.Color sc)
        {
            var off = label.ShadowOffset * item.PixelScale;
            DrawLines(item, label, lay, size, advanceScale, off, Gpu.ToRaylib(sc with { A = sc.A * ga }));
        }
        if (label.OutlineColor is Runtime.Color oc)
        {
            float w = MathF.Max(1, label.OutlineWidth * item.PixelScale.Y);
            var col = Gpu.ToRaylib(oc with { A = oc.A * ga });
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4;
                DrawLines(item, label, lay, size, advanceScale, new Vector2(MathF.Cos(a), MathF.Sin(a)) * w, col);
            }
        }
        var main = Gpu.ToRaylib(item.Color);
        DrawLines(item, label, lay, size, advanceScale, Vector2.Zero, main);
        // Bold is drawn as a doubled stroke, so it measures like the regular face.
        if (label.Bold) DrawLines(item, label, lay, size, advanceScale, new Vector2(MathF.Max(1, size * 0.045f), 0), main);
    }

    void DrawLines(in UiDrawItem item, UiText label, UiTextLayout lay, float size, float advanceScale, Vector2 offset, RColor color)
    {
        var f = DrawFont;
        var m = UiText.Measurer;
        var metricsNow = m as TrueTypeMetrics;
        for (int li = 0; li < lay.LineCount; li++)
        {
            var pos = label.LineScreenPosition(item, li) + offset;
            pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
            var text = lay.LineText(li);
            float x = pos.X;
            for (int i = 0; i < text.Length; i++)
            {
                int cp = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
                if (cp > 32 && !codepoints.Contains(cp) && metrics != null && metrics.HasGlyph(cp)) { codepoints.Add(cp); fontDirty = true; }
                if (cp > 32) Raylib.DrawTextCodepoint(f, cp, new Vector2(x, pos.Y + BaselineShift(size)), GlyphSize(size), color);
                x += metricsNow != null ? metricsNow.Advance(cp) * advanceScale : m.Measure(text.Slice(i, 1), advanceScale);
            }
        }
    }

    /// <summary>
    /// Raylib sizes glyphs so that ascender to descender spans the size; our metrics are per em.
    /// Drawing at this size makes one em equal <paramref name="size"/>, as measured.
    /// </summary>
    float GlyphSize(float size) => fontLoaded && metrics != null ? size * (metrics.Ascender - metrics.Descender) / metrics.UnitsPerEm : size;

    /// <summary>The built-in font has no ascender of ours; centre it in the line instead.</summary>
    float BaselineShift(float size) => fontLoaded ? 0 : size * 0.1f;

    /// <summary>A single line in screen pixels (host overlays), cut at <paramref name="maxX"/>.</summary>
    public void DrawString(string text, Vector2 pos, float size, RColor color, float maxX = float.MaxValue)
    {
        var f = DrawFont;
        var m = UiText.Measurer;
        float x = pos.X;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            float adv = m.Measure(text.AsSpan(i, 1), size);
            if (x + adv > maxX) break;
            if (cp > 32) Raylib.DrawTextCodepoint(f, cp, new Vector2(x, pos.Y + BaselineShift(size)), GlyphSize(size), color);
            x += adv;
        }
    }

    public void Dispose()
    {
        RoundedPatches.UnloadAll();
        if (fontLoaded) Raylib.UnloadFont(font);
        fontLoaded = false;
    }
}
