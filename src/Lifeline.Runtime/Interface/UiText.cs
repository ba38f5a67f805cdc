using System.Numerics;

namespace Lifeline.Runtime;

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Widths of text at a font size, in the same units as the size.</summary>
public interface ITextMeasurer
{
    float Measure(ReadOnlySpan<char> text, float fontSize);
    float LineHeight(float fontSize);
}

/// <summary>Every character 0.55 × the size wide; lines 1.2 × the size apart. Used until a host installs real metrics.</summary>
public sealed class FixedWidthMeasurer : ITextMeasurer
{
    public static readonly FixedWidthMeasurer Instance = new();
    public const float CharWidth = 0.55f;
    public const float LineFactor = 1.2f;

    public float Measure(ReadOnlySpan<char> text, float fontSize) => text.Length * CharWidth * fontSize;
    public float LineHeight(float fontSize) => LineFactor * fontSize;
}

/// <summary>One laid-out line: a slice of the text and its width.</summary>
public readonly record struct UiTextLine(int Start, int Length, float Width);

/// <summary>The lines of a text broken for a width; reused by its label until something changes.</summary>
public sealed class UiTextLayout
{
    internal readonly List<UiTextLine> lines = new();

    public string Text { get; internal set; } = "";
    public IReadOnlyList<UiTextLine> Lines => lines;
    public int LineCount => lines.Count;
    /// <summary>Distance between baselines, line spacing included.</summary>
    public float LineHeight { get; internal set; }
    public float Height => lines.Count * LineHeight;
    /// <summary>The widest line.</summary>
    public float Width { get; internal set; }

    public ReadOnlySpan<char> LineText(int index)
    {
        var l = lines[index];
        return Text.AsSpan(l.Start, l.Length);
    }
}

/// <summary>
/// A text label. Lines break at spaces to fit the rect's width when <see cref="Wrap"/> is on; a word
/// wider than the line is broken between characters; "\n" always starts a new line.
/// </summary>
public class UiText : UiGraphic
{
    /// <summary>How the running engine's labels measure text; hosts install font metrics here. Null restores the fixed widths.</summary>
    public static ITextMeasurer Measurer
    {
        get => Engine.Running?.TextMeasurer ?? FixedWidthMeasurer.Instance;
        set => Engine.Current.TextMeasurer = value;
    }

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 24;
    public TextAlign Alignment { get; set; } = TextAlign.UpperLeft;
    public bool Wrap { get; set; } = true;
    public bool Bold { get; set; }
    public float LineSpacing { get; set; } = 1;
    /// <summary>Outline drawn around the glyphs when set; width in design units.</summary>
    public Color? OutlineColor { get; set; }
    public float OutlineWidth { get; set; } = 1.5f;
    /// <summary>Drop shadow when set; offset in design units, y down.</summary>
    public Color? ShadowColor { get; set; }
    public Vector2 ShadowOffset { get; set; } = new(1.5f, 1.5f);

    public UiText() { TakesPointer = false; }

    readonly UiTextLayout layout = new();
    bool layoutValid;
    string cachedText = "";
    float cachedSize, cachedWidth, cachedSpacing;
    bool cachedWrap;
    ITextMeasurer? cachedMeasurer;

    /// <summary>The lines for <paramref name="width"/> design units; recomputed only when text, size, width, wrapping or measurer change.</summary>
    public UiTextLayout Layout(float width)
    {
        var text = Text ?? "";
        var m = Measurer;
        if (layoutValid && (ReferenceEquals(cachedText, text) || cachedText == text) && cachedSize == FontSize && cachedWidth == width
            && cachedWrap == Wrap && cachedSpacing == LineSpacing && ReferenceEquals(cachedMeasurer, m))
            return layout;
        BreakLines(text, FontSize, width, Wrap, m, layout.lines);
        float widest = 0;
        foreach (var l in layout.lines) widest = MathF.Max(widest, l.Width);
        layout.Text = text;
        layout.Width = widest;
        layout.LineHeight = m.LineHeight(FontSize) * LineSpacing;
        cachedText = text; cachedSize = FontSize; cachedWidth = width; cachedWrap = Wrap; cachedSpacing = LineSpacing; cachedMeasurer = m;
        layoutValid = true;
        return layout;
    }

    /// <summary>The lines for a draw item of this label (its width in design units).</summary>
    public UiTextLayout LayoutFor(in UiDrawItem item) =>
        Layout(item.PixelScale.X > 0 ? item.ScreenRect.Width / item.PixelScale.X : 0);

    /// <summary>Font size in pixels for a draw item of this label.</summary>
    public float ScreenFontSize(in UiDrawItem item) => FontSize * item.PixelScale.Y;

    /// <summary>Top-left corner of line <paramref name="index"/> in pixels, by the alignment.</summary>
    public Vector2 LineScreenPosition(in UiDrawItem item, int index)
    {
        var lay = LayoutFor(item);
        var offset = LineOffset(lay, index, item.ScreenRect.Width / MathF.Max(item.PixelScale.X, 1e-6f), item.ScreenRect.Height / MathF.Max(item.PixelScale.Y, 1e-6f));
        return new Vector2(item.ScreenRect.X + offset.X * item.PixelScale.X, item.ScreenRect.Y + offset.Y * item.PixelScale.Y);
    }

    /// <summary>Offset of a line's top-left corner inside a box of the given size, in design units.</summary>
    public Vector2 LineOffset(UiTextLayout lay, int index, float boxWidth, float boxHeight)
    {
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float lineWidth = index >= 0 && index < lay.LineCount ? lay.Lines[index].Width : 0;
        float x = col switch { 1 => (boxWidth - lineWidth) * 0.5f, 2 => boxWidth - lineWidth, _ => 0 };
        float y = row switch { 1 => (boxHeight - lay.Height) * 0.5f, 2 => boxHeight - lay.Height, _ => 0 };
        return new Vector2(x, y + index * lay.LineHeight);
    }

    /// <summary>
    /// Breaks <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/> (when wrapping and the
    /// width is positive). Spaces at a wrap point are dropped; each "\n" ends a line ("\r\n" too).
    /// </summary>
    public static void BreakLines(string text, float fontSize, float maxWidth, bool wrap, ITextMeasurer m, List<UiTextLine> into)
    {
        into.Clear();
        if (string.IsNullOrEmpty(text)) return;
        bool doWrap = wrap && maxWidth > 0;
        int paraStart = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', paraStart);
            int paraEnd = nl < 0 ? text.Length : nl;
            int end = paraEnd > paraStart && text[paraEnd - 1] == '\r' ? paraEnd - 1 : paraEnd;
            if (!doWrap) Add(text, paraStart, end, fontSize, m, into);
            else WrapParagraph(text, paraStart, end, fontSize, maxWidth, m, into);
            if (nl < 0) break;
            paraStart = nl + 1;
        }
    }

    static void Add(string text, int start, int end, float size, ITextMeasurer m, List<UiTextLine> into) =>
        into.Add(new UiTextLine(start, end - start, end > start ? m.Measure(text.AsSpan(start, end - start), size) : 0));

    static void WrapParagraph(string text, int s, int e, float size, float maxWidth, ITextMeasurer m, List<UiTextLine> into)
    {
        int lineStart = s;
        while (true)
        {
            int cursor = lineStart, lineEnd = lineStart;
            bool any = false;
            while (cursor < e)
            {
                int wordStart = cursor;
                while (wordStart < e && text[wordStart] == ' ') wordStart++;
                if (wordStart == e) { cursor = e; break; }
                int wordEnd = wordStart;
                while (wordEnd < e && text[wordEnd] != ' ') wordEnd++;
                if (m.Measure(text.AsSpan(lineStart, wordEnd - lineStart), size) <= maxWidth)
                {
                    lineEnd = wordEnd; cursor = wordEnd; any = true;
                    continue;
                }
                if (!any)
                {
                    // A word wider than the line: take as many characters as fit, at least one.
                    int k = wordStart + 1;
                    while (k < wordEnd && m.Measure(text.AsSpan(lineStart, k + 1 - lineStart), size) <= maxWidth) k++;
                    lineEnd = k; cursor = k; any = true;
                }
                break;
            }
            Add(text, lineStart, lineEnd, size, m, into);
            int next = lineEnd;
            while (next < e && text[next] == ' ') next++;
            if (next >= e) return;
            lineStart = next;
        }
    }
}
